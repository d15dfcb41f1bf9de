/*
 * Times the client's work on received snapshots with two independent sets of state. The first is a
 * server world exported twice, before and after moving some positions, and a client world that has
 * already imported the first of these snapshots; the import and localisation benchmarks use it.
 * The second is a world filled by PredictionBenchModule and exported twice without a change, so
 * that the prediction check has two equal snapshots to compare. PredictionBenchModule shares the
 * layout of TestModule but attaches comparers to five components, which forward to the default
 * comparison.
 */
using BenchmarkDotNet.Attributes;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Bench.Snapshot;

/// <summary>
/// The client side of a 1,024-entity world: import of a snapshot the world already holds and of one with 5% of
/// its entities changed, localisation of that snapshot, and the prediction check; the export of the same world
/// is the baseline.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class ImportBenchmarks
{
    private const int Entities = 1024;

    private World _server = null!;
    private World _client = null!;
    private ExportSnapshotLoop _export = null!;
    private ImportSnapshotLoop _import = null!;
    private LattixSnapshot _steady = null!;
    private LattixSnapshot _changed = null!;
    private LattixSnapshot _exported = null!;
    private LattixSnapshot _localized = null!;
    private Arena _arena;
    private bool _flip;

    private World _predictionWorld = null!;
    private LattixSnapshot _predicted = null!;
    private LattixSnapshot _received = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new World();
        _export = _server.AddLoop(new ExportSnapshotLoop());
        _export.AddSystem(new SnapshotExportSystem(TestModule.Instance, null));
        FullBodyBenchmarks.Populate(_server, Entities);
        _steady = TestModule.Instance.CreateSnapshot(null);
        _changed = TestModule.Instance.CreateSnapshot(null);
        _exported = TestModule.Instance.CreateSnapshot(null);
        _localized = TestModule.Instance.CreateSnapshot(null);
        _arena = new Arena(Allocator.Persistent);
        _export.Execute(_steady);

        // Every twentieth entity moves: 5% of the rows differ between the two snapshots.
        var positions = _server.GetTableRows<TestPosition>();
        // Takes the indices 0, 20, 40 up to 1,020, which is 52 of 1,024 rows.
        for (var i = 0; i < positions.Length; i += 20)
        {
            positions.GetItem(i).X += 1;
        }

        _export.Execute(_changed);
        // Takes the move back, so the server world matches _steady again when the Export baseline
        // runs. X holds small whole numbers, which float adds and subtracts exactly.
        for (var i = 0; i < positions.Length; i += 20)
        {
            positions.GetItem(i).X -= 1;
        }

        _client = new World();
        _import = _client.AddLoop(new ImportSnapshotLoop());
        _import.AddSystem(new SnapshotImportSystem(TestModule.Instance, null));
        // Brings the client world to _steady before timing, so ImportSteady finds nothing new even
        // on its first call.
        _import.Execute(_steady);

        // 240 entities in every archetype, a quarter owned by client 1: 60 owned rows per compared component.
        _predictionWorld = new World();
        var loop = _predictionWorld.AddLoop(new ExportSnapshotLoop());
        loop.AddSystem(new SnapshotExportSystem(PredictionBenchModule.Instance, null));
        PredictionBenchModule.Populate(_predictionWorld, 240);
        _predicted = PredictionBenchModule.Instance.CreateSnapshot(null);
        _received = PredictionBenchModule.Instance.CreateSnapshot(null);
        loop.Execute(_predicted);
        loop.Execute(_received);
        _predicted.Owner = new ClientId(1);
        // Stops the run before timing if the two unchanged exports count as a miss, because
        // PredictionCheck would then time the mismatch case.
        if (_predicted.PredictionMissed(_received))
        {
            throw new InvalidOperationException("Equal snapshots must confirm the prediction");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _client.Dispose();
        _predictionWorld.Dispose();
        _steady.Dispose();
        _changed.Dispose();
        _exported.Dispose();
        _localized.Dispose();
        _predicted.Dispose();
        _received.Dispose();
        _arena.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Export() => _export.Execute(_exported);

    [Benchmark]
    public void ImportSteady() => _import.Execute(_steady);

    [Benchmark]
    public void ImportFivePercentChanged()
    {
        // Alternates the two snapshots, so each call meets 52 changed rows. The first call flips
        // to _changed because Setup left the client on _steady; importing _changed each time would
        // find differences only once.
        _flip = !_flip;
        _import.Execute(_flip ? _changed : _steady);
    }

    [Benchmark]
    public void Localize()
    {
        using var scope = _arena.EnterScope();
        var context = new LocalizationContext(_steady, _localized, new ClientId(1), _arena);
        // The context is itself the visitor: the module calls it for its archetypes and
        // components, and the results go into _localized. The arena scope stays open until this is
        // done.
        TestModule.Instance.Visit(ref context);
    }

    [Benchmark]
    public bool PredictionCheck() => _predicted.PredictionMissed(_received);
}

/// <summary>The test module's layout with a comparer for five of its components.</summary>
public sealed class PredictionBenchModule : SnapshotTraits
{
    /// <summary>
    /// Created before the fields below, which works because Visit reads them only when it is
    /// called, after static initialisation.
    /// </summary>
    public static readonly PredictionBenchModule Instance = new();

    /// <summary>
    /// Must stay above the components: static initialisers run in textual order, so a component
    /// declared earlier would be given null.
    /// </summary>
    private static readonly FiveComparers Comparers = new();
    private static readonly NetworkComponent<TestFlag> Flag = new(2, TestModule.Formatter, Comparers);
    private static readonly NetworkComponent<TestPadded> Padded = new(3, TestModule.Formatter, Comparers);
    private static readonly NetworkComponent<TestCounter> Counter = new(6, TestModule.Formatter, Comparers);
    private static readonly NetworkComponent<TestPosition> Position = new(7, TestModule.Formatter, Comparers);
    private static readonly NetworkComponent<TestScore> Score = new(8, TestModule.Formatter, Comparers);

    /// <summary>
    /// Announces each of the three TestModule archetypes before its components. Items is taken over
    /// from TestModule, while the five components declared here carry the comparers. GetLayout
    /// returns TestModule's layout, so a change to the archetypes or components there has to be
    /// followed here.
    /// </summary>
    public override void Visit<TVisitor>(ref TVisitor visitor)
    {
        base.Visit(ref visitor);
        visitor.Visit(TestModule.FlagArchetype);
        visitor.Visit(TestModule.FlagArchetype, Flag);
        visitor.Visit(TestModule.FlagArchetype, Padded);
        visitor.Visit(TestModule.InventoryArchetype);
        visitor.Visit(TestModule.InventoryArchetype, TestModule.Items);
        visitor.Visit(TestModule.InventoryArchetype, Counter);
        visitor.Visit(TestModule.PositionArchetype);
        visitor.Visit(TestModule.PositionArchetype, Position);
        visitor.Visit(ClientIdArchetype, Score);
    }

    public override SnapshotLayout GetLayout() => TestModule.Instance.GetLayout();

    public override IFormatter GetFormatter() => TestModule.Formatter;

    /// <summary>
    /// Unlike FullBodyBenchmarks.Populate, gives every entity the full set of components, so each
    /// component has as many rows as there are entities. With a count of 240 and owners 0 to 3 in
    /// turn, each owner gets 60.
    /// </summary>
    internal static void Populate(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var entity = world.CreateEntity();
            world.AddComponent(entity, new NetworkEntity((ushort)(i + 1)));
            world.AddComponent(entity, new NetworkGeneration(0));
            world.AddComponent(entity, new OwnerClientId(new ClientId((uint)(i % 4))));
            world.AddTag<ExportNetworkEntityTag>(entity);
            world.AddComponent(entity, new TestFlag { Value = true });
            world.AddComponent(entity, new TestPadded { Kind = 1, Amount = i });
            // Adds the item buffer and leaves it empty, so these entities have the buffer without
            // any items.
            world.RequireBuffer<TestItem>(entity);
            world.AddComponent(entity, new TestCounter { Value = (ushort)i });
            world.AddComponent(entity, new TestPosition { X = i });
            world.AddComponent(entity, new ClientId((uint)(i % 4)));
            world.AddComponent(entity, new TestScore { Value = i });
        }
    }

    /// <summary>
    /// One instance serves the five components, and the argument type selects the overload. Giving
    /// another component a comparer means listing its interface here as well.
    /// </summary>
    private sealed class FiveComparers : SnapshotPrediction,
        IPredictionComparer<TestFlag>, IPredictionComparer<TestPadded>, IPredictionComparer<TestCounter>,
        IPredictionComparer<TestPosition>, IPredictionComparer<TestScore>
    {
        public bool Equals(TestFlag predicted, TestFlag received) => default(DefaultComparer<TestFlag>).Equals(predicted, received);

        public bool Equals(TestPadded predicted, TestPadded received) => default(DefaultComparer<TestPadded>).Equals(predicted, received);

        public bool Equals(TestCounter predicted, TestCounter received) => default(DefaultComparer<TestCounter>).Equals(predicted, received);

        public bool Equals(TestPosition predicted, TestPosition received) => default(DefaultComparer<TestPosition>).Equals(predicted, received);

        public bool Equals(TestScore predicted, TestScore received) => default(DefaultComparer<TestScore>).Equals(predicted, received);
    }
}

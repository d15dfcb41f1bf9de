/*
 * Measures snapshots of a world of cubes whose state is four small components. CubeFormatter
 * encodes the components and CubeModule describes them to the serializers and the export system.
 * Setup exports the world twice, before and after moving some cubes, and prints the sizes of the
 * full body and of the delta between the two. The benchmarks then repeat the delta's write and its
 * read, with one serializer for each side and the first snapshot as the base of both.
 */
using BenchmarkDotNet.Attributes;
using Corvane.BitStream;
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using QorFrame.Packer;

namespace Bench.Snapshot;

public struct CubePosition : IComponentData
{
    public float X, Y, Z;
}

public struct CubeVelocity : IComponentData
{
    public float X, Y, Z;
}

public struct CubeOrientation : IComponentData
{
    public float X, Y, Z, W;
}

public struct CubeInteracting : IComponentData
{
    public bool Value;
}

/// <summary>Raw floats for the cube's state, one bit for the interaction flag.</summary>
public sealed class CubeFormatter : SnapshotFormatter,
    IFormatter<CubePosition>, IFormatter<CubeVelocity>, IFormatter<CubeOrientation>, IFormatter<CubeInteracting>
{
    public void Write(Slice<CubePosition> values, BitWriter writer, Arena arena) => DefaultFormatter<CubePosition>.Instance.Write(values, writer, arena);

    public void Read(Slice<CubePosition> values, BitReader reader, Arena arena) => DefaultFormatter<CubePosition>.Instance.Read(values, reader, arena);

    public void Write(Slice<CubeVelocity> values, BitWriter writer, Arena arena) => DefaultFormatter<CubeVelocity>.Instance.Write(values, writer, arena);

    public void Read(Slice<CubeVelocity> values, BitReader reader, Arena arena) => DefaultFormatter<CubeVelocity>.Instance.Read(values, reader, arena);

    public void Write(Slice<CubeOrientation> values, BitWriter writer, Arena arena) => DefaultFormatter<CubeOrientation>.Instance.Write(values, writer, arena);

    public void Read(Slice<CubeOrientation> values, BitReader reader, Arena arena) => DefaultFormatter<CubeOrientation>.Instance.Read(values, reader, arena);

    public void Write(Slice<CubeInteracting> values, BitWriter writer, Arena arena) => default(MaskFormatter<CubeInteracting>).Write(values, writer, arena);

    public void Read(Slice<CubeInteracting> values, BitReader reader, Arena arena) => default(MaskFormatter<CubeInteracting>).Read(values, reader, arena);

    /// <summary>
    /// Has to agree with the Write methods above. By size, a position is 12 bytes or 96 bits and an
    /// orientation 128, but the flag's one byte would give 8 where the mask formatter is used,
    /// hence its own case. A cube adds up to 96 + 96 + 128 + 1 = 321 bits.
    /// </summary>
    public override int GetLeastBits<T>() => typeof(T) == typeof(CubeInteracting) ? 1 : 8 * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
}

/// <summary>The base archetypes and one cube archetype of four components.</summary>
public sealed class CubeModule : SnapshotTraits
{
    public static readonly CubeModule Instance = new();
    /// <summary>
    /// Has to stay above the component fields: static initializers run from top to bottom, so below
    /// them it would still be null when passed to their constructors.
    /// </summary>
    public static readonly CubeFormatter Formatter = new();
    public static readonly NetworkArchetype<CubePosition> CubeArchetype = new(2, Broadcast.All);
    public static readonly NetworkComponent<CubePosition> Position = new(2, Formatter, null);
    public static readonly NetworkComponent<CubeVelocity> Velocity = new(3, Formatter, null);
    public static readonly NetworkComponent<CubeOrientation> Orientation = new(4, Formatter, null);
    public static readonly NetworkComponent<CubeInteracting> Interacting = new(5, Formatter, null);

    /// <summary>
    /// The base call keeps the base archetypes in the walk. A new component needs its own line here
    /// as well as its field, or visitors won't meet it.
    /// </summary>
    public override void Visit<TVisitor>(ref TVisitor visitor)
    {
        base.Visit(ref visitor);
        visitor.Visit(CubeArchetype);
        visitor.Visit(CubeArchetype, Position);
        visitor.Visit(CubeArchetype, Velocity);
        visitor.Visit(CubeArchetype, Orientation);
        visitor.Visit(CubeArchetype, Interacting);
    }

    /// <summary>
    /// The numbers follow the ids above: 3 is one more than the cube archetype's 2, and 6 one more
    /// than the last component's 5.
    /// </summary>
    public override SnapshotLayout GetLayout() => new(3, 6);

    public override IFormatter GetFormatter() => Formatter;
}

/// <summary>
/// 901 cubes: bits per cube of a full body and of a delta frame with 0, 10 and 100% of the cubes moving, and the
/// frame's write and read time. Floats travel unquantised, so only cubes at rest cost less than a full row.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class CubeBenchmarks
{
    private const int Cubes = 901;

    private World _world = null!;
    private MessageSerializer<int> _server = null!;
    private MessageSerializer<int> _client = null!;
    private LattixSnapshot _base = null!;
    private LattixSnapshot _current = null!;
    private LattixSnapshot _read = null!;
    private readonly BitPacker _packer = new();
    private readonly BitUnpacker _unpacker = new();
    /// <summary>
    /// Roomy enough for a full body: the components of 901 cubes at 321 bits each come to about 36
    /// kB.
    /// </summary>
    private readonly byte[] _packet = new byte[70000];
    /// <summary>
    /// A copy of its own, because WriteDelta overwrites the shared packet.
    /// </summary>
    private byte[] _deltaPacket = null!;

    [Params(0, 10, 100)]
    public int MovingPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var export = _world.AddLoop(new ExportSnapshotLoop());
        export.AddSystem(new SnapshotExportSystem(CubeModule.Instance, null));
        // A fixed seed gives the same positions, and so the same packets, on each run.
        var random = new Random(901);
        for (var i = 0; i < Cubes; i++)
        {
            var cube = _world.CreateEntity();
            // Network ids start at 1 and go up to 901.
            _world.AddComponent(cube, new NetworkEntity((ushort)(i + 1)));
            _world.AddComponent(cube, new NetworkGeneration(0));
            _world.AddTag<ExportNetworkEntityTag>(cube);
            _world.AddComponent(cube, new CubePosition { X = random.NextSingle(), Y = random.NextSingle(), Z = random.NextSingle() });
            _world.AddComponent(cube, new CubeVelocity());
            _world.AddComponent(cube, new CubeOrientation { W = 1 });
            _world.AddComponent(cube, new CubeInteracting());
        }

        _server = new MessageSerializer<int>(CubeModule.Instance, SnapshotFormatter.Integer, 65535);
        _client = new MessageSerializer<int>(CubeModule.Instance, SnapshotFormatter.Integer, 65535);
        _base = CubeModule.Instance.CreateSnapshot(null);
        _current = CubeModule.Instance.CreateSnapshot(null);
        _read = CubeModule.Instance.CreateSnapshot(null);
        // The base has to be exported before any cube moves and the current snapshot after, since
        // the delta between them is what is measured.
        export.Execute(_base);
        _base.Tick = 1;
        var positions = _world.GetTableRows<CubePosition>();
        var velocities = _world.GetTableRows<CubeVelocity>();
        // Integer division rounds down: 10 percent of 901 is 90 cubes.
        var moving = Cubes * MovingPercent / 100;
        for (var i = 0; i < moving; i++)
        {
            // Spreads the moving cubes over the whole table instead of taking the first ones. With
            // 90 moving, i = 1 gives row 10 and i = 89 row 890; with all moving, k equals i. The
            // rows never repeat, because the step is at least one.
            var k = i * Cubes / Math.Max(moving, 1);
            // Only the height and the vertical velocity change; orientation and the interaction
            // flag stay equal to the base even when all cubes move.
            positions.GetItem(k).Y += 0.016f;
            velocities.GetItem(k).Y = 1;
        }

        export.Execute(_current);
        _current.Tick = 2;

        _packer.Reset(_packet, 0, _packet.Length);
        _server.WriteSnapshot(_base, _packer, 1);
        var full = _packer.ByteCount - 2;
        // Runs the benchmark method itself, so the printed size is that of the timed packet. It
        // resets the packer, which is why the full body's size is taken first.
        WriteDelta();
        _deltaPacket = _packet.AsSpan(0, _packer.ByteCount).ToArray();
        var delta = _deltaPacket.Length - 2;
        // A delta of 901 bytes would print as 8.0 bits/cube and, sent 60 times a second, as 432.5
        // kbit/s.
        Console.WriteLine($"// cubes {MovingPercent}% moving: full {full} B = {full * 8.0 / Cubes:0.0} bits/cube; delta {delta} B = {delta * 8.0 / Cubes:0.0} bits/cube = {delta * 8.0 * 60 / 1000:0.0} kbit/s at 60 Hz");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _client.Dispose();
        _base.Dispose();
        _current.Dispose();
        _read.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The reset takes the packer back to the start of the packet, so calls overwrite each other
    /// instead of piling up. Setup relies on the packer still holding the byte count afterwards.
    /// </summary>
    [Benchmark]
    public void WriteDelta()
    {
        _packer.Reset(_packet, 0, _packet.Length);
        _server.WriteSnapshotDelta(_base, _current, _packer, 1);
    }

    [Benchmark]
    public void ReadDelta()
    {
        _unpacker.Reset(_deltaPacket, 0, _deltaPacket.Length);
        // The base has to be the snapshot the delta was written against, and 2 is the tick set on
        // the current one. The result goes into a third snapshot, which leaves the base unchanged
        // for the next call.
        _client.ReadSnapshotDelta(_base, _read, 2, _unpacker);
    }
}

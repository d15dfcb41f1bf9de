using Backend.Tests.Support;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure.Events;
using Veltrix.Serialization;
using Dto = Veltrix.Serialization.Proto;

namespace Bench.Backend;

/// <summary>
/// A full player's snapshot on the wire (500 items with 10 attributes including texts and arrays, 30 wallet pairs, 20
/// stackables, 20 tasks, 10 experiments, 50 profile attributes): reading it into the domain beside the plain parse of
/// the same bytes, and writing it beside serializing the already built message.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PlayerWireBenchmarks
{
    private PlayerSnapshot _player = null!;
    private Dto.Player _message = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = PlayerFixtures.Player(SampleBackendCatalog.Load(), PlayerShape.Full with { ProfileAttributes = 50 });
        _message = ToDtoConversions.ToDto(_player);
        _bytes = _message.ToByteArray();
        if (!Serializer.PlayerToBytes(Serializer.PlayerFromBytes(_bytes)).Span.SequenceEqual(_bytes))
            throw new InvalidOperationException("The player read from the wire writes other bytes.");
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("read")]
    public Dto.Player ParsePlain() => Dto.Player.Parser.ParseFrom(_bytes);

    [Benchmark]
    [BenchmarkCategory("read")]
    public PlayerSnapshot PlayerFromBytes() => Serializer.PlayerFromBytes(_bytes);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("write")]
    public byte[] WritePlain() => _message.ToByteArray();

    [Benchmark]
    [BenchmarkCategory("write")]
    public ReadOnlyMemory<byte> PlayerToBytes() => Serializer.PlayerToBytes(_player);
}

/// <summary>
/// One transaction's batch of 1,000 envelopes of mixed kinds (money, attribute changes across items, stackables, a
/// grants and removals of items) read into domain envelopes and replayed on a full player's tree, beside the
/// plain parse of the same bytes; per event. After the first pass the batch nets out, so each invocation replays onto the same state.
/// The money and attribute envelopes, converted once, are replayed alone too.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class EventWireBenchmarks
{
    private const int Events = 1000;

    private static readonly DateTime Tx = new(2026, 3, 14, 9, 30, 15, DateTimeKind.Utc);

    private byte[] _bytes = null!;
    private IReadOnlyList<IEventsPlayer> _tree = null!;
    private IReadOnlyList<EventEnvelope> _money = null!;
    private IReadOnlyList<EventEnvelope> _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        var player = PlayerFixtures.Player(SampleBackendCatalog.Load(), PlayerShape.Full);
        var envelopes = MixedBatch(player);
        _bytes = EventBatchWriter.Bytes(envelopes);
        var entities = PlayerEntities.Restore(player);
        _tree = entities.EventsPlayers;
        var read = Serializer.EventsFromBytes(_bytes, Tx);
        _money = [.. read.Where(static envelope => envelope.Event is MoneyReceived or MoneySpent)];
        _bundle = [.. read.Where(static envelope => envelope.Event is BundleValueChanged)];

        // The first pass moves the last registered item id past the granted ones; every later pass nets out.
        EnvelopeReplay.ApplyAll(_tree, read);
        var before = entities.CreateSnapshot();
        EnvelopeReplay.ApplyAll(_tree, read);
        var differences = SnapshotComparer.Differences(before, entities.CreateSnapshot());
        if (read.Count != Events || differences.Count != 0)
            throw new InvalidOperationException("The batch does not net out: " + string.Join("; ", differences));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public int ParsePlain() => Dto.EventsBatch.Parser.ParseFrom(_bytes).Events.Count;

    [Benchmark(OperationsPerInvoke = Events)]
    public int EventsFromBytes() => Serializer.EventsFromBytes(_bytes, Tx).Count;

    [Benchmark(OperationsPerInvoke = Events)]
    public int EventsFromBytesAndReplay()
    {
        var read = Serializer.EventsFromBytes(_bytes, Tx);
        EnvelopeReplay.ApplyAll(_tree, read);
        return read.Count;
    }

    [Benchmark(OperationsPerInvoke = 500)]
    public int ReplayConvertedMoney()
    {
        EnvelopeReplay.ApplyAll(_tree, _money);
        return _money.Count;
    }

    [Benchmark(OperationsPerInvoke = 300)]
    public int ReplayConvertedAttributes()
    {
        EnvelopeReplay.ApplyAll(_tree, _bundle);
        return _bundle.Count;
    }

    /// <summary>
    /// 500 money, 300 attribute, 160 stackable and 40 other envelopes; each received amount is spent again and each
    /// attribute set to the value it holds, so the batch leaves the player as it found it.
    /// </summary>
    private static List<EventEnvelope> MixedBatch(PlayerSnapshot player)
    {
        var batch = new List<EventEnvelope>(Events);
        var pairs = player.Wallet.Money.Keys.ToArray();
        var wallet = new EventPath("wallet");
        for (var i = 0; i < 250; i++)
        {
            var pair = pairs[i % pairs.Length];
            batch.Add(new EventEnvelope(OperationStage.HandleCommand, wallet, new MoneyReceived(pair.Source, pair.Currency, 5 + i)));
            batch.Add(new EventEnvelope(OperationStage.HandleCommand, wallet, new MoneySpent(pair.Source, pair.Currency, 5 + i)));
        }

        var items = player.Inventory.Items;
        for (var i = 0; i < 300; i++)
        {
            var item = items[(i * 7) % items.Count];
            var (path, value) = item.Attributes.First();
            batch.Add(new EventEnvelope(
                OperationStage.HandleCommand,
                new EventPath("inv/" + item.Id.Value + "/attr"),
                new BundleValueChanged(path, Option.Some(value), value)));
        }

        var inventory = new EventPath("inv");
        var stackables = player.Inventory.StackableItems;
        for (var i = 0; i < 80; i++)
        {
            var kind = stackables[i % stackables.Count].Id;
            batch.Add(new EventEnvelope(OperationStage.HandleCommand, inventory, new StackableItemsReceived(kind, 3)));
            batch.Add(new EventEnvelope(OperationStage.HandleCommand, inventory, new StackableItemsSpent(kind, 3)));
        }

        for (var i = 0; i < 20; i++)
        {
            var id = ItemId.ValueOf(20_000 + i);
            batch.Add(new EventEnvelope(
                OperationStage.HandleCommand,
                inventory,
                new ItemGranted(id, new ItemBlueprintId("ranger"), Tx, ReadonlyBundle.Empty)));
            batch.Add(new EventEnvelope(OperationStage.HandleCommand, inventory, new ItemRemoved(id)));
        }

        return batch;
    }
}

using Backend.Tests.Support;
using BenchmarkDotNet.Attributes;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Bench.Backend;

/// <summary>
/// The client's replay path: envelopes, already converted, routed down a restored tree (a wallet of 30 pairs and an
/// inventory of <see cref="Items"/> items with 10 attributes each) and played, beside the same number of writes into
/// a plain dictionary. Each list nets out over one pass, so every invocation replays onto the same state.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ReplayBenchmarks
{
    private const int Events = 1000;
    private const int AttributesPerItem = 10;

    private static readonly CurrencySource[] Sources = [CurrencySource.Paid, CurrencySource.Free, CurrencySource.Farm];

    // The sample catalog's stackable kinds.
    private static readonly StackableItemId[] Kinds =
        [StackableItemId.ValueOf("shard"), StackableItemId.ValueOf("rune-dust"), StackableItemId.ValueOf("fair-token")];

    private IEventsPlayer[] _tree = null!;
    private EventEnvelope[] _money = null!;
    private EventEnvelope[] _bundle = null!;
    private EventEnvelope[] _bundleAcrossItems = null!;
    private EventEnvelope[] _stackable = null!;
    private Dictionary<string, int> _plain = null!;
    private string[] _keys = null!;

    [Params(10, 1000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var money = new Dictionary<CurrencyWithSource, int>();
        for (var pair = 0; pair < 30; pair++)
            money[Pair(pair)] = 1_000_000;
        var wallet = new WalletSnapshot(money);
        var inventory = StartingInventory(Items);

        _money = new EventEnvelope[Events];
        var walletPath = EventPath.Root.CombineWith(Wallet.WalletPath);
        for (var i = 0; i < Events; i++)
        {
            var pair = Pair((i / 2) % 30);
            IEvent played = i % 2 == 0
                ? new MoneyReceived(pair.Source, pair.Currency, 5)
                : new MoneySpent(pair.Source, pair.Currency, 5);
            _money[i] = new EventEnvelope(OperationStage.HandleCommand, walletPath, played);
        }

        _bundle = RecordAttributeChanges(inventory, Math.Min(Items, 10), out var executed);
        _bundleAcrossItems = RecordAttributeChanges(inventory, Items, out var executedAcrossItems);
        _stackable = RecordStackableChanges(inventory);

        _tree = [WalletEventsPlayer.Restore(EventPath.Root, wallet), InventoryEventsPlayer.Restore(EventPath.Root, inventory)];
        CheckReplay(_bundle, executed);
        _tree = [WalletEventsPlayer.Restore(EventPath.Root, wallet), InventoryEventsPlayer.Restore(EventPath.Root, inventory)];
        CheckReplay(_bundleAcrossItems, executedAcrossItems);

        _keys = [.. Enumerable.Range(0, Events).Select(static i => "inv/" + i + "/attr/level")];
        _plain = _keys.ToDictionary(static key => key, static _ => 0);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public int PlainDictionaryWrites()
    {
        var keys = _keys;
        var plain = _plain;
        for (var i = 0; i < keys.Length; i++)
            plain[keys[i]] = i;
        return plain.Count;
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void MoneyEvents() => Replay(_money);

    /// <summary>Attribute changes on the first ten items, whatever the inventory holds.</summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public void BundleEvents() => Replay(_bundle);

    /// <summary>Attribute changes spread over every item, so the items' memory counts too.</summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public void BundleEventsAcrossItems() => Replay(_bundleAcrossItems);

    [Benchmark(OperationsPerInvoke = Events)]
    public void StackableEvents() => Replay(_stackable);

    private void Replay(EventEnvelope[] envelopes)
    {
        var tree = _tree;
        foreach (var envelope in envelopes)
            EnvelopeReplay.Apply(tree, envelope);
    }

    private void CheckReplay(EventEnvelope[] envelopes, InventorySnapshot executed)
    {
        EnvelopeReplay.ApplyAll(_tree, envelopes);
        var differences = SnapshotComparer.Differences(executed, ((Inventory)_tree[1]).CreateSnapshot());
        if (differences.Count > 0)
            throw new InvalidOperationException("The replayed inventory differs: " + string.Join("; ", differences));
    }

    private static CurrencyWithSource Pair(int index) =>
        new(Sources[index % Sources.Length], Currency.ValueOf("currency-" + (index / Sources.Length)));

    private static InventorySnapshot StartingInventory(int items)
    {
        var attributes = new Dictionary<BundlePath, BundleValue>();
        for (var j = 0; j < AttributesPerItem; j++)
            attributes["attr/" + j] = 0;
        var bundle = new ReadonlyBundle(attributes, copyOnWrite: true);
        var snapshots = Enumerable.Range(1, items)
            .Select(id => new ItemSnapshot(ItemId.ValueOf(id), new ItemBlueprintId("knight"), CollectingOperationContext.DefaultCreatedAt, bundle));
        return new InventorySnapshot(ItemId.ValueOf(items), snapshots, Kinds.Select(static kind => new StackableItemAmount(kind, 1_000)));
    }

    /// <summary>
    /// Small cached ints written over existing attributes of an executing tree: spread over the first
    /// <paramref name="items"/> items, turning back and forth between 1 and 2 so that each write is a change and a
    /// second pass changes nothing.
    /// </summary>
    private static EventEnvelope[] RecordAttributeChanges(InventorySnapshot start, int items, out InventorySnapshot executed)
    {
        var context = CollectingOperationContext.Opened();
        var inventory = Inventory.Restore(context, EventPath.Root, start, context.Catalog, lootBoxOpenStrategy: null);
        for (var i = 0; i < Events; i++)
        {
            var item = inventory.GetItemById(ItemId.ValueOf((i % items) + 1));
            var attribute = (i / items) % AttributesPerItem;
            item.Attributes.Set("attr/" + attribute, ((i / (items * AttributesPerItem)) % 2) + 1);
        }

        executed = inventory.CreateSnapshot();
        return [.. context.RegisteredEvents];
    }

    /// <summary>Receipts of one and spendings of one, in turn, over the three sample kinds.</summary>
    private static EventEnvelope[] RecordStackableChanges(InventorySnapshot start)
    {
        var context = CollectingOperationContext.Opened();
        var inventory = Inventory.Restore(context, EventPath.Root, start, context.Catalog, lootBoxOpenStrategy: null);
        for (var i = 0; i < Events; i += 2)
        {
            var kind = Kinds[(i / 2) % Kinds.Length];
            inventory.GrantStackableItems(kind, 1);
            inventory.WithdrawStackableItems(kind, 1);
        }

        return [.. context.RegisteredEvents];
    }
}

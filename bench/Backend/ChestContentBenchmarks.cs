using BenchmarkDotNet.Attributes;
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;

namespace Bench.Backend;

/// <summary>
/// A chest's content (<see cref="ChestContent"/>: what one opening gives, thing by thing, with its range and chance)
/// per <c>Box</c>: each chest of the sample catalog for a new player, its next opening's loot box under that opening's
/// resolver, and loot-box shapes a catalog may hold, under the resolver that grants everything. <c>Content</c> works a
/// copy of the loot box out afresh (a new catalog's objects), <c>ShownAgain</c> asks for the same loot box again, as a
/// screen's next frame or row does; the baseline is one opening of the same loot box by the strategy.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class ChestContentBenchmarks
{
    private ISatchelServerCatalog _catalog = null!;
    private LootBox _lootBox = null!;
    private ILootBoxOpenResolver _resolver = null!;
    private LootBoxDefaultOpenStrategy _strategy = null!;

    [Params(
        "shop-wooden-chest", "shop-gold-chest", "battle-chest", "victory-chest", "ads-chest", "common-chest", "weekend-chest",
        "shard-guaranteed-chest", "content-guaranteed-chest",
        "1 currency, volume 200,000", "20 items, volume 20, capacity 10", "24 items, volume 24, capacity 12",
        "41 entries, volume 10, capacity 10", "16 items, volume 16, capacity 8")]
    public string Box { get; set; } = "shop-wooden-chest";

    [GlobalSetup]
    public void Setup()
    {
        _catalog = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());
        _strategy = new LootBoxDefaultOpenStrategy(new SeededRandom(7));
        var player = TestSupport.MetaPlayers.ReadOnly(_catalog, "Ada");
        if (Shape(Box) is { } shape)
        {
            _lootBox = shape;
            _resolver = DefaultLootBoxResolver.Instance;
        }
        else if (ChestOpenings.TryNext(player, Box, out var lootBoxId, out var resolver))
        {
            _lootBox = _catalog.RawCatalog.FindLootBox(lootBoxId).Value;
            _resolver = resolver;
        }
        else
        {
            throw new InvalidOperationException("No chest or shape " + Box);
        }

        if (Content().Count == 0 || ShownAgain().Count == 0)
            throw new InvalidOperationException(Box + " shows no content.");
    }

    [Benchmark(Baseline = true)]
    public LootBoxOpeningResultBlank Opening() => _strategy.CreateBlank(_lootBox, _resolver);

    [Benchmark]
    public IReadOnlyList<KeyValuePair<ChestThing, LootBoxOdds.Odds>> Content() => ChestContent.Of(Copy(_lootBox), _resolver, _catalog);

    [Benchmark]
    public IReadOnlyList<KeyValuePair<ChestThing, LootBoxOdds.Odds>> ShownAgain() => ChestContent.Of(_lootBox, _resolver, _catalog);

    private static LootBox Copy(LootBox lootBox) =>
        new(lootBox.Id, lootBox.Tags, lootBox.Price, lootBox.Groups.Select(static g => new LootBoxGroup(g.Id, g.Weight, g.Volume, g.Capacity, g.Entries)));

    private static LootBox? Shape(string name) => name switch
    {
        "1 currency, volume 200,000" => OneGroup(200_000, 1, [new(Soft(1, 5), 1, 1)]),
        "20 items, volume 20, capacity 10" => OneGroup(20, 10, Items(20)),
        "24 items, volume 24, capacity 12" => OneGroup(24, 12, Items(24)),
        "41 entries, volume 10, capacity 10" => OneGroup(10, 10,
            [.. Enumerable.Range(1, 40).Select(static n => new LootBoxGroup.Entry(Soft(n, n), 1, 1)),
                new(new LootBoxThingCurrency(Currency.ValueOf("hard"), 1, 3, 1, ReadonlyBundle.Empty), 1, 1)]),
        "16 items, volume 16, capacity 8" => OneGroup(16, 8, Items(16)),
        _ => null,
    };

    private static LootBox OneGroup(int volume, int capacity, IEnumerable<LootBoxGroup.Entry> entries) =>
        new(LootBoxId.ValueOf("shape"), [], Option<Price>.None, [new LootBoxGroup(new LootBoxGroupId("only"), Option<int>.None, volume, capacity, entries)]);

    private static LootBoxThingCurrency Soft(int min, int max) => new(Currency.ValueOf("soft"), min, max, 1, ReadonlyBundle.Empty);

    private static LootBoxGroup.Entry[] Items(int count) =>
        [.. Enumerable.Range(0, count).Select(static i => new LootBoxGroup.Entry(new LootBoxThingItem(new ItemBlueprintId("item-" + i), 1, 1, 1, ReadonlyBundle.Empty), 1 + (i % 3), 1))];
}

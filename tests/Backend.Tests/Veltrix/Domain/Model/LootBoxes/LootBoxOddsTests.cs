/*
 * Checks LootBoxOdds, which works out how likely each kind is in a loot box and between which
 * amounts it comes, against LootBoxDefaultOpenStrategy, which draws. Two tests open boxes many
 * times and compare the counts with the odds; another compares the odds with fractions worked out
 * by hand. The rest cover groups too large to work out, which the catalog and the odds both
 * refuse, and how often a group is walked when it is asked for again. Of takes a box, a resolver
 * that grants or declines things, and a delegate that sorts things into kinds.
 */
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using static Backend.Tests.Veltrix.Domain.Model.LootBoxes.LootBoxModelTests;

namespace Backend.Tests.Veltrix.Domain.Model.LootBoxes;

/// <summary>
/// The odds of a loot box against its openings: many seeded openings by the strategy give each kind only within its
/// least and most, reach both, and give it about as often as its chance says; a kind the odds leave out never comes.
/// </summary>
public sealed class LootBoxOddsTests
{
    /// <summary>
    /// A share over 20,000 openings has a standard deviation of at most about 0.0035, the root of
    /// 0.25 / 20,000, so the margin of 0.015 used below is more than four of them. Fewer openings
    /// would need a wider margin.
    /// </summary>
    private const int Openings = 20_000;

    private static readonly ILootBoxThing Mace = Item("mace");
    private static readonly ILootBoxThing Shards = Stackable("shard", 5, 10);

    /// <summary>
    /// In the first box one of two groups opens, with 8 or 2 in 10, and shards run from 5 for one
    /// draw in the first to 60 in the second. In the second box a drawn shield takes the only
    /// place, so the next draw repeats it and it comes as exactly 2. In the third both groups open
    /// and gems run from 1 to 10 + 3 + 3 = 16. In the fourth, owned drops out and a mace only uses
    /// volume, so gems miss all three draws with (2/3)^3 = 8/27.
    /// </summary>
    public static TheoryData<string, LootBox, ILootBoxOpenResolver> Boxes => new()
    {
        {
            "one weighted group: three draws where an entry costs 2, or a jackpot alone",
            Box(Group(8, 3, 3, Entry(Shards, 4), Entry(Mace, 2, cost: 2), Entry(Gems(1, 3, 1, ReadonlyBundle.Empty), 1)),
                Group(2, 1, 1, Entry(Stackable("shard", 30, 60, 10), 3), Entry(Gems(10, 20, 5, ReadonlyBundle.Empty), 2))),
            DefaultLootBoxResolver.Instance
        },
        {
            "capacity 1: the first grant, nothing included, is the only entry drawn again",
            Box(Group(null, 2, 1, Entry(Item("shield"), 2), Entry(Item("flask", 1, 2), 2), Entry(LootBoxThingNothing.Instance, 1))),
            DefaultLootBoxResolver.Instance
        },
        {
            "every group opens: the amounts add up",
            Box(Group(null, 1, 2, Entry(Gems(5, 10, 1, ReadonlyBundle.Empty), 1), Entry(Mace, 1)),
                Group(null, 2, 2, Entry(Gems(1, 3, 1, ReadonlyBundle.Empty), 1), Entry(LootBoxThingNothing.Instance, 2))),
            DefaultLootBoxResolver.Instance
        },
        {
            "an entry declined and kept drops out, one declined and spent uses the volume",
            Box(Group(null, 3, 3, Entry(Mace, 2), Entry(Item("owned"), 3), Entry(Gems(1, 1, 1, ReadonlyBundle.Empty), 1))),
            new Declining(static thing => thing is LootBoxThingItem item ? item.ItemId.Value == "owned" ? LootBoxThingDecision.DeclineKeepVolume
                : LootBoxThingDecision.DeclineDecreaseVolume : LootBoxThingDecision.Grant)
        },
        {
            "a step's rounding may take a roll past its bounds",
            Box(Group(null, 1, 1, Entry(Gems(1, 3, 2, ReadonlyBundle.Empty), 1), Entry(Stackable("shard", 5, 9, 4), 1))),
            DefaultLootBoxResolver.Instance
        },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Openings_give_each_kind_within_its_odds_and_about_as_often(string what, LootBox box, ILootBoxOpenResolver resolver)
    {
        // Returning false leaves a thing out of the odds. Things that share a kind are counted as
        // one, so currencies go by name whatever their amounts.
        var odds = LootBoxOdds.Of(box, resolver, static (ILootBoxThing thing, out string kind) =>
        {
            kind = thing switch
            {
                LootBoxThingCurrency money => money.Currency.Name,
                LootBoxThingItem item => item.ItemId.Value,
                LootBoxThingStackableItem stack => stack.ItemId.Value,
                _ => string.Empty,
            };
            return kind.Length > 0;
        }).ToDictionary(static o => o.Key, static o => o.Value);
        var strategy = new LootBoxDefaultOpenStrategy(new SeededRandom(173));
        // Least starts at int.MaxValue and Most at 0, so the first amount replaces both. A kind
        // that never comes keeps them and fails against its odds below.
        var seen = odds.Keys.ToDictionary(static k => k, static _ => (Count: 0, Least: int.MaxValue, Most: 0));

        for (var opening = 0; opening < Openings; opening++)
        {
            var blank = strategy.CreateBlank(box, resolver);
            // One opening may give a kind several times, from several draws or groups, so its
            // parts are summed before the comparison. Each opened item counts as 1.
            var given = blank.Money.Select(static m => (m.Thing.Currency.Name, m.Thing.Amount))
                .Concat(blank.StackableItems.Select(static s => (s.Thing.Id.Value, s.Thing.Amount)))
                .Concat(blank.Items.Select(static i => (i.Thing.Value, 1)))
                .GroupBy(static g => g.Item1, static g => g.Item2);
            foreach (var kind in given)
            {
                Assert.True(odds.TryGetValue(kind.Key, out var drop), what + ": " + kind.Key + " came without odds");
                var amount = kind.Sum();
                Assert.InRange(amount, drop.Least, drop.Most);
                var held = seen[kind.Key];
                seen[kind.Key] = (held.Count + 1, Math.Min(held.Least, amount), Math.Max(held.Most, amount));
            }
        }

        Assert.NotEmpty(odds);
        foreach (var (kind, drop) in odds)
        {
            var (count, least, most) = seen[kind];
            // Both ends must have been reached, which holds the odds to the tightest range and not
            // just to one wide enough.
            Assert.True((least, most) == (drop.Least, drop.Most), $"{what}: {kind} came {least}-{most}, its odds say {drop.Least}-{drop.Most}");
            Assert.InRange(count / (double)Openings, drop.Chance - 0.015, drop.Chance + 0.015);
        }
    }

    // Shapes whose exact walk would take too long or too deep, beside sample chests, each with the openings it is held
    // against: a long group's opening makes 200,000 draws.
    public static TheoryData<string, LootBox, int> Shapes => new()
    {
        { "one currency entry of volume 200,000", Box(Group(null, 200_000, 1, Entry(Gems(1, 5, 1, ReadonlyBundle.Empty)))), 8 },
        { "20 different items, volume 20, capacity 10", Box(Group(null, 20, 10, Items(20))), 100_000 },
        { "24 different items, volume 24, capacity 12", Box(Group(null, 24, 12, Items(24))), 100_000 },
        { "16 different items, volume 16, capacity 8", Box(Group(null, 16, 8, Items(16))), 100_000 },
        {
            "forty amounts of one currency and one of another, volume 10, capacity 10",
            Box(Group(null, 10, 10, [.. Enumerable.Range(1, 40).Select(static n => Entry(Gems(n, n, 1, ReadonlyBundle.Empty), 1 + (n % 4))),
                Entry(new LootBoxThingCurrency(Currency.ValueOf("coins"), 5, 9, 1, ReadonlyBundle.Empty), 3)])),
            100_000
        },
        {
            "a weighted group of items beside a long one, capacity binding in both",
            Box(Group(3, 12, 4, Items(30)), Group(1, 40, 2, [Entry(Gems(1, 2, 1, ReadonlyBundle.Empty), 5), .. Items(6)])),
            100_000
        },
        { "the sample's wooden chest", Sample("wooden-chest"), 100_000 },
        { "the sample's gold chest", Sample("gold-chest"), 100_000 },
        { "the sample's fair crate", Sample("fair-crate"), 100_000 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Any_shape_gives_each_kind_within_its_range_and_within_a_hundredth_of_its_chance(string what, LootBox box, int openings)
    {
        var odds = LootBoxOdds.Of(box, DefaultLootBoxResolver.Instance, static (ILootBoxThing thing, out string kind) =>
        {
            kind = thing switch
            {
                LootBoxThingCurrency money => money.Currency.Name,
                LootBoxThingItem item => item.ItemId.Value,
                LootBoxThingStackableItem stack => stack.ItemId.Value,
                LootBoxThingCustom custom => custom.Name,
                _ => string.Empty,
            };
            return kind.Length > 0;
        }).ToDictionary(static o => o.Key, static o => o.Value);
        var strategy = new LootBoxDefaultOpenStrategy(new SeededRandom(4242));
        // Only a count per kind is kept. In a shape such as 200,000 draws the extreme amounts are
        // too rare to turn up, so the range has to hold but its ends need not be reached.
        var seen = odds.Keys.ToDictionary(static k => k, static _ => 0);

        for (var opening = 0; opening < openings; opening++)
        {
            var blank = strategy.CreateBlank(box, DefaultLootBoxResolver.Instance);
            // Amounts are summed as long because a long group adds up many draws: 200,000 draws of
            // up to 5 gems come to at most 1,000,000.
            var given = blank.Money.Select(static m => (m.Thing.Currency.Name, (long)m.Thing.Amount))
                .Concat(blank.StackableItems.Select(static s => (s.Thing.Id.Value, (long)s.Thing.Amount)))
                .Concat(blank.Customs.Select(static c => (c.Thing.Name, (long)c.Thing.Quantity)))
                .Concat(blank.Items.Select(static i => (i.Thing.Value, 1L)))
                .GroupBy(static g => g.Item1, static g => g.Item2);
            foreach (var kind in given)
            {
                Assert.True(odds.TryGetValue(kind.Key, out var drop), what + ": " + kind.Key + " came without odds");
                var amount = kind.Sum();
                Assert.True(amount >= drop.Least && amount <= drop.Most, $"{what}: {kind.Key} came {amount}, its odds say {drop.Least}-{drop.Most}");
                seen[kind.Key]++;
            }
        }

        Assert.NotEmpty(odds);
        foreach (var (kind, drop) in odds)
        {
            var share = seen[kind] / (double)openings;
            // At 100,000 openings the standard deviation of a share is at most about 0.0016, far
            // within 0.01. The shape with 8 openings has a single entry that is always granted, so
            // its chance is 1 and a few openings are enough.
            Assert.True(Math.Abs(share - drop.Chance) <= 0.01, $"{what}: {kind} came in {share:P2} of the openings, its odds say {drop.Chance:P2}");
        }
    }

    // Groups by whether some resolver's odds of them could lie past the bounds: a catalog refuses those.
    public static TheoryData<string, LootBoxGroup, bool> Bounds => new()
    {
        { "one entry of volume 200,000", Group(null, 200_000, 1, Entry(Gems(1, 5, 1, ReadonlyBundle.Empty))), true },
        { "one entry of volume 10,000,000", Group(null, 10_000_000, 1, Entry(Gems(1, 5, 1, ReadonlyBundle.Empty))), false },
        { "24 items, volume 24, capacity 12", Group(null, 24, 12, Items(24)), true },
        { "100 items, volume 80, capacity 5", Group(null, 80, 5, Items(100)), true },
        { "200 items, volume 40, capacity 5", Group(null, 40, 5, Items(200)), false },
        { "1,000 items, volume 10, capacity 10: the capacity never binds", Group(null, 10, 10, Items(1000)), true },
        { "1,000 items, volume 10, capacity 9", Group(null, 10, 9, Items(1000)), false },
        { "two equal entries, volume 10,000, capacity 1: one entry by value", Group(null, 10_000, 1, Entry(Mace), Entry(Mace)), true },
        { "two entries, volume 10,000, capacity 1", Group(null, 10_000, 1, Entry(Mace), Entry(Shards)), false },
        { "a dear entry: 5,000 draws of volume 5,000,000 walk too far", Group(null, 5_000_000, 1, Entry(Mace, cost: 1000), Entry(Shards, cost: 1000)), false },
        { "capacity 0 grants nothing", Group(null, 10_000_000, 0, Items(50)), true },
    };

    /// <summary>
    /// Volume alone doesn't decide: one entry passes at 200,000, while 200 items fail at volume 40
    /// and capacity 5. Equal entries count as one, a capacity as high as the volume never binds,
    /// and a capacity of 0 grants nothing, so such groups pass at sizes where others fail. Cost
    /// shortens the draw: volume 5,000,000 at cost 1000 is 5,000 draws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_group_past_the_bounds_is_refused_by_the_catalog_and_by_the_odds_naming_loot_box_and_group(string what, LootBoxGroup group, bool bounded)
    {
        var box = new LootBox(LootBoxId.ValueOf("crate"), [], Option<Price>.None, [group]);
        var read = () => new CatalogData(ReadonlyBundle.Empty, [], [], new Dictionary<ItemBlueprintId, ItemBlueprint>(), [box], [], [],
            new Dictionary<PushNotificationDescriptionId, PushNotificationDescription>(), CatalogProgressions.Empty, []);

        // Unbounded gives null for a group that can be worked out. The is test binds tighter than
        // ==, so bounded is compared with the outcome of the null test.
        Assert.True(bounded == LootBoxOdds.Unbounded(group) is null, what);
        if (bounded)
        {
            Assert.Same(box, read().FindLootBox(box.Id).Value);
            return;
        }

        var refused = Assert.Throws<CatalogException>(read);
        Assert.StartsWith("Loot box 'crate', group '" + group.Id + "': its odds cannot be worked out", refused.Message, StringComparison.Ordinal);
        // The odds refuse the box by themselves too, without a catalog having read it. The
        // delegate puts everything in kind 0, as the kinds don't matter here.
        var odds = Assert.Throws<InvalidOperationException>(() => LootBoxOdds.Of(box, DefaultLootBoxResolver.Instance, static (ILootBoxThing _, out int kind) =>
        {
            kind = 0;
            return true;
        }));
        Assert.StartsWith("Loot box 'crate', group '" + group.Id + "'", odds.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_group_is_worked_out_once_per_outcome_of_its_entries()
    {
        var group = Group(null, 20, 10, Items(20));
        var box = Box(group);
        var copy = Box(new LootBoxGroup(group.Id, group.Weight, group.Volume, group.Capacity, group.Entries));
        LootBoxOdds.KindOf<string> byItem = static (ILootBoxThing thing, out string kind) => (kind = ((LootBoxThingItem)thing).ItemId.Value).Length > 0;
        // Other kinds that part the entries alike.
        LootBoxOdds.KindOf<int> byNumber = static (ILootBoxThing thing, out int kind) => int.TryParse(((LootBoxThingItem)thing).ItemId.Value[5..], out kind);
        // Declines one item and grants the rest, so the entries have another outcome and need a
        // walk of their own.
        var owner = new Declining(static thing => thing is LootBoxThingItem { ItemId.Value: "item-3" } ? LootBoxThingDecision.DeclineKeepVolume : LootBoxThingDecision.Grant);

        var first = LootBoxOdds.Of(box, DefaultLootBoxResolver.Instance, byItem);
        var again = LootBoxOdds.Of(box, DefaultLootBoxResolver.Instance, byItem);
        var numbered = LootBoxOdds.Of(box, DefaultLootBoxResolver.Instance, byNumber);
        // Three calls, one walk: the second asks the same again, and the third only renames the
        // kinds, item-3 becoming 3.
        Assert.Equal(1, LootBoxOdds.Walks(group));
        var owned = LootBoxOdds.Of(box, owner, byItem);
        Assert.Equal(2, LootBoxOdds.Walks(group));
        LootBoxOdds.Of(box, DefaultLootBoxResolver.Instance, byItem);
        Assert.Equal(2, LootBoxOdds.Walks(group));
        var copied = LootBoxOdds.Of(copy, DefaultLootBoxResolver.Instance, byItem);

        // The copy has the same id and entries but was walked once for itself, so walks are kept
        // per group object and not by value. Its odds still equal the first ones.
        Assert.Equal(1, LootBoxOdds.Walks(copy.Groups[0]));
        Assert.Equal(first, again);
        Assert.Equal(first, copied);
        Assert.Equal(first.Select(static o => o.Value), numbered.Select(static o => o.Value));
        Assert.DoesNotContain(owned, static o => o.Key == "item-3");
        Assert.Equal(19, owned.Count);
    }

    [Fact]
    public void The_draw_is_walked_exactly()
    {
        // The groups are weighted 8 and 2, so they open with 0.8 and 0.2. The first has volume 3
        // and a mace costs 2, so after one mace, or after two draws of cost 1, too little volume
        // is left for a mace.
        var box = Box(Group(8, 3, 3, Entry(Shards, 4), Entry(Mace, 2, cost: 2), Entry(Gems(1, 3, 1, ReadonlyBundle.Empty), 1)),
            Group(2, 1, 1, Entry(Gems(10, 20, 5, ReadonlyBundle.Empty), 2), Entry(LootBoxThingNothing.Instance, 3)));

        var odds = LootBoxOdds.Of(box, DefaultLootBoxResolver.Instance, static (ILootBoxThing thing, out string kind) =>
        {
            kind = thing is LootBoxThingItem ? "mace" : thing is LootBoxThingCurrency ? "gems" : string.Empty;
            return kind.Length > 0;
        });

        // The mace at the first draw (2 in 7) or at the second after a draw of cost 1; gems missed in the first group
        // with 32 in 49, in the jackpot with 3 in 5.
        Assert.Equal(["gems", "mace"], odds.Select(static o => o.Key).Order());
        var gems = odds.Single(static o => o.Key == "gems").Value;
        var mace = odds.Single(static o => o.Key == "mace").Value;
        // The least is a single gem from one draw in the first group. The most is 20 from the
        // jackpot, above the 9 that three draws of 3 could give.
        Assert.Equal((1, 20), (gems.Least, gems.Most));
        // Gems are missed by mace then shards, by shards then mace, or by shards three times: 2/7
        // * 4/5 + 4/7 * 2/7 + 4/7 * 4/7 * 4/5 = 32/49, which leaves 17/49. The 4/5 arises because
        // a mace can't be drawn with volume 1 left.
        Assert.Equal((0.8 * 17 / 49) + (0.2 * 0.4), gems.Chance, 12);
        Assert.Equal((1, 1), (mace.Least, mace.Most));
        // 2/7 + 5/7 * 2/7 = 24/49, times the 0.8 of the first group; the 12 is the number of
        // decimals compared.
        Assert.Equal(0.8 * 24 / 49, mace.Chance, 12);
    }

    // Different items of uneven weights: 1, 2 and 3 in turn.
    private static LootBoxGroup.Entry[] Items(int count) =>
        [.. Enumerable.Range(0, count).Select(static i => Entry(Item("item-" + i), 1 + (i % 3)))];

    private static LootBox Sample(string id) => SampleBackendCatalog.Load().FindLootBox(LootBoxId.ValueOf(id)).Value;

    private static LootBox Box(params LootBoxGroup[] groups) => new(LootBoxId.ValueOf("box"), [], Option<Price>.None, groups);

    /// <summary>
    /// A null weight makes the group open every time; a number puts it among the groups of which
    /// one is drawn. Ids are random, so a test that needs one reads it from the group.
    /// </summary>
    private static LootBoxGroup Group(int? weight, int volume, int capacity, params LootBoxGroup.Entry[] entries) =>
        new(new LootBoxGroupId("g" + Guid.NewGuid().ToString("N")), Option.AsOption(weight), volume, capacity, entries);

    private static LootBoxGroup.Entry Entry(ILootBoxThing thing, int weight = 1, int cost = 1) => new(thing, weight, cost);

    /// <summary>
    /// Sends currencies, items, stackables and customs to one delegate. The nothing thing isn't
    /// overridden and keeps the default, which grants.
    /// </summary>
    private sealed class Declining(Func<ILootBoxThing, LootBoxThingDecision> decide) : DefaultLootBoxResolver
    {
        public override LootBoxThingDecision Visit(LootBoxThingCurrency thing) => decide(thing);

        public override LootBoxThingDecision Visit(LootBoxThingItem thing) => decide(thing);

        public override LootBoxThingDecision Visit(LootBoxThingStackableItem thing) => decide(thing);

        public override LootBoxThingDecision Visit(LootBoxThingCustom thing) => decide(thing);
    }
}

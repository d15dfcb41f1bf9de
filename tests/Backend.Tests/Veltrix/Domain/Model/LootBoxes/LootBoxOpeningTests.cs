/*
 * Checks how LootBoxDefaultOpenStrategy.CreateBlank turns a loot box into opened things, by
 * feeding it scripted random values and comparing both the result and the exact ranges it asked
 * for. The helpers at the end build small boxes, groups and entries, and Declining plays a
 * resolver that can refuse a drawn thing. Scripted values are consumed in call order: a group draw
 * when groups carry weights, then per pass an entry draw and, for a granted thing with a real
 * range, a quantity draw. Adding, dropping or reordering a draw in the strategy therefore breaks
 * these tests even where the loot stays the same.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.LootBoxes.OpenedThing;
using static Backend.Tests.Veltrix.Domain.Model.LootBoxes.LootBoxModelTests;

namespace Backend.Tests.Veltrix.Domain.Model.LootBoxes;

public sealed class LootBoxOpeningTests
{
    /// <summary>
    /// A and B each yield one item and need no quantity draw, so tests built on them script no
    /// value for a quantity.
    /// </summary>
    private static readonly ILootBoxThing A = Item("a");
    private static readonly ILootBoxThing B = Item("b");

    [Fact]
    public void Without_group_weights_every_group_opens_in_order()
    {
        var box = Box(Group("first", null, 1, Entry(A), Entry(Gems(5, 5, 1, ReadonlyBundle.Empty))), Group("second", null, 1, Entry(B), Entry(Gems(7, 7, 1, ReadonlyBundle.Empty))));
        // Both entries weigh 1, so each owns 1000 of the 2000 values: 0 takes the item of the
        // first group and 1999 the gems of the second. Gems of 7 to 7 need no quantity draw, which
        // leaves two calls.
        var random = new ScriptedRandom(0, 1999);

        var blank = new LootBoxDefaultOpenStrategy(random).CreateBlank(box, DefaultLootBoxResolver.Instance);

        // Each group of volume 1 draws one of its two entries.
        Assert.Equal(["a"], blank.Items.Select(static item => item.Thing.Value));
        Assert.Equal([7], blank.Money.Select(static money => money.Thing.Amount));
        Assert.Equal([(0, 2000), (0, 2000)], random.Calls);
    }

    /// <summary>
    /// Weights 1 and 3 become 1000 and 3000, so light owns 0 to 999 and heavy owns 1000 to 3999.
    /// The group without a weight adds nothing to the total of 4000, although it stands between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData(0, "light")]
    [InlineData(999, "light")]
    [InlineData(1000, "heavy")]
    [InlineData(3999, "heavy")]
    public void Group_weights_are_drawn_in_thousandths_and_unweighted_groups_never_win(int draw, string chosen)
    {
        var box = Box(
            Group("light", 1, 1, Entry(Item("light"))),
            Group("unweighted", null, 1, Entry(Item("unweighted"))),
            Group("heavy", 3, 1, Entry(Item("heavy"))));
        // The trailing 0 picks the only entry of whichever group won.
        var random = new ScriptedRandom(draw, 0);

        var blank = new LootBoxDefaultOpenStrategy(random).CreateBlank(box, DefaultLootBoxResolver.Instance);

        Assert.Equal([chosen], blank.Items.Select(static item => item.Thing.Value));
        Assert.Equal((0, 4000), random.Calls[0]);
    }

    /// <summary>
    /// A row holds a label, the group, the resolver, the scripted entry draws, the item names in
    /// order and the expected ranges. These groups have no weight, so no group draw comes first.
    /// Volume pays the cost of what is drawn, while capacity limits how many different entries may
    /// be granted. With volume 2, draw 1500 grants b for 1 and leaves 1, so a at cost 2 drops out
    /// and the range shrinks from 2000 to 1000.
    /// </summary>
    public static TheoryData<string, LootBoxGroup, ILootBoxOpenResolver, int[], string, (int, int)[]> Groups => new()
    {
        {
            "capacity 1: the first grant is the only candidate after",
            Group("g", null, 3, 1, Entry(A), Entry(B)), DefaultLootBoxResolver.Instance, [0, 0, 0],
            "a a a", [(0, 2000), (0, 1000), (0, 1000)]
        },
        {
            "an entry dearer than the volume left drops out",
            Group("g", null, 2, 2, Entry(A, cost: 2), Entry(B)), DefaultLootBoxResolver.Instance, [1500, 0],
            "b b", [(0, 2000), (0, 1000)]
        },
        {
            "declined and kept: each entry drawn once, then the group ends",
            Group("g", null, 5, 2, Entry(A), Entry(B)), Resolver(LootBoxThingDecision.DeclineKeepVolume), [0, 0],
            "", [(0, 2000), (0, 1000)]
        },
        {
            "declined and spent: the volume runs out",
            Group("g", null, 3, 2, Entry(A), Entry(B)), Resolver(LootBoxThingDecision.DeclineDecreaseVolume), [0, 1999, 0],
            "", [(0, 2000), (0, 2000), (0, 2000)]
        },
        {
            "volume 0 draws nothing",
            Group("g", null, 0, 2, Entry(A)), DefaultLootBoxResolver.Instance, [],
            "", []
        },
        {
            "capacity 0 grants nothing",
            Group("g", null, 3, 0, Entry(A)), DefaultLootBoxResolver.Instance, [],
            "", []
        },
        {
            "candidates weighing 0 end the group with what it drew",
            Group("g", null, 3, 3, Entry(Gems(1, 1, 1, ReadonlyBundle.Empty)), Entry(A, weight: 0), Entry(B, cost: 2)),
            new Declining(static thing => thing is LootBoxThingCurrency), [1500, 0, 0],
            "b", [(0, 2000), (0, 1000), (0, 0)]
        },
        {
            "weights of opposite signs summing to 0 draw nothing either",
            Group("g", null, 3, 2, Entry(A, weight: 5), Entry(B, weight: -5)), DefaultLootBoxResolver.Instance, [0],
            "", [(0, 0)]
        },
    };

    /// <summary>
    /// In the row whose candidates end up weighing 0, draw 1500 falls on b, whose cost of 2 leaves
    /// volume 1 and rules b out. The next 0 falls on the gems, which are declined and leave the
    /// candidates. Now a is alone with weight 0, the range is (0, 0) and the group ends, keeping
    /// the b it granted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Groups))]
    public void A_group_draws_pass_by_pass_within_its_volume_and_capacity(
        string what,
        LootBoxGroup group,
        ILootBoxOpenResolver resolver,
        int[] draws,
        string items,
        (int, int)[] calls)
    {
        var random = new ScriptedRandom(draws);

        var blank = new LootBoxDefaultOpenStrategy(random).CreateBlank(Box(group), resolver);

        // Assert.True is used for its message, so that a failure names the row.
        Assert.True(items == string.Join(' ', blank.Items.Select(static item => item.Thing.Value)), what);
        Assert.Equal(calls, random.Calls);
    }

    /// <summary>
    /// The amount is a multiple of the step and may leave the range: 20 with step 3 gives 21, and 1
    /// with step 5 gives 0. With step 5, 11 goes down to 10 but 12 already goes up to 15, so a
    /// remainder of 2 counts as the half. A step of 0 gives 0, and -7 goes to -5.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 5, 10, 10)]
    [InlineData(10, 20, 5, 11, 10)]
    [InlineData(10, 20, 5, 12, 15)]
    [InlineData(10, 20, 5, 16, 15)]
    [InlineData(10, 20, 5, 17, 20)]
    [InlineData(10, 20, 5, 20, 20)]
    [InlineData(10, 20, 3, 20, 21)]
    [InlineData(1, 5, 5, 1, 0)]
    [InlineData(1, 5, 5, 3, 5)]
    [InlineData(-7, 5, 5, -7, -5)]
    [InlineData(1, 5, 0, 4, 0)]
    [InlineData(1, 5, 1, 4, 4)]
    public void Quantities_are_drawn_inclusively_and_brought_to_the_nearest_step_halves_going_up(
        int min,
        int max,
        int step,
        int draw,
        int amount)
    {
        // The 0 picks the only entry; the second value is the raw quantity before it is brought to
        // a step.
        var random = new ScriptedRandom(0, draw);

        var blank = new LootBoxDefaultOpenStrategy(random).CreateBlank(
            Box(Group("g", null, 1, Entry(Gems(min, max, step, ReadonlyBundle.Empty)))),
            DefaultLootBoxResolver.Instance);

        Assert.Equal(amount, blank.Money.Single().Thing.Amount);
        // The upper bound of a draw is exclusive, so max + 1 is what makes max itself reachable.
        Assert.Equal((min, max + 1), random.Calls[1]);
    }

    [Fact]
    public void A_fixed_quantity_makes_no_draw_and_an_item_thing_yields_one_opened_item_each()
    {
        var random = new ScriptedRandom(0);

        var blank = new LootBoxDefaultOpenStrategy(random).CreateBlank(
            Box(Group("g", null, 1, Entry(Item("sword", 2, 2)))),
            DefaultLootBoxResolver.Instance);

        Assert.Equal(2, blank.Items.Count);
        Assert.All(blank.Items, static item => Assert.Equal("sword", item.Thing.Value));
        // The one call is the entry draw: with min equal to max the quantity of 2 is known without
        // asking.
        Assert.Single(random.Calls);
    }

    /// <summary>
    /// Volume 3 is used up by the gems, the title and the nothing thing at cost 1 each, while the
    /// declined shard costs none of it. That makes four entry draws. A quantity draw for the shard
    /// would show up as (1, 4), so its absence proves that the resolver decides before the quantity
    /// is rolled.
    /// </summary>
    [Fact]
    public void Draws_come_in_order_group_then_per_pass_entry_then_quantity_of_what_is_granted()
    {
        var box = Box(
            Group("other", 1, 1, Entry(A)),
            Group(
                "main",
                1,
                3,
                Entry(Gems(10, 20, 1, ReadonlyBundle.Empty)),
                Entry(Stackable("shard", 1, 3)),
                Entry(Custom("title", 1, 1)),
                Entry(LootBoxThingNothing.Instance)));
        // Group 1500 picks main; the shard is declined and kept (one draw, no quantity, out of later passes); gems roll
        // 14; the title and the nothing thing need no quantity draw.
        var random = new ScriptedRandom(1500, 1500, 0, 14, 1000, 2999);

        var blank = new LootBoxDefaultOpenStrategy(random).CreateBlank(box, new Declining(static thing => thing is LootBoxThingStackableItem));

        Assert.Equal([(0, 2000), (0, 4000), (0, 3000), (10, 21), (0, 3000), (0, 3000)], random.Calls);
        Assert.Equal([14], blank.Money.Select(static money => money.Thing.Amount));
        Assert.Equal([("title", 1)], blank.Customs.Select(static custom => (custom.Thing.Name, custom.Thing.Quantity)));
        Assert.Empty(blank.StackableItems);
        Assert.Empty(blank.Items);
        // Opened money points back to the very thing it came from, checked by reference and not by
        // equal content.
        Assert.Same(box.Groups[1].Entries[0].Thing, blank.Money[0].Source);
    }

    /// <summary>
    /// A weight of 0 is still a weight, unlike null, so the box goes through the group draw with
    /// the range (0, 0) and then throws. An entry total of 0 only ends its group quietly.
    /// </summary>
    [Fact]
    public void Weighted_groups_of_total_weight_0_fail_after_the_one_group_draw()
    {
        var random = new ScriptedRandom(0);
        var box = Box(Group("g", 0, 1, Entry(A)));

        var error = Assert.Throws<VeltrixException>(() => new LootBoxDefaultOpenStrategy(random).CreateBlank(box, DefaultLootBoxResolver.Instance));

        Assert.Equal("Can't get random group from LootBox 'box'", error.Message);
        Assert.Equal([(0, 0)], random.Calls);
    }

    /// <summary>
    /// A null message marks data that must open. 2,147,483 times 1000 still fits an int and
    /// 2,147,484 does not. The row with -2,147,484 and 5 has a sum that fits, yet one product alone
    /// is out of range. A quantity range ending at int.MaxValue has no exclusive bound, but a fixed
    /// int.MaxValue needs none. With step 1 &lt;&lt; 30 the top roll would round up to 2 to the
    /// power of 31, and int.MinValue divided by -1 has no int result.
    /// </summary>
    public static TheoryData<LootBoxGroup[], string?> Overflows => new()
    {
        { [Group("g", 2_147_483, 1, Entry(A))], null },
        { [Group("g", 2_147_484, 1, Entry(A))], "Can't open LootBox 'box': its group weights times 1000 overflow 32 bits" },
        { [Group("g", 1_500_000, 1, Entry(A)), Group("h", 1_500_000, 1, Entry(B))], "Can't open LootBox 'box': its group weights times 1000 overflow 32 bits" },
        { [Group("g", -2_147_484, 1, Entry(A)), Group("h", 5, 1, Entry(B))], "Can't open LootBox 'box': its group weights times 1000 overflow 32 bits" },
        { [Group("g", null, 1, Entry(A, weight: 1_500_000), Entry(B, weight: 1_000_000))], "Can't open LootBox 'box': the entry weights times 1000 of group 'g' overflow 32 bits" },
        { [Group("g", 1, 1, Entry(A)), Group("h", 1, 1, Entry(B, weight: 2_147_484))], "Can't open LootBox 'box': the entry weights times 1000 of group 'h' overflow 32 bits" },
        { [Group("g", null, 1, Entry(Gems(0, int.MaxValue - 1, 1, ReadonlyBundle.Empty)))], null },
        { [Group("g", null, 1, Entry(Gems(0, int.MaxValue, 1, ReadonlyBundle.Empty)))], "Can't open LootBox 'box': the quantity rolls of group 'g' overflow 32 bits" },
        { [Group("g", null, 1, Entry(Gems(int.MaxValue, int.MaxValue, 1, ReadonlyBundle.Empty)))], null },
        { [Group("g", null, 1, Entry(Custom("t", 0, int.MaxValue - 1, 1 << 30)))], "Can't open LootBox 'box': the quantity rolls of group 'g' overflow 32 bits" },
        { [Group("g", null, 1, Entry(Custom("t", int.MinValue, 0, -1)))], "Can't open LootBox 'box': the quantity rolls of group 'g' overflow 32 bits" },
    };

    /// <summary>
    /// The check covers the whole box first: the row with groups g and h is refused for an entry of
    /// h, although draw 0 would have picked g.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overflows))]
    public void Data_whose_draws_would_overflow_is_refused_before_any_draw(LootBoxGroup[] groups, string? message)
    {
        var random = new ScriptedRandom(0, 0, int.MaxValue - 1);
        var open = () => new LootBoxDefaultOpenStrategy(random).CreateBlank(Box(groups), DefaultLootBoxResolver.Instance);

        if (message is null)
        {
            Assert.NotNull(open());
            return;
        }

        Assert.Equal(message, Assert.Throws<VeltrixException>(open).Message);
        // An empty call list shows that a refused box consumes no random values.
        Assert.Empty(random.Calls);
    }

    [Fact]
    public void Missing_arguments_and_unknown_decisions_fail_and_negative_rolls_fail_in_their_things()
    {
        // The script is shared by the calls below, so their order matters: the unknown decision
        // takes the first 0, then the item and the stackable each take a 0 for the entry and a -2
        // for the quantity. The null checks take nothing.
        var random = new ScriptedRandom(0, 0, -2, 0, -2);
        var strategy = new LootBoxDefaultOpenStrategy(random);
        var box = Box(Group("g", null, 1, Entry(A)));

        Assert.Equal("lootBox", Assert.Throws<ArgumentNullException>(() => strategy.CreateBlank(null!, DefaultLootBoxResolver.Instance)).ParamName);
        Assert.Equal("resolver", Assert.Throws<ArgumentNullException>(() => strategy.CreateBlank(box, null!)).ParamName);
        Assert.Empty(random.Calls);
        var unknown = Assert.Throws<ArgumentOutOfRangeException>(() => strategy.CreateBlank(box, Resolver((LootBoxThingDecision)7)));
        // The text is read from ParamName because the one-string constructor of
        // ArgumentOutOfRangeException takes a parameter name.
        Assert.Equal("Unexpected decision: 7", unknown.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => strategy.CreateBlank(Box(Group("g", null, 1, Entry(Item("a", -2, 0)))), DefaultLootBoxResolver.Instance));
        var stackable = Assert.Throws<InvalidOperationException>(() => strategy.CreateBlank(Box(Group("g", null, 1, Entry(Stackable("s", -2, 0)))), DefaultLootBoxResolver.Instance));
        Assert.Equal("amount", stackable.Message);
    }

    private static LootBox Box(params LootBoxGroup[] groups) => new(LootBoxId.ValueOf("box"), [], Option<Price>.None, groups);

    /// <summary>
    /// Capacity equals the number of entries here, so it can't restrict a test that doesn't pass
    /// one.
    /// </summary>
    private static LootBoxGroup Group(string id, int? weight, int volume, params LootBoxGroup.Entry[] entries) =>
        Group(id, weight, volume, entries.Length, entries);

    /// <summary>
    /// A fourth argument of type int selects this overload. A null weight becomes an empty option,
    /// meaning unweighted, which differs from a weight of 0.
    /// </summary>
    private static LootBoxGroup Group(string id, int? weight, int volume, int capacity, params LootBoxGroup.Entry[] entries) =>
        new(new LootBoxGroupId(id), Option.AsOption(weight), volume, capacity, entries);

    /// <summary>
    /// The defaults give an entry 1000 values of the draw range and make it cost one unit of
    /// volume.
    /// </summary>
    private static LootBoxGroup.Entry Entry(ILootBoxThing thing, int weight = 1, int cost = 1) => new(thing, weight, cost);

    /// <summary>
    /// Applies the decision to the thing kinds Declining overrides, and lets a test pass a value
    /// outside the enum.
    /// </summary>
    private static ILootBoxOpenResolver Resolver(LootBoxThingDecision decision) => new Declining(_ => true, decision);

    /// <summary>Declines the things a test picks with the given decision and grants the rest.</summary>
    private sealed class Declining(Func<ILootBoxThing, bool> declines, LootBoxThingDecision decision = LootBoxThingDecision.DeclineKeepVolume)
        : DefaultLootBoxResolver
    {
        /// <summary>
        /// The four overrides share Decide, so the test's predicate sees these kinds.
        /// LootBoxThingNothing has no override and keeps the answer of the base class.
        /// </summary>
        public override LootBoxThingDecision Visit(LootBoxThingCurrency thing) => Decide(thing);

        public override LootBoxThingDecision Visit(LootBoxThingItem thing) => Decide(thing);

        public override LootBoxThingDecision Visit(LootBoxThingStackableItem thing) => Decide(thing);

        public override LootBoxThingDecision Visit(LootBoxThingCustom thing) => Decide(thing);

        private LootBoxThingDecision Decide(ILootBoxThing thing) => declines(thing) ? decision : LootBoxThingDecision.Grant;
    }
}

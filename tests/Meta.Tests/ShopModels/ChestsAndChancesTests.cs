/*
 * Checks that what a player is shown for a chest or the lucky wheel equals what its loot box can
 * really give. The helpers at the end build small loot boxes for the shared Chances catalog, with
 * weights simple enough to work out by hand, and Model wraps a player of some catalog in a
 * GachaProbabilitiesModel whose answers are compared with those fractions. One test goes the other
 * way: it draws thousands of seeded openings and compares them with the listed chances. The
 * ChestsModel tests run on a StubPlayerModel, whose player can be swapped and which records the
 * commands sent. Changing a weight in Chances moves the expected numbers of the tests that read
 * that box.
 */
using QorPlay.Catalog;
using Meta.Tests.Economy;
using Meta.Tests.Model;
using TestSupport;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using static Meta.Tests.Catalog.CatalogFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.ShopModels;

/// <summary>The chests model's previews and lookups, and the drop chances of chests and of the lucky wheel.</summary>
public sealed class ChestsAndChancesTests
{
    /// <summary>
    /// Soft and Hard must stay above Chances: static fields are initialized in textual order, and
    /// the initializer of Chances already uses both.
    /// </summary>
    private static readonly Currency Soft = Currency.ValueOf("soft");
    private static readonly Currency Hard = Currency.ValueOf("hard");

    /// <summary>
    /// The first argument of Group is the group's weight. Chest groups with null there open side by
    /// side, while weighted groups compete and one of them opens. The wheel needs a weight on its
    /// group, which is why "wheel-unweighted" exists only to fail.
    /// </summary>
    private static readonly ISatchelServerCatalog Chances = SatchelServerDefinitionCatalog.Create(MetaFixture.Raw(
        [Item("box-chest", "shop_chest", ("IsActive", true), ("IsNew", false), ("IsTalentChest", false), ("ViewId", "v"), ("LootBoxId", "chest-box"),
            ("PriceCurrency", "hard"), ("PriceAmount", 1))],
        [
            Box("chest-box", Group(null, 1, 1, (Money(Soft, 100, 200), 1), (Money(Hard, 5, 10), 3), (new LootBoxThingItem(new("knight"), 1, 1, 1, ReadonlyBundle.Empty), 4))),
            Box("two-soft", Group(null, 1, 1, (Money(Soft, 10, 20), 1)), Group(null, 1, 1, (Money(Soft, 10, 20), 1), (Money(Hard, 1, 1), 1))),
            Box("wheel", Group(1, 1, 1, (Money(Hard, 9, 9), 1)), Group(3, 1, 1, (Money(Soft, 50, 50), 1), (Money(Hard, 3, 3), 1))),
            Box("wheel-twins", Group(1, 1, 1, (Money(Soft, 5, 5), 1), (Money(Soft, 5, 5), 1)), Group(1, 1, 0, (Money(Soft, 7, 7), 1))),
            Box("wheel-unweighted", Group(null, 1, 1, (Money(Soft, 5, 5), 1))),
            // One group or the other, as a chest of a common and a jackpot group draws: three draws of 1-3 gems, or 10-20 at once.
            Box("weighted", Group(8, 3, 3, (Money(Soft, 5, 10), 6), (Money(Hard, 1, 3), 1)), Group(2, 1, 1, (Money(Hard, 10, 20), 1))),
        ],
        null));

    /// <summary>
    /// The player is swapped for one whose catalog, Chances, defines no "gold-box", so getting the
    /// same instance back shows that the preview is kept by loot box id and not rebuilt from the
    /// current player. The empty reward for an unknown id is kept in the same way.
    /// </summary>
    [Fact]
    public void A_preview_is_built_once_per_loot_box_and_an_unknown_one_keeps_an_empty_reward()
    {
        var stub = new StubPlayerModel { Player = ReadOnly(EconomyFixture.Catalog, "Ada") };
        using var chests = new ChestsModel(stub);

        var gold = chests.GetReward("gold-box");
        stub.Player = ReadOnly(Chances, "Ada");

        Assert.Same(gold, chests.GetReward("gold-box"));
        Assert.NotEmpty(gold.Items);
        var lost = chests.GetReward("no-such-box");
        Assert.Empty(lost.Items);
        Assert.Same(lost, chests.GetReward("no-such-box"));
    }

    /// <summary>
    /// A temporary or guaranteed chest lookup that misses returns a definition with an empty Id,
    /// not null and not an exception, so callers recognize a hit by comparing the Id with the one
    /// they asked for. The battle chest lookup by type throws instead when given a type it does not
    /// serve.
    /// </summary>
    [Fact]
    public async Task Lookups_fail_or_fall_back_as_the_configuration_does_and_an_answerless_command_fails_its_task()
    {
        var stub = new StubPlayerModel { Player = ReadOnly(EconomyFixture.Catalog, "Ada") };
        using var chests = new ChestsModel(stub);

        Assert.ThrowsAny<ArgumentException>(() => chests.GetBattleDefinitionByType(ChestType.Shop));
        Assert.Equal(string.Empty, chests.GetTempChestDefinitionById("nothing").Id);
        Assert.Equal(string.Empty, chests.GetGuaranteedDefinitionById("nothing").Id);
        Assert.Equal("mage-chest", chests.GetGuaranteedDefinitionById("mage-chest").Id);
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();
        // The token is already cancelled when the call is made, yet the stub has recorded the
        // command afterwards: cancelling fails the caller's task but does not keep the command
        // from being sent.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => chests.OpenChest("gold-chest", cancelled.Token));
        var sent = Assert.IsType<Vantor.Meta.Model.Commands.OpenChestCommand>(Assert.Single(stub.Commands));
        Assert.Equal("gold-chest", sent.ChestId);
    }

    /// <summary>
    /// The three paths answer a bad id differently, and callers depend on that: TryNext returns
    /// false with a null loot box, the drop chances throw with the id in the message, and the
    /// reward preview is empty but not null.
    /// </summary>
    [Theory]
    [InlineData("no-such-chest")]
    [InlineData("")]
    public void An_id_no_chest_has_names_no_next_opening_no_chances_and_an_empty_reward(string chestId)
    {
        var player = ReadOnly(Chances, "Ada");
        using var chests = new ChestsModel(new StubPlayerModel { Player = player });

        Assert.False(Vantor.Meta.Model.SatchelModel.ChestOpenings.TryNext(player, chestId, out var lootBox, out _));
        Assert.Null(lootBox);
        var refused = Assert.Throws<InvalidOperationException>(() => Model(player).GetChestProbabilitiesFromChest(chestId));
        Assert.Equal("No chest has the id " + chestId + ".", refused.Message);
        var reward = chests.GetChestReward(chestId);
        Assert.Empty(reward.Items);
        Assert.Empty(reward.Unlocks);
    }

    /// <summary>
    /// In "chest-box" the weights 1, 3 and 4 add up to 8, which gives soft 1/8 = 0.125 and hard 3/8
    /// = 0.375. In "weighted" a draw of the first group is soft with 6/7 and gems with 1/7, so
    /// three draws miss soft with (1/7)^3 = 1/343 and miss gems with (6/7)^3 = 216/343. The first
    /// group opens with 8/10, and the second, at 2/10, is certain to give gems, hence the added
    /// 0.2.
    /// </summary>
    public static TheoryData<string, (int, int), float, (int, int), float> ChestChances => new()
    {
        // loot box, soft range and chance, hard range and chance: from one draw's least to the most one opening adds up,
        // with the chance of at least one draw
        { "chest-box", (100, 200), 0.125f, (5, 10), 0.375f },
        // Both groups open: soft comes from the first for sure, and the second may add its own.
        { "two-soft", (10, 40), 1f, (1, 1), 0.5f },
        // One group opens: 1-3 gems up to three times (9), or the jackpot's 10-20; never both.
        { "weighted", (5, 30), 0.8f * (1f - (1f / 343f)), (1, 20), (0.8f * (1f - (216f / 343f))) + 0.2f },
    };

    [Theory]
    [MemberData(nameof(ChestChances))]
    public void A_chests_currency_ranges_and_chances_are_what_its_draw_can_give(string lootBox, (int, int) soft, float softChance, (int, int) hard,
        float hardChance)
    {
        var model = Model(Chances);

        var chances = model.GetChestProbabilitiesFromLootBox(lootBox);

        Assert.Equal((new MinMax(soft.Item1, soft.Item2), new MinMax(hard.Item1, hard.Item2)), (chances.SoftProbabilities.Amount, chances.HardProbabilities.Amount));
        Assert.Equal(softChance, chances.SoftProbabilities.Chance, 4);
        Assert.Equal(hardChance, chances.HardProbabilities.Chance, 4);
        // Of the catalog's things only the chest box draws one: the common knight, in half its draws; no shards.
        var knight = lootBox == "chest-box" ? 0.5f : 0f;
        Assert.Equal(knight, chances.RobotsProbability.GetValueOrDefault(Vantor.Foundation.Rarity.Common), 4);
        Assert.Equal((knight > 0 ? 1 : 0, 0), (chances.TotalContentGrangted, chances.TotalShardsCount));
        Assert.Empty(chances.ShardsProbabilities);
    }

    /// <summary>
    /// The range spans both groups although only one opens: the least is the common group's single
    /// gem and the most is the jackpot's 20, since three common draws reach only 9.
    /// </summary>
    [Fact]
    public void The_sample_victory_chest_shows_the_gems_one_opening_can_give()
    {
        var sample = SatchelServerDefinitionCatalog.Create(Vantor.Content.SampleBackendCatalog.Load());

        var chances = Model(Knight(sample)).GetChestProbabilitiesFromChest("victory-chest");

        // Its common group (8 in 10) gives 1-3 gems at 1 in 7 a draw from a volume of 3, which the mace (2 in 7) spends
        // 2 of; its jackpot (2 in 10) 10-20 at 2 in 5, alone. The common group misses the gems with 32 in 49.
        Assert.Equal(new MinMax(1, 20), chances.HardProbabilities.Amount);
        // The 32 in 49 comes from the mace no longer fitting once a volume of 1 is left, which
        // raises the gems from 1 in 7 to 1 in 5 for that draw. Missing them is the mace first and
        // then a miss, 2/7 * 4/5, plus another miss first, 4/7 * (2/7 + 4/7 * 4/5), together
        // 32/49. That leaves 17/49 for the common group.
        Assert.Equal((0.8f * (17f / 49f)) + (0.2f * 0.4f), chances.HardProbabilities.Chance, 4);
    }

    /// <summary>
    /// The group weights 1 and 3 add up to 4. The 9 gems are alone in their group and get 1/4,
    /// while the 50 soft and the 3 gems halve the other group's 3/4 into 0.375 each. These are
    /// exact binary fractions, so no tolerance is needed, and the list comparison also fixes the
    /// order of the ranges.
    /// </summary>
    [Fact]
    public void The_wheel_weighs_each_range_by_its_group_and_entry()
    {
        var wheel = Model(Chances).GetLuckyWheelProbabilities("wheel");

        Assert.Equal(0.375f, wheel.SoftProbabilities[new MinMax(50, 50)]);
        Assert.Equal([(new MinMax(9, 9), 0.25f), (new MinMax(3, 3), 0.375f)], wheel.HardProbabilities.Select(static p => (p.Key, p.Value)));
        Assert.Empty(wheel.Shards);
    }

    /// <summary>
    /// The four shares add up to 1, so together these currency ranges account for the whole wheel.
    /// </summary>
    [Fact]
    public void The_sample_wheel_gives_each_range_its_share()
    {
        var sample = SatchelServerDefinitionCatalog.Create(Vantor.Content.SampleBackendCatalog.Load());

        var wheel = Model(sample).GetLuckyWheelProbabilities("lucky-wheel");

        Assert.Equal([(new MinMax(50, 50), 0.5f), (new MinMax(250, 250), 0.125f)], wheel.SoftProbabilities.Select(static p => (p.Key, p.Value)));
        Assert.Equal([(new MinMax(2, 2), 0.25f), (new MinMax(10, 10), 0.125f)], wheel.HardProbabilities.Select(static p => (p.Key, p.Value)));
    }

    /// <summary>
    /// Both twins are 5-5, one key in the result, so their halves of the first group's 1/2 must be
    /// summed: 1/4 + 1/4 = 0.5. The result is 0.5 and not 1 because the group of capacity 0 still
    /// counts with its weight of 1 in the total, although its 7-7 range is not listed.
    /// </summary>
    [Fact]
    public void Equal_wheel_ranges_add_their_chances_and_a_group_of_no_capacity_adds_no_range()
    {
        var wheel = Model(Chances).GetLuckyWheelProbabilities("wheel-twins");

        Assert.Equal([(new MinMax(5, 5), 0.5f)], wheel.SoftProbabilities.Select(static p => (p.Key, p.Value)));
    }

    /// <summary>
    /// A null group weight is valid for a chest but not for the wheel, which needs it to share out
    /// the chances. Only the fact that it fails is fixed here, not the exception type; for a
    /// missing loot box the type is fixed as well.
    /// </summary>
    [Fact]
    public void A_wheel_group_without_a_weight_or_a_loot_box_the_catalog_lacks_fails()
    {
        var model = Model(Chances);

        Assert.ThrowsAny<Exception>(() => model.GetLuckyWheelProbabilities("wheel-unweighted"));
        Assert.Throws<InvalidOperationException>(() => model.GetChestProbabilitiesFromLootBox("no-such-box"));
    }

    [Fact]
    public void A_guaranteed_chest_opened_past_its_count_shows_the_loot_box_its_capped_opening_draws()
    {
        // Opened 12 times of 10: opening 10, whose override is the soft 1000 box, drawn whether weights are published for it or not.
        var player = ReadOnly(EconomyFixture.Catalog, "Ada", profile: MetaPlayers.Bundle(("chest/history", "{\"shard-chest\":12}")));

        var chances = Model(player).GetGuaranteedChestProbabilitiesFromChest("shard-chest");

        // Ties the expected 1000 to its cause: opening 10 of this chest maps to "tenth-box" in the
        // fixture catalog. If that override changes, this assertion tells it apart from a fault in
        // the capping.
        Assert.Equal("tenth-box", EconomyFixture.Catalog.ChestsConfig.GetGuaranteedChestById("shard-chest").GetLootBoxId(10));
        Assert.Equal((new MinMax(1000, 1000), 1f), chances.SoftProbabilities);
    }

    /// <summary>
    /// The chance per rarity is that of at least one such thing in an opening. For the mace in the
    /// common group that is 2/7 + 5/7 * 2/7 = 24/49; a third draw adds nothing, as the mace costs 2
    /// and only 1 of the volume is left by then.
    /// </summary>
    [Fact]
    public void A_raritys_chance_is_that_of_one_opening_giving_a_thing_of_it()
    {
        var sample = SatchelServerDefinitionCatalog.Create(Vantor.Content.SampleBackendCatalog.Load());

        var chances = Model(Knight(sample)).GetChestProbabilitiesFromLootBox("gold-chest");

        // The victory chest draws one thing of the catalog's, the rare iron mace, from its common group only: 2 in 7 at
        // the first draw, and at the second after a draw of cost 1. It gives no character and no thing's shards; its
        // shard stack is the card currency, in every group: missed by the common group with 5 in 49, by the jackpot with 2 in 5.
        Assert.Equal(1, chances.WeaponCount[Vantor.Foundation.Rarity.Rare]);
        Assert.Equal(1, chances.WeaponCount.Values.Sum() + chances.RobotCount.Values.Sum());
        Assert.Equal(0.8f * (24f / 49f), chances.WeaponsProbabilities[Vantor.Foundation.Rarity.Rare], 5);
        Assert.All(chances.RobotsProbability.Values, static p => Assert.Equal(0f, p));
        Assert.Empty(chances.ShardsProbabilities);
        Assert.Equal((1, 0), (chances.TotalContentGrangted, chances.TotalShardsCount));
        var (id, amount, chance) = Assert.Single(chances.Stacks);
        Assert.Equal(("shard", new MinMax(5, 60)), (id, amount));
        // The shard stack has the remaining 4 of the common group's 7 weights, and 4 of 5 once the
        // mace no longer fits. It is missed with 2/7 * 1/5 + 1/7 * (2/7 + 1/7 * 1/5) = 5/49, which
        // leaves 44/49, and the jackpot gives it with 3/5.
        Assert.Equal((0.8f * (44f / 49f)) + (0.2f * 0.6f), chance, 5);
    }

    /// <summary>
    /// Compares the computed chances with real draws in both directions: a drawn thing that is not
    /// listed fails inside the loop, and a listed one that never comes out fails after it.
    /// </summary>
    [Fact]
    public void The_sample_victory_chest_lists_what_its_openings_draw_and_draws_what_it_lists()
    {
        var sample = SatchelServerDefinitionCatalog.Create(Vantor.Content.SampleBackendCatalog.Load());
        var lootBoxId = sample.ChestsConfig.GetChestById("victory-chest").LootBoxId!;
        var lootBox = sample.RawCatalog.LootBoxes.Single(b => b.Id.Value == lootBoxId);
        var player = Knight(sample);
        var chances = Model(player).GetChestProbabilitiesFromChest("victory-chest");
        // Maps the id of each character and equipment to its kind and rarity. The loop needs it
        // twice: to name a drawn item, and to tell a stack of some thing's shards from a stack
        // listed under its own id.
        var rarities = new Dictionary<string, (string Kind, Vantor.Foundation.Rarity Rarity)>(StringComparer.Ordinal);
        foreach (var blueprint in sample.GetBlueprints<Vantor.Foundation.Satchel.CharacterBlueprint>())
        {
            rarities[sample.GetDefinition(blueprint).Id] = ("character", sample.GetDefinition(blueprint).Rarity);
        }

        foreach (var blueprint in sample.GetBlueprints<Vantor.Foundation.Satchel.EquipmentBlueprint>())
        {
            rarities[sample.GetDefinition(blueprint).Id] = ("equipment", sample.GetDefinition(blueprint).Rarity);
        }

        // Rarities with a chance of 0 may be present in the dictionaries, so they are filtered
        // out; otherwise the set would promise things that no opening draws.
        var listed = chances.RobotsProbability.Where(static p => p.Value > 0).Select(static p => ("character", p.Key))
            .Concat(chances.WeaponsProbabilities.Where(static p => p.Value > 0).Select(static p => ("equipment", p.Key)))
            .Concat(chances.ShardsProbabilities.Where(static p => p.Value > 0).Select(static p => ("shards", p.Key))).ToHashSet();
        var drawn = new HashSet<(string, Vantor.Foundation.Rarity)>();
        var stacks = new Dictionary<string, int>(StringComparer.Ordinal);
        var gems = 0;
        const int Openings = 4000;
        // The fixed seed makes every run draw the same openings, so the tolerances below cannot
        // fail at random. The same player is used for each opening and nothing drawn is granted to
        // it, which keeps the chances constant over the loop.
        var strategy = new LootBoxDefaultOpenStrategy(new SeededRandom(152));
        for (var opening = 0; opening < Openings; opening++)
        {
            var blank = strategy.CreateBlank(lootBox, new Vantor.Meta.Model.SatchelModel.Utilities.SatchelLootBoxResolver(player));
            foreach (var item in blank.Items)
            {
                Assert.True(rarities.TryGetValue(item.Thing.Value, out var thing), item.Thing.Value + " is no character or equipment");
                drawn.Add(thing);
                Assert.Contains(thing, listed);
            }

            // One opening can draw the same stack several times, while the listed range is for the
            // whole opening, so the draws are grouped and summed before the check. Grouping also
            // makes the counter rise once per opening, which is what the listed chance measures.
            foreach (var stack in blank.StackableItems.GroupBy(static s => s.Thing.Id.Value))
            {
                if (rarities.TryGetValue(stack.Key, out var thing))
                {
                    drawn.Add(("shards", thing.Rarity));
                    Assert.Contains(("shards", thing.Rarity), listed);
                    continue;
                }

                var (_, amount, _) = Assert.Single(chances.Stacks, s => s.Id == stack.Key);
                Assert.InRange(stack.Sum(static s => s.Thing.Amount), amount.Min, amount.Max);
                stacks[stack.Key] = stacks.GetValueOrDefault(stack.Key) + 1;
            }

            // Summed over the opening for the same reason: three common draws of up to 3 gems may
            // total 9. A sum of 0 means that no gems were drawn, which is not held against the
            // range.
            var hard = blank.Money.Where(static m => m.Thing.Currency.Name == "hard").Sum(static m => m.Thing.Amount);
            if (hard > 0)
            {
                Assert.InRange(hard, chances.HardProbabilities.Amount.Min, chances.HardProbabilities.Amount.Max);
                gems++;
            }
        }

        // Everything listed comes out of some opening, at about its listed chance.
        Assert.Equal(listed.OrderBy(static l => l).ToList(), drawn.OrderBy(static d => d).ToList());
        // Without this the loop below would pass on an empty list and check nothing.
        Assert.NotEmpty(chances.Stacks);
        foreach (var (id, _, chance) in chances.Stacks)
        {
            // Over 4000 openings the standard deviation of a share is at most about 0.008 (the
            // square root of 0.25 / 4000), so 0.03 leaves more than three deviations. Fewer
            // openings would need a wider band.
            Assert.InRange(stacks.GetValueOrDefault(id) / (float)Openings, chance - 0.03f, chance + 0.03f);
        }

        Assert.InRange(gems / (float)Openings, chances.HardProbabilities.Chance - 0.03f, chances.HardProbabilities.Chance + 0.03f);
    }

    /// <summary>
    /// This player is given no items, so tests whose chest drops shards for an owned character use
    /// Knight instead.
    /// </summary>
    private static GachaProbabilitiesModel Model(ISatchelServerCatalog catalog) => Model(ReadOnly(catalog, "Ada"));

    // The sample's shards drop for the owner of a character they pay for, as a new player owns the knight.
    private static Vantor.Meta.Model.SatchelModel.Player Knight(ISatchelServerCatalog catalog) => ReadOnly(catalog, "Ada", items: [MetaPlayers.Item(1, "knight")]);

    private static GachaProbabilitiesModel Model(Vantor.Meta.Model.SatchelModel.Player player) =>
        new(new StubPlayerModel { Player = player }, null);

    private static ILootBoxThing Money(Currency currency, int min, int max) => new LootBoxThingCurrency(currency, min, max, 1, ReadonlyBundle.Empty);

    /// <summary>
    /// A null weight becomes None, which is not the same as a weight of 0. The id is random and
    /// differs at every run, so tests must find groups by their content and not by id.
    /// </summary>
    private static LootBoxGroup Group(int? weight, int volume, int capacity, params (ILootBoxThing Thing, int Weight)[] entries) =>
        new(new LootBoxGroupId("g" + Guid.NewGuid().ToString("N")), weight is { } w ? Option.Some(w) : Option<int>.None, volume, capacity,
            entries.Select(static e => new LootBoxGroup.Entry(e.Thing, e.Weight, 1)));

    private static LootBox Box(string id, params LootBoxGroup[] groups) => new(LootBoxId.ValueOf(id), [], Option<Price>.None, groups);
}

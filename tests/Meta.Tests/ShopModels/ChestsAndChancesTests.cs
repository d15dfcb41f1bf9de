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
    private static readonly Currency Soft = Currency.ValueOf("soft");
    private static readonly Currency Hard = Currency.ValueOf("hard");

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
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => chests.OpenChest("gold-chest", cancelled.Token));
        var sent = Assert.IsType<Vantor.Meta.Model.Commands.OpenChestCommand>(Assert.Single(stub.Commands));
        Assert.Equal("gold-chest", sent.ChestId);
    }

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
        // The configuration has no weights for these loot boxes: no rarity chances at all.
        Assert.Empty(chances.RobotsProbability);
        Assert.Empty(chances.ShardsProbabilities);
        Assert.All(chances.RobotCount.Values, static count => Assert.Equal(0, count));
        Assert.Equal((0, 0), (chances.TotalContentGrangted, chances.TotalShardsCount));
    }

    [Fact]
    public void The_sample_victory_chest_shows_the_gems_one_opening_can_give()
    {
        var sample = SatchelServerDefinitionCatalog.Create(Vantor.Content.SampleBackendCatalog.Load());

        var chances = Model(sample).GetChestProbabilitiesFromChest("victory-chest");

        // Its common group (8 in 10) gives 1-3 gems at 1 in 7 a draw, three draws at most; its jackpot (2 in 10) 10-20 at
        // 2 in 5, alone.
        Assert.Equal(new MinMax(1, 20), chances.HardProbabilities.Amount);
        Assert.Equal((0.8f * (1f - (216f / 343f))) + (0.2f * 0.4f), chances.HardProbabilities.Chance, 4);
    }

    [Fact]
    public void The_wheel_weighs_each_range_by_its_group_and_entry()
    {
        var wheel = Model(Chances).GetLuckyWheelProbabilities("wheel");

        Assert.Equal(0.375f, wheel.SoftProbabilities[new MinMax(50, 50)]);
        Assert.Equal([(new MinMax(9, 9), 0.25f), (new MinMax(3, 3), 0.375f)], wheel.HardProbabilities.Select(static p => (p.Key, p.Value)));
        Assert.Empty(wheel.Shards);
    }

    [Fact]
    public void The_sample_wheel_gives_each_range_its_share()
    {
        var sample = SatchelServerDefinitionCatalog.Create(Vantor.Content.SampleBackendCatalog.Load());

        var wheel = Model(sample).GetLuckyWheelProbabilities("lucky-wheel");

        Assert.Equal([(new MinMax(50, 50), 0.5f), (new MinMax(250, 250), 0.125f)], wheel.SoftProbabilities.Select(static p => (p.Key, p.Value)));
        Assert.Equal([(new MinMax(2, 2), 0.25f), (new MinMax(10, 10), 0.125f)], wheel.HardProbabilities.Select(static p => (p.Key, p.Value)));
    }

    [Fact]
    public void Equal_wheel_ranges_add_their_chances_and_a_group_of_no_capacity_adds_no_range()
    {
        var wheel = Model(Chances).GetLuckyWheelProbabilities("wheel-twins");

        Assert.Equal([(new MinMax(5, 5), 0.5f)], wheel.SoftProbabilities.Select(static p => (p.Key, p.Value)));
    }

    [Fact]
    public void A_wheel_group_without_a_weight_or_a_loot_box_the_catalog_lacks_fails()
    {
        var model = Model(Chances);

        Assert.ThrowsAny<Exception>(() => model.GetLuckyWheelProbabilities("wheel-unweighted"));
        Assert.Throws<InvalidOperationException>(() => model.GetChestProbabilitiesFromLootBox("no-such-box"));
    }

    [Fact]
    public void A_guaranteed_chest_opened_past_its_count_takes_the_capped_opening_and_without_published_weights_its_own_loot_box()
    {
        // Opened 12 times of 10: opening 10, whose override is the soft 1000 box; no weights are published for it.
        var player = ReadOnly(EconomyFixture.Catalog, "Ada", profile: MetaPlayers.Bundle(("chest/history", "{\"shard-chest\":12}")));

        var chances = Model(player).GetGuaranteedChestProbabilitiesFromChest("shard-chest");

        Assert.Equal("tenth-box", EconomyFixture.Catalog.ChestsConfig.GetGuaranteedChestById("shard-chest").GetLootBoxId(10));
        Assert.Equal((default(MinMax), 0f), chances.SoftProbabilities);
    }

    [Fact]
    public void A_published_rarity_weight_counts_once_per_thing_of_that_rarity_the_catalog_grants()
    {
        var sample = SatchelServerDefinitionCatalog.Create(Vantor.Content.SampleBackendCatalog.Load());
        var characters = new Dictionary<Vantor.Foundation.Rarity, int>();
        foreach (var blueprint in sample.GetBlueprints<Vantor.Foundation.Satchel.CharacterBlueprint>())
        {
            Grantable(characters, sample.GetDefinition(blueprint).Rarity, sample.Meta.GetDefinition(blueprint).CanBeGranted);
        }

        var equipment = new Dictionary<Vantor.Foundation.Rarity, int>();
        foreach (var blueprint in sample.GetBlueprints<Vantor.Foundation.Satchel.EquipmentBlueprint>())
        {
            Grantable(equipment, sample.GetDefinition(blueprint).Rarity, sample.Meta.GetDefinition(blueprint).CanBeGranted);
        }

        var chances = Model(sample).GetChestProbabilitiesFromLootBox("gold-chest");

        // Percent weights over counted things: characters 50/30/15/4.5/0.5, equipment 60/25/10/4/1, one total.
        var weights = new Dictionary<Vantor.Foundation.Rarity, (float Character, float Equipment)>
        {
            [Vantor.Foundation.Rarity.Common] = (50f, 60f), [Vantor.Foundation.Rarity.Rare] = (30f, 25f), [Vantor.Foundation.Rarity.Epic] = (15f, 10f),
            [Vantor.Foundation.Rarity.Legendary] = (4.5f, 4f), [Vantor.Foundation.Rarity.Mythical] = (0.5f, 1f),
        };
        var characterTotal = weights.Sum(w => w.Value.Character * characters.GetValueOrDefault(w.Key));
        var total = characterTotal + weights.Sum(w => w.Value.Equipment * equipment.GetValueOrDefault(w.Key));
        Assert.True(characterTotal > 0 && total > characterTotal, "the sample grants no characters or no equipment");
        foreach (var (rarity, (character, item)) in weights)
        {
            Assert.Equal(characters.GetValueOrDefault(rarity), chances.RobotCount[rarity]);
            Assert.Equal(equipment.GetValueOrDefault(rarity), chances.WeaponCount[rarity]);
            Assert.Equal(character * characters.GetValueOrDefault(rarity) / characterTotal, chances.RobotsProbability[rarity], 5);
            Assert.Equal(item * equipment.GetValueOrDefault(rarity) / total, chances.WeaponsProbabilities[rarity], 5);
        }

        Assert.Equal(characters.Values.Sum() + equipment.Values.Sum(), chances.TotalContentGrangted);
        // The featured thing weighs by the featured weight instead of its rarity's; the shard chances share one whole.
        Assert.Equal(1, chances.ShardTypesCount.Values.Sum(static c => c.Item2));
        Assert.Equal(1f, chances.ShardsProbabilities.Values.Sum(), 4);
        Assert.All(chances.ShardsProbabilities.Values, static p => Assert.InRange(p, 0f, 1f));
        Assert.Contains(chances.ShardsProbabilities.Values, static p => p > 0);
    }

    private static void Grantable(Dictionary<Vantor.Foundation.Rarity, int> counts, Vantor.Foundation.Rarity rarity, bool granted)
    {
        if (granted && rarity is >= Vantor.Foundation.Rarity.Common and <= Vantor.Foundation.Rarity.Mythical)
        {
            counts[rarity] = counts.GetValueOrDefault(rarity) + 1;
        }
    }

    private static GachaProbabilitiesModel Model(ISatchelServerCatalog catalog) => Model(ReadOnly(catalog, "Ada"));

    private static GachaProbabilitiesModel Model(Vantor.Meta.Model.SatchelModel.Player player) =>
        new(new StubPlayerModel { Player = player }, null);

    private static ILootBoxThing Money(Currency currency, int min, int max) => new LootBoxThingCurrency(currency, min, max, 1, ReadonlyBundle.Empty);

    private static LootBoxGroup Group(int? weight, int volume, int capacity, params (ILootBoxThing Thing, int Weight)[] entries) =>
        new(new LootBoxGroupId("g" + Guid.NewGuid().ToString("N")), weight is { } w ? Option.Some(w) : Option<int>.None, volume, capacity,
            entries.Select(static e => new LootBoxGroup.Entry(e.Thing, e.Weight, 1)));

    private static LootBox Box(string id, params LootBoxGroup[] groups) => new(LootBoxId.ValueOf(id), [], Option<Price>.None, groups);
}

/*
 * Checks how purchases, level-ups and loot box rewards are turned into analytics events by the
 * static helpers of AnalyticsExtensions. Each recording test wraps an EconomyWorld in a Recorder,
 * calls a helper, then reads either the registered actions through Lines or the rendered text in
 * Movements. Payment helpers split one price over several lines by share, while movement helpers
 * describe a change of resources in a single entry. The formatting and price lookup helpers are
 * pure enough to be checked by their return values alone.
 */
using System.Globalization;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using static Meta.Tests.Economy.EconomyFixture;
using static TestSupport.MetaPlayers;
using Stat = Vantor.Foundation.Meta.Utils.AnalyticsExtensions.ContentStat;

namespace Meta.Tests.Economy;

public sealed class PaymentAnalyticsTests
{
    /// <summary>
    /// One reward of each kind, so a payment yields a currency line, a shard line and an item line
    /// that can be told apart.
    /// </summary>
    private static LootBoxUnionOpeningResult Content() =>
        new([ItemUnion.Wrap(Item(9, "mage"))], [new StackableItemAmount(KnightCards, 10)], [new Money(Soft, 100)], []);

    /// <summary>
    /// Other registered actions are filtered out and the order of registration is kept, which the
    /// tests rely on when they compare lines by position. Values stay boxed, so a caller must cast
    /// to the exact type that was recorded.
    /// </summary>
    private static Dictionary<string, object>[] Lines(Recorder analytics) =>
    [
        .. analytics.Sink.RegisteredActions.OfType<Veltrix.Domain.Analytics.TrackAnalyticsEventAction>()
            .Select(static e => e.Properties.ToDictionary(static p => p.Key, static p => p.Value)),
    ];

    [Fact]
    public void A_store_offer_records_its_currency_shard_and_item_lines_over_one_base_value()
    {
        var world = new EconomyWorld();
        var analytics = new Recorder(world);
        var offer = world.Player.Shop.Offers.FindById("starter").Value;

        AnalyticsExtensions.TrackPaymentOfferContent(analytics, EconomyFixture.Catalog, world.Player.Inventory, "t-7", offer, Content());

        var lines = Lines(analytics);
        Assert.Equal(["soft", "knight_cards", "mage"], lines.Select(static l => (string)l["resource"]));
        Assert.Equal(["soft", "shard_robot", "unknown"], lines.Select(static l => (string)l["resource_type"]));
        // Each share is the line's own value over the base value of 2.1: the 100 soft count for
        // 0.1 (0.1 / 2.1 = 0.0476) and the 10 knight cards for 2 (2 / 2.1 = 0.9524). The mage has
        // no price to contribute, so it still gets a line, but with type "unknown" and share 0.
        Assert.Equal([0.0476f, 0.9524f, 0f], lines.Select(static l => MathF.Round((float)l["resource_share"], 4)));
        // These fields describe the whole offer and are repeated on each line, so summing
        // price_usd over the lines would count the payment three times. The base price is a
        // computed sum and needs rounding; the other floats are compared exactly.
        Assert.All(lines, static l => Assert.Equal((4.99f, 2.1f, 0.25f, "starter_pack", "starter", "t-7"),
            ((float)l["price_usd"], MathF.Round((float)l["price_base_usd"], 4), (float)l["discount"], (string)l["offer_type"], (string)l["offer_id"], (string)l["transactionId"])));
    }

    [Fact]
    public void An_offer_priced_in_game_records_nothing()
    {
        var world = new EconomyWorld();
        var analytics = new Recorder(world);

        // Neither entry is sold for real money, so both helpers return without registering. The
        // check below covers the whole sink, not only the analytics events, so any other action
        // registered here would also fail the test.
        AnalyticsExtensions.TrackPaymentOfferContent(analytics, EconomyFixture.Catalog, world.Player.Inventory, "t", world.Player.Shop.Offers.FindById("knight-deal").Value, Content());
        AnalyticsExtensions.TrackPaymentCurrencyContent(analytics, EconomyFixture.Catalog, "t", EconomyFixture.Catalog.CurrenciesShopConfig.GetCurrencyItem(Hard, "gems-coins"));

        Assert.Empty(analytics.Sink.RegisteredActions);
    }

    /// <summary>
    /// The share of the pass is its own price over the total, 4.99 / 9.99 = 0.4995, and the points
    /// take the rest, 5.00 / 9.99 = 0.5005. With no bonus there is a single line with share 1, and
    /// the separate pass price of 4.99 has no effect on it.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "battle_pass 1 1" })]
    [InlineData(10, new[] { "battle_pass 1 0.4995", "battle_season_points 10 0.5005" })]
    public void A_battle_pass_with_bonus_points_splits_its_price(int bonus, string[] expected)
    {
        var world = new EconomyWorld();
        var analytics = new Recorder(world);

        AnalyticsExtensions.TrackBattlePassPaymentContent(analytics, "season-1", "t", 9.99f, 4.99f, bonus);

        var lines = Lines(analytics);
        // The invariant culture keeps the decimal point, so the text matches on machines whose
        // locale writes a comma.
        Assert.Equal(expected, lines.Select(static l => l["resource"] + " " + l["resource_amount"] + " " + MathF.Round((float)l["resource_share"], 4).ToString(CultureInfo.InvariantCulture)));
        // The second line exists only when points were granted; its price is the remainder, 9.99 -
        // 4.99 = 5.
        if (bonus > 0)
            Assert.Equal(5f, (float)lines[1]["resource_price_usd"], 4);
    }

    /// <summary>
    /// The helpers run while this table is being built, so an exception in one breaks the data for
    /// the whole theory, not a single row. Grade takes the rank first and the level second:
    /// Grade(1, 3) is written as lvl_3|rank_1. A missing specialization drops its suffix in the
    /// stat text but stays as an explicit null in the JSON.
    /// </summary>
    public static TheoryData<string, string, string> Stats => new()
    {
        { "with a specialization", AnalyticsExtensions.ToEquipStat(new Stat("mage", Rarity.Epic, new Grade(1, 3), "tank")), "lvl_3|rank_1|Epic_tank" },
        { "without one", AnalyticsExtensions.ToEquipStat(new Stat("mage", Rarity.Epic, new Grade(1, 3), null)), "lvl_3|rank_1|Epic" },
        { "an empty stat", AnalyticsExtensions.ToEquipStat(Stat.Empty), "" },
        { "parameters lower-cased whole", AnalyticsExtensions.GetEquipParam(new Stat("Mage", Rarity.Epic, new Grade(1, 3), null)),
            """{"name":"mage","rarity":"epic","level":3,"rank":1,"specialization":null}""" },
        { "no transaction type of no kind", AnalyticsExtensions.GetTransactionType(SatchelContentType.None), "" },
        { "a character level-up", AnalyticsExtensions.GetTransactionType(SatchelContentType.Character), "levelup_character" },
    };

    [Theory]
    [MemberData(nameof(Stats))]
    public void Content_statistics_are_written_as_the_backend_reads_them(string what, string actual, string expected)
    {
        Assert.True(expected == actual, what + ": " + actual);
    }

    [Fact]
    public void Level_ups_name_a_characters_statistics_and_an_equipments_movement_has_its_type_alone()
    {
        // The knight's stored Level equals the level in the Grade passed below, and the sword
        // carries no Level at all, which its movement does not need.
        var world = new EconomyWorld(items: [Item(1, "knight", ("Level", 2)), Item(2, "sword")]);
        var analytics = new Recorder(world);
        var inventory = world.Player.Inventory;

        AnalyticsExtensions.CreateResourceMovementForLevelUp(analytics, SatchelContentType.Character, inventory, EconomyFixture.Catalog, new Grade(1, 2), inventory.GetItemWithId(ItemId.ValueOf(1)));
        AnalyticsExtensions.CreateResourceMovementForLevelUp(analytics, SatchelContentType.Equipment, inventory, EconomyFixture.Catalog, new Grade(1, 2), inventory.GetItemWithId(ItemId.ValueOf(2)));

        // A character's movement names the item with its level, rank, rarity and specialization.
        // For equipment the transaction type fills both places, so the item cannot be identified
        // from the entry.
        Assert.Equal(["levelup_character knight|lvl_2|rank_1|Common_warrior", "levelup_equipment levelup_equipment"], analytics.Movements);
    }

    [Fact]
    public void Level_prices_of_no_kind_are_the_equipments()
    {
        // The first list prices characters and the second equipment; the last argument of
        // LevelPrice is the dollar price. The two lists differ only in that number, so the result
        // shows which one was read.
        var prices = new SatchelRarityPriceDefinition(
            new ReadOnlyArray<LevelPrice>([new LevelPrice(new Grade(1, 2), 0, 0, 0, 1.5f)]),
            new ReadOnlyArray<LevelPrice>([new LevelPrice(new Grade(1, 2), 0, 0, 0, 0.5f)]));

        // A content type of None falls through to the equipment list and gives 0.5. Grade(2, 2) is
        // in neither list, and the lookup answers 0 instead of throwing.
        Assert.Equal(
            (1.5f, 0.5f, 0.5f, 0f),
            (AnalyticsExtensions.GetLevelDollarPrice(prices, new Grade(1, 2), SatchelContentType.Character),
             AnalyticsExtensions.GetLevelDollarPrice(prices, new Grade(1, 2), SatchelContentType.Equipment),
             AnalyticsExtensions.GetLevelDollarPrice(prices, new Grade(1, 2), SatchelContentType.None),
             AnalyticsExtensions.GetLevelDollarPrice(prices, new Grade(2, 2), SatchelContentType.Character)));
    }

    [Fact]
    public void A_loot_box_reward_is_income_by_currency_and_shard_kind()
    {
        var world = new EconomyWorld();
        var analytics = new Recorder(world);
        // The movement is opened first because TrackLootBoxReward only adds income to the one it
        // is given; the recorder keeps it and shows the additions later.
        var movement = analytics.TrackResourceMovementEvent("chest_open", "box");
        // Knight cards and soft each appear twice with another entry between them, so the expected
        // text holds only if amounts are summed by kind and not merely merged with a neighbour.
        var result = new LootBoxUnionOpeningResult(
            [], [new StackableItemAmount(KnightCards, 2), new StackableItemAmount(SwordCards, 3), new StackableItemAmount(Talent, 1), new StackableItemAmount(KnightCards, 1)],
            [new Money(Soft, 4), new Money(Hard, 1), new Money(Soft, 6)], []);

        AnalyticsExtensions.TrackLootBoxReward(movement, result, EconomyFixture.Catalog, world.Player.Inventory, ignoreCurrencies: false);

        // Soft is 4 + 6 = 10 and knight cards 2 + 1 = 3. Currencies come before stackables, and
        // each kind keeps the place where it first appeared.
        Assert.Equal(["chest_open box +10 soft +1 hard +3 knight_cards +3 sword_cards +1 talent"], analytics.Movements);
    }
}

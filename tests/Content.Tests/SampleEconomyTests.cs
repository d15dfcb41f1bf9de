/*
 * Pins the values that the server catalog yields from the sample content: currency shop, daily
 * deals, taverns, player levels, chests and drop weights. Each test takes one section of a shared,
 * once-built Catalog and compares it with literals, so a change to the sample needs the matching
 * change here. The tests only read from the catalog and can run in any order. Items and Packs turn
 * the catalog's indexable arrays into sequences or tuples that Assert.Equal can compare element by
 * element.
 */
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.StackableItems;

namespace Content.Tests;

/// <summary>The meta economy the server catalog reads from the sample: what the lobby's shop and rewards are built on.</summary>
public class SampleEconomyTests
{
    /// <summary>
    /// Static because xunit creates a new instance of the class for each test, while the sample
    /// need be loaded and built only once. If loading or building throws, the tests that touch this
    /// field fail with a TypeInitializationException, whose inner exception holds the cause.
    /// </summary>
    private static readonly ISatchelServerCatalog Catalog = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());

    [Fact]
    public void The_currency_shop_holds_a_pack_of_each_price_type_per_currency_in_priority_order()
    {
        var shop = Catalog.CurrenciesShopConfig;

        // Sequences are compared position by position, so the order is pinned along with the ids.
        // The soft list starts with its video pack and the hard list with its free one, so neither
        // follows the order of the price types.
        Assert.Equal(
            [("hard-free", PriceType.Free), ("hard-video", PriceType.VideoAd), ("hard-store", PriceType.Real), ("hard-for-soft", PriceType.InGame)],
            Packs(shop.HardItems));
        Assert.Equal(
            [("soft-video", PriceType.VideoAd), ("soft-for-hard", PriceType.InGame), ("soft-free", PriceType.Free), ("soft-store", PriceType.Real)],
            Packs(shop.SoftItems));
        Assert.Equal(("vantor.hard_pack", 80), (shop.GetCurrencyItem(Currencies.Hard, "hard-store").Sku, shop.GetCurrencyItem(Currencies.Hard, "hard-store").Amount));
        Assert.Equal(new Price(20, Currencies.Hard), shop.GetCurrencyItem(Currencies.Soft, "soft-for-hard").Price);
        // The floats are compared without a tolerance, so each value read must round to exactly
        // the same float as its literal.
        Assert.Equal((0.01f, 0.001f), (shop.HardDollarPrice, shop.SoftDollarPrice));
    }

    [Fact]
    public void The_daily_deals_hold_three_slots_and_their_schedule()
    {
        var deals = Catalog.DailyDealsConfig;

        Assert.Equal(3, deals.DailyDealSlots.Length);
        Assert.Equal([0, 12], deals.RefreshTimeShifts);
        Assert.Equal((8, 50f), (deals.MaxRerollCount, deals.GetPrice(Currencies.Soft, Currencies.Hard)));
        ref readonly var first = ref deals.GetDailyDealDefinitionById("deal-1");
        // The argument of GetLootBoxId decides the box: 1 gives gold-chest and 2 already gives
        // daily-deal-shards, so both sides of the switch are pinned.
        Assert.Equal((1, "soft", "gold-chest", "daily-deal-shards"), (first.UnlockLevel, first.PriceCurrency, first.GetLootBoxId(1), first.GetLootBoxId(2)));
        // The desktop plays no ads: every slot is paid in a currency.
        Assert.Equal(
            [("deal-1", PriceType.InGame, "soft"), ("deal-2", PriceType.InGame, "soft"), ("deal-3", PriceType.InGame, "hard")],
            Enumerable.Range(0, deals.DailyDealSlots.Length).Select(i => (deals.DailyDealSlots[i].Id, deals.DailyDealSlots[i].PriceType, deals.DailyDealSlots[i].PriceCurrency)));
    }

    [Fact]
    public void Three_taverns_start_at_their_first_band_and_the_bands_carry_their_settings()
    {
        var taverns = Catalog.TavernConfig;

        Assert.Equal((0, 5000), (taverns.Min, taverns.Max));
        Assert.Equal(
            [("cellar-tavern", 1), ("market-tavern", 2), ("harbour-tavern", 3)],
            Enumerable.Range(0, taverns.Taverns.Length).Select(i => (taverns.Taverns[i].Id, (int)taverns.Taverns[i].Number)));
        // These are the lower bounds of the rating bands, and the lookups below depend on them: a
        // rating belongs to the band with the highest bound not above it.
        Assert.Equal([0, 200, 500, 1500], Enumerable.Range(0, taverns.RatingConfigs.Length).Select(i => taverns.RatingConfigs[i].MinRating));
        // 1499 is the last rating before the band that starts at 1500, so it still gives the
        // second tavern and not harbour-tavern.
        Assert.Equal("market-tavern", taverns.GetTavernByRating(1499).Id);
        var first = taverns.GetRatingEntryDefinition(0);
        Assert.Equal((true, TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(1)), (first.LocalBattlesOnly, first.MmMaxWaitingTime, first.WindowExpandTime));
        // 250 lies between the bounds 200 and 500, so it reads the second band, and the next band
        // after it starts at 500.
        var second = taverns.GetRatingEntryDefinition(250);
        Assert.Equal([new TavernDeviation(10, 50, 50), new TavernDeviation(20, 100, 100)], [second.TavernDeviations[0], second.TavernDeviations[1]]);
        Assert.Equal(500, taverns.GetNextRatingEntryDefinition(250).MinRating);
    }

    [Fact]
    public void The_levels_name_the_taverns_they_open_and_every_reward_converts()
    {
        var levels = Catalog.PlayerProgression;

        Assert.Equal(6, levels.Length);
        // Levels are indexed from 1, not 0. The odd levels 1, 3 and 5 open a tavern, and the even
        // ones give null.
        Assert.Equal(
            ["cellar-tavern", null, "market-tavern", null, "harbour-tavern", null],
            Enumerable.Range(1, 6).Select(i => levels[new LevelIndex(i)].Tavern));
        Assert.Equal((new LevelIndex(4), "level/4"), (levels.GetLevelByRating(1499).Level, levels.GetLevelByRating(1499).ViewId));
        Assert.True(levels[new LevelIndex(6)].IsLast);
        Assert.Null(levels[LevelIndex.First].RewardLootBox);
        // Level 1 has no reward, so the range starts at 2 and takes five levels: rewards[0]
        // belongs to level 2 and rewards[4] to level 6. A level in that range without a reward
        // would throw on Value here.
        var rewards = Enumerable.Range(2, 5).Select(i => levels[new LevelIndex(i)].RewardLootBox!.Value).ToArray();
        Assert.Equal([(Currencies.Soft, 200)], [.. Items(rewards[0].Currency).Select(static s => (s.Item, s.MinAmount))]);
        Assert.Equal("ranger", Catalog.GetDefinition(rewards[1].Characters[0]).Id);
        Assert.Equal("iron-mace", Catalog.GetDefinition(rewards[2].Equipment[0]).Id);
        Assert.Equal([(StackableItemId.ValueOf("shard"), 10)], [.. Items(rewards[3].Shards).Select(static s => (s.Item, s.MinAmount))]);
        Assert.Equal("shop-gold-chest", rewards[4].Chests[0]);
    }

    [Fact]
    public void The_chests_of_every_kind_are_read_with_their_prices_times_and_overrides()
    {
        var chests = Catalog.ChestsConfig;

        Assert.Equal(("battle-chest", ChestType.Battle), (chests.GetBattleChestsByType(ChestType.Battle).Id, chests.BattleChest.Type));
        Assert.Equal(("victory-chest", "ads-chest", "common-chest"), (chests.VictoryChest.Id, chests.AdsChest.Id, chests.CommonChests[0].Id));
        ref readonly var gold = ref chests.GetChestById("shop-gold-chest");
        Assert.Equal((new Price(60, Currencies.Hard), true, 2, "gold-chest"), (gold.Price, gold.IsNew, gold.MinLevel, gold.LootBoxId));
        Assert.Equal(("gold-chest", "wooden-chest"), (chests.GetChestById("shop-wooden-chest").GetLootBoxId(1), chests.GetChestById("shop-wooden-chest").GetLootBoxId(2)));
        // The box does not simply improve as the argument grows: 4 gives wooden-chest, 5 gives
        // gold-chest and 55 gives wooden-chest again. The values 4 and 5 stand on either side of
        // one switch.
        Assert.Equal(("wooden-chest", "gold-chest", "wooden-chest"), (chests.BattleChest.GetLootBoxId(4), chests.BattleChest.GetLootBoxId(5), chests.BattleChest.GetLootBoxId(55)));
        ref readonly var weekend = ref chests.GetTempChestById("weekend-chest");
        Assert.Equal(
            (new DateTime(2026, 5, 8, 9, 0, 0, DateTimeKind.Utc), TimeSpan.FromDays(2), 25, 10),
            (weekend.ActivationTimes[1], weekend.Duration, weekend.Chance, weekend.MaxLevel));
        Assert.Equal((GuaranteedChestType.Shards, 50), (chests.GetGuaranteedChestById("shard-guaranteed-chest").Type, chests.GuaranteedChests[0].GuaranteedShardsAmount));
        // MaxLevel reads as int.MaxValue here, so no level lies above this chest's range.
        Assert.Equal((GuaranteedChestType.Content, 5, int.MaxValue), (chests.GuaranteedContentChests[0].Type, chests.GuaranteedContentChests[0].GuaranteedOpensCount, chests.GuaranteedContentChests[0].MaxLevel));
    }

    [Fact]
    public void The_drop_weights_of_the_shop_chests_loot_boxes_are_read_as_authored()
    {
        var weights = Catalog.GachaProbabilitiesConfig;

        Assert.True(weights.HasLootBox("wooden-chest"));
        // HasLootBox answers false for gold-chest although the lookups below find content and
        // shard weights under that same id. The two kinds of lookup therefore can't stand in for
        // each other.
        Assert.False(weights.HasLootBox("gold-chest"));
        Assert.Equal(20f, weights.ContentProbabilities[0].RarityProbabilities![Rarity.None]);
        Assert.Equal(0.5f, weights.GetContentProbabilitiesByLootBoxId("gold-chest", SatchelContentType.Character).RarityProbabilities![Rarity.Mythical]);
        Assert.Equal("gold-chest-equipment", weights.GetContentProbabilitiesByLootBoxId("gold-chest", SatchelContentType.Equipment).Id);
        Assert.Equal(("ranger", 2.5f), (weights.GetShardsProbabilitiesByLootBoxId("gold-chest").FeaturedContent, weights.GetShardsProbabilitiesByLootBoxId("gold-chest").FeaturedWeight));
    }

    /// <summary>
    /// Walks the array by Length and indexer, which gives the tests a sequence to run LINQ on. An
    /// empty array gives an empty sequence.
    /// </summary>
    private static IEnumerable<T> Items<T>(ReadOnlyArray<T> array) => Enumerable.Range(0, array.Length).Select(i => array[i]);

    /// <summary>
    /// Keeps just the id and price type of each pack, in the array's order. Amounts, skus and
    /// prices are left out, so the shop test checks some of those through GetCurrencyItem.
    /// </summary>
    private static (string, PriceType)[] Packs(Vantor.Foundation.ReadOnlyArray<CurrencyShopItemDefinition> items) =>
        [.. Enumerable.Range(0, items.Length).Select(i => (items[i].Id, items[i].PriceType))];
}

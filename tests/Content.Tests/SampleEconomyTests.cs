using Vantor.Content;
using Vantor.Meta.Model;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;

namespace Content.Tests;

/// <summary>The meta economy the server catalog reads from the sample: what the lobby's shop and rewards are built on.</summary>
public class SampleEconomyTests
{
    private static readonly ISatchelServerCatalog Catalog = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());

    [Fact]
    public void The_currency_shop_holds_a_pack_of_each_price_type_per_currency_in_priority_order()
    {
        var shop = Catalog.CurrenciesShopConfig;

        Assert.Equal(
            [("hard-free", PriceType.Free), ("hard-video", PriceType.VideoAd), ("hard-store", PriceType.Real), ("hard-for-soft", PriceType.InGame)],
            Packs(shop.HardItems));
        Assert.Equal(
            [("soft-video", PriceType.VideoAd), ("soft-for-hard", PriceType.InGame), ("soft-free", PriceType.Free), ("soft-store", PriceType.Real)],
            Packs(shop.SoftItems));
        Assert.Equal(("vantor.hard_pack", 80), (shop.GetCurrencyItem(Currencies.Hard, "hard-store").Sku, shop.GetCurrencyItem(Currencies.Hard, "hard-store").Amount));
        Assert.Equal(new Price(20, Currencies.Hard), shop.GetCurrencyItem(Currencies.Soft, "soft-for-hard").Price);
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
        Assert.Equal((1, "soft", "gold-chest", "wooden-chest"), (first.UnlockLevel, first.PriceCurrency, first.GetLootBoxId(1), first.GetLootBoxId(2)));
        Assert.Equal(PriceType.VideoAd, deals.GetDailyDealDefinitionById("deal-3").PriceType);
    }

    private static (string, PriceType)[] Packs(Vantor.Foundation.ReadOnlyArray<CurrencyShopItemDefinition> items) =>
        [.. Enumerable.Range(0, items.Length).Select(i => (items[i].Id, items[i].PriceType))];
}

/*
 * Checks the values that shop items work out from catalog definitions, held inventory items and
 * the player: price, availability, time limits and openings left. It also covers category
 * positions, the gate for a shown item and the text of store prices. Most tests build their own
 * EconomyWorld and read one item from it. ProductPriceFormatter holds its culture cache and region
 * source in static members, so the cache is cleared before and after each test and the class
 * belongs to a collection that doesn't run in parallel.
 */
using System.Globalization;
using Meta.Tests.Economy;
using TestSupport;
using TQ.IAP;
using Vantor.Meta.Backend;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Veltrix.Domain.Model.Items;
using static TestSupport.MetaPlayers;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Meta.Tests.ShopModels;

/// <summary>The shop's item kinds over the economy catalog, and the store price formatter.</summary>
[Collection(PriceFormatterCollection.Name)]
public sealed class ShopItemsTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 5, 1, 11, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The cache is static, so a culture left by an earlier test would spare the formatter a search
    /// and upset the count in the store price test.
    /// </summary>
    public ShopItemsTests() => ProductPriceFormatter.CachedCultures.Clear();

    public void Dispose()
    {
        ProductPriceFormatter.CachedCultures.Clear();
        ProductPriceFormatter.Regions = Default;
    }

    private static readonly Func<IEnumerable<(CultureInfo, string)>> Default = ProductPriceFormatter.Regions;

    public static TheoryData<string, bool, PriceType, string, bool, string> Offers => new()
    {
        // offer, activated, price type, price text, has an old price, price currency
        { "knight-deal", true, PriceType.InGame, "30", false, "soft" },
        { "starter", true, PriceType.Real, "", false, "Store.Gems" },
        { "knight-deal", false, PriceType.InGame, "30", false, "soft" },
    };

    /// <summary>
    /// An in-game price has its text from the start, while a real-money price stays empty until
    /// SetPriceString supplies the store's text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void An_offer_shows_its_price_kind_and_a_store_price_only_once_resolved(string id, bool activated, PriceType type, string price, bool hasOld,
        string currency)
    {
        var world = new EconomyWorld();
        var offer = EconomyBackend.Offer(world.Player, id);
        if (activated)
        {
            EconomyBackend.Activate(offer, Now);
        }

        var item = new OfferShopItem(offer, world.Player);

        Assert.Equal((type, price, hasOld, currency), (item.PriceType, item.PriceString, item.HasOldPrice, item.PriceCurrency));
        Assert.Equal(activated, item.IsActive);
        // No duration: an activated offer never finishes; a never-activated one has the smallest activation time.
        Assert.Null(item.FinishTime);
        Assert.Equal(activated ? new DateTimeOffset(Now) : DateTimeOffset.MinValue, item.ActivationTime);
        if (type == PriceType.Real)
        {
            // For a store offer PriceAmount is 1 and says nothing about the cost, which is in
            // DollarPrice.
            Assert.Equal((1, 4.99f, 0), (item.PriceAmount, item.DollarPrice, item.Discount));
            item.SetPriceString("4.99 USD");
            Assert.Equal("4.99 USD", item.PriceString);
        }
        else
        {
            // The 5 belongs to what the offer contains; its price is the 30 of the data row.
            Assert.Equal("soft_5", Vantor.Analytics.AnalyticsPaymentFunnel.GetContent(item));
        }
    }

    public static TheoryData<ProductType, int> Categories => new()
    {
        { ProductType.Offer, 0 },
        { ProductType.LuckyWheel, 1 },
        { ProductType.Currency, 4 },
        { ProductType.HardCurrency, 5 },
        { ProductType.None, 5 },
    };

    /// <summary>
    /// HardCurrency and None both get 5, one after Currency's 4, and not -1, so a caller can't
    /// detect a missing category by testing for a negative number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Categories))]
    public void A_category_is_found_at_its_screen_position_and_a_missing_one_past_the_end(ProductType type, int index)
    {
        Assert.Equal(index, ShopScreenData.GetCategoryIndex(type));
        Assert.Equal(4, ShopScreenData.CurrencyCategoryIndex());
    }

    public static TheoryData<string, int, int, bool, bool, bool, string> Deals => new()
    {
        // slot, content type, rating, locked, for sale, unavailable, the good it sells (type, id, amount; empty for none)
        { "deal-locked", 2, EconomyFixture.Level3Rating, false, true, false, "Currency soft 30" },
        { "deal-locked", 2, EconomyFixture.Level3Rating - 1, true, false, false, "Currency soft 30" },
        { "deal-coins", 0, 0, false, false, true, "" },
        { "deal-coins", 1, 0, false, true, false, "UncertainShard soft 30" },
    };

    /// <summary>
    /// The rating limit is inclusive: Level3Rating unlocks the deal and one point less keeps it
    /// locked. A locked deal still reports its content, whereas content type 0 makes the deal
    /// unavailable and its reward empty. Either state is enough to take it off sale.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deals))]
    public void A_daily_deal_unlocks_at_exactly_its_rating_and_sells_its_content_as_the_good_of_its_kind(string slot, int contentType, int rating, bool locked,
        bool forSale, bool unavailable, string good)
    {
        // Content, amount and price are attributes of the held item, so the price of 7 hard
        // checked at the end comes from here.
        var held = Item(5, slot, ("ContentType", contentType), ("ContentId", contentType == 0 ? "" : "soft"), ("ContentAmount", 30),
            ("PriceAmount", 7), ("PriceCurrency", "hard"));
        var world = new EconomyWorld(items: [held]);
        var item = world.Player.Inventory.GetItemWithId(ItemId.ValueOf(5));

        var deal = new DailyDealShopItem(EconomyFixture.Catalog.DailyDealsConfig.GetDailyDealDefinitionById(slot), item, EconomyFixture.Catalog, rating);

        Assert.Equal((locked, forSale, unavailable), (deal.IsLocked, deal.IsForSale, deal.Unavailable));
        // An empty reward joins to an empty string, which is what the unavailable row expects. The
        // cast requires each reward to have an amount.
        Assert.Equal(good, string.Join(", ", deal.Reward.Items.Select(static r => r.Type + " " + r.Id + " " + ((IAmountableReward)r).Amount)));
        Assert.Equal(("hard", 7, 5), (deal.PriceCurrency, deal.PriceAmount, deal.ItemId));
    }

    /// <summary>
    /// The limit is 10 and the result isn't clamped: 10 - 0 gives 10, and 10 - 12 gives -2.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(12, -2)]
    public void A_guaranteed_chest_counts_its_openings_left_at_once_and_below_zero_when_opened_more(int opened, int remaining)
    {
        // The number of openings is read from JSON in the player's profile, here
        // {"shard-chest":12} for the second row, while the expiry comes from the inventory item.
        var world = new EconomyWorld(profile: Bundle(("chest/history", "{\"shard-chest\":" + opened + "}")),
            items: [Item(3, "shard-chest", ("expire-at", Now.AddHours(1).ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture)))]);
        var stub = new StubPlayerModel { Player = world.Player };
        var definition = EconomyFixture.Catalog.ChestsConfig.GetGuaranteedChestById("shard-chest");

        var chest = new GuaranteedChestShopItem(definition, world.Player.Inventory.GetItemWithId(ItemId.ValueOf(3)), new ReceivedReward([], []), Now, stub,
            EconomyFixture.Catalog);

        Assert.Equal((remaining, true, Now.AddHours(1)), (chest.RemainingOpenCount, chest.IsActive, chest.ExpireAt));
        // Whether the chest is active depends on the time passed in. It expires at 12:00, so it is
        // active at 11:00 and no longer after a refresh with 13:00.
        chest.Refresh(definition, world.Player.Inventory.GetItemWithId(ItemId.ValueOf(3)), Now.AddHours(2));
        Assert.False(chest.IsActive);
    }

    /// <summary>
    /// Prices are rounded to whole units: 4.99 becomes 5, 1.79 becomes 2 and 999.6 becomes 1000,
    /// which then gains a group separator. An unknown code returns the store's own text unrounded
    /// and leaves no cache entry.
    /// </summary>
    [Fact]
    public void A_store_price_is_formatted_in_the_culture_of_its_currency_found_once_and_an_unknown_code_keeps_the_stores_text()
    {
        var searches = 0;
        // Counts how often the regions are listed. The first EUR price and the USD price cost one
        // search each, and the second EUR price uses the cached culture, hence 2.
        ProductPriceFormatter.Regions = () =>
        {
            searches++;
            return [(Culture("€", ","), "EUR"), (Culture("$", "."), "USD")];
        };

        Assert.Equal("€5", ProductPriceFormatter.GetFormattedPrice(Product("EUR", 4.99m, "4.99 EUR")));
        Assert.Equal("$1.000", ProductPriceFormatter.GetFormattedPrice(Product("USD", 999.6m, "999.60 USD")));
        Assert.Equal("€2", ProductPriceFormatter.GetFormattedPrice(Product("EUR", 1.79m, "1.79 EUR")));
        Assert.Equal(2, searches);
        Assert.Equal("12.00 XTS", ProductPriceFormatter.GetFormattedPrice(Product("XTS", 12m, "12.00 XTS")));
        Assert.False(ProductPriceFormatter.CachedCultures.ContainsKey("XTS"));
        // A missing product and a product without metadata both give an empty string instead of an
        // exception.
        Assert.Equal(string.Empty, ProductPriceFormatter.GetFormattedPrice(null));
        Assert.Equal(string.Empty, ProductPriceFormatter.GetFormattedPrice(new Product(new ProductDefinition("a", "a", TQ.IAP.ProductType.Consumable))));
    }

    /// <summary>
    /// With nothing locked Wait is complete at once, so callers may await it without first asking
    /// whether an item is being shown.
    /// </summary>
    [Fact]
    public void The_shown_item_gate_waits_until_it_is_released()
    {
        var gate = new ShowShopItemModel();
        Assert.True(gate.Wait().IsCompleted);

        gate.Lock(new ChestShopItem(EconomyFixture.Catalog.ChestsConfig.GetChestById("gold-chest"), new ReceivedReward([], []), false));
        var waiting = gate.Wait();
        Assert.False(waiting.IsCompleted);
        gate.Unlock();

        Assert.True(gate.Wait().IsCompleted);
    }

    /// <summary>
    /// Works on a clone because the invariant culture is read-only. Pattern 0 puts the symbol
    /// directly before the number, as in "€5". The decimal digits stay at the invariant two, so
    /// leaving them out is the formatter's doing.
    /// </summary>
    private static CultureInfo Culture(string symbol, string group)
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.CurrencySymbol = symbol;
        culture.NumberFormat.CurrencyGroupSeparator = group;
        culture.NumberFormat.CurrencyPositivePattern = 0;
        return culture;
    }

    /// <summary>
    /// The text is the store's own rendering of the price, which the formatter falls back on when
    /// it finds no culture for the code.
    /// </summary>
    private static Product Product(string code, decimal price, string text) =>
        new(new ProductDefinition("sku", "sku", TQ.IAP.ProductType.Consumable), new ProductMetadata(text, "title", "", code, price));
}

/// <summary>
/// Keeps these tests from running beside other collections, which could otherwise use the formatter
/// while its region source is replaced.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PriceFormatterCollection
{
    public const string Name = "price formatter";
}

/*
 * Checks how the currency shop, the daily deals and single prices are read from a catalog. Root
 * builds a catalog from items and settings, an extractor runs over it, and the test compares the
 * definitions with those expected and the errors, as Texts shows them, with a list. Dollar prices
 * and refresh hours come from the settings, so their errors name Settings, while those of packs
 * and deal slots name the blueprint. The shop extractor is also given a product list, against
 * which real-money packs are checked.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class CurrencyShopAndDailyDealsTests
{
    /// <summary>
    /// A pack sold for real money is matched on the SKU, the second value, and not on the first:
    /// its PriceCurrency says "sku.small", not "small".
    /// </summary>
    private static readonly InAppProductsMetaDefinition[] Products = [new("small", "sku.small", 0.99f), new("big", "sku.big", 4.99f)];

    /// <summary>
    /// The shop extractor requires both settings, so tests that expect no other errors have to pass
    /// them.
    /// </summary>
    private static readonly (string, BundleValue)[] DollarPrices = [("Shop/HardDollarPrice", 0.01), ("Shop/SoftDollarPrice", 0.001)];

    [Fact]
    public void Packs_are_read_by_price_type_and_sorted_by_priority_keeping_catalog_order_among_equals()
    {
        var root = Root(
        [
            Pack("h-store", "hard_item", "Real", priority: 5, ("PriceCurrency", "sku.small")),
            Pack("h-soft", "hard_item", "ingame", priority: 1, ("PriceCurrency", "soft"), ("PriceAmount", 500)),
            Pack("h-free", "hard_item", "Free", priority: 1),
            Pack("h-video", "hard_item", "VideoAd", priority: 0),
            Pack("s-hard", "soft_item", "InGame", priority: 2, ("PriceCurrency", "hard"), ("PriceAmount", 20)),
        ], DollarPrices);

        CurrencyShopItemExtractor.Extract(root, Products, out var shop);

        Assert.Empty(root.Errors);
        // Priorities 0, 1, 1, 5 in ascending order. The two packs with priority 1 keep their
        // catalog order, so the sort has to be stable. The soft pack is absent because each
        // currency has its own list.
        Assert.Equal(["h-video", "h-soft", "h-free", "h-store"], Ids(shop.HardItems));
        Assert.Equal((0.01f, 0.001f), (shop.HardDollarPrice, shop.SoftDollarPrice));
        // PriceCurrency is read according to the price type: for Real it is a SKU and the price
        // stays default, for InGame it is a currency that makes a Price with the amount, and Free
        // uses neither.
        var byId = (Store: shop.GetCurrencyItem(Currencies.Hard, "h-store"), InGame: shop.GetCurrencyItem(Currencies.Hard, "h-soft"),
            Free: shop.GetCurrencyItem(Currencies.Hard, "h-free"));
        Assert.Equal(("sku.small", default(Price)), (byId.Store.Sku, byId.Store.Price));
        Assert.Equal(("", new Price(500, Currencies.Soft)), (byId.InGame.Sku, byId.InGame.Price));
        Assert.Equal(("", default(Price)), (byId.Free.Sku, byId.Free.Price));
        // Comparing the whole definition checks each field at once. The 10 and the active flag
        // come from Pack; the 20 is the pack's price in hard currency.
        Assert.Equal(
            new CurrencyShopItemDefinition("s-hard", PriceType.InGame, "hard", 20, Currencies.Soft, 10, true, 2),
            shop.GetCurrencyItem(Currencies.Soft, "s-hard"));
        // A free pack is valid although it has neither a SKU nor a price, so validity must not be
        // judged by those two.
        Assert.True(byId.Free.IsValid);
        Assert.False(CurrencyShopItemDefinition.Invalid.IsValid);
    }

    [Fact]
    public void A_pack_without_its_required_keys_and_a_catalog_without_dollar_prices_report_each_key()
    {
        // A missing PriceType costs two errors, one for the missing key and one for failing to
        // parse what was read in its place. "Barter" is present but unknown and costs one. The
        // settings are reported after the packs.
        var root = Root([Item("bare", "hard_item"), Pack("odd", "soft_item", "Barter", priority: 0)], []);

        CurrencyShopItemExtractor.Extract(root, Products, out var shop);

        Assert.Equal(
            [
                "pricetype: Property is missing. @ Blueprint(id=bare)",
                "pricetype: Unable to parse enum value of type Vantor.Meta.Model.PriceType from string '' @ Blueprint(id=bare)",
                "amount: Property is missing. @ Blueprint(id=bare)",
                "isactive: Property is missing. @ Blueprint(id=bare)",
                "priority: Property is missing. @ Blueprint(id=bare)",
                "pricetype: Unable to parse enum value of type Vantor.Meta.Model.PriceType from string 'Barter' @ Blueprint(id=odd)",
                "shop/harddollarprice: Property is missing. @ Settings",
                "shop/softdollarprice: Property is missing. @ Settings",
            ],
            Texts(root));
        // A pack with errors is not dropped: it stays in its list with default values and
        // inactive, so code that ignores the errors can still find it.
        Assert.Equal(
            new CurrencyShopItemDefinition("bare", PriceType.None, "", 0, Currencies.Undefined, 0, false, 0),
            shop.GetCurrencyItem(Currencies.Hard, "bare"));
    }

    /// <summary>
    /// A SKU has to be unique within one list only, and the later pack in catalog order gets the
    /// error. SKUs are compared with case, unlike price types and currency names. The last row
    /// shows that PriceCurrency of an in-game pack is not checked against the products.
    /// </summary>
    public static TheoryData<string, ItemBlueprint[], string[]> Skus => new()
    {
        { "a SKU twice among hard packs",
            [Real("first", "hard_item", "sku.small"), Real("second", "hard_item", "sku.small")],
            ["PriceCurrency: sku = sku.small is used in other shop item @ Blueprint(id=second)"] },
        { "a SKU once in each list", [Real("hard", "hard_item", "sku.small"), Real("soft", "soft_item", "sku.small")], [] },
        { "a SKU no product has", [Real("lost", "soft_item", "sku.gone")], ["PriceCurrency: sku = sku.gone for shop item was not found @ Blueprint(id=lost)"] },
        { "a SKU differing only in case", [Real("loud", "hard_item", "SKU.SMALL")], ["PriceCurrency: sku = SKU.SMALL for shop item was not found @ Blueprint(id=loud)"] },
        { "an in-game pack naming a SKU as its currency", [Pack("coins", "hard_item", "InGame", 0, ("PriceCurrency", "sku.gone"))], [] },
    };

    [Theory]
    [MemberData(nameof(Skus))]
    public void Real_money_packs_name_a_known_SKU_at_most_once_per_list(string name, ItemBlueprint[] packs, string[] errors)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var root = Root(packs, DollarPrices);

        CurrencyShopItemExtractor.Extract(root, Products, out _);

        Assert.Equal(errors, Texts(root));
    }

    [Fact]
    public void A_pack_is_found_only_in_the_list_of_its_currency()
    {
        var root = Root([Pack("pack", "hard_item", "Free", 0)], DollarPrices);
        CurrencyShopItemExtractor.Extract(root, Products, out var shop);

        // Shards have no shop list, so the currency argument is refused. Soft currency has one,
        // but the pack stands in the hard list, so there the id is refused.
        var other = Assert.Throws<ArgumentException>(() => shop.GetCurrencyItem(Currencies.Shard, "pack"));
        var missing = Assert.Throws<ArgumentException>(() => shop.GetCurrencyItem(Currencies.Soft, "pack"));

        // ArgumentException adds the parameter name in brackets to its message, so the text is cut
        // before comparing.
        Assert.Equal(("currency", "Unsupported currency type fot shop shard"), (other.ParamName, other.Message.Split(" (")[0]));
        Assert.Equal(("id", "Unable to find currency item with id `pack`"), (missing.ParamName, missing.Message.Split(" (")[0]));
    }

    /// <summary>
    /// Leaving the setting out gives the single hour 0 without an error, while an explicit empty
    /// list is an error and leaves no hours. Hours are sorted, so 18, 6 becomes 6, 18. A piece that
    /// cannot be parsed counts as 0 and is reported, which turns "0,noon" into 0, 0.
    /// </summary>
    public static TheoryData<string, BundleValue?, int[], string[]> Shifts => new()
    {
        { "absent", null, [0], [] },
        { "a comma text", "0,12", [0, 12], [] },
        { "an unordered list", new BundleIntArrayValue([18, 6]), [6, 18], [] },
        { "a piece that is no integer", "0,noon", [0, 0], ["dailydeals/refreshtimeshifts: Unable to parse int value 'noon'. @ Settings"] },
        { "an explicit empty list", new BundleIntArrayValue([]), [], ["dailydeals/refreshtimeshifts: At least one refresh hour is required @ Settings"] },
        { "a value of another kind", true, [], ["dailydeals/refreshtimeshifts: Can't convert property value from Boolean to int[]. @ Settings"] },
    };

    [Theory]
    [MemberData(nameof(Shifts))]
    public void The_refresh_hours(string name, BundleValue? value, int[] hours, string[] errors)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var root = Root([], value is null ? [] : [("DailyDeals/RefreshTimeShifts", value)]);

        DailyDealsExtractor.Extract(root, out DailyDealsConfig deals);

        Assert.Equal(hours, deals.RefreshTimeShifts);
        Assert.Equal(errors, Texts(root));
    }

    [Fact]
    public void The_deal_settings_default_and_the_slots_open_their_loot_box_or_its_override()
    {
        // Slots accept only overrides tagged daily_deal_slot_override, the reverse of chests. So
        // opening 1 gives first-box, while opening 2 still gives box, because the item meant for
        // it is tagged override_chest.
        var root = Root(
        [
            Item("deal-1", "daily_deal_slot", ("UnlockLevel", 2), ("PriceType", "InGame"), ("PriceCurrency", "soft"), ("LootBoxId", "box")),
            Item("deal-1_override", "daily_deal_slot_override", ("LootBoxId", "first-box"), ("OverrideOpenNumber", 1)),
            Item("deal-1_override_2", "override_chest", ("LootBoxId", "chest-box"), ("OverrideOpenNumber", 2)),
            Item("deal-2", "daily_deal_slot"),
        ], []);

        DailyDealsExtractor.Extract(root, out DailyDealsConfig deals);

        // No settings are given, so these are the defaults, and none of them appears among the
        // errors below.
        Assert.Equal((10, 0.01f, 1f, 1f, 1f), (deals.MaxRerollCount, deals.SoftPriceInHard, deals.SoftPriceInSoft, deals.HardPriceInHard, deals.HardPriceInSoft));
        ref readonly var slot = ref deals.GetDailyDealDefinitionById("deal-1");
        Assert.Equal((2, PriceType.InGame, "soft"), (slot.UnlockLevel, slot.PriceType, slot.PriceCurrency));
        Assert.Equal(("first-box", "box", "box"), (slot.GetLootBoxId(1), slot.GetLootBoxId(2), slot.GetLootBoxId(3)));
        // An unknown id is answered with the shared default definition and no exception.
        Assert.Equal(DailyDealsConfig.DefaultDailyDealDefinition, deals.GetDailyDealDefinitionById("deal-9"));
        // Only deal-2 is incomplete. Its level and price type are required, whereas its missing
        // currency and loot box go unreported.
        Assert.Equal(
            [
                "unlocklevel: Property is missing. @ Blueprint(id=deal-2)",
                "pricetype: Property is missing. @ Blueprint(id=deal-2)",
                "pricetype: Unable to parse enum value of type Vantor.Meta.Model.PriceType from string '' @ Blueprint(id=deal-2)",
            ],
            Texts(root));
    }

    /// <summary>
    /// The parameter names put the reward first and the paying currency second: SoftPriceInHard,
    /// 0.5, is the cost of one soft unit paid in hard. A shard reward paid in soft is priced like
    /// soft, and paying in shards or in an undefined currency gives 0.
    /// </summary>
    [Theory]
    [InlineData("hard", "hard", 3f)]
    [InlineData("hard", "soft", 0.5f)]
    [InlineData("soft", "hard", 40f)]
    [InlineData("soft", "soft", 2f)]
    [InlineData("soft", "shard", 2f)]
    [InlineData("shard", "hard", 0f)]
    [InlineData("undefined", "soft", 0f)]
    public void A_unit_of_a_reward_currency_is_priced_in_the_paying_one(string paying, string reward, float price)
    {
        // The four rates all differ, so swapping any two of them would make a row fail.
        var deals = new DailyDealsConfig(Array.Empty<DailyDealDefinition>(), [0], 10, SoftPriceInHard: 0.5f, SoftPriceInSoft: 2f, HardPriceInHard: 3f, HardPriceInSoft: 40f);

        Assert.Equal(price, deals.GetPrice(Currency.ValueOf(paying), Currency.ValueOf(reward)));
    }

    /// <summary>
    /// A name of only spaces counts as no currency, but the amount is kept. A missing amount is 0,
    /// and none of these rows is an error.
    /// </summary>
    [Theory]
    [InlineData(null, null, "undefined", 0)]
    [InlineData("hard", 30, "hard", 30)]
    [InlineData("", 5, "undefined", 5)]
    [InlineData("  ", 5, "undefined", 5)]
    [InlineData("Soft", null, "soft", 0)]
    public void A_price_is_a_currency_by_name_and_an_amount(string? currency, int? amount, string expectedCurrency, int expectedAmount)
    {
        var attributes = new List<(string, BundleValue)>();
        if (currency is not null)
            attributes.Add(("PriceCurrency", currency));
        if (amount is not null)
            attributes.Add(("PriceAmount", amount.Value));
        var root = Root([Item("chest", "shop_chest", [.. attributes])], []);
        // WrapItem ties the cursor to this root, so the check for no errors below covers what
        // ExtractPrice registers.
        var cursor = root.WrapItem(root.Catalog.ItemBlueprints[0]);

        var price = PriceExtractor.ExtractPrice(cursor, "PriceCurrency", "PriceAmount");

        Assert.Equal(new Price(expectedAmount, Currency.ValueOf(expectedCurrency)), price);
        Assert.Empty(root.Errors);
    }

    /// <summary>
    /// Gives a pack its required keys. The currency sold follows from the tag, with hard_item
    /// giving hard and any other tag soft. What the pack costs comes through the extra pairs, as
    /// PriceCurrency and PriceAmount.
    /// </summary>
    private static ItemBlueprint Pack(string id, string tag, string priceType, int priority, params (string, BundleValue)[] more) =>
        Item(id, tag, [("PriceType", priceType), ("Currency", tag == "hard_item" ? "hard" : "soft"), ("Amount", 10), ("IsActive", true), ("Priority", priority), .. more]);

    private static ItemBlueprint Real(string id, string tag, string sku) => Pack(id, tag, "Real", 0, ("PriceCurrency", sku));

    /// <summary>
    /// Settings are given as slash paths such as Shop/HardDollarPrice. No lookup is registered, as
    /// nothing in these tests resolves a reference to another blueprint.
    /// </summary>
    private static CatalogExtractor Root(ItemBlueprint[] items, (string, BundleValue)[] settings) =>
        CatalogExtractor.FromCatalog(MakeCatalog(items, Bundle(settings)), DefinitionRegistry.Create());

    private static string[] Ids(Vantor.Foundation.ReadOnlyArray<CurrencyShopItemDefinition> items) =>
        [.. Enumerable.Range(0, items.Length).Select(i => items[i].Id)];

    /// <summary>
    /// Keeps the order of registration, so the expected lists also fix the order in which the
    /// extractors read their keys.
    /// </summary>
    private static string[] Texts(CatalogExtractor root) =>
        [.. root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage + " @ " + e.Location)];
}

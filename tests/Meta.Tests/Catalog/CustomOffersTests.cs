/*
 * Checks how CustomOffersExtractor builds the offer collection from items tagged "offer" and then
 * compares store SKUs with the products and the currency packs. Root puts the offers into a
 * catalog together with the one loot box they name as content, and each test runs Extract with the
 * same Products and Shop. Results are read from config.Collection and from root.Errors. An offer
 * that cannot be built leaves the collection null and the SKU checks undone, while a failed SKU
 * check only adds an error.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.Offers;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class CustomOffersTests
{
    /// <summary>
    /// "store.shared" is also sold by a soft pack, and "Store.Case" differs only in letter case
    /// from the SKU one row asks for, which must not match. "store.hard" is left out so that its
    /// row fails both checks.
    /// </summary>
    private static readonly InAppProductsMetaDefinition[] Products =
        [new("p-known", "store.known", 1.99f), new("p-shared", "store.shared", 4.99f), new("p-case", "Store.Case", 0.99f)];

    /// <summary>
    /// The price currency of a real-money pack is its store SKU. The in-game pack "soft-coins"
    /// carries "store.known" in that place, and the first row shows that it does not count as a use
    /// of the SKU.
    /// </summary>
    private static readonly CurrenciesShopConfig Shop = new(
        new CurrencyShopItemDefinition[] { Pack("hard-pack", PriceType.Real, "store.hard", Currencies.Hard) },
        new CurrencyShopItemDefinition[] { Pack("soft-pack", PriceType.Real, "store.shared", Currencies.Soft), Pack("soft-coins", PriceType.InGame, "store.known", Currencies.Soft) },
        0.01f,
        0.001f);

    /// <summary>
    /// Expected errors are listed in the order they are registered: a SKU with no product is
    /// reported before one already used by a pack, as the "store.hard" row shows. In the last row
    /// the "pooled" item has a SKU no product has, but it is tagged "offer_sku" and not "offer", so
    /// it is neither checked nor collected.
    /// </summary>
    public static TheoryData<string, ItemBlueprint[], string[]> SkuChecks => new()
    {
        { "a SKU of a product and of no pack", [StoreOffer("a", "store.known")], [] },
        { "a SKU no product has", [StoreOffer("a", "store.gone")], ["sku: sku = store.gone for offer was not found"] },
        { "a product's SKU in another letter case", [StoreOffer("a", "store.case")], ["sku: sku = store.case for offer was not found"] },
        { "a SKU a real-money soft pack sells", [StoreOffer("a", "store.shared")], ["sku: sku = store.shared should be unique, but was used in shop items"] },
        { "a hard pack's SKU no product has", [StoreOffer("a", "store.hard")],
            ["sku: sku = store.hard for offer was not found", "sku: sku = store.hard should be unique, but was used in shop items"] },
        { "offers of in-game, video-ad and pooled prices take no part",
            [PricedOffer("b", 30, "hard"), PricedOffer("c", 2, "video-ad"), PoolOffer("d"),
             new ItemBlueprint(new ItemBlueprintId("pooled"), "store.pooled", [Tag.ValueOf("offer_sku"), Tag.ValueOf("flash")], [], Prices.Empty)], [] },
    };

    /// <summary>The SKU errors point to the offer's "sku"; the offer stays in the configuration.</summary>
    [Theory]
    [MemberData(nameof(SkuChecks))]
    public void Store_skus_are_checked_against_the_products_and_the_real_money_packs(string name, ItemBlueprint[] offers, string[] errors)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var root = Root(offers);

        CustomOffersExtractor.Extract(root, out var config, Products, Shop);

        Assert.Equal(errors, root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage));
        // Each row that expects errors names its offer "a", so one fixed location fits them all.
        Assert.All(root.Errors, static e => Assert.Equal("Blueprint(id=a)", e.Location.ToString()));
        // The filter drops the "pooled" item, which lacks the "offer" tag; offers with a bad SKU
        // must still be listed.
        Assert.Equal(offers.Where(static o => o.HasTag(Tag.ValueOf("offer"))).Select(static o => o.Id.Value), config.Collection!.All.Select(static o => o.Id.Value));
    }

    [Fact]
    public void Offers_are_priced_in_hard_soft_or_video_ads_only()
    {
        // The first two offers are valid, but the unsupported currency of the third is enough to
        // lose the whole collection.
        var root = Root([PricedOffer("watch", 3, "video-ad"), PricedOffer("soft", 100, "soft"), PricedOffer("trophy", 5, "trophies")]);

        CustomOffersExtractor.Extract(root, out var config, Products, Shop);

        Assert.Null(config.Collection);
        Assert.Equal(
            ["item_blueprint_id=trophy price: There is no any offer price resolver which correspond to specified loot box currency 'trophies'"],
            root.Errors.Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage));
    }

    [Fact]
    public void A_failed_collection_registers_its_errors_and_the_extraction_goes_on_without_the_sku_checks()
    {
        // Two things are wrong here: an amount of 0 breaks the collection, and "store.gone" would
        // be reported as not found if the SKU checks ran. Its absence from the expected errors
        // shows that they did not.
        var root = Root([PricedOffer("free-watch", 0, "video-ad"), StoreOffer("a", "store.gone")]);

        CustomOffersExtractor.Extract(root, out var config, Products, Shop);
        // A read of a missing setting after the failure proves that the root cursor still works
        // and still appends to the same list.
        root.Extract("next", out int _);

        Assert.Null(config.Collection);
        Assert.Equal(
            ["item_blueprint_id=free-watch price/amount: Price amount should be positive value.", "Settings next: Property is missing."],
            root.Errors.Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage));
    }

    [Fact]
    public void A_video_ad_offer_is_described_with_its_price_and_the_game_type()
    {
        var root = Root([PricedOffer("watch", 3, "video-ad")]);

        CustomOffersExtractor.Extract(root, out var config, Products, Shop);

        var offer = Assert.Single(config.Collection!.All);
        // IsType demands this exact type, so a subclass would fail too.
        Assert.IsType<Vantor.Meta.Model.Offers.CustomOfferDescription>(offer);
        Assert.Equal(new OfferVideoAdPrice(3), Assert.IsType<StaticPriceDescription>(offer.PriceDescription).Price);
        // The container is the loot box whose id the offer gives in "content_id".
        Assert.Equal("content", offer.Container.Id.Value);
    }

    private static CatalogExtractor Root(ItemBlueprint[] offers) =>
        CatalogExtractor.FromCatalog(MakeCatalog(offers, lootBoxes: [Content]), DefinitionRegistry.Create());

    /// <summary>
    /// Scripts names this loot box by id, so Root must add it to each catalog for the offers to
    /// find their content.
    /// </summary>
    private static readonly LootBox Content = LootBox("content", Group("g", new LootBoxThingCurrency(Currency.ValueOf("soft"), 5, 5, 1, ReadonlyBundle.Empty)));

    /// <summary>
    /// Attributes shared by all offers here; the flags are given as text, not as booleans.
    /// </summary>
    private static readonly (string, BundleValue)[] Scripts =
        [("content_id", "content"), ("lua/activate", "true"), ("lua/complete", "false"), ("lua/invalidate", "false")];

    private static ItemBlueprint StoreOffer(string id, string sku) => Item(id, "offer", [.. Scripts, ("sku", sku), ("dollar_price", "1.99")]);

    /// <summary>
    /// Has a "sku_tag" in place of a "sku", so there is no SKU of its own to check.
    /// </summary>
    private static ItemBlueprint PoolOffer(string id) => Item(id, "offer", [.. Scripts, ("sku_tag", "flash"), ("dollar_price", "0.99")]);

    /// <summary>
    /// The price goes into the item's Prices and not into its attributes, which is why the item is
    /// constructed directly.
    /// </summary>
    private static ItemBlueprint PricedOffer(string id, int amount, string currency) =>
        new(new ItemBlueprintId(id), id, [Tag.ValueOf("offer")], [Bundle(Scripts)], new Prices([new Price(amount, Currency.ValueOf(currency))]));

    private static CurrencyShopItemDefinition Pack(string id, PriceType type, string priceCurrency, Currency currency) =>
        new(id, type, priceCurrency, 1, currency, 100, true, 0);
}

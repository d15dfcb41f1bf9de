using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.Offers;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// Reads the catalog's offers through the offer library, priced in the hard or the soft currency, by video ads or in
/// the store, then checks every fixed store SKU against the in-app products and the real-money currency packs.
/// </summary>
public static class CustomOffersExtractor
{
    /// <summary>The name every offer script sees its context under.</summary>
    public const string LuaScriptContextName = "p";

    private const string SkuField = "sku";

    private static readonly Func<Currency, bool> IsAllowedInGameCurrency =
        static currency => currency.Equals(Currencies.Hard) || currency.Equals(Currencies.Soft);

    /// <summary>
    /// A failed collection registers its errors and leaves <see cref="CustomOffersConfig.Collection"/> absent, with no
    /// SKU check, so the rest of the catalog is still read and reported.
    /// </summary>
    public static void Extract(
        CatalogExtractor extractor,
        out CustomOffersConfig value,
        IReadOnlyList<InAppProductsMetaDefinition> products,
        in CurrenciesShopConfig currenciesShopConfig)
    {
        ArgumentNullException.ThrowIfNull(products);
        var collection = OfferDescriptionsCollection.CollectFrom<CustomOfferDescription, CustomOfferLuaScriptContext>(
            extractor.Catalog,
            CustomOfferDescription.Parse,
            static (price, _, location) => OfferVideoAdPrice.ReadFrom(price, location),
            customCompensation: null,
            IsAllowedInGameCurrency,
            Option<TimeSpan>.None,
            LuaScriptContextName,
            Option<CustomOfferLuaScriptContext>.None);
        if (collection.IsFail)
        {
            extractor.RegisterErrors(collection.Errors);
            value = new CustomOffersConfig(null);
            return;
        }

        value = new CustomOffersConfig(collection.Value);
        Validate(extractor, collection.Value, products, currenciesShopConfig);
    }

    /// <summary>
    /// A fixed store SKU must be an in-app product's and no real-money currency pack's; both are registered at the
    /// offer's "sku". Other prices and SKU pools take no part.
    /// </summary>
    public static void Validate(
        CatalogExtractor extractor,
        OfferDescriptionsCollection<CustomOfferDescription, CustomOfferLuaScriptContext> offers,
        IReadOnlyList<InAppProductsMetaDefinition> products,
        in CurrenciesShopConfig currenciesShopConfig)
    {
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(products);
        var packs = new List<CurrencyShopItemDefinition>(currenciesShopConfig.HardItems.Length + currenciesShopConfig.SoftItems.Length);
        for (var i = 0; i < currenciesShopConfig.HardItems.Length; i++)
            packs.Add(currenciesShopConfig.HardItems[i]);
        for (var i = 0; i < currenciesShopConfig.SoftItems.Length; i++)
            packs.Add(currenciesShopConfig.SoftItems[i]);

        foreach (var offer in offers.All)
        {
            if (offer.PriceDescription is not StaticPriceDescription { Price: OfferInAppPrice inApp })
                continue;
            var sku = inApp.Sku;
            // An offer is an item or a loot box of its id; its price's SKU is in its "sku".
            IErrorLocation location = extractor.Catalog.FindItemBlueprint(new ItemBlueprintId(offer.Id.Value)).TryGetValue(out var item)
                ? item
                : new CustomErrorLocation("LootBox(id=" + offer.Id.Value + ")");
            if (!products.Any(product => string.Equals(product.Sku, sku, StringComparison.Ordinal)))
                extractor.RegisterError(new ValidationError(SkuField, "sku = " + sku + " for offer was not found", location));
            if (packs.Exists(pack => pack.PriceType == PriceType.Real && string.Equals(pack.PriceCurrency, sku, StringComparison.Ordinal)))
                extractor.RegisterError(new ValidationError(SkuField, "sku = " + sku + " should be unique, but was used in shop items", location));
        }
    }
}

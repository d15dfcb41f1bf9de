/*
 * Builds the currency shop and the daily deals, each with its own static extractor. Both find
 * items by tag, read them one at a time through a wrapped cursor, then take shop-wide or deal-wide
 * settings from the root cursor. Currency packs are also checked against the in-app products, so
 * those must be extracted first, and are sorted by priority; deal slots keep their catalog order.
 * A failed check registers an error and reading goes on, so a config comes out alongside the
 * errors.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>The currency shop: the hard packs, the soft packs, then the two dollar prices.</summary>
public static class CurrencyShopItemExtractor
{
    public static readonly BundlePath PriceTypeAttr = "PriceType";
    public static readonly BundlePath CurrencyAttr = "Currency";
    public static readonly BundlePath AmountAttr = "Amount";
    public static readonly BundlePath IsActiveAttr = "IsActive";
    public static readonly BundlePath PriceCurrencyAttr = "PriceCurrency";
    public static readonly BundlePath PriceAmountAttr = "PriceAmount";
    public static readonly BundlePath PriorityAttr = "Priority";
    /// <summary>
    /// Unlike the attributes above, the two dollar prices are settings of the whole shop and are
    /// read on the root cursor.
    /// </summary>
    public static readonly BundlePath HardDollarPriceKey = "Shop/HardDollarPrice";
    public static readonly BundlePath SoftDollarPriceKey = "Shop/SoftDollarPrice";

    /// <param name="root">The root cursor, on the catalog's settings.</param>
    /// <param name="products">The in-app products, which the SKU of every real-money pack must name.</param>
    public static void Extract(CatalogExtractor root, ReadOnlyArray<InAppProductsMetaDefinition> products, out CurrenciesShopConfig config)
    {
        // The lists are read by separate calls, each with its own set of seen SKUs, so a SKU in
        // both lists is accepted.
        var hard = ReadItems(root, ItemTags.HardCurrencyItemTag, products);
        var soft = ReadItems(root, ItemTags.SoftCurrencyItemTag, products);
        root.Extract(HardDollarPriceKey, out float hardDollars);
        root.Extract(SoftDollarPriceKey, out float softDollars);
        config = new CurrenciesShopConfig(hard, soft, hardDollars, softDollars);
    }

    public static void Extract(CatalogExtractor cursor, out CurrencyShopItemDefinition item)
    {
        cursor.Extract(PriceTypeAttr, out PriceType priceType);
        var currency = PriceExtractor.Extract(cursor, CurrencyAttr);
        cursor.Extract(AmountAttr, out int amount);
        cursor.Extract(IsActiveAttr, out bool isActive);
        // The fallback keeps the value non-null for a pack without the attribute, which the
        // null-forgiving use below relies on.
        cursor.Extract(PriceCurrencyAttr, out string? priceCurrency, string.Empty);
        // Only an in-game price uses the amount, so a real-money pack may omit it and get 0.
        cursor.Extract(PriceAmountAttr, out int priceAmount, 0);
        cursor.Extract(PriorityAttr, out int priority);
        item = new CurrencyShopItemDefinition(cursor.Id, priceType, priceCurrency!, priceAmount, currency, amount, isActive, priority);
    }

    // SKUs repeat only across the two lists: one store product may top up either currency.
    private static CurrencyShopItemDefinition[] ReadItems(CatalogExtractor root, Tag tag, ReadOnlyArray<InAppProductsMetaDefinition> products)
    {
        var blueprints = root.Catalog.FindItemBlueprints(tag);
        // While the loop runs, items[i] belongs to blueprints[i], which is how errors find their
        // location. Sorting breaks that pairing and so has to come last.
        var items = new CurrencyShopItemDefinition[blueprints.Count];
        var skus = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < items.Length; i++)
        {
            Extract(root.WrapItem(blueprints[i]), out items[i]);
            ref readonly var item = ref items[i];
            // For other price types the field names the paying currency. Without this skip, two
            // packs paid in the same currency would be reported as sharing a SKU.
            if (item.PriceType != PriceType.Real)
                continue;
            var sku = item.PriceCurrency;
            // A real price's currency is the store product's SKU.
            if (!HasProduct(products, sku))
                root.RegisterError(new ValidationError("PriceCurrency", "sku = " + sku + " for shop item was not found", blueprints[i]));
            // Add returns false from the second use on, so the later pack gets the error. Both
            // checks run: if two packs share an unknown SKU, the first registers one error and the
            // second two.
            if (!skus.Add(sku))
                root.RegisterError(new ValidationError("PriceCurrency", "sku = " + sku + " is used in other shop item", blueprints[i]));
        }

        // A stable sort: packs of one priority keep their catalog order.
        return [.. items.OrderBy(static item => item.Priority)];
    }

    /// <summary>
    /// The comparison is ordinal, so a SKU differing only in case counts as not found.
    /// </summary>
    private static bool HasProduct(ReadOnlyArray<InAppProductsMetaDefinition> products, string sku)
    {
        for (var i = 0; i < products.Length; i++)
        {
            if (string.Equals(products[i].Sku, sku, StringComparison.Ordinal))
                return true;
        }

        return false;
    }
}

/// <summary>The daily deal slots with their overrides, then the refresh schedule, the reroll limit and the conversion prices.</summary>
public static class DailyDealsExtractor
{
    public const string NoRefreshHourMessage = "At least one refresh hour is required";

    public static readonly BundlePath UnlockLevelAttr = "UnlockLevel";
    public static readonly BundlePath PriceTypeAttr = "PriceType";
    public static readonly BundlePath PriceCurrencyAttr = "PriceCurrency";
    public static readonly BundlePath LootBoxIdAttr = "LootBoxId";
    public static readonly BundlePath RefreshTimeShiftsKey = "DailyDeals/RefreshTimeShifts";
    public static readonly BundlePath MaxRerollCountKey = "DailyDeals/MaxRerollCount";
    public static readonly BundlePath SoftPriceInHardKey = "DailyDeals/SoftPrice/InHard";
    public static readonly BundlePath SoftPriceInSoftKey = "DailyDeals/SoftPrice/InSoft";
    public static readonly BundlePath HardPriceInHardKey = "DailyDeals/HardPrice/InHard";
    public static readonly BundlePath HardPriceInSoftKey = "DailyDeals/HardPrice/InSoft";

    /// <summary>
    /// Used when the catalog gives no shifts: a single refresh at hour 0.
    /// </summary>
    private static readonly int[] DefaultShifts = [0];

    /// <param name="root">The root cursor, on the catalog's settings.</param>
    public static void Extract(CatalogExtractor root, out DailyDealsConfig config)
    {
        var blueprints = root.Catalog.FindItemBlueprints(ItemTags.DailyDealSlotTag);
        var slots = new DailyDealDefinition[blueprints.Count];
        for (var i = 0; i < slots.Length; i++)
            Extract(root.WrapItem(blueprints[i]), out slots[i]);

        // Taken before the shifts are read, so the check below can tell an empty list from a
        // failed read, which already has its own error.
        var pin = root.Pin<DailyDealsConfig>();
        root.Extract(RefreshTimeShiftsKey, out int[] shifts, DefaultShifts);
        // The refresh schedule needs an hour to refresh at; an empty list would leave the deals never refreshing.
        if (shifts.Length == 0 && !root.HasErrors(pin))
            root.RegisterError(RefreshTimeShiftsKey, NoRefreshHourMessage);
        // Readers of the config expect ascending hours: 18, 6, 12 becomes 6, 12, 18, and repeats
        // stay. The spread also makes a new array, so the shared default never ends up in a
        // config.
        shifts = [.. shifts.Order()];

        root.Extract(MaxRerollCountKey, out int maxRerolls, 10);
        // The first currency in each name is the reward, the second the one paid. By these
        // fallbacks one soft unit costs 0.01 hard, so 500 soft cost 5 hard.
        root.Extract(SoftPriceInHardKey, out float softInHard, 0.01f);
        root.Extract(SoftPriceInSoftKey, out float softInSoft, 1f);
        root.Extract(HardPriceInHardKey, out float hardInHard, 1f);
        root.Extract(HardPriceInSoftKey, out float hardInSoft, 1f);
        // The four prices are all floats: keep soft-reward prices before hard-reward ones, and
        // hard payment before soft within each pair.
        config = new DailyDealsConfig(slots, shifts, maxRerolls, softInHard, softInSoft, hardInHard, hardInSoft);
    }

    /// <summary>
    /// Reads one slot on its own cursor; Extract above calls it for each blueprint of the slot tag.
    /// </summary>
    public static void Extract(CatalogExtractor cursor, out DailyDealDefinition slot)
    {
        cursor.Extract(UnlockLevelAttr, out int unlockLevel);
        cursor.Extract(PriceTypeAttr, out PriceType priceType);
        cursor.Extract(PriceCurrencyAttr, out string? priceCurrency, string.Empty);
        // May be null; the slot later passes it to its overrides as the loot box to fall back on.
        cursor.Extract(LootBoxIdAttr, out string? lootBoxId);
        // Named as for chests, so slot "deal_1" passes "deal_1_override", but under the daily
        // deals' own override tag.
        LootBoxOverrideExtraction.Extract(cursor, cursor.Id + "_override", ItemTags.DailyDealOverrideTag, out var overrides);
        slot = new DailyDealDefinition(cursor.Id, unlockLevel, priceType, priceCurrency!, lootBoxId, overrides);
    }
}

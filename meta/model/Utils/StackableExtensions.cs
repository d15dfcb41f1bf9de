/*
 * Reads typed values from the attributes of the catalog's stackable items. The price readers
 * choose an attribute path and pass it to GetStackablePrice, which looks the item up through Find;
 * the rarity reader uses Find directly. Nothing is cached, so each lookup by id scans the
 * catalog's list again. The daily limit is read from an item the caller already has, and the tag
 * search returns items instead of a value.
 */
using Vantor.Foundation;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Meta.Model.Utils;

/// <summary>Prices and properties of the catalog's stackable items; a missing item or attribute reads 0.</summary>
public static class StackableExtensions
{
    public static readonly BundlePath DollarPriceAttr = "DollarPrice";
    public static readonly BundlePath SoftPriceAttr = "SoftPrice";
    public static readonly BundlePath SoftFullPriceAttr = "SoftFullPrice";
    public static readonly BundlePath HardPriceAttr = "HardPrice";
    public static readonly BundlePath HardFullPriceAttr = "HardFullPrice";
    public static readonly BundlePath HardDirectPriceAttr = "HardDirectPrice";
    public static readonly BundlePath ExcessExchangeRateAttr = "ExcessExchangeRate";
    public static readonly BundlePath DailyLimitAttr = "DailyLimit";
    public static readonly BundlePath RarityAttr = "Rarity";

    /// <summary>
    /// Narrows the stored double to float, so large or finely divided prices can lose digits. A
    /// result of 0 may mean a missing item, a missing attribute or a stored zero; callers can't
    /// tell these apart.
    /// </summary>
    public static float GetStackablePrice(ISatchelServerCatalog catalog, StackableItemId id, BundlePath attribute) =>
        Find(catalog, id) is { } item ? (float)item.Attributes.GetDouble(attribute, 0) : 0f;

    public static float GetStackableDollarPrice(ISatchelServerCatalog catalog, StackableItemId id) => GetStackablePrice(catalog, id, DollarPriceAttr);

    public static float GetStackableSoftPrice(ISatchelServerCatalog catalog, StackableItemId id, bool full) =>
        GetStackablePrice(catalog, id, full ? SoftFullPriceAttr : SoftPriceAttr);

    public static float GetStackableHardPrice(ISatchelServerCatalog catalog, StackableItemId id, bool full) =>
        GetStackablePrice(catalog, id, full ? HardFullPriceAttr : HardPriceAttr);

    public static float GetStackableHardDirectPrice(ISatchelServerCatalog catalog, StackableItemId id) => GetStackablePrice(catalog, id, HardDirectPriceAttr);

    public static float GetStackableExchangeRate(ISatchelServerCatalog catalog, StackableItemId id) => GetStackablePrice(catalog, id, ExcessExchangeRateAttr);

    /// <summary>
    /// Uses the SoftPrice or HardPrice attribute, not the full one. Any other currency gives 0
    /// without a catalog lookup, so null arguments go unnoticed on that path.
    /// </summary>
    public static float GetStackablePriceForDailyDeal(ISatchelServerCatalog catalog, StackableItemId id, Currency currency) =>
        currency == Currencies.Hard ? GetStackableHardPrice(catalog, id, full: false)
        : currency == Currencies.Soft ? GetStackableSoftPrice(catalog, id, full: false)
        : 0f;

    public static float GetStackableFullPrice(ISatchelServerCatalog catalog, StackableItemId id, Currency currency) =>
        currency == Currencies.Hard ? GetStackableHardPrice(catalog, id, full: true)
        : currency == Currencies.Soft ? GetStackableSoftPrice(catalog, id, full: true)
        : 0f;

    /// <summary>
    /// A null item gives 0, the same as an item without the attribute.
    /// </summary>
    public static int GetAdsCurrencyDailyLimit(StackableItem? stackableItem) => stackableItem?.Attributes.GetInt(DailyLimitAttr, 0) ?? 0;

    /// <summary>
    /// Builds a new list in catalog order, empty when nothing matches; adding or removing entries
    /// leaves the catalog's own list alone.
    /// </summary>
    public static List<StackableItem> FindStackableByTag(ISatchelServerCatalog catalog, Tag tag)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(tag);
        return [.. catalog.RawCatalog.StackableItems.Where(item => item.HasTag(tag))];
    }

    /// <summary>The member whose name the attribute spells exactly; <see cref="Rarity.None"/> otherwise.</summary>
    public static Rarity GetStackableRarity(ISatchelServerCatalog catalog, StackableItemId id)
    {
        var text = Find(catalog, id)?.Attributes.GetString(RarityAttr, null);
        // The name check comes first because Enum.Parse also accepts numeric text such as "1" and
        // comma-separated names, and throws on unknown ones. Ordinal comparison means a different
        // letter case gives None.
        return text is not null && Enum.GetNames<Rarity>().Contains(text, StringComparer.Ordinal) ? Enum.Parse<Rarity>(text) : Rarity.None;
    }

    /// <summary>
    /// Scans linearly and returns the first item with an equal id, so catalog order decides between
    /// duplicates. Null arguments throw; an unknown id gives null.
    /// </summary>
    private static StackableItem? Find(ISatchelServerCatalog catalog, StackableItemId id)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(id);
        foreach (var item in catalog.RawCatalog.StackableItems)
        {
            if (item.Id.Equals(id))
                return item;
        }

        return null;
    }
}

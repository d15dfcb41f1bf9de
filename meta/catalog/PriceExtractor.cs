using QorPlay.Catalog.Extraction;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>Prices and currencies of catalog items: a currency name beside an amount.</summary>
public static class PriceExtractor
{
    /// <summary>The amount (0 when absent) of the currency named at <paramref name="currencyKey"/>; no further test.</summary>
    public static Price ExtractPrice(CatalogExtractor cursor, BundlePath currencyKey, BundlePath amountKey)
    {
        var currency = Extract(cursor, currencyKey);
        cursor.Extract(amountKey, out int amount, 0);
        return new Price(amount, currency);
    }

    /// <summary>The currency of the name at <paramref name="key"/>; "undefined" when absent or empty.</summary>
    public static Currency Extract(CatalogExtractor cursor, BundlePath key)
    {
        cursor.Extract(key, out string? name, string.Empty);
        return CurrencyOf(name);
    }

    /// <summary>
    /// The currency of a name; "undefined" for no name. A blank name counts as none too, since a currency cannot be
    /// blank and one stray space in a catalog must not stop the extraction.
    /// </summary>
    public static Currency CurrencyOf(string? name) =>
        string.IsNullOrWhiteSpace(name) ? Currencies.Undefined : Currency.ValueOf(name);
}

using System.Globalization;
using Vantor.Foundation;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;

namespace Vantor.Meta.Model.MetaDefinitions;

/// <summary>
/// One pack of the currency shop: <see cref="Amount"/> of <see cref="Currency"/>, paid by <see cref="PriceType"/>.
/// <see cref="PriceCurrency"/> holds the store SKU of a real-money pack and the paying currency of an in-game one.
/// </summary>
public readonly record struct CurrencyShopItemDefinition(
    string Id,
    PriceType PriceType,
    string PriceCurrency,
    int PriceAmount,
    Currency Currency,
    int Amount,
    bool IsActive,
    int Priority)
{
    public static readonly CurrencyShopItemDefinition Invalid =
        new(string.Empty, PriceType.None, string.Empty, 0, Currencies.Undefined, 0, false, 0);

    /// <summary>The store SKU of a real-money pack; empty for every other price type.</summary>
    public string Sku => PriceType == PriceType.Real ? PriceCurrency : string.Empty;

    /// <summary>The in-game price; the empty price (no currency) for every other price type.</summary>
    public Price Price => PriceType == PriceType.InGame ? new Price(PriceAmount, PriceExtractor.CurrencyOf(PriceCurrency)) : default;

    public bool IsValid => !string.IsNullOrEmpty(Id);
}

/// <summary>The packs of hard and of soft currency, each list in ascending priority, and the two dollar prices.</summary>
public readonly record struct CurrenciesShopConfig(
    ReadOnlyArray<CurrencyShopItemDefinition> HardItems,
    ReadOnlyArray<CurrencyShopItemDefinition> SoftItems,
    float HardDollarPrice,
    float SoftDollarPrice);

public static class CurrenciesShopConfigExtensions
{
    /// <summary>
    /// The pack with the id among the hard packs for the hard currency, among the soft ones for the soft currency.
    /// Another currency, or an id no pack of that list has, fails.
    /// </summary>
    public static ref readonly CurrencyShopItemDefinition GetCurrencyItem(this in CurrenciesShopConfig config, Currency currency, string id)
    {
        ArgumentNullException.ThrowIfNull(currency);
        if (currency == Currencies.Hard)
            return ref FindItem(config.HardItems, id);
        if (currency == Currencies.Soft)
            return ref FindItem(config.SoftItems, id);
        throw new ArgumentException(
            string.Format(CultureInfo.InvariantCulture, "Unsupported currency type fot shop {0}", currency.Name), nameof(currency));
    }

    private static ref readonly CurrencyShopItemDefinition FindItem(ReadOnlyArray<CurrencyShopItemDefinition> items, string id)
    {
        for (var i = 0; i < items.Length; i++)
        {
            if (string.Equals(items[i].Id, id, StringComparison.Ordinal))
                return ref items[i];
        }

        throw new ArgumentException("Unable to find currency item with id `" + id + "`", nameof(id));
    }
}

using System.Diagnostics.CodeAnalysis;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Domain.Analytics;

/// <summary>How analytics name catalog currencies: the hard one "hard", the soft one "soft", other tracked ones as they are.</summary>
public static class CurrencyExtensions
{
    public static readonly Currency HardCurrency = Currency.ValueOf("hard");

    public static readonly Currency SoftCurrency = Currency.ValueOf("soft");

    /// <summary>The currency of the catalog's first description of type hard, else "hard".</summary>
    public static Currency GetHardCurrency(this ICatalogData catalog) => FirstOfType(catalog, CurrencyType.Hard) ?? HardCurrency;

    /// <summary>The currency of the catalog's first description of type soft, else "soft".</summary>
    public static Currency GetSoftCurrency(this ICatalogData catalog) => FirstOfType(catalog, CurrencyType.Soft) ?? SoftCurrency;

    /// <summary>The name analytics track the described currency under, if they track it.</summary>
    public static bool IsContextTracked(this CurrencyDescription description, [NotNullWhen(true)] out Currency? tracked)
    {
        Ensure.NotNull(description, nameof(description));
        if (description.Type == CurrencyType.Hard || description.Currency == HardCurrency)
            tracked = HardCurrency;
        else if (description.Type == CurrencyType.Soft || description.Currency == SoftCurrency)
            tracked = SoftCurrency;
        else if (description.Type == CurrencyType.Tracked)
            tracked = description.Currency;
        else
            tracked = null;
        return tracked is not null;
    }

    /// <summary>As the catalog's first description of the currency decides; a currency it does not describe is untracked.</summary>
    public static bool IsContextTracked(this Currency currency, ICatalogData catalog, [NotNullWhen(true)] out Currency? tracked)
    {
        Ensure.NotNull(currency, nameof(currency));
        foreach (var description in Ensure.NotNull(catalog, nameof(catalog)).Currencies)
        {
            if (description.Currency == currency)
                return description.IsContextTracked(out tracked);
        }

        tracked = null;
        return false;
    }

    private static Currency? FirstOfType(ICatalogData catalog, CurrencyType type)
    {
        foreach (var description in Ensure.NotNull(catalog, nameof(catalog)).Currencies)
        {
            if (description.Type == type)
                return description.Currency;
        }

        return null;
    }
}

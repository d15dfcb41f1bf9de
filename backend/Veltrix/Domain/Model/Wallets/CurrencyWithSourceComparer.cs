namespace Veltrix.Domain.Model.Wallets;

/// <summary>
/// Key equality of wallet tables, which also looks keys up by their two parts, so that playing a money event on an
/// existing pair allocates no key.
/// </summary>
internal sealed class CurrencyWithSourceComparer :
    IEqualityComparer<CurrencyWithSource>,
    IAlternateEqualityComparer<(CurrencySource Source, Currency Currency), CurrencyWithSource>
{
    public static readonly CurrencyWithSourceComparer Instance = new();

    private CurrencyWithSourceComparer()
    {
    }

    public bool Equals(CurrencyWithSource? x, CurrencyWithSource? y) => x is null ? y is null : x.Equals(y);

    public int GetHashCode(CurrencyWithSource obj) => obj.GetHashCode();

    public bool Equals((CurrencySource Source, Currency Currency) alternate, CurrencyWithSource other) =>
        alternate.Source == other.Source && alternate.Currency == other.Currency;

    public int GetHashCode((CurrencySource Source, Currency Currency) alternate) =>
        CurrencyWithSource.HashOf(alternate.Source, alternate.Currency);

    public CurrencyWithSource Create((CurrencySource Source, Currency Currency) alternate) =>
        new(alternate.Source, alternate.Currency);
}

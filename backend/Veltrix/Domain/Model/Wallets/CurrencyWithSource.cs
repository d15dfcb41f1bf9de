/*
 * Joins a source and a currency into one value-equal key for wallet tables.
 * CurrencyWithSourceComparer uses the same HashOf for a bare pair, so a lookup without a key
 * object finds the entry stored under an equal key.
 */
using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model.Wallets;

/// <summary>The wallet's key: one currency from one source.</summary>
public sealed class CurrencyWithSource : IEquatable<CurrencyWithSource>
{
    public CurrencyWithSource(CurrencySource source, Currency currency)
    {
        Source = Ensure.NotNull(source, nameof(source));
        Currency = Ensure.NotNull(currency, nameof(currency));
    }

    public CurrencySource Source { get; }

    public Currency Currency { get; }

    public bool Equals(CurrencyWithSource? other) =>
        other is not null && (ReferenceEquals(this, other) || (Source == other.Source && Currency == other.Currency));

    public override bool Equals(object? obj) => obj is CurrencyWithSource other && Equals(other);

    public override int GetHashCode() => HashOf(Source, Currency);

    /// <summary>"Source=paid(1),Currency=gems".</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}={1},{2}={3}", nameof(Source), Source, nameof(Currency), Currency);

    /// <summary>
    /// Must agree with Equals: equal sources share Value, so equal keys hash alike. Source 2
    /// contributes 794 before the XOR; overflow wraps instead of throwing.
    /// </summary>
    internal static int HashOf(CurrencySource source, Currency currency) => unchecked(currency.GetHashCode() ^ (source.Value * 397));
}

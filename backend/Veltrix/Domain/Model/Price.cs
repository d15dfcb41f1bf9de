/*
 * Pairs a whole amount with its currency as an immutable value; both operators and the object
 * overload of Equals end in the typed Equals.
 */
using System.Globalization;

namespace Veltrix.Domain.Model;

/// <summary>An amount of one currency, the unit of catalog prices.</summary>
public readonly struct Price : IEquatable<Price>
{
    public Price(int amount, Currency currency)
    {
        Amount = amount;
        Currency = currency;
    }

    public int Amount { get; }

    public Currency Currency { get; }

    public bool Equals(Price other) => Amount == other.Amount && Currency == other.Currency;

    public override bool Equals(object? obj) => obj is Price other && Equals(other);

    /// <summary>
    /// A default Price skips the constructor, so its Currency is null and counts as 0 here;
    /// unchecked lets the product of a large amount wrap instead of throwing.
    /// </summary>
    public override int GetHashCode() => unchecked((Amount * 397) ^ (Currency?.GetHashCode() ?? 0));

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Price: {0} {1}", Amount, Currency?.Name);

    public static bool operator ==(Price left, Price right) => left.Equals(right);

    public static bool operator !=(Price left, Price right) => !left.Equals(right);
}

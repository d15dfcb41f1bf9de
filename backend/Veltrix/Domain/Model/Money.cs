/*
 * Immutable value whose equality needs both the same currency and the same amount; no conversion
 * takes place.
 */
namespace Veltrix.Domain.Model;

/// <summary>An amount of one currency.</summary>
public sealed class Money : IEquatable<Money>
{
    public Money(Currency currency, int amount)
    {
        Currency = currency;
        Amount = amount;
    }

    public Currency Currency { get; }

    public int Amount { get; }

    public bool Equals(Money? other) =>
        other is not null && (ReferenceEquals(this, other) || (Currency == other.Currency && Amount == other.Amount));

    public override bool Equals(object? obj) => obj is Money other && Equals(other);

    /// <summary>
    /// Uses the two fields that Equals compares, so equal values hash alike. With a null currency
    /// and amount 5 the hash is 5.
    /// </summary>
    public override int GetHashCode() => unchecked(((Currency?.GetHashCode() ?? 0) * 397) ^ Amount);
}

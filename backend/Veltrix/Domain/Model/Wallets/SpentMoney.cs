/*
 * Records what one withdrawal took from one source; Wallet.Withdraw adds one per source it
 * touches, in spending order, and hands the list to its caller.
 */
namespace Veltrix.Domain.Model.Wallets;

/// <summary>One withdrawn part of a payment: so much of a currency taken from one source.</summary>
public readonly struct SpentMoney : IEquatable<SpentMoney>
{
    /// <summary>
    /// Wallet.Withdraw hands this out for an amount of 0.
    /// </summary>
    public static readonly IReadOnlyList<SpentMoney> Empty = [];

    public SpentMoney(Currency currency, CurrencySource source, int amount)
    {
        Currency = currency;
        Source = source;
        Amount = amount;
    }

    public Currency Currency { get; }

    public CurrencySource Source { get; }

    public int Amount { get; }

    public bool Equals(SpentMoney other) => Currency == other.Currency && Source == other.Source && Amount == other.Amount;

    public override bool Equals(object? obj) => obj is SpentMoney other && Equals(other);

    /// <summary>
    /// default(SpentMoney) bypasses the constructor and leaves both references null; they count as
    /// 0, so its hash is 0.
    /// </summary>
    public override int GetHashCode() =>
        unchecked((((Currency?.GetHashCode() ?? 0) * 397) ^ (Source?.GetHashCode() ?? 0)) * 397 ^ Amount);

    public static bool operator ==(SpentMoney left, SpentMoney right) => left.Equals(right);

    public static bool operator !=(SpentMoney left, SpentMoney right) => !left.Equals(right);
}

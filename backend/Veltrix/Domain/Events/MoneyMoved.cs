using System.Globalization;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Events;

/// <summary>
/// An amount of a currency moved on one source of the wallet: what <see cref="MoneyReceived"/> and
/// <see cref="MoneySpent"/> record. Two are equal when they are of one kind and move the same amount.
/// </summary>
public abstract class MoneyMoved : IEvent
{
    private protected MoneyMoved(CurrencySource source, Currency currency, int amount)
    {
        Source = source;
        Currency = currency;
        Amount = amount;
    }

    public CurrencySource Source { get; }

    public Currency Currency { get; }

    public int Amount { get; }

    public abstract T Accept<T>(IEventVisitor<T> visitor);

    private protected bool Same(MoneyMoved? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (other.GetType() == GetType()
                && Equals(Source, other.Source)
                && Equals(Currency, other.Currency)
                && Amount == other.Amount));

    public override bool Equals(object? obj) => Same(obj as MoneyMoved);

    public override int GetHashCode()
    {
        var hash = Source?.GetHashCode() ?? 0;
        hash = unchecked((hash * 397) ^ (Currency?.GetHashCode() ?? 0));
        return unchecked((hash * 397) ^ Amount);
    }

    public override string ToString() =>
        GetType().Name + ":Source=" + Source + ",Currency=" + Currency
        + ",Amount=" + Amount.ToString(CultureInfo.InvariantCulture);
}

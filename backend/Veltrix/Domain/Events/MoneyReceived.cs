using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an amount of a currency was added to one source of the wallet.</summary>
public sealed class MoneyReceived : IEvent, IEquatable<MoneyReceived>
{
    public MoneyReceived(CurrencySource source, Currency currency, int amount)
    {
        Source = source;
        Currency = currency;
        Amount = amount;
    }

    public CurrencySource Source { get; }

    public Currency Currency { get; }

    public int Amount { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(MoneyReceived? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(Source, other.Source)
                && Equals(Currency, other.Currency)
                && Amount == other.Amount));

    public override bool Equals(object? obj) => obj is MoneyReceived other && Equals(other);

    public override int GetHashCode()
    {
        var hash = Source?.GetHashCode() ?? 0;
        hash = unchecked((hash * 397) ^ (Currency?.GetHashCode() ?? 0));
        return unchecked((hash * 397) ^ Amount);
    }

    public override string ToString() =>
        "MoneyReceived:Source=" + Source + ",Currency=" + Currency
        + ",Amount=" + Amount.ToString(CultureInfo.InvariantCulture);
}

using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an amount of a currency was taken from one source of the wallet.</summary>
public sealed class MoneySpent(CurrencySource source, Currency currency, int amount) : MoneyMoved(source, currency, amount), IEquatable<MoneySpent>
{
    public override T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(MoneySpent? other) => Same(other);
}

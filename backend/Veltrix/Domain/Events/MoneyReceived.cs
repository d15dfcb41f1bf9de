using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an amount of a currency was added to one source of the wallet.</summary>
public sealed class MoneyReceived(CurrencySource source, Currency currency, int amount) : MoneyMoved(source, currency, amount), IEquatable<MoneyReceived>
{
    public override T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(MoneyReceived? other) => Same(other);
}

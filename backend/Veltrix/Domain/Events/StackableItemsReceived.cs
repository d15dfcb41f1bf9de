using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an amount of a stackable kind was added.</summary>
public sealed class StackableItemsReceived : IEvent, IEquatable<StackableItemsReceived>
{
    public StackableItemsReceived(StackableItemId id, int amount)
    {
        Id = id;
        Amount = amount;
    }

    public StackableItemId Id { get; }

    public int Amount { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(StackableItemsReceived? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(Id, other.Id)
                && Amount == other.Amount));

    public override bool Equals(object? obj) => obj is StackableItemsReceived other && Equals(other);

    public override int GetHashCode() => unchecked(((Id?.GetHashCode() ?? 0) * 397) ^ Amount);

    public override string ToString() =>
        "StackableItemsReceived:Id=" + Id + ",Amount=" + Amount.ToString(CultureInfo.InvariantCulture);
}

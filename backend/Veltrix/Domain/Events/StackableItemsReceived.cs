using Veltrix.Common;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an amount of a stackable kind was added.</summary>
public sealed class StackableItemsReceived(StackableItemId id, int amount) : StackableItemsMoved(id, amount), IEquatable<StackableItemsReceived>
{
    public override T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(StackableItemsReceived? other) => Same(other);
}

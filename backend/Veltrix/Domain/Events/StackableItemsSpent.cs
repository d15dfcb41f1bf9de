using Veltrix.Common;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an amount of a stackable kind was taken.</summary>
public sealed class StackableItemsSpent(StackableItemId id, int amount) : StackableItemsMoved(id, amount), IEquatable<StackableItemsSpent>
{
    public override T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(StackableItemsSpent? other) => Same(other);
}

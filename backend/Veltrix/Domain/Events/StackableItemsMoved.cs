using System.Globalization;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Events;

/// <summary>
/// An amount of a stackable kind moved: what <see cref="StackableItemsReceived"/> and <see cref="StackableItemsSpent"/>
/// record. Two are equal when they are of one kind and move the same amount.
/// </summary>
public abstract class StackableItemsMoved : IEvent
{
    private protected StackableItemsMoved(StackableItemId id, int amount)
    {
        Id = id;
        Amount = amount;
    }

    public StackableItemId Id { get; }

    public int Amount { get; }

    public abstract T Accept<T>(IEventVisitor<T> visitor);

    private protected bool Same(StackableItemsMoved? other) =>
        other is not null && (ReferenceEquals(this, other) || (other.GetType() == GetType() && Equals(Id, other.Id) && Amount == other.Amount));

    public override bool Equals(object? obj) => Same(obj as StackableItemsMoved);

    public override int GetHashCode() => unchecked(((Id?.GetHashCode() ?? 0) * 397) ^ Amount);

    public override string ToString() => GetType().Name + ":Id=" + Id + ",Amount=" + Amount.ToString(CultureInfo.InvariantCulture);
}

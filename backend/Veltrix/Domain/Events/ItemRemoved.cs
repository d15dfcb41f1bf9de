/*
 * Carries just the id of the removed item as a read-only event, so a visitor that needs the
 * blueprint or attributes must get them elsewhere.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Items;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an item left the inventory.</summary>
public sealed class ItemRemoved : IEvent, IEquatable<ItemRemoved>
{
    public ItemRemoved(ItemId id)
    {
        Id = id;
    }

    public ItemId Id { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(ItemRemoved? other) =>
        other is not null
        && (ReferenceEquals(this, other) || Equals(Id, other.Id));

    public override bool Equals(object? obj) => obj is ItemRemoved other && Equals(other);

    /// <summary>
    /// A null id hashes to 0, in line with Equals, which treats two null ids as equal.
    /// </summary>
    public override int GetHashCode() => Id?.GetHashCode() ?? 0;

    public override string ToString() => "ItemRemoved:Id=" + Id;
}

/*
 * Captures an item's id, blueprint, grant time and attributes as a read-only event. Accept passes
 * it to a visitor, while Equals and GetHashCode cover the same four members and must stay in step.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an item entered the inventory.</summary>
public sealed class ItemGranted : IEvent, IEquatable<ItemGranted>
{
    public ItemGranted(
        ItemId itemId,
        ItemBlueprintId itemBlueprintId,
        DateTime itemGrantedAt,
        IReadonlyBundle attributes)
    {
        ItemId = itemId;
        ItemBlueprintId = itemBlueprintId;
        ItemGrantedAt = itemGrantedAt;
        // The bundle is stored as passed, with no copy made here.
        Attributes = attributes;
    }

    public ItemId ItemId { get; }

    public ItemBlueprintId ItemBlueprintId { get; }

    public DateTime ItemGrantedAt { get; }

    public IReadonlyBundle Attributes { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// Times compare by ticks, ignoring DateTime.Kind. Whether two attribute bundles match is
    /// decided by the bundle's own Equals.
    /// </summary>
    public bool Equals(ItemGranted? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(ItemId, other.ItemId)
                && Equals(ItemBlueprintId, other.ItemBlueprintId)
                && ItemGrantedAt.Equals(other.ItemGrantedAt)
                && Equals(Attributes, other.Attributes)));

    public override bool Equals(object? obj) => obj is ItemGranted other && Equals(other);

    public override int GetHashCode()
    {
        // Each step multiplies the running hash by 397 before mixing in the next member, so
        // position matters; null references count as 0.
        var hash = ItemId?.GetHashCode() ?? 0;
        hash = unchecked((hash * 397) ^ (ItemBlueprintId?.GetHashCode() ?? 0));
        hash = unchecked((hash * 397) ^ ItemGrantedAt.GetHashCode());
        return unchecked((hash * 397) ^ (Attributes?.GetHashCode() ?? 0));
    }

    /// <summary>
    /// The "s" format drops fractions of a second and the kind: 12:30:15.9 is written as 12:30:15,
    /// so unequal events can share one text.
    /// </summary>
    public override string ToString() =>
        "ItemGranted:ItemId=" + ItemId + ",ItemBlueprintId=" + ItemBlueprintId
        + ",ItemGrantedAt=" + ItemGrantedAt.ToString("s", CultureInfo.InvariantCulture) + ",Attributes=" + Attributes;
}

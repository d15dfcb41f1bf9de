/*
 * Names the opened box by instance id and loot box id, the same pair LootBoxGranted carries, but
 * holds neither a time nor the contents.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.LootBoxes;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an owned loot box was opened.</summary>
public sealed class LootBoxOpened : IEvent, IEquatable<LootBoxOpened>
{
    public LootBoxOpened(LootBoxInstanceId instanceId, LootBoxId lootBoxId)
    {
        InstanceId = instanceId;
        LootBoxId = lootBoxId;
    }

    public LootBoxInstanceId InstanceId { get; }

    public LootBoxId LootBoxId { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// Both ids must match; the null-tolerant static Equals lets a missing id equal another missing
    /// one.
    /// </summary>
    public bool Equals(LootBoxOpened? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(InstanceId, other.InstanceId)
                && Equals(LootBoxId, other.LootBoxId)));

    public override bool Equals(object? obj) => obj is LootBoxOpened other && Equals(other);

    /// <summary>
    /// Mixes the ids in a fixed order, so swapping their hashes generally changes the result; a
    /// null id counts as 0.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = InstanceId?.GetHashCode() ?? 0;
        return unchecked((hash * 397) ^ (LootBoxId?.GetHashCode() ?? 0));
    }

    public override string ToString() => "LootBoxOpened:InstanceId=" + InstanceId + ",LootBoxId=" + LootBoxId;
}

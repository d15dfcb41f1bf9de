/*
 * Ties an owned box's instance id to its loot box id and grant time, as a read-only event that
 * Accept hands to a visitor and that compares by all three.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.LootBoxes;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when a loot box was given to the player.</summary>
public sealed class LootBoxGranted : IEvent, IEquatable<LootBoxGranted>
{
    public LootBoxGranted(LootBoxInstanceId instanceId, LootBoxId lootBoxId, DateTime lootBoxGrantedAt)
    {
        InstanceId = instanceId;
        LootBoxId = lootBoxId;
        LootBoxGrantedAt = lootBoxGrantedAt;
    }

    public LootBoxInstanceId InstanceId { get; }

    public LootBoxId LootBoxId { get; }

    public DateTime LootBoxGrantedAt { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// Grant times must match to the tick, but DateTime.Equals ignores the kind, so a UTC and a
    /// local value with equal ticks match.
    /// </summary>
    public bool Equals(LootBoxGranted? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(InstanceId, other.InstanceId)
                && Equals(LootBoxId, other.LootBoxId)
                && LootBoxGrantedAt.Equals(other.LootBoxGrantedAt)));

    public override bool Equals(object? obj) => obj is LootBoxGranted other && Equals(other);

    public override int GetHashCode()
    {
        // Covers the three members that Equals compares. Null ids count as 0, and unchecked lets
        // the products wrap.
        var hash = InstanceId?.GetHashCode() ?? 0;
        hash = unchecked((hash * 397) ^ (LootBoxId?.GetHashCode() ?? 0));
        return unchecked((hash * 397) ^ LootBoxGrantedAt.GetHashCode());
    }

    /// <summary>
    /// The "s" format writes whole seconds only, so grants less than a second apart may look the
    /// same in the log.
    /// </summary>
    public override string ToString() =>
        "LootBoxGranted:InstanceId=" + InstanceId + ",LootBoxId=" + LootBoxId
        + ",LootBoxGrantedAt=" + LootBoxGrantedAt.ToString("s", CultureInfo.InvariantCulture);
}

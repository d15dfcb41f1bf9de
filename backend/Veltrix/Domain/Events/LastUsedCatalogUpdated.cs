/*
 * Holds a move between two catalog versions as a read-only event, dispatched through Accept and
 * compared by both ends of the move.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when the player moved to another catalog version.</summary>
public sealed class LastUsedCatalogUpdated : IEvent, IEquatable<LastUsedCatalogUpdated>
{
    public LastUsedCatalogUpdated(CatalogVersion oldValue, CatalogVersion newValue)
    {
        OldValue = oldValue;
        NewValue = newValue;
    }

    public CatalogVersion OldValue { get; }

    public CatalogVersion NewValue { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// Direction counts: a move from A to B doesn't equal one from B to A.
    /// </summary>
    public bool Equals(LastUsedCatalogUpdated? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (OldValue.Equals(other.OldValue)
                && NewValue.Equals(other.NewValue)));

    public override bool Equals(object? obj) => obj is LastUsedCatalogUpdated other && Equals(other);

    /// <summary>
    /// Multiplying the old hash first keeps the order visible: hashes 1 and 2 give 397 ^ 2 = 399,
    /// while 2 and 1 give 794 ^ 1 = 795.
    /// </summary>
    public override int GetHashCode() => unchecked((OldValue.GetHashCode() * 397) ^ NewValue.GetHashCode());

    public override string ToString() =>
        "LastUsedCatalogUpdated:OldValue=" + OldValue.ToString() + ",NewValue=" + NewValue.ToString();
}

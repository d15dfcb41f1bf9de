/*
 * Pairs a migration id with the time it was processed, as a read-only event dispatched through
 * Accept.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Migrations;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when a profile migration was applied.</summary>
public sealed class MigrationProcessed : IEvent, IEquatable<MigrationProcessed>
{
    public MigrationProcessed(MigrationId id, DateTime processedAt)
    {
        Id = id;
        ProcessedAt = processedAt;
    }

    public MigrationId Id { get; }

    public DateTime ProcessedAt { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// The time is part of equality, so the same migration processed at two times gives two unequal
    /// events. To find a migration whatever its time, compare Id instead.
    /// </summary>
    public bool Equals(MigrationProcessed? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(Id, other.Id)
                && ProcessedAt.Equals(other.ProcessedAt)));

    public override bool Equals(object? obj) => obj is MigrationProcessed other && Equals(other);

    public override int GetHashCode() => unchecked(((Id?.GetHashCode() ?? 0) * 397) ^ ProcessedAt.GetHashCode());

    /// <summary>
    /// Writes the time to whole seconds, in the invariant culture, so the text doesn't vary with
    /// the machine's regional settings.
    /// </summary>
    public override string ToString() =>
        "MigrationProcessed:Id=" + Id + ",ProcessedAt=" + ProcessedAt.ToString("s", CultureInfo.InvariantCulture);
}

/*
 * Carries a single experiment id as a read-only event, so equality, hash and log text all rest on
 * that id alone.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Experiments;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when the player left an experiment.</summary>
public sealed class ExperimentEnded : IEvent, IEquatable<ExperimentEnded>
{
    public ExperimentEnded(ExperimentId experimentId)
    {
        ExperimentId = experimentId;
    }

    public ExperimentId ExperimentId { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// Two separate instances with the same id are equal, so a hash set keeps just one of them.
    /// </summary>
    public bool Equals(ExperimentEnded? other) =>
        other is not null
        && (ReferenceEquals(this, other) || ExperimentId.Equals(other.ExperimentId));

    public override bool Equals(object? obj) => obj is ExperimentEnded other && Equals(other);

    /// <summary>
    /// This is the id's own hash, unmixed; a new member compared in Equals may be added here too.
    /// </summary>
    public override int GetHashCode() => ExperimentId.GetHashCode();

    public override string ToString() => "ExperimentEnded:ExperimentId=" + ExperimentId.ToString();
}

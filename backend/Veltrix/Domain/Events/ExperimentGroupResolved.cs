/*
 * Pairs an experiment id with the group joined, as a read-only event that visitors receive through
 * Accept and that compares by both members.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Experiments;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when the player joined a group of an experiment.</summary>
public sealed class ExperimentGroupResolved : IEvent, IEquatable<ExperimentGroupResolved>
{
    public ExperimentGroupResolved(ExperimentId experimentId, ExperimentGroup group)
    {
        ExperimentId = experimentId;
        Group = group;
    }

    public ExperimentId ExperimentId { get; }

    public ExperimentGroup Group { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// The same experiment with another group is a different event.
    /// </summary>
    public bool Equals(ExperimentGroupResolved? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (ExperimentId.Equals(other.ExperimentId)
                && Group == other.Group));

    public override bool Equals(object? obj) => obj is ExperimentGroupResolved other && Equals(other);

    /// <summary>
    /// The group enters by its integer value. With an id hash of 10 and a group of value 1, the
    /// result is 3970 ^ 1 = 3971; unchecked lets large products wrap.
    /// </summary>
    public override int GetHashCode() => unchecked((ExperimentId.GetHashCode() * 397) ^ (int)Group);

    public override string ToString() =>
        "ExperimentGroupResolved:ExperimentId=" + ExperimentId.ToString() + ",Group=" + Group.ToString();
}

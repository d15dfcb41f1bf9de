/*
 * Holds the path and last value of a deleted attribute as a read-only event, dispatched through
 * Accept and compared by both members.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an attribute was removed from a bundle.</summary>
public sealed class BundleValueRemoved : IEvent, IEquatable<BundleValueRemoved>
{
    public BundleValueRemoved(BundlePath path, BundleValue oldValue)
    {
        Path = path;
        OldValue = oldValue;
    }

    public BundlePath Path { get; }

    public BundleValue OldValue { get; }

    /// <summary>
    /// Here "this" has the static type BundleValueRemoved, which is what selects the matching Visit
    /// overload; a shared base implementation couldn't select it.
    /// </summary>
    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(BundleValueRemoved? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(Path, other.Path)
                && Equals(OldValue, other.OldValue)));

    public override bool Equals(object? obj) => obj is BundleValueRemoved other && Equals(other);

    /// <summary>
    /// A null member counts as 0, and unchecked lets the multiplication wrap instead of throwing.
    /// </summary>
    public override int GetHashCode() => unchecked(((Path?.GetHashCode() ?? 0) * 397) ^ (OldValue?.GetHashCode() ?? 0));

    public override string ToString() => "BundleValueRemoved:Path=" + Path?.Value + ",OldValue=" + OldValue;
}

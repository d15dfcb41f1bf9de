/*
 * Holds a rename as a read-only pair of old and new name, dispatched through Accept and compared
 * by both.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when the player was renamed; the old name is absent for a first name.</summary>
public sealed class NameChanged : IEvent, IEquatable<NameChanged>
{
    public NameChanged(string? oldValue, string newValue)
    {
        OldValue = oldValue;
        NewValue = newValue;
    }

    public string? OldValue { get; }

    public string NewValue { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// Ordinal comparison is case-sensitive and culture-free: "Ann" and "ann" are different names.
    /// </summary>
    public bool Equals(NameChanged? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (string.Equals(OldValue, other.OldValue, StringComparison.Ordinal)
                && string.Equals(NewValue, other.NewValue, StringComparison.Ordinal)));

    public override bool Equals(object? obj) => obj is NameChanged other && Equals(other);

    /// <summary>
    /// Hashes by the same ordinal rule as Equals. String hashes vary between runs of the process,
    /// so don't store the result.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = OldValue?.GetHashCode(StringComparison.Ordinal) ?? 0;
        return unchecked((hash * 397) ^ (NewValue?.GetHashCode(StringComparison.Ordinal) ?? 0));
    }

    /// <summary>
    /// A null old name adds nothing after "OldValue=".
    /// </summary>
    public override string ToString() => "NameChanged:OldValue=" + OldValue + ",NewValue=" + NewValue;
}

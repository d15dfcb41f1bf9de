/*
 * Holds one attribute write as a read-only event that hands itself to a visitor through Accept and
 * compares by path, old value and new value.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when an attribute of a bundle got a new value.</summary>
public sealed class BundleValueChanged : IEvent, IEquatable<BundleValueChanged>
{
    public BundleValueChanged(BundlePath path, Option<BundleValue> oldValue, BundleValue newValue)
    {
        Path = path;
        OldValue = oldValue;
        NewValue = newValue;
    }

    public BundlePath Path { get; }

    /// <summary>
    /// An empty option is logged as "None()" and a held value as "Some(value)", through
    /// EventTexts.Optional.
    /// </summary>
    public Option<BundleValue> OldValue { get; }

    public BundleValue NewValue { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// The two-argument Equals accepts null on either side, so a null path or new value compares
    /// without throwing. The == operator isn't overloaded and still compares references.
    /// </summary>
    public bool Equals(BundleValueChanged? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(Path, other.Path)
                && OldValue.Equals(other.OldValue)
                && Equals(NewValue, other.NewValue)));

    public override bool Equals(object? obj) => obj is BundleValueChanged other && Equals(other);

    /// <summary>
    /// Uses the same three members as Equals, so equal events share a hash.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = Path?.GetHashCode() ?? 0;
        hash = unchecked((hash * 397) ^ OldValue.GetHashCode());
        return unchecked((hash * 397) ^ (NewValue?.GetHashCode() ?? 0));
    }

    public override string ToString() =>
        "BundleValueChanged:Path=" + Path?.Value + ",OldValue=" + EventTexts.Optional(OldValue)
        + ",NewValue=" + NewValue;
}

/*
 * Keeps booleans in an array of its own, copied on the way in and again on each read, so that
 * changing a caller's array cannot alter the stored value or its hash.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>An array of booleans.</summary>
public sealed class BundleBoolArrayValue : BundleValue
{
    private readonly bool[] _value;

    /// <summary>
    /// The null check has to come first: AsSpan makes an empty span of a null array, which would
    /// then be stored as an empty array.
    /// </summary>
    public BundleBoolArrayValue(bool[] value) => _value = Ensure.NotNull(value, nameof(value)).AsSpan().ToArray();

    public override Type UnderlyingType => typeof(bool[]);

    public override bool[] AsBoolArray() => _value.AsSpan().ToArray();

    public override object AsObject() => AsBoolArray();

    public override bool Equals(BundleValue? other) =>
        other is BundleBoolArrayValue value && ValueTexts.SequenceEqual(_value, value._value);

    public override int GetHashCode() => ValueTexts.Hash(_value);

    public override string ToString() => ValueTexts.FormatArray(_value, ValueTexts.FormatBool);
}

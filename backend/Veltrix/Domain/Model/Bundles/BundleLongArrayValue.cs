/*
 * Keeps its own copy of an array of longs, and each array read gives a new array, so callers may
 * change what they receive.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>An array of 64-bit integers.</summary>
public sealed class BundleLongArrayValue : BundleValue
{
    private readonly long[] _value;

    public BundleLongArrayValue(long[] value) => _value = Ensure.NotNull(value, nameof(value)).AsSpan().ToArray();

    public override Type UnderlyingType => typeof(long[]);

    /// <summary>Each element cut to its low 32 bits, unchecked.</summary>
    public override int[] AsIntArray() => Array.ConvertAll(_value, static element => unchecked((int)element));

    public override long[] AsLongArray() => _value.AsSpan().ToArray();

    /// <summary>
    /// Doubles hold integers exactly only up to 2^53, so 9007199254740993 reads as
    /// 9007199254740992.
    /// </summary>
    public override double[] AsDoubleArray() => Array.ConvertAll(_value, static element => (double)element);

    public override object AsObject() => AsLongArray();

    /// <summary>
    /// Requires the same class, so a BundleIntArrayValue with the same numbers is unequal although
    /// both report long[] as their type.
    /// </summary>
    public override bool Equals(BundleValue? other) =>
        other is BundleLongArrayValue value && ValueTexts.SequenceEqual(_value, value._value);

    public override int GetHashCode() => ValueTexts.Hash(_value);

    public override string ToString() => ValueTexts.FormatArray(_value, ValueTexts.FormatInt);
}

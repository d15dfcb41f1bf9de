/*
 * Keeps its own copy of an array of doubles and converts it to integer arrays on request, while
 * comparing elements with a tolerance instead of exactly.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>An array of doubles; elements are equal within 1e-7, so the hash takes only the length.</summary>
public sealed class BundleDoubleArrayValue : BundleValue
{
    private const int KindHash = 0x0D0B1A;

    private readonly double[] _value;

    public BundleDoubleArrayValue(double[] value) => _value = Ensure.NotNull(value, nameof(value)).AsSpan().ToArray();

    public override Type UnderlyingType => typeof(double[]);

    /// <summary>Each element truncated toward zero.</summary>
    public override int[] AsIntArray() => Array.ConvertAll(_value, static element => unchecked((int)element));

    /// <summary>
    /// Truncates toward zero, so 2.9 gives 2 and -2.9 gives -2; unchecked keeps a NaN or
    /// out-of-range element from throwing.
    /// </summary>
    public override long[] AsLongArray() => Array.ConvertAll(_value, static element => unchecked((long)element));

    public override double[] AsDoubleArray() => _value.AsSpan().ToArray();

    public override object AsObject() => AsDoubleArray();

    public override bool Equals(BundleValue? other)
    {
        // Comparing the lengths first also keeps the index below within both arrays.
        if (other is not BundleDoubleArrayValue value || value._value.Length != _value.Length)
            return false;
        for (var i = 0; i < _value.Length; i++)
        {
            if (!ValueTexts.NearlyEqual(_value[i], value._value[i]))
                return false;
        }

        return true;
    }

    /// <summary>
    /// Equal arrays must hash alike, yet 1.0 and 1.00000001 count as equal while their own hash
    /// codes differ; the length is usable because Equals demands that it match.
    /// </summary>
    public override int GetHashCode() => unchecked((KindHash * 397) ^ _value.Length);

    public override string ToString() => ValueTexts.FormatArray(_value, ValueTexts.FormatDouble);
}

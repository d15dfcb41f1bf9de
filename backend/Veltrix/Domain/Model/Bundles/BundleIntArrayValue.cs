using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>
/// An array of 32-bit integers. It reports the long-array type: the two integer-array kinds are one type for
/// compatibility, messages and the wire form, yet never equal to each other.
/// </summary>
public sealed class BundleIntArrayValue : BundleValue
{
    private readonly int[] _value;

    public BundleIntArrayValue(int[] value) => _value = Ensure.NotNull(value, nameof(value)).AsSpan().ToArray();

    public override Type UnderlyingType => typeof(long[]);

    public override int[] AsIntArray() => _value.AsSpan().ToArray();

    public override long[] AsLongArray() => Array.ConvertAll(_value, static element => (long)element);

    public override double[] AsDoubleArray() => Array.ConvertAll(_value, static element => (double)element);

    public override object AsObject() => AsIntArray();

    public override bool Equals(BundleValue? other) =>
        other is BundleIntArrayValue value && ValueTexts.SequenceEqual(_value, value._value);

    public override int GetHashCode() => ValueTexts.Hash(_value);

    public override string ToString() => ValueTexts.FormatArray(_value, static element => ValueTexts.FormatInt(element));
}

/*
 * Wraps a private copy of a time span array and hands out a fresh copy on each read, so writes to
 * either array leave the value alone; equality and hash both take the elements in order, so a
 * reordered array is not equal.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>An array of time spans.</summary>
public sealed class BundleTimeSpanArrayValue : BundleValue
{
    private readonly TimeSpan[] _value;

    public BundleTimeSpanArrayValue(TimeSpan[] value) => _value = Ensure.NotNull(value, nameof(value)).AsSpan().ToArray();

    public override Type UnderlyingType => typeof(TimeSpan[]);

    public override TimeSpan[] AsTimeSpanArray() => _value.AsSpan().ToArray();

    public override object AsObject() => AsTimeSpanArray();

    public override bool Equals(BundleValue? other) =>
        other is BundleTimeSpanArrayValue value && ValueTexts.SequenceEqual(_value, value._value);

    public override int GetHashCode() => ValueTexts.Hash(_value);

    public override string ToString() => ValueTexts.FormatArray(_value, ValueTexts.FormatTimeSpan);
}

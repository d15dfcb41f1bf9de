/*
 * Stores one time span and serves it as itself or as its tick count; other conversions fall
 * through to the base class and fail.
 */
namespace Veltrix.Domain.Model.Bundles;

/// <summary>A time span.</summary>
public sealed class BundleTimeSpanValue : BundleValue
{
    private readonly TimeSpan _value;

    public BundleTimeSpanValue(TimeSpan value) => _value = value;

    public override Type UnderlyingType => typeof(TimeSpan);

    public override long AsLong() => _value.Ticks;

    /// <summary>
    /// One second gives 10000000, not 1; beyond 2^53 ticks the double can be rounded.
    /// </summary>
    public override double AsDouble() => _value.Ticks;

    public override TimeSpan AsTimeSpan() => _value;

    public override object AsObject() => _value;

    public override bool Equals(BundleValue? other) => other is BundleTimeSpanValue value && value._value == _value;

    public override int GetHashCode() => _value.Ticks.GetHashCode();

    public override string ToString() => ValueTexts.FormatTimeSpan(_value);
}

namespace Veltrix.Domain.Model.Bundles;

/// <summary>A 64-bit integer; compatible with the int and the date-time-offset kinds.</summary>
public sealed class BundleLongValue : BundleValue
{
    private readonly long _value;

    public BundleLongValue(long value) => _value = value;

    public override Type UnderlyingType => typeof(long);

    public override bool IsCompatibleWith(BundleValue other) =>
        base.IsCompatibleWith(other) || other.UnderlyingType == typeof(int) || other.UnderlyingType == typeof(DateTimeOffset);

    /// <summary>The number when it fits in 32 bits; an overflow error otherwise.</summary>
    public override int AsInt() => checked((int)_value);

    public override long AsLong() => _value;

    public override double AsDouble() => _value;

    public override TimeSpan AsTimeSpan() => TimeSpan.FromTicks(_value);

    /// <summary>The number as UTC ticks; outside the calendar's range an argument-out-of-range error.</summary>
    public override DateTimeOffset AsDateTime() => new(_value, TimeSpan.Zero);

    public override object AsObject() => _value;

    public override bool Equals(BundleValue? other) => other is BundleLongValue value && value._value == _value;

    public override int GetHashCode() => _value.GetHashCode();

    public override string ToString() => ValueTexts.FormatInt(_value);
}

using System.Globalization;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>A date-time offset; equal to another of the same instant whatever the offsets.</summary>
public sealed class BundleDateTimeOffsetValue : BundleValue
{
    private readonly DateTimeOffset _value;

    public BundleDateTimeOffsetValue(DateTimeOffset value) => _value = value;

    public override Type UnderlyingType => typeof(DateTimeOffset);

    public override bool IsCompatibleWith(BundleValue other) =>
        base.IsCompatibleWith(other) || other.UnderlyingType == typeof(long);

    /// <summary>The ticks of the instant in UTC.</summary>
    public override long AsLong() => _value.UtcTicks;

    public override DateTimeOffset AsDateTime() => _value;

    public override object AsObject() => _value;

    public override bool Equals(BundleValue? other) =>
        other is BundleDateTimeOffsetValue value && value._value.UtcTicks == _value.UtcTicks;

    public override int GetHashCode() => _value.UtcTicks.GetHashCode();

    // Its own clock time, not the UTC one.
    public override string ToString() => _value.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture);
}

/*
 * Holds one int and serves the wider numeric reads from it without loss, as well as a time span
 * and a one-element array.
 */
namespace Veltrix.Domain.Model.Bundles;

/// <summary>A 32-bit integer; compatible with the long kind.</summary>
public sealed class BundleIntValue : BundleValue
{
    private readonly int _value;

    public BundleIntValue(int value) => _value = value;

    public override Type UnderlyingType => typeof(int);

    /// <summary>
    /// Widens only compatibility, not equality: a value of the long kind is accepted here, but
    /// Equals still refuses it.
    /// </summary>
    public override bool IsCompatibleWith(BundleValue other) =>
        base.IsCompatibleWith(other) || other.UnderlyingType == typeof(long);

    public override int AsInt() => _value;

    public override long AsLong() => _value;

    public override double AsDouble() => _value;

    /// <summary>
    /// The number is taken as ticks of 100 nanoseconds, so 10,000,000 gives one second.
    /// </summary>
    public override TimeSpan AsTimeSpan() => TimeSpan.FromTicks(_value);

    public override int[] AsIntArray() => [_value];

    public override object AsObject() => _value;

    public override bool Equals(BundleValue? other) => other is BundleIntValue value && value._value == _value;

    public override int GetHashCode() => _value;

    public override string ToString() => ValueTexts.FormatInt(_value);
}

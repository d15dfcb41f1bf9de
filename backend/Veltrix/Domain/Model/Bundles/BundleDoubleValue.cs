namespace Veltrix.Domain.Model.Bundles;

/// <summary>A double; equal to another within 1e-7, so its hash cannot depend on the number.</summary>
public sealed class BundleDoubleValue : BundleValue
{
    // Equality within a tolerance is not transitive: every double value hashes alike.
    private const int KindHash = 0x0D0B1E;

    private readonly double _value;

    public BundleDoubleValue(double value) => _value = value;

    public override Type UnderlyingType => typeof(double);

    /// <summary>Truncated toward zero; never fails (a NaN gives 0, out-of-range numbers saturate).</summary>
    public override int AsInt() => unchecked((int)_value);

    public override long AsLong() => unchecked((long)_value);

    public override double AsDouble() => _value;

    public override TimeSpan AsTimeSpan() => TimeSpan.FromTicks(unchecked((long)_value));

    public override object AsObject() => _value;

    public override bool Equals(BundleValue? other) =>
        other is BundleDoubleValue value && ValueTexts.NearlyEqual(_value, value._value);

    public override int GetHashCode() => KindHash;

    public override string ToString() => ValueTexts.FormatDouble(_value);
}

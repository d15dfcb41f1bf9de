/*
 * Stores a fraction as a count of 1/65535 steps: writing clamps, scales and truncates, reading
 * divides by the same 65535, so 0 and 1 survive the round trip exactly while 0.5 becomes 32767.
 */
namespace Vantor.Foundation;

/// <summary>Fraction 0 to 1 in 16 bits; conversions truncate, never round.</summary>
public readonly struct QuantizedFractionWide
{
    public static readonly QuantizedFractionWide Zero = new(0);
    public static readonly QuantizedFractionWide One = new(ushort.MaxValue);

    private readonly ushort _value;

    public QuantizedFractionWide(ushort value)
    {
        _value = value;
    }

    public static implicit operator QuantizedFractionWide(float value) =>
        new((ushort)(FractionMath.Clamp01(value) * 65535f));

    public static implicit operator QuantizedFractionWide(double value) =>
        new((ushort)(FractionMath.Clamp01(value) * 65535.0));

    public static implicit operator float(QuantizedFractionWide fraction) => fraction._value / 65535f;

    /// <summary>
    /// Multiplies the raw step count first and divides once at the end, without passing through the
    /// float conversion.
    /// </summary>
    public static float operator *(QuantizedFractionWide fraction, float value) => (float)fraction._value * value / 65535f;

    public static float operator *(float value, QuantizedFractionWide fraction) => fraction * value;
}

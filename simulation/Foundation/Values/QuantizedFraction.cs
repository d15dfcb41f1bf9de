/*
 * Packs a 0 to 1 float into a byte by clamping, scaling by 255 and dropping the rest, and unpacks
 * it by dividing by 255: 0.5f is stored as 127 and reads back as about 0.498.
 */
namespace Vantor.Foundation;

/// <summary>Fraction 0 to 1 in one byte; conversions truncate, never round.</summary>
public readonly struct QuantizedFraction
{
    public static readonly QuantizedFraction Zero = new(0);
    public static readonly QuantizedFraction One = new(255);

    private readonly byte _value;

    public QuantizedFraction(byte value)
    {
        _value = value;
    }

    public static implicit operator QuantizedFraction(float value) =>
        new((byte)(FractionMath.Clamp01(value) * 255f));

    public static implicit operator float(QuantizedFraction fraction) => fraction._value / 255f;
}

/*
 * Stores a fraction as a 32-bit step count. Float and double inputs take separate conversions with
 * different scales, so the type of the argument decides the stored bits. Equality, ordering and
 * hashing work on the raw count, while reading and multiplying go through float and keep only its
 * 24 significant bits.
 */
namespace Vantor.Foundation;

/// <summary>
/// Fraction 0 to 1 in 32 bits. The single-precision form scales by 2^32 and saturates, the double form scales by
/// 2^32 - 1, so 0.5 gives 2147483648 from a float and 2147483647 from a double.
/// </summary>
public readonly struct QuantizedFractionWord : IEquatable<QuantizedFractionWord>
{
    public static readonly QuantizedFractionWord Zero = new(0);
    public static readonly QuantizedFractionWord One = new(uint.MaxValue);

    private const float TwoPow32 = 4294967296f;
    private const float TwoPowMinus32 = 1f / 4294967296f;

    private readonly uint _value;

    public QuantizedFractionWord(uint value)
    {
        _value = value;
    }

    public static implicit operator QuantizedFractionWord(float value)
    {
        var scaled = FractionMath.Clamp01(value) * TwoPow32;
        // 1f scales to 2^32, one more than a uint holds, so it is caught before the cast. The next
        // float below 1 gives 4294967040 and is cast normally.
        return new QuantizedFractionWord(scaled >= TwoPow32 ? uint.MaxValue : (uint)scaled);
    }

    public static implicit operator QuantizedFractionWord(double value) =>
        new((uint)(FractionMath.Clamp01(value) * 4294967295.0));

    /// <summary>
    /// The count of One rounds up to 2^32 as a float, so it reads back as exactly 1.
    /// </summary>
    public static implicit operator float(QuantizedFractionWord fraction) => (float)fraction._value * TwoPowMinus32;

    public static float operator *(QuantizedFractionWord fraction, float value) =>
        (float)((double)((float)fraction._value * value) / 4294967295.0);

    public static float operator *(float value, QuantizedFractionWord fraction) => fraction * value;

    /// <summary>
    /// Compares raw counts. Without these operators the implicit conversion to float would be used,
    /// and large neighbouring counts would compare as equal.
    /// </summary>
    public static bool operator >(QuantizedFractionWord left, QuantizedFractionWord right) => left._value > right._value;

    public static bool operator <(QuantizedFractionWord left, QuantizedFractionWord right) => left._value < right._value;

    public static bool operator ==(QuantizedFractionWord left, QuantizedFractionWord right) => left._value == right._value;

    public static bool operator !=(QuantizedFractionWord left, QuantizedFractionWord right) => left._value != right._value;

    public bool Equals(QuantizedFractionWord other) => _value == other._value;

    public override bool Equals(object? obj) => obj is QuantizedFractionWord other && Equals(other);

    public override int GetHashCode() => _value.GetHashCode();
}

using System.Numerics;

namespace Vantor.Foundation;

/// <summary>Heading in one signed byte: 256 steps per turn, step 0 along +Z, positive steps towards +X.</summary>
public readonly struct QuantizedAngle
{
    public const double AngleQuantum = 0.02454369260617026;

    private const double Pi = 3.141592653589793;
    private const double TwoPi = 6.283185307179586;

    public static readonly QuantizedAngle MinValue = new(sbyte.MinValue);
    public static readonly QuantizedAngle MaxValue = new(sbyte.MaxValue);

    private readonly sbyte _value;

    public QuantizedAngle(sbyte value)
    {
        _value = value;
    }

    /// <summary>Radians, in double precision.</summary>
    public double PreciseValue => _value * AngleQuantum;

    /// <summary>Rotation about the vertical axis.</summary>
    public Quaternion Rotation
    {
        get
        {
            var half = (float)PreciseValue * 0.5f;
            return new Quaternion(0f, MathF.Sin(half), 0f, MathF.Cos(half));
        }
    }

    /// <summary>Unit direction in the horizontal plane.</summary>
    public Vector3 Forward
    {
        get
        {
            double theta = (float)PreciseValue;
            return new Vector3((float)Math.Sin(theta), 0f, (float)Math.Cos(theta));
        }
    }

    public static implicit operator float(QuantizedAngle angle) => (float)angle.PreciseValue;

    public static implicit operator QuantizedAngle(float radians) => FromRadians(radians);

    public static implicit operator QuantizedAngle(double radians) => FromRadians(radians);

    public static QuantizedAngle operator +(QuantizedAngle left, QuantizedAngle right) =>
        new(unchecked((sbyte)(left._value + right._value)));

    public static QuantizedAngle operator -(QuantizedAngle left, QuantizedAngle right) =>
        new(unchecked((sbyte)(left._value - right._value)));

    public static QuantizedAngle operator -(QuantizedAngle angle) => new(unchecked((sbyte)-angle._value));

    // Wraps into [-pi, pi) and truncates towards zero; the low byte of the step count wraps the rest.
    private static QuantizedAngle FromRadians(double radians)
    {
        var steps = ((radians + Pi) % TwoPi - Pi) / AngleQuantum;
        return double.IsFinite(steps) ? new QuantizedAngle(unchecked((sbyte)(int)steps)) : default;
    }
}

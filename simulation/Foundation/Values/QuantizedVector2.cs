/*
 * Holds a 2D vector as two 16-bit step counts, converting to and from Vector2 through
 * QuantizedStep. Sums, differences and negation are formed as int and cut back to 16 bits by the
 * constructor.
 */
using System.Numerics;

namespace Vantor.Foundation;

/// <summary>Two-dimensional position in signed 16-bit steps of <see cref="Quantum"/>; arithmetic wraps.</summary>
public readonly struct QuantizedVector2
{
    /// <summary>
    /// QuantizedStep converts with QuantizedVector3.Quantum, so the two constants must stay equal.
    /// </summary>
    public const double Quantum = 0.01;

    private readonly short _x;
    private readonly short _y;

    /// <summary>Steps; each is cut to its low 16 bits.</summary>
    public QuantizedVector2(int x, int y)
    {
        // Out-of-range steps wrap: 40000 is kept as -25536, so 400 reads back as -255.36.
        _x = unchecked((short)x);
        _y = unchecked((short)y);
    }

    public Vector2 Value => new(QuantizedStep.ToFloat(_x), QuantizedStep.ToFloat(_y));

    public static implicit operator Vector2(QuantizedVector2 vector) => vector.Value;

    /// <summary>
    /// Truncates towards zero, and a NaN or infinite component becomes 0.
    /// </summary>
    public static implicit operator QuantizedVector2(Vector2 vector) =>
        new(QuantizedStep.FromFloat(vector.X), QuantizedStep.FromFloat(vector.Y));

    public static QuantizedVector2 operator +(QuantizedVector2 left, QuantizedVector2 right) =>
        new(left._x + right._x, left._y + right._y);

    public static QuantizedVector2 operator -(QuantizedVector2 left, QuantizedVector2 right) =>
        new(left._x - right._x, left._y - right._y);

    public static QuantizedVector2 operator -(QuantizedVector2 vector) => new(-vector._x, -vector._y);
}

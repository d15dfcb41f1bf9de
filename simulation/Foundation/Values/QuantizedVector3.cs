/*
 * Holds a 3D vector as three 16-bit step counts and supplies the step size that QuantizedStep uses
 * for its conversions. Operators work on the counts as int or float, and the constructor keeps the
 * low 16 bits of each result.
 */
using System.Numerics;

namespace Vantor.Foundation;

/// <summary>Three-dimensional position in signed 16-bit steps of <see cref="Quantum"/>; arithmetic wraps.</summary>
public readonly struct QuantizedVector3
{
    public const double Quantum = 0.01;

    private readonly short _x;
    private readonly short _y;
    private readonly short _z;

    /// <summary>Steps; each is cut to its low 16 bits.</summary>
    public QuantizedVector3(int x, int y, int z)
    {
        _x = unchecked((short)x);
        _y = unchecked((short)y);
        _z = unchecked((short)z);
    }

    public Vector3 Value => new(QuantizedStep.ToFloat(_x), QuantizedStep.ToFloat(_y), QuantizedStep.ToFloat(_z));

    public static implicit operator Vector3(QuantizedVector3 vector) => vector.Value;

    public static implicit operator QuantizedVector3(Vector3 vector) =>
        new(QuantizedStep.FromFloat(vector.X), QuantizedStep.FromFloat(vector.Y), QuantizedStep.FromFloat(vector.Z));

    public static QuantizedVector3 operator +(QuantizedVector3 left, QuantizedVector3 right) =>
        new(left._x + right._x, left._y + right._y, left._z + right._z);

    /// <summary>
    /// The difference wraps as well: 32767 minus -32768 is 65535, which is kept as -1.
    /// </summary>
    public static QuantizedVector3 operator -(QuantizedVector3 left, QuantizedVector3 right) =>
        new(left._x - right._x, left._y - right._y, left._z - right._z);

    /// <summary>
    /// -32768 has no positive counterpart in 16 bits, so it negates to itself.
    /// </summary>
    public static QuantizedVector3 operator -(QuantizedVector3 vector) => new(-vector._x, -vector._y, -vector._z);

    /// <summary>
    /// Each scaled component is truncated towards zero, so 3 steps times 0.5f gives 1 and -3 steps
    /// gives -1.
    /// </summary>
    public static QuantizedVector3 operator *(QuantizedVector3 vector, float scalar) =>
        new(QuantizedStep.Scale(vector._x, scalar), QuantizedStep.Scale(vector._y, scalar), QuantizedStep.Scale(vector._z, scalar));

    public static QuantizedVector3 operator *(float scalar, QuantizedVector3 vector) => vector * scalar;

    /// <summary>
    /// Integer scaling stays exact up to the wrap: 300 steps times 200 is 60000, kept as -5536.
    /// With the number on the left, an int converts to float and takes the float form instead.
    /// </summary>
    public static QuantizedVector3 operator *(QuantizedVector3 vector, int factor) =>
        new(unchecked(vector._x * factor), unchecked(vector._y * factor), unchecked(vector._z * factor));
}

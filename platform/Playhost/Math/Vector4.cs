/*
 * Carries four floats whose meaning the caller sets, and serves as the row and column type of
 * Matrix4x4. Arithmetic treats W like the other components, with no homogeneous divide.
 */
using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>Four floats: a homogeneous point, shader value or quadruple such as slice margins (left, bottom, right, top).</summary>
public struct Vector4 : IEquatable<Vector4>
{
    [JsonInclude, JsonPropertyName("x")] public float X;
    [JsonInclude, JsonPropertyName("y")] public float Y;
    [JsonInclude, JsonPropertyName("z")] public float Z;
    [JsonInclude, JsonPropertyName("w")] public float W;

    public Vector4(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Vector4 Zero => default;

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);

    /// <summary>
    /// Subtracting two points with W = 1 leaves W = 0, a direction that a matrix translation does
    /// not move; adding them gives W = 2.
    /// </summary>
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);

    public static Vector4 operator *(Vector4 a, float k) => new(a.X * k, a.Y * k, a.Z * k, a.W * k);

    /// <summary>
    /// Includes W, so for homogeneous values it differs from the Vector3 dot product.
    /// </summary>
    public static float Dot(Vector4 a, Vector4 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>
    /// Red, green, blue and alpha land in X, Y, Z and W in that order.
    /// </summary>
    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The first three components.</summary>
    public static explicit operator Vector3(Vector4 v) => new(v.X, v.Y, v.Z);

    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);

    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);

    /// <summary>
    /// Matrix4x4 equality rests on this exact, per-component test, in which NaN matches NaN.
    /// </summary>
    public readonly bool Equals(Vector4 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);

    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z}, {W})");
}

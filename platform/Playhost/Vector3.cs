/*
 * Holds three floats that serialize as x, y and z, with component-wise arithmetic that returns new
 * vectors and leaves its operands unchanged. Both equality operators and the object overload go
 * through the typed Equals, so all of them share one exact, tolerance-free comparison.
 */
using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>The engine's 3D vector of single-precision components.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    [JsonInclude, JsonPropertyName("x")] public float X;
    [JsonInclude, JsonPropertyName("y")] public float Y;
    [JsonInclude, JsonPropertyName("z")] public float Z;

    public Vector3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static Vector3 Zero => default;

    public static Vector3 One => new(1, 1, 1);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);

    public static Vector3 operator *(Vector3 a, float k) => new(a.X * k, a.Y * k, a.Z * k);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static bool operator ==(Vector3 a, Vector3 b) => a.Equals(b);

    public static bool operator !=(Vector3 a, Vector3 b) => !a.Equals(b);

    /// <summary>
    /// Lets a 2D vector stand wherever a 3D one is expected, at depth zero: (3, 4) becomes (3, 4,
    /// 0).
    /// </summary>
    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0);

    /// <summary>
    /// Float.Equals treats NaN as equal to NaN, unlike the == operator on floats, so a vector
    /// holding NaN still equals itself.
    /// </summary>
    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z})");
}

/*
 * Provides the arithmetic for positions, directions and scales that the matrix, quaternion and
 * bounds code builds on. Operators return new values, while the fields themselves stay mutable.
 * Length runs from SqrMagnitude through Magnitude to Normalized.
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

    /// <summary>
    /// LookRotation turns this axis toward its target, whereas Matrix4x4.Perspective looks the
    /// other way, down negative z.
    /// </summary>
    public static Vector3 Forward => new(0, 0, 1);

    public static Vector3 Up => new(0, 1, 0);

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Order sets the sign: Cross(Up, Forward) is (1, 0, 0), and swapping the arguments negates it.
    /// Parallel inputs give zero, which LookRotation relies on to detect an up along forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;

    /// <summary>
    /// Normalized returns Zero unless this exceeds 1e-12, which avoids dividing by a vanishing
    /// length.
    /// </summary>
    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    /// <summary>The same direction at length 1; zero stays zero.</summary>
    public readonly Vector3 Normalized => Magnitude is > 1e-12f and var m ? this * (1 / m) : Zero;

    /// <summary>
    /// Taken per component, so the result may be neither input: (1, 5, 0) and (2, 3, 0) give (1, 3,
    /// 0).
    /// </summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static bool operator ==(Vector3 a, Vector3 b) => a.Equals(b);

    public static bool operator !=(Vector3 a, Vector3 b) => !a.Equals(b);

    /// <summary>
    /// Puts the 2D point in the z = 0 plane; being implicit, it lets a Vector2 be passed wherever a
    /// Vector3 is expected.
    /// </summary>
    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0);

    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z})");
}

/*
 * Holds an x and y pair with value semantics: the operators return new vectors, and JSON carries
 * the two fields as "x" and "y".
 */
using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>The engine's 2D vector of single-precision components.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    /// <summary>
    /// System.Text.Json skips public fields by default, so JsonInclude is what gets them saved and
    /// loaded.
    /// </summary>
    [JsonInclude, JsonPropertyName("x")] public float X;
    [JsonInclude, JsonPropertyName("y")] public float Y;

    public Vector2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vector2 Zero => default;

    public static Vector2 One => new(1, 1);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Vector2 operator *(Vector2 a, float k) => new(a.X * k, a.Y * k);

    public static bool operator ==(Vector2 a, Vector2 b) => a.Equals(b);

    public static bool operator !=(Vector2 a, Vector2 b) => !a.Equals(b);

    /// <summary>
    /// Uses float.Equals, so NaN equals NaN here, unlike with the float == operator, which keeps
    /// equality consistent with GetHashCode.
    /// </summary>
    public readonly bool Equals(Vector2 other) => X.Equals(other.X) && Y.Equals(other.Y);

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y})");
}

using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>The engine's rotation: a quaternion of single-precision components (x, y, z, w).</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    [JsonInclude, JsonPropertyName("x")] public float X;
    [JsonInclude, JsonPropertyName("y")] public float Y;
    [JsonInclude, JsonPropertyName("z")] public float Z;
    [JsonInclude, JsonPropertyName("w")] public float W;

    public Quaternion(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Quaternion Identity => new(0, 0, 0, 1);

    /// <summary>Turns by z degrees about the z axis, then x about x, then y about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        static Quaternion About(float degrees, float ax, float ay, float az)
        {
            var half = degrees * MathF.PI / 360f;
            var s = MathF.Sin(half);
            return new Quaternion(ax * s, ay * s, az * s, MathF.Cos(half));
        }

        return About(y, 0, 1, 0) * About(x, 1, 0, 0) * About(z, 0, 0, 1);
    }

    /// <summary>The Hamilton product: rotating by <paramref name="b"/> first, then by <paramref name="a"/>.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a point by a unit rotation.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u x v) + 2u x (u x v), with u the vector part.
        float cx = q.Y * v.Z - q.Z * v.Y, cy = q.Z * v.X - q.X * v.Z, cz = q.X * v.Y - q.Y * v.X;
        float dx = q.Y * cz - q.Z * cy, dy = q.Z * cx - q.X * cz, dz = q.X * cy - q.Y * cx;
        return new Vector3(
            v.X + 2 * (q.W * cx + dx),
            v.Y + 2 * (q.W * cy + dy),
            v.Z + 2 * (q.W * cz + dz));
    }

    /// <summary>The inverse of a unit rotation.</summary>
    public readonly Quaternion Conjugate => new(-X, -Y, -Z, W);

    public static bool operator ==(Quaternion a, Quaternion b) => a.Equals(b);

    public static bool operator !=(Quaternion a, Quaternion b) => !a.Equals(b);

    public readonly bool Equals(Quaternion other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z}, {W})");
}

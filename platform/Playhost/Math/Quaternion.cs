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

    /// <summary>
    /// The turn whose forward (z) axis is <paramref name="forward"/> and whose up (y) axis is as near to
    /// <paramref name="up"/> as that allows; the identity for a zero forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.Normalized;
        if (f == Vector3.Zero)
        {
            return Identity;
        }

        var r = Vector3.Cross(up, f).Normalized;
        if (r == Vector3.Zero)
        {
            // Up along forward: any right at a right angle will do.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.Up : new Vector3(1, 0, 0), f).Normalized;
        }

        var u = Vector3.Cross(f, r);
        // The rotation matrix has columns r, u, f.
        float m00 = r.X, m11 = u.Y, m22 = f.Z;
        var trace = m00 + m11 + m22;
        if (trace > 0)
        {
            var s = MathF.Sqrt(trace + 1) * 2;
            return new Quaternion((u.Z - f.Y) / s, (f.X - r.Z) / s, (r.Y - u.X) / s, 0.25f * s);
        }

        if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1 + m00 - m11 - m22) * 2;
            return new Quaternion(0.25f * s, (u.X + r.Y) / s, (f.X + r.Z) / s, (u.Z - f.Y) / s);
        }

        if (m11 > m22)
        {
            var s = MathF.Sqrt(1 + m11 - m00 - m22) * 2;
            return new Quaternion((u.X + r.Y) / s, 0.25f * s, (f.Y + u.Z) / s, (f.X - r.Z) / s);
        }

        var t = MathF.Sqrt(1 + m22 - m00 - m11) * 2;
        return new Quaternion((f.X + r.Z) / t, (f.Y + u.Z) / t, 0.25f * t, (r.Y - u.X) / t);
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

    /// <summary>
    /// The spherical interpolation from <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/>, not
    /// clamped: beyond 1 it turns on past <paramref name="b"/>, below 0 it turns the other way. It takes the shorter arc.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        if (dot < 0)
        {
            b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
            dot = -dot;
        }

        float wa, wb;
        if (dot > 0.9995f)
        {
            // Nearly equal: the straight blend, normalised below, is as good and has no division by a tiny sine.
            wa = 1 - t;
            wb = t;
        }
        else
        {
            var angle = MathF.Acos(dot);
            var sin = MathF.Sin(angle);
            wa = MathF.Sin((1 - t) * angle) / sin;
            wb = MathF.Sin(t * angle) / sin;
        }

        var q = new Quaternion(wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W);
        var length = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return length > 0 ? new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length) : Identity;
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

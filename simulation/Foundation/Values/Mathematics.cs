using System.Numerics;

namespace Vantor.Foundation;

/// <summary>
/// Scalar and vector helpers of the battle rules. Every step is computed in the precision its signature names, so
/// peers agree bit for bit; the world is Y-up and a heading is measured from +Z towards +X.
/// </summary>
public static class Mathematics
{
    public const float Epsilon = 0.0001f;
    public const float PI = 3.1415927f;
    public const float ToDegrees = 57.29578f;
    public const float ToRadians = 0.017453292f;

    private const float HalfPi = 1.5707964f;

    // The smallest positive single: a squared normal below it is zero.
    private const float SmallestSquaredNormal = 1.401298e-45f;

    /// <summary>min when value is below it, else max when value is above that; min is tested first.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
        {
            return min;
        }

        return value > max ? max : value;
    }

    public static float Clamp01(float value)
    {
        if (value < 0f)
        {
            return 0f;
        }

        return value > 1f ? 1f : value;
    }

    public static double Clamp01(double value)
    {
        if (value < 0.0)
        {
            return 0.0;
        }

        return value > 1.0 ? 1.0 : value;
    }

    public static float Lerp(float a, float b, float t) => (b - a) * Clamp01(t) + a;

    public static double Lerp(double a, double b, double t) => (b - a) * Clamp01(t) + a;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        return new Vector3((b.X - a.X) * t + a.X, (b.Y - a.Y) * t + a.Y, (b.Z - a.Z) * t + a.Z);
    }

    public static bool IsZero(float value) => -Epsilon < value && value < Epsilon;

    /// <summary>Removes the component along <paramref name="planeNormal"/>, which need not be of unit length.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        var squared = planeNormal.X * planeNormal.X + planeNormal.Y * planeNormal.Y + planeNormal.Z * planeNormal.Z;
        if (squared < SmallestSquaredNormal)
        {
            return vector;
        }

        var dot = planeNormal.X * vector.X + planeNormal.Y * vector.Y + planeNormal.Z * vector.Z;
        return new Vector3(
            vector.X - planeNormal.X * dot / squared,
            vector.Y - planeNormal.Y * dot / squared,
            vector.Z - planeNormal.Z * dot / squared);
    }

    /// <summary>Unit vector of heading <paramref name="direction"/> (radians) in the horizontal plane.</summary>
    public static Vector3 DirectionToVector(float direction)
    {
        double d = direction;
        return new Vector3((float)Math.Sin(d), 0f, (float)Math.Cos(d));
    }

    /// <summary>Heading of a vector in the horizontal plane; Y is ignored.</summary>
    public static float VectorToDirection(Vector3 vector) => (float)Math.Atan2(vector.X, vector.Z);

    /// <summary>Heading of a flattened vector, its Y standing for the world's Z.</summary>
    public static float VectorToDirection(Vector2 vector) => (float)Math.Atan2(vector.X, vector.Y);

    public static float ToDirection(Vector3 vector) => VectorToDirection(vector);

    public static Vector2 Flatten(Vector3 vector) => new(vector.X, vector.Z);

    public static Vector3 Volumize(Vector2 vector, float y) => new(vector.X, y, vector.Y);

    public static float FlatCrossProduct(Vector3 vector1, Vector3 vector2) => vector1.X * vector2.Z - vector1.Z * vector2.X;

    public static float FlatDistanceSquared(Vector3 vector1, Vector3 vector2)
    {
        var dx = vector2.X - vector1.X;
        var dz = vector2.Z - vector1.Z;
        return dx * dx + dz * dz;
    }

    public static float GetYaw(Quaternion q)
    {
        var numerator = 2.0 * (q.Y * q.Z + q.W * q.X);
        double denominator = q.W * q.W - q.X * q.X - q.Y * q.Y + q.Z * q.Z;
        return (float)Math.Atan2(numerator, denominator);
    }

    public static float GetPitch(Quaternion q)
    {
        var x = 2.0 * (q.W * q.Y - q.Z * q.X);
        return Math.Abs(x) >= 1.0 ? Math.Sign(x) * HalfPi : (float)Math.Asin(x);
    }

    public static float GetRoll(Quaternion q)
    {
        var numerator = 2.0 * (q.X * q.Y + q.W * q.Z);
        double denominator = q.X * q.X + q.W * q.W - q.Y * q.Y - q.Z * q.Z;
        return (float)Math.Atan2(numerator, denominator);
    }

    public static float Square(float value) => value * value;

    /// <summary>The nearest multiple of <paramref name="grid"/>; an exact half goes to the even multiple.</summary>
    public static float Snap(float value, double grid)
    {
        var q = value / grid;
        var whole = Math.Truncate(q);
        var fraction = q - whole;
        double multiple;
        if (q >= 0.0)
        {
            multiple = fraction != 0.5 ? Math.Floor(q + 0.5) : whole % 2.0 == 0.0 ? whole : whole + 1.0;
        }
        else
        {
            multiple = fraction != -0.5 ? Math.Ceiling(q - 0.5) : whole % 2.0 == 0.0 ? whole : whole - 1.0;
        }

        return (float)(multiple * grid);
    }

    public static Vector3 Snap(Vector3 value, double grid)
    {
        Snap(ref value, grid);
        return value;
    }

    public static void Snap(ref Vector3 value, double grid)
    {
        value.X = Snap(value.X, grid);
        value.Y = Snap(value.Y, grid);
        value.Z = Snap(value.Z, grid);
    }
}

/*
 * Tweener of T does its arithmetic here: Rent asks Supports before handing out a tween, starting a
 * relative tween uses Add, and each render goes through Interpolate and, with an axis set,
 * Constrain. The methods test T and reinterpret the values as the concrete type, without boxing.
 * Color is the untested last case of Interpolate and Add, so a newly supported type needs its own
 * branch ahead of it in both, or its bits would be read as a Color.
 */
using System.Runtime.CompilerServices;

namespace Playhost.Tweening;

/// <summary>The arithmetic of the tweened types; the type tests vanish when each instance is compiled.</summary>
internal static class TweenValues
{
    public static bool Supports<T>() => typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(Vector2)
        || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Color);

    /// <summary>
    /// The eased progress e is not limited to 0..1, so overshooting eases run past the ends: from
    /// 10 to 20 at e = 1.1 gives 21.
    /// </summary>
    public static T Interpolate<T>(T from, T to, float e)
    {
        if (typeof(T) == typeof(float))
        {
            var r = Lerp(As<T, float>(from), As<T, float>(to), e);
            return As<float, T>(r);
        }

        if (typeof(T) == typeof(int))
        {
            var a = As<T, int>(from);
            var b = As<T, int>(to);

            // In doubles: an overshooting ease between far-apart integers must neither wrap nor lose steps.
            var exact = a + ((double)b - a) * e;
            // Halves round away from zero, so 2.5 becomes 3 and -2.5 becomes -3. Clamping comes
            // before the cast, so an overshoot past int.MaxValue stays at int.MaxValue.
            var r = (int)Math.Clamp(Math.Round(exact, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);
            return As<int, T>(r);
        }

        if (typeof(T) == typeof(Vector2))
        {
            var a = As<T, Vector2>(from);
            var b = As<T, Vector2>(to);
            var r = new Vector2(Lerp(a.X, b.X, e), Lerp(a.Y, b.Y, e));
            return As<Vector2, T>(r);
        }

        if (typeof(T) == typeof(Vector3))
        {
            var a = As<T, Vector3>(from);
            var b = As<T, Vector3>(to);
            var r = new Vector3(Lerp(a.X, b.X, e), Lerp(a.Y, b.Y, e), Lerp(a.Z, b.Z, e));
            return As<Vector3, T>(r);
        }

        var c = As<T, Color>(from);
        var d = As<T, Color>(to);
        var mixed = new Color(Lerp(c.R, d.R, e), Lerp(c.G, d.G, e), Lerp(c.B, d.B, e), Lerp(c.A, d.A, e));
        return As<Color, T>(mixed);
    }

    public static T Add<T>(T a, T b)
    {
        if (typeof(T) == typeof(float))
        {
            return As<float, T>(As<T, float>(a) + As<T, float>(b));
        }

        if (typeof(T) == typeof(int))
        {
            // The sum wraps even in a checked build: int.MaxValue plus 1 gives int.MinValue.
            return As<int, T>(unchecked(As<T, int>(a) + As<T, int>(b)));
        }

        if (typeof(T) == typeof(Vector2))
        {
            return As<Vector2, T>(As<T, Vector2>(a) + As<T, Vector2>(b));
        }

        if (typeof(T) == typeof(Vector3))
        {
            return As<Vector3, T>(As<T, Vector3>(a) + As<T, Vector3>(b));
        }

        var c = As<T, Color>(a);
        var d = As<T, Color>(b);
        return As<Color, T>(new Color(c.R + d.R, c.G + d.G, c.B + d.B, c.A + d.A));
    }

    /// <summary>The current value with only the constrained axis taken from the tweened one.</summary>
    public static T Constrain<T>(T current, T tweened, AxisConstraint axis)
    {
        if (typeof(T) == typeof(Vector2))
        {
            var c = As<T, Vector2>(current);
            var t = As<T, Vector2>(tweened);
            // An axis this vector lacks, such as Z or W, yields the current value, so the write
            // leaves the vector as it was.
            var r = axis switch
            {
                AxisConstraint.X => new Vector2(t.X, c.Y),
                AxisConstraint.Y => new Vector2(c.X, t.Y),
                _ => c,
            };
            return As<Vector2, T>(r);
        }

        if (typeof(T) == typeof(Vector3))
        {
            var c = As<T, Vector3>(current);
            var t = As<T, Vector3>(tweened);
            var r = axis switch
            {
                AxisConstraint.X => new Vector3(t.X, c.Y, c.Z),
                AxisConstraint.Y => new Vector3(c.X, t.Y, c.Z),
                AxisConstraint.Z => new Vector3(c.X, c.Y, t.Z),
                _ => c,
            };
            return As<Vector3, T>(r);
        }

        // Scalars and colours have no axes.
        return tweened;
    }

    private static float Lerp(float a, float b, float e) => a + (b - a) * e;

    /// <summary>
    /// Reinterprets the bits and converts nothing, so it is valid only when TFrom and TTo are the
    /// same type, which the callers' type tests establish.
    /// </summary>
    private static TTo As<TFrom, TTo>(TFrom value) => Unsafe.As<TFrom, TTo>(ref value);
}

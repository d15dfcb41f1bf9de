/*
 * Turns the share of time a tween has run into the share of the way it has gone, by one closed
 * formula per curve. Evaluate settles both ends first, so the formulas only meet shares strictly
 * between 0 and 1 (or NaN, which fails both checks). In-out curves split at 0.5 and squeeze a
 * mirrored pair into the two halves, which must agree at 0.5. No state is kept, so calls are
 * independent of each other.
 */
namespace Playhost.Tweening;

/// <summary>How a tween's share of its duration maps to its share of the way: in, out and in-out of each family.</summary>
public enum Ease
{
    /// <summary>
    /// Zero makes an unset Ease linear, which is not DefaultEase. The other values count up from
    /// here, so inserting one shifts those after it.
    /// </summary>
    Linear = 0,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,

    /// <summary>Pulls back before it starts, by the tween's overshoot.</summary>
    InBack,

    /// <summary>Runs past the end by the tween's overshoot and settles back.</summary>
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>The ease curves: each maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>The usual overshoot of the back family: about a tenth past the end.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The ease of a tween that names none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>
    /// In shares of the duration, for OutElastic alone. InElastic writes the same 0.3 into its own
    /// constants, so the two mirror each other only while both agree.
    /// </summary>
    private const float ElasticPeriod = 0.3f;

    /// <summary>
    /// The eased share for <paramref name="t"/> (clamped to 0..1); <paramref name="overshoot"/> is used by the
    /// back family only.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // The ends must be exact, and some formulas miss them: InExpo would give 2^-10, about
        // 0.001, at 0.
        if (t <= 0)
        {
            return 0;
        }

        if (t >= 1)
        {
            return 1;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2 - t);
            case Ease.InOutQuad:
                // The factor 2 brings the first half to 0.5 at the middle; higher powers need 4, 8
                // and 16 for the same reason. At 0.75 the second half gives 1 - 0.25 / 2 = 0.875.
                return t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1 - Pow(1 - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1 - Pow(1 - t, 4);
            case Ease.InOutQuart:
                return t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1 - Pow(1 - t, 5);
            case Ease.InOutQuint:
                return t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo:
                return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo:
                return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc:
                return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1 - Pow(t - 1, 2));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - Pow(2 * t, 2))) / 2 : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InElastic:
                // The 10.75 puts the sine at -1 when t reaches 1, so the swing ends on 1.
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case Ease.OutElastic:
                return MathF.Pow(2, -10 * t) * MathF.Sin((t - ElasticPeriod / 4) * (2 * MathF.PI) / ElasticPeriod) + 1;
            case Ease.InOutElastic:
                // An angle factor, not a length: at 0.5 it turns -1.125 into a quarter turn back,
                // so both halves give 0.5.
                const float inOutPeriod = 2 * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * inOutPeriod)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * inOutPeriod) / 2 + 1;
            case Ease.InBack:
                // Negative until t passes overshoot / (overshoot + 1), about 0.63 by default; at
                // 0.5 it gives about -0.088.
                return t * t * ((overshoot + 1) * t - overshoot);
            case Ease.OutBack:
                var u = t - 1;
                return u * u * ((overshoot + 1) * u + overshoot) + 1;
            case Ease.InOutBack:
                // Each half is drawn at half height, so the overshoot is enlarged to keep the pull
                // visible.
                var s = overshoot * 1.525f;
                return t < 0.5f
                    ? Pow(2 * t, 2) * ((s + 1) * 2 * t - s) / 2
                    : (Pow(2 * t - 2, 2) * ((s + 1) * (t * 2 - 2) + s) + 2) / 2;
            case Ease.InBounce:
                return 1 - OutBounce(1 - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default:
                // Reached only between the ends: at 0 or 1 an unknown ease returns normally.
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    /// <summary>
    /// Needs n of at least 1; for 0 it would return x, not 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    /// <summary>
    /// Four parabola arcs, each measured from its own centre. Since n is d squared, the first
    /// reaches 1 at t = 1 / d, and each later base plus its rise meets 1 again: 0.75 + 0.25, then
    /// 0.9375 + 0.0625.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1 / d)
        {
            return n * t * t;
        }

        if (t < 2 / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

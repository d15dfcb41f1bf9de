namespace Playhost;

/// <summary>How a gradient reads between its keys.</summary>
public enum GradientMode
{
    /// <summary>Linear between the two keys around the position.</summary>
    Blend = 0,

    /// <summary>The first key at or after the position, held without blending.</summary>
    Fixed = 1,
}

/// <summary>A colour of a gradient at a position from 0 to 1; its alpha is not read (alpha keys give it).</summary>
public struct GradientColorKey : IEquatable<GradientColorKey>, ITimedKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }

    readonly float ITimedKey.KeyTime => Time;

    public readonly bool Equals(GradientColorKey other) => Color.Equals(other.Color) && Time.Equals(other.Time);

    public override readonly bool Equals(object? obj) => obj is GradientColorKey other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Color, Time);

    public static bool operator ==(GradientColorKey a, GradientColorKey b) => a.Equals(b);

    public static bool operator !=(GradientColorKey a, GradientColorKey b) => !a.Equals(b);
}

/// <summary>An opacity of a gradient at a position from 0 to 1.</summary>
public struct GradientAlphaKey : IEquatable<GradientAlphaKey>, ITimedKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }

    readonly float ITimedKey.KeyTime => Time;

    public readonly bool Equals(GradientAlphaKey other) => Alpha.Equals(other.Alpha) && Time.Equals(other.Time);

    public override readonly bool Equals(object? obj) => obj is GradientAlphaKey other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Alpha, Time);

    public static bool operator ==(GradientAlphaKey a, GradientAlphaKey b) => a.Equals(b);

    public static bool operator !=(GradientAlphaKey a, GradientAlphaKey b) => !a.Equals(b);
}

/// <summary>
/// A colour ramp over positions 0 to 1: colour keys give red, green and blue, alpha keys the opacity, each read
/// on its own and blended or held by <see cref="Mode"/>. Positions and key times are clamped to 0..1; before the
/// first key a channel reads that key, after the last the last key. Without colour keys the colour is white,
/// without alpha keys the alpha is 1. Reading allocates nothing.
/// </summary>
public sealed class ColorGradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    public ColorGradient()
    {
    }

    public ColorGradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
        Mode = mode;
    }

    /// <summary>Stops of whole colours: a colour key and an alpha key at each stop's time, blended.</summary>
    public ColorGradient(params (Color Color, float Time)[] stops)
    {
        ArgumentNullException.ThrowIfNull(stops);
        ColorKeys = [.. stops.Select(static s => new GradientColorKey(s.Color, s.Time))];
        AlphaKeys = [.. stops.Select(static s => new GradientAlphaKey(s.Color.A, s.Time))];
    }

    public GradientMode Mode { get; set; }

    /// <summary>A copy of the colour keys in time order; setting clamps the times and sorts a copy.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => [.. _colorKeys];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _colorKeys = [.. value.Select(static k => new GradientColorKey(k.Color, ClampTime(k.Time))).OrderBy(static k => k.Time)];
        }
    }

    /// <summary>A copy of the alpha keys in time order; setting clamps the times and sorts a copy.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => [.. _alphaKeys];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _alphaKeys = [.. value.Select(static k => new GradientAlphaKey(k.Alpha, ClampTime(k.Time))).OrderBy(static k => k.Time)];
        }
    }

    /// <summary>Gives every colour key <paramref name="color"/>, each keeping its time; in place, without allocating.</summary>
    public void SetAllKeyColors(Color color)
    {
        for (var i = 0; i < _colorKeys.Length; i++)
        {
            _colorKeys[i].Color = color;
        }
    }

    /// <summary>Gives every alpha key <paramref name="alpha"/>, each keeping its time; in place, without allocating.</summary>
    public void SetAllKeyAlphas(float alpha)
    {
        for (var i = 0; i < _alphaKeys.Length; i++)
        {
            _alphaKeys[i].Alpha = alpha;
        }
    }

    /// <summary>The colour at a position; the position is clamped to 0..1 (not a number reads as 0).</summary>
    public Color Evaluate(float time)
    {
        time = ClampTime(time);
        var rgb = EvaluateColor(time);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(time));
    }

    private static float ClampTime(float time) => float.IsNaN(time) ? 0 : Math.Clamp(time, 0, 1);

    private Color EvaluateColor(float time)
    {
        var keys = _colorKeys;
        if (keys.Length == 0)
        {
            return Color.White;
        }

        var after = KeyAtOrAfter(keys, time, out var share);
        var b = keys[after].Color;
        if (Mode == GradientMode.Fixed || share >= 1)
        {
            return b;
        }

        var a = keys[after - 1].Color;
        return new Color(a.R + (b.R - a.R) * share, a.G + (b.G - a.G) * share, a.B + (b.B - a.B) * share, 1);
    }

    private float EvaluateAlpha(float time)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0)
        {
            return 1;
        }

        var after = KeyAtOrAfter(keys, time, out var share);
        var b = keys[after].Alpha;
        if (Mode == GradientMode.Fixed || share >= 1)
        {
            return b;
        }

        var a = keys[after - 1].Alpha;
        return a + (b - a) * share;
    }

    // The first key at or after the position (the last key past the end) and the share of the way to it from the
    // key before: 1 on a key, before the first and past the last, so nothing is blended there.
    private static int KeyAtOrAfter<TKey>(TKey[] keys, float time, out float share)
        where TKey : struct, ITimedKey
    {
        for (var i = 0; i < keys.Length; i++)
        {
            var tb = keys[i].KeyTime;
            if (time > tb)
            {
                continue;
            }

            var ta = i > 0 ? keys[i - 1].KeyTime : tb;
            share = tb > ta ? (time - ta) / (tb - ta) : 1;
            return i;
        }

        share = 1;
        return keys.Length - 1;
    }
}

internal interface ITimedKey
{
    float KeyTime { get; }
}

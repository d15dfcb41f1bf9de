namespace Playhost;

/// <summary>How a curve reads before its first key or after its last.</summary>
public enum CurveWrap
{
    /// <summary>The value of the nearest end key.</summary>
    Clamp = 0,

    /// <summary>The keyed span repeats.</summary>
    Loop = 1,

    /// <summary>The keyed span repeats forwards, then backwards.</summary>
    PingPong = 2,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes into and out of it.</summary>
public struct CurveKey : IEquatable<CurveKey>
{
    public float Time;
    public float Value;

    /// <summary>The slope (value per second) of the segment that ends at this key, as it arrives.</summary>
    public float InTangent;

    /// <summary>The slope of the segment that starts at this key, as it leaves; infinite holds the value until the next key.</summary>
    public float OutTangent;

    public CurveKey(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(CurveKey other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override readonly bool Equals(object? obj) => obj is CurveKey other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    public static bool operator ==(CurveKey a, CurveKey b) => a.Equals(b);

    public static bool operator !=(CurveKey a, CurveKey b) => !a.Equals(b);
}

/// <summary>
/// A value over time: keys joined by cubic Hermite segments shaped by the keys' tangents, with a wrap mode on
/// each side. Reading allocates nothing. No keys read 0; one key reads its value everywhere; a time that is not a
/// number reads as the first key's time. Main thread only, like the values it animates.
/// </summary>
public sealed class AnimationCurve
{
    private CurveKey[] _keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params CurveKey[] keys) => Keys = keys;

    /// <summary>A copy of the keys in time order; setting sorts a copy (keys at one time keep their order).</summary>
    public CurveKey[] Keys
    {
        get => [.. _keys];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var key in value)
            {
                if (!float.IsFinite(key.Time))
                {
                    throw new ArgumentException($"A curve key's time must be finite, not {key.Time}.", nameof(value));
                }
            }

            _keys = [.. value.OrderBy(static k => k.Time)];
        }
    }

    [System.Text.Json.Serialization.JsonIgnore]
    public int Length => _keys.Length;

    public CurveKey this[int index] => _keys[index];

    public CurveWrap PreWrap { get; set; }

    public CurveWrap PostWrap { get; set; }

    /// <summary>A straight line from (t0, v0) to (t1, v1), clamped outside.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new AnimationCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>One value from t0 to t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new CurveKey(t0, value), new CurveKey(t1, value));

    /// <summary>From (t0, v0) to (t1, v1), leaving and arriving flat.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0;
        }

        var first = keys[0];
        var last = keys[^1];
        if (keys.Length == 1 || float.IsNaN(time))
        {
            return first.Value;
        }

        var span = last.Time - first.Time;
        if (time < first.Time)
        {
            if (PreWrap == CurveWrap.Clamp || span <= 0)
            {
                return first.Value;
            }

            time = first.Time + Wrap(time - first.Time, span, PreWrap);
        }
        else if (time > last.Time)
        {
            if (PostWrap == CurveWrap.Clamp || span <= 0)
            {
                return last.Value;
            }

            time = first.Time + Wrap(time - first.Time, span, PostWrap);
        }

        // The segment [keys[i], keys[i + 1]] that holds the time: the last key at or before it.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return Segment(keys[lo], keys[hi], time);
    }

    private static float Wrap(float offset, float span, CurveWrap wrap)
    {
        if (wrap == CurveWrap.Loop)
        {
            var looped = offset % span;
            return looped < 0 ? looped + span : looped;
        }

        var doubled = offset % (2 * span);
        if (doubled < 0)
        {
            doubled += 2 * span;
        }

        return span - MathF.Abs(doubled - span);
    }

    private static float Segment(CurveKey a, CurveKey b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0 || time >= b.Time)
        {
            return time >= b.Time ? b.Value : a.Value;
        }

        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}

namespace Playhost;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum MinMaxCurveMode
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}

/// <summary>
/// A particle value over normalised time: a constant, a curve scaled by a multiplier, or a random pick between two
/// constants or two curves (each particle keeps its own pick). Its multiplier is the constant in the constant
/// modes and the curves' scale otherwise, so scaling the multiplier scales the value in every mode.
/// </summary>
public struct MinMaxCurve : IEquatable<MinMaxCurve>
{
    public MinMaxCurveMode Mode;
    public float ConstantMin;
    public float ConstantMax;
    public float CurveMultiplier;
    public AnimationCurve? CurveMin;
    public AnimationCurve? CurveMax;

    public MinMaxCurve(float constant)
    {
        Mode = MinMaxCurveMode.Constant;
        ConstantMin = constant;
        ConstantMax = constant;
        CurveMultiplier = 1;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = MinMaxCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
        CurveMultiplier = 1;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = MinMaxCurveMode.Curve;
        CurveMultiplier = multiplier;
        CurveMax = curve;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = MinMaxCurveMode.TwoCurves;
        CurveMultiplier = multiplier;
        CurveMin = min;
        CurveMax = max;
    }

    /// <summary>The constant of the constant mode (the upper one of two).</summary>
    public float Constant
    {
        readonly get => ConstantMax;
        set => ConstantMax = value;
    }

    public AnimationCurve? Curve
    {
        readonly get => CurveMax;
        set => CurveMax = value;
    }

    /// <summary>The constant in the constant modes (the upper one of two), the curves' scale otherwise.</summary>
    public float Multiplier
    {
        readonly get => Mode switch
        {
            MinMaxCurveMode.Constant or MinMaxCurveMode.TwoConstants => ConstantMax,
            _ => CurveMultiplier,
        };
        set
        {
            switch (Mode)
            {
                case MinMaxCurveMode.Constant:
                    ConstantMin = ConstantMax = value;
                    break;
                case MinMaxCurveMode.TwoConstants:
                    // Both ends keep their ratio; a zero upper end cannot be scaled and takes the value.
                    ConstantMin = ConstantMax == 0 ? value : ConstantMin * (value / ConstantMax);
                    ConstantMax = value;
                    break;
                default:
                    CurveMultiplier = value;
                    break;
            }
        }
    }

    /// <summary>The value at normalised <paramref name="time"/> for a random pick <paramref name="lerp"/> in 0..1.</summary>
    public readonly float Evaluate(float time, float lerp = 1) => Mode switch
    {
        MinMaxCurveMode.Constant => ConstantMax,
        MinMaxCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * lerp,
        MinMaxCurveMode.Curve => (CurveMax?.Evaluate(time) ?? 0) * CurveMultiplier,
        MinMaxCurveMode.TwoCurves => Lerp(CurveMin?.Evaluate(time) ?? 0, CurveMax?.Evaluate(time) ?? 0, lerp) * CurveMultiplier,
        _ => 0,
    };

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public readonly bool Equals(MinMaxCurve other) => Mode == other.Mode && ConstantMin.Equals(other.ConstantMin)
        && ConstantMax.Equals(other.ConstantMax) && CurveMultiplier.Equals(other.CurveMultiplier)
        && ReferenceEquals(CurveMin, other.CurveMin) && ReferenceEquals(CurveMax, other.CurveMax);

    public override readonly bool Equals(object? obj) => obj is MinMaxCurve other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Mode, ConstantMin, ConstantMax, CurveMultiplier, CurveMin, CurveMax);

    public static bool operator ==(MinMaxCurve a, MinMaxCurve b) => a.Equals(b);

    public static bool operator !=(MinMaxCurve a, MinMaxCurve b) => !a.Equals(b);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

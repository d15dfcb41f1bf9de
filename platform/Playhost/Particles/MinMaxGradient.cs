namespace Playhost;

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour.</summary>
public enum MinMaxGradientMode
{
    Color = 0,
    Gradient = 1,
    TwoColors = 2,
    TwoGradients = 3,

    /// <summary>A colour picked at random along the gradient, once per particle.</summary>
    RandomColor = 4,
}

/// <summary>
/// A particle colour over normalised time: one colour, a gradient, a random pick between two colours or two
/// gradients, or a random point of a gradient. The gradients are shared objects: changing one changes every value
/// holding it.
/// </summary>
public struct MinMaxGradient : IEquatable<MinMaxGradient>
{
    public MinMaxGradientMode Mode;
    public Color ColorMin;
    public Color ColorMax;
    public ColorGradient? GradientMin;
    public ColorGradient? GradientMax;

    public MinMaxGradient(Color color)
    {
        Mode = MinMaxGradientMode.Color;
        ColorMin = color;
        ColorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = MinMaxGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    public MinMaxGradient(ColorGradient gradient)
    {
        Mode = MinMaxGradientMode.Gradient;
        GradientMax = gradient;
        ColorMin = ColorMax = Color.White;
    }

    public MinMaxGradient(ColorGradient min, ColorGradient max)
    {
        Mode = MinMaxGradientMode.TwoGradients;
        GradientMin = min;
        GradientMax = max;
        ColorMin = ColorMax = Color.White;
    }

    /// <summary>The colour of the colour mode (the upper one of two).</summary>
    public Color Color
    {
        readonly get => ColorMax;
        set => ColorMax = value;
    }

    /// <summary>The gradient of the gradient and random-colour modes (the upper one of two).</summary>
    public ColorGradient? Gradient
    {
        readonly get => GradientMax;
        set => GradientMax = value;
    }

    /// <summary>The colour at normalised <paramref name="time"/> for a random pick <paramref name="lerp"/> in 0..1.</summary>
    public readonly Color Evaluate(float time, float lerp = 1) => Mode switch
    {
        MinMaxGradientMode.Color => ColorMax,
        MinMaxGradientMode.TwoColors => Lerp(ColorMin, ColorMax, lerp),
        MinMaxGradientMode.Gradient => GradientMax?.Evaluate(time) ?? Color.White,
        MinMaxGradientMode.TwoGradients => Lerp(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, lerp),
        MinMaxGradientMode.RandomColor => GradientMax?.Evaluate(lerp) ?? Color.White,
        _ => Color.White,
    };

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public static implicit operator MinMaxGradient(ColorGradient gradient) => new(gradient);

    public readonly bool Equals(MinMaxGradient other) => Mode == other.Mode && ColorMin.Equals(other.ColorMin)
        && ColorMax.Equals(other.ColorMax) && ReferenceEquals(GradientMin, other.GradientMin) && ReferenceEquals(GradientMax, other.GradientMax);

    public override readonly bool Equals(object? obj) => obj is MinMaxGradient other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Mode, ColorMin, ColorMax, GradientMin, GradientMax);

    public static bool operator ==(MinMaxGradient a, MinMaxGradient b) => a.Equals(b);

    public static bool operator !=(MinMaxGradient a, MinMaxGradient b) => !a.Equals(b);

    internal static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

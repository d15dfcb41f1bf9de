namespace Playhost;

/// <summary>
/// Colours the plain image on its object with a gradient: two colours along an angle, four corner colours, or a
/// ramp along an angle. Override replaces the image colour, Multiply tints it; intensity blends toward the plain colour.
/// </summary>
public sealed class GradientEffect : Behaviour
{
    public enum Kind
    {
        Linear = 0,
        Corner = 1,
        ComplexLinear = 2,
    }

    public enum Blend
    {
        Override = 0,
        Multiply = 1,
    }

    public Kind GradientType { get; set; }

    public Blend BlendMode { get; set; }

    public float Intensity { get; set; } = 1;

    public Color LinearColor1 { get; set; } = Color.White;

    public Color LinearColor2 { get; set; } = Color.Black;

    public ColorGradient? LinearGradient { get; set; }

    public Color CornerColorUpperLeft { get; set; } = Color.White;

    public Color CornerColorUpperRight { get; set; } = Color.White;

    public Color CornerColorLowerRight { get; set; } = Color.White;

    public Color CornerColorLowerLeft { get; set; } = Color.White;

    /// <summary>Degrees, counter-clockwise from the x axis: the direction the linear forms run.</summary>
    public float Angle { get; set; }

    internal static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>The four corner colours (lower left, lower right, upper right, upper left) for a base colour.</summary>
    public (Color LowerLeft, Color LowerRight, Color UpperRight, Color UpperLeft) CornerColors(Color baseColor)
    {
        return (Final(Corner(-1, -1)), Final(Corner(1, -1)), Final(Corner(1, 1)), Final(Corner(-1, 1)));

        Color Final(Color g)
        {
            var blended = BlendMode == Blend.Multiply
                ? new Color(baseColor.R * g.R, baseColor.G * g.G, baseColor.B * g.B, baseColor.A * g.A)
                : g;
            return Lerp(baseColor, blended, Math.Clamp(Intensity, 0, 1));
        }
    }

    internal void Collect(DrawList list, int sequence, float alpha, Rect bounds, SceneObject source)
    {
        var image = source.GetComponent<Graphic>()!;
        var (ll, lr, ur, ul) = CornerColors(image.Color);
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Gradient,
            Sequence = sequence,
            Bounds = bounds,
            Color = Faded(ll, alpha),
            Color2 = Faded(lr, alpha),
            Color3 = Faded(ur, alpha),
            Color4 = Faded(ul, alpha),
            PixelsPerUnit = 1,
            Source = source,
        });
    }

    private static Color Faded(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    // x and y are -1 or 1: the corner's side.
    private Color Corner(int x, int y)
    {
        switch (GradientType)
        {
            case Kind.Corner:
                return (x, y) switch
                {
                    (-1, -1) => CornerColorLowerLeft,
                    (1, -1) => CornerColorLowerRight,
                    (1, 1) => CornerColorUpperRight,
                    _ => CornerColorUpperLeft,
                };
            default:
                var radians = Angle * MathF.PI / 180;
                var dx = MathF.Cos(radians);
                var dy = MathF.Sin(radians);
                var reach = MathF.Abs(dx) + MathF.Abs(dy);
                var t = reach > 0 ? ((x * dx + y * dy) / reach + 1) / 2 : 0.5f;
                return GradientType == Kind.ComplexLinear && LinearGradient is { } ramp
                    ? ramp.Evaluate(t)
                    : Lerp(LinearColor1, LinearColor2, t);
        }
    }
}

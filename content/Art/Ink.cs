/*
 * Helpers built on one pattern: Circle and Rect build a path and hand it to Shape, which fills it
 * and strokes its edge. Polygon returns a path for callers to draw, and Darker and Lighter both go
 * through Mix.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>Paints and small shapes the recipes share: a filled shape gets a dark outline, as all the art has.</summary>
internal static class Ink
{
    public static readonly SKColor Outline = new(24, 20, 28);

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Line(SKColor color, float width) => StrokeFont.Stroke(color, width);

    /// <summary>Fills the path, then outlines it.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKColor color, float outline = 3)
    {
        using var fill = Fill(color);
        using var line = Line(Outline, outline);
        // Fill goes first: the stroke is centred on the edge, so half its width lies over the fill
        // and would be hidden in the other order.
        canvas.DrawPath(path, fill);
        canvas.DrawPath(path, line);
    }

    public static void Circle(SKCanvas canvas, float x, float y, float r, SKColor color, float outline = 3)
    {
        using var path = new SKPath();
        path.AddCircle(x, y, r);
        Shape(canvas, path, color, outline);
    }

    public static void Rect(SKCanvas canvas, SKRect rect, float radius, SKColor color, float outline = 3)
    {
        using var path = new SKPath();
        path.AddRoundRect(rect, radius, radius);
        Shape(canvas, path, color, outline);
    }

    /// <summary>
    /// Takes x, y pairs: at least one is needed, and a last number without a partner is dropped.
    /// The caller disposes the path.
    /// </summary>
    public static SKPath Polygon(params float[] xy)
    {
        var path = new SKPath();
        path.MoveTo(xy[0], xy[1]);
        for (var i = 2; i + 1 < xy.Length; i += 2)
        {
            path.LineTo(xy[i], xy[i + 1]);
        }

        path.Close();
        return path;
    }

    /// <summary>A soft light spot for a shine.</summary>
    public static void Shine(SKCanvas canvas, float x, float y, float r, byte alpha = 150)
    {
        using var paint = Fill(new SKColor(255, 255, 255, alpha));
        canvas.DrawOval(x, y, r, r * 0.6f, paint);
    }

    /// <summary>
    /// Cuts off fractions: 100 and 200 at 0.5 give 150. Keep t within 0 to 1, or a channel can
    /// leave the byte range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Darker(SKColor c, float t = 0.35f) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    public static SKColor Lighter(SKColor c, float t = 0.35f) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    /// <summary>A stable small number from a text, for details that tell equal kinds apart.</summary>
    public static int Hash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
        {
            h = (h ^ c) * 16777619u;
        }

        // Clearing the top bit keeps the result from going negative, so callers can take
        // remainders of it.
        return (int)(h & 0x7fffffff);
    }
}

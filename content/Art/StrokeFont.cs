/*
 * Holds a small stroke alphabet and turns text into Skia paths and paints. Path looks a character
 * up in the Glyphs table and scales its strokes to a height. DrawCentred joins the paths of a text
 * and draws them twice with paints from Stroke, once wide for the outline and once narrow for the
 * fill. Path and Stroke hand out new Skia objects that the caller must dispose, as DrawCentred
 * does.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// Letters, digits and a few signs as strokes on a grid four wide and six tall (y down), so figures and initials
/// draw without a font file. Unknown characters draw nothing.
/// </summary>
internal static class StrokeFont
{
    public const float GridWidth = 4;
    public const float GridHeight = 6;

    /// <summary>
    /// Each inner array is one pen stroke as x, y pairs: L runs from (0, 0) to (0, 6) to (4, 6). A
    /// closed shape repeats its first point. The marks of ':' and the foot of '?' are only 0.1 long
    /// and show as dots through the round caps of Stroke.
    /// </summary>
    private static readonly Dictionary<char, float[][]> Glyphs = new()
    {
        ['0'] = [[1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0]],
        ['1'] = [[0.8f, 1.2f, 2, 0, 2, 6], [0.8f, 6, 3.2f, 6]],
        ['2'] = [[0, 1, 1, 0, 3, 0, 4, 1, 4, 2.2f, 0, 6, 4, 6]],
        ['3'] = [[0, 0.6f, 1, 0, 3, 0, 4, 1, 4, 2, 3, 3, 1.6f, 3], [3, 3, 4, 4, 4, 5, 3, 6, 1, 6, 0, 5.4f]],
        ['4'] = [[3, 6, 3, 0, 0, 4.2f, 4, 4.2f]],
        ['5'] = [[4, 0, 0.4f, 0, 0.2f, 2.6f, 3, 2.6f, 4, 3.6f, 4, 5, 3, 6, 0, 6]],
        ['6'] = [[3.4f, 0, 1.2f, 0, 0, 1.4f, 0, 5, 1, 6, 3, 6, 4, 5, 4, 3.8f, 3, 2.8f, 0, 2.8f]],
        ['7'] = [[0, 0, 4, 0, 1.4f, 6]],
        ['8'] = [[1, 3, 0, 2, 0, 1, 1, 0, 3, 0, 4, 1, 4, 2, 3, 3, 1, 3, 0, 4, 0, 5, 1, 6, 3, 6, 4, 5, 4, 4, 3, 3]],
        ['9'] = [[4, 3.2f, 1, 3.2f, 0, 2.2f, 0, 1, 1, 0, 3, 0, 4, 1, 4, 4.6f, 2.8f, 6, 0.6f, 6]],
        ['+'] = [[2, 1.4f, 2, 4.6f], [0.4f, 3, 3.6f, 3]],
        ['-'] = [[0.6f, 3, 3.4f, 3]],
        ['/'] = [[0.6f, 6, 3.4f, 0]],
        [':'] = [[2, 1.6f, 2, 1.7f], [2, 4.4f, 2, 4.5f]],
        ['x'] = [[0.6f, 2.2f, 3.4f, 6], [3.4f, 2.2f, 0.6f, 6]],
        ['%'] = [[0.4f, 6, 3.6f, 0], [0.4f, 0.4f, 1.4f, 0.4f, 1.4f, 1.6f, 0.4f, 1.6f, 0.4f, 0.4f], [2.6f, 4.4f, 3.6f, 4.4f, 3.6f, 5.6f, 2.6f, 5.6f, 2.6f, 4.4f]],
        ['?'] = [[0, 1.2f, 1, 0, 3, 0, 4, 1, 4, 2, 2, 3.4f, 2, 4.4f], [2, 5.7f, 2, 5.8f]],
        ['A'] = [[0, 6, 2, 0, 4, 6], [0.7f, 4, 3.3f, 4]],
        ['B'] = [[0, 0, 0, 6, 3, 6, 4, 5, 4, 4, 3, 3, 0, 3], [0, 0, 3, 0, 4, 1, 4, 2, 3, 3]],
        ['C'] = [[4, 1, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5]],
        ['D'] = [[0, 0, 0, 6, 2.6f, 6, 4, 4.6f, 4, 1.4f, 2.6f, 0, 0, 0]],
        ['E'] = [[4, 0, 0, 0, 0, 6, 4, 6], [0, 3, 3, 3]],
        ['F'] = [[4, 0, 0, 0, 0, 6], [0, 3, 3, 3]],
        ['G'] = [[4, 1, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5, 4, 3.4f, 2.4f, 3.4f]],
        ['H'] = [[0, 0, 0, 6], [4, 0, 4, 6], [0, 3, 4, 3]],
        ['I'] = [[1, 0, 3, 0], [2, 0, 2, 6], [1, 6, 3, 6]],
        ['J'] = [[1.4f, 0, 4, 0, 4, 5, 3, 6, 1, 6, 0, 5]],
        ['K'] = [[0, 0, 0, 6], [4, 0, 0, 3.4f, 4, 6]],
        ['L'] = [[0, 0, 0, 6, 4, 6]],
        ['M'] = [[0, 6, 0, 0, 2, 3.4f, 4, 0, 4, 6]],
        ['N'] = [[0, 6, 0, 0, 4, 6, 4, 0]],
        ['O'] = [[1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0]],
        ['P'] = [[0, 6, 0, 0, 3, 0, 4, 1, 4, 2.2f, 3, 3.2f, 0, 3.2f]],
        ['Q'] = [[1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0], [2.6f, 4.4f, 4.2f, 6.2f]],
        ['R'] = [[0, 6, 0, 0, 3, 0, 4, 1, 4, 2.2f, 3, 3.2f, 0, 3.2f], [2, 3.2f, 4, 6]],
        ['S'] = [[4, 1, 3, 0, 1, 0, 0, 1, 0, 2, 1, 3, 3, 3, 4, 4, 4, 5, 3, 6, 1, 6, 0, 5]],
        ['T'] = [[0, 0, 4, 0], [2, 0, 2, 6]],
        ['U'] = [[0, 0, 0, 5, 1, 6, 3, 6, 4, 5, 4, 0]],
        ['V'] = [[0, 0, 2, 6, 4, 0]],
        ['W'] = [[0, 0, 1, 6, 2, 2.6f, 3, 6, 4, 0]],
        ['X'] = [[0, 0, 4, 6], [4, 0, 0, 6]],
        ['Y'] = [[0, 0, 2, 3, 4, 0], [2, 3, 2, 6]],
        ['Z'] = [[0, 0, 4, 0, 0, 6, 4, 6]],
    };

    /// <summary>
    /// True exactly when Path would find strokes, so a space gives false.
    /// </summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c)) || Glyphs.ContainsKey(c);

    /// <summary>The strokes of a character as one path, scaled so the grid's height is <paramref name="height"/>, at (x, y) top left.</summary>
    public static SKPath Path(char c, float x, float y, float height)
    {
        var path = new SKPath();
        // The character itself is tried before its upper case, because x has its own shape apart
        // from X; a has no entry and falls back to A.
        if (!Glyphs.TryGetValue(c, out var strokes) && !Glyphs.TryGetValue(char.ToUpperInvariant(c), out strokes))
        {
            return path;
        }

        var k = height / GridHeight;
        foreach (var stroke in strokes)
        {
            path.MoveTo(x + stroke[0] * k, y + stroke[1] * k);
            // Starts at the second point, as MoveTo took the first; the bound ignores an odd
            // coordinate left at the end.
            for (var i = 2; i + 1 < stroke.Length; i += 2)
            {
                path.LineTo(x + stroke[i] * k, y + stroke[i + 1] * k);
            }
        }

        return path;
    }

    /// <summary>
    /// Draws a text centred in a box: a dark outline under a light stroke, letters <paramref name="height"/> tall
    /// and a half grid apart.
    /// </summary>
    public static void DrawCentred(SKCanvas canvas, string text, SKRect box, float height, SKColor fill, SKColor outline, float weight)
    {
        var k = height / GridHeight;
        // Letters stand 1.6 grid units apart, and the gap after the last is taken off the width.
        // At height 12, k is 2 and the advance 11.2, so two letters are 22.4 - 3.2 = 19.2 wide. A
        // character without strokes still takes its advance, and the text is not shrunk to fit the
        // box.
        var advance = (GridWidth + 1.6f) * k;
        var width = text.Length * advance - 1.6f * k;
        var x = box.MidX - width / 2;
        var y = box.MidY - height / 2;
        // All letters are gathered in one path so that the outline of one cannot cover the fill of
        // its neighbour.
        using var shape = new SKPath();
        for (var i = 0; i < text.Length; i++)
        {
            using var glyph = Path(text[i], x + i * advance, y, height);
            shape.AddPath(glyph);
        }

        // At 2.2 times the weight, 0.6 of it shows on either side of the fill. The weight does not
        // scale with the height.
        using var under = Stroke(outline, weight * 2.2f);
        using var over = Stroke(fill, weight);
        canvas.DrawPath(shape, under);
        canvas.DrawPath(shape, over);
    }

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };
}

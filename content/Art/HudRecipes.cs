/*
 * Draws the HUD's pieces and the characters of its figures, one picture per call, at the origin of
 * the canvas it is given. Pieces lists each piece with its size, and HudRecipes.Draw picks the
 * shapes by name, so a name has to agree in both. Plate, Bevel and Tile hold the layered looks
 * that several pieces or states are made from. GlyphRecipes works apart from these and strokes one
 * character's path twice, for outline and fill.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The HUD's pieces. Panels, buttons, bars, slots and cells are light so the colour they are drawn in tints them;
/// the icons carry their own colours. Each piece names its size and its slice margins (left, bottom, right, top).
/// </summary>
internal static class HudRecipes
{
    /// <summary>
    /// Border is the slice margin used on all four sides, 0 for a piece that is not sliced. It has
    /// to cover the inset plus the corner radius, or stretching would distort the corners: the
    /// panel has 1 + 12 = 13 within 14, and bar-fill 2 + 9 = 11 within 11. Twice the border must
    /// also fit the size; the bars keep 24 - 22 = 2 rows in the middle.
    /// </summary>
    public static readonly (string Name, int Width, int Height, int Border)[] Pieces =
    [
        ("panel", 48, 48, 14),
        ("button", 48, 48, 16),
        ("bar-frame", 48, 24, 11),
        ("bar-fill", 48, 24, 11),
        ("shop-slot", 48, 48, 16),
        ("clock-ring", 128, 128, 0),
        ("coin", 64, 64, 0),
        ("crystal", 64, 64, 0),
        ("heart", 64, 64, 0),
        ("shield", 64, 64, 0),
        ("bolt", 64, 64, 0),
        ("lock", 64, 64, 0),
        ("sell-bag", 64, 64, 0),
        ("cell-unlocked", 64, 64, 0),
        ("cell-accessible", 64, 64, 0),
        ("cell-locked", 64, 64, 0),
        ("cell-item", 64, 64, 0),
        ("white", 4, 4, 0),
    ];

    /// <summary>
    /// Only the plates, the button, the bar fill and the white piece follow w and h. The icons,
    /// ring and cells use fixed coordinates, so a new size in Pieces would not scale them.
    /// </summary>
    public static void Draw(SKCanvas canvas, string name, int w, int h)
    {
        switch (name)
        {
            case "panel":
                Plate(canvas, w, h, 12, new SKColor(236, 238, 246), new SKColor(200, 204, 220), 2.5f);
                break;
            case "button":
                Bevel(canvas, w, h, 14);
                break;
            case "bar-frame":
                Plate(canvas, w, h, 10, new SKColor(70, 72, 86), new SKColor(40, 42, 52), 2.5f);
                break;
            case "bar-fill":
            {
                using var fill = Ink.Fill(SKColors.White);
                canvas.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 9, 9, fill);
                using var shine = Ink.Fill(new SKColor(255, 255, 255, 0));
                using var shade = Ink.Fill(new SKColor(200, 200, 200));
                // Shades the lower half, y 12 to 22 at the listed size, and must follow the white
                // fill or be covered by it.
                canvas.DrawRoundRect(new SKRect(2, h / 2f, w - 2, h - 2), 9, 9, shade);
                break;
            }

            case "shop-slot":
                Plate(canvas, w, h, 14, new SKColor(250, 250, 250), new SKColor(170, 170, 170), 3);
                break;
            case "clock-ring":
            {
                // Even-odd filling leaves the middle open, as a point inside both circles counts
                // twice. With the default winding rule the two circles, added in the same
                // direction, would fill to a solid disc.
                using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
                ring.AddCircle(64, 64, 60);
                ring.AddCircle(64, 64, 42);
                using var fill = Ink.Fill(SKColors.White);
                canvas.DrawPath(ring, fill);
                using var edge = Ink.Line(new SKColor(190, 190, 200), 2);
                canvas.DrawCircle(64, 64, 59, edge);
                canvas.DrawCircle(64, 64, 43, edge);
                break;
            }

            case "coin":
                Ink.Circle(canvas, 32, 32, 26, new SKColor(255, 196, 40), 3.5f);
                Ink.Circle(canvas, 32, 32, 18, new SKColor(255, 216, 90), 2);
                StrokeFont.DrawCentred(canvas, "C", new SKRect(20, 20, 44, 44), 16, new SKColor(200, 140, 20), new SKColor(150, 100, 10), 2);
                Ink.Shine(canvas, 24, 20, 6);
                break;
            case "crystal":
            {
                using var gem = Ink.Polygon(32, 6, 54, 24, 44, 58, 20, 58, 10, 24);
                Ink.Shape(canvas, gem, new SKColor(120, 200, 255), 3);
                using var facet = Ink.Line(new SKColor(210, 240, 255), 2);
                // The facets meet the gem's outline: across between its side corners at y 24, and
                // down from the tip to the middle of the base.
                canvas.DrawLine(10, 24, 54, 24, facet);
                canvas.DrawLine(32, 6, 32, 58, facet);
                break;
            }

            case "heart":
            {
                using var heart = new SKPath();
                heart.MoveTo(32, 56);
                // Runs from the bottom tip up the left side to the notch at (32, 20). The next
                // curve mirrors it about x 32, so change their control points in pairs.
                heart.CubicTo(4, 36, 10, 8, 32, 20);
                heart.CubicTo(54, 8, 60, 36, 32, 56);
                heart.Close();
                Ink.Shape(canvas, heart, new SKColor(235, 60, 70), 3);
                Ink.Shine(canvas, 20, 22, 5);
                break;
            }

            case "shield":
            {
                using var shield = new SKPath();
                shield.MoveTo(12, 10);
                shield.LineTo(52, 10);
                shield.CubicTo(54, 34, 48, 48, 32, 58);
                shield.CubicTo(16, 48, 10, 34, 12, 10);
                shield.Close();
                Ink.Shape(canvas, shield, new SKColor(150, 190, 230), 3);
                break;
            }

            case "bolt":
            {
                using var bolt = Ink.Polygon(38, 4, 12, 36, 28, 36, 22, 60, 52, 26, 36, 26);
                Ink.Shape(canvas, bolt, new SKColor(255, 210, 50), 3);
                break;
            }

            case "lock":
            {
                using var shackle = Ink.Line(Ink.Outline, 9);
                using var steel = Ink.Line(new SKColor(180, 186, 200), 5);
                // The same arc is stroked 9 wide and then 5 wide, which leaves 2 pixels of outline
                // on each side of the steel.
                canvas.DrawArc(new SKRect(18, 8, 46, 40), 180, 180, false, shackle);
                canvas.DrawArc(new SKRect(18, 8, 46, 40), 180, 180, false, steel);
                Ink.Rect(canvas, new SKRect(12, 26, 52, 58), 6, new SKColor(230, 180, 60), 3);
                Ink.Circle(canvas, 32, 42, 4, Ink.Outline, 1);
                break;
            }

            case "sell-bag":
            {
                using var bag = new SKPath();
                bag.MoveTo(22, 16);
                bag.LineTo(42, 16);
                bag.LineTo(38, 24);
                bag.CubicTo(60, 34, 58, 60, 32, 60);
                bag.CubicTo(6, 60, 4, 34, 26, 24);
                bag.Close();
                Ink.Shape(canvas, bag, new SKColor(190, 140, 80), 3);
                StrokeFont.DrawCentred(canvas, "C", new SKRect(20, 30, 44, 54), 16, new SKColor(255, 210, 60), Ink.Outline, 2.5f);
                break;
            }

            case "cell-unlocked":
                Tile(canvas, new SKColor(176, 128, 78), new SKColor(120, 82, 46));
                break;
            case "cell-accessible":
            {
                Tile(canvas, new SKColor(96, 98, 116), new SKColor(60, 62, 76));
                using var plus = Ink.Line(new SKColor(200, 200, 214, 160), 4);
                canvas.DrawLine(32, 22, 32, 42, plus);
                canvas.DrawLine(22, 32, 42, 32, plus);
                break;
            }

            case "cell-locked":
                Tile(canvas, new SKColor(44, 44, 56), new SKColor(28, 28, 36));
                break;
            case "cell-item":
                Tile(canvas, new SKColor(245, 245, 245), new SKColor(170, 170, 170));
                break;
            default:
            {
                // Serves "white" and also any name without a case, so a misspelt name shows up as
                // a plain white box.
                using var white = Ink.Fill(SKColors.White);
                canvas.DrawRect(0, 0, w, h, white);
                break;
            }
        }
    }

    /// <summary>
    /// The edge's rectangle lies one pixel further in than the fill's, and its radius is one
    /// smaller, so both corners share a centre: 1 + 12 = 2 + 11 for the panel. A 2.5 wide edge then
    /// covers 0.75 to 3.25 pixels in and hides the fill's rim.
    /// </summary>
    private static void Plate(SKCanvas canvas, int w, int h, float radius, SKColor fill, SKColor edge, float edgeWidth)
    {
        using var paint = Ink.Fill(fill);
        canvas.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), radius, radius, paint);
        using var line = Ink.Line(edge, edgeWidth);
        canvas.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), radius - 1, radius - 1, line);
    }

    private static void Bevel(SKCanvas canvas, int w, int h, float radius)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The gradient spans the full height, so a taller button keeps the same white top and grey
        // foot.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [SKColors.White, new SKColor(176, 176, 186)], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), radius, radius, paint);
        using var top = Ink.Line(new SKColor(255, 255, 255, 200), 2);
        // Stops a radius short of either side to keep the highlight off the rounded corners.
        canvas.DrawLine(radius, 4, w - radius, 4, top);
        using var edge = Ink.Line(new SKColor(90, 90, 104), 2.5f);
        canvas.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), radius - 1, radius - 1, edge);
    }

    // A bevelled square: a lighter top-left edge, a darker bottom-right one and a flat middle.
    private static void Tile(SKCanvas canvas, SKColor face, SKColor shadow)
    {
        // Order makes the bevel. The light square ends at 58 and leaves 4 pixels of shadow at the
        // right and bottom; the middle starts at 7 and leaves 5 pixels of light at the left and
        // top.
        using var dark = Ink.Fill(shadow);
        canvas.DrawRoundRect(new SKRect(2, 2, 62, 62), 8, 8, dark);
        using var light = Ink.Fill(Ink.Lighter(face, 0.35f));
        canvas.DrawRoundRect(new SKRect(2, 2, 58, 58), 8, 8, light);
        using var middle = Ink.Fill(face);
        canvas.DrawRoundRect(new SKRect(7, 7, 57, 57), 6, 6, middle);
    }
}

/// <summary>The figures' glyphs: strokes with an outline, light so a label's colour tints them.</summary>
internal static class GlyphRecipes
{
    public const int Width = 32;
    public const int Height = 48;
    /// <summary>
    /// Draw does not check its character against this list.
    /// </summary>
    public const string Characters = "0123456789+-%/:x";

    public static void Draw(SKCanvas canvas, char c)
    {
        using var path = StrokeFont.Path(c, 6, 9, 30);
        using var outline = StrokeFont.Stroke(Ink.Outline, 11);
        using var fill = StrokeFont.Stroke(SKColors.White, 5.5f);
        // The wide outline goes first; the fill over it leaves (11 - 5.5) / 2 = 2.75 pixels
        // showing on each side.
        canvas.DrawPath(path, outline);
        canvas.DrawPath(path, fill);
    }
}

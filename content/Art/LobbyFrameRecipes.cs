using Playhost;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The lobby's frames on a small page of their own: the start-battle button, the panel and the tab (all nine-sliced,
/// so they stretch to any box without bending their corners) and the rating glyph, a trophy cup.
/// </summary>
public static class LobbyFrameRecipes
{
    public const string Atlas = "Art/LobbyFrames/Atlas";
    public const int Cell = 64;
    public const int Border = 20;

    public const string BattleButton = "frame/battle";
    public const string Panel = "frame/panel";
    public const string Tab = "frame/tab";
    public const string RatingGlyph = "glyph/rating";

    /// <summary>Every piece with the margin its slicing keeps; the glyph is drawn whole.</summary>
    public static readonly (string Key, int Border)[] Pieces = [(BattleButton, Border), (Panel, Border), (Tab, Border), (RatingGlyph, 0)];

    /// <summary>Draws every piece on one page; the sprites by key.</summary>
    public static Dictionary<string, Sprite> Bake()
    {
        var width = Pieces.Length * Cell;
        var info = new SKImageInfo(width, Cell, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < Pieces.Length; i++)
            {
                canvas.Save();
                canvas.Translate(i * Cell, 0);
                canvas.ClipRect(new SKRect(0, 0, Cell, Cell));
                Draw(canvas, Pieces[i].Key);
                canvas.Restore();
            }

            canvas.Flush();
        }

        var atlas = Texture.FromRgbaTopDown(Atlas, width, Cell, bitmap.GetPixelSpan());
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < Pieces.Length; i++)
        {
            var (key, border) = Pieces[i];
            var sprite = Sprite.Create(atlas, new Rect(i * Cell, 0, Cell, Cell), new Vector4(border, border, border, border), BakedArt.PixelsPerUnit);
            sprite.Name = key;
            sprites[key] = sprite;
        }

        return sprites;
    }

    private static void Draw(SKCanvas canvas, string key)
    {
        switch (key)
        {
            case BattleButton:
                Plate(canvas, new SKColor(60, 160, 70), new SKColor(245, 200, 80), 14);
                break;
            case Panel:
                Plate(canvas, new SKColor(26, 31, 46, 230), new SKColor(90, 110, 150), 10);
                break;
            case Tab:
                TabShape(canvas, new SKColor(56, 76, 115));
                break;
            default:
                Cup(canvas);
                break;
        }
    }

    // A rounded plate with a rim and a shine along its top; the margins hold every curve.
    private static void Plate(SKCanvas canvas, SKColor fill, SKColor rim, float radius)
    {
        Ink.Rect(canvas, new SKRect(2, 2, Cell - 2, Cell - 2), radius, fill, 2);
        using (var edge = Ink.Line(rim, 3))
        {
            canvas.DrawRoundRect(new SKRect(5, 5, Cell - 5, Cell - 5), radius - 3, radius - 3, edge);
        }

        using var shine = Ink.Line(Ink.Lighter(fill, 0.4f), 2);
        canvas.DrawLine(radius + 2, 9, Cell - radius - 2, 9, shine);
    }

    // Rounded above, square below, so the tab sits on the panel under it.
    private static void TabShape(SKCanvas canvas, SKColor fill)
    {
        using var path = new SKPath();
        path.MoveTo(2, Cell);
        path.LineTo(2, 16);
        path.ArcTo(new SKRect(2, 2, 30, 30), 180, 90, false);
        path.LineTo(Cell - 16, 2);
        path.ArcTo(new SKRect(Cell - 30, 2, Cell - 2, 30), 270, 90, false);
        path.LineTo(Cell - 2, Cell);
        path.Close();
        Ink.Shape(canvas, path, fill, 2);
        using var shine = Ink.Line(Ink.Lighter(fill, 0.4f), 2);
        canvas.DrawLine(16, 7, Cell - 16, 7, shine);
    }

    private static void Cup(SKCanvas canvas)
    {
        var gold = new SKColor(245, 195, 60);
        using (var handles = Ink.Line(Ink.Darker(gold, 0.2f), 5))
        {
            canvas.DrawArc(new SKRect(8, 14, 26, 34), 90, 180, false, handles);
            canvas.DrawArc(new SKRect(38, 14, 56, 34), -90, 180, false, handles);
        }

        using (var bowl = new SKPath())
        {
            bowl.MoveTo(16, 10);
            bowl.LineTo(48, 10);
            bowl.CubicTo(48, 32, 40, 40, 32, 40);
            bowl.CubicTo(24, 40, 16, 32, 16, 10);
            bowl.Close();
            Ink.Shape(canvas, bowl, gold, 2.5f);
        }

        Ink.Rect(canvas, new SKRect(28, 39, 36, 48), 1, Ink.Darker(gold, 0.15f), 2);
        Ink.Rect(canvas, new SKRect(18, 47, 46, 56), 3, Ink.Darker(gold, 0.3f), 2.5f);
        Ink.Shine(canvas, 24, 17, 4);
    }
}

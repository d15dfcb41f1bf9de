/*
 * Paints three fixed scenes into one 960 by 180 bitmap, makes a single texture of it and cuts a
 * sprite for each scene. Bake walks Pages twice, first to draw and then to cut, and the shared
 * index ties a key to its scene in Draw and to its column in the atlas. Draw builds a scene from
 * the small helpers, back to front, so later shapes cover earlier ones. The sprites go back to the
 * caller in a dictionary and are not registered here.
 */
using Playhost;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The opening comics' three pictures on one page: the hero finds an empty bag at the tavern, packs it with a club and
/// a shield, and walks into the arena against a rival.
/// </summary>
public static class ComicsRecipes
{
    public const string Atlas = "Art/Comics/Atlas";
    public const int Width = 320;
    public const int Height = 180;

    /// <summary>
    /// A fourth key would widen the atlas to 1280 pixels by itself, but Draw would give it the
    /// arena scene again until it has a case of its own.
    /// </summary>
    public static readonly string[] Pages = ["comics/1", "comics/2", "comics/3"];

    private static readonly SKColor Skin = new(236, 196, 160);
    private static readonly SKColor Cloth = new(70, 120, 200);
    private static readonly SKColor Leather = new(150, 96, 52);
    private static readonly SKColor Rival = new(190, 60, 60);

    /// <summary>Draws the pictures side by side; the sprites by key.</summary>
    public static Dictionary<string, Sprite> Bake()
    {
        var info = new SKImageInfo(Pages.Length * Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < Pages.Length; i++)
            {
                // Draw can use x 0 to 320 for each scene because the origin moves, to 640 for the
                // last one. Without Restore the shifts would add up; without the clip a shape
                // could spill into its neighbour.
                canvas.Save();
                canvas.Translate(i * Width, 0);
                canvas.ClipRect(new SKRect(0, 0, Width, Height));
                Draw(canvas, i);
                canvas.Restore();
            }

            canvas.Flush();
        }

        var atlas = Texture.FromRgbaTopDown(Atlas, info.Width, Height, bitmap.GetPixelSpan());
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < Pages.Length; i++)
        {
            // The pictures stand in one row as tall as the atlas, so y is 0 whichever end rows are
            // counted from.
            var sprite = Sprite.Create(atlas, new Rect(i * Width, 0, Width, Height), Vector4.Zero, BakedArt.PixelsPerUnit);
            sprite.Name = Pages[i];
            sprites[Pages[i]] = sprite;
        }

        return sprites;
    }

    private static void Draw(SKCanvas canvas, int page)
    {
        switch (page)
        {
            case 0:
                Scene(canvas, new SKColor(92, 62, 44), new SKColor(60, 40, 30));
                // The tavern's table with the empty bag on it.
                Ink.Rect(canvas, new SKRect(150, 118, 300, 134), 3, new SKColor(120, 80, 50), 2.5f);
                Bag(canvas, 225, 100, empty: true);
                Hero(canvas, 90, 150);
                Ink.Circle(canvas, 165, 34, 12, new SKColor(255, 220, 120), 2);
                break;
            case 1:
                Scene(canvas, new SKColor(120, 90, 60), new SKColor(80, 60, 40));
                Bag(canvas, 160, 110, empty: false);
                Club(canvas, 80, 60);
                Shield(canvas, 245, 75);
                break;
            default:
                Scene(canvas, new SKColor(90, 150, 220), new SKColor(200, 170, 110));
                Hero(canvas, 85, 150);
                Figure(canvas, 235, 150, Rival);
                // The two strokes cross at (160, 90), midway between the figures at x 85 and 235.
                using (var spark = Ink.Line(new SKColor(255, 230, 90), 4))
                {
                    canvas.DrawLine(150, 70, 170, 110, spark);
                    canvas.DrawLine(170, 70, 150, 110, spark);
                }

                break;
        }

        using var frame = Ink.Line(Ink.Outline, 6);
        canvas.DrawRect(new SKRect(3, 3, Width - 3, Height - 3), frame);
    }

    // A wall above and a floor below.
    private static void Scene(SKCanvas canvas, SKColor wall, SKColor floor)
    {
        using (var back = Ink.Fill(wall))
        {
            canvas.DrawRect(new SKRect(0, 0, Width, 130), back);
        }

        using var ground = Ink.Fill(floor);
        canvas.DrawRect(new SKRect(0, 130, Width, Height), ground);
    }

    private static void Hero(SKCanvas canvas, float x, float feet) => Figure(canvas, x, feet, Cloth);

    /// <summary>
    /// Measured upwards from the feet. With feet at 150 the body spans y 80 to 150 and the head
    /// reaches down to 81, so the two overlap by a pixel and leave no gap.
    /// </summary>
    private static void Figure(SKCanvas canvas, float x, float feet, SKColor cloth)
    {
        Ink.Rect(canvas, new SKRect(x - 18, feet - 70, x + 18, feet), 8, cloth, 2.5f);
        Ink.Circle(canvas, x, feet - 86, 17, Skin, 2.5f);
        Ink.Circle(canvas, x - 6, feet - 89, 2.5f, Ink.Outline, 0);
        Ink.Circle(canvas, x + 6, feet - 89, 2.5f, Ink.Outline, 0);
    }

    private static void Bag(SKCanvas canvas, float x, float bottom, bool empty)
    {
        using (var body = Ink.Polygon(x - 40, bottom, x - 32, bottom - 50, x + 32, bottom - 50, x + 40, bottom))
        {
            Ink.Shape(canvas, body, Leather, 3);
        }

        Ink.Rect(canvas, new SKRect(x - 36, bottom - 58, x + 36, bottom - 46), 4, Ink.Darker(Leather, 0.2f), 2.5f);
        if (!empty)
        {
            // The club's handle and the shield's rim show over the flap.
            Ink.Rect(canvas, new SKRect(x - 22, bottom - 80, x - 12, bottom - 56), 3, new SKColor(170, 120, 70), 2);
            // The handle and rim repeat the colours in Club and Shield; change them together, or
            // the packed things stop matching the loose ones.
            Ink.Circle(canvas, x + 16, bottom - 62, 12, new SKColor(180, 180, 200), 2);
        }
    }

    /// <summary>
    /// Here y is the top of the thick end, which narrows from 24 to 12 wide over 50 pixels; in
    /// Shield y is the centre.
    /// </summary>
    private static void Club(SKCanvas canvas, float x, float y)
    {
        using var club = Ink.Polygon(x - 6, y + 50, x - 12, y, x + 12, y, x + 6, y + 50);
        Ink.Shape(canvas, club, new SKColor(170, 120, 70), 2.5f);
        Ink.Shine(canvas, x - 3, y + 10, 3);
    }

    private static void Shield(SKCanvas canvas, float x, float y)
    {
        Ink.Circle(canvas, x, y, 30, new SKColor(180, 180, 200), 3);
        Ink.Circle(canvas, x, y, 10, new SKColor(230, 190, 70), 2);
        Ink.Shine(canvas, x - 12, y - 12, 5);
    }
}

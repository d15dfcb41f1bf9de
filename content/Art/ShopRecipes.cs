using Playhost;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The shop's own art, drawn on a page of its own: a nine-sliced frame per kind of entry (offer, currency pack, chest,
/// daily deal) and the currency packs' icons, a pile growing with the pack for soft coins and hard gems.
/// </summary>
public static class ShopRecipes
{
    public const string Atlas = "Art/Shop/Atlas";
    public const int FrameSize = 48;
    public const int FrameBorder = 14;
    public const int PackSize = 96;

    /// <summary>The entry kinds with a frame, and each frame's colour.</summary>
    public static readonly (string Name, SKColor Color)[] Frames =
    [
        ("frame/offer", new SKColor(150, 90, 200)), ("frame/pack", new SKColor(70, 120, 190)), ("frame/chest", new SKColor(170, 120, 60)),
        ("frame/deal", new SKColor(60, 150, 110)),
    ];

    /// <summary>The packs' icons: soft and hard, from the smallest pile to the largest.</summary>
    public static readonly (string Name, bool Hard, int Pile)[] Packs =
    [
        ("pack/soft-1", false, 1), ("pack/soft-2", false, 2), ("pack/soft-3", false, 3), ("pack/hard-1", true, 1), ("pack/hard-2", true, 2), ("pack/hard-3", true, 3),
    ];

    /// <summary>Draws every frame and pack on one page; the sprites by name.</summary>
    public static Dictionary<string, Sprite> Bake()
    {
        var width = Math.Max(Frames.Length * FrameSize, Packs.Length * PackSize);
        var height = 256;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < Frames.Length; i++)
            {
                canvas.Save();
                canvas.Translate(i * FrameSize, 0);
                Frame(canvas, Frames[i].Color);
                canvas.Restore();
            }

            for (var i = 0; i < Packs.Length; i++)
            {
                canvas.Save();
                canvas.Translate(i * PackSize, FrameSize);
                Pack(canvas, Packs[i].Hard, Packs[i].Pile);
                canvas.Restore();
            }

            canvas.Flush();
        }

        var atlas = Texture.FromRgbaTopDown(Atlas, width, height, bitmap.GetPixelSpan());
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < Frames.Length; i++)
        {
            // The page keeps rows from the bottom.
            var sprite = Sprite.Create(atlas, new Rect(i * FrameSize, height - FrameSize, FrameSize, FrameSize),
                new Vector4(FrameBorder, FrameBorder, FrameBorder, FrameBorder), BakedArt.PixelsPerUnit);
            sprite.Name = Frames[i].Name;
            sprites[Frames[i].Name] = sprite;
        }

        for (var i = 0; i < Packs.Length; i++)
        {
            var sprite = Sprite.Create(atlas, new Rect(i * PackSize, height - FrameSize - PackSize, PackSize, PackSize), default, BakedArt.PixelsPerUnit);
            sprite.Name = Packs[i].Name;
            sprites[Packs[i].Name] = sprite;
        }

        return sprites;
    }

    private static void Frame(SKCanvas canvas, SKColor color)
    {
        var outer = new SKRect(1, 1, FrameSize - 1, FrameSize - 1);
        Ink.Rect(canvas, outer, 10, Ink.Darker(color, 0.55f), 2);
        using var edge = Ink.Line(color, 3);
        canvas.DrawRoundRect(new SKRect(4, 4, FrameSize - 4, FrameSize - 4), 8, 8, edge);
        using var shine = Ink.Line(Ink.Lighter(color, 0.45f), 1.5f);
        canvas.DrawLine(10, 6, FrameSize - 10, 6, shine);
    }

    private static void Pack(SKCanvas canvas, bool hard, int pile)
    {
        // Piled from the back row forwards, so the front pieces overlap the ones behind.
        var count = pile switch { 1 => 1, 2 => 3, _ => 6 };
        for (var i = count - 1; i >= 0; i--)
        {
            var row = i < 3 ? 0 : 1;
            var column = row == 0 ? i : i - 3;
            var across = row == 0 ? Math.Min(count, 3) : count - 3;
            var x = PackSize / 2f + (column - (across - 1) / 2f) * 24;
            var y = PackSize * 0.62f - row * 20;
            if (hard)
            {
                Gem(canvas, x, y);
            }
            else
            {
                Coin(canvas, x, y);
            }
        }
    }

    private static void Coin(SKCanvas canvas, float x, float y)
    {
        Ink.Circle(canvas, x, y, 16, new SKColor(240, 190, 50));
        Ink.Circle(canvas, x, y, 9, new SKColor(250, 215, 90), 2);
        Ink.Shine(canvas, x - 6, y - 7, 4);
    }

    private static void Gem(SKCanvas canvas, float x, float y)
    {
        using var gem = Ink.Polygon(x, y - 18, x + 15, y - 5, x, y + 18, x - 15, y - 5);
        Ink.Shape(canvas, gem, new SKColor(80, 170, 250));
        using var facet = Ink.Line(new SKColor(190, 230, 255), 2);
        canvas.DrawLine(x - 15, y - 5, x + 15, y - 5, facet);
        Ink.Shine(canvas, x - 5, y - 9, 3);
    }
}

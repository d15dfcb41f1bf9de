using Playhost;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The frames of a chest opening on the unpacking screen: the open chest's body, its lid on its own so the view can
/// lift it, and the glow that rises out of it. Drawn on a small page of their own.
/// </summary>
public static class LootBoxRecipes
{
    public const string PageAddress = "Art/LootBox/Page";
    public const string BodyAddress = "Art/LootBox/Body";
    public const string LidAddress = "Art/LootBox/Lid";
    public const string GlowAddress = "Art/LootBox/Glow";
    public const int Width = 512;
    public const int Height = 128;

    private static readonly SKColor Wood = new(176, 112, 56);
    private static readonly SKColor Band = new(96, 60, 34);
    private static readonly SKColor Gold = new(250, 214, 90);

    /// <summary>The page and its three frames: body, lid, glow, left to right, 128 wide each (the glow 256).</summary>
    public static (Texture Page, Sprite Body, Sprite Lid, Sprite Glow) Bake()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            Draw(canvas, 0, Body);
            Draw(canvas, 128, Lid);
            Draw(canvas, 256, Glow);
            canvas.Flush();
        }

        var page = Texture.FromRgbaTopDown(PageAddress, Width, Height, bitmap.GetPixelSpan());
        return (page, Frame(page, 0, 128, "loot box body"), Frame(page, 128, 128, "loot box lid"), Frame(page, 256, 256, "loot box glow"));
    }

    /// <summary>The open chest: its inside dark, the front with its bands and lock plate.</summary>
    public static void Body(SKCanvas canvas)
    {
        Ink.Rect(canvas, new SKRect(16, 40, 112, 58), 4, Ink.Darker(Wood, 0.6f));
        Ink.Rect(canvas, new SKRect(16, 54, 112, 112), 8, Wood);
        Ink.Rect(canvas, new SKRect(28, 54, 38, 112), 2, Band, 2);
        Ink.Rect(canvas, new SKRect(90, 54, 100, 112), 2, Band, 2);
        Ink.Rect(canvas, new SKRect(54, 60, 74, 80), 4, Gold, 2.5f);
        Ink.Shine(canvas, 40, 70, 10, 90);
    }

    /// <summary>The lid alone, arched, with its bands.</summary>
    public static void Lid(SKCanvas canvas)
    {
        using (var lid = new SKPath())
        {
            lid.MoveTo(12, 100);
            lid.LineTo(12, 76);
            lid.CubicTo(12, 40, 116, 40, 116, 76);
            lid.LineTo(116, 100);
            lid.Close();
            Ink.Shape(canvas, lid, Ink.Lighter(Wood, 0.15f));
        }

        Ink.Rect(canvas, new SKRect(26, 50, 36, 100), 2, Band, 2);
        Ink.Rect(canvas, new SKRect(92, 50, 102, 100), 2, Band, 2);
        Ink.Shine(canvas, 46, 62, 10, 110);
    }

    /// <summary>A soft golden burst, brightest at its foot.</summary>
    public static void Glow(SKCanvas canvas)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(128, 110), 120, [new SKColor(255, 236, 150, 230), new SKColor(255, 200, 80, 0)],
                [0, 1], SKShaderTileMode.Clamp),
        };
        canvas.DrawOval(new SKRect(8, 0, 248, 128), paint);
        using var rays = new SKPaint { IsAntialias = true, Color = new SKColor(255, 246, 200, 120), StrokeWidth = 6, Style = SKPaintStyle.Stroke };
        for (var i = -3; i <= 3; i++)
        {
            canvas.DrawLine(128, 112, 128 + i * 34, 8, rays);
        }
    }

    private static void Draw(SKCanvas canvas, float x, Action<SKCanvas> recipe)
    {
        canvas.Save();
        canvas.Translate(x, 0);
        recipe(canvas);
        canvas.Restore();
    }

    // The page keeps rows from the bottom; the frames fill its whole height.
    private static Sprite Frame(Texture page, float x, float width, string name)
    {
        var sprite = Sprite.Create(page, new Rect(x, 0, width, Height), Vector4.Zero, BakedArt.PixelsPerUnit);
        sprite.Name = name;
        return sprite;
    }
}

using Playhost;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>A page of its own for a screen's art: square cells eight to a row, the page's height the power of two that holds them.</summary>
internal static class ArtPage
{
    private const int Columns = 8;

    /// <summary>Draws each job in its cell, registers the page under <paramref name="atlas"/> and gives the sprites by key.</summary>
    public static Dictionary<string, Sprite> Bake(string atlas, int cell, IReadOnlyList<(string Key, Action<SKCanvas> Draw)> jobs)
    {
        var rows = (jobs.Count + Columns - 1) / Columns;
        var (width, height) = (Columns * cell, 1);
        while (height < rows * cell)
        {
            height *= 2;
        }

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < jobs.Count; i++)
            {
                canvas.Save();
                canvas.Translate(i % Columns * cell, i / Columns * cell);
                canvas.ClipRect(new SKRect(0, 0, cell, cell));
                jobs[i].Draw(canvas);
                canvas.Restore();
            }

            canvas.Flush();
        }

        var page = Texture.FromRgbaTopDown(atlas, width, height, bitmap.GetPixelSpan());
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < jobs.Count; i++)
        {
            // The page keeps rows from the bottom.
            var region = new Rect(i % Columns * cell, height - (i / Columns + 1) * cell, cell, cell);
            var sprite = Sprite.Create(page, region, default, BakedArt.PixelsPerUnit);
            sprite.Name = jobs[i].Key;
            sprites[jobs[i].Key] = sprite;
        }

        return sprites;
    }
}

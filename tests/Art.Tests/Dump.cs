/*
 * Writes the sample catalog's baked page to a PNG for viewing and prints its size and bake time,
 * asserting nothing about the picture.
 */
namespace Art.Tests;
public sealed class Dump
{
    [Fact]
    public void Save()
    {
        var t = SampleArt.Art.Atlas;
        var info = new SkiaSharp.SKImageInfo(t.Width, t.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        using var bmp = new SkiaSharp.SKBitmap(info);
        var px = t.Pixels!;
        var row = t.Width * 4;
        var dst = bmp.GetPixelSpan();
        // Copies the rows in reverse, as the page and the bitmap run in opposite vertical
        // directions: with 4 rows, bitmap row 0 takes page row 3. Both sides are addressed as
        // tightly packed rows of four bytes per pixel.
        unsafe { fixed (byte* p = dst) { var span = new Span<byte>(p, dst.Length); for (var y = 0; y < t.Height; y++) px.AsSpan((t.Height - 1 - y) * row, row).CopyTo(span.Slice(y * row, row)); } }
        // composite on grey for viewing
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(t.Width, t.Height));
        surface.Canvas.Clear(new SkiaSharp.SKColor(60, 90, 60));
        surface.Canvas.DrawBitmap(bmp, 0, 0);
        using var img = surface.Snapshot();
        using var data = img.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes("/tmp/i69-atlas.png", data.ToArray());
        Console.WriteLine($"bake {SampleArt.Art.BakeTime.TotalMilliseconds} ms {t.Width}x{t.Height}");
    }
}

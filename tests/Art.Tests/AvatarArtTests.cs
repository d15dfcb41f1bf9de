using SkiaSharp;
using Vantor.Content.Art;

namespace Art.Tests;

public sealed class AvatarArtTests
{
    private const int Side = 128;

    // "Owl" was the fox's head in other colours: the same shapes, the same outlines. Each avatar of the sample is a
    // head of its own: the dark ink of its outlines, eyes and nose lies elsewhere than another's.
    [Fact]
    public void Each_sample_avatar_is_a_head_drawn_in_shapes_of_its_own()
    {
        var ids = SampleArt.AvatarViewIds;
        Assert.Contains("avatar/owl", ids);
        Assert.Contains("avatar/fox", ids);
        var inks = ids.ToDictionary(static id => id, static id => Ink(id));
        foreach (var a in ids)
        {
            foreach (var b in ids.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                var (apart, union) = Compare(inks[a], inks[b]);
                Assert.True(apart > union / 3, $"{a} and {b} share {union - apart} of their {union} inked pixels: one is the other recoloured");
            }
        }
    }

    // Where the drawing is in the outline's dark ink.
    private static bool[] Ink(string id)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            CollectionRecipes.Avatar(canvas, id);
        }

        var ink = new bool[Side * Side];
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var c = bitmap.GetPixel(x, y);
                ink[y * Side + x] = c.Alpha > 200 && c.Red < 60 && c.Green < 60 && c.Blue < 60;
            }
        }

        return ink;
    }

    private static (int Apart, int Union) Compare(bool[] a, bool[] b)
    {
        var (apart, union) = (0, 0);
        for (var i = 0; i < a.Length; i++)
        {
            union += a[i] || b[i] ? 1 : 0;
            apart += a[i] != b[i] ? 1 : 0;
        }

        return (apart, union);
    }
}

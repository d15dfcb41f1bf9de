using Playhost;
using Playhost.Desktop.Rendering;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Desktop.Tests.Rendering;

/// <summary>
/// Where the shared page puts textures made in code: art pages as tall as the band side by side, shelves under
/// each other, nothing overlapping or leaving the band, and the whole band back once its textures are gone.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class TexturePageTests(GpuFixture gpu)
{
    public static TheoryData<string, (int W, int H)[], bool[]> Layouts => new()
    {
        // Two screens' art pages and a small texture beside them.
        { "art pages", [(1024, 2048), (1024, 2048), (8, 8)], [true, true, true] },
        // The second strip no longer fits the first shelf and opens one under it.
        { "shelves", [(3000, 8), (2000, 8), (2000, 30), (64, 64)], [true, true, true, true] },
        { "too large", [(TexturePage.Width + 1, 4), (8, TexturePage.BandHeight + 1), (16, 16)], [false, false, true] },
        // A full-height shelf leaves no room for another one.
        { "band full", [(1024, 2048), (1024, 2048), (1024, 2048), (1024, 2048), (8, 8)], [true, true, true, false, true] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Textures_are_placed_inside_the_band_without_overlapping(string layout, (int W, int H)[] sizes, bool[] placed)
    {
        var areas = gpu.Run(device =>
        {
            using var page = new TexturePage(device);
            var found = new List<XRectangle?>();
            foreach (var (w, h) in sizes)
            {
                var texture = Texture.Generate(layout, w, h, static (_, _) => Color.White);
                found.Add(page.TryGet(texture, texture.Pixels!, out var area) ? area : null);
            }

            return found;
        });

        Assert.Equal(placed, areas.Select(a => a is not null));
        var band = new XRectangle(0, 0, TexturePage.Width, TexturePage.BandHeight);
        for (var i = 0; i < areas.Count; i++)
        {
            if (areas[i] is not { } a)
            {
                continue;
            }

            Assert.Equal((sizes[i].W, sizes[i].H), (a.Width, a.Height));
            Assert.True(band.Contains(a), $"{layout}: {a} leaves the band");
            for (var j = 0; j < i; j++)
            {
                Assert.False(areas[j] is { } b && b.Intersects(a), $"{layout}: {a} overlaps {areas[j]}");
            }
        }
    }

    [Fact]
    public void The_band_is_free_again_once_every_texture_on_it_was_destroyed()
    {
        var (whileHeld, afterRelease) = gpu.Run(device =>
        {
            using var page = new TexturePage(device);
            var tall = Texture.Generate("tall", 16, TexturePage.BandHeight, static (_, _) => Color.White);
            var wide = Texture.Generate("wide", TexturePage.Width - 8, 4, static (_, _) => Color.White);
            Assert.True(page.TryGet(tall, tall.Pixels!, out _));
            var held = page.TryGet(wide, wide.Pixels!, out _);
            PlayhostObject.Destroy(tall);
            page.ReleaseDestroyed();
            return (held, page.TryGet(wide, wide.Pixels!, out _));
        });

        Assert.False(whileHeld);
        Assert.True(afterRelease);
    }
}

/*
 * Checks the page of sprites baked from the sample catalog: each item, effect and emoji is on it,
 * its area stays within a budget, item icons differ, and a repeated bake gives the same bytes. The
 * tests read the bake that SampleArt caches, and two of them also bake again, once with the same
 * inputs and once with inputs of their own. Pixels reads a sprite's rectangle back from its page
 * for hashing and blank checks, and Inside tests points against a sprite's hull.
 */
using System.Security.Cryptography;
using Playhost;
using Vantor.Content.Art;

namespace Art.Tests;

public sealed class BakeTests
{
    private static BakedArt Art => SampleArt.Art;

    [Fact]
    public void Every_item_effect_and_emoji_of_the_sample_catalog_has_a_sprite_on_one_page()
    {
        Assert.All(SampleArt.Items, i => Assert.True(Art.Items.ContainsKey(i.ViewId), i.ViewId));
        Assert.All(SampleArt.Effects, e => Assert.True(Art.Chips.ContainsKey(e.ViewId), e.ViewId));
        Assert.All(SampleArt.Emoji, e => Assert.True(Art.Emoji.ContainsKey(e), e));
        var sprites = Art.Items.Values.Concat(Art.Chips.Values).Concat(Art.Emoji.Values).Concat(Art.Hud.Values)
            .Append(Art.UnknownItem).Append(Art.UnknownChip).Append(Art.UnknownEmoji);
        // Compares references, so a sprite on a second page fails even if that page had equal
        // contents.
        Assert.All(sprites, s => Assert.Same(Art.Atlas, s.Texture));
        // The limit is on area, 2,097,152 pixels, not on either side: 2048 x 1024 passes as well.
        Assert.True(Art.Atlas.Width * Art.Atlas.Height <= 1024 * 2048, $"{Art.Atlas.Width} x {Art.Atlas.Height}");
    }

    [Fact]
    public void No_two_item_icons_share_their_pixels()
    {
        // The hash becomes a hex string because GroupBy compares strings by value, while byte
        // arrays would group by reference.
        var hashes = Art.Items.ToDictionary(static p => p.Key, static p => Convert.ToHexString(SHA256.HashData(Pixels(p.Value))));
        var shared = hashes.GroupBy(static p => p.Value).Where(static g => g.Count() > 1).Select(static g => string.Join(", ", g.Select(static p => p.Key)));
        Assert.Empty(shared);
    }

    [Fact]
    public void The_figures_font_has_every_glyph_and_the_page_a_white_texel()
    {
        // The 16 distinct characters are counted here and looked up one by one below, which
        // together leave no room for another glyph.
        Assert.Equal("0123456789+-%/:x".Length, Art.Figures.GlyphCount);
        Assert.All("0123456789+-%/:x", c => Assert.True(Art.Figures.TryGetGlyph(c, out var g) && Pixels(g).Any(static b => b != 0), c.ToString()));
        Assert.False(Art.Figures.TryGetGlyph('A', out _));
        var white = Art.Hud["white"];
        // Reads one texel in from the corner, so the sprite must be at least two texels wide and
        // high.
        var pixel = Art.Atlas.GetPixel((int)white.Offset.X + 1, (int)white.Offset.Y + 1);
        Assert.Equal(Color.White, pixel);
    }

    [Fact]
    public void A_second_bake_draws_the_same_page()
    {
        var again = BakedArt.Bake(SampleArt.Items, SampleArt.Effects, SampleArt.Emoji);
        Assert.Equal((Art.Atlas.Width, Art.Atlas.Height), (again.Atlas.Width, again.Atlas.Height));
        Assert.True(Art.Atlas.Pixels.AsSpan().SequenceEqual(again.Atlas.Pixels), "the pages differ");
    }

    [Fact]
    public void Icons_and_emoji_carry_a_hull_that_covers_their_pixels_as_a_fan()
    {
        foreach (var sprite in Art.Items.Values.Concat(Art.Emoji.Values))
        {
            Assert.True(sprite.HasMesh, sprite.Name);
            var points = sprite.Vertices.ToArray();
            // A fan over n corners has n - 2 triangles of three indices each: 5 corners give 9
            // indices.
            Assert.Equal((points.Length - 2) * 3, sprite.Triangles.Length);
            var covered = 0;
            var inside = 0;
            for (var y = 0; y < sprite.Size.Y; y++)
            {
                for (var x = 0; x < sprite.Size.X; x++)
                {
                    // Pixels under a tenth of full alpha count as empty, so a faint fringe need
                    // not lie inside the hull.
                    if (Art.Atlas.GetPixel((int)sprite.Offset.X + x, (int)sprite.Offset.Y + y).A < 0.1f)
                    {
                        continue;
                    }

                    covered++;
                    // Takes the pixel's centre into the hull's units: with a pivot at 32 and 64
                    // pixels per unit, x = 47 becomes 15.5 / 64, about 0.24.
                    var p = new Vector2((x + 0.5f - sprite.PivotPixels.X) / sprite.PixelsPerUnit, (y + 0.5f - sprite.PivotPixels.Y) / sprite.PixelsPerUnit);
                    inside += Inside(points, p) ? 1 : 0;
                }
            }

            Assert.True(inside >= covered * 0.99, $"{sprite.Name}: {inside} of {covered} covered pixels inside its hull");
            Assert.InRange(points.Length, 3, 64);
        }
    }

    [Fact]
    public void View_ids_that_are_not_plain_names_get_no_sprite_and_repeats_one()
    {
        // The first id is dropped, and the two entries that share an id give one key although
        // their rarities differ.
        var art = BakedArt.Bake([new("../escape", "x", "rare"), new("equipment/a", "a-blade", "rare"), new("equipment/a", "a-blade", "epic")], [], []);
        Assert.Equal(["equipment/a"], art.Items.Keys);
    }

    private static byte[] Pixels(Sprite sprite)
    {
        var bytes = new List<byte>();
        for (var y = 0; y < sprite.Size.Y; y++)
        {
            for (var x = 0; x < sprite.Size.X; x++)
            {
                var c = sprite.Texture!.GetPixel((int)sprite.Offset.X + x, (int)sprite.Offset.Y + y);
                bytes.Add((byte)(c.R * 255));
                bytes.Add((byte)(c.G * 255));
                bytes.Add((byte)(c.B * 255));
                bytes.Add((byte)(c.A * 255));
            }
        }

        return [.. bytes];
    }

    // Convex and counter-clockwise: inside when left of (or on) every edge.
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            // The cross product is negative when the point is right of the edge. For the edge
            // (0,0) to (1,0) and the point (0.5,-0.1) it is -0.1, so outside; the small tolerance
            // absorbs rounding for points on an edge.
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < -1e-4f)
            {
                return false;
            }
        }

        return true;
    }
}

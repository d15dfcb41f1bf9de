/*
 * Checks the season pieces, which are baked into the Hud sprites under names starting with
 * "season/". Season filters them out of the shared sample bake, and the test compares their names
 * with SeasonRecipes.Pieces, then hashes their pixels to find lookalikes. A second test calls the
 * recipes directly with an unknown name.
 */
using System.Security.Cryptography;
using Playhost;
using Vantor.Content.Art;

namespace Art.Tests;

public sealed class SeasonArtTests
{
    private static IEnumerable<KeyValuePair<string, Sprite>> Season(BakedArt art) =>
        art.Hud.Where(static p => p.Key.StartsWith("season/", StringComparison.Ordinal));

    [Fact]
    public void Every_season_piece_is_drawn_on_the_one_page_and_the_cards_badges_and_frames_tell_apart()
    {
        var art = SampleArt.Art;
        var season = Season(art).ToDictionary();
        // Sorting both sides makes this a comparison of sets: a piece that was not baked fails,
        // and so does a baked one that is not listed.
        Assert.Equal(SeasonRecipes.Pieces.Select(static p => p.Name).Order(StringComparer.Ordinal), season.Keys.Order(StringComparer.Ordinal));
        Assert.All(season.Values, s => Assert.Same(art.Atlas, s.Texture));
        Assert.True(art.Atlas.Width * art.Atlas.Height <= 1024 * 2048, $"{art.Atlas.Width} x {art.Atlas.Height}");

        // Pictures are compared only within one of these kinds, so a card may equal a badge;
        // season pieces under other prefixes are not compared at all.
        string[] kinds = ["season/card/", "season/badge/", "season/quest-frame/", "season/quest-point/"];
        foreach (var kind in kinds)
        {
            var same = season.Where(p => p.Key.StartsWith(kind, StringComparison.Ordinal))
                .GroupBy(static p => Convert.ToHexString(SHA256.HashData(Pixels(p.Value)))).Where(static g => g.Count() > 1)
                .Select(static g => string.Join(", ", g.Select(static p => p.Key)));
            Assert.Empty(same);
        }
    }

    /// <summary>
    /// The small canvas only satisfies the signature; the name alone must cause the exception.
    /// </summary>
    [Fact]
    public void A_piece_of_no_known_name_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SeasonRecipes.Draw(new SkiaSharp.SKCanvas(new SkiaSharp.SKBitmap(8, 8)), "season/unknown", 8, 8));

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
}

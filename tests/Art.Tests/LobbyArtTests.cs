/*
 * Checks the lobby's icons when they are baked together with the battle art: which keys come out,
 * that they share the one page, and that no two look alike. Two tests share one lazy bake made
 * with the Lobby inputs, while the last reads SampleArt's bake, made without them, to show what is
 * present regardless. Lobby_sprites joins the four lobby groups so that checks run across them,
 * and Pixels and Colours read the sprites back from the page.
 */
using System.Security.Cryptography;
using Playhost;
using Vantor.Content.Art;

namespace Art.Tests;

public sealed class LobbyArtTests
{
    /// <summary>
    /// The chest list holds a repeated view id and one that is not a plain name on purpose; the
    /// expected chest count depends on both.
    /// </summary>
    private static readonly LobbyArt Lobby = new(
        ["soft", "hard", "ads_view_point", "battle_season_points", "daily_quest_point", "weekly_quest_point", "event_quest_point", "trophies"],
        [
            new("chest/shop-wooden-chest", "Shop", ""), new("chest/battle-chest", "Battle", ""), new("chest/ads-chest", "Ads", ""),
            new("chest/weekend-chest", "Temporary", "hourglass"), new("chest/shard-guaranteed-chest", "Guaranteed", "lock"),
            new("chest/content-guaranteed-chest", "Guaranteed", "lock"), new("chest/shop-wooden-chest", "Shop", "lock"), new("../up", "Shop", ""),
        ],
        [new("knight", "Rare"), new("ranger", "Epic"), new("mage", "Legendary")]);

    private static readonly Lazy<BakedArt> Baked = new(() => BakedArt.Bake(SampleArt.Items, SampleArt.Effects, SampleArt.Emoji, Lobby));

    [Fact]
    public void Every_lobby_icon_is_drawn_once_on_the_one_page_with_the_battle_art()
    {
        var art = Baked.Value;
        Assert.Equal(Lobby.Currencies.Order(StringComparer.Ordinal), art.Currencies.Keys.Order(StringComparer.Ordinal));
        // Of eight chest entries, the second shop-wooden-chest adds no sprite and "../up" is
        // refused, which leaves six.
        Assert.Equal(6, art.Chests.Count);
        Assert.False(art.Chests.ContainsKey("../up"));
        // These kinds appear nowhere in the Lobby inputs: the bake adds them by itself, so a new
        // kind must be added here and to the count in the last test.
        Assert.Equal(["BattlePass", "CharacterShard", "EquipmentShard", "Mode", "Pack", "Skin", "Tavern"], art.Rewards.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["knight", "mage", "ranger"], art.Characters.Keys.Order(StringComparer.Ordinal));
        // Adding lobby art must not push out battle icons. The equality also needs the sample's
        // item view ids to be distinct, since repeats share one sprite.
        Assert.Equal(SampleArt.Items.Count, art.Items.Count);
        var lobby = Lobby_sprites(art).ToList();
        Assert.All(lobby, s => Assert.Same(art.Atlas, s.Texture));
        Assert.True(art.Atlas.Width * art.Atlas.Height <= 1024 * 2048, $"{art.Atlas.Width} x {art.Atlas.Height}");
    }

    [Fact]
    public void Each_lobby_icon_is_a_picture_of_its_own()
    {
        var art = Baked.Value;
        var sprites = Lobby_sprites(art).ToList();
        // Groups across currencies, chests, rewards and characters together, so a chest that looks
        // like a reward fails too.
        var hashes = sprites.GroupBy(s => Convert.ToHexString(SHA256.HashData(Pixels(s)))).Where(static g => g.Count() > 1)
            .Select(static g => string.Join(", ", g.Select(static s => s.Name)));
        Assert.Empty(hashes);
        // Many colours, not a flat tile: the gallery's check of an entry's icon rests on this.
        Assert.All(sprites, s => Assert.True(Colours(s) >= 6, $"{s.Name}: {Colours(s)} colours"));
    }

    [Fact]
    public void Without_lobby_inputs_only_the_reward_kinds_are_added()
    {
        var art = SampleArt.Art;
        Assert.Empty(art.Currencies);
        Assert.Empty(art.Chests);
        Assert.Empty(art.Characters);
        Assert.Equal(7, art.Rewards.Count);
    }

    private static IEnumerable<Sprite> Lobby_sprites(BakedArt art) =>
        art.Currencies.Values.Concat(art.Chests.Values).Concat(art.Rewards.Values).Concat(art.Characters.Values);

    private static int Colours(Sprite sprite)
    {
        // Counts coarse colours on every second column and row, a quarter of the pixels. Each
        // channel falls into bands of an eighth, so 0.51 and 0.62 both give 4 while 0.63 gives 5,
        // and slight shading does not raise the count.
        var seen = new HashSet<(int, int, int)>();
        for (var y = 0; y < sprite.Size.Y; y += 2)
        {
            for (var x = 0; x < sprite.Size.X; x += 2)
            {
                var c = sprite.Texture!.GetPixel((int)sprite.Offset.X + x, (int)sprite.Offset.Y + y);
                // Skips translucent pixels, whose blended edge colours would otherwise make a flat
                // tile look varied.
                if (c.A > 0.9f)
                {
                    seen.Add(((int)(c.R * 8), (int)(c.G * 8), (int)(c.B * 8)));
                }
            }
        }

        return seen.Count;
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
}

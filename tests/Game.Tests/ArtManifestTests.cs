/*
 * Checks that the keys used by the sample catalog and the screens lead to real sprites in the
 * registered art. Each test reads RegisteredArt first, even where it discards the value, because
 * the art has to be registered before Resources or SatchelArt can find it. The map tests then
 * share one pattern: look up each key, require a sprite with a width and a texture, require one
 * common texture, and require a different offset for each key. Drawn does the stricter check
 * against the unknown sprite where a map has such a fallback.
 */
using Playhost;
using Utility;
using Vantor.Battle.Content;
using Vantor.Content;
using Vantor.Content.Art;
using Vantor.Foundation.Satchel.Definitions;
using Game.Tests.Support;
using Vantor.UI.Styles;

namespace Game.Tests;

/// <summary>The sample catalog's art as the board and the HUD find it: through the styles configuration's style asset.</summary>
// With the drawing tests: the host's resources are single-threaded, and those tests load the same assets.
[Collection(Desktop.Tests.GpuCollection.Name)]
public sealed class ArtManifestTests
{
    [Fact]
    public void Every_view_id_and_emoji_of_the_catalog_resolves_through_the_style_asset_to_a_sprite_of_its_own()
    {
        var (catalog, art) = (RegisteredArt.Catalog, RegisteredArt.Art);
        var found = SatchelArt.Resolve();
        Assert.NotNull(found);
        // Definitions with an empty view id have no art to look for and are left out, here and for
        // the status effects.
        Assert.All(catalog.GetDefinitions().EquipmentDefinitionItems.Where(static e => e.ViewId.Length > 0), e => Drawn(found!.Items, e.ViewId, art.UnknownItem));
        Assert.All(catalog.GetDefinitions().StatusEffectDefinitionItems.Where(static e => e.ViewId.Length > 0), e => Drawn(found!.Chips, e.ViewId, art.UnknownChip));
        Assert.All(catalog.GetDefinitions().EmojiDefinitionItems, e => Drawn(found!.Emoji, e.Id, art.UnknownEmoji));
        // A key the map lacks still makes TryGetValue return true and hands out the unknown
        // sprite. A successful lookup therefore proves nothing by itself, which is why Drawn also
        // compares references.
        Assert.True(found!.Items.TryGetValue("equipment/none-such", out var unknown) && ReferenceEquals(unknown, art.UnknownItem));
        Assert.NotNull(found.Figures);
        // The string is walked character by character, and the character is the failure message,
        // so a missing glyph is named.
        Assert.All("0123456789+-%/:x", c => Assert.True(found.Figures!.TryGetGlyph(c, out _), c.ToString()));
    }

    [Theory]
    [InlineData("panel")]
    [InlineData("button")]
    [InlineData("bar-fill")]
    [InlineData("clock-ring")]
    [InlineData("coin")]
    [InlineData("cell-unlocked")]
    [InlineData("white")]
    public void The_hud_pieces_the_style_names_are_registered(string piece)
    {
        // Read only for its effect: the art must be registered before Resolve looks for it.
        _ = RegisteredArt.Art;
        var sprite = SatchelArt.Resolve()!.Hud(piece);
        Assert.NotNull(sprite);
        // Comparing the texture by reference shows that the piece was cut from the shared atlas
        // and not loaded as an image of its own.
        Assert.Same(RegisteredArt.Art.Atlas, sprite!.Texture);
    }

    [Fact]
    public void The_authored_style_asset_names_its_maps_and_its_button_entries()
    {
        _ = RegisteredArt.Art;
        var config = Resources.Load<UiStylesConfig>(UiStylesConfig.DefaultAssetPath)!;
        var style = config.GetStyleAsset("default")!;
        Assert.Equal(2, style.GetCompositeButtonStyle(new StyleReference<CompositeButtonGroup>("hud", "button")).settings.Length);
        Assert.Equal(Color.White, style.GetButtonStyle(new StyleReference<ButtonGroup>("hud", "plain")).normalColor);
        // The style entry holds only a resource path, so the colour map takes a second load; a
        // wrong path in the asset shows up here as null.
        Assert.NotNull(Resources.Load<ColorMapAsset>(style.FindStyleEntry<ColorMapGroup, ColorMapGroup.GroupEntry>(new("art", "team")).reference.resourcePath!));
        Assert.Equal("legacy", config.GetDefaultOld()?.id);
        // The same name is expected twice: the list is compared with its duplicates and its order.
        Assert.Equal(["legacy", "legacy"], config.GetStylesNamesOld());
    }

    [Fact]
    public void Every_currency_chest_and_character_of_the_catalog_has_a_lobby_icon_at_its_address_and_in_its_map()
    {
        var (catalog, art) = (RegisteredArt.Catalog, RegisteredArt.Art);
        var lobby = Vantor.Game.GameArt.LobbyInputs(catalog);
        // The first argument is the required subset, so a catalog with further currencies still
        // passes.
        Assert.Superset(new HashSet<string> { "soft", "hard", "ads_view_point", "battle_season_points", "daily_quest_point", "weekly_quest_point" },
            lobby.Currencies.ToHashSet());
        // The chest configuration is read through the catalog's server interface, so the expected
        // view ids come from the catalog and are not written out here.
        var server = (Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog)catalog;
        // Guaranteed chests carry the "lock" mark; shop chests, checked next, have an empty mark
        // and are told apart by their type.
        Assert.Contains(lobby.Chests, c => c.ViewId == server.ChestsConfig.GuaranteedChests[0].ViewId && c.Mark == "lock");
        Assert.Contains(lobby.Chests, c => c.ViewId == server.ChestsConfig.ShopChests[0].ViewId && c.Type == "Shop" && c.Mark.Length == 0);
        (string Folder, string Map, IEnumerable<string> Keys)[] kinds =
        [
            ("Art/Currencies/", Vantor.Game.GameArt.CurrenciesMap, lobby.Currencies),
            ("Art/Chests/", Vantor.Game.GameArt.ChestsMap, lobby.Chests.Select(static c => c.ViewId)),
            ("Art/Rewards/", Vantor.Game.GameArt.RewardsMap, ["CharacterShard", "EquipmentShard", "Mode", "Skin", "BattlePass", "Tavern", "Pack"]),
            ("Art/Characters/", Vantor.Game.GameArt.CharactersMap, catalog.GetDefinitions().CharacterDefinitionItems.Select(static c => c.Id)),
        ];
        // Each key is looked up in two ways, through the map and by its own address, since either
        // can be missing while the other works.
        foreach (var (folder, mapAddress, keys) in kinds)
        {
            var map = Resources.Load<SpriteMapAsset>(mapAddress);
            Assert.NotNull(map);
            Assert.All(keys, key =>
            {
                Drawn(map!, key, art.UnknownItem);
                // If nothing loads at the address, the texture is null and the comparison with the
                // atlas fails.
                Assert.Same(art.Atlas, Resources.Load<Sprite>(folder + key)?.Texture);
            });
        }
    }

    [Fact]
    public void Every_tavern_of_the_catalog_has_a_trophy_road_badge_of_its_own_beside_the_plain_badge_and_the_milestone_marks()
    {
        _ = RegisteredArt.Art;
        var taverns = Vantor.Game.GameArt.TavernInputs(RegisteredArt.Catalog);
        // The order counts as well as the ids, so reordering the catalog's taverns breaks this
        // line.
        Assert.Equal(["cellar-tavern", "market-tavern", "harbour-tavern"], taverns.Select(static t => t.Id));
        var map = Resources.Load<SpriteMapAsset>(Vantor.Game.GameArt.TavernsMap);
        Assert.NotNull(map);
        string[] keys = [.. taverns.Select(static t => t.Id), Vantor.Content.Art.TrophyRoadRecipes.PlainBadge, .. Vantor.Content.Art.TrophyRoadRecipes.Marks];
        // A failed lookup becomes null instead of throwing, and the next assertion then reports
        // it.
        var sprites = keys.Select(key => map!.TryGetValue(key, out var sprite) ? sprite : null).ToArray();
        Assert.All(sprites, static s => Assert.True(s is { Size.X: > 0, Texture: not null }));
        // One distinct texture means that all the badges and marks lie on the same page.
        Assert.Single(sprites.Select(static s => s!.Texture).Distinct());
        // Sprites on one page differ by their offset. If two keys led to the same sprite, the
        // distinct count would be one below the number of keys.
        Assert.Equal(keys.Length, sprites.Select(static s => s!.Offset).Distinct().Count());
    }

    [Fact]
    public void The_lobby_frames_and_the_rating_glyph_are_drawn_on_one_page_and_the_frames_slice()
    {
        _ = RegisteredArt.Art;
        var map = Resources.Load<SpriteMapAsset>(Vantor.Game.GameArt.LobbyFramesMap);
        Assert.NotNull(map);
        var pieces = Vantor.Content.Art.LobbyFrameRecipes.Pieces;
        // The address is declared both by the screen and by the game's art, and the two must agree
        // or the screen would load another map than the one checked here.
        Assert.Equal(Vantor.Screens.Content.SatchelLobbyView.FramesMap, Vantor.Game.GameArt.LobbyFramesMap);
        var sprites = pieces.Select(p => map!.TryGetValue(p.Key, out var sprite) ? sprite : null).ToArray();
        Assert.All(sprites, static s => Assert.True(s is { Size.X: > 0, Texture: not null }));
        Assert.Single(sprites.Select(static s => s!.Texture).Distinct());
        Assert.Equal(pieces.Length, sprites.Select(static s => s!.Offset).Distinct().Count());
        // The sprites were built in the order of the pieces, so zipping pairs each piece with its
        // own sprite. A piece with a border must have one on both axes, and a piece without must
        // not.
        Assert.All(pieces.Zip(sprites), static p => Assert.Equal(p.First.Border > 0, p.Second!.Border.X > 0 && p.Second.Border.Y > 0));
        // The rating glyph has no border because it is a plain picture and not a frame to be
        // stretched.
        Assert.Contains(pieces, static p => p.Key == Vantor.Content.Art.LobbyFrameRecipes.RatingGlyph && p.Border == 0);
    }

    [Fact]
    public void The_leaderboards_have_a_badge_per_sample_style_medals_marks_and_a_refresh_glyph_on_one_page()
    {
        _ = RegisteredArt.Art;
        var map = Resources.Load<SpriteMapAsset>(Vantor.Game.GameArt.LeaderboardsMap);
        Assert.NotNull(map);
        Assert.Equal(Vantor.Game.GameArt.LeaderboardsMap, Vantor.Screens.Content.LeaderboardViews.ArtMap);
        string[] keys =
        [
            .. Vantor.Content.Art.LeaderboardRecipes.SampleStyles.Select(Vantor.Content.Art.LeaderboardRecipes.Badge), "style/plain", "medal/1", "medal/2",
            "medal/3", "mark/segment", "mark/collected", "mark/locked", "refresh",
        ];
        // Pins the form of the key that Badge builds, as well as which sample style comes first.
        Assert.Equal("style/arena", keys[0]);
        var sprites = keys.Select(key => map!.TryGetValue(key, out var sprite) ? sprite : null).ToArray();
        Assert.All(sprites, static s => Assert.True(s is { Size.X: > 0, Texture: not null }));
        Assert.Single(sprites.Select(static s => s!.Texture).Distinct());
        Assert.Equal(keys.Length, sprites.Select(static s => s!.Offset).Distinct().Count());
    }

    [Fact]
    public void The_social_screens_find_every_status_place_side_and_mode_card_on_one_page()
    {
        _ = RegisteredArt.Art;
        var map = Resources.Load<SpriteMapAsset>(Vantor.Game.GameArt.SocialMap);
        Assert.NotNull(map);
        Assert.Equal(Vantor.Game.GameArt.SocialMap, Vantor.Screens.Content.SocialViews.ArtMap);
        // The shades are declared on both sides too, and have to stay equal like the map address.
        Assert.Equal(Vantor.Content.Art.SocialRecipes.ModeShades, Vantor.Screens.Content.SocialViews.ModeShades);
        string[] keys = [.. Vantor.Content.Art.SocialRecipes.Keys];
        // The views' own names for what they show: the peer's statuses, the squad places' states, the conflict's sides.
        string[] asked =
        [
            .. Enum.GetNames<Vantor.Model.Squad.SquadMemberState>().Select(static s => "place/" + s.ToLowerInvariant()),
            "place/self" + Vantor.Screens.Content.SocialViews.LeaderPlace, "place/member" + Vantor.Screens.Content.SocialViews.LeaderPlace,
            "side/local", "side/remote", "status/none", "status/offline", "status/menu", "status/matchmaking", "status/battle", "avatar/ring",
            .. new[] { "everyday", "async-weekend", "squads", string.Empty }.Select(Vantor.Screens.Content.SocialViews.ModeCard),
        ];
        // Ties the names the views ask for to the recipes' keys. The checks below run over those
        // keys, so they cover the asked ones as well.
        Assert.All(asked, key => Assert.Contains(key, keys));
        var sprites = keys.Select(key => map!.TryGetValue(key, out var sprite) ? sprite : null).ToArray();
        Assert.All(sprites, static s => Assert.True(s is { Size.X: > 0, Texture: not null }));
        Assert.Single(sprites.Select(static s => s!.Texture).Distinct());
        Assert.Equal(keys.Length, sprites.Select(static s => s!.Offset).Distinct().Count());
        // The sample's events tell apart by their cards.
        Assert.Equal(3, new[] { "everyday", "async-weekend", "squads" }.Select(Vantor.Screens.Content.SocialViews.ModeCard).Distinct().Count());
    }

    [Fact]
    public void The_season_rows_find_their_rungs_on_the_season_map()
    {
        _ = RegisteredArt.Art;
        Assert.Equal(Vantor.Game.GameArt.SeasonMap, Vantor.Screens.Content.SeasonViews.ArtMap);
        // Goes through the view's own lookup instead of loading the map, so it also covers the way
        // the season rows find their art.
        Assert.All(new[] { "season/rung", "season/rung-reached" }, static key => Assert.True(Vantor.Screens.Content.SeasonViews.Art(key) is { Size.X: > 0 }, key));
    }

    /// <summary>
    /// Fails when the key is not found, when it leads to the fallback sprite, or when the sprite is
    /// empty or has no texture. The key is in each message because callers run this over whole
    /// lists.
    /// </summary>
    private static void Drawn(SpriteMapAsset map, string key, Sprite unknown)
    {
        Assert.True(map.TryGetValue(key, out var sprite), key);
        Assert.False(ReferenceEquals(sprite, unknown), key + " fell back to the unknown sprite");
        Assert.True(sprite!.Size.X > 0 && sprite.Texture is not null, key);
    }
}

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
        Assert.All(catalog.GetDefinitions().EquipmentDefinitionItems.Where(static e => e.ViewId.Length > 0), e => Drawn(found!.Items, e.ViewId, art.UnknownItem));
        Assert.All(catalog.GetDefinitions().StatusEffectDefinitionItems.Where(static e => e.ViewId.Length > 0), e => Drawn(found!.Chips, e.ViewId, art.UnknownChip));
        Assert.All(catalog.GetDefinitions().EmojiDefinitionItems, e => Drawn(found!.Emoji, e.Id, art.UnknownEmoji));
        Assert.True(found!.Items.TryGetValue("equipment/none-such", out var unknown) && ReferenceEquals(unknown, art.UnknownItem));
        Assert.NotNull(found.Figures);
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
        _ = RegisteredArt.Art;
        var sprite = SatchelArt.Resolve()!.Hud(piece);
        Assert.NotNull(sprite);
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
        Assert.NotNull(Resources.Load<ColorMapAsset>(style.FindStyleEntry<ColorMapGroup, ColorMapGroup.GroupEntry>(new("art", "team")).reference.resourcePath!));
        Assert.Equal("legacy", config.GetDefaultOld()?.id);
        Assert.Equal(["legacy", "legacy"], config.GetStylesNamesOld());
    }

    private static void Drawn(SpriteMapAsset map, string key, Sprite unknown)
    {
        Assert.True(map.TryGetValue(key, out var sprite), key);
        Assert.False(ReferenceEquals(sprite, unknown), key + " fell back to the unknown sprite");
        Assert.True(sprite!.Size.X > 0 && sprite.Texture is not null, key);
    }
}

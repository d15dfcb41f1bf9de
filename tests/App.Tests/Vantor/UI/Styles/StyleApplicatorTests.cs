/*
 * Tests components that turn a plain value (a boolean, index, name, number or string) into a
 * colour, sprite, size or style held behind a StyleAsset. The constructor registers the maps as
 * resources and puts the asset on a style root; the tests then wire a dormant object to that root,
 * activate it and call Apply. A map lookup has two stages: the StyleReference picks a group and
 * entry in the asset, whose path leads to a map, and the applied value then picks inside that map.
 * Held takes over loading where the order in which loads end matters.
 */
using App.Tests.Applicators;
using Playhost;
using Utility;
using Vantor.Services;
using Vantor.UI;
using Vantor.UI.Styles;
using Vantor.UI.Styles.Applicators;

namespace App.Tests.Vantor.UI.Styles;

public sealed class StyleApplicatorTests : FrameFixture
{
    private readonly StyleAsset _asset = DataAsset.CreateInstance<StyleAsset>();
    private readonly UiStyleRoot _root;

    public StyleApplicatorTests()
    {
        // The order of these entries counts as well as their keys: the index applicator reads by
        // position, so index 0 is "on" and gives green.
        var colors = DataAsset.CreateInstance<ColorMapAsset>();
        colors.Add(new ColorMapAsset.Entry { key = "on", value = Color.Green });
        colors.Add(new ColorMapAsset.Entry { key = "off", value = Color.Red });
        colors.Add(new ColorMapAsset.Entry { key = "idle", value = Color.Blue });
        Resources.Register("Tests/StyleApplicators/colors", colors);
        var sprites = DataAsset.CreateInstance<SpriteMapAsset>();
        sprites.Add(new SpriteMapAsset.Entry { key = "coin", value = Named("coin") });
        // A name the map lacks resolves to this sprite, so a lookup of "missing" gives "gem" and
        // not null.
        sprites.fallback = Named("gem");
        Resources.Register("Tests/StyleApplicators/sprites", sprites);
        var settings = DataAsset.CreateInstance<SpriteDefaultSettingsMap>();
        // The key is text although the applicator is given a number: Apply(7) has to match "7",
        // while 8 has no entry here.
        settings.Add(new SpriteDefaultSettingsMap.Entry { key = "7", value = new SpriteDefaultSettingsMap.DefaultSettings { size = new Vector2(70, 70) } });
        Resources.Register("Tests/StyleApplicators/settings", settings);
        // The path must equal the one registered above, or the load finds no map. The three map
        // groups share the name "art" without clashing, because the type argument of a
        // StyleReference decides which of the arrays is searched.
        _asset.colorMapGroups = [new ColorMapGroup { name = "art", entries = [new ColorMapGroup.GroupEntry { id = "states", reference = new("Tests/StyleApplicators/colors") }] }];
        _asset.spriteMapGroups = [new SpriteMapGroup { name = "art", entries = [new SpriteMapGroup.GroupEntry { id = "icons", reference = new("Tests/StyleApplicators/sprites") }] }];
        _asset.defaultSettingsMapGroups =
            [new SpriteDefaultSettingsGroup { name = "art", entries = [new SpriteDefaultSettingsGroup.GroupEntry { id = "frames", reference = new("Tests/StyleApplicators/settings") }] }];
        _asset.colorGroups = [new ColorGroup { name = "text", entries = [new UiColorStyle { id = "plain", color = Color.White }, new UiColorStyle { id = "gold", color = Color.Yellow }] }];
        var config = DataAsset.CreateInstance<UiStylesConfig>();
        config.stylesAssets = [_asset];
        _root = new SceneObject("root").AddComponent<UiStyleRoot>();
        _root.uiStylesConfig = config;
    }

    private static Sprite Named(string name)
    {
        var sprite = Sprite.Create(Texture.Create(name, 2, 2));
        // The tests compare sprites by this name, so it must be set and be different for each
        // sprite.
        sprite.Name = name;
        return sprite;
    }

    private T On<T>(SceneObject o) where T : Behaviour, new() => o.AddComponent<T>();

    /// <summary>
    /// Row one: true picks "on", which is green. Row two: false picks the empty key, which the map
    /// lacks, so the black set beforehand stays. Row three: false picks "off", which is red.
    /// </summary>
    [Theory]
    [InlineData(true, "on", "off", 0, 1, 0)]
    [InlineData(false, "on", "", 0, 0, 0)]
    [InlineData(false, "on", "off", 1, 0, 0)]
    public void A_boolean_picks_a_map_colour_by_its_key_and_a_missing_key_changes_nothing(bool value, string ifTrue, string ifFalse, float r, float g, float b)
    {
        var o = Panel.Dormant("flag");
        var image = On<Image>(o);
        // Black is none of the map's colours, so an untouched image can be told from one that was
        // given a map colour.
        image.Color = Color.Black;
        var applicator = On<BooleanToStyledColorMapApplicator>(o);
        applicator.rootReference = new UiStyleRootReference(_root);
        applicator.mapStyle = new StyleReference<ColorMapGroup>("art", "states");
        applicator.IfTrueKey = ifTrue;
        applicator.IfFalseKey = ifFalse;
        // Activation comes after the wiring, so whatever the components do when they wake finds
        // the root, the map reference and the keys in place.
        o.IsActive = true;
        applicator.Apply(value);
        Assert.Equal(new Color(r, g, b, 1), image.Color);
    }

    [Fact]
    public void An_index_takes_the_listed_colour_a_name_its_sprite_or_the_fallback_and_a_number_its_settings()
    {
        var o = Panel.Dormant("icon");
        var image = On<Image>(o);
        var index = On<StyledGraphicColorIndexApplicator>(o);
        index.rootReference = new UiStyleRootReference(_root);
        index.mapStyle = new StyleReference<ColorMapGroup>("art", "states");
        var name = On<StyledSpriteNameApplicator>(o);
        name.rootReference = new UiStyleRootReference(_root);
        name.mapStyle = new StyleReference<SpriteMapGroup>("art", "icons");
        o.IsActive = true;
        index.Apply(0);
        Assert.Equal(Color.Green, image.Color);
        name.Apply("coin");
        Assert.Equal("coin", image.OverrideSprite?.Name);
        // The override sprite is "coin" at this point, so seeing "gem" proves that the fallback
        // was written and that the miss was not just ignored.
        name.Apply("missing");
        Assert.Equal("gem", image.OverrideSprite?.Name);

        var icon = Panel.Dormant("polygon");
        var polygon = On<TexturePackerIconImage>(icon);
        var settings = On<PolygonImageDefaultSettingsApplicator>(icon);
        settings.rootReference = new UiStyleRootReference(_root);
        settings.mapStyle = new StyleReference<SpriteDefaultSettingsGroup>("art", "frames");
        icon.IsActive = true;
        settings.Apply(7);
        Assert.Equal(new Vector2(70, 70), polygon.DefaultSpriteSize);
        // Without an entry for "8" the size moves to 1200 by 1200; it does not stay at the 70 by
        // 70 of the call before. A missing key is handled differently here from the boolean colour
        // case, where nothing changes.
        settings.Apply(8);
        Assert.Equal(new Vector2(1200, 1200), polygon.DefaultSpriteSize);
    }

    [Fact]
    public void A_string_switches_a_colour_style_to_that_entry_of_its_group_at_once()
    {
        var o = Panel.Dormant("label");
        var image = On<Image>(o);
        var style = On<GraphicsColorStyle>(o);
        style.rootReference = new UiStyleRootReference(_root);
        // Apply passes only an entry id, so the group "text" has to come from this reference. The
        // final check confirms that the group survives and only the entry moves from "plain" to
        // "gold".
        style.style = new StyleReference<ColorGroup>("text", "plain");
        var applicator = On<StringToGraphicsColorStyleApplicator>(o);
        applicator.target = style;
        o.IsActive = true;
        applicator.Apply("gold");
        // There is no Step before this check, so the colour must already be written when Apply
        // returns.
        Assert.Equal((Color.Yellow, "text", "gold"), (image.Color, style.Style.groupId, style.Style.entryId));
    }

    [Fact]
    public void Of_two_quick_changes_the_newest_is_shown_even_when_the_first_load_ends_last()
    {
        var slow = new Held();
        // The held loader has to be in place before the applicator asks for its map, otherwise the
        // load would not wait for Finish.
        _asset.Initialize(slow);
        var o = Panel.Dormant("flag");
        var image = On<Image>(o);
        var applicator = On<BooleanToStyledColorMapApplicator>(o);
        applicator.rootReference = new UiStyleRootReference(_root);
        applicator.mapStyle = new StyleReference<ColorMapGroup>("art", "states");
        applicator.IfTrueKey = "on";
        applicator.IfFalseKey = "off";
        o.IsActive = true;
        applicator.Apply(true);
        applicator.Apply(false);
        // Index 1 is the load of Apply(false) and index 0 that of Apply(true). Ending them in
        // reverse makes the outdated green result arrive last, so code that simply writes whatever
        // arrives would leave the image green and not red.
        slow.Finish(1);
        slow.Finish(0);
        // These frames give the late load time to write its colour; checking sooner could miss a
        // wrong green.
        Step(2);
        Assert.Equal(Color.Red, image.Color);
    }

    [Fact]
    public void A_missing_map_entry_faults_the_load_without_reaching_the_caller_and_changes_nothing()
    {
        var o = Panel.Dormant("icon");
        var image = On<Image>(o);
        var name = On<StyledSpriteNameApplicator>(o);
        name.rootReference = new UiStyleRootReference(_root);
        // The group exists but the entry does not, so no map is ever reached and the sprite map's
        // own fallback "gem" cannot step in. Apply must return normally and leave the override
        // sprite null.
        name.mapStyle = new StyleReference<SpriteMapGroup>("art", "nothing");
        o.IsActive = true;
        name.Apply("coin");
        Step(2);
        Assert.Null(image.OverrideSprite);
    }

    [Fact]
    public void The_boolean_colour_entry_logs_a_missing_root_and_throws_for_a_missing_entry()
    {
        var o = Panel.Dormant("flag");
        var image = On<Image>(o);
        var applicator = On<BooleanToStyledGraphicsColorApplicator>(o);
        applicator.IfTrueKey = new StyleReference<ColorGroup>("text", "gold");
        applicator.IfFalseKey = new StyleReference<ColorGroup>("text", "none");
        o.IsActive = true;
        // No rootReference is set yet: the call must not throw, and the image keeps its white.
        applicator.Apply(true);
        Assert.Equal(Color.White, image.Color);
        applicator.rootReference = new UiStyleRootReference(_root);
        applicator.Apply(true);
        Assert.Equal(Color.Yellow, image.Color);
        // This applicator refers to colour entries directly, and a missing one throws out of Apply
        // itself, unlike the map applicator in the test above, whose failure stays inside the
        // load.
        Assert.Throws<KeyNotFoundException>(() => applicator.Apply(false));
    }

    /// <summary>Loads that end when the test says, in the order it says.</summary>
    private sealed class Held : ResourceService
    {
        /// <summary>
        /// Kept in the order of the Load calls; Finish takes a position in this list.
        /// </summary>
        private readonly List<(TaskCompletionSource<PlayhostObject?> Pending, string Address)> _loads = [];

        /// <summary>
        /// A repeated address gets a pending load of its own, so two requests for one map can end
        /// separately. The token is ignored, so a load still delivers its asset after being
        /// cancelled. An asset of another type comes out as null through the cast.
        /// </summary>
        public override async Task<T?> Load<T>(string address, CancellationToken token)
            where T : class
        {
            var pending = new TaskCompletionSource<PlayhostObject?>();
            _loads.Add((pending, address));
            return await pending.Task as T;
        }

        /// <summary>
        /// The asset is read when the load is finished, not when it was requested. An index may be
        /// finished only once, since SetResult throws the second time.
        /// </summary>
        public void Finish(int index) => _loads[index].Pending.SetResult(Resources.Load<DataAsset>(_loads[index].Address));
    }
}

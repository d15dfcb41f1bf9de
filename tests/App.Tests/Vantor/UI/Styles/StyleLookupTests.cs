/*
 * Checks how style entries are looked up, from a StyleAsset through its chain of fallbacks to the
 * error raised when nothing matches. The helpers build small assets in memory whose colours differ
 * in the red channel, so the value returned tells which entry was found. Further tests cover
 * sprite loading without an initialized service, the choice of an asset by the configuration, the
 * legacy styles with their error texts, and the validity and editing of references.
 */
using Playhost;
using Utility;
using Vantor.Definitions;
using Vantor.UI.Styles;

namespace App.Tests.Vantor.UI.Styles;

public sealed class StyleLookupTests : FrameFixture
{
    /// <summary>
    /// The red value acts as the mark of an entry: green and blue are zero, so comparing R is
    /// enough to identify it.
    /// </summary>
    private static ColorGroup Colors(string name, params (string Id, float Red)[] entries) => new()
    {
        name = name,
        entries = [.. entries.Select(static e => new UiColorStyle { id = e.Id, color = new Color(e.Red, 0, 0, 1) })],
    };

    private static StyleAsset Asset(string id, StyleAsset? fallback, params ColorGroup[] groups)
    {
        var asset = DataAsset.CreateInstance<StyleAsset>();
        asset.id = id;
        asset.colorGroups = groups;
        asset.fallback = fallback;
        return asset;
    }

    private static StyleReference<ColorGroup> Ref(string group, string entry) => new(group, entry);

    /// <summary>
    /// The first string of a row is only the message shown on failure; the others are group, entry
    /// and expected red.
    /// </summary>
    public static TheoryData<string, string, string, float> Found => new()
    {
        // Names and ids match whatever their letter case.
        { "letter case", "COMMON", "Text", 0.2f },
        // The first group of the name lacks the entry; a second group of the same name has it.
        { "second group of a name", "common", "accent", 0.3f },
        { "the asset's own first", "common", "text", 0.2f },
        { "the fallback's fallback", "common", "deep", 0.9f },
        { "the first fallback", "extra", "only", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void Entries_are_found_by_name_and_id_down_the_fallback_chain(string why, string group, string entry, float red)
    {
        // The chain runs from top to middle to deepest. For "common" and "deep", neither "common"
        // group of top has the entry and middle has only "extra", so the search must pass through
        // both to reach 0.9 in deepest.
        var deepest = Asset("deepest", null, Colors("Common", ("deep", 0.9f)));
        var middle = Asset("middle", deepest, Colors("extra", ("only", 0.5f)));
        var top = Asset("top", middle, Colors("common", ("text", 0.2f)), Colors("Common", ("ACCENT", 0.3f)));
        // Exact float comparison works here because the red value goes through unchanged from the
        // same literal, with no arithmetic on it.
        Assert.True(top.GetColor(Ref(group, entry)).R == red, why);
    }

    [Fact]
    public void A_missing_entry_names_the_reference_and_a_cycle_ends_in_the_same_error()
    {
        var a = Asset("a", null, Colors("common"));
        var b = Asset("b", a, Colors("common"));
        // Closes the loop after both assets exist: b falls back to a and a back to b. Both have an
        // empty "common" group, so the search can stop only by noticing the loop or limiting its
        // depth, and must then report the plain missing-entry error.
        a.fallback = b;
        var missing = Assert.Throws<KeyNotFoundException>(() => b.GetColor(Ref("common", "text")));
        Assert.Equal("Not found style by reference [StyleReference ColorGroup:common Entry:text]", missing.Message);

        var self = Asset("self", null);
        // The shortest loop, an asset that is its own fallback, here without any group at all.
        self.fallback = self;
        Assert.Throws<KeyNotFoundException>(() => self.GetColor(Ref("common", "text")));
    }

    [Fact]
    public void A_sprite_load_of_a_missing_entry_throws_at_once_before_any_load()
    {
        var asset = Asset("style", null);
        asset.spriteGroups = [new SpriteGroup { name = "icons", entries = [new SpriteGroup.GroupEntry { id = "coin", reference = new("Art/coin") }] }];
        // Thrown by the call itself, before any task exists.
        KeyNotFoundException? error = null;
        try
        {
            // The task is discarded, so an exception stored inside it would leave error null and
            // fail the test. Only a throw from the call itself gets into the catch.
            _ = asset.LoadSprite(new StyleReference<SpriteGroup>("icons", "gem"), CancellationToken.None);
        }
        catch (KeyNotFoundException e)
        {
            error = e;
        }

        Assert.NotNull(error);
        Assert.Equal("Not found style by reference [StyleReference SpriteGroup:icons Entry:gem]", error.Message);
    }

    [Fact]
    public async Task Before_the_styles_service_a_load_reads_the_built_in_resources_and_a_missing_one_is_empty()
    {
        var sprite = Sprite.Create(Texture.Create("t", 4, 4));
        Resources.Register("Tests/StyleLookup/coin", sprite);
        var link = DataAsset.CreateInstance<AssetLink>();
        link.asset = sprite;
        Resources.Register("Tests/StyleLookup/linked", link);
        // Initialize is not called on this asset, which is the state under test: the loads have to
        // be served by what Resources.Register stored.
        var asset = Asset("style", null);
        asset.spriteGroups =
        [
            new SpriteGroup
            {
                name = "hud",
                entries =
                [
                    new SpriteGroup.GroupEntry { id = "coin", reference = new("Tests/StyleLookup/coin") },
                    new SpriteGroup.GroupEntry { id = "linked", reference = new("Tests/StyleLookup/linked") },
                    new SpriteGroup.GroupEntry { id = "gone", reference = new("Tests/StyleLookup/nothing-here") },
                ],
            },
        ];
        Assert.Same(sprite, await asset.LoadSprite(new("hud", "coin"), CancellationToken.None));
        // The path leads to an AssetLink, yet the result is the sprite it points to, so the load
        // follows the link.
        Assert.Same(sprite, await asset.LoadSprite(new("hud", "linked"), CancellationToken.None));
        // The entry exists and only its resource is absent, which gives null. A missing entry, by
        // contrast, throws.
        Assert.Null(await asset.LoadSprite(new("hud", "gone"), CancellationToken.None));
        // Reads the path without loading anything, and matches the id "coin" in another letter
        // case.
        Assert.True(asset.spriteGroups[0].TryGetReference("COIN", out var path));
        Assert.Equal("Tests/StyleLookup/coin", path);
    }

    [Fact]
    public void The_configuration_finds_assets_by_exact_id_else_the_first_and_answers_none_without_any()
    {
        var config = DataAsset.CreateInstance<UiStylesConfig>();
        var first = Asset("default", null);
        var dark = Asset("dark", null);
        config.stylesAssets = [first, dark];
        Assert.Same(dark, config.GetStyleAsset("dark"));
        // Asset ids are compared with regard to letter case, unlike group names and entry ids, so
        // "DARK" misses "dark" and gets the first asset.
        Assert.Same(first, config.GetStyleAsset("DARK"));
        Assert.Same(first, config.GetStyleAsset("missing"));
        Assert.Equal(["default", "dark"], config.GetStylesNames());

        var empty = DataAsset.CreateInstance<UiStylesConfig>();
        Assert.Null(empty.GetStyleAsset("default"));
        // Asked twice so that a first null answer is shown to leave nothing behind that alters the
        // second.
        Assert.Null(empty.GetStyleAsset("default"));
    }

    [Fact]
    public void Legacy_styles_answer_default_first_and_name_what_they_miss()
    {
        var config = DataAsset.CreateInstance<UiStylesConfig>();
        // The default style has the id "base" while a listed style is called "default". Asking for
        // "default" must give the default field and not the listed style, although only the listed
        // one has that id.
        config.defaultOldStyleOld = Legacy("base");
        var listed = Legacy("default");
        config.stylesOld = [listed, Legacy("night")];
        Assert.Same(config.defaultOldStyleOld, config.GetStyleOld("default"));
        Assert.Same(config.stylesOld[1], config.GetStyleOld("night"));
        // The default style comes first under its own id, followed by the listed ones in their
        // order.
        Assert.Equal(["base", "default", "night"], config.GetStylesNamesOld());
        Assert.Equal("noon", Assert.Throws<KeyNotFoundException>(() => config.GetStyleOld("noon")).Message);

        var night = config.GetStyleOld("night");
        Assert.Equal(0.4f, night.GetColorStyle("TEXT").color.R);
        Assert.Equal("Not found color style with id gold in style night", Assert.Throws<KeyNotFoundException>(() => night.GetColorStyle("gold")).Message);
        Assert.Equal("Not found button style with id big in style night", Assert.Throws<KeyNotFoundException>(() => night.GetButtonStyle("big")).Message);
        // The composite lookup uses the same wording as the plain button lookup, so the message
        // does not tell which of the two failed.
        Assert.Equal("Not found button style with id big in style night", Assert.Throws<KeyNotFoundException>(() => night.GetCompositeButtonStyle("big")).Message);
    }

    [Fact]
    public void References_are_valid_with_both_ids_and_groups_without_entries_find_nothing()
    {
        Assert.True(Ref("a", "b").IsValid);
        Assert.False(Ref("", "b").IsValid);
        Assert.False(Ref("a", "").IsValid);
        // The group's entries were never assigned; the lookup must answer false and not throw.
        Assert.False(new ColorGroup { name = "empty" }.TryGetEntryIndex("text", out _));
        var reference = Ref("group", "old");
        // Changes the reference itself and leaves the group alone, so taking it apart gives
        // "group" with "new".
        reference.ChangeEntryId("new");
        var (group, entry) = reference;
        Assert.Equal(("group", "new"), (group, entry));
    }

    private static UiStyle Legacy(string id)
    {
        var style = DataAsset.CreateInstance<UiStyle>();
        style.id = id;
        style.colors = [new UiColorStyle { id = "text", color = new Color(0.4f, 0, 0, 1) }];
        return style;
    }
}

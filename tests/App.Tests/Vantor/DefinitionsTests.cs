/*
 * Checks small value types and lookups, each test on its own: priorities, style ids, regions, host
 * ids, language fonts and editor attributes. Mostly these are edge cases, such as null or empty
 * ids, unknown keys, differing case and the ends of the priority range.
 */
using Playhost;
using Vantor;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Environment = Vantor.Context.Definitions.Environment;

namespace App.Tests.Vantor;

public sealed class DefinitionsTests
{
    [Fact]
    public void Priorities_stop_at_the_top_wrap_at_the_bottom_and_compare_as_signed_levels()
    {
        // The two ends behave differently: Next on Highest stays at Highest, while Previous on
        // Lowest wraps round to Highest.
        Assert.Equal(Priority.Highest, Priority.Highest.Next);
        // High is level 90, so one step up gives 91; a step moves by one level, not to the next
        // named priority.
        Assert.Equal(new Priority(91), Priority.High.Next);
        Assert.Equal(Priority.Highest, Priority.Lowest.Previous);
        Assert.Equal(Priority.Medium, Priority.Default);
        Assert.True(Priority.Low < Priority.Default && Priority.Default < Priority.High);
        Assert.True(Priority.Lowest < Priority.Low);
        Assert.True(new Priority(90) >= Priority.High && new Priority(90) <= Priority.High);
        // A boxed int is not equal to a priority of the same level, although the hash code is the
        // level itself.
        Assert.False(Priority.High.Equals((object)90));
        Assert.Equal(90, Priority.High.GetHashCode());
        Assert.Equal(-1, Priority.Lowest.CompareTo(Priority.Highest));
    }

    /// <summary>
    /// Null and the empty string both mean the default style. AsString gives the bare id, or
    /// "default", while ToString gives the bracketed form.
    /// </summary>
    [Theory]
    [InlineData(null, true, "default", "[Default Style]")]
    [InlineData("", true, "default", "[Default Style]")]
    [InlineData("winter", false, "winter", "[Style: winter]")]
    public void Style_ids(string? id, bool isDefault, string asString, string text)
    {
        var style = new StyleId(id);
        Assert.Equal(isDefault, style.IsDefault);
        Assert.Equal(asString, style.AsString);
        Assert.Equal(text, style.ToString());
        // Equality has to agree with IsDefault, so an id built from an empty string also equals
        // StyleId.Default.
        Assert.Equal(isDefault, style == StyleId.Default);
    }

    /// <summary>
    /// An id that matches no region, null and empty included, gives the first entry of the list,
    /// here "eu". The order of Regions therefore decides the fallback.
    /// </summary>
    [Theory]
    [InlineData("eu", "eu")]
    [InlineData("us", "us")]
    [InlineData("mars", "eu")]
    [InlineData("", "eu")]
    [InlineData(null, "eu")]
    [InlineData("EU", "eu")]
    public void Region_lookup_falls_back_to_the_first_region(string? asked, string expected)
    {
        var environment = new Environment { Regions = [new MetaLink { id = "eu" }, new MetaLink { id = "us" }] };
        Assert.Equal(expected, environment.GetRegionById(asked).id);
    }

    [Fact]
    public void An_environment_without_regions_has_no_answer_and_an_unlinked_map_has_no_entries()
    {
        // The fallback needs a first region, so an empty list throws instead of returning null.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Environment { Regions = [] }.GetRegionById("eu"));
        // A map created in code, with nothing loaded into it, has an empty collection rather than
        // null, so callers can enumerate it without a check.
        var map = DataAsset.CreateInstance<MetaLinkMap>();
        Assert.NotNull(map.EmbeddedEnvironments);
        Assert.Empty(map.EmbeddedEnvironments);

        Assert.True(new MetaHostId("a").CompareTo(new MetaHostId("b")) < 0);
        Assert.Equal(new MetaHostId("prod"), new MetaHostId("prod"));
    }

    [Fact]
    public void Language_fonts_match_exactly_and_the_first_entry_wins()
    {
        // The test assembly has to be registered before the load, as the TestFonts text is looked
        // up through TextResources.
        TextResources.Register(typeof(DefinitionsTests).Assembly);
        var config = Resources.Load<LocalizedFontsConfig>("TestFonts")!;

        Assert.Single(config.LocalizedFonts);
        Assert.True(config.TryGetLanguageFont("jaJP", out var japanese));
        Assert.Equal("Fonts/Japanese", japanese.FontAddress);
        // Language codes match by exact case. On a miss the method returns false and leaves the
        // out value at its default.
        Assert.False(config.TryGetLanguageFont("JAJP", out var none));
        Assert.Equal(default, none);
        Assert.False(config.TryGetLanguageFont("frFR", out _));
        Resources.UnloadAll();
    }

    [Fact]
    public void Editor_annotations_carry_their_settings()
    {
        var reference = new EditReferenceAttribute(typeof(string));
        Assert.Equal(typeof(string), reference.SubType);
        // Swapping the type is allowed unless stated otherwise, and without an argument SubType is
        // null.
        Assert.True(reference.TypeSwapAllowed);
        Assert.Null(new EditReferenceAttribute().SubType);
        Assert.Equal("Target", new EditReferenceNameAttribute("Target").Name);
        Assert.IsAssignableFrom<PropertyAttribute>(new EditorReadOnlyAttribute());
    }
}

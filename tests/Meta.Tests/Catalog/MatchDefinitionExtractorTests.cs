/*
 * Checks the extractors that turn catalog items and settings into definitions of battle modes,
 * shop rounds, game events, play-again rules and match settings. Most tests build one item, pass
 * it to Read with an extractor, and compare both the definition and the errors gathered at the
 * root. A bad value does not stop extraction: the extractor registers an error and still hands
 * back a definition, so the two are asserted together. The play-again test works on a whole
 * catalog instead, because its values come from the settings bundle and the list of modes.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class MatchDefinitionExtractorTests
{
    /// <summary>
    /// Attributes shared by the battle modes below; a test spreads them and appends its own.
    /// BattleMode and RejoinPeriod are left out, so a test that does not add them sees their
    /// defaults.
    /// </summary>
    private static readonly (string, BundleValue)[] Mode =
        [("TeamsCount", 2), ("MinTeamSize", 1), ("MaxTeamSize", 1), ("UnlockLevel", 0), ("ShowInProgression", true)];

    [Fact]
    public void A_battle_mode_reads_its_keys_and_defaults()
    {
        var (definition, errors) = Read(Item("duel", "battle_mode", [.. Mode, ("RotatedMaps", "forest, cave"), ("WinRates", "0.5,0.25")]),
            static c => { BattleModeDefinitionExtractor.Extract(c, out var d); return d; });

        // Neither the mode nor the rejoin period is in the item, so ComingSoon and 90 are
        // defaults, and the empty error list shows that leaving them out is allowed.
        Assert.Equal((BattleMode.ComingSoon, (byte)2, 90f), (definition.Mode, definition.TeamsCount, definition.RejoinPeriod));
        Assert.Equal(["forest", "cave"], definition.RotatedMaps);
        Assert.Equal([0.5f, 0.25f], definition.WinRates);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_satchel_mode_takes_its_own_options_and_zero_for_the_rest()
    {
        // The options are separate items, tied to this mode by ids that begin with duel_option_.
        // The expected value holds nothing from duel-option_pack, whose id has a hyphen in place
        // of the first underscore.
        var mode = Item("duel", "battle_mode", [.. Mode, ("BattleMode", "SatChel")]);
        var (definition, errors) = Read(mode, static c => { SatchelMatchDefinitionExtractor.Extract(c, out var d); return d; },
            Option("duel_option_rounds", "AmountOfRounds", 5),
            Option("duel-option_pack", "PackSatchelDuration", 40),
            Option("duel_option_versus", "versuscooldown", 2),
            Option("duel_option_unknown", "Colour", "red"),
            Item("duel_option_keyless", "battle_mode_option", ("OptionValue", 1)),
            Option("duel_option_versus_2", "VersusCooldown", 3));

        // Of the two versus options the later one wins, so the duration is 3 and not 2, and the
        // key matches whatever its case. The unknown key and the option without a key are passed
        // over with no error. Comparing the ToString texts checks the remaining printed values
        // against their defaults in one step.
        Assert.Equal(
            new SatchelMatchDefinition { Id = "duel", Mode = BattleMode.SatChel, AmountOfRounds = 5, VersusScreenDuration = 3 }.ToString(),
            definition.ToString());
        Assert.Empty(errors);
    }

    [Fact]
    public void A_sandbox_mode_takes_only_the_duration_option()
    {
        var mode = Item("park", "battle_mode", [.. Mode, ("BattleMode", "Sandbox"), ("RotatedMaps", "yard")]);
        // The text "many" is no number, yet no error is expected: a sandbox mode does not read
        // AmountOfRounds, so its value is not looked at.
        var (definition, errors) = Read(mode, static c => { SandboxMatchDefinitionExtractor.Extract(c, out var d); return d; },
            Option("park_option_time", "Duration", 30),
            Option("park_option_rounds", "AmountOfRounds", "many"));

        Assert.Equal((BattleMode.Sandbox, 30f), (definition.Mode, definition.Duration));
        Assert.Equal(["yard"], definition.RotatedMaps);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Each row holds a label, the attributes, the expected weights, the expected counts and the
    /// expected errors. Values survive their errors: "10,x,1" becomes 10, 0, 1 with one error for
    /// the x, and negative numbers stay in the arrays. The range [0, 6] applies to the length of a
    /// list, so seven entries are reported once for each of the two lists.
    /// </summary>
    public static TheoryData<string, (string, BundleValue)[], int[], int[], string[]> ShopRounds => new()
    {
        { "weights and counts as texts", [("Chances", "10,5,1"), ("Counts", "3, 2, 1")], [10, 5, 1], [3, 2, 1], [] },
        { "a part that is no integer", [("Chances", "10,x,1"), ("Counts", "1,1,1")], [10, 0, 1], [1, 1, 1], ["chances: Unable to parse int value 'x'."] },
        { "as integer arrays", [("Chances", new[] { 4, 1 }), ("Counts", new[] { 2L, 1L })], [4, 1], [2, 1], [] },
        { "more weights than counts", [("Chances", "1,1"), ("Counts", "1")], [1, 1], [1], ["chances: 2 chances against 1 counts"] },
        { "more than the six rarities", [("Chances", "1,1,1,1,1,1,1"), ("Counts", "1,1,1,1,1,1,1")], [1, 1, 1, 1, 1, 1, 1], [1, 1, 1, 1, 1, 1, 1],
            ["chances: Property value is out of range [0, 6]. Actual 7.", "counts: Property value is out of range [0, 6]. Actual 7."] },
        { "below 0", [("Chances", "-1,2"), ("Counts", "1,-2")], [-1, 2], [1, -2], ["chances: a weight below 0", "counts: a count below 0"] },
    };

    [Theory]
    [MemberData(nameof(ShopRounds))]
    public void A_shop_round_reads_its_weights_and_counts(string name, (string, BundleValue)[] attributes, int[] chances, int[] counts, string[] errors)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var (definition, registered) = Read(Item("r1", "shop_round", attributes), static c => { ShopRoundDefinitionExtractor.Extract(c, out var d); return d; });

        Assert.Equal(chances, definition.Chances);
        Assert.Equal(counts, definition.Count);
        Assert.Equal(errors, registered);
    }

    [Fact]
    public void A_game_event_has_an_end_only_when_the_catalog_gives_one()
    {
        // The start is given as a typed DateTimeOffset, since the extractor does not parse a date
        // from text; the third event below shows that.
        var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        (string, BundleValue)[] common = [("IsComingSoon", false), ("GameModeChoosingType", "Rotation"), ("FixedCommandSize", true), ("GameModeIds", "duel,park")];

        // No EndDateTime is given and no error is expected, so the end is optional, and
        // HasEndDateTime tells whether the catalog had one. The duration "1h" is parsed from text.
        var (open, openErrors) = Read(Item("e1", "game_event", [.. common, ("StartDateTime", start), ("Duration", "1h")]),
            static c => { GameEventDefinitionExtractor.Extract(c, out var d); return d; });
        var (closed, _) = Read(Item("e2", "game_event", [.. common, ("StartDateTime", start), ("EndDateTime", start.AddDays(7))]),
            static c => { GameEventDefinitionExtractor.Extract(c, out var d); return d; });
        // The text start is the single error, so a missing duration and a missing end are both
        // accepted in silence.
        var (_, textErrors) = Read(Item("e3", "game_event", [.. common, ("StartDateTime", "2026-01-01 0:00:00")]),
            static c => { GameEventDefinitionExtractor.Extract(c, out var d); return d; });

        Assert.Equal((false, TimeSpan.FromHours(1), BattleModeChoosingType.Rotation), (open.HasEndDateTime, open.Duration, open.BattleModeChoosingType));
        Assert.Equal(["duel", "park"], open.BattleModeIds);
        Assert.Empty(openErrors);
        Assert.True(closed.HasEndDateTime);
        Assert.Equal(["startdatetime: Expected property type is System.DateTimeOffset. Actual String."], textErrors);
    }

    [Fact]
    public void Play_again_gives_every_battle_mode_an_override_defaulting_to_the_settings()
    {
        // The two modes have no attributes at all, because play-again takes only their ids from
        // the items and its numbers from the settings. A path with a mode's id in it, such as
        // PlayAgain/duel/UnlockLevel, goes before the general one.
        var catalog = MakeCatalog(
            [Item("duel", "battle_mode"), Item("arena", "battle_mode")],
            Bundle(("PlayAgain/UnlockLevel", 3), ("PlayAgain/duel/UnlockLevel", 7), ("Match/BadPingThreshold", 0.5), ("Match/BadPingTicksCount", -1)));
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());

        PlayAgainDefinitionExtractor.Extract(root, out var playAgain);
        // The empty catalog gets its own root, so anything registered there stays out of the error
        // list checked at the end.
        PlayAgainDefinitionExtractor.Extract(CatalogExtractor.FromCatalog(MakeCatalog(), DefinitionRegistry.Create()), out var none);
        MatchDefinitionExtractor.Extract(root, out var match);

        // duel has its own level 7, while arena falls back to the general 3. The settings name no
        // period, so the 10 seconds are the default in both overrides and in Default.
        Assert.Equal(
            [new("duel", new(7, TimeSpan.FromSeconds(10))), new("arena", new(3, TimeSpan.FromSeconds(10)))],
            playAgain.Overrides);
        Assert.Equal(new PlayAgainConfig(3, TimeSpan.FromSeconds(10)), playAgain.Default);
        Assert.Empty(none.Overrides);
        // The -1 is reported as out of range and still kept in the definition.
        Assert.Equal((0.5f, -1), (match.BadPingThreshold, match.BadPingTicksCount));
        Assert.Equal(["match/badpingtickscount: Property value is out of range [0, 2147483647]. Actual -1."], root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage));
    }

    /// <summary>
    /// An option is a key and a value held in two attributes, so the extractor has to look at
    /// OptionKey before it can tell how to read OptionValue.
    /// </summary>
    private static ItemBlueprint Option(string id, string key, BundleValue value) => Item(id, "battle_mode_option", ("OptionKey", key), ("OptionValue", value));

    /// <summary>
    /// Puts the item and its companions into one catalog, runs the extractor on the wrapped item,
    /// and formats the errors as "property: message". The errors are read from the root after
    /// extraction, because what is registered on the wrapped item shows up there. The extractors
    /// return through an out parameter, which is why callers pass a small lambda that turns it into
    /// a result.
    /// </summary>
    private static (T Definition, string[] Errors) Read<T>(ItemBlueprint item, Func<CatalogExtractor, T> extract, params ItemBlueprint[] others)
    {
        var catalog = MakeCatalog([item, .. others]);
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());
        var definition = extract(root.WrapItem(item));
        return (definition, [.. root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage)]);
    }
}

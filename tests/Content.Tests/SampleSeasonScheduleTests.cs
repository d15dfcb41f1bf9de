/*
 * Checks how the sample's authored dates are moved to fit a given day, so that its season, fair,
 * weekend event and leaderboards are current whenever it is served. The moving methods take a
 * part's JSON text and an instant and return new text. The tests mostly read that text back
 * through the catalog reader, by way of Day and Attribute, and compare what the catalog would see.
 * The instants are fixed literals, so the results don't depend on the machine's clock. Other tests
 * cover the versions given to moved parts, the refusal of parts that lack a needed field, and the
 * override of the season's unlock level.
 */
using Vantor.Content;
using Veltrix.Domain.Model.Bundles;

namespace Content.Tests;

public class SampleSeasonScheduleTests
{
    private static string SeasonText() => PartText(SampleSeasonSchedule.SeasonPart);

    /// <summary>
    /// A resource name may separate its last piece with a slash or a dot, so both are accepted.
    /// Requiring the separator keeps a longer name that merely ends in the same letters from
    /// matching. Single throws unless exactly one resource fits.
    /// </summary>
    private static string PartText(string file) =>
        SampleBackendCatalog.ReadText(SampleBackendCatalog.ResourceNames().Single(n => n.EndsWith("/" + file, StringComparison.Ordinal) || n.EndsWith("." + file, StringComparison.Ordinal)));

    [Theory]
    // The machine's day: the spring season's start and end, the summer season's start.
    [InlineData("2026-12-29T23:59:00+00:00", "2026-12-24", "2027-01-28")]
    [InlineData("2027-03-01T00:00:00+00:00", "2027-02-24", "2027-03-31")]
    public void The_spring_season_runs_from_five_days_back_for_a_month_with_the_summer_after_it(string now, string start, string end)
    {
        // The start is the day minus five and the end 35 days after the start. In the first row
        // the 29th gives the 24th, and 35 days on is 28 January. The time of day drops out: 23:59
        // and 00:00 are both covered.
        var moved = SampleSeasonSchedule.Move(SeasonText(), DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));

        // The end is expected twice because the summer season starts on the day the spring season
        // ends.
        Assert.Equal([start, end, end], SeasonDates(moved));
    }

    // The part laid out otherwise, as a tool that loads and writes it back would: its dates move all the same.
    public static TheoryData<string> Layouts => new() { "indent 1", "compact", "keys reversed" };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_dates_move_whatever_the_parts_layout(string layout)
    {
        var now = new DateTimeOffset(2026, 12, 29, 23, 59, 0, TimeSpan.Zero);

        // Each mover takes only its own part, so the three texts are laid out and moved
        // separately, for the same instant.
        var season = SampleSeasonSchedule.Move(Laid(SeasonText(), layout), now);
        var fair = SampleSeasonSchedule.MoveFair(Laid(PartText(SampleSeasonSchedule.QuestGroupsPart), layout), now);
        var events = SampleSeasonSchedule.MoveEvents(Laid(PartText(SampleSeasonSchedule.BattlePart), layout), now);

        Assert.Equal(["2026-12-24", "2027-01-28", "2027-01-28"], SeasonDates(season));
        // Two days back from the 29th is the 27th, and 14 days on is 10 January.
        Assert.Equal(["2026-12-27", "2027-01-10"], FairDates(fair));
        Assert.Equal("2027-01-28", EventEnd(events));
        // The leaderboards made from the altered layout have to match those made from the authored
        // one, down to the exact start and end times.
        Assert.Equal(Boards(SampleSeasonSchedule.Move(SeasonText(), now)), Boards(season));
        // Puts the moved texts among the untouched parts, picking each by the ending of its
        // resource name, so that the whole is read as one server catalog and not only part by
        // part.
        var served = SampleBackendCatalog.ResourceNames().Select(name => BackendCatalogJsonReader.ReadPart(
            name.EndsWith(SampleSeasonSchedule.SeasonPart, StringComparison.Ordinal) ? season
            : name.EndsWith(SampleSeasonSchedule.QuestGroupsPart, StringComparison.Ordinal) ? fair
            : name.EndsWith(SampleSeasonSchedule.BattlePart, StringComparison.Ordinal) ? events
            : SampleBackendCatalog.ReadText(name), name));
        CatalogRefusedException.Of(() => Vantor.Meta.Model.SatchelModel.Catalog.SatchelServerDefinitionCatalog.Read(Veltrix.Domain.Model.Catalogs.Catalog.FromParts(served)));
    }

    /// <summary>
    /// The rows sit on the boundaries. 3 January is a Sunday and still in the week from 28
    /// December, while midnight on the 4th already starts the next run: a start is included, an end
    /// is not. The last row falls on a Sunday that is also the first of a month, so the monthly
    /// board rolls over and the weekly one doesn't.
    /// </summary>
    [Theory]
    // The day, then each board's previous and current run as id, start and end: the week from Monday, the month from the first.
    [InlineData("2026-12-29T23:59:00+00:00",
        "arena-weekly-20261221 2026-12-21 2026-12-28", "arena-weekly-20261228 2026-12-28 2027-01-04",
        "arena-monthly-20261101 2026-11-01 2026-12-01", "arena-monthly-20261201 2026-12-01 2027-01-01")]
    [InlineData("2027-01-03T12:00:00+00:00",
        "arena-weekly-20261221 2026-12-21 2026-12-28", "arena-weekly-20261228 2026-12-28 2027-01-04",
        "arena-monthly-20261201 2026-12-01 2027-01-01", "arena-monthly-20270101 2027-01-01 2027-02-01")]
    // A run's end is the next run's start.
    [InlineData("2027-01-04T00:00:00+00:00",
        "arena-weekly-20261228 2026-12-28 2027-01-04", "arena-weekly-20270104 2027-01-04 2027-01-11",
        "arena-monthly-20261201 2026-12-01 2027-01-01", "arena-monthly-20270101 2027-01-01 2027-02-01")]
    [InlineData("2026-03-01T00:00:00+00:00",
        "arena-weekly-20260216 2026-02-16 2026-02-23", "arena-weekly-20260223 2026-02-23 2026-03-02",
        "arena-monthly-20260201 2026-02-01 2026-03-01", "arena-monthly-20260301 2026-03-01 2026-04-01")]
    public void The_leaderboards_repeat_on_their_cadence_and_keep_the_run_before_the_current(string now, params string[] runs)
    {
        var at = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var part = Vantor.Content.BackendCatalogJsonReader.ReadPart(SampleSeasonSchedule.Move(SeasonText(), at), SampleSeasonSchedule.SeasonPart);
        // The season part alone is enough to read the leaderboards, so no other part is loaded.
        var boards = Veltrix.Domain.Model.Catalogs.Catalog.FromParts([part]).Leaderboards;

        // The order is checked too: weekly before monthly, and for each the previous run before
        // the current one. An id is the board's name followed by its run's start day as eight
        // digits.
        Assert.Equal(runs, boards.Select(static b => b.Id.Value + " " + b.StartsAt.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)
            + " " + b.EndsAt.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));
        // Each run keeps its board's look and a finish phase after its end.
        Assert.All(boards, static b => Assert.StartsWith("leaderboard/arena-", b.Attributes.GetString("visual_id", null), StringComparison.Ordinal));
        // Zero is the fallback for a missing attribute, so a run that lost its finish phase fails
        // against the two days expected.
        Assert.All(boards, static b => Assert.Equal(TimeSpan.FromDays(2), Veltrix.Domain.BundleValueConversions.GetTimeSpanWithConversion(b.Attributes, "finish_phase_duration", TimeSpan.Zero)));
        // runs[1] is the current weekly run, and the text before its first space is its id. RunId
        // has to give the same id as the moved part, or a lookup by it would miss the board.
        Assert.Equal(runs[1].Split(' ')[0], SampleSeasonSchedule.RunId("arena-weekly", at));
    }

    /// <summary>
    /// The earlier of the two current ends counts. On 29 December the month ends on the 1st, before
    /// the week does on the 4th. At midnight on the 1st that end has passed and the week's comes
    /// next. In the last row both boards end together, since 1 February is a Monday.
    /// </summary>
    [Theory]
    [InlineData("2026-12-29T23:59:00+00:00", "2027-01-01T00:00:00+00:00")]
    [InlineData("2027-01-01T00:00:00+00:00", "2027-01-04T00:00:00+00:00")]
    [InlineData("2027-01-31T10:00:00+00:00", "2027-02-01T00:00:00+00:00")]
    public void The_next_rollover_is_the_first_end_of_a_current_run(string now, string expected) =>
        Assert.Equal(DateTimeOffset.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
            SampleSeasonSchedule.NextRollover(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void The_harvest_fair_quests_run_from_two_days_back_for_two_weeks()
    {
        var moved = SampleSeasonSchedule.MoveFair(PartText(SampleSeasonSchedule.QuestGroupsPart), new DateTimeOffset(2026, 12, 29, 23, 59, 0, TimeSpan.Zero));

        Assert.Equal(["2026-12-27", "2027-01-10"], FairDates(moved));
        // The authored window lies in October, so no date of that month may be left anywhere in
        // the text, including fields that FairDates doesn't read.
        Assert.DoesNotContain("2026-10-", moved, StringComparison.Ordinal);
    }

    [Theory]
    // The day the authored end passed, and one long after it: the weekend event is open until the season ends.
    [InlineData("2027-01-03T00:00:00+00:00", "2027-02-02")]
    [InlineData("2031-06-15T18:30:00+00:00", "2031-07-15")]
    public void The_weekend_event_ends_with_the_spring_season_whatever_the_day(string now, string end)
    {
        var at = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);

        var moved = SampleSeasonSchedule.MoveEvents(PartText(SampleSeasonSchedule.BattlePart), at);

        Assert.Equal(end, EventEnd(moved));
        // Index 1 is the spring season's end. Comparing with it, besides the literal, keeps the
        // event tied to the season if the season's length changes.
        Assert.Equal(SeasonDates(SampleSeasonSchedule.Move(SeasonText(), at))[1], EventEnd(moved));
    }

    [Fact]
    public void Each_day_publishes_the_moved_parts_under_versions_of_their_own_and_the_other_parts_as_authored()
    {
        // Two instants of one day and one of the next: versions may depend on the day but not on
        // the hour.
        var monday = SampleSeasonSchedule.Parts(new DateTimeOffset(2026, 12, 28, 8, 0, 0, TimeSpan.Zero));
        var later = SampleSeasonSchedule.Parts(new DateTimeOffset(2026, 12, 28, 22, 0, 0, TimeSpan.Zero));
        var tuesday = SampleSeasonSchedule.Parts(new DateTimeOffset(2026, 12, 29, 8, 0, 0, TimeSpan.Zero));
        var authored = SampleBackendCatalog.LoadParts();
        // Positions of the moved parts in the authored list. They are used on the generated lists
        // as well, so Parts has to keep the order of LoadParts.
        int[] moved = [.. new[] { "season-pass", "quest-groups", "battle" }.Select(id => authored.ToList().FindIndex(p => p.Id.Value == id))];

        // FindIndex gives -1 for an id it doesn't find. Checking here gives a clearer failure than
        // the index error that would follow.
        Assert.DoesNotContain(-1, moved);
        foreach (var part in moved)
        {
            Assert.Equal(monday[part].Version, later[part].Version);
            // The next day's version must be higher, not merely different.
            Assert.True(tuesday[part].Version.Value > monday[part].Version.Value);
            Assert.NotEqual(authored[part].Version, monday[part].Version);
        }

        // At all other positions the version must be the authored one, in the same order.
        Assert.Equal(authored.Where((_, i) => !moved.Contains(i)).Select(static p => p.Version), monday.Where((_, i) => !moved.Contains(i)).Select(static p => p.Version));
    }

    // A part that lacks what is moved is refused with one line naming the part and what it lacks.
    public static TheoryData<string, string, string, string> Lacking => new()
    {
        { SampleSeasonSchedule.SeasonPart, "\"schedule/start_at\"", "\"schedule/begins\"", "the part season-pass.json has no schedule/start_at on its item 'spring-pass'" },
        { SampleSeasonSchedule.SeasonPart, "\"schedule/end_at\"", "\"schedule/ends\"", "the part season-pass.json has no schedule/end_at on its item 'spring-pass'" },
        { SampleSeasonSchedule.SeasonPart, "\"Id\": \"summer-pass\"", "\"Id\": \"autumn-pass\"", "the part season-pass.json has no item 'summer-pass'" },
        { SampleSeasonSchedule.SeasonPart, "\"Leaderboards\"", "\"Boards\"", "the part season-pass.json has no leaderboards" },
        { SampleSeasonSchedule.SeasonPart, "\"Version\"", "\"Revision\"", "the part season-pass.json has no version" },
        { SampleSeasonSchedule.QuestGroupsPart, "\"schedule/to\"", "\"schedule/until\"", "the part quest-groups.json has no schedule/to on its item 'harvest-fair-quests'" },
        { SampleSeasonSchedule.QuestGroupsPart, "\"Version\"", "\"Revision\"", "the part quest-groups.json has no version" },
        { SampleSeasonSchedule.QuestGroupsPart, "{", "[", "the part quest-groups.json is not JSON" },
        { SampleSeasonSchedule.BattlePart, "\"EndDateTime\"", "\"EndsAt\"", "the part battle.json has no EndDateTime on its item 'async-weekend'" },
    };

    [Theory]
    [MemberData(nameof(Lacking))]
    public void A_part_without_what_is_moved_is_refused_in_one_line(string part, string what, string with, string named)
    {
        var text = PartText(part);
        // If the text to replace were absent, Replace would change nothing and the part would not
        // be refused for the reason under test. This makes a stale row fail plainly.
        Assert.Contains(what, text, StringComparison.Ordinal);
        // Replace changes each occurrence, so a renamed key is gone from all items of the part,
        // though the message names just one of them. Swapping "{" for "[" breaks the whole text as
        // JSON.
        text = text.Replace(what, with, StringComparison.Ordinal);
        // Any instant would do, as the part is refused whatever the day.
        var now = DateTimeOffset.UnixEpoch;

        var refused = Assert.Throws<CatalogRefusedException>(() => part switch
        {
            SampleSeasonSchedule.SeasonPart => SampleSeasonSchedule.Move(text, now),
            SampleSeasonSchedule.BattlePart => SampleSeasonSchedule.MoveEvents(text, now),
            _ => SampleSeasonSchedule.MoveFair(text, now),
        });

        // Only the beginning is fixed, so a message may carry more detail after the named lack, as
        // long as it stays on one line.
        Assert.StartsWith(CatalogRefusedException.Prefix + named, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void The_season_opens_from_the_second_level_unless_a_test_opens_it_earlier()
    {
        // 999 is what GetValue would return if the value were missing, so a 2 here can only come
        // from the catalog.
        Assert.Equal(2, SampleCatalog.Load().GlobalValues.GetValue("bs/unlock-level", 999));

        // The override is applied to text whose dates have already been moved. The checks below
        // make sure it sets the level to 0 and leaves those dates alone.
        var opened = SampleSeasonSchedule.UnlockedFrom(SampleSeasonSchedule.Move(SeasonText(), DateTimeOffset.UnixEpoch), 0);

        Assert.Equal(0, Attribute(opened, SampleSeasonSchedule.SeasonPart, "bs/unlock-level", "Value").AsInt());
        Assert.Equal(SeasonDates(SampleSeasonSchedule.Move(SeasonText(), DateTimeOffset.UnixEpoch)), SeasonDates(opened));
        // This text is valid JSON and has a version, but no unlock level to change, which must be
        // refused and not passed over.
        Assert.Throws<CatalogRefusedException>(() => SampleSeasonSchedule.UnlockedFrom("{\"Version\": 11}", 0));
    }

    /// <summary>
    /// Order matters to the callers: spring start, spring end, summer start.
    /// </summary>
    private static string[] SeasonDates(string text) =>
    [
        Day(text, SampleSeasonSchedule.SeasonPart, "spring-pass", "schedule/start_at"), Day(text, SampleSeasonSchedule.SeasonPart, "spring-pass", "schedule/end_at"),
        Day(text, SampleSeasonSchedule.SeasonPart, "summer-pass", "schedule/start_at"),
    ];

    /// <summary>
    /// Uses the round-trip format, so a difference in the time of day shows up as well, which a
    /// comparison by day would hide.
    /// </summary>
    private static string[] Boards(string text) =>
    [
        .. Veltrix.Domain.Model.Catalogs.Catalog.FromParts([BackendCatalogJsonReader.ReadPart(text, SampleSeasonSchedule.SeasonPart)]).Leaderboards
            .Select(static b => b.Id.Value + " " + b.StartsAt.ToString("O", System.Globalization.CultureInfo.InvariantCulture) + " " + b.EndsAt.ToString("O", System.Globalization.CultureInfo.InvariantCulture)),
    ];

    private static string[] FairDates(string text) =>
        [Day(text, SampleSeasonSchedule.QuestGroupsPart, "harvest-fair-quests", "schedule/from"), Day(text, SampleSeasonSchedule.QuestGroupsPart, "harvest-fair-quests", "schedule/to")];

    private static string EventEnd(string text) => Day(text, SampleSeasonSchedule.BattlePart, "async-weekend", "EndDateTime");

    /// <summary>
    /// The day is taken in UTC, so an offset in the text can't shift it by one.
    /// </summary>
    private static string Day(string text, string part, string item, string key) =>
        Attribute(text, part, item, key).AsDateTime().UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    // The value as the catalog reads it from the part's text.
    private static BundleValue Attribute(string text, string part, string item, string key)
    {
        var catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts([BackendCatalogJsonReader.ReadPart(text, part)]);
        var blueprint = catalog.ItemBlueprintsById[new Veltrix.Domain.Model.Items.ItemBlueprintId(item)];
        // An item can carry several attribute bundles, so the first one that has the key is used.
        // If none has it, First throws and the test fails instead of comparing a default.
        return blueprint.AttributesList.Select(a => a.GetOptional(key)).First(static o => o.IsExists).Value;
    }

    // The part's text loaded and written back in another layout, no value changed.
    private static string Laid(string text, string layout)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        // The default encoder would write characters such as the plus sign of a time offset as
        // escape sequences. This one leaves them readable, so the layouts differ in spacing and
        // key order and not in how strings are spelled.
        var options = new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // "compact" needs no case: ToJsonString writes without indentation unless told otherwise.
        // The reversed layout comes out compact too.
        switch (layout)
        {
            case "indent 1":
                options.WriteIndented = true;
                options.IndentSize = 1;
                break;
            case "keys reversed":
                root = Reversed(root);
                break;
        }

        var laid = root!.ToJsonString(options);
        // If the layout happened to equal the authored text, the test would prove nothing about
        // other layouts, so that case fails here.
        Assert.NotEqual(text, laid);
        return laid;
    }

    /// <summary>
    /// Reverses the keys of each object at every depth, but keeps the order of arrays, where order
    /// is part of the value: {"a":1,"b":[2,3]} becomes {"b":[2,3],"a":1}. A JSON node can have only
    /// one parent, so containers are built anew and plain values cloned. A JSON null stays null.
    /// </summary>
    private static System.Text.Json.Nodes.JsonNode? Reversed(System.Text.Json.Nodes.JsonNode? node) => node switch
    {
        System.Text.Json.Nodes.JsonObject o => new System.Text.Json.Nodes.JsonObject(o.Reverse().Select(static p => KeyValuePair.Create(p.Key, Reversed(p.Value)))),
        System.Text.Json.Nodes.JsonArray a => new System.Text.Json.Nodes.JsonArray([.. a.Select(Reversed)]),
        _ => node?.DeepClone(),
    };
}

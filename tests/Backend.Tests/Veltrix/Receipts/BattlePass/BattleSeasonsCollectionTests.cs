/*
 * Checks how BattleSeasonsCollection.Parse turns a catalog of season and level blueprints into
 * ordered seasons, or into a list of errors. The theory feeds one faulty catalog per row from
 * Broken and compares the exact error texts, while the facts parse valid catalogs and look at the
 * resulting seasons, levels and lookups. Catalogs come from SeasonFixtures, so a season is a
 * blueprint with schedule keys and a level is a blueprint tagged with the season's id. Every test
 * builds its own catalog, so the tests do not depend on each other or on their order.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.BattlePass.Model;
using static Backend.Tests.Veltrix.Receipts.BattlePass.SeasonFixtures;
using static Backend.Tests.Veltrix.Receipts.ReceiptFixtures;

namespace Backend.Tests.Veltrix.Receipts.BattlePass;

public sealed class BattleSeasonsCollectionTests
{
    /// <summary>
    /// The three dates are first days of consecutive months in UTC, so a season ending at June and
    /// another starting at June share exactly one instant.
    /// </summary>
    private static readonly DateTimeOffset May = Utc(2026, 5, 1);
    private static readonly DateTimeOffset June = Utc(2026, 6, 1);
    private static readonly DateTimeOffset July = Utc(2026, 7, 1);

    /// <summary>
    /// Each row holds a case name, a catalog and the expected errors, written as "attribute path |
    /// message | location". An overlap is reported on the later season and names the earlier one:
    /// "long" runs from 1 to 10 January, so both "short" (2 to 3) and "late" (4 to 5) are refused
    /// against it, although "late" does not touch "short". In the last row six seasons lack a start
    /// and only s1 to s5 are reported, which pins the point where reading stops.
    /// </summary>
    public static TheoryData<string, ICatalog, string[]> Broken => new()
    {
        {
            "a season ending a day into the next one",
            SeasonCatalog(Season("may", May, June.AddDays(1)), Level("may-1", "may", 0), Season("june", June, July), Level("june-1", "june", 0)),
            ["schedule/start_at; schedule/end_at | Battle season activity period overlaps with may | Blueprint(id=june)"]
        },
        {
            "a long season overlapping two later ones, not only its neighbour",
            SeasonCatalog(
                Season("long", Utc(2026, 1, 1), Utc(2026, 1, 10)), Level("long-1", "long", 0),
                Season("short", Utc(2026, 1, 2), Utc(2026, 1, 3)), Level("short-1", "short", 0),
                Season("late", Utc(2026, 1, 4), Utc(2026, 1, 5)), Level("late-1", "late", 0)),
            [
                "schedule/start_at; schedule/end_at | Battle season activity period overlaps with long | Blueprint(id=short)",
                "schedule/start_at; schedule/end_at | Battle season activity period overlaps with long | Blueprint(id=late)",
            ]
        },
        {
            "a zero duration",
            SeasonCatalog(Season("s", May, duration: TimeSpan.Zero), Level("l", "s", 0)),
            ["schedule/duration | Value must be greater than TimeSpan.Zero | Blueprint(id=s)"]
        },
        {
            "an end and a duration",
            SeasonCatalog(Season("s", May, June, TimeSpan.FromDays(3)), Level("l", "s", 0)),
            ["schedule/end_at; schedule/duration | Only one of the attributes must be specified | Blueprint(id=s)"]
        },
        {
            "neither end nor duration",
            SeasonCatalog(Season("s", May), Level("l", "s", 0)),
            ["schedule/end_at | Value must be greater than schedule/start_at | Blueprint(id=s)"]
        },
        {
            "an end at the start",
            SeasonCatalog(Season("s", May, May), Level("l", "s", 0)),
            ["schedule/end_at | Value must be greater than schedule/start_at | Blueprint(id=s)"]
        },
        {
            "no start, and a level error beside it",
            SeasonCatalog(Season("s", null, June), Blueprint("l", ["s"], Bundle(("points", -1), ("reward/regular", "box"))), Level("ok", "s", 5)),
            ["schedule/start_at | Value required | Blueprint(id=s)", "points | Value must be greater than or equal to 0, but -1 provided | Blueprint(id=l)"]
        },
        {
            "two levels at equal points",
            SeasonCatalog(Season("s", May, June), Level("l1", "s", 100), Level("l2", "s", 100)),
            ["points | Value must be greater than in previous level | Blueprint(id=l2)"]
        },
        {
            "a repeated level before the last",
            SeasonCatalog(Season("s", May, June), Level("l1", "s", 100, repeated: true), Level("l2", "s", 200)),
            ["repeated | Only last level can be repeated | Blueprint(id=l1)"]
        },
        {
            "no level anywhere",
            SeasonCatalog(Season("s", May, June)),
            ["ItemBlueprint | There are no levels for battle season | Blueprint(id=s)"]
        },
        {
            "only broken level blueprints and no level keys on the season: their errors give way",
            SeasonCatalog(Season("s", May, June), Blueprint("l", ["s"], Bundle(("points", -1), ("reward/regular", "box")))),
            ["ItemBlueprint | There are no levels for battle season | Blueprint(id=s)"]
        },
        {
            "every error of one level",
            SeasonCatalog(Season("s", May, June), Blueprint("l", ["s"], Bundle(("repeated", 5), ("reward/premium", "nope"))), Level("ok", "s", 5)),
            [
                "points | Value required | Blueprint(id=l)",
                "repeated | Value must be of Boolean, but Int32 provided | Blueprint(id=l)",
                "reward/regular | Value required | Blueprint(id=l)",
                "reward/premium | Loot box with ID 'nope' not found. | Blueprint(id=l)",
            ]
        },
        {
            "an inline level's error, located by the season's id text",
            SeasonCatalog(Season("Inline", May, June, null, Bundle(("points", 10)))),
            ["reward/regular | Value required | Inline_lvl0"]
        },
        {
            "six failing seasons: the sixth is not read",
            SeasonCatalog([.. Enumerable.Range(1, 6).SelectMany(static i => new[] { Season("s" + i, null, June), Level("l" + i, "s" + i, 0) })]),
            [.. Enumerable.Range(1, 5).Select(static i => "schedule/start_at | Value required | Blueprint(id=s" + i + ")")]
        },
    };

    /// <summary>
    /// Parse returns its errors in the result instead of throwing, so one run can show several
    /// faults of a catalog together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_seasons_fail_with_every_error_found(string name, ICatalog catalog, string[] errors)
    {
        var result = BattleSeasonsCollection.Parse(catalog);

        // The case name serves as the failure message, which tells which row broke.
        Assert.True(result.IsFail, name);
        // The comparison covers count and order as well as text, so a change in the order of
        // validation steps breaks rows with more than one error.
        Assert.Equal(errors, Texts(result.Errors));
    }

    [Fact]
    public void A_catalog_without_seasons_gives_an_empty_collection()
    {
        // The level is tagged "nothing" and no season has that id. The missing-levels error
        // belongs to a season, so a level without a season does not make parsing fail.
        var result = BattleSeasonsCollection.Parse(SeasonCatalog(Level("stray", "nothing", 0)));

        Assert.Empty(result.Value.Seasons);
    }

    [Fact]
    public void Seasons_come_by_start_and_may_meet_at_an_end_which_is_excluded()
    {
        // June is listed before May, so the expected order can only come from the start times and
        // not from the catalog.
        var catalog = SeasonCatalog(
            Season("june", June, July), Level("june-1", "june", 0),
            Season("may", May, June), Level("may-1", "may", 0));

        var seasons = BattleSeasonsCollection.Parse(catalog).Value;

        Assert.Equal(["may", "june"], seasons.Seasons.Select(static season => season.Id.Value));
        // May's end equals June's start. Because the end is excluded, the two periods share no
        // instant and no overlap is reported.
        Assert.Equal(new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc), seasons.Seasons[0].ActivityPeriod.End);
        // Ids are lower-cased on creation, so "JUNE" finds the season "june", and the lookup
        // returns the very instance held in the list.
        Assert.Same(seasons.Seasons[1], seasons.Find(new BattleSeasonId("JUNE")).Value);
        // An unknown id gives an empty result rather than an exception.
        Assert.True(seasons.Find(new BattleSeasonId("july")).IsEmpty);
    }

    [Fact]
    public void Levels_are_sorted_by_points_and_only_the_last_may_repeat()
    {
        // The repeated level comes first in the catalog but has the highest points. It is accepted
        // because "last" is judged after sorting; with 100 points against 200 the same flag is an
        // error, as a row of Broken shows.
        var catalog = SeasonCatalog(
            Season("s", May, null, TimeSpan.FromDays(30)),
            Level("l300", "s", 300, repeated: true), Level("l100", "s", 100, premium: true), Level("l200", "s", 200));

        var season = BattleSeasonsCollection.Parse(catalog).Value.Seasons.Single();

        Assert.Equal([100, 200, 300], season.Levels.Select(static level => level.Points));
        Assert.Equal([false, false, true], season.Levels.Select(static level => level.Repeated));
        // Flattening the optional rewards skips levels without one, so only l100 contributes a
        // box.
        Assert.Equal(["premium-box"], season.Levels.SelectMany(static level => level.PremiumReward).Select(static box => box.Id.Value));
        Assert.Equal("Blueprint(id=l100)", season.Levels[0].Location.ToString());
        // With no end given, the end is the start plus the duration: 1 May plus 30 days is 31 May.
        Assert.Equal(May.UtcDateTime.AddDays(30), season.ActivityPeriod.End);
    }

    [Fact]
    public void Ids_are_lower_cased_levels_found_by_the_lower_case_tag_and_times_read_in_utc()
    {
        // 02:00 at an offset of two hours is midnight UTC. The level is tagged "winter" while the
        // season blueprint is "Winter", so the level is found only if the lower-cased id is used
        // as the tag.
        var catalog = SeasonCatalog(
            Season("Winter", new DateTimeOffset(2026, 5, 1, 2, 0, 0, TimeSpan.FromHours(2)), June),
            Level("winter-1", "winter", 0));

        var season = BattleSeasonsCollection.Parse(catalog).Value.Seasons.Single();

        Assert.Equal("winter", season.Id.Value);
        Assert.Equal(new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc), season.ActivityPeriod.Start);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own
        // assertion.
        Assert.Equal(DateTimeKind.Utc, season.ActivityPeriod.Start.Kind);
        Assert.Single(season.Levels);
    }

    [Fact]
    public void Without_level_blueprints_the_season_bundles_are_its_levels_in_order()
    {
        // The first level bundle is merged into the season's own bundle and the second follows it,
        // so the first bundle carries both the schedule and the level of 50 points.
        var catalog = SeasonCatalog(Season("Solo", May, June, null, LevelBundle(50), LevelBundle(20)));

        var season = BattleSeasonsCollection.Parse(catalog).Value.Seasons.Single();

        Assert.Equal([20, 50], season.Levels.Select(static level => level.Points));
        // The suffix is the bundle's position before sorting: 50 points sit at position 0 and 20
        // at position 1, so sorting by points turns the suffixes around. The location keeps the
        // capital of the blueprint id, unlike the season's id.
        Assert.Equal(["Solo_lvl1", "Solo_lvl0"], season.Levels.Select(static level => level.Location.ToString()));
        Assert.Equal(May, season.CustomAttributes.GetOptional("schedule/start_at").Value.AsDateTime());
    }

    /// <summary>
    /// ThrowsAny also accepts exceptions derived from ArgumentException, so the parameter name is
    /// what this test fixes.
    /// </summary>
    [Fact]
    public void A_blank_id_is_refused_under_its_name() =>
        Assert.Equal("id", Assert.ThrowsAny<ArgumentException>(static () => new BattleSeasonId(" ")).ParamName);
}

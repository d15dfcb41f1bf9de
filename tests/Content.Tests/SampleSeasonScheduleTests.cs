using Vantor.Content;
using Veltrix.Domain.Model.Bundles;

namespace Content.Tests;

public class SampleSeasonScheduleTests
{
    private static string SeasonText() => PartText(SampleSeasonSchedule.SeasonPart);

    private static string PartText(string file) =>
        SampleBackendCatalog.ReadText(SampleBackendCatalog.ResourceNames().Single(n => n.EndsWith("/" + file, StringComparison.Ordinal) || n.EndsWith("." + file, StringComparison.Ordinal)));

    [Theory]
    // The machine's day: the spring season's start and end, the summer season's start.
    [InlineData("2026-12-29T23:59:00+00:00", "2026-12-24", "2027-01-28")]
    [InlineData("2027-03-01T00:00:00+00:00", "2027-02-24", "2027-03-31")]
    public void The_spring_season_runs_from_five_days_back_for_a_month_with_the_summer_after_it(string now, string start, string end)
    {
        var moved = SampleSeasonSchedule.Move(SeasonText(), DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Contains("\"schedule/start_at\": {\"DateTimeOffset\": \"" + start + "T00:00:00+00:00\"}", moved, StringComparison.Ordinal);
        Assert.Contains("\"schedule/end_at\": {\"DateTimeOffset\": \"" + end + "T00:00:00+00:00\"}", moved, StringComparison.Ordinal);
        Assert.Contains("\"schedule/start_at\": {\"DateTimeOffset\": \"" + end + "T00:00:00+00:00\"}", moved, StringComparison.Ordinal);
        Assert.DoesNotContain("2026-03-01T00:00:00+00:00\"}", moved, StringComparison.Ordinal);
    }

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
        var boards = Veltrix.Domain.Model.Catalogs.Catalog.FromParts([part]).Leaderboards;

        Assert.Equal(runs, boards.Select(static b => b.Id.Value + " " + b.StartsAt.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)
            + " " + b.EndsAt.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));
        // Each run keeps its board's look and a finish phase after its end.
        Assert.All(boards, static b => Assert.StartsWith("leaderboard/arena-", b.Attributes.GetString("visual_id", null), StringComparison.Ordinal));
        Assert.All(boards, static b => Assert.Equal(TimeSpan.FromDays(2), Veltrix.Domain.BundleValueConversions.GetTimeSpanWithConversion(b.Attributes, "finish_phase_duration", TimeSpan.Zero)));
        Assert.Equal(runs[1].Split(' ')[0], SampleSeasonSchedule.RunId("arena-weekly", at));
    }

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

        Assert.Contains("\"schedule/from\": { \"DateTimeOffset\": \"2026-12-27T00:00:00+00:00\" }", moved, StringComparison.Ordinal);
        Assert.Contains("\"schedule/to\": { \"DateTimeOffset\": \"2027-01-10T00:00:00+00:00\" }", moved, StringComparison.Ordinal);
        Assert.DoesNotContain("2026-10-", moved, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_day_publishes_the_moved_parts_under_versions_of_their_own_and_the_other_parts_as_authored()
    {
        var monday = SampleSeasonSchedule.Parts(new DateTimeOffset(2026, 12, 28, 8, 0, 0, TimeSpan.Zero));
        var later = SampleSeasonSchedule.Parts(new DateTimeOffset(2026, 12, 28, 22, 0, 0, TimeSpan.Zero));
        var tuesday = SampleSeasonSchedule.Parts(new DateTimeOffset(2026, 12, 29, 8, 0, 0, TimeSpan.Zero));
        var authored = SampleBackendCatalog.LoadParts();
        int[] moved = [authored.ToList().FindIndex(static p => p.Id.Value == "season-pass"), authored.ToList().FindIndex(static p => p.Id.Value == "quest-groups")];

        Assert.DoesNotContain(-1, moved);
        foreach (var part in moved)
        {
            Assert.Equal(monday[part].Version, later[part].Version);
            Assert.True(tuesday[part].Version.Value > monday[part].Version.Value);
            Assert.NotEqual(authored[part].Version, monday[part].Version);
        }

        Assert.Equal(authored.Where((_, i) => !moved.Contains(i)).Select(static p => p.Version), monday.Where((_, i) => !moved.Contains(i)).Select(static p => p.Version));
    }

    [Fact]
    public void A_text_without_the_authored_dates_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => SampleSeasonSchedule.Move("{\"Version\": 11,}", DateTimeOffset.UnixEpoch));
        Assert.Throws<InvalidOperationException>(() => SampleSeasonSchedule.MoveFair("{\"Version\": 13,}", DateTimeOffset.UnixEpoch));
    }

    [Fact]
    public void The_season_opens_from_the_second_level_unless_a_test_opens_it_earlier()
    {
        const string Line = "\"Id\": \"bs/unlock-level\"";
        Assert.Equal(2, SampleCatalog.Load().GlobalValues.GetValue("bs/unlock-level", 999));

        var opened = SampleSeasonSchedule.UnlockedFrom(SeasonText(), 0);

        var line = opened.Split('\n').Single(l => l.Contains(Line, StringComparison.Ordinal));
        Assert.Contains("\"Value\": {\"Int\": 0}", line, StringComparison.Ordinal);
        Assert.Equal(SeasonText().Length, opened.Length);
        Assert.Throws<InvalidOperationException>(() => SampleSeasonSchedule.UnlockedFrom("{\"Version\": 11,}", 0));
    }
}

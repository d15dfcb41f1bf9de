using Vantor.Content;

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

    [Fact]
    public void The_leaderboards_run_the_week_from_two_days_back_and_the_month_from_ten()
    {
        var moved = SampleSeasonSchedule.Move(SeasonText(), new DateTimeOffset(2026, 12, 29, 23, 59, 0, TimeSpan.Zero));

        foreach (var (starts, ends) in new[] { ("2026-12-27", "2027-01-03"), ("2026-12-19", "2027-01-18") })
        {
            Assert.Contains("\"StartsAt\": \"" + starts + "T00:00:00+00:00\"", moved, StringComparison.Ordinal);
            Assert.Contains("\"EndsAt\": \"" + ends + "T00:00:00+00:00\"", moved, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("\"EndsAt\": \"2026-03-16", moved, StringComparison.Ordinal);
    }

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

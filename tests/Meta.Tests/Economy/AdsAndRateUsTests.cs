/*
 * Tests when an ad placement or the rate-us prompt may be shown, and how showing, declining and
 * clearing change the stored state. Each test seeds a new EconomyWorld with profile values such as
 * "ads/history" or "bs/games_count", then asks the player's services. Ad history lives in the
 * profile as JSON, while the rate-us cooldown and yearly reset live as tasks in the schedule.
 * Times are passed in by the tests, mostly as offsets from ten o'clock.
 */
using System.Text.Json;
using Vantor.Meta.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Schedule;
using static Meta.Tests.Economy.EconomyFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Economy;

public sealed class AdsAndRateUsTests
{
    private static readonly DateTime Ten = new(2026, 4, 2, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Gives the JSON form the profile keeps: an object from placement id to entry. An id given
    /// twice throws in ToDictionary.
    /// </summary>
    private static string History(params (string Id, AdsPlacementHistoryEntry Entry)[] entries) =>
        JsonSerializer.Serialize(entries.ToDictionary(static e => e.Id, static e => e.Entry));

    /// <summary>
    /// Sets the clearable view count and the lasting total to the same number, with no decline. The
    /// battles value is the games count at the time of the view; a placement that needs a new game
    /// compares it with the current count.
    /// </summary>
    private static AdsPlacementHistoryEntry Viewed(DateTime at, int views = 1, int battles = 0) => new(at, DateTime.MinValue, views, views, battles);

    /// <summary>
    /// Results run from oldest to newest, with -1 for a loss and 1 for a win.
    /// </summary>
    private static string Results(params int[] results) => JsonSerializer.Serialize(new { Items = new Dictionary<string, object>(), Results = results });

    /// <summary>
    /// Cooldowns end on the exact minute: hub opens again at 60 and free-spin at 120 after a
    /// decline. One earlier hub view is allowed, but one on hub and one on side together use up the
    /// limit of their shared ad currency. Comeback needs five results and looks only at the last
    /// five: -1, 1, -1, -1, 1 holds three losses and passes, while three losses followed by five
    /// wins does not.
    /// </summary>
    public static TheoryData<string, string, (string, BundleValue)[], int, bool> Placements => new()
    {
        // what, placement, profile, minutes after 10:00, shown
        { "an hour after the view", "hub", [("ads/history", History(("hub", Viewed(Ten)))), ("bs/games_count", 1)], 60, true },
        { "a minute before the hour", "hub", [("ads/history", History(("hub", Viewed(Ten)))), ("bs/games_count", 1)], 59, false },
        { "no game since the view", "hub", [("ads/history", History(("hub", Viewed(Ten, battles: 1)))), ("bs/games_count", 1)], 120, false },
        { "a fresh player before the first game", "hub", [], 0, false },
        { "a fresh player, battles ignored", "side", [], 0, true },
        { "the daily limit reached", "hub", [("ads/history", History(("hub", Viewed(Ten, views: 3)))), ("bs/games_count", 1)], 120, false },
        { "the ad currency's limit over placements", "hub",
            [("ads/history", History(("hub", Viewed(Ten, views: 1)), ("side", Viewed(Ten, views: 1)))), ("bs/games_count", 1)], 120, false },
        { "declined within its cooldown", "free-spin", [("ads/history", History(("free-spin", new(DateTime.MinValue, Ten, 1, 1, 0))))], 119, false },
        { "declined past its cooldown", "free-spin", [("ads/history", History(("free-spin", new(DateTime.MinValue, Ten, 1, 1, 0))))], 120, true },
        { "two results for five battles", "comeback", [("bs/battles_history", Results(-1, -1))], 0, false },
        { "no results", "comeback", [], 0, false },
        { "three losses in the last five", "comeback", [("bs/battles_history", Results(-1, 1, -1, -1, 1))], 0, true },
        { "losses only before the last five", "comeback", [("bs/battles_history", Results(-1, -1, -1, 1, 1, 1, 1, 1))], 0, false },
        { "only a battles number", "half", [], 0, true },
        { "below the minimum level", "elite", [], 0, false },
        { "the minimum level reached", "elite", [("rating", Level3Rating), ("max_rating", Level3Rating)], 0, true },
        { "an unavailable placement", "off", [], 0, false },
        { "no placement of the id", "none", [], 0, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placement_is_offered_only_when_every_condition_holds(string what, string placement, (string, BundleValue)[] profile, int minutes, bool shown)
    {
        var ads = new EconomyWorld(profile: Bundle(profile)).Player.AdsPlacements;

        // The comparison is passed to Assert.True so that a failure prints the case name.
        Assert.True(shown == ads.CanBeShown(placement, Ten.AddMinutes(minutes)), what);
    }

    /// <summary>
    /// Two hours after the view the cooldown is over and a game has been played, so the daily limit
    /// is the only thing left that could refuse. Clearing sets the first count to 0 and keeps the
    /// total of 3.
    /// </summary>
    [Fact]
    public void Clearing_the_views_lifts_the_daily_limit_and_keeps_the_totals()
    {
        var world = new EconomyWorld(profile: Bundle(("ads/history", History(("hub", Viewed(Ten, views: 3)))), ("bs/games_count", 1)));
        var history = world.Player.Profile.AdsPlacementsHistory;

        history.ClearViewHistory();

        Assert.True(world.Player.AdsPlacements.CanBeShown("hub", Ten.AddHours(2)));
        Assert.Equal(new AdsPlacementHistoryEntry(Ten, DateTime.MinValue, 0, 3, 0), history.GetHistoryEntry("hub"));
    }

    /// <summary>
    /// A decline counts as a view too: hub has two views and one decline, which gives 3 and 3. Each
    /// view or decline also stores the current games count, 4. SetTotalViewCount changes the total
    /// alone, so side ends with 1 and 5, and free-spin gets an entry without dates.
    /// </summary>
    [Fact]
    public void Views_declines_and_totals_update_their_entries()
    {
        var world = new EconomyWorld(profile: Bundle(("bs/games_count", 4)));
        var history = world.Player.Profile.AdsPlacementsHistory;

        history.AddViewToHistory("hub", Ten);
        history.AddViewToHistory("hub", Ten.AddHours(1));
        history.AddDeclineToHistory("side", Ten);
        history.AddDeclineToHistory("hub", Ten.AddHours(2));
        history.SetTotalViewCount("free-spin", 9);
        history.SetTotalViewCount("side", 5);

        Assert.Equal(new AdsPlacementHistoryEntry(Ten.AddHours(1), Ten.AddHours(2), 3, 3, 4), history.GetHistoryEntry("hub"));
        Assert.Equal(new AdsPlacementHistoryEntry(DateTime.MinValue, Ten, 1, 5, 4), history.GetHistoryEntry("side"));
        Assert.Equal(new AdsPlacementHistoryEntry(DateTime.MinValue, DateTime.MinValue, 0, 9, 0), history.GetHistoryEntry("free-spin"));
        Assert.Equal(0, history.GetTotalViewCount("comeback"));
    }

    /// <summary>
    /// Covers text that is no JSON, JSON of the wrong shape, and an object whose entry is not an
    /// object. All must give a default entry and not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"hub\":7}")]
    public void An_unreadable_ad_history_reads_empty(string text)
    {
        var history = new EconomyWorld(profile: Bundle(("ads/history", text))).Player.Profile.AdsPlacementsHistory;

        Assert.Equal(default, history.GetHistoryEntry("hub"));
    }

    /// <summary>
    /// Hub is refused because this new player has no game yet. Side ignores battles, so the last
    /// call must pass without throwing.
    /// </summary>
    [Fact]
    public void A_shown_ad_is_refused_when_the_placement_may_not_be_shown()
    {
        var ads = new EconomyWorld().Player.AdsPlacements;

        var error = Assert.Throws<Veltrix.Common.VeltrixException>(() => ads.MarkAdsAsShown("hub", Ten, null));

        Assert.Equal("Ads for placement hub can't be shown", error.Message);
        ads.MarkAdsAsShown("side", Ten, null);
    }

    /// <summary>
    /// The first row meets the bounds exactly, with 3 games and a streak of 2. Each later row
    /// changes one thing, so a failure points to one condition.
    /// </summary>
    public static TheoryData<string, (string, BundleValue)[], bool, bool> RateUs => new()
    {
        // what, profile, with a cooldown task, shown
        { "enough games on a win streak", [("bs/games_count", 3), ("bs/overall-winlosestreak", 2)], false, true },
        { "answered already", [("bs/games_count", 3), ("bs/overall-winlosestreak", 2), ("rate-us/shown", true)], false, false },
        { "in its cooldown", [("bs/games_count", 3), ("bs/overall-winlosestreak", 2)], true, false },
        { "shown as often as a year allows", [("bs/games_count", 3), ("bs/overall-winlosestreak", 2), ("rate-us/show-count", 3)], false, false },
        { "too few games", [("bs/games_count", 2), ("bs/overall-winlosestreak", 2)], false, false },
        { "a streak too short", [("bs/games_count", 3), ("bs/overall-winlosestreak", 1)], false, false },
    };

    [Theory]
    [MemberData(nameof(RateUs))]
    public void Rate_us_shows_after_enough_games_on_a_streak(string what, (string, BundleValue)[] profile, bool cooldown, bool shown)
    {
        var world = new EconomyWorld(profile: Bundle(profile));
        // A running cooldown is nothing but a scheduled task with this id.
        if (cooldown)
            world.RawSchedule.ScheduleTask(TaskId.ValueOf("rate-us/cooldown"), ReadonlyBundle.Empty, Ten);

        Assert.True(shown == world.Player.RateUsService.CanBeShowed, what);
    }

    /// <summary>
    /// The threshold is lowered to 0 and the games suffice, so only the negative streak can refuse.
    /// </summary>
    [Fact]
    public void A_loss_streak_never_shows_rate_us_even_without_a_streak_threshold()
    {
        var world = new EconomyWorld(profile: Bundle(("bs/games_count", 3), ("bs/overall-winlosestreak", -1)), catalog: With(("RateUs/WinStreakShow", 0)));

        Assert.False(world.Player.RateUsService.CanBeShowed);
    }

    /// <summary>
    /// Starts with two showings, so this one brings the count to the yearly limit of 3. Clear
    /// removes the cooldown task but not the count, and the prompt therefore stays blocked until
    /// the yearly refresh.
    /// </summary>
    [Fact]
    public void Showing_counts_starts_the_cooldown_and_the_year_and_clearing_keeps_the_count()
    {
        var world = new EconomyWorld(profile: Bundle(("bs/games_count", 3), ("bs/overall-winlosestreak", 2), ("rate-us/show-count", 2)));
        var rateUs = world.Player.RateUsService;
        var now = new DateTimeOffset(2026, 4, 2, 15, 30, 0, TimeSpan.Zero);

        // The yearly reset falls on local midnight, so the zone must be fixed for the expected
        // time to hold.
        using (LocalTime.Use(TimeZoneInfo.Utc))
        {
            rateUs.ShowRateUs(hasAnswer: false, now);
            var tasks = world.RawSchedule.CreateSnapshot().Tasks.ToDictionary(static t => t.Id.Value, static t => t.ExecuteAt);
            Assert.Equal(now.AddHours(24), tasks["rate-us/cooldown"]);
            // The cooldown runs 24 hours from 15:30, but the refresh drops the time of day and
            // falls at midnight one year on.
            Assert.Equal(new DateTimeOffset(2027, 4, 2, 0, 0, 0, TimeSpan.Zero), tasks["rate-us/refresh"]);

            rateUs.Clear(now);
            Assert.Equal(["rate-us/refresh"], world.RawSchedule.CreateSnapshot().Tasks.Select(static t => t.Id.Value));
            Assert.False(rateUs.CanBeShowed);

            // Once the yearly task is gone and Refresh has run, the prompt is available again, as
            // games and streak still qualify.
            world.RawSchedule.Cancel(TaskId.ValueOf("rate-us/refresh"));
            rateUs.Refresh(now);
            Assert.True(rateUs.CanBeShowed);
        }
    }
}

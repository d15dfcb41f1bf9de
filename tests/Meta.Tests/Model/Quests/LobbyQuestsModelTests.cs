/*
 * Exercises the lobby's quests model: which groups it finds by type, how it counts badges, and
 * when it reloads the player. Generated runs the quest update once at Now, so the generation times
 * the tests expect are counted from that moment. Tests of lookups and counts use a clock that
 * stands still. The reload tests share one fake clock between the test and the model, and step a
 * headless host so that pending waits can finish. In those, the stub's Changed makes the model
 * rebuild, and its Reloads counter shows whether a wait fired.
 */
using Microsoft.Extensions.Time.Testing;
using TestSupport;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Foundation;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using static Meta.Tests.Catalog.CatalogFixture;
using static Meta.Tests.Model.Quests.QuestWorld;

namespace Meta.Tests.Model.Quests;

/// <summary>The lobby's quests model over a player of the small catalog held by a stand-in player model.</summary>
public sealed class LobbyQuestsModelTests
{
    /// <summary>
    /// The kind has to be UTC: FixedTime and the fake clock build a DateTimeOffset from this value,
    /// and a local or unspecified kind would take the machine's offset.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A mutable player is needed because the hook writes the generated groups and quests into it;
    /// without that call there would be no activation or next generation time to read.
    /// </summary>
    private static Player Generated(ISatchelServerCatalog catalog)
    {
        var player = Mutable(catalog: catalog);
        player.Quests.UpdateQuestsHook(new RecordingAnalytics().Sink, Now);
        return player;
    }

    /// <summary>
    /// The clock is set apart from the player's generation time, so a test can look at the same
    /// quests from a later moment without generating them again.
    /// </summary>
    private static QuestsModel Model(Player player, DateTime now) => new(new StubPlayerModel { Player = player }, new FixedTime(now));

    /// <summary>
    /// Each case gives the catalog's global values, a reader over the finished model and the
    /// expected result. Readers return tuples where several answers belong together.
    /// </summary>
    public static TheoryData<string, (string, string, BundleValue)[], Func<QuestsModel, object?>, object?> Switches => new()
    {
        {
            "the daily id names a season group: only regular groups are searched",
            [("quests/daily-group-id", "String", "season-board"), ("quests/weekly-group-id", "String", "daily-board")],
            static m => (m.GetGroupByType(QuestGroupType.Daily)?.Id, m.GetGroupByType(QuestGroupType.Weekly)?.Id, m.IsGroupAvailable(QuestGroupType.Daily), m.IsGroupAvailable(QuestGroupType.Weekly)),
            (null as string, "daily-board", false, true)
        },
        {
            "no group is available for a type without an id; the season's is its group that holds quests",
            [("quests/daily-group-id", "String", "daily-board"), ("quests/event-group-id", "String", "")],
            static m => (m.IsGroupAvailable(QuestGroupType.Event), m.IsGroupAvailable(QuestGroupType.Weekly), m.GetGroupByType(QuestGroupType.BattleSeason)?.Id, m.IsGroupAvailable(QuestGroupType.None)),
            (false, false, "season-board", false)
        },
        { "the switch stored as a number is off", [("quests/is-available", "Integer", 1)], static m => m.IsAvailable, false },
        { "the switch stored as a bool", [("quests/is-available", "Boolean", true)], static m => m.IsAvailable, true },
        { "no switch", [], static m => m.IsAvailable, false },
        { "no unlock level: the event is open at level 1", [], static m => m.IsEventUnlockedByLevel, true },
        { "an unlock level above the player's", [("quests/event-group-unlock-level", "Integer", 2)], static m => m.IsEventUnlockedByLevel, false },
        { "an unlock level at the player's", [("quests/event-group-unlock-level", "Integer", 1)], static m => m.IsEventUnlockedByLevel, true },
        {
            "a type's quests without its group: the earliest time and none; the season's without one: the latest",
            [], static m => (m.GetQuestsByGroupType(QuestGroupType.Daily).GenerationTime, m.GetQuestsByGroupType(QuestGroupType.Daily).Quests.Length, m.GetQuestsByGroupType(QuestGroupType.None).GenerationTime),
            (DateTime.MinValue, 0, DateTime.MinValue)
        },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_catalogs_global_values_decide_the_groups_by_type_and_the_switches(string what, (string, string, BundleValue)[] globals, Func<QuestsModel, object?> read, object? expected)
    {
        var model = Model(Generated(Make(globals)), Now);

        // Both sides are boxed, so Equals also compares the type: a tuple matches only with the
        // same element types, which is why the expected null above is written as a string. The
        // label and the actual value go into the message because the reader itself says nothing on
        // failure.
        Assert.True(Equals(expected, read(model)), what + ": " + read(model));
    }

    [Fact]
    public void Active_season_groups_give_their_quests_in_order_and_an_empty_one_counts_nowhere()
    {
        // This catalog has three season groups, and the one quest of "season-none" never
        // activates. That group is therefore generated without quests.
        var model = Model(Generated(ManyGroups()), Now);

        Assert.Equal(["season-board", "season-none", "season-pair"], model.BattleSeasonAllGroups.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["season-board", "season-pair"], model.BattleSeasonActiveGroups.Keys.Order(StringComparer.Ordinal));
        // The active map holds the same record as the full map, so a refresh of one is seen
        // through the other.
        Assert.Same(model.BattleSeasonAllGroups["season-pair"], model.BattleSeasonActiveGroups["season-pair"]);
        Assert.DoesNotContain("season-none", model.Groups.Keys);

        // The season type spans several groups: their quests are joined in the order of the active
        // map, and the time is that of the last group in it.
        var (time, quests) = model.GetQuestsByGroupType(QuestGroupType.BattleSeason);
        var active = model.BattleSeasonActiveGroups.Values.ToArray();
        Assert.Equal(active.SelectMany(static g => g.Quests.ToArray()).Select(static q => q.Id), quests.ToArray().Select(static q => q.Id));
        Assert.Equal(["season-a", "season-b", "season-win"], quests.ToArray().Select(static q => q.Id).Order(StringComparer.Ordinal));
        Assert.Equal(active[^1].GenerationTime, time);
        Assert.Equal(Now, time);

        // Every battle quest is done: the three season quests are new and collectable, the empty group adds nothing.
        Assert.Equal(new QuestNotification(3, 3), model.SeasonNotifications);
        // Groups holds the regular groups alone, so the three new season quests must not raise
        // this sum.
        Assert.Equal(model.Groups.Values.Sum(static g => g.NewNotificationCount), model.RegularNotifications.New);
    }

    [Fact]
    public void Progression_rewards_count_in_the_regular_badge_only()
    {
        // 30 points reach the steps priced 10 and 20 but not 40. Step index 0 is already received,
        // so one reward is left to count.
        var player = ReadOnly(Bundle(("quest-progression/daily", new[] { 0 })), money: Money((DailyPoints, 30)));

        var model = Model(player, Now);

        Assert.Equal(1, model.Progressions["daily"].RewardNotificationCount);
        Assert.Equal((1, 0), (model.RegularNotifications.Rewards, model.SeasonNotifications.Rewards));
        Assert.Same(model.Progressions["daily"], model.GetProgressionForGroup(model.Groups["daily-board"]));
        // The season group of this catalog names no progression, so the lookup gives null, as it
        // does for a null group.
        Assert.Null(model.GetProgressionForGroup(model.BattleSeasonAllGroups["season-board"]));
        Assert.Null(model.GetProgressionForGroup(null));
    }

    [Fact]
    public void A_tracks_reached_steps_count_in_the_badge_of_the_screen_that_shows_its_group()
    {
        var player = Generated(SeasonTrack);
        // 30 daily points reach the steps at 10 and 20, and 10 season points reach the single
        // season step at 10. No step is marked as received, so the counts are 2 and 1.
        player.Wallet.Grant(30, DailyPoints, Veltrix.Domain.Model.Wallets.CurrencySource.Free, null);
        player.Wallet.Grant(10, SeasonPoints, Veltrix.Domain.Model.Wallets.CurrencySource.Free, null);

        var model = Model(player, Now);

        // The daily track's two reached steps badge the quests screen, the season track's one the season screen.
        var season = model.GetGroupByType(QuestGroupType.BattleSeason);
        Assert.Equal(("season-board", "season-track"), (season?.Id, model.GetProgressionForGroup(season)?.Id));
        Assert.Equal((2, 1), (model.RegularNotifications.Rewards, model.SeasonNotifications.Rewards));
    }

    [Fact]
    public void A_passed_group_time_is_negative_and_a_first_group_without_one_arms_no_reload()
    {
        // The daily group has a generation limit of 1 and no period, while the weekly one comes
        // again every seven days. The season groups have no schedule here.
        var player = Generated(ManyGroups(("quests/weekly-group-id", "String", "weekly-board"), ("quests/daily-group-id", "String", "daily-board")));
        Assert.Equal(["daily-board", "weekly-board"], player.Quests.Collection.Groups.Where(static g => !g.Description.IsSeason).Select(static g => g.Id.Value));

        // The weekly group was due on day 7 and the clock stands at day 8, so the rest is minus
        // one day and is not cut off at zero. The event type has no group id, and gives zero.
        var late = Model(player, Now.AddDays(8));
        Assert.Equal(TimeSpan.FromDays(-1), late.TimeToRefreshGroup(QuestGroupType.Weekly));
        Assert.Equal(TimeSpan.Zero, late.TimeToRefreshGroup(QuestGroupType.Event));

        // The first regular group, the daily one, is not generated again: the weekly one's time ahead arms nothing.
        var early = Model(player, Now.AddHours(1));
        Assert.False(early.Groups["daily-board"].NextGenerationTime.IsExists);
        Assert.Equal(TimeSpan.Zero, early.TimeToRefreshGroup(QuestGroupType.Daily));
        // One hour of the seven days has passed. The time can still be asked for, although it does
        // not arm a reload.
        Assert.Equal(TimeSpan.FromDays(7) - TimeSpan.FromHours(1), early.TimeToRefreshGroup(QuestGroupType.Weekly));
        Assert.Null(early.ScheduledRefreshTime);
        Assert.Null(early.TimeToNextSeasonGeneration());
    }

    [Fact]
    public void A_nearer_season_generation_arms_the_reload_and_a_rebuild_for_the_same_time_leaves_the_wait_alone()
    {
        using var host = new Playhost.HeadlessHost();
        // The fake clock moves only when the test advances it, and the host runs frames only when
        // it is stepped. Time passing and the model noticing it can thus be tested apart.
        var clock = new FakeTimeProvider(new DateTimeOffset(Now));
        var player = Generated(Scheduled(("quests/daily-group-id", "String", "daily-board")));
        var stub = new StubPlayerModel { Player = player };
        var model = new QuestsModel(stub, new ClockTime(clock));

        // Daily at noon tomorrow, the weekly group in a week, the season groups at six tonight.
        Assert.Equal(Now.AddDays(1), model.Groups["daily-board"].NextGenerationTime.Value);
        // The nearest time wins: the season's 6 hours come before the daily group's 24 and the
        // weekly group's 7 days.
        Assert.Equal(Now.AddHours(6), model.ScheduledRefreshTime);
        Assert.Equal(TimeSpan.FromHours(6), model.TimeToNextSeasonGeneration());

        // Rebuilds before it, the same time ahead: the pending wait goes on and reloads once.
        clock.Advance(TimeSpan.FromHours(5));
        stub.Changed();
        stub.Changed();
        // One frame is run after the two rebuilds, so a wait that had been wrongly restarted or
        // fired early would have a chance to show as a reload.
        host.Step(0.05f);
        Assert.Equal((Now.AddHours(6), 0), (model.ScheduledRefreshTime, stub.Reloads));
        clock.Advance(TimeSpan.FromHours(1));
        Assert.True(Session.SessionFixture.StepUntil(host, () => stub.Reloads == 1, seconds: 120), "the armed time reloaded nothing");
        // Extra frames catch a second reload, which would appear if each rebuild had added a wait
        // of its own for the same time.
        Assert.False(HostFrames.Within(host, () => stub.Reloads > 1, frames: 5));

        // The backend generates the season groups anew; the rebuild, a moment later, arms the next nearest time,
        // midnight. (The empty season group's record is not refreshed: its passed time is skipped.)
        player.Quests.Collection.Update(new RecordingAnalytics().Sink, Now.AddHours(6), player.Quests.QuestsLifecycleContext);
        clock.Advance(TimeSpan.FromSeconds(1));
        stub.Changed();
        Assert.Equal(Now.AddHours(12), model.ScheduledRefreshTime);
        // The clock now stands one second past the twelfth hour, so the newly armed time is behind
        // it and the next frames may reload.
        clock.Advance(TimeSpan.FromHours(6));
        Assert.True(Session.SessionFixture.StepUntil(host, () => stub.Reloads == 2, seconds: 120), "the next armed time reloaded nothing");

        // Disposed, a wait armed later ends without a reload.
        player.Quests.Collection.Update(new RecordingAnalytics().Sink, Now.AddHours(12), player.Quests.QuestsLifecycleContext);
        stub.Changed();
        Assert.Equal(Now.AddHours(18), model.ScheduledRefreshTime);
        ((IDisposable)model).Dispose();
        // Passes hour 18 by a second. The counter must stay at 2, so disposal has to end the
        // pending wait and not just stop new ones.
        clock.Advance(TimeSpan.FromHours(6));
        Assert.False(HostFrames.Within(host, () => stub.Reloads > 2, frames: 5));
    }

    [Fact]
    public void An_armed_time_passed_without_frames_gives_way_to_the_next_arming_and_its_wait_reloads_nothing()
    {
        using var host = new Playhost.HeadlessHost();
        var clock = new FakeTimeProvider(new DateTimeOffset(Now));
        var player = Generated(Scheduled(("quests/daily-group-id", "String", "daily-board")));
        var stub = new StubPlayerModel { Player = player };
        var model = new QuestsModel(stub, new ClockTime(clock));
        Assert.Equal(Now.AddHours(6), model.ScheduledRefreshTime);

        // A paused loop: six tonight passes with no frame, and the player is rebuilt after a regeneration.
        clock.Advance(TimeSpan.FromHours(6) + TimeSpan.FromSeconds(1));
        player.Quests.Collection.Update(new RecordingAnalytics().Sink, Now.AddHours(6), player.Quests.QuestsLifecycleContext);
        stub.Changed();
        Assert.Equal(Now.AddHours(12), model.ScheduledRefreshTime);

        // The clock is past the old time and before the new one, so any reload in these frames
        // could come only from the replaced wait.
        Assert.False(HostFrames.Within(host, () => stub.Reloads > 0, frames: 5), "the replaced wait reloaded");
        // Reaches hour 12 plus one second. The first reload must come from the second wait, which
        // also shows that replacing the first did not stop the arming.
        clock.Advance(TimeSpan.FromHours(6));
        Assert.True(Session.SessionFixture.StepUntil(host, () => stub.Reloads == 1, seconds: 120), "the new wait reloaded nothing");
        ((IDisposable)model).Dispose();
    }


    /// <summary>
    /// Reads the provider at every call, so a model built once sees each advance of the fake clock.
    /// </summary>
    private sealed class ClockTime(TimeProvider clock) : ITimeService
    {
        public DateTimeOffset CurrentTime => clock.GetUtcNow();

        public DateTime CurrentUtcTime => clock.GetUtcNow().UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }

    /// <summary>
    /// Gives the same moment at every call, so that time differences in the expectations are exact.
    /// </summary>
    private sealed class FixedTime(DateTime now) : ITimeService
    {
        public DateTimeOffset CurrentTime => new(now);

        public DateTime CurrentUtcTime => now;

        public Task Validate() => Task.CompletedTask;
    }
}

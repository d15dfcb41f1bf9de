/*
 * Checks the battle season, quests and pass-bought screens at the level of view keys, without
 * their built layouts. Each test sets up the fixture's fake services, attaches a screen to a view
 * that carries the needed keys, and reads what the screen wrote there. Input goes the other way: a
 * test writes a key, fires an event or announces a season change, then looks at the commands,
 * scenarios and shown screens the fixture recorded. Time stands still unless a test moves the
 * fixture's clock, and timers change when UpdateTimers is called by hand.
 */
using Playhost;
using Presentation.Tests.Quests;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Presentation.BattleSeason;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Services;
using static Presentation.Tests.Views;

namespace Presentation.Tests.Seasons;

public sealed class SeasonScreensTests : IDisposable
{
    /// <summary>
    /// Field initializers run in the order they are written, so the host stands before the fixture
    /// is made.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private static readonly DateTime Now = new(2026, 3, 20, 12, 0, 0, DateTimeKind.Utc);

    private readonly ScreenKernel _fixture = new(Now);

    public void Dispose()
    {
        // Torn down in the reverse order of creation: the fixture goes while the host still runs.
        _fixture.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Puts the view and the screen on one scene object and attaches the screen with the fixture's
    /// kernel. The attach task is dropped, so a test sees at once only what the screen does before
    /// its first real wait.
    /// </summary>
    private (TScreen Screen, ViewModel View) Attach<TScreen>(ReactiveBindings.Detail.Table table, IScreenData? data)
        where TScreen : AbstractScreen, new()
    {
        var view = new SceneObject("screen").AddComponent<ViewModel>();
        // Set before the screen attaches, because attaching already reads and writes the view's
        // keys.
        view.Table = table;
        var screen = view.SceneObject.AddComponent<TScreen>();
        _ = screen.Attach(data, _fixture.Kernel, CancellationToken.None);
        return (screen, view);
    }

    private (BattleSeasonScreen Screen, ViewModel View) Season(IScreenData? data = null) => Attach<BattleSeasonScreen>(SeasonViews.SeasonTable(), data);

    private (QuestsScreen Screen, ViewModel View) Quests(IScreenData? data) => Attach<QuestsScreen>(SeasonViews.QuestsTable(), data);

    /// <summary>
    /// Flattens the attributes of the recorded long-attribute commands into "key=value" texts in
    /// sending order; other commands are left out, so tests can compare exact lists.
    /// </summary>
    private string[] Sent() =>
        [.. _fixture.Player.Commands.OfType<ApplyLongAttributeCommand>().SelectMany(static c => c.Attributes).Select(static a => a.Key + "=" + a.Value)];

    [Theory]
    // Screen data's tab (none: no data): the tab shown.
    [InlineData(null, "Rewards")]
    [InlineData(BattleSeasonScreenData.QuestsTab, "Quests")]
    [InlineData(BattleSeasonScreenData.NoTab, "None")]
    [InlineData(7, "Rewards")]
    public void The_season_screen_opens_on_the_tab_asked_for(int? tab, string shown)
    {
        // Null attaches with no data at all, while 7 attaches with data naming an unknown tab;
        // both end on Rewards.
        var (_, view) = Season(tab is { } t ? new BattleSeasonScreenData(t) : null);
        Assert.Equal(shown, view.Text("battle-pass/tab/selected-tab"));
    }

    [Fact]
    public void A_new_season_is_marked_read_once_per_attach_and_an_old_one_never()
    {
        _fixture.Season.Season!.IsNew = true;
        Season();
        // Announces a change while the first screen is still attached. The count staying at 1
        // shows that the mark belongs to the attach and not to each refresh.
        _fixture.Season.Changed();
        Assert.Equal(1, _fixture.Season.MarkedRead);
        Season();
        Assert.Equal(2, _fixture.Season.MarkedRead);

        _fixture.Season.Season.IsNew = false;
        Season();
        Assert.Equal(2, _fixture.Season.MarkedRead);
    }

    [Fact]
    public void The_timers_refresh_on_the_first_frame_then_every_three_tenths()
    {
        _fixture.Quests.NextSeasonGeneration = TimeSpan.FromMinutes(10);
        var (screen, view) = Season();
        screen.UpdateTimers();
        // The season's 7200 seconds come from the fixture's default, and the 600 are the ten
        // minutes set above.
        Assert.Equal((7200f, true, 600f), (view.Float("screen/timer"), view.Bool("battle-pass/quests/has-timer"), view.Float("battle-pass/quests/timer")));

        _fixture.Season.TimeToRefresh = TimeSpan.FromSeconds(-30);
        // Only 0.2 seconds after the first refresh, so the new time of -30 seconds is not read yet
        // and 7200 stays.
        _fixture.Time.Now = Now.AddSeconds(0.2);
        screen.UpdateTimers();
        Assert.Equal(7200f, view.Float("screen/timer"));

        // A season already past its end reads 0; an unknown generation keeps the quests' last timer.
        _fixture.Quests.NextSeasonGeneration = null;
        // Measured from the first refresh, not from the skipped call at 0.2; exactly 0.3 seconds
        // is already enough.
        _fixture.Time.Now = Now.AddSeconds(0.3);
        screen.UpdateTimers();
        Assert.Equal((0f, false, 600f), (view.Float("screen/timer"), view.Bool("battle-pass/quests/has-timer"), view.Float("battle-pass/quests/timer")));
    }

    [Fact]
    public void The_scroll_to_the_last_level_passes_through_zero_so_the_view_scrolls_again()
    {
        _fixture.Season.Season!.Reach(3);
        var (_, view) = Season();
        var seen = new List<int>();
        var selected = (IProperty<int>)view.LookupProperty(new PropertyKey("battle-pass/selected", PropertyType.Integer))!;
        // Subscribing does not replay the current value, or the list would begin with the 3 that
        // attaching wrote. What it holds later comes from the tap alone.
        using var watch = ReactiveBindings.Extensions.ReactiveExtensions.Subscribe(selected, seen.Add);
        Assert.Equal(3, view.Int("battle-pass/selected"));

        view.Fire("battle-pass/to-cool-reward");
        // Writing 3 over 3 would be no change to a listener, so the screen goes through 0 first.
        Assert.Equal([0, 3], seen);
    }

    [Fact]
    public async Task Leaving_the_quests_tab_marks_every_new_season_group_and_refreshes_the_badge_after_the_flush()
    {
        _fixture.Quests.SeasonGroups["s1"] = new FakeGroup("s1") { LastGeneration = 900 };
        _fixture.Quests.SeasonGroups["s2"] = new FakeGroup("s2") { LastGeneration = 400 };
        _fixture.Quests.SeasonGroups["s3"] = new FakeGroup("s3") { LastGeneration = 100 };
        // The third group was viewed at 100, its last generation, so it is not new and must be
        // missing from the commands. The other two have no view time, and theirs are sent as 900
        // and 400.
        _fixture.Quests.Views["s3"] = 100;
        _fixture.Quests.SeasonNotifications = new QuestNotification(2, 0);
        var (_, view) = Season();
        Assert.Equal(("New", 2), (view.Text("notification/quests/type"), view.Int("notification/quests/count")));

        // Entering the tab sends nothing; the groups are marked on the way out.
        view.Write("battle-pass/tab/selected-tab", "Quests");
        Assert.Empty(Sent());

        // Cleared before the tab is left, so the badge can change only if the screen reads the
        // notifications again.
        _fixture.Quests.SeasonNotifications = default;
        view.Write("battle-pass/tab/selected-tab", "Rewards");
        // Gives the continuation after the flush a turn; the badge is refreshed there and not
        // inside the write above.
        await Task.Yield();
        Assert.Equal(["quests/s1/view-time=900", "quests/s2/view-time=400"], Sent());
        Assert.Equal(("None", 0), (view.Text("notification/quests/type"), view.Int("notification/quests/count")));
    }

    [Theory]
    // New season quests and season quests with rewards: the quests tab's badge.
    [InlineData(0, 0, "None", 0)]
    [InlineData(3, 0, "New", 3)]
    [InlineData(3, 2, "Rewards", 2)]
    public void The_quests_tab_badge_prefers_rewards(int @new, int rewards, string type, int count)
    {
        // With 3 new and 2 to collect the badge shows the 2 alone: the counts are not added up.
        _fixture.Quests.SeasonNotifications = new QuestNotification(@new, rewards);
        var (_, view) = Season();
        Assert.Equal((type, count), (view.Text("notification/quests/type"), view.Int("notification/quests/count")));
    }

    [Fact]
    public void Without_full_content_only_its_flag_is_written_and_a_season_that_ends_sends_the_player_home()
    {
        var (_, view) = Season();
        // An unwritten text may read as null or as empty, and both count as not written here.
        Assert.Equal((false, ""), (view.Bool("battle-pass/full-content/is-active"), view.Text("battle-pass/full-content/robot-id") ?? ""));

        // The season is removed before the change is announced, so the screen finds none when it
        // looks again.
        _fixture.Season.Season = null;
        _fixture.Season.Changed();
        Assert.Equal(ScreenId.Default, _fixture.Screens.Shown[^1].Id);
    }

    [Fact]
    public void The_next_level_price_follows_the_wallet_and_its_tap_buys()
    {
        var (_, view) = Season();
        Assert.Equal((30, false), (view.Int("battle-pass/curren-level/price-value"), view.Bool("battle-pass/has-enough-money")));
        // Exactly the price: 30 held against 30 asked is enough. The season's change below is what
        // makes the screen compare again.
        _fixture.Wallet.Amounts["hard"] = 30;
        _fixture.Season.Changed();
        Assert.True(view.Bool("battle-pass/has-enough-money"));

        view.Fire("battle-pass/buy-level");
        Assert.IsType<Vantor.Context.Model.Scenario.BuyBattleSeasonLevelScenario>(_fixture.Scenarios.Runs[^1]);
    }

    [Fact]
    public void The_first_quests_frame_writes_every_timer_and_a_missing_or_passed_group_shows_zero()
    {
        _fixture.Quests.ByType[QuestGroupType.Daily] = new FakeGroup("daily");
        _fixture.Quests.ByType[QuestGroupType.Weekly] = new FakeGroup("weekly");
        _fixture.Quests.TimeLeft[QuestGroupType.Daily] = TimeSpan.FromHours(3);
        // A refresh five seconds overdue must show 0 and not -5. The event group is not set up at
        // all and shows 0 as well.
        _fixture.Quests.TimeLeft[QuestGroupType.Weekly] = TimeSpan.FromSeconds(-5);
        var (screen, view) = Quests(new QuestsScreenData());
        screen.UpdateTimers();
        Assert.Equal((10800f, 0f, 0f), (view.Float("timer/daily-refresh-time"), view.Float("timer/weekly-refresh-time"), view.Float("timer/event-ends-time")));
        // Without an event group its list and track stay empty and its tab is off.
        Assert.Equal((0, 0, false), (view.Items("quests/event").Length, view.Items("progression/event").Length, view.Bool("tab/event-is-active")));
        Assert.Equal("spring", view.Text("screen/event-id"));
    }

    [Theory]
    // The selected tab's text: the group the history entry reopens.
    [InlineData("Weekly", QuestGroupType.Weekly)]
    [InlineData("Event", QuestGroupType.Event)]
    [InlineData("daily", QuestGroupType.Daily)]
    [InlineData("", QuestGroupType.Daily)]
    [InlineData("2", QuestGroupType.Daily)]
    public void The_quests_history_entry_reopens_the_tab_that_was_left(string tab, QuestGroupType reopened)
    {
        // Opened on Weekly, so a result of Daily must come from the text written below and not
        // from the opening data.
        var (screen, view) = Quests(new QuestsScreenData(QuestGroupType.Weekly));
        Assert.Equal("Weekly", view.Text("tab/selected-tab"));

        view.Write("tab/selected-tab", tab);
        // Empty text and "2" name no group and give Daily; a number is not taken for a group. For
        // "daily" a match and the fallback give the same result.
        Assert.Equal(reopened, Assert.IsType<QuestsScreenData>(screen.ScreenData).GroupType);
    }

    [Fact]
    public void The_pass_bought_screen_only_goes_back()
    {
        var (_, view) = Attach<BattlePassPurchasedScreen>(SeasonViews.BoughtTable(), null);
        view.Fire("screen/back");
        // Single also fails if the tap showed a second screen besides the way back.
        Assert.Equal(ScreenId.Previous, Assert.Single(_fixture.Screens.Shown).Id);
    }
}

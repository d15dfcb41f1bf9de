/*
 * Checks the presenters that write the quests model into view models: the quest list, the tabs,
 * the tab badges and the lobby badge. A test fills FakeQuests, declares a view model with the
 * properties it needs, builds the presenter and reads the properties back. Later changes reach the
 * presenter through FakeQuests.Changed or through a property the test writes, such as the selected
 * tab. Taps are fired as events on list items and appear as runs in the scenario recorder, while
 * view marks appear as commands on the stub player.
 */
using Playhost;
using ReactiveBindings;
using TestSupport;
using Vantor.Context.Model.Scenario;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.Friends;
using Veltrix.Common;
using static Presentation.Tests.Views;
using static Vantor.Presentation.QuestPresentationExtensions;
using C = Vantor.Battle.Utility.TableJson.Collection;
using V = Vantor.Meta.Model.Quests.QuestDescription.QuestVisualType;

namespace Presentation.Tests.Quests;

public sealed class QuestPresentersTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Six hours after the default GenerationTime of FakeGroup. It is also the fixed time of the
    /// ads model.
    /// </summary>
    private static readonly DateTime Activated = new(2026, 3, 9, 6, 0, 0, DateTimeKind.Utc);

    private readonly FakeQuests _quests = new();
    private readonly FakeSeason _season = new();
    private readonly RecordingScenarios _scenarios = new();
    private readonly StubPlayerModel _player = new();

    /// <summary>
    /// The shape the list presenter writes to: a "quests" list in which each item holds its own
    /// rewards list. The tests read back by the same paths, so a renamed path has to change here
    /// and in the asserts.
    /// </summary>
    private static ViewModel List() => Model([], new C("quests", [
        S("quest-element/type"), I("quest-element/target"), S("quest-element/content/type"), S("quest-element/content/id"), S("quest-element/quest-type"),
        I("quest-element/current"), F("quest-element/progress"), S("quest-element/state"), I("quest-element/sorting-index"), B("quest-element/is-ads-available"),
        I("quest-element/notification/count"), E("quest-element/collect"), E("quest-element/set-position"), E("quest-element/go"), E("quest-element/activate"),
        F("quest-element/timer"),
    ], new C("quest-element/rewards", [S("reward-element/id"), I("reward-element/value")])));

    /// <summary>
    /// Binds to the "quests" list inside the view. The list is written while the presenter is being
    /// built, so a test enters its groups in _quests first, or calls Changed afterwards.
    /// </summary>
    private QuestsListPresenter Presenter(IViewModel view, QuestGroupType type = QuestGroupType.Daily) =>
        new(view.List("quests"), _quests, _season, type, _scenarios, new AdsPlacementsModel(_player, new FixedTime(Activated)));

    /// <summary>
    /// Lower sorting indexes come first: ready 1000, in progress 2000, collected 3000, locked 4000.
    /// The premium row that is collected without the pass shows which rule wins: it reads
    /// PremiumLocked at 4000, not collected at 3000.
    /// </summary>
    public static TheoryData<V, bool, bool, bool, bool, bool, string, int> States => new()
    {
        // Visual type, collected, collectable, needs the pass, has the pass, an ad can be shown: the state text and sorting index.
        { V.Common, false, true, false, false, false, "CommonReady", 1000 },
        { V.Common, false, false, false, false, false, "CommonInProgress", 2000 },
        { V.Season, true, false, false, false, false, "SeasonCollected", 3000 },
        { V.Premium, true, false, true, false, false, "PremiumLocked", 4000 },
        { V.Premium, false, true, true, true, false, "PremiumReady", 1000 },
        // Ad quests sort first until collected, whatever their state.
        { V.Ads, false, false, false, false, true, "AdsInProgress", 0 },
        { V.Ads, false, false, false, false, false, "AdsCooldown", 0 },
        { V.Ads, false, true, false, false, false, "AdsReady", 0 },
        { V.Ads, true, true, false, false, false, "AdsCollected", 3000 },
        { V.None, false, false, false, false, false, "NoneInProgress", 2000 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_state_follows_the_visual_type_the_pass_and_the_ad(V visual, bool collected, bool collectable, bool needsPass, bool hasPass, bool adShown,
        string text, int sorting)
    {
        var quest = new FakeQuest { VisualType = visual, Collected = collected, CanBeCollected = collectable, RequireBattlePass = needsPass };
        var element = List().List("quests");
        // The list starts without items, so one is inserted to have something to write the state
        // into.
        element.Insert(0, 1);
        var view = element.GetItem(0);

        // The state is computed directly, without a presenter. An ad quest goes by whether an ad
        // can be shown, the other types by whether the player has the pass.
        var state = visual == V.Ads ? GetStateAds(quest, adShown) : GetStateCommon(quest, hasPass);
        view.WriteState(visual, state, isAdAvailable: false);

        Assert.Equal((text, sorting), (view.Text("quest-element/state"), view.Int("quest-element/sorting-index")));
    }

    [Theory]
    // Ticks of the last view against the activation (0: never activated): the new mark.
    [InlineData(-1L, true, 1)]
    [InlineData(0L, true, 0)]
    [InlineData(1L, true, 0)]
    [InlineData(0L, false, 0)]
    public void A_quest_is_new_while_the_last_view_is_before_its_activation(long offset, bool activated, int mark)
    {
        var quest = new FakeQuest { ActivatedAt = activated ? Option.Some(Activated) : Option<DateTime>.None };
        _quests.ByType[QuestGroupType.Daily] = new FakeGroup("daily", quest);
        // With an activation the offset counts in ticks from it: -1 is a view one tick too early,
        // so the quest is new, while 0 is a view at that very tick, so it is not. Without an
        // activation the view is 0 ticks and the mark must stay off.
        _quests.Views["daily"] = activated ? Activated.Ticks + offset : offset;
        var view = List();

        using var presenter = Presenter(view);

        Assert.Equal(mark, view.Items("quests")[0].Int("quest-element/notification/count"));
    }

    [Fact]
    public void Each_quest_is_written_with_its_rewards_and_a_counter_past_the_target_shows_above_one()
    {
        _quests.ByType[QuestGroupType.Daily] = new FakeGroup("daily",
            new FakeQuest { Id = "a", CurrentValue = 15, TargetValue = 10, CurrencyReward = new Dictionary<string, int> { ["soft"] = 30, ["hard"] = 2 } },
            new FakeQuest { Id = "b", QuestType = "kill", CurrentValue = 1, TargetValue = 4, VisualType = V.Season });
        var view = List();

        using var presenter = Presenter(view);

        // Progress is the counter over the target without a cap: 15 of 10 gives 1.5 and 1 of 4
        // gives 0.25. The path ending in "element/type" carries QuestType, the one ending in
        // "quest-type" the visual type in lower case. The invariant culture keeps the decimal
        // point the same on any machine.
        Assert.Equal(
            ["win 10 mode/duel common 15 1.5 CommonInProgress [soft=30,hard=2]", "kill 4 mode/duel season 1 0.25 SeasonInProgress []"],
            view.Items("quests").Select(static q => $"{q.Text("quest-element/type")} {q.Int("quest-element/target")} {q.Text("quest-element/content/type")}/"
                + $"{q.Text("quest-element/content/id")} {q.Text("quest-element/quest-type")} {q.Int("quest-element/current")} "
                + $"{q.Float("quest-element/progress").ToString(System.Globalization.CultureInfo.InvariantCulture)} {q.Text("quest-element/state")} "
                + "[" + string.Join(",", q.Items("quest-element/rewards").Select(static r => r.Text("reward-element/id") + "=" + r.Int("reward-element/value"))) + "]"));
    }

    [Fact]
    public void A_change_of_the_same_generation_and_count_updates_in_place_and_a_new_generation_rebuilds()
    {
        var quest = new FakeQuest { Id = "a" };
        var group = _quests.ByType[QuestGroupType.Daily] = new FakeGroup("daily", quest, new FakeQuest { Id = "b" });
        var view = List();
        using var presenter = Presenter(view);
        // Kept to tell an update in place from a rebuild: after the first change the list must
        // still hold these items, after the new generation none of them may lead it.
        var before = view.Items("quests");

        quest.CurrentValue = 10;
        quest.CanBeCollected = true;
        _quests.Changed();
        Assert.Equal(before, view.Items("quests"));
        Assert.Equal(("CommonReady", 10), (before[0].Text("quest-element/state"), before[0].Int("quest-element/current")));
        // The kept element's tap still works: the position first, then the collect run.
        var positioned = before[0].Count("quest-element/set-position");
        before[0].Fire("quest-element/collect");
        Assert.Equal(1, positioned());
        Assert.Equal("a", Assert.IsType<CollectQuestRewardScenario>(Assert.Single(_scenarios.Runs)).QuestId);

        // The new generation also brings two quests, the same count as before, so it is the
        // generation time that forces the rebuild here.
        group.GenerationTime = group.GenerationTime.AddDays(1);
        group.Quests = new([new FakeQuest { Id = "c" }, new FakeQuest { Id = "d" }]);
        _quests.Changed();
        var after = view.Items("quests");
        Assert.DoesNotContain(after[0], before);
        // The old item is detached by the rebuild, so its tap must run nothing. The expected runs
        // are the "a" from before and the "d" from the new second item, with no second "a".
        before[0].Fire("quest-element/collect");
        after[1].Fire("quest-element/collect");
        Assert.Equal(["a", "d"], _scenarios.Runs.Cast<CollectQuestRewardScenario>().Select(static s => s.QuestId));

        // Here the generation time stays and the count drops from two to one, which alone must
        // bring the list down to one item.
        group.Quests = new([new FakeQuest { Id = "e" }]);
        _quests.Changed();
        Assert.Single(view.Items("quests"));
    }

    [Fact]
    public void Group_none_leaves_the_list_alone_and_a_missing_group_shows_an_empty_one()
    {
        var view = List();
        // Two items placed by hand, so that a presenter that touches the list would be noticed.
        view.List("quests").Insert(0, 2);

        // Disposed before the next presenter is built, so the two are not bound to the same list
        // at once.
        using (Presenter(view, QuestGroupType.None))
        {
            Assert.Equal(2, view.List("quests").Length);
        }

        // No weekly group was entered in _quests, so the two items left from above must be
        // cleared.
        using var weekly = Presenter(view, QuestGroupType.Weekly);
        Assert.Empty(view.Items("quests"));
    }

    [Fact]
    public void Premium_and_ad_quests_open_the_pass_and_the_ad_and_an_ad_timer_in_the_past_reads_zero()
    {
        _quests.ByType[QuestGroupType.Daily] = new FakeGroup("daily", new FakeQuest { VisualType = V.Premium }, new FakeQuest { VisualType = V.Ads });
        var view = List();
        using var presenter = Presenter(view);
        // The timer is set to 42 in the next statement, so the zero read at the end can only come
        // from Update.
        var items = view.Items("quests");
        ((IMutableProperty<float>)items[1].LookupProperty(new PropertyKey("quest-element/timer", PropertyType.Float))!).Value = 42f;

        items[0].Fire("quest-element/activate");
        items[1].Fire("quest-element/go");
        // A premium quest answers to "activate" and not to "go", so this tap adds no run: three
        // taps, two scenarios.
        items[0].Fire("quest-element/go");
        presenter.Update(Activated);

        Assert.Equal([typeof(ShowBattlePassPurchasePopupScenario), typeof(VideoAdQuestWatchScenario)], _scenarios.Runs.Select(static s => s.GetType()));
        Assert.Equal(0f, items[1].Float("quest-element/timer"));
    }

    /// <summary>
    /// The first row meets the three conditions and each later row breaks just one. Zero hours left
    /// hides the tab as a negative time does.
    /// </summary>
    public static TheoryData<bool, double, bool, bool> EventTabs => new()
    {
        // Unlocked by level, hours left, generated: shown.
        { true, 5, true, true },
        { false, 5, true, false },
        { true, 0, true, false },
        { true, -1, true, false },
        { true, 5, false, false },
    };

    [Theory]
    [MemberData(nameof(EventTabs))]
    public void The_event_tab_needs_the_level_time_left_and_a_generation(bool unlocked, double hoursLeft, bool generated, bool shown)
    {
        // Only the daily and event groups exist, which is why the daily tab is expected active and
        // the weekly one not.
        _quests.ByType[QuestGroupType.Daily] = new FakeGroup("daily");
        _quests.ByType[QuestGroupType.Event] = new FakeGroup("event") { GenerationTime = generated ? Activated : DateTime.MinValue };
        _quests.IsEventUnlockedByLevel = unlocked;
        _quests.EventTimeLeft = TimeSpan.FromHours(hoursLeft);
        var view = Model([S("tab/selected-tab"), B("tab/daily-is-active"), B("tab/weekly-is-active"), B("tab/event-is-active")]);

        // Weekly is passed as the selected tab although it has no group; the presenter writes the
        // selection as given.
        using var presenter = new QuestTabsPresenter(view, _quests, QuestGroupType.Weekly);

        Assert.Equal(("Weekly", true, false, shown),
            (view.Text("tab/selected-tab"), view.Bool("tab/daily-is-active"), view.Bool("tab/weekly-is-active"), view.Bool("tab/event-is-active")));
    }

    [Fact]
    public async Task Leaving_a_tab_marks_its_newer_generation_as_viewed_and_closing_marks_the_tab_on_screen()
    {
        // The daily rewards badge adds the group's own 1 to the 3 of its track, hence the 4 below.
        // Its last view of 100 is older than the generation of 500, so leaving the tab has
        // something to mark.
        var daily = _quests.ByType[QuestGroupType.Daily] = new FakeGroup("daily") { NewNotificationCount = 2, RewardsNotificationCount = 1, ProgressionId = "track", LastGeneration = 500 };
        _quests.ByType[QuestGroupType.Weekly] = new FakeGroup("weekly") { NewNotificationCount = 1, LastGeneration = 700 };
        _quests.Tracks["track"] = new FakeProgression(3);
        _quests.Views["daily"] = 100;
        var view = Model([S("tab/selected-tab", "Daily"), I("tab/daily/notifications"), I("tab/weekly/notifications"), I("tab/event/notifications"),
            I("tab/daily/rewards"), I("tab/weekly/rewards"), I("tab/event/rewards")]);
        var sync = new PlayerAttributesSyncService(_player, new WalletModel(_player));
        string Badges() => $"{view.Int("tab/daily/notifications")}/{view.Int("tab/daily/rewards")} {view.Int("tab/weekly/notifications")}/"
            + $"{view.Int("tab/weekly/rewards")} {view.Int("tab/event/notifications")}/{view.Int("tab/event/rewards")}";

        var presenter = new QuestNotificationsPresenter(view, _quests, sync);
        // No event group: nothing on its tab. The tab on screen shows its quests: its new ones are not counted.
        Assert.Equal("0/4 1/0 0/0", Badges());

        // The daily tab is about to go off screen, where its new quests would be counted again, so
        // they are cleared first. The weekly badge drops from 1 to 0 because that tab is now the
        // one shown.
        daily.NewNotificationCount = 0;
        view.Write("tab/selected-tab", "Weekly");
        // Lets work queued by the write have its turn before the commands are read.
        await Task.Yield();
        Assert.Equal(["quests/daily/view-time=500"], Sent());
        Assert.Equal("0/4 0/0 0/0", Badges());

        ((IDisposable)presenter).Dispose();
        // Closing marks the tab on screen: weekly has no last view, which reads as 0, so its
        // generation of 700 is newer and is sent.
        Assert.Equal(["quests/daily/view-time=500", "quests/weekly/view-time=700"], Sent());

        // A generation already seen is not marked again.
        _quests.Views["daily"] = 500;
        // The view still has Weekly selected. Going to Daily leaves weekly, whose view the fake
        // never stored, so 700 is sent again as the third command. Going back leaves daily, whose
        // view now equals its generation of 500, so nothing is sent and the total stays at 3.
        using var again = new QuestNotificationsPresenter(view, _quests, sync);
        view.Write("tab/selected-tab", "Daily");
        view.Write("tab/selected-tab", "Weekly");
        Assert.Equal(3, Sent().Length);
    }

    [Fact]
    public void The_lobby_badge_counts_the_regular_groups()
    {
        var view = Model([B("quests/is-available"), I("quests/notifications/new-count"), B("quests/notifications/has-reward")]);
        // The first figure is the new quests, the second the rewards. The badge shows the first as
        // a number and the second only as a flag, so 3 and 0 give a count of 3 and no reward.
        _quests.RegularNotifications = new QuestNotification(3, 0);

        using var presenter = new QuestsLobbyPresenter(view, _quests);
        Assert.Equal((true, 3, false), (view.Bool("quests/is-available"), view.Int("quests/notifications/new-count"), view.Bool("quests/notifications/has-reward")));

        _quests.IsAvailable = false;
        _quests.RegularNotifications = new QuestNotification(0, 2);
        // The two settings above notify nobody, so without this call the presenter would keep
        // showing the old values.
        _quests.Changed();
        Assert.Equal((false, 0, true), (view.Bool("quests/is-available"), view.Int("quests/notifications/new-count"), view.Bool("quests/notifications/has-reward")));
    }

    // The lobby counts what the quests screen's tabs show: the rewards ready in each group and its progression, the
    // event group only while its tab is shown. New quests are no figure of either: the lobby's badge read 7 while the
    // tabs read "Daily (3)" and "Weekly (1)", since it counted the new quests the open tab did not.
    [Fact]
    public void The_lobby_count_is_what_the_shown_tabs_add_up_to()
    {
        _quests.ByType[QuestGroupType.Daily] = new FakeGroup("daily") { NewNotificationCount = 1, ProgressionId = "track" };
        _quests.ByType[QuestGroupType.Weekly] = new FakeGroup("weekly") { NewNotificationCount = 3, RewardsNotificationCount = 1 };
        _quests.ByType[QuestGroupType.Event] = new FakeGroup("event") { NewNotificationCount = 2, RewardsNotificationCount = 1, GenerationTime = DateTime.MinValue };
        _quests.Tracks["track"] = new FakeProgression(1);
        // Deliberately different from the tabs' sums: the final count must be 3 while these
        // figures stay at 6 and 2, so it cannot have been taken from either.
        _quests.RegularNotifications = new QuestNotification(6, 2);
        var lobby = Model([B("quests/is-available"), I("quests/notifications/new-count"), B("quests/notifications/has-reward"), I("quests/notifications/count")]);
        var tabs = Model([S("tab/selected-tab", "Daily"), I("tab/daily/notifications"), I("tab/weekly/notifications"), I("tab/event/notifications"),
            I("tab/daily/rewards"), I("tab/weekly/rewards"), I("tab/event/rewards")]);
        using var badge = new QuestsLobbyPresenter(lobby, _quests);
        using var badges = new QuestNotificationsPresenter(tabs, _quests, new PlayerAttributesSyncService(_player, new WalletModel(_player)));
        int Tab(string name) => tabs.Int("tab/" + name + "/rewards");

        // Daily (1), Weekly (1); the event's tab is not shown before its first generation.
        Assert.Equal((1, 1), (Tab("daily"), Tab("weekly")));
        Assert.Equal(2, lobby.Int("quests/notifications/count"));

        // Gives the event group its first generation. Its tab is now shown and its one reward
        // joins, so the sum goes from 1 + 1 to 1 + 1 + 1.
        _quests.ByType[QuestGroupType.Event].GenerationTime = Activated;
        _quests.Changed();
        // Compared first with the tabs' sum and then with a fixed 3, so the test also fails if
        // both presenters are wrong in the same way.
        Assert.Equal(Tab("daily") + Tab("weekly") + Tab("event"), lobby.Int("quests/notifications/count"));
        Assert.Equal(3, lobby.Int("quests/notifications/count"));
    }

    /// <summary>
    /// Flattens the attribute commands the player received into "key=value" texts in the order
    /// sent; commands of other types are left out.
    /// </summary>
    private string[] Sent() => [.. _player.Commands.OfType<ApplyLongAttributeCommand>().SelectMany(static c => c.Attributes).Select(static a => a.Key + "=" + a.Value)];
}

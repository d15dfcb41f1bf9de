/*
 * Drives the collect flows of the battle season and the quests from a row's tap down to the peer
 * and back. Each test mounts the fixture's session, builds models over it, adds the collect
 * handlers to the scenarios, dispatches a click and then runs frames until the model or view
 * reports the result. The first two tests then unmount, restart the peer and open a second session
 * over it, so their last checks read stored state. The third builds the whole season screen in a
 * kernel whose services answer from the same fixture. Disposables pass through Keep, and Dispose
 * releases them before the sessions they depend on.
 */
using Deduz;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Scenario;
using Vantor.Meta.Scenario.Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.Screens.Content;
using Vantor.Services;
using GameId = Veltrix.Domain.Model.GameId;

namespace Meta.Tests.RewardFlows;

/// <summary>
/// The season feed's and the quests screen's taps against the in-process peer inside the sample's spring season: what
/// they collect lands in the peer's stored player and stays collected for a new session after the peer restarts.
/// </summary>
public sealed class SeasonScreensFlowTests : IDisposable
{
    /// <summary>
    /// A moment inside the season. Tests that need the season active at a known time set the clock
    /// to it before they mount a session.
    /// </summary>
    private static readonly DateTimeOffset InSpring = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
    private readonly RewardFlowFixture _flow = new();
    /// <summary>
    /// Kept in order of creation, because Dispose walks it backwards.
    /// </summary>
    private readonly List<IDisposable> _made = [];
    /// <summary>
    /// Stays null until a test opens a session after the peer's restart. The season screen test
    /// never does, so Dispose must allow for null.
    /// </summary>
    private SessionFixture? _second;

    /// <summary>
    /// Models and presenters go first, inside Frames, while their session still exists. The second
    /// session was built from the first, so it goes before the fixture that owns the first.
    /// </summary>
    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            // Backwards, so a presenter is released before the models it was given. In the screen
            // test this destroys the screen copy, then the template instance, and only then
            // unregisters the templates.
            for (var i = _made.Count - 1; i >= 0; i--)
            {
                _made[i].Dispose();
            }
        });
        _second?.Dispose();
        _flow.Dispose();
    }

    /// <summary>
    /// Returns its argument, so an object is registered in the same expression that makes it.
    /// Whatever is kept later is disposed earlier, so keep a dependency before the things that use
    /// it.
    /// </summary>
    private T Keep<T>(T made)
        where T : IDisposable
    {
        _made.Add(made);
        return made;
    }

    /// <summary>
    /// A bare view model over the given table, with no widgets. Presenters write into it and the
    /// tests read rows and dispatch events straight from it.
    /// </summary>
    private static ViewModel View(ReactiveBindings.Detail.Table table)
    {
        var view = new SceneObject("view").AddComponent<ViewModel>();
        view.Table = table;
        return view;
    }

    /// <summary>
    /// A row without the property does not pass for false: a null result throws when Value is read.
    /// </summary>
    private static bool Flag(IViewModel row, string key) => row.GetBoolean(NameId.Intern(key), required: true)!.Value;

    /// <summary>
    /// With 120 season points the current level index becomes 1, so the test taps the second
    /// level's regular reward, expects 25 soft currency, and looks at the same level again from a
    /// new session.
    /// </summary>
    [Fact]
    public void A_reached_level_collected_by_its_feed_tap_is_granted_and_stays_collected_after_both_restart() => SessionFixture.Frames(() =>
    {
        // The clock moves before the mount, so the session starts with the season already running.
        _flow.Clock.Now = InSpring;
        _flow.Session.Mount();
        var season = Keep(new BattleSeasonModel(_flow.Model, new InAppProductsModel(), _flow.Time));
        // The presenter below gets the same scenarios object, which is how a tap on its row
        // reaches this handler.
        _flow.Scenarios.Add(new CollectBattleSeasonLevelHandler(_flow.Model, _flow.Screens, season, _flow.Busy));
        // The peer's season points stand in for a won battle.
        _flow.AddCurrency("battle_season_points", 120);
        // Level indexes start at zero, so 1 is the second level and matches item 1 of the feed
        // below. While there is no active season the comparison is just false and the wait goes
        // on.
        Assert.True(SessionFixture.StepUntil(() => season.ActiveSeason?.CurrentLevelIndex == 1), "the points reached no level");
        var view = View(SeasonViews.SeasonTable());
        Keep<IDisposable>(new BattleSeasonRewardsFeedPresenter(view, season, _flow.Scenarios, _flow.Model));
        var row = view.GetCollection(BattleSeasonRewardsFeedPresenter.LevelsId, required: true)!.GetItem(1);
        Assert.True(Flag(row, "regular/reward/is-ready-to-collect"));
        // Read before the tap, so the checks below measure the grant itself and do not depend on
        // the player's starting balance.
        var soft = _flow.Soft;

        row.GetEvent(NameId.Intern("regular/reward/on-click"), required: true)!.Dispatch();
        // The tap's result has to travel to the peer and back, so frames are run until the row
        // itself changes.
        Assert.True(SessionFixture.StepUntil(() => Flag(row, "regular/reward/is-collected")), "the tap collected nothing");
        Assert.Equal((soft + 25, false), (_flow.Soft, Flag(row, "regular/reward/is-ready-to-collect")));

        // The first session is closed before its peer goes down, and it is not used to read the
        // result again.
        _flow.Session.Unmount();
        // The peer issues its certificates at the real time, then runs in the spring again.
        _flow.Clock.Now = DateTimeOffset.UtcNow;
        // Task.Run starts the restart on a pool thread without this thread's synchronization
        // context, so its continuations never need the thread that is blocked here.
        Task.Run(() => _flow.Peer.RestartAsync()).GetAwaiter().GetResult();
        // Back to the season before the second session mounts, because the new model must find an
        // active season again.
        _flow.Clock.Now = InSpring;
        _second = new SessionFixture(_flow.Peer, _flow.Session);
        _second.Mount();
        // Built over the second session's model, so nothing remembered by the first session can
        // satisfy the checks below.
        var again = Keep(new BattleSeasonModel(_second.Model, new InAppProductsModel(), _flow.Time));
        // Both values matter: a level that is not reached cannot be collected either, so only
        // reached together with not collectable shows that the reward was taken.
        var level = again.ActiveSeason!.Levels[1];
        Assert.Equal((true, false), (level.LevelReached, level.CanCollectRegular));
        Assert.Equal(soft + 25, _second.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft));
    });

    /// <summary>
    /// The amounts add up in two steps. The quest pays 20 soft currency and 20 daily points, the
    /// points reach the first track step, and that step pays 25 more, so soft currency ends 45
    /// above its start.
    /// </summary>
    [Fact]
    public void A_battle_completes_a_daily_quest_whose_collect_reaches_a_track_step_and_both_stay_collected() => SessionFixture.Frames(() =>
    {
        _flow.Session.Mount();
        var quests = Keep(new QuestsModel(_flow.Model, _flow.Time));
        var season = Keep(new BattleSeasonModel(_flow.Model, new InAppProductsModel(), _flow.Time));
        // A quest's reward and a track step's reward are separate scenarios, so each tap needs its
        // own handler.
        _flow.Scenarios.Add(new CollectQuestRewardHandler(_flow.Model, quests, _flow.Busy, _flow.Screens));
        _flow.Scenarios.Add(new CollectQuestProgressRewardHandler(_flow.Model, quests, _flow.Busy, _flow.Screens));
        // One battle, even a lost one, completes the daily "first battle" quest and no other.
        SessionFixture.Run(_flow.Model.SaveLocalGameResult(new GameId(_flow.Peer.HandOut("lost-0", _flow.Model.PlayerId.Value)), Battle(_flow.Model.PlayerId.Value, won: false), CancellationToken.None));

        var view = View(SeasonViews.QuestsTable());
        var ads = new AdsPlacementsModel(_flow.Model, _flow.Time);
        var list = view.GetMutableCollection(NameId.Intern("quests/daily"), required: true)!;
        Keep<IDisposable>(new QuestsListPresenter(list, quests, season, QuestGroupType.Daily, _flow.Scenarios, ads));
        // A snapshot taken before any tap. It supplies the row index and the quest's id; later
        // checks look the quest up again in the model.
        var daily = quests.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray();
        var done = Assert.Single(daily, static q => q.CanBeCollected);
        Assert.Equal("daily-first-battle", done.Id);
        var wallet = Keep(new WalletModel(_flow.Model));
        var steps = view.GetMutableCollection(NameId.Intern("progression/daily"), required: true)!;
        Keep<IDisposable>(new QuestProgressionPresenter(steps, view.GetFloat(NameId.Intern("progress/daily"), required: true), quests,
            quests.GetGroupByType(QuestGroupType.Daily), wallet, _flow.Scenarios, _flow.Popups));
        Assert.Equal("InProgress", StepState(steps));
        var soft = _flow.Soft;

        // The index is the quest's place in the model's daily group, so this relies on the
        // presenter listing rows in that same order.
        list.GetItem(daily.ToList().IndexOf(done)).GetEvent(QuestsListPresenter.CollectId, required: true)!.Dispatch();
        // Looked up by id on each poll, so the wait does not depend on the quest object from the
        // snapshot being updated in place.
        Assert.True(SessionFixture.StepUntil(() => quests.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray().First(q => q.Id == done.Id).Collected),
            "the tap collected no quest");
        // Soft currency is compared with the earlier balance, but the daily points are an absolute
        // 20, so the player must start with none.
        Assert.Equal((soft + 20, 20), (_flow.Soft, wallet.GetCurrencyAmount(Currencies.DailyQuestPoint)));

        // The quest's own points reach the daily track's first step; its tap opens the step's chest.
        Assert.True(SessionFixture.StepUntil(() => StepState(steps) == "Reached"), "the quest's points reached no step");
        steps.GetItem(0).GetEvent(QuestProgressionPresenter.OnClickId, required: true)!.Dispatch();
        Assert.True(SessionFixture.StepUntil(() => StepState(steps) == "Collected"), "the step was not collected");
        // Counts over both taps: exactly one screen was shown in the whole flow.
        Assert.Single(_flow.Screens.Shown);
        var collected = _flow.Soft;
        // The base balance was read before the quest's tap, so this covers both grants, 20 from
        // the quest and 25 from the step.
        Assert.Equal(soft + 20 + 25, collected);

        _flow.Session.Unmount();
        Task.Run(() => _flow.Peer.RestartAsync()).GetAwaiter().GetResult();
        _second = new SessionFixture(_flow.Peer, _flow.Session);
        _second.Mount();
        var again = Keep(new QuestsModel(_second.Model, _flow.Time));
        Assert.True(again.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray().First(q => q.Id == done.Id).Collected);
        Assert.True(again.GetProgressionForGroup(again.GetGroupByType(QuestGroupType.Daily))!.Steps[0].Collected);
        // The points are still 20 after the step was collected: reaching a step measures them and
        // does not spend them.
        Assert.Equal((collected, 20), (_second.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft),
            _second.Model.Player!.Wallet.GetCurrencyAmount(Currencies.DailyQuestPoint)));
    });

    /// <summary>
    /// Follows one claim through the assembled screen: the quest's row, the track's first step, the
    /// tab's badge and the points line must all change. The player's balances are then checked
    /// apart from what the screen shows.
    /// </summary>
    [Fact]
    public void A_claimed_season_quest_reaches_a_track_step_that_the_season_screens_quests_tab_shows_and_collects() => SessionFixture.Frames(() =>
    {
        _flow.Clock.Now = InSpring;
        _flow.Session.Mount();
        var quests = Keep(new QuestsModel(_flow.Model, _flow.Time));
        var season = Keep(new BattleSeasonModel(_flow.Model, new InAppProductsModel(), _flow.Time));
        _flow.Scenarios.Add(new CollectQuestRewardHandler(_flow.Model, quests, _flow.Busy, _flow.Screens));
        _flow.Scenarios.Add(new CollectQuestProgressRewardHandler(_flow.Model, quests, _flow.Busy, _flow.Screens));
        // Two battles finish the season's "play two" quest, whose points reach the season track's first step.
        for (var i = 0; i < 2; i++)
        {
            // Each battle gets its own id, season-0 and season-1, so the results are two games and
            // not one sent twice.
            SessionFixture.Run(_flow.Model.SaveLocalGameResult(new GameId(_flow.Peer.HandOut("season-" + i, _flow.Model.PlayerId.Value)), Battle(_flow.Model.PlayerId.Value, won: false),
                CancellationToken.None));
        }

        var view = SeasonScreen(quests, season);
        Assert.Equal("Quests", view.SelectedTab);
        // What the screen shows follows the session's answers as frames run, whatever their count on a loaded machine.
        Assert.True(SessionFixture.StepUntil(() => Rows(view.Quests).Count(static r => r.EndsWith("SeasonReady", StringComparison.Ordinal)) == 1),
            "no season quest was shown ready: " + string.Join(" | ", Rows(view.Quests)));
        // Keeps the text before the first colon of each row. A row without a colon would throw
        // here, because IndexOf gives -1.
        Assert.Equal(["10 points", "20 points", "30 points"], Rows(view.Track).Select(static r => r[..r.IndexOf(':', StringComparison.Ordinal)]));
        Assert.EndsWith("InProgress", Rows(view.Track)[0]);
        // Remembered before the claim, to show later that the season step leaves the quests
        // screen's own count alone.
        var regular = quests.RegularNotifications.Rewards;

        // FindIndex gives -1 when no row matches, which would make the click throw; the wait above
        // has already made sure that one row is ready.
        Click(view.Quests, Rows(view.Quests).ToList().FindIndex(static r => r.EndsWith("SeasonReady", StringComparison.Ordinal)));
        Assert.True(SessionFixture.StepUntil(() => Rows(view.Track)[0].EndsWith("Reached", StringComparison.Ordinal)), "the quest's points reached no step on the tab");
        // The step reached is the season tab's to badge, not the quests screen's.
        Assert.True(SessionFixture.StepUntil(() => Badge(view) == (1, "Rewards") && view.QuestsLine!.Text.Contains("Points 10", StringComparison.Ordinal)),
            "the tab shows " + Badge(view) + ", " + view.QuestsLine!.Text);
        Assert.Equal(regular, quests.RegularNotifications.Rewards);
        // Read after the quest's claim, so the 25 soft currency and 10 shards checked below come
        // from the step alone.
        var (soft, shards) = (_flow.Soft, Shards());

        Click(view.Track, 0);
        Assert.True(SessionFixture.StepUntil(() => Rows(view.Track)[0].EndsWith("Collected", StringComparison.Ordinal)), "the step's tap collected nothing");
        Assert.Equal((soft + 25, shards + 10), (_flow.Soft, Shards()));
        Assert.Contains(_flow.Screens.Shown, static s => s.Id == ScreenId.LootBoxUnpacking);
        // Only the type has to change, since the badge may go on to count something else.
        Assert.True(SessionFixture.StepUntil(() => Badge(view).Type != "Rewards"), "the collected step still badges the tab");
    });

    /// <summary>
    /// Read from the session's player and not from the screen, so it confirms a grant independently
    /// of the view.
    /// </summary>
    private int Shards() => _flow.Model.Player!.Inventory.GetCardsAmount(Veltrix.Domain.Model.StackableItems.StackableItemId.ValueOf("shard"));

    // The quests tab's badge: its count and what it counts.
    private static (int Count, string? Type) Badge(BattleSeasonView view)
    {
        var model = view.SceneObject.GetComponent<ViewModel>()!;
        return (model.GetInteger(BattleSeasonQuestsNotificationsPresenter.CountId, required: true)!.Value,
            model.GetString(BattleSeasonQuestsNotificationsPresenter.TypeId, required: true)!.Value);
    }

    // Rows as the run's report tells them: things by their ids.
    private static string[] Rows(Vantor.UI.WidgetList? list) => [.. list!.Shown.Select(static v => v.SceneObject.GetComponent<ListRow>()!.Told.Trim())];

    /// <summary>
    /// Invokes the button on the row's "plate" child directly. The index counts shown rows, as Rows
    /// does, so a position found there fits here as long as no frame has run in between.
    /// </summary>
    private static void Click(Vantor.UI.WidgetList? list, int row) =>
        list!.Shown.ElementAt(row).SceneObject.Transform.Find("plate")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>The season screen from its template on its quests tab, in a kernel of the fixture's session, models and flows.</summary>
    private BattleSeasonView SeasonScreen(QuestsModel quests, BattleSeasonModel season)
    {
        // Kept before everything else made here, so the kernel is disposed after the screen, the
        // template and the models built below.
        var kernel = Keep(new Kernel());
        // One wallet serves both the services and the attributes sync, so they report the same
        // balances.
        var wallet = Keep(new WalletModel(_flow.Model));
        var ads = Keep(new AdsPlacementsModel(_flow.Model, _flow.Time));
        SessionFixture.Run(kernel.Push(new Services(_flow, quests, season, wallet, ads), CancellationToken.None));
        SessionFixture.Run(kernel.Push(new LeaderboardScreensEndToEndTests.ShippedTexts(), CancellationToken.None));
        SessionFixture.Run(kernel.Push(new PlayerAttributesSyncService(_flow.Model, wallet), CancellationToken.None));
        SessionFixture.Run(kernel.Push(new Vantor.Analytics.AnalyticsFunnelService(new TestSupport.RecordingAnalytics()), CancellationToken.None));
        // Registration has to come before Instantiate. Its undo is kept at once, so it runs after
        // both destroy actions kept below.
        SeasonViews.RegisterTemplates();
        Keep(new Model.Unsubscribing(SeasonViews.UnregisterTemplates));
        var template = Templates.Instantiate(SeasonViews.SeasonAddress);
        template.SetActive(false);
        Keep(new Model.Unsubscribing(() => PlayhostObject.Destroy(template)));
        // The screen under test is a copy of the template's screen component; the template
        // instance itself stays inactive and is destroyed separately.
        var screen = PlayhostObject.Instantiate(template.GetComponent<Vantor.Screens.AbstractScreen>()!);
        Keep(new Model.Unsubscribing(() => PlayhostObject.Destroy(screen.SceneObject)));
        // The screen data names the quests tab, which is why the test finds "Quests" selected
        // without a click.
        SessionFixture.Run(screen.Attach(new Vantor.Model.ScreenData.BattleSeasonScreenData(Vantor.Model.ScreenData.BattleSeasonScreenData.QuestsTab), kernel,
            CancellationToken.None));
        // A few frames run before the view is handed over. Anything that needs longer is waited
        // for by the test.
        SessionFixture.Step(3);
        return screen.SceneObject.GetComponent<BattleSeasonView>()!;
    }

    /// <summary>What the season screen finds in its kernel: the fixture's session, models, flows, screens and popups.</summary>
    private sealed class Services(RewardFlowFixture flow, IQuestsModel quests, IBattleSeasonModel season, IWalletModel wallet, AdsPlacementsModel ads)
        : Storey, ITimeService, IScreenService, IScenarioService, IPopupService, IPropertyOwner<IBattleSeasonModel>, IPropertyOwner<IQuestsModel>,
        IPropertyOwner<MetaBusynessModel>, IPropertyOwner<IPlayerModel>, IPropertyOwner<AdsPlacementsModel>, IPropertyOwner<IWalletModel>
    {
        public DateTimeOffset CurrentTime => flow.Time.CurrentTime;

        public DateTime CurrentUtcTime => flow.Time.CurrentUtcTime;

        /// <summary>
        /// Fixed, as the season screen is the only one opened in this kernel. The fixture's Screens
        /// still receives requests to show others.
        /// </summary>
        public ScreenId ActualScreen => ScreenId.BattleSeason;

        public IScreen? CurrentScreen => null;

        public Priority HighestPriority => flow.Popups.HighestPriority;

        public PopupId ActualPopup => flow.Popups.ActualPopup;

        /// <summary>
        /// Explicit, like the other owners below: each IPropertyOwner&lt;T&gt; declares a Property
        /// of a different type, and one class cannot expose them all publicly under one name.
        /// </summary>
        IBattleSeasonModel IPropertyOwner<IBattleSeasonModel>.Property => season;

        IQuestsModel IPropertyOwner<IQuestsModel>.Property => quests;

        MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => flow.Busy;

        IPlayerModel IPropertyOwner<IPlayerModel>.Property => flow.Model;

        AdsPlacementsModel IPropertyOwner<AdsPlacementsModel>.Property => ads;

        IWalletModel IPropertyOwner<IWalletModel>.Property => wallet;

        public Task Validate() => Task.CompletedTask;

        /// <summary>
        /// Goes to the same Screens object the collect handlers hold, so requests from the screen
        /// and from the handlers meet in one place.
        /// </summary>
        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) =>
            flow.Screens.ShowScreen(id, styleId, screenData, token, saveInHistory);

        /// <summary>
        /// Completes at once, so a caller does not hang waiting for a screen that nobody closes
        /// here.
        /// </summary>
        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        /// <summary>
        /// Carries the screen's taps to the handlers the test added to the fixture's scenarios. The
        /// cast calls the method through its interface.
        /// </summary>
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario =>
            ((IScenarioService)flow.Scenarios).RunScenario(scenario, token);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => flow.Scenarios.ContainsHandler(scenario);

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup => flow.Popups.ShowPopup(popup, priority, token);

        /// <summary>
        /// Unlike the typed overload above, a popup asked for by id is not forwarded and counts as
        /// shown immediately.
        /// </summary>
        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => Task.CompletedTask;

        public void ClearAllPopups()
        {
        }

        /// <summary>
        /// No history is kept here, so saving, restoring and clearing it have no effect.
        /// </summary>
        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }
    }

    /// <summary>
    /// Looks at the first step only. A null state reads as empty text, which matches none of the
    /// expected states, so a wait simply continues.
    /// </summary>
    private static string StepState(IMutableCollection steps) =>
        steps.GetItem(0).GetString(QuestProgressionPresenter.StateId, required: true)!.Value ?? string.Empty;

    /// <summary>
    /// The smallest two-player result. The winner flags, the lives and the winning team all follow
    /// from won and must agree: a lost battle gives the player 0 lives and names team 1, the bot's.
    /// </summary>
    private static SatchelGameStatistics Battle(string playerId, bool won) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { Id = 1, PlayerId = playerId, PlayerName = "Me", IsWinner = won, Lives = won ? 1 : 0 },
            new SatchelPlayerStatistics { Id = 2, PlayerId = "bot", PlayerName = "Bot", IsWinner = !won, Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = won ? 0 : 1,
    };
}

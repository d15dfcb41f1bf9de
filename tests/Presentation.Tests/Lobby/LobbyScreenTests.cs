/*
 * Attaches the lobby screen to a kernel of recording services and checks what it writes to its
 * view, which scenarios it runs and in what order, and how its start-battle button behaves. Attach
 * builds the models from the current player, pushes the storeys, makes the view and hands back the
 * unfinished attach task for the test to await. Whatever a test wants the lobby to find, such as
 * another player, a season or squads, must therefore be set up before Attach. Some tests skip the
 * screen and put StartBattlePresenter alone on a small view. Scenarios, screens and scene switches
 * are read afterwards from the recorders.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using TestSupport;
using Vantor.Context.Model.Scenario;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Screens.Content;
using Vantor.Screens.Satchel;
using Vantor.Services;
using static Presentation.Tests.Leaderboards.LeaderboardFixture;
using static Presentation.Tests.Views;

namespace Presentation.Tests.Lobby;

/// <summary>The lobby screen attached headless on a kernel of recording services, and its start-battle button.</summary>
public sealed class LobbyScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // The mode pick is kept in the player's preferences, which are saved to the host's data folder.
    private readonly TempFolder _data = new();

    private readonly RecordingScenarios _scenarios = new();
    private readonly RecordingScreens _screens = new();
    private readonly RecordingScenes _scenes = new();
    private readonly Kernel _kernel = new();
    /// <summary>
    /// Not readonly, because a test may put another player here; that works only before Attach,
    /// which builds the models from it.
    /// </summary>
    private StubPlayerModel _player = PlayerPanelTests.Player(120, 120);
    /// <summary>
    /// Models made for the test, in order of creation; Dispose goes through them from the end.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    private readonly Onboarding _onboarding = new();

    public LobbyScreenTests() => Application.PersistentDataPath = _data.Path;

    /// <summary>
    /// The kernel goes first, so nothing attached to it outlives the models it uses. The models
    /// follow, last made first, because a later one may lean on an earlier one; the host and its
    /// data folder come last.
    /// </summary>
    public void Dispose()
    {
        _kernel.Dispose();
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }

        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Registers the object for disposal and returns it, so it can be created right where it is
    /// passed on.
    /// </summary>
    private T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    /// <summary>
    /// Without arguments the lobby gets the real progression of the current player. The attach task
    /// is returned and not awaited, so each test decides when to wait for it.
    /// </summary>
    private (SatchelLobbyScreen Screen, ViewModel View, Task Attached) Attach(IProgressionModel? progression = null, CancellationToken token = default)
    {
        // A progression passed in by a test is not taken over for disposal; only the ones made
        // here are.
        var models = new Models(_player, progression ?? Own(new ProgressionModel(_player)), Own(new TavernModel(_player)),
            new Leaderboards.FakeLeaderboards(new FixedTime(During)));
        _ = _kernel.Push(new Services(_scenarios, _screens, _scenes, new FixedTime(During), _onboarding, models), CancellationToken.None);
        _ = _kernel.Push(new PlayerAttributesSyncService(_player, new WalletModel(_player)), CancellationToken.None);
        // The lobby's rename opens the popup the meta module registered.
        var meta = new Vantor.MetaServiceSet();
        meta.Popups.Add<Vantor.Popups.RenamePopupMaker>(static (player, onboarding) => new Vantor.Popups.RenamePopup(player, onboarding));
        _ = _kernel.Push(meta, CancellationToken.None);
        // Built from the property and collection lists the lobby view itself declares, so the keys
        // tests read are the ones the view has.
        var view = Model(SatchelLobbyView.Properties, SatchelLobbyView.Collections);
        // A marker that shows whether attaching wrote the tavern id: one test expects it gone,
        // another expects it kept.
        view.Write("screen/tavern-id", "before");
        var screen = view.SceneObject.AddComponent<SatchelLobbyScreen>();
        // The screen is added as a bare component, so its view model has to be given by hand
        // before Attach.
        screen.viewModel = view;
        var attached = screen.Attach(null, _kernel, token);
        return (screen, view, attached);
    }

    [Fact]
    public async Task Attaching_shows_the_player_and_runs_the_new_tavern_reward_then_the_lobby_popups_and_the_buttons_lead_on()
    {
        var (_, view, attached) = Attach();
        await attached;

        Assert.Equal(("Ada", 120, "Single", "Available"), (view.Text("player/nickname"), view.Int("rating/amount"), view.Text("start-battle/state"),
            view.Text("start-battle/battle-mode-status")));
        Assert.NotEqual("before", view.Text("screen/tavern-id"));
        // The order matters as well as the content. The player with 120 gets two new-tavern
        // scenarios ahead of the three lobby popups; the player with 0 in the next test gets only
        // those three.
        Assert.Equal([typeof(ShowNewTavernScenario), typeof(ShowNewTavernScenario), typeof(ShowRateUsScenario), typeof(CollectExpiredLeaderboardsRewardsScenario), typeof(GetMissedQuestProgressionRewardScenario)],
            _scenarios.Runs.Select(static r => r.GetType()));

        view.Fire("screen/show-equipments");
        view.Fire("screen/show-characters");
        view.Fire("screen/show-trophy-road");
        view.Fire("screen/show-setting");
        // Four buttons were fired but three screens are expected, since the settings button runs a
        // scenario instead. The trophy road carries no equipment data, so the cast gives null for
        // its tab.
        Assert.Equal([(ScreenId.SatchelCollection, (int?)SatchelEquipmentScreen.Tabs.Equipment), (ScreenId.SatchelCollection,
                (int?)SatchelEquipmentScreen.Tabs.Character), (ScreenId.TrophyRoad, null)],
            _screens.Shown.Select(static s => (s.Id, (s.Data as SatchelEquipmentScreenData?)?.Tab)));
        Assert.All(_screens.Shown, static s => Assert.True(s.SaveInHistory));
        // The settings scenario is the last run, added after those from attaching.
        Assert.IsType<ShowSettingsPopupScenario>(_scenarios.Runs[^1]);
    }

    [Fact]
    public async Task A_new_player_on_the_first_level_gets_no_reward_screen_for_what_they_start_with()
    {
        // Replaced before Attach, so that all models are made for a player with nothing reached.
        _player = PlayerPanelTests.Player(0, 0);
        var (_, _, attached) = Attach();
        await attached;

        Assert.Equal([typeof(ShowRateUsScenario), typeof(CollectExpiredLeaderboardsRewardsScenario), typeof(GetMissedQuestProgressionRewardScenario)], _scenarios.Runs.Select(static r => r.GetType()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_season_that_ended_with_rewards_waiting_is_collected_after_the_other_lobby_popups(bool ended)
    {
        _player = PlayerPanelTests.Player(0, 0);
        // Pushed before Attach, so the season is there when the lobby puts its popups together. It
        // is present in both cases, and only the flag for waiting rewards differs; a season alone
        // adds nothing.
        _ = _kernel.Push(new SeasonStorey(new Seasons.FakeSeasonModel { HasPreviousSeasonRewards = ended }), CancellationToken.None);
        var (_, _, attached) = Attach();
        await attached;

        Type[] queue = [typeof(ShowRateUsScenario), typeof(CollectExpiredLeaderboardsRewardsScenario), typeof(GetMissedQuestProgressionRewardScenario)];
        // The season's scenario is appended, so it has to come after the three others and not
        // merely be among them.
        Assert.Equal(ended ? [.. queue, typeof(CollectExpiredBattleSeasonRewardsScenario)] : queue, _scenarios.Runs.Select(static r => r.GetType()));
    }

    private sealed class SeasonStorey(Vantor.Context.Model.IBattleSeasonModel season) : Storey, IPropertyOwner<Vantor.Context.Model.IBattleSeasonModel>
    {
        public Vantor.Context.Model.IBattleSeasonModel Property => season;
    }

    [Fact]
    public async Task A_level_without_an_entry_leaves_the_tavern_id_as_it_was()
    {
        // The level table is empty, so looking up the player's level finds nothing; the attach
        // must still complete and leave the marker in place.
        var (_, view, attached) = Attach(new WithoutLevels(Own(new ProgressionModel(_player))));
        await attached;

        Assert.Equal("before", view.Text("screen/tavern-id"));
    }

    [Fact]
    public async Task A_cancelled_attach_counts_nothing_and_runs_no_scenario()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        var (_, _, attached) = Attach(token: cancelled.Token);
        // Awaiting must not throw: a token cancelled beforehand ends the attach quietly, with no
        // scenario run.
        await attached;

        Assert.Empty(_scenarios.Runs);
    }

    [Fact]
    public async Task While_a_tutorial_step_holds_the_interface_the_lobby_popups_wait()
    {
        // Set before Attach. The two new-tavern scenarios still run under the block; only the
        // three popups after them are missing.
        _onboarding.IsUiBlocked = true;
        var (_, _, attached) = Attach();
        await attached;

        Assert.Equal([typeof(ShowNewTavernScenario), typeof(ShowNewTavernScenario)], _scenarios.Runs.Select(static r => r.GetType()));
    }

    [Fact]
    public async Task Every_tap_on_start_battle_switches_to_matchmaking_and_a_view_without_the_state_keys_still_works()
    {
        // Has nothing but the tap event, so the presenter must cope with a view that lacks the
        // state and refusal keys.
        var view = Model([E("screen/start-battle")]);
        var waits = 0;
        using var model = new StartBattleModel(_scenarios);
        // Stands in for the wait before the switch: it finishes at once and counts its calls, so
        // two taps must give two waits and two switches, with no tap swallowed.
        using var presenter = new StartBattlePresenter(model, _scenes, view, () =>
        {
            waits++;
            return Task.CompletedTask;
        });

        view.Fire("screen/start-battle");
        view.Fire("screen/start-battle");
        // Gives continuations queued by the taps a turn before the recorder is read.
        await Task.Yield();

        Assert.Equal(2, waits);
        Assert.Equal([SceneId.Matchmaking, SceneId.Matchmaking], _scenes.Switches);
    }

    [Theory]
    // The squad's status for the selected mode; whether the tap reaches matchmaking; the refusal it fires.
    [InlineData(SquadBattleModeStatus.Available, true, null)]
    [InlineData(SquadBattleModeStatus.TooManyMembers, false, "start-battle/on-squad-too-big")]
    [InlineData(SquadBattleModeStatus.EventLocked, false, "start-battle/on-squad-mode-level-locked")]
    public async Task A_squad_the_selected_mode_cannot_take_is_refused_and_never_reaches_matchmaking(SquadBattleModeStatus status, bool starts,
        string? refusal)
    {
        string[] refusals = ["start-battle/on-squad-too-big", "start-battle/on-squad-mode-level-locked"];
        var view = Model([E("screen/start-battle"), S("start-battle/battle-mode-status"), .. refusals.Select(static r => E(r))]);
        // Counting starts here, before the tap; each entry is a function that returns the count so
        // far.
        var fired = refusals.ToDictionary(static r => r, r => view.Count(r));
        // The status is in place before the presenter exists, so the view must show it from
        // construction, ahead of any tap.
        using var model = new StartBattleModel(_scenarios) { BattleModeStatus = status };
        using var presenter = new StartBattlePresenter(model, _scenes, view);

        Assert.Equal(status.ToString(), view.Text("start-battle/battle-mode-status"));
        view.Fire("screen/start-battle");
        await Task.Yield();

        Assert.Equal(starts ? [SceneId.Matchmaking] : [], _scenes.Switches);
        // Exactly the expected refusal fires, once, and the other stays silent. For an available
        // mode the refusal is null and matches neither, so both must stay at 0.
        Assert.All(refusals, r => Assert.Equal(r == refusal ? 1 : 0, fired[r]()));
    }

    [Fact]
    public async Task The_lobby_button_follows_the_squad_so_two_players_in_a_mode_for_one_are_refused_on_the_lobby()
    {
        var squads = new Social.FakeSquads();
        var events = new Social.FakeGameEvents { GameEventId = "everyday", TeamSize = 1 };
        // Pushed before Attach, so the lobby finds the squads when it attaches.
        _ = _kernel.Push(new Social.SquadStorey(squads, new Social.FakeProfiles(), events), CancellationToken.None);
        var (_, view, attached) = Attach();
        await attached;
        Assert.Equal(("Single", "Available"), (view.Text("start-battle/state"), view.Text("start-battle/battle-mode-status")));

        // The squad appears after the lobby is attached, so the button must follow the change. The
        // player and bob are two, the mode seats one, and the status becomes TooManyMembers.
        squads.Install(new Social.FakeSquad(Me.Value, "bob"));
        var refused = view.Count("start-battle/on-squad-too-big");
        view.Fire("screen/start-battle");
        await Task.Yield();

        Assert.Equal(("Idle", "TooManyMembers"), (view.Text("start-battle/state"), view.Text("start-battle/battle-mode-status")));
        Assert.Equal(1, refused());
        // A refused tap leaves no trace in the scenes, not even a switch begun and dropped.
        Assert.Empty(_scenes.Switches);

        // A mode that seats both: the same tap is no longer refused (the switch itself waits for the lobby's frames).
        events.TeamSize = 2;
        // The team size was raised first, so it is already 2 when the mode changes.
        events.GameEventId = "squads";
        view.Fire("screen/start-battle");
        await Task.Yield();
        Assert.Equal("Available", view.Text("start-battle/battle-mode-status"));
        // The counter runs on from the first tap; still 1 means that the second tap was not
        // refused.
        Assert.Equal(1, refused());
    }

    private sealed class RecordingScenes : ISceneService
    {
        public List<SceneId> Switches { get; } = [];

        /// <summary>
        /// The last scene switched to, whether through the task or the synchronous call, or Unknown
        /// before the first switch.
        /// </summary>
        public SceneId ActualScene => Switches.Count > 0 ? Switches[^1] : SceneId.Unknown;

        public Task SwitchScene(SceneId id, CancellationToken token)
        {
            Switches.Add(id);
            return Task.CompletedTask;
        }

        public void SwitchSceneSync(SceneId id) => Switches.Add(id);
    }

    private sealed class Onboarding : IOnboardingUiBlock
    {
        public bool IsUiBlocked { get; set; }
    }

    /// <summary>
    /// Bundles the models so that the services below take them as one argument.
    /// </summary>
    private sealed record Models(IPlayerModel Player, IProgressionModel Progression, TavernModel Taverns, ILeaderboardsModel Leaderboards);

    /// <summary>
    /// One storey for all the services and models the lobby asks for. State is read through to the
    /// wrapped objects on each access, so a test that changes one after Attach is seen by the
    /// lobby.
    /// </summary>
    private sealed class Services(IScenarioService scenarios, IScreenService screens, ISceneService scenes, ITimeService time, IOnboardingUiBlock onboarding,
        Models models)
        : Storey, IScenarioService, IScreenService, ISceneService, ITimeService, IOnboardingUiBlock, IPopupService, IPropertyOwner<IPlayerModel>,
            IPropertyOwner<IProgressionModel>, IPropertyOwner<TavernModel>, IPropertyOwner<ILeaderboardsModel>, IPropertyOwner<LobbyAnimationsModel>
    {
        private readonly LobbyAnimationsModel _animations = new();
        private readonly Popups.RecordingPopups _popups = new();

        public bool IsUiBlocked => onboarding.IsUiBlocked;

        public DateTimeOffset CurrentTime => time.CurrentTime;

        public DateTime CurrentUtcTime => time.CurrentUtcTime;

        public ScreenId ActualScreen => screens.ActualScreen;

        public IScreen? CurrentScreen => screens.CurrentScreen;

        public SceneId ActualScene => scenes.ActualScene;

        /// <summary>
        /// Implemented explicitly, because the owner interfaces share the member name Property and
        /// differ only in type.
        /// </summary>
        IPlayerModel IPropertyOwner<IPlayerModel>.Property => models.Player;

        IProgressionModel IPropertyOwner<IProgressionModel>.Property => models.Progression;

        TavernModel IPropertyOwner<TavernModel>.Property => models.Taverns;

        ILeaderboardsModel IPropertyOwner<ILeaderboardsModel>.Property => models.Leaderboards;

        LobbyAnimationsModel IPropertyOwner<LobbyAnimationsModel>.Property => _animations;

        public Task Validate() => Task.CompletedTask;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) =>
            screens.ShowScreen(id, styleId, screenData, token, saveInHistory);

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario =>
            scenarios.RunScenario(scenario, token);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;

        public Task SwitchScene(SceneId id, CancellationToken token) => scenes.SwitchScene(id, token);

        public void SwitchSceneSync(SceneId id) => scenes.SwitchSceneSync(id);

        public Priority HighestPriority => _popups.HighestPriority;

        public PopupId ActualPopup => _popups.ActualPopup;

        public List<(IPopup Popup, Priority Priority)> Shown => _popups.Shown;

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup => _popups.ShowPopup(popup, priority, token);

        /// <summary>
        /// Only popups passed as objects are supported here; asking for one by id fails the test.
        /// </summary>
        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => throw new NotSupportedException();

        public void ClearAllPopups()
        {
        }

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

    /// <summary>The real levels with an empty table, as for a player whose level the catalog lacks.</summary>
    private sealed class WithoutLevels(ProgressionModel inner) : IProgressionModel
    {
        public int Rating => inner.Rating;

        public int MaxReachedRating => inner.MaxReachedRating;

        public LevelIndex MaxReachedLevel => inner.MaxReachedLevel;

        public LevelIndex Level => inner.Level;

        public LevelIndex FirstUncollectedLevel => inner.FirstUncollectedLevel;

        public int UncollectedLevelsCount => 0;

        /// <summary>
        /// Empty whatever the player's level, while Level itself still comes from the real model:
        /// together they make a level that has no entry.
        /// </summary>
        public IReadOnlyDictionary<LevelIndex, ProgressionItem> ProgressionItems { get; } = new Dictionary<LevelIndex, ProgressionItem>();

        public IReadOnlyDictionary<string, LevelIndex> TavernLevels => inner.TavernLevels;

        public void GetUncollectedLevels(List<LevelIndex> levels)
        {
        }

        public bool IsCollected(LevelIndex level) => true;

        /// <summary>
        /// Agrees with the empty table: nothing to collect, and the out value is Invalid.
        /// </summary>
        public bool CanBeAutoCollectedLevelReward(out LevelIndex level)
        {
            level = LevelIndex.Invalid;
            return false;
        }

        public ChestDefinition GetChestForProgression(ProgressionItem item) => inner.GetChestForProgression(item);

        public Task<ReceivedReward> CollectPlayerLevels(LevelIndex[] levels, CancellationToken token) => inner.CollectPlayerLevels(levels, token);

        public (int Rating, LevelIndex Level) GetAcquireRating(string itemId) => inner.GetAcquireRating(itemId);

        public (string Tavern, int Level) GetAcquireTavern(string itemId) => inner.GetAcquireTavern(itemId);

        public string GetCurrentTavern() => string.Empty;
    }
}

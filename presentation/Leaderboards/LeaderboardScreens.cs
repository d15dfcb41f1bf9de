/*
 * Opens two leaderboard screens, a list and a one-at-a-time details view, by wiring their view
 * models to presenters. On attach, each screen resolves its view model, binds the navigation
 * events, hands its presenters to its Lifetime and then starts the optional lobby timeline. The
 * details screen builds one selection model and shares it among its presenters, its history data
 * and its per-frame timer refresh. Its starting tab and leaderboard come from the ScreenData
 * property rather than the attach argument, so that property has to be set before attaching.
 */
using Deduz;
using Playhost;
using Playhost.Timeline;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Presentation;
using Vantor.Presentation.Leaderboards;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>The shared attach work of the leaderboard screens.</summary>
internal static class LeaderboardScreenParts
{
    /// <summary>
    /// An assigned view model wins over the ViewModel component on the screen's own scene object.
    /// With neither, attaching stops here with an exception that names the screen type.
    /// </summary>
    public static IViewModel ViewModelOf(AbstractScreen screen, ViewModelBase? authored) =>
        authored ?? (IViewModel?)screen.SceneObject.GetComponent<ViewModel>()
        ?? throw new InvalidOperationException(screen.GetType().Name + " has no view model");

    /// <summary>"screen/back" to the previous screen and, when asked, "screen/home" to the default one; both saved in history.</summary>
    public static void BindNavigation(AbstractScreen screen, IViewModel viewModel, bool home)
    {
        var screens = screen.Kernel.Locate<IScreenService>();
        screen.Lifetime.Retain((screens, viewModel).ShowScreenOnEvent(ScreenId.Previous, ScreenProperties.BackId, StyleId.Default, true));
        if (home)
        {
            screen.Lifetime.Retain((screens, viewModel).ShowScreenOnEvent(ScreenId.Default, ScreenProperties.HomeId, StyleId.Default, true));
        }
    }

    /// <summary>
    /// Does nothing without a timeline or when the kernel has no MetaSceneService, so a screen can
    /// attach without either.
    /// </summary>
    public static void PlayLobbyState(AbstractScreen screen, TimelineAsset? lobbyState)
    {
        if (lobbyState is not null && screen.Kernel.TryLocate<MetaSceneService>(out var scene))
        {
            scene.SceneDefinition.SetLobbyState(lobbyState);
        }
    }
}

/// <summary>The list of the visible leaderboards; a row opens its details.</summary>
public sealed class LeaderboardsScreen : AbstractScreen
{
    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        LeaderboardScreenParts.BindNavigation(this, model, home: true);
        Lifetime.Retain(new LeaderboardsFeedPresenter(model, Kernel.RequireProperty<ILeaderboardsModel>(), Kernel.Locate<ITimeService>(),
            Kernel.Locate<IScreenService>()));
        LeaderboardScreenParts.PlayLobbyState(this, lobbyState);
    }
}

/// <summary>
/// One leaderboard at a time, with its Overview, Leaderboard, Milestones and Tasks tabs, browsing the visible ones.
/// Its history entry reopens the same leaderboard on the same tab.
/// </summary>
public sealed class LeaderboardDetailsScreen : AbstractScreen
{
    /// <summary>
    /// The numbers travel in LeaderboardDetailsScreenData and the names in the selected-tab string,
    /// so renumbering or renaming a tab changes what those carry.
    /// </summary>
    public enum Tabs
    {
        None = 0,
        Overview = 1,
        Leaderboard = 2,
        Milestones = 3,
        Tasks = 4,
    }

    /// <summary>
    /// In seconds, measured on the time service's UTC clock rather than by counting frames.
    /// </summary>
    public const float TimerRefreshPeriod = 0.3f;

    public static readonly NameId SelectedTabId = NameId.Intern("screen/tab/selected-tab");

    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    private LeaderboardDetailsScreenData? _screenData;
    private ITimeService? _timeService;
    private IPlayerModel? _playerModel;
    private LeaderboardsSelectionModel? _selectionModel;
    /// <summary>
    /// Starting at MinValue makes the first Update with a selection pass the period check at once,
    /// so the timer does not wait for a full period.
    /// </summary>
    private DateTime _lastTimerUpdateTime = DateTime.MinValue;
    private IMutableProperty<string?>? _selectedTab;
    private IViewModel? _model;

    /// <summary>
    /// While a leaderboard is selected, the getter builds fresh data from it and the tab on screen:
    /// browsing to another one and opening Milestones yields that one's id with tab 3. Without a
    /// selection it returns what was last set. The setter accepts null but throws on any other
    /// screen data type.
    /// </summary>
    public override IScreenData? ScreenData
    {
        get => _selectionModel?.Current is { } current ? new LeaderboardDetailsScreenData(current.Id.Value, (int)GetTab()) : _screenData;
        set => _screenData = (LeaderboardDetailsScreenData?)value;
    }

    /// <summary>The tab on screen; an unreadable one is the Overview.</summary>
    public Tabs GetTab() => Enum.TryParse<Tabs>(_selectedTab?.Value, out var tab) ? tab : Tabs.Overview;

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = _model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        // A stored 3 opens Milestones, while 9 or missing data falls back to Overview. Zero is a
        // defined value, so it stays None.
        var tab = _screenData is { } data && Enum.IsDefined((Tabs)data.Tab) ? (Tabs)data.Tab : Tabs.Overview;
        _selectedTab = model.GetString(SelectedTabId, required: true)!;
        // Written as the member's name, which GetTab and OnTabChanged parse back into the enum.
        _selectedTab.Value = tab.ToString();

        var timeService = _timeService = Kernel.Locate<ITimeService>();
        var screens = Kernel.Locate<IScreenService>();
        var scenarios = Kernel.Locate<IScenarioService>();
        var leaderboards = Kernel.RequireProperty<ILeaderboardsModel>();
        var busy = Kernel.RequireProperty<MetaBusynessModel>();
        var player = _playerModel = Kernel.RequireProperty<IPlayerModel>();

        var selection = _selectionModel = new LeaderboardsSelectionModel(_screenData, leaderboards, timeService);
        // Retained before the empty check below, so the early return also leaves the selection
        // owned by the screen's Lifetime.
        Lifetime.Retain(selection);
        // Bound ahead of the empty check too, so the back and home events are connected even when
        // no presenter is created.
        LeaderboardScreenParts.BindNavigation(this, model, home: true);
        if (selection.Current is null)
        {
            // Nothing to browse: every presenter here needs a selected leaderboard.
            GoBack(screens).Forget(Trace.ForType<LeaderboardDetailsScreen>());
            return;
        }

        Lifetime.Retain(new MetaIsBusyPresenter(busy, model));
        Lifetime.Retain(new LeaderboardCommonInfoPresenter(model, selection, timeService));
        Lifetime.Retain(new LeaderboardsNavigationPresenter(model, selection));
        Lifetime.Retain(new LeaderboardOverviewTabPresenter(model, selection, timeService, player, scenarios));
        Lifetime.Retain(new LeaderboardProgressionDetailedPresenter(model, selection, scenarios, player));
        Lifetime.Retain(new LeaderboardMemberPresenter(model, selection, player, timeService, scenarios));
        Lifetime.Retain(new LeaderboardTargetsPresenter(model, selection));
        Lifetime.Retain(new LeaderboardVisualStylePresenter(model, selection));
        Lifetime.Retain(new LeaderboardTabNotificationsPresenter(model, selection, timeService));
        // The same presenter type runs twice, once for each of the two tabs passed to it.
        Lifetime.Retain(new LeaderboardProgressPresenter(model, selection, Tabs.Milestones));
        Lifetime.Retain(new LeaderboardProgressPresenter(model, selection, Tabs.Overview));
        Lifetime.Retain(new LeaderboardRefreshPresenter(model, leaderboards, selection, busy));
        // The opening tab was written before this subscription, and the player model that the
        // handler uses is already set.
        Lifetime.Retain(_selectedTab.Subscribe(OnTabChanged));
        LeaderboardScreenParts.PlayLobbyState(this, lobbyState);
    }

    protected override void Update()
    {
        // Frames before attaching, or with nothing selected, have no timer to refresh.
        if (_selectionModel?.Current is not { } current || _timeService is null || _model is null)
        {
            return;
        }

        var now = _timeService.CurrentUtcTime;
        // With a period of 0.3, a frame 0.2 seconds after the last refresh returns here, and one
        // at 0.35 goes on.
        if ((float)(now - _lastTimerUpdateTime).TotalSeconds < TimerRefreshPeriod)
        {
            return;
        }

        // Stores the current time instead of adding a period, so a long pause is followed by one
        // refresh, not a burst of them.
        _lastTimerUpdateTime = now;
        _model.RefreshLeaderboardTimer(current, _timeService);
    }

    // The screen service is still attaching this screen: the way back starts on the next frame.
    private static async Task GoBack(IScreenService screens)
    {
        await TQ.Common.Playhost.FrameSynchronizationContext.NextFrame();
        await screens.ShowScreen(ScreenId.Previous, StyleId.Default, null, CancellationToken.None, true);
    }

    // Every switch to the Tasks tab moves the onboarding on; its failure is the player model's to log.
    private void OnTabChanged(string? tab)
    {
        // A null or unknown tab name fails to parse and is ignored.
        if (Enum.TryParse<Tabs>(tab, out var parsed) && parsed == Tabs.Tasks && _playerModel is { } player)
        {
            player.ExecuteCommand(new Vantor.Meta.Model.Commands.GoToNextOnboardingStepCommand(), CancellationToken.None).Forget(Trace.ForType<LeaderboardDetailsScreen>());
        }
    }
}

/*
 * Runs the battle season screen and, beside it, the plain screen that follows a pass purchase.
 * OnAttached looks up the models and services, writes the opening tab and hands the view model to
 * a row of presenters, each retained in Lifetime. Update then polls the two countdowns through the
 * fields OnAttached filled, so it does nothing before attach. The selected tab is shared state:
 * the quests list and the quests badge both follow that one property, so it has to hold its first
 * value before they are connected.
 */
using Deduz;
using Playhost;
using Playhost.Timeline;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>
/// The running battle season: the rewards tab with the level feed, the bar, the next-level purchase and the pass card,
/// and the quests tab with the season quests and their track. It keeps the season's and the quests' timers current and
/// marks a new season as read once per attach.
/// </summary>
public sealed class BattleSeasonScreen : AbstractScreen
{
    /// <summary>
    /// The member names travel as text in the selected-tab property and are parsed back by the
    /// quests badge, while the numbers are what the screen data's Tab is cast to. Changing either
    /// one means changing the other side too.
    /// </summary>
    public enum Tabs
    {
        None = 0,
        Rewards = 1,
        Quests = 2,
    }

    /// <summary>
    /// In seconds on the time service's clock. The comparison is strict, so a gap of exactly this
    /// length refreshes.
    /// </summary>
    public const float TimerRefreshPeriod = 0.3f;

    public static readonly NameId SelectedTabId = NameId.Intern("battle-pass/tab/selected-tab");
    public static readonly NameId QuestsId = NameId.Intern("battle-pass/quests");
    public static readonly NameId InfoId = NameId.Intern("screen/info");
    public static readonly NameId TimerId = NameId.Intern("screen/timer");
    public static readonly NameId QuestsHasTimerId = NameId.Intern("battle-pass/quests/has-timer");
    public static readonly NameId QuestsTimerId = NameId.Intern("battle-pass/quests/timer");

    /// <summary>The season quests' track of point rewards, how far it is filled and its points.</summary>
    public static readonly NameId TrackId = NameId.Intern("battle-pass/quests/progression");
    public static readonly NameId TrackFillId = NameId.Intern("battle-pass/quests/progress");
    public static readonly NameId TrackPointsId = NameId.Intern("battle-pass/quests/points");

    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    private IMutableProperty<string?>? _selectedTab;
    private ITimeService? _timeService;
    private IBattleSeasonModel? _battleSeasonModel;
    private IQuestsModel? _questsModel;
    private BattleSeasonScreenData? _screenData;
    private QuestsListPresenter? _questsListPresenter;
    private IViewModel? _model;
    /// <summary>
    /// The minimum date lets the first UpdateTimers call after attach pass the period check at
    /// once.
    /// </summary>
    private DateTime _lastTimerUpdateTime = DateTime.MinValue;

    public override IScreenData? ScreenData
    {
        get => _screenData;
        // Takes null or a BattleSeasonScreenData; another type throws on the cast. OnAttached
        // reads this field and not its parameter, so the data must be set before attach to choose
        // the tab.
        set => _screenData = (BattleSeasonScreenData?)value;
    }

    /// <summary>The tab the screen opens on: the screen data's, else the rewards.</summary>
    public static Tabs TabOf(BattleSeasonScreenData? data) =>
        data is { } given && Enum.IsDefined((Tabs)given.Tab) ? (Tabs)given.Tab : Tabs.Rewards;

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = _model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        var season = _battleSeasonModel = Kernel.RequireProperty<IBattleSeasonModel>();
        var quests = _questsModel = Kernel.RequireProperty<IQuestsModel>();
        var busy = Kernel.RequireProperty<MetaBusynessModel>();
        var player = Kernel.RequireProperty<IPlayerModel>();
        var ads = Kernel.RequireProperty<AdsPlacementsModel>();
        var screens = Kernel.Locate<IScreenService>();
        var popups = Kernel.Locate<IPopupService>();
        var scenarios = Kernel.Locate<IScenarioService>();
        var sync = Kernel.Locate<PlayerAttributesSyncService>();
        var funnels = Kernel.Locate<AnalyticsFunnelService>();
        _timeService = Kernel.Locate<ITimeService>();
        var wallet = Kernel.RequireProperty<IWalletModel>();

        _selectedTab = model.GetString(SelectedTabId, required: true)!;
        // Written as the enum member's name: a Tab of 2 gives "Quests", while null data or an
        // undefined 7 gives "Rewards". It comes before the presenters because the quests badge
        // takes its starting tab from this property when it is built; a later write would reach it
        // as the player changing tabs.
        _selectedTab.Value = TabOf(_screenData).ToString();
        LeaderboardScreenParts.BindNavigation(this, model, home: true);
        // The style id is read at each press, so the popup follows the season active then and not
        // the one at attach.
        Lifetime.Retain(model.GetEvent(InfoId, required: true)!.Subscribe(() =>
            _ = popups.ShowPopup(new BattlePassRulesPopup(season.ActiveSeasonStyleId), Priority.Default, CancellationToken.None)));

        Lifetime.Retain(new MetaIsBusyPresenter(busy, model));
        Lifetime.Retain(new ResourcePanelPresenter(player, wallet, screens, model, animateCollectEveryUpdate: true, interactable: true));
        Lifetime.Retain(new BattleSeasonProgress(model, season, player, wallet));
        Lifetime.Retain(new BattlePassScreenWidgetPresenter(model, season, scenarios, funnels));
        Lifetime.Retain(new BattlePassFullContentWidgetPresenter(model, season, player));
        Lifetime.Retain(new BattleSeasonRewardsFeedPresenter(model, season, scenarios, player));
        Lifetime.Retain(new BattleSeasonNextLevelPresenter(model, season, scenarios, wallet));
        // Also kept in a field, because UpdateTimers passes the time on to it.
        var questsList = _questsListPresenter = new QuestsListPresenter(model.GetMutableCollection(QuestsId, required: true)!, quests, season,
            QuestGroupType.BattleSeason, scenarios, ads);
        Lifetime.Retain(questsList);
        Lifetime.Retain(new QuestProgressionPresenter(model.GetMutableCollection(TrackId, required: true)!, model.GetFloat(TrackFillId, required: true), quests,
            quests.GetGroupByType(QuestGroupType.BattleSeason), wallet, scenarios, popups, player.Player?.Catalog, model.GetInteger(TrackPointsId, required: true)));
        Lifetime.Retain(new BattleSeasonLevelSelectionPresenter(model, season));
        Lifetime.Retain(new BattleSeasonRewardsNotificationsPresenter(model, season));
        Lifetime.Retain(new BattleSeasonQuestsNotificationsPresenter(model, quests, sync));
        Lifetime.Retain(new BattlePassFullContentPresenter(model, season));
        LeaderboardScreenParts.PlayLobbyState(this, lobbyState);
        questsList.SubscribeTabChange(_selectedTab);

        // No season fails this pattern just as an already read one does, so neither sends a call.
        // The task is not awaited, and attaching goes on meanwhile.
        if (season.ActiveSeason is { IsNew: true })
        {
            season.MarkAsRead(CancellationToken.None).Forget(Trace.ForType<BattleSeasonScreen>());
        }

        // A season that ends while the screen is shown leaves nothing to show: back to the lobby.
        Lifetime.Retain(season as IReactive, () =>
        {
            if (!season.HasActiveSeason)
            {
                _ = screens.ShowScreen(ScreenId.Default, StyleId.Default, null, CancellationToken.None, true);
            }
        });
    }

    protected override void Update() => UpdateTimers();

    /// <summary>The season's and the season quests' timers, at most every <see cref="TimerRefreshPeriod"/>.</summary>
    public void UpdateTimers()
    {
        // These fields stay null until OnAttached has run; a call before that leaves the view
        // untouched.
        if (_timeService is null || _model is null || _battleSeasonModel is null || _questsModel is null)
        {
            return;
        }

        var now = _timeService.CurrentUtcTime;
        // With the last refresh at 10.0 s, a call at 10.2 s leaves here and one at 10.35 s goes
        // on.
        if ((float)(now - _lastTimerUpdateTime).TotalSeconds < TimerRefreshPeriod)
        {
            return;
        }

        // Moved only when a refresh goes through. Set before the check, it would make each gap one
        // frame long and the timers could stand still.
        _lastTimerUpdateTime = now;
        _model.Set(TimerId, Seconds(_battleSeasonModel.TimeToRefresh));
        var next = _questsModel.TimeToNextSeasonGeneration();
        // Written for both outcomes, so the view learns when no generation is due; the seconds
        // property then keeps its last value.
        _model.Set(QuestsHasTimerId, next.HasValue);
        if (next is not { } left)
        {
            return;
        }

        _model.Set(QuestsTimerId, Seconds(left));
        _questsListPresenter?.Update(_lastTimerUpdateTime);
    }

    /// <summary>Seconds as the timers show them: nothing below the smallest positive float.</summary>
    public static float Seconds(TimeSpan left)
    {
        var seconds = (float)left.TotalSeconds;
        // A single tick is 1e-7 s, far above float.Epsilon, so in practice just zero and negative
        // spans become 0: 90 s overdue gives 0, 1.5 s left stays 1.5.
        return seconds <= float.Epsilon ? 0f : seconds;
    }
}

/// <summary>The plain screen after the battle pass was bought.</summary>
public sealed class BattlePassPurchasedScreen : AbstractScreen
{
    public ViewModelBase? viewModel;

    /// <summary>
    /// Only navigation is bound here, with home false where the season screen passes true.
    /// </summary>
    protected override void OnAttached(IScreenData? screenData) =>
        LeaderboardScreenParts.BindNavigation(this, LeaderboardScreenParts.ViewModelOf(this, viewModel), home: false);
}

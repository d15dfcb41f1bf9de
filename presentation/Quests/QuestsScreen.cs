/*
 * Binds the quests screen to the models and keeps its timers running. OnAttached resolves the
 * services, looks up the view model's collections per group, then builds the presenters and hands
 * them to the screen's Lifetime. The three quest lists are also kept in fields, because
 * UpdateTimers passes them the current time along with writing the groups' own countdowns. The
 * selected tab lives in the view model: QuestTabsPresenter writes the opening one, and ScreenData
 * reads the current one back for the history entry.
 */
using Deduz;
using Playhost;
using Playhost.Timeline;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.Presentation.Shop;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>
/// The daily, weekly and event quest groups in three tabs, each with its list and its progression track, the groups'
/// refresh timers, the wallet and the ad chest. Its history entry reopens the tab that was left.
/// </summary>
public sealed class QuestsScreen : AbstractScreen
{
    /// <summary>
    /// In seconds, as it is compared with TotalSeconds.
    /// </summary>
    public const float TimerRefreshPeriod = 0.3f;

    public static readonly NameId EventIdId = NameId.Intern("screen/event-id");
    public static readonly NameId DailyTimerId = NameId.Intern("timer/daily-refresh-time");
    public static readonly NameId WeeklyTimerId = NameId.Intern("timer/weekly-refresh-time");
    public static readonly NameId EventTimerId = NameId.Intern("timer/event-ends-time");

    /// <summary>
    /// The order matters: OnAttached fills its arrays by this index and then takes positions 0, 1
    /// and 2 as the daily, weekly and event lists. The names are the last part of the view model
    /// keys, so "daily" gives "quests/daily", "progression/daily" and "progress/daily".
    /// </summary>
    private static readonly (QuestGroupType Type, string Name)[] Groups =
        [(QuestGroupType.Daily, "daily"), (QuestGroupType.Weekly, "weekly"), (QuestGroupType.Event, "event")];

    /// <summary>The quest groups by the name their lists' keys carry, daily, weekly then event.</summary>
    public static IEnumerable<string> GroupNames => Groups.Select(static g => g.Name);

    /// <summary>A group's list of quests.</summary>
    public static NameId QuestsKey(string group) => NameId.Intern("quests/" + group);

    /// <summary>A group's track of point rewards.</summary>
    public static NameId TrackKey(string group) => NameId.Intern("progression/" + group);

    /// <summary>The fill of a group's track.</summary>
    public static NameId FillKey(string group) => NameId.Intern("progress/" + group);

    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;
    public AnimationCurve? adBoxTransitionCurve;

    /// <summary>
    /// The data the screen was opened with; OnAttached takes the opening tab from it.
    /// </summary>
    private QuestsScreenData? _screenData;
    /// <summary>
    /// Null until OnAttached, which is how ScreenData tells whether there is a live tab to report.
    /// </summary>
    private IMutableProperty<string?>? _selectedTab;
    private IQuestsModel? _questsModel;
    private ITimeService? _timeService;
    private QuestsListPresenter? _dailyQuestsList;
    private QuestsListPresenter? _weeklyQuestsList;
    private QuestsListPresenter? _eventQuestsList;
    private IViewModel? _model;
    private DateTime _lastTimerUpdateTime = DateTime.MinValue;

    public override IScreenData? ScreenData
    {
        // Before attaching, the data that was set is returned as it is; afterwards a new object is
        // made at each read, carrying the tab open at that moment.
        get => _selectedTab is null ? _screenData : new QuestsScreenData(GetGroupType());
        set => _screenData = (QuestsScreenData?)value;
    }

    /// <summary>The selected tab as a group name in exact case; anything else is the daily group.</summary>
    public QuestGroupType GetGroupType() => ParseGroupType(_selectedTab?.Value);

    /// <summary>
    /// Enum.TryParse also accepts numeric text, so "1" could pass as a group without the IsNumber
    /// check; here it gives Daily, as do null and "daily" in lower case. A null tab fails the parse
    /// first, so IsNumber is not reached with null.
    /// </summary>
    public static QuestGroupType ParseGroupType(string? tab) =>
        Enum.TryParse<QuestGroupType>(tab, ignoreCase: false, out var type) && Enum.IsDefined(type) && !IsNumber(tab!) ? type : QuestGroupType.Daily;

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = _model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        _selectedTab = model.GetString(QuestTabsPresenter.SelectedTabId, required: true)!;
        var quests = _questsModel = Kernel.RequireProperty<IQuestsModel>();
        var player = Kernel.RequireProperty<IPlayerModel>();
        var busy = Kernel.RequireProperty<MetaBusynessModel>();
        var season = Kernel.RequireProperty<IBattleSeasonModel>();
        var ads = Kernel.RequireProperty<AdsPlacementsModel>();
        var screens = Kernel.Locate<IScreenService>();
        var wallet = Kernel.RequireProperty<IWalletModel>();
        var scenarios = Kernel.Locate<IScenarioService>();
        var popups = Kernel.Locate<IPopupService>();
        var sync = Kernel.Locate<PlayerAttributesSyncService>();
        _timeService = Kernel.Locate<ITimeService>();
        LeaderboardScreenParts.PlayLobbyState(this, lobbyState);

        var lists = new IMutableCollection[Groups.Length];
        var tracks = new IMutableCollection[Groups.Length];
        var fills = new IMutableProperty<float>[Groups.Length];
        var groups = new IQuestGroupData?[Groups.Length];
        // Collections, fills and group data are gathered for the three groups before the
        // presenters that use them are built.
        for (var i = 0; i < Groups.Length; i++)
        {
            lists[i] = model.GetMutableCollection(QuestsKey(Groups[i].Name), required: true)!;
            tracks[i] = model.GetMutableCollection(TrackKey(Groups[i].Name), required: true)!;
            fills[i] = model.GetFloat(FillKey(Groups[i].Name), required: true)!;
            groups[i] = quests.GetGroupByType(Groups[i].Type);
        }

        model.SetOptional(EventIdId, season.ActiveSeasonStyleId.AsString);
        LeaderboardScreenParts.BindNavigation(this, model, home: true);

        // Opened without data, the screen starts on the daily tab.
        var selected = _screenData?.GroupType ?? QuestGroupType.Daily;
        Lifetime.Retain(new MetaIsBusyPresenter(busy, model));
        Lifetime.Retain(new ResourcePanelPresenter(player, wallet, screens, model, animateCollectEveryUpdate: true, interactable: true));
        Lifetime.Retain(new QuestTabsPresenter(model, quests, selected));
        Lifetime.Retain(new QuestNotificationsPresenter(model, quests, sync));
        var presenters = new QuestsListPresenter[Groups.Length];
        for (var i = 0; i < Groups.Length; i++)
        {
            // Built in the order of Groups, which the assignment to the three list fields below
            // relies on.
            presenters[i] = new QuestsListPresenter(lists[i], quests, season, Groups[i].Type, scenarios, ads);
            Lifetime.Retain(presenters[i]);
        }

        (_dailyQuestsList, _weeklyQuestsList, _eventQuestsList) = (presenters[0], presenters[1], presenters[2]);
        Lifetime.Retain(new QuestProgressionPointsPresenter(model, player, wallet, quests));
        for (var i = 0; i < Groups.Length; i++)
        {
            // groups[i] is the group as it was when the screen attached, and may be null when the
            // model has no such group.
            Lifetime.Retain(new QuestProgressionPresenter(tracks[i], fills[i], quests, groups[i], wallet, scenarios, popups, player.Player?.Catalog));
        }

        Lifetime.Retain(new BattleSeasonProgress(model, season, player, wallet));
        Lifetime.Retain(new AdChestProgressPresenter(model, player));
        // A linear curve from 0 to 1 over one second stands in when no transition curve has been
        // assigned.
        Lifetime.Retain(new AdChestFloatingWidgetPresenter(model, player, wallet, adBoxTransitionCurve ?? AnimationCurve.Linear(0, 0, 1, 1), () =>
            _ = screens.ShowScreen(ScreenId.Shop, new ShopScreenData(Vantor.Meta.Model.ProductType.Chest), CancellationToken.None, true)));
        foreach (var list in presenters)
        {
            // A tab change reaches the three lists, not just the one being opened, so the new
            // marks are recomputed on the tab being left as well.
            list.SubscribeTabChange(_selectedTab);
        }
    }

    protected override void Update() => UpdateTimers();

    /// <summary>The three groups' refresh timers and the ad quests' timers, at most every <see cref="TimerRefreshPeriod"/>.</summary>
    public void UpdateTimers()
    {
        // These fields are set in OnAttached; an update that comes earlier does nothing.
        if (_timeService is null || _questsModel is null || _model is null)
        {
            return;
        }

        var now = _timeService.CurrentUtcTime;
        // The last time starts at DateTime.MinValue, so the first call passes. After an update at
        // 10.0 seconds, a call at 10.2 returns here and one at 10.4 goes through.
        if ((float)(now - _lastTimerUpdateTime).TotalSeconds < TimerRefreshPeriod)
        {
            return;
        }

        _lastTimerUpdateTime = now;
        _model.Set(DailyTimerId, BattleSeasonScreen.Seconds(_questsModel.TimeToRefreshGroup(QuestGroupType.Daily)))
            .Set(WeeklyTimerId, BattleSeasonScreen.Seconds(_questsModel.TimeToRefreshGroup(QuestGroupType.Weekly)))
            .Set(EventTimerId, BattleSeasonScreen.Seconds(_questsModel.TimeToRefreshGroup(QuestGroupType.Event)));
        // The lists get the same time as the throttle, so the ad countdowns on the three tabs are
        // worked out from one moment.
        _dailyQuestsList?.Update(_lastTimerUpdateTime);
        _weeklyQuestsList?.Update(_lastTimerUpdateTime);
        _eventQuestsList?.Update(_lastTimerUpdateTime);
    }

    /// <summary>
    /// The first character is enough to tell, since an enum member's name cannot begin with a digit
    /// or a minus sign.
    /// </summary>
    private static bool IsNumber(string text) => text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-');
}

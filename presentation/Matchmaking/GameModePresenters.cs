/*
 * Presents the player's game events: a list to choose from, its entries, a ticking timer, a lobby
 * widget and the click that opens the mode screen. The list presenter makes one view item per
 * catalog blueprint and hands each item to two entry presenters, which its Lifetime retains. A
 * choice travels from a view property through Choose and Pick to the squad or to
 * IGameEventsModel.GameEventId, the property the timer and widget presenters read back.
 * Constructors subscribe and do the first fill, so a presenter is live once built, and the values
 * they write must exist before the view's update signals use them.
 */
using Playhost;
using QorPlay.Catalog;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.Squad;
using Vantor.Popups;
using Vantor.Presentation.Squad;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>What a game mode entry shows of its event.</summary>
public enum GameModeItemState
{
    /// <summary>
    /// The names of these members reach the view as text, since UpdateState writes
    /// state.ToString(), so renaming one changes what the view receives. GetEventState does not
    /// return None.
    /// </summary>
    None = 0,
    Active = 1,
    ComingSoon = 2,
    /// <summary>
    /// Given only to an event with an end date that is neither active nor coming soon; it is the
    /// one state that turns ShowId off.
    /// </summary>
    Hidden = 3,
    Locked = 4,
    New = 5,
}

/// <summary>
/// The game mode list: one entry per game event of the catalog; a chosen entry becomes the next battle's event, or
/// the squad's when the player is in one.
/// </summary>
public sealed class GameModeCollectionPresenter : Presenter
{
    public const int MaxGameModes = 4;

    public static readonly NameId ItemsId = NameId.Intern("modes/items");
    public static readonly NameId CurrentModeId = NameId.Intern("modes/current-mode");
    public static readonly NameId InfoClickId = NameId.Intern("modes/info-click");
    public static readonly NameId InfoEventId = NameId.Intern("modes/info-event");
    public static readonly NameId PlayerLevelId = NameId.Intern("player/level");

    private readonly IPlayerModel _playerModel;
    private readonly IMetaModels _metaModels;
    private readonly IGameEventsModel _gameEventsModel;
    private readonly IScreenService _screenService;
    private readonly IPopupService _popupService;
    private readonly ISquadService _squadService;
    private readonly IPublicProfileService _publicProfileService;
    private readonly ITimeService _timeService;
    private readonly NotificationService _notificationService;
    private readonly IViewModel _viewModel;
    /// <summary>
    /// The info click carries no argument, so the event it is about has to be in this property
    /// before InfoClickId fires.
    /// </summary>
    private readonly IMutableProperty<string?> _infoEvent;

    public GameModeCollectionPresenter(IPlayerModel playerModel, IMetaModels metaModels, IGameEventsModel gameEventsModel, IScreenService screenService,
        IPopupService popupService, ISquadService squadService, IPublicProfileService publicProfileService, ITimeService timeService,
        NotificationService notificationService, IViewModel viewModel)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _metaModels = metaModels ?? throw new ArgumentNullException(nameof(metaModels));
        _gameEventsModel = gameEventsModel ?? throw new ArgumentNullException(nameof(gameEventsModel));
        _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
        _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _notificationService = notificationService ?? throw new ArgumentNullException(nameof(notificationService));
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _infoEvent = viewModel.GetString(InfoEventId, required: true)!;
        Lifetime.Retain(viewModel.GetString(CurrentModeId, required: true)!, OnModeChosen);
        viewModel.Subscribe(InfoClickId, ShowInfo, Lifetime);
        Fill();
    }

    // The catalog of the player now: a reload may bring a new one.
    private Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog Catalog() =>
        _playerModel.Player?.Catalog ?? throw new InvalidOperationException("The game mode list needs a player");

    /// <summary>
    /// Rebuilds the list from the catalog: item i belongs to blueprint i, and each item's
    /// presenters write their values during this call.
    /// </summary>
    private void Fill()
    {
        _viewModel.Set(PlayerLevelId, _metaModels.Progression.Level.Value);
        var items = _viewModel.GetMutableCollection(ItemsId, required: true)!;
        var catalog = Catalog();
        // The catalog is used through its game event provider interface, so the blueprints and
        // definitions below are those of game events.
        IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition> events = catalog;
        var blueprints = events.GetBlueprints();
        // Clearing first keeps the item count equal to the blueprint count, which GetItem(i) in
        // the loop relies on.
        items.Clear();
        items.Insert(0, blueprints.Count);
        // One model serves every entry's squad presenter, so it is retained here by the list and
        // not by a single entry.
        var battleModes = new SquadBattleModeModel(_playerModel, _gameEventsModel, _squadService, _publicProfileService);
        Lifetime.Retain(battleModes);
        for (var i = 0; i < blueprints.Count; i++)
        {
            var blueprint = blueprints[i];
            var definition = events.GetDefinition(blueprint);
            var entry = items.GetItem(i);
            // Two presenters share the same item view model: this one takes the squad side, the
            // next one the mode, state and timer.
            Lifetime.Retain(new SquadGameEventItemPresenter(definition.Id, battleModes, _squadService, entry));
            Lifetime.Retain(new GameModeItemPresenter(_metaModels, _playerModel, _timeService, _notificationService, _gameEventsModel, definition, blueprint,
                entry));
        }

        // Comes after the loop so that the announced items already hold what their presenters
        // wrote.
        items.Notify();
    }

    // Fired by the view with the chosen event id.
    private void OnModeChosen(string? eventId)
    {
        // A cleared property arrives here as null or empty and is no choice, so nothing is
        // consumed and no screen changes.
        if (string.IsNullOrEmpty(eventId))
        {
            return;
        }

        Choose(eventId).Forget(Trace);
    }

    /// <summary>
    /// Clears the news of the event itself and then of its current battle mode, which are consumed
    /// under separate keys. Both go before the squad is asked, so they are consumed whatever Pick
    /// answers.
    /// </summary>
    private Task Choose(string eventId)
    {
        _notificationService.Consume(eventId);
        _notificationService.Consume(eventId, _gameEventsModel.GetBattleMode(eventId).ToString());
        return Pick(eventId, _squadService, _gameEventsModel, _screenService);
    }

    /// <summary>
    /// The event for the next battle: the player's own without a squad, else the squad's once it accepts; then the
    /// lobby. A refused squad selection stays on the screen and answers false.
    /// </summary>
    public static async Task<bool> Pick(string eventId, ISquadService squadService, IGameEventsModel gameEventsModel, IScreenService screenService)
    {
        // The method is async, so a null argument surfaces through the returned task and not at
        // the call. The event id is not checked here; OnModeChosen has already dropped null and
        // empty ones.
        ArgumentNullException.ThrowIfNull(squadService);
        ArgumentNullException.ThrowIfNull(gameEventsModel);
        ArgumentNullException.ThrowIfNull(screenService);
        // The squad is read once, so the check and the selection concern the same object. In a
        // squad the player's own GameEventId is left untouched.
        if (squadService.Squad is { } squad)
        {
            if (!await squad.SelectGameEventId(eventId, CancellationToken.None))
            {
                return false;
            }
        }
        else
        {
            gameEventsModel.GameEventId = eventId;
        }

        // Reached only after the own event was set or the squad accepted; true is returned once
        // the screen call has completed.
        await screenService.ShowScreen(ScreenId.Default, StyleId.Default, null, CancellationToken.None, true);
        return true;
    }

    /// <summary>
    /// An event that picks its mode at random gets the popup built from its definition and catalog;
    /// any other gets the rules of its current battle mode. That second popup is built without an
    /// event id, so it leaves the view's event key alone.
    /// </summary>
    private void ShowInfo()
    {
        var eventId = _infoEvent.Value ?? string.Empty;
        var catalog = Catalog();
        var definition = catalog.GetGameEventDefinition(eventId);
        Task shown = definition.BattleModeChoosingType == BattleModeChoosingType.Random
            ? _popupService.ShowPopup(new GameRandomModeInfoPopup(definition, catalog), Priority.Default, CancellationToken.None)
            : _popupService.ShowPopup(new GameModeInfoPopup(_gameEventsModel.GetBattleMode(eventId)), Priority.Default, CancellationToken.None);
        shown.Forget(Trace);
    }
}

/// <summary>One game mode entry: its current battle mode, state, unlock requirement, news mark and time to the next change.</summary>
public sealed class GameModeItemPresenter : Presenter
{
    public static readonly NameId ModeId = NameId.Intern("mode/mode");
    public static readonly NameId GameEventId = NameId.Intern("mode/game-event");
    public static readonly NameId StateId = NameId.Intern("mode/state");
    public static readonly NameId ShowId = NameId.Intern("mode/show");
    public static readonly NameId TimerId = NameId.Intern("mode/timer");
    public static readonly NameId OnlyOneModeId = NameId.Intern("mode/only-one-mode");
    public static readonly NameId UnlockInDivisionId = NameId.Intern("mode/unlock-in-division");
    public static readonly NameId UnlockDivisionId = NameId.Intern("mode/unlock-division");
    public static readonly NameId UnlockStarsId = NameId.Intern("mode/unlock-stars");
    public static readonly NameId NotificationActiveId = NameId.Intern("mode/notification/is-active");
    public static readonly NameId NotificationTypeId = NameId.Intern("mode/notification/type");
    public static readonly NameId IsEventId = NameId.Intern("mode/is-event");
    public static readonly NameId OnUpdateId = NameId.Intern("mode/on-update");
    public static readonly NameId NewOnClickId = NameId.Intern("mode/new-on-click");
    public static readonly NameId ListId = NameId.Intern("mode/list");
    /// <summary>
    /// This key and the next two are set on the items of ListId, not on the entry's own view model,
    /// and carry no prefix.
    /// </summary>
    public static readonly NameId ListModeId = NameId.Intern("id");
    public static readonly NameId ListUnlockedId = NameId.Intern("is-unlocked");
    public static readonly NameId ListUnlockLevelId = NameId.Intern("unlock-level");

    private readonly ITimeService _timeService;
    private readonly NotificationService _notificationService;
    private readonly IGameEventsModel _gameEventsModel;
    private readonly GameEventDefinition _definition;
    private readonly GameEventBlueprint _blueprint;
    private readonly Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog _catalog;
    /// <summary>
    /// Read once in the constructor, so UpdateState and FillModes judge unlocking by the level
    /// reached at that time.
    /// </summary>
    private readonly int _maxReachedLevel;
    private readonly IViewModel _viewModel;
    /// <summary>
    /// Written by UpdateState and read by UpdateTimer. Before the first UpdateState it is the
    /// default date, far in the past, which would show as 0 seconds.
    /// </summary>
    private DateTimeOffset _nextChange;

    public GameModeItemPresenter(IMetaModels metaModels, IPlayerModel playerModel, ITimeService timeService, NotificationService notificationService,
        IGameEventsModel gameEventsModel, GameEventDefinition definition, GameEventBlueprint blueprint, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(metaModels);
        ArgumentNullException.ThrowIfNull(playerModel);
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _notificationService = notificationService ?? throw new ArgumentNullException(nameof(notificationService));
        _gameEventsModel = gameEventsModel ?? throw new ArgumentNullException(nameof(gameEventsModel));
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _definition = definition;
        _blueprint = blueprint;
        _catalog = playerModel.Player?.Catalog ?? throw new InvalidOperationException("A game mode entry needs a player");
        _maxReachedLevel = metaModels.Progression.MaxReachedLevel.Value;

        // Finds the progression item of the unlock level. Levels below 1 and int.MaxValue skip the
        // lookup, so level 0 yields the default item while level 7 is looked up as LevelIndex(7).
        var unlockLevel = definition.UnlockLevel(_catalog);
        var unlockItem = unlockLevel >= 1 && unlockLevel != int.MaxValue
            && metaModels.Progression.ProgressionItems.TryGetValue(new LevelIndex(unlockLevel), out var found)
                ? found
                : default;
        // An item with a Tavern name counts as unlocking in a division; with none, both division
        // keys below are false.
        var inDivision = !string.IsNullOrEmpty(unlockItem.Tavern);
        // OnlyOneModeId is true for an event without rotating modes, and also for a coming-soon
        // one that does rotate. These values are written once here; UpdateState later rewrites
        // only the mode, state and show keys.
        viewModel.Set(GameEventId, definition.Id)
            .Set(OnlyOneModeId, !gameEventsModel.HasRotateModes(definition.Id) || definition.IsComingSoon)
            .Set(UnlockInDivisionId, inDivision)
            .Set(UnlockDivisionId, inDivision)
            .Set(UnlockStarsId, unlockItem.MaxRating)
            .Set(NotificationTypeId, "New")
            .Set(IsEventId, definition.HasEndDateTime)
            .Set(NotificationActiveId, notificationService.GetNotification(blueprint));
        // The entry runs no loop of its own: its countdown moves when the view raises this signal,
        // and a view without it is accepted.
        viewModel.SubscribeOptional(OnUpdateId, () => UpdateTimer(_timeService.CurrentTime), Lifetime);
        Lifetime.Retain(playerModel, UpdateState);
        viewModel.Subscribe(NewOnClickId, OnNewClick, Lifetime);
        // Has to precede UpdateTimer below, because it sets the _nextChange that the timer counts
        // down to.
        UpdateState();
        FillModes();
        UpdateTimer(_timeService.CurrentTime);
    }

    /// <summary>The state by the event's dates, unlock level, coming-soon flag and news.</summary>
    public static GameModeItemState GetEventState(in GameEventDefinition definition, bool unlocked, bool active, bool hasModeChange)
    {
        // Dated events that can't be played now. Coming soon wins; otherwise an active one is
        // Locked, as only the missing unlock can have led here, and an inactive one is Hidden even
        // when unlocked. A dated event that is both unlocked and active passes by without its
        // coming-soon flag being looked at.
        if (definition.HasEndDateTime && !(unlocked && active))
        {
            return definition.IsComingSoon ? GameModeItemState.ComingSoon : active ? GameModeItemState.Locked : GameModeItemState.Hidden;
        }

        // For events without an end date the active argument plays no part, and coming soon
        // outranks locked: a coming-soon event at too low a level answers ComingSoon.
        if (!definition.HasEndDateTime)
        {
            if (definition.IsComingSoon)
            {
                return GameModeItemState.ComingSoon;
            }

            if (!unlocked)
            {
                return GameModeItemState.Locked;
            }
        }

        // News shows only on an event that got past the checks above, so a locked or hidden one
        // never answers New.
        return hasModeChange ? GameModeItemState.New : GameModeItemState.Active;
    }

    /// <summary>
    /// Keeps fractions and floors at 0: a change 2.5 seconds ahead gives 2.5, one 3 seconds past
    /// gives 0.
    /// </summary>
    public void UpdateTimer(DateTimeOffset now)
    {
        var seconds = (float)(_nextChange - now).TotalSeconds;
        _viewModel.Set(TimerId, seconds > 0 ? seconds : 0f);
    }

    /// <summary>
    /// Recomputes mode, state and visibility from the current time and news, then stores the next
    /// change. The timer shown in the view follows at the next UpdateTimer.
    /// </summary>
    private void UpdateState()
    {
        var state = GetEventState(_definition, _definition.IsUnlocked(_catalog, _maxReachedLevel), _definition.IsActive(_timeService.CurrentTime),
            _notificationService.HasChangeMode(_blueprint));
        _viewModel.Set(ModeId, _gameEventsModel.GetBattleMode(_definition.Id).ToString())
            .Set(StateId, state.ToString())
            .Set(ShowId, state != GameModeItemState.Hidden);
        _nextChange = _gameEventsModel.GetBattleModeChangeTimestamp(_definition.Id);
    }

    private void OnNewClick()
    {
        // The news must be consumed before UpdateState, which asks HasChangeMode again and can
        // then move the entry from New to Active.
        _notificationService.Consume(_definition.Id, _gameEventsModel.GetBattleMode(_definition.Id).ToString());
        UpdateState();
    }

    /// <summary>
    /// Lists the event's possible modes with their unlock levels. Only a random event with a fixed
    /// command size gets items; for others the list is left empty.
    /// </summary>
    private void FillModes()
    {
        var list = _viewModel.GetMutableCollection(ListId, required: true)!;
        // Clears old items now and also ties a clearing, with its notification, to the end of this
        // presenter's Lifetime.
        list.Clear().ClearWith(Lifetime, notify: true);
        if (_definition is { BattleModeChoosingType: BattleModeChoosingType.Random, FixedCommandSize: true })
        {
            var ids = _definition.BattleModeIds;
            list.Insert(0, ids.Length);
            for (var i = 0; i < ids.Length; i++)
            {
                var mode = _catalog.GetModeDefinition(ids[i]);
                // Reaching the level is enough: with a highest level of 5, a mode unlocking at 5
                // is unlocked and one at 6 is not.
                list.GetItem(i).Set(ListModeId, mode.Mode.ToString())
                    .Set(ListUnlockedId, _maxReachedLevel >= mode.UnlockLevel)
                    .Set(ListUnlockLevelId, mode.UnlockLevel);
            }
        }

        // Runs for the empty case too, so the view also hears that the list was cleared.
        list.Notify();
    }
}

/// <summary>The current event's time to its next mode change in whole seconds, and its two flags.</summary>
public sealed class GameEventModeTimerPresenter : CancellablePresenter
{
    /// <summary>
    /// These three keys have the same names as those of GameModeItemPresenter, so giving both
    /// presenters one view model would make them write the same properties.
    /// </summary>
    public static readonly NameId TimerId = NameId.Intern("mode/timer");
    public static readonly NameId OnlyOneModeId = NameId.Intern("mode/only-one-mode");
    public static readonly NameId IsEventId = NameId.Intern("mode/is-event");

    /// <summary>
    /// Polling ten times per displayed second keeps the shown number close to the real change,
    /// while Tick writes the timer only when the whole second differs.
    /// </summary>
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(0.1);

    private readonly IGameEventsModel _gameEventsModel;
    private readonly ITimeService _timeService;
    private readonly IMutableProperty<float> _timer;
    private readonly IMutableProperty<bool> _onlyOneMode;
    private readonly IMutableProperty<bool> _isEvent;

    public GameEventModeTimerPresenter(IGameEventsModel gameEventsModel, ITimeService timeService, IViewModel viewModel)
    {
        _gameEventsModel = gameEventsModel ?? throw new ArgumentNullException(nameof(gameEventsModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        ArgumentNullException.ThrowIfNull(viewModel);
        _timer = viewModel.GetFloat(TimerId, required: true)!;
        _onlyOneMode = viewModel.GetBoolean(OnlyOneModeId, required: true)!;
        _isEvent = viewModel.GetBoolean(IsEventId, required: true)!;
        // Forced, so the timer is written at least once even if the property already holds the
        // same number.
        Tick(force: true);
        Loop().Forget(Trace);
    }

    /// <summary>Whole seconds to <paramref name="change"/>, floored at 0; halves go to the even neighbour.</summary>
    public static float WholeSeconds(DateTimeOffset change, DateTimeOffset now) =>
        (float)Math.Round(Math.Max(0, (change - now).TotalSeconds), MidpointRounding.ToEven);

    /// <summary>
    /// Reads the event id anew on each pass, so a newly chosen event changes the flags and the
    /// countdown without a subscription.
    /// </summary>
    private void Tick(bool force)
    {
        var id = _gameEventsModel.GameEventId;
        _onlyOneMode.Value = !_gameEventsModel.HasRotateModes(id);
        _isEvent.Value = _gameEventsModel.HasEndTime(id);
        // Rounds to the nearest second and not up: 1.4 seconds left shows 1, 1.5 and 2.5 both show
        // 2, and 0.5 already shows 0.
        var seconds = WholeSeconds(_gameEventsModel.GetBattleModeChangeTimestamp(id), _timeService.CurrentTime);
        // Comparing floats exactly works here because the values written by this method are whole
        // numbers.
        if (force || seconds != _timer.Value)
        {
            _timer.Value = seconds;
        }
    }

    /// <summary>
    /// Ticks after each delay until the presenter is cancelled. Cancelling during the delay throws,
    /// which is the normal way out and is swallowed; any other exception ends the loop and goes to
    /// Forget(Trace) in the constructor.
    /// </summary>
    private async Task Loop()
    {
        try
        {
            while (!IsCancelled)
            {
                await FrameWait.Delay(Period, Token);
                Tick(force: false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}

/// <summary>The lobby's current-event widget: the event, its battle mode and the one shown before, timer and news marks.</summary>
public sealed class GameModeWidgetPresenter : Presenter
{
    public static readonly NameId GameEventId = NameId.Intern("matchmaking/game-event");
    public static readonly NameId GameModeId = NameId.Intern("matchmaking/game-mode");
    public static readonly NameId GameModeOldId = NameId.Intern("matchmaking/game-mode-old");
    public static readonly NameId IsRandomId = NameId.Intern("matchmaking/is-random");
    public static readonly NameId TimerId = NameId.Intern("matchmaking/timer");
    public static readonly NameId IsShowTimerId = NameId.Intern("matchmaking/is-show-timer");
    public static readonly NameId IsShowNewId = NameId.Intern("matchmaking/is-show-new");
    public static readonly NameId OnUpdateId = NameId.Intern("matchmaking/on-update");

    private readonly IPlayerModel _playerModel;
    private readonly IGameEventsModel _gameEventsModel;
    private readonly ITimeService _timeService;
    private readonly NotificationService _notificationService;
    private readonly IViewModel _viewModel;

    public GameModeWidgetPresenter(IPlayerModel playerModel, IGameEventsModel gameEventsModel, ITimeService timeService, NotificationService notificationService,
        IViewModel viewModel)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _gameEventsModel = gameEventsModel ?? throw new ArgumentNullException(nameof(gameEventsModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _notificationService = notificationService ?? throw new ArgumentNullException(nameof(notificationService));
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        // The view drives the countdown through this optional signal, while the two models below
        // trigger a full Refresh.
        viewModel.SubscribeOptional(OnUpdateId, RefreshTimer, Lifetime);
        Lifetime.Retain(playerModel, Refresh);
        Lifetime.Retain(gameEventsModel, Refresh);
        Refresh();
    }

    /// <summary>
    /// Writes the current event next to the one shown before, then remembers the current one for
    /// the next call. If the event goes from A to B, the first Refresh shows A's mode as the old
    /// one and stores B; a second Refresh with B still chosen shows B's mode as both.
    /// </summary>
    private void Refresh()
    {
        var current = _gameEventsModel.GameEventId;
        // Must be read before the assignment at the end of this method overwrites it.
        var old = ClientPrefs.OldSelectedEventId;
        // A missing player is tolerated here, unlike in the list: events is then null and isRandom
        // false.
        var catalog = _playerModel.Player?.Catalog;
        IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition>? events = catalog;
        // TryGetBlueprint lets an event id the catalog doesn't know count as not random.
        var isRandom = events is not null && events.TryGetBlueprint(current, out var blueprint)
            && events.GetDefinition(blueprint).BattleModeChoosingType == BattleModeChoosingType.Random;
        var mode = _gameEventsModel.GetBattleMode(current).ToString();
        // Without a remembered event the old mode equals the current one. The timer shows for an
        // event that rotates its modes or has an end, and the news mark needs either a game event
        // notification or a changed mode in any event.
        _viewModel.Set(GameEventId, current)
            .Set(IsRandomId, isRandom)
            .Set(GameModeId, mode)
            .Set(GameModeOldId, string.IsNullOrEmpty(old) ? mode : _gameEventsModel.GetBattleMode(old).ToString())
            .Set(IsShowTimerId, _gameEventsModel.HasRotateModes(current) || _gameEventsModel.HasEndTime(current))
            .Set(IsShowNewId, _notificationService.GetNotificationsCount(NotificationMask.GameEvents).Count > 0 || _notificationService.HasAnyChangeMode());
        ClientPrefs.OldSelectedEventId = current;
        RefreshTimer();
    }

    /// <summary>
    /// Asks the model for the event and its change time on each call and caches neither, so it
    /// stays right between two Refresh calls. A change already past shows 0.
    /// </summary>
    private void RefreshTimer()
    {
        var seconds = (float)(_gameEventsModel.GetBattleModeChangeTimestamp(_gameEventsModel.GameEventId) - _timeService.CurrentTime).TotalSeconds;
        _viewModel.Set(TimerId, seconds > 0 ? seconds : 0f);
    }
}

/// <summary>The widget's way to the game mode screen; a squad member who does not lead is told so instead.</summary>
public sealed class ChangeGameEventPresenter : Presenter
{
    public static readonly NameId ShowModesId = NameId.Intern("profile-screen/show-modes");
    public static readonly NameId NotSquadLeaderId = NameId.Intern("change-mode/on-not-squad-leader");

    public ChangeGameEventPresenter(IPlayerModel playerModel, ISquadService squadService, IScreenService screenService, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(squadService);
        ArgumentNullException.ThrowIfNull(screenService);
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Subscribe(ShowModesId, () =>
        {
            // Squad and leader are looked up at click time, so a new leader counts without
            // subscribing again. A player without a squad passes, as does the leader; any other
            // member gets the signal and stays on the current screen.
            if (squadService.Squad is { } squad && !Equals(squad.Leader, playerModel.PlayerId))
            {
                viewModel.Dispatch(NotSquadLeaderId);
                return;
            }

            // The click handler is synchronous, so the screen task is not awaited but handed to
            // Forget with Trace.
            screenService.ShowScreen(ScreenId.Mode, StyleId.Default, null, CancellationToken.None, true).Forget(Trace);
        }, Lifetime);
    }
}

/*
 * Holds the player's chosen event id, lets a squad's choice override it on read, and passes
 * questions about modes and team sizes to the events service. The constructor settles the stored
 * choice, subscribes to the player and the squad and starts the first wait; a player change
 * arrives at OnChanged, which may replace that wait. NextRefreshTime picks the moment,
 * WaitGameTime polls frame by frame until then, and ScheduleRefresh reloads the player and swaps
 * an ended selection. One wait is current at a time: _refreshTokenSource belongs to it and
 * _nextRefreshTime is its target.
 */
using Playhost;
using QorPlay.Catalog;
using ReactiveBindings;
using TQ.Common.Playhost;
using Vantor.Foundation;
using Vantor.Model.Squad;
using Vantor.Services;

namespace Vantor.Model;

/// <summary>
/// The lobby's selected game event, kept in "selected_mode", and a refresh scheduled for the next moment an event
/// ends or a rotation turns over: the player is reloaded then and an ended selection gives way to the default event.
/// Main thread only; the refresh waits on the frame loop.
/// </summary>
public sealed class GameEventsModel : ReactiveModel, IGameEventsModel, ISubscriber
{
    private static readonly Trace Trace = Trace.ForType<GameEventsModel>();

    private readonly IPlayerModel _playerModel;
    private readonly IGameEventsService _gameEventsService;
    private readonly ITimeService _timeService;
    private readonly IPublicProfileService _publicProfileService;
    /// <summary>
    /// The player's own choice, hidden on read while a squad has a selection; empty when no event
    /// was active to choose.
    /// </summary>
    private string _gameEventId;
    /// <summary>
    /// Target of the wait last started; null before the first one, so the first comparison in
    /// ScheduleRefresh cannot match.
    /// </summary>
    private DateTimeOffset? _nextRefreshTime;
    private CancellationTokenSource _refreshTokenSource;
    private readonly DisposableCollection _lifetime;
    private SquadSubscription _squadSubscription;

    public GameEventsModel(IPlayerModel playerModel, IGameEventsService gameEventsService, ITimeService timeService, ISquadService squadService,
        IPublicProfileService publicProfileService)
    {
        ArgumentNullException.ThrowIfNull(squadService);
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _gameEventsService = gameEventsService ?? throw new ArgumentNullException(nameof(gameEventsService));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
        _refreshTokenSource = new CancellationTokenSource();
        _lifetime = new DisposableCollection();

        var stored = ClientPrefs.SelectedGameEventId;
        // A stored id survives only while its event is active. The outcome is written back, so the
        // preference and the field agree from the start.
        _gameEventId = stored.Length > 0 && _gameEventsService.IsGameEventActive(stored) ? stored : _gameEventsService.GetDefaultGameEvent();
        ClientPrefs.SelectedGameEventId = _gameEventId;

        _lifetime.Retain(_playerModel.Subscribe(this));
        _squadSubscription = SquadSubscription.ToMatchmaking(squadService, this);
        // Comes last because a wait of zero runs straight on into the reload, and the code after
        // that reads _squadSubscription.
        _ = ScheduleRefresh();
    }

    public string GameEventId
    {
        get => _squadSubscription.GetSquad()?.SelectedGameEventId ?? _gameEventId;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Compared with the player's own id, not the squad's; a repeated value neither writes
            // the preference nor notifies.
            if (string.Equals(value, _gameEventId, StringComparison.Ordinal))
            {
                return;
            }

            _gameEventId = value;
            ClientPrefs.SelectedGameEventId = value;
            Dispatch();
        }
    }

    public BattleMode GetBattleMode(string gameEventId) => _gameEventsService.GetCurrentBattleMode(gameEventId);

    public bool TryGetBattleModeId(string gameEventId, out string battleModeId) => _gameEventsService.TryGetCurrentBattleModeId(gameEventId, out battleModeId);

    public int GetEventTeamSize(string gameEventId) => _gameEventsService.GetEventTeamSize(gameEventId);

    public DateTimeOffset GetBattleModeChangeTimestamp(string gameEventId) => _gameEventsService.GetNextBattleModeChangeDateTime(gameEventId);

    public bool HasRotateModes(string gameEventId) => _gameEventsService.HasRotateModes(gameEventId);

    public bool HasEndTime(string gameEventId) => _gameEventsService.GetGameEventDefinition(gameEventId).HasEndDateTime;

    public GameEventDefinition GetGameEventDefinition(string gameEventId) => _gameEventsService.GetGameEventDefinition(gameEventId);

    public void OnChanged()
    {
        // Cheap to call on each change: an unchanged target returns early and leaves the running
        // wait alone.
        _ = ScheduleRefresh();
        Dispatch();
    }

    protected override void Dispose()
    {
        _lifetime.Release();
        _squadSubscription.Release();
        // Cancel before disposing, so that a wait still polling sees it at its next frame and
        // ends. Its token can still be asked once the source is disposed.
        _refreshTokenSource.Cancel();
        _refreshTokenSource.Dispose();
    }

    private DateTimeOffset NextRefreshTime()
    {
        // MaxValue means that no moment is known; the wait made from it lasts until it is
        // cancelled.
        var next = DateTimeOffset.MaxValue;
        if (_playerModel.Player is not { } player)
        {
            return next;
        }

        var now = _timeService.CurrentTime;
        IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition> events = player.Catalog;
        foreach (var blueprint in events.GetBlueprints())
        {
            var gameEvent = events.GetDefinition(blueprint);
            // Keeps the earliest end still ahead. At 12:00, with ends at 11:00, 15:00 and 13:00,
            // the first is skipped, the second taken and the third replaces it.
            if (gameEvent.HasEndDateTime && gameEvent.EndDateTime > now && gameEvent.EndDateTime < next)
            {
                next = gameEvent.EndDateTime;
            }

            if (_gameEventsService.HasRotateModes(gameEvent.Id) && _gameEventsService.GetNextBattleModeChangeDateTime(gameEvent.Id) is var change && change < next)
            {
                next = change;
            }
        }

        return next;
    }

    private async Task ScheduleRefresh()
    {
        var time = NextRefreshTime();
        if (time == _nextRefreshTime)
        {
            return;
        }

        var wait = time - _timeService.CurrentTime;
        // Leaves before any state is touched, so a wait already running keeps its token and
        // target.
        if (wait < TimeSpan.Zero)
        {
            return;
        }

        // Recorded before the first await, so that a player change during the wait finds the same
        // target and does not start a second one.
        _nextRefreshTime = time;
        _refreshTokenSource.Cancel();
        _refreshTokenSource.Dispose();
        _refreshTokenSource = new CancellationTokenSource();
        var token = _refreshTokenSource.Token;

        if (!await WaitGameTime(wait, token))
        {
            return;
        }

        try
        {
            await _playerModel.Reload(token);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // The next change of the player schedules again.
            Trace.Warning("Game events: the player reload failed: " + error.Message);
            return;
        }
        catch (OperationCanceledException)
        {
            return;
        }

        // Disposed or replaced while the player reloaded.
        if (token.IsCancellationRequested)
        {
            return;
        }

        var selected = GameEventId;
        // The validity check guards the definition lookup: a selection the reloaded catalog does
        // not know stays as it is.
        if (_gameEventsService.IsGameEventValid(selected) && _gameEventsService.GetGameEventDefinition(selected).IsEnded(_timeService.CurrentTime))
        {
            var replacement = _gameEventsService.GetDefaultGameEvent();
            // Replaces only the player's own choice. GameEventId reads the squad's first, so a
            // squad has to be asked separately.
            GameEventId = replacement;
            if (_squadSubscription.GetSquad() is { } squad)
            {
                _ = SelectForSquad(squad, replacement);
            }
        }

        // Runs even when the selection stays, since a rotation changes the current mode without
        // changing the event id.
        Dispatch();
    }

    /// <summary>
    /// Catches each failure itself, because the caller drops the task and nobody would observe the
    /// exception.
    /// </summary>
    private static async Task SelectForSquad(ISquadModel squad, string gameEventId)
    {
        try
        {
            await squad.SelectGameEventId(gameEventId, CancellationToken.None);
        }
        catch (Exception error)
        {
            Trace.Warning("Game events: the squad kept its ended event: " + error.Message);
        }
    }

    /// <summary>False when the token was cancelled first.</summary>
    private static async Task<bool> WaitGameTime(TimeSpan wait, CancellationToken token)
    {
        // A wait past what the float game clock can count is a wait for ever.
        var seconds = wait.TotalSeconds;
        var start = Time.GameTime;
        while (Time.GameTime - start < seconds)
        {
            if (token.IsCancellationRequested)
            {
                return false;
            }

            await FrameSynchronizationContext.NextFrame();
        }

        // Asked once more because a wait of zero skips the loop, and a cancel may arrive during
        // the last frame.
        return !token.IsCancellationRequested;
    }
}

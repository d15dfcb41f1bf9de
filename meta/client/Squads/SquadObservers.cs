using System.Globalization;
using Deduz;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Model.Squad;
using Vantor.Services;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;

namespace Vantor.Model;

/// <summary>
/// Starts the leadership resolution when the squad's leader is gone: a member batch with the leader leaving or
/// kicked, or a squad naming no leader. One resolution at a time; a leader resolved in the batch starts none.
/// </summary>
public sealed class SquadLeadershipObserver : IDisposable, ISubscriber
{
    private static readonly Trace Trace = Trace.ForType<SquadLeadershipObserver>();

    private readonly IScenarioService _scenarioService;
    private SquadSubscription _squadSubscription;
    private CancellationTokenSource? _cancellation;

    public SquadLeadershipObserver(ISquadService squadService, IScenarioService scenarioService)
    {
        ArgumentNullException.ThrowIfNull(squadService);
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _squadSubscription = SquadSubscription.ToMembers(squadService, this);
        Refresh(_squadSubscription.GetSquad()).Forget(Trace);
    }

    public void OnChanged() => Refresh(_squadSubscription.GetSquad()).Forget(Trace);

    public void Dispose() => _squadSubscription.Release();

    private async Task Refresh(ISquadModel? squad)
    {
        // A resolved leader does not cancel a resolution still running: that one ends on its own.
        if (squad is null || _cancellation is not null)
        {
            return;
        }

        var leader = squad.Leader;
        var events = squad.Events;
        for (var i = 0; leader is not null && i < events.Count; i++)
        {
            switch (events[i])
            {
                case SquadLeaderResolved:
                    return;
                case PlayerLeft left when left.PlayerId == leader:
                case PlayerKicked kicked when kicked.PlayerId == leader:
                    leader = null;
                    break;
            }
        }

        if (leader is not null)
        {
            return;
        }

        var cancellation = new CancellationTokenSource();
        _cancellation = cancellation;
        try
        {
            await _scenarioService.RunScenario<SquadLeadershipResolutionScenario>(cancellation.Token);
        }
        finally
        {
            _cancellation = null;
        }
    }
}

/// <summary>
/// On the leader's client only: runs the squad's battle start when a member's ready flag changes, and once when the
/// lobby opens; the flow itself asks for the ticket only when every member is ready. One run at a time; disposal
/// cancels a running one.
/// </summary>
public sealed class SquadReadyFlagsObserver : IDisposable, ISubscriber
{
    private static readonly Trace Trace = Trace.ForType<SquadReadyFlagsObserver>();

    private readonly IPlayerModel _playerModel;
    private readonly IScenarioService _scenarioService;
    private SquadSubscription _squadSubscription;
    private CancellationTokenSource? _cancellation;

    public SquadReadyFlagsObserver(IPlayerModel playerModel, ISquadService squadService, IScenarioService scenarioService)
    {
        ArgumentNullException.ThrowIfNull(squadService);
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _squadSubscription = SquadSubscription.ToMatchmaking(squadService, this);
        Refresh(_squadSubscription.GetSquad(), forced: true).Forget(Trace);
    }

    public void OnChanged()
    {
        Trace.Info("refresh on squad changed");
        Refresh(_squadSubscription.GetSquad(), forced: false).Forget(Trace);
    }

    public void Dispose()
    {
        _squadSubscription.Release();
        DropCancellation();
    }

    private async Task Refresh(ISquadModel? squad, bool forced)
    {
        if (squad is null || _playerModel.PlayerId != squad.Leader)
        {
            return;
        }

        if (!forced && !HasReadyFlagChange(squad.Events))
        {
            return;
        }

        if (_cancellation is not null)
        {
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "get ticket request for {0} is in progress, return", squad.Id));
            return;
        }

        var cancellation = new CancellationTokenSource();
        _cancellation = cancellation;
        try
        {
            await _scenarioService.RunScenario<SquadStartBattleScenario>(cancellation.Token);
        }
        finally
        {
            // Disposal may have dropped this run's source already.
            if (ReferenceEquals(_cancellation, cancellation))
            {
                DropCancellation();
            }
        }
    }

    private static bool HasReadyFlagChange(IReadOnlyList<ISquadEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i] is MemberReadyFlagChanged)
            {
                return true;
            }
        }

        return false;
    }

    private void DropCancellation()
    {
        Trace.Info("cancel SquadStartBattleScenario");
        if (_cancellation is { } cancellation)
        {
            _cancellation = null;
            cancellation.Cancel();
            cancellation.Dispose();
        }
    }
}

/// <summary>
/// On every member's client: when the squad's matchmaking ticket arrives, hands it with the battle mode of the
/// squad's event to the matchmaking service and switches to the matchmaking scene. One ticket per notification.
/// </summary>
public sealed class SquadStartBattleObserver : IDisposable, ISubscriber
{
    private static readonly Trace Trace = Trace.ForType<SquadStartBattleObserver>();

    private readonly ISceneService _sceneService;
    private readonly IMatchmakingService _matchmakingService;
    private readonly IGameEventsModel _gameEventsModel;
    private SquadSubscription _squadSubscription;

    public SquadStartBattleObserver(ISquadService squadService, ISceneService sceneService, IMatchmakingService matchmakingService,
        IGameEventsService gameEventsService)
    {
        ArgumentNullException.ThrowIfNull(squadService);
        ArgumentNullException.ThrowIfNull(gameEventsService);
        _sceneService = sceneService ?? throw new ArgumentNullException(nameof(sceneService));
        _matchmakingService = matchmakingService ?? throw new ArgumentNullException(nameof(matchmakingService));
        _gameEventsModel = ((IPropertyOwner<IGameEventsModel>)gameEventsService).Property;
        _squadSubscription = SquadSubscription.ToMatchmaking(squadService, this);
        Refresh(_squadSubscription.GetSquad());
    }

    public void OnChanged() => Refresh(_squadSubscription.GetSquad());

    public void Dispose() => _squadSubscription.Release();

    private void Refresh(ISquadModel? squad)
    {
        if (squad is null)
        {
            return;
        }

        var events = squad.Events;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i] is not MatchmakingTicketCreated created)
            {
                continue;
            }

            var ticket = created.TicketId;
            // The mode given out is used whether the event has one or not; no event selected asks with none.
            _gameEventsModel.TryGetBattleModeId(squad.SelectedGameEventId!, out var battleModeId);
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "configure suad config with id = {0}", ticket));
            _matchmakingService.ConfigureSquad(new SquadConfig(ticket, battleModeId, GameEventId: null!));
            _sceneService.SwitchSceneSync(SceneId.Matchmaking);
            return;
        }
    }
}

using Deduz;
using Playhost;
using ReactiveBindings;
using TQ.Common.Playhost;
using Utility;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Exceptions;
using Veltrix.Sandbox;

namespace Vantor.Meta.Core;

/// <summary>
/// The player's squad membership: creates, joins and restores the squad, polls the installed squad model every two
/// seconds (its events held while the service is locked), answers pushed invitations through the invitation-resolution
/// flow, and tells the player of an accepted invitation's refused join and of a kick over whatever screen is open.
/// </summary>
public sealed class SquadService : SyncStorey, ISquadService
{
    public const int DefaultMaxSquadSize = 4;
    private const float ServicePeriodSeconds = 2f;

    private static readonly Trace Trace = Trace.ForType<SquadService>();

    private readonly DisposableLock _serviceLock = new();
    private readonly Dictionary<SquadId, CancellationTokenSource> _invitations = [];
    private readonly LobbyId _lobbyId;
    private readonly IGatewayService _gatewayService;
    private readonly ITimeService _timeService;
    private readonly IScenarioService _scenarioService;
    private readonly IPopupService? _popupService;
    private Dispatcher? _squadDispatcher;
    private CancellationTokenSource? _serviceCancellation;
    private SquadModel? _squadModel;
    private int _maxSquadSize = DefaultMaxSquadSize;

    /// <param name="popupService">Where the squad's notices are told (a refused join, a kick) whatever the screen; none tells nothing.</param>
    public SquadService(LobbyId? lobbyId, IGatewayService gatewayService, ITimeService timeService, IScenarioService scenarioService,
        IPopupService? popupService = null)
    {
        _popupService = popupService;
        _lobbyId = lobbyId ?? throw new ArgumentNullException(nameof(lobbyId));
        _gatewayService = gatewayService ?? throw new ArgumentNullException(nameof(gatewayService));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    }

    public int MaxSquadSize => _maxSquadSize;

    public ISquadModel? Squad => _squadModel is { Expired: false } model ? model : null;

    /// <summary>How many invitations wait for an answer (tests).</summary>
    internal int PendingInvitations
    {
        get
        {
            lock (_invitations)
            {
                return _invitations.Count;
            }
        }
    }

    /// <summary>Whether polling is held off (tests).</summary>
    internal bool ServiceLocked => _serviceLock.Locked;

    public IDisposable SubscribeToSquad(ISubscriber subscriber) =>
        (_squadDispatcher ??= DispatchersPool.Shared.Retain()).Subscribe(subscriber);

    public IDisposable LockService() => _serviceLock.Lock();

    public async Task<ISquadModel?> CreateSquad(string gameEventId, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(gameEventId);
        if (!await _gatewayService.WaitForConnection(token))
        {
            return null;
        }

        var attributes = SquadModel.GetCreationAttributes(_gatewayService.PlayerModel.PlayerId, gameEventId);
        try
        {
            var squad = await _gatewayService.Sandbox.CreateAndJoinSquad(_lobbyId, SquadModel.DefaultJoinAttributes, attributes)
                .TrackDuration(_gatewayService.DurationTracker, "Squad.CreateAndJoinSquad");
            var model = new SquadModel(squad, _gatewayService);
            Install(model).Forget(Trace);
            return model;
        }
        catch (SquadCreationOnCooldownException exception)
        {
            Trace.Exception(exception);
            return null;
        }
        catch (AlreadyInSquadException exception)
        {
            // The peer holds the player in a squad this client has not installed yet (a join on its way): a refusal the
            // rules give, which the gateway logs as a warning already.
            Trace.Info("Squad creation refused: " + exception.Message);
            return null;
        }
    }

    public Task<SquadJoinResult> Join(SquadId squadId, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(squadId);
        return JoinSquad(squadId, token);
    }

    protected override void Mount()
    {
        _serviceCancellation = new CancellationTokenSource();
        Restore(_serviceCancellation.Token).Forget(Trace);
        _gatewayService.Api.OnSquadInvite += OnSquadInvite;
        _gatewayService.Api.OnSquadInviteRecall += OnSquadInviteRecall;
    }

    protected override void Unmount()
    {
        if (_squadDispatcher is { } dispatcher)
        {
            _squadDispatcher = null;
            DispatchersPool.Shared.Release(dispatcher, null);
        }

        _gatewayService.Api.OnSquadInvite -= OnSquadInvite;
        _gatewayService.Api.OnSquadInviteRecall -= OnSquadInviteRecall;
        _serviceCancellation?.Cancel();
        CancellationTokenSource[] pending;
        lock (_invitations)
        {
            pending = [.. _invitations.Values];
            _invitations.Clear();
        }

        foreach (var source in pending)
        {
            End(source);
        }

        _serviceCancellation?.Dispose();
        _serviceCancellation = null;
        base.Unmount();
    }

    // The squad is the one the peer holds the player in: another data folder of the player, or a kick while away, is
    // answered as it stands there.
    private async Task Restore(CancellationToken token)
    {
        if (!await _gatewayService.WaitForConnection(token))
        {
            return;
        }

        var squad = await _gatewayService.Sandbox.TryRejoinHeldSquad(_lobbyId, SquadModel.DefaultJoinAttributes)
            .TrackDuration(_gatewayService.DurationTracker, "Squad.TryRejoinHeldSquad");
        if (squad.TryGetValue(out var sandbox))
        {
            Install(new SquadModel(sandbox, _gatewayService)).Forget(Trace);
        }
        else
        {
            ClientPrefs.LastSquadId = string.Empty;
        }
    }

    private async Task<SquadJoinResult> JoinSquad(SquadId squadId, CancellationToken token)
    {
        if (!await _gatewayService.WaitForConnection(token))
        {
            return SquadJoinResult.Unknown;
        }

        return await SquadAnswers.Of(Trace, async () =>
            {
                var squad = await _gatewayService.Sandbox.JoinSquad(squadId, _lobbyId, SquadModel.DefaultJoinAttributes)
                    .TrackDuration(_gatewayService.DurationTracker, "Squad.JoinSquad");
                Install(new SquadModel(squad, _gatewayService)).Forget(Trace);
                return SquadJoinResult.Success;
            },
            static exception => exception switch
            {
                SquadNotExistException => SquadJoinResult.SquadNotExist,
                SquadLobbyIdMismatchException => SquadJoinResult.SquadLobbyIdMismatch,
                SquadIsFullException => SquadJoinResult.SquadIsFull,
                PlayerKickedException or PlayerIsNotInvitedException => SquadJoinResult.SquadForbidden,
                _ => null,
            });
    }

    private async Task Install(SquadModel model)
    {
        var token = _serviceCancellation?.Token ?? new CancellationToken(canceled: true);
        try
        {
            // The earlier model's loop lets go of it when it ends; expiring it ends that loop at its next check.
            while (_squadModel is { } earlier)
            {
                earlier.Expired = true;
                await FrameSynchronizationContext.NextFrame();
                if (token.IsCancellationRequested)
                {
                    return;
                }
            }

            _squadModel = model;
            _maxSquadSize = model.MaxMembers;
            ClientPrefs.LastSquadId = model.Id.Value;
            _squadDispatcher?.Dispatch();
            await ServiceLoop(model, token);
        }
        finally
        {
            // No longer serviced, so no longer the squad: a rejoin's model takes its place, and the next installation
            // must not wait for it. The subscribers hear of it before the model lets go of them: a player who left
            // sees the squad gone, and nobody stays subscribed to the dead model.
            model.Expired = true;
            if (ReferenceEquals(_squadModel, model))
            {
                _squadModel = null;
                _squadDispatcher?.Dispatch();
            }

            model.Dispose();
        }
    }

    private async Task ServiceLoop(SquadModel model, CancellationToken token)
    {
        while (!token.IsCancellationRequested && !model.Expired)
        {
            if (!await WaitPeriod(model, token) || model.Expired)
            {
                return;
            }

            try
            {
                // Locked (a search, a battle), the members still follow the peer, so the player's friends read the
                // squad as it is; its events wait for the lock's end, when the lobby's watchers are back.
                await model.Service(token, holdEvents: _serviceLock.Locked);
                if (model.Kicked)
                {
                    Tell(MetaPopups.SquadKickedLine);
                    return;
                }
            }
            catch (Exception exception) when (exception is PlayerIsNotSquadMemberException or InvalidSquadVersionException)
            {
                if (!model.Expired && !token.IsCancellationRequested)
                {
                    Trace.Exception(exception);
                    JoinSquad(model.Id, token).Forget(Trace);
                }

                return;
            }
        }
    }

    // Unscaled frame time: the period is real time whatever the game's time scale. A model that expires meanwhile (the
    // player left) ends the wait at the next frame, so its end is told at once.
    private static async Task<bool> WaitPeriod(SquadModel model, CancellationToken token)
    {
        var end = Time.UnscaledTime + ServicePeriodSeconds;
        while (Time.UnscaledTime < end && !model.Expired)
        {
            if (token.IsCancellationRequested)
            {
                return false;
            }

            await FrameSynchronizationContext.NextFrame();
        }

        return !token.IsCancellationRequested;
    }

    /// <summary>Takes a notice as the gateway delivers it (tests).</summary>
    internal void Receive(SquadInviteNotification invitation) => OnSquadInvite(invitation);

    // Gateway thread: the counts are read on the main thread, where the squad changes.
    private void OnSquadInvite(SquadInviteNotification invitation)
    {
        if (_serviceCancellation is not { } cancellation)
        {
            return;
        }

        CancellationToken serviceToken;
        try
        {
            serviceToken = cancellation.Token;
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        ReceiveInvitation(invitation, serviceToken).Forget(Trace);
    }

    private async Task ReceiveInvitation(SquadInviteNotification invitation, CancellationToken serviceToken)
    {
        await FrameSynchronizationContext.NextFrame();
        if (serviceToken.IsCancellationRequested)
        {
            return;
        }

        if (_squadModel is { } model && model.Members.Count + model.Invites.Count > 1)
        {
            RejectInvitation(invitation.Squad).Forget(Trace);
            return;
        }

        var timeLeft = invitation.ExpiresAt - _timeService.CurrentUtcTime;
        if (timeLeft <= TimeSpan.Zero)
        {
            Trace.Warning("Dropped an invitation to squad " + invitation.Squad + " that expired on arrival");
            return;
        }

        var source = new CancellationTokenSource(timeLeft);
        // Taken before the map holds it: a recall may dispose of it from then on.
        var token = source.Token;
        CancellationTokenSource? replaced;
        lock (_invitations)
        {
            _invitations.Remove(invitation.Squad, out replaced);
            _invitations[invitation.Squad] = source;
        }

        if (replaced is not null)
        {
            End(replaced);
        }

        await Resolve(invitation, token);
    }

    private async Task Resolve(SquadInviteNotification invitation, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return;
        }

        var scenario = new SquadInvitationResolutionScenario { Invitation = invitation };
        while (!_scenarioService.ContainsHandler(scenario))
        {
            await FrameSynchronizationContext.NextFrame();
            if (token.IsCancellationRequested)
            {
                return;
            }
        }

        var answered = await _scenarioService.RunScenario(scenario, token);
        if (token.IsCancellationRequested)
        {
            return;
        }

        lock (_invitations)
        {
            if (_invitations.Remove(invitation.Squad, out var own))
            {
                own.Dispose();
            }
        }

        if (answered.Result)
        {
            KeyValuePair<SquadId, CancellationTokenSource>[] others;
            lock (_invitations)
            {
                others = [.. _invitations];
                _invitations.Clear();
            }

            foreach (var (squadId, source) in others)
            {
                source.Cancel();
                RejectInvitation(squadId).Forget(Trace);
                source.Dispose();
            }

            var joined = await JoinSquad(invitation.Squad, token);
            if (MetaPopups.SquadJoinRefusedLine(joined) is { } refused)
            {
                Tell(refused);
            }
        }
        else
        {
            await RejectInvitation(invitation.Squad);
        }
    }

    // Over whatever screen is open: the player may be anywhere when the squad's answer comes.
    private void Tell(string lineKey)
    {
        Trace.Info("Told: " + lineKey);
        _popupService?.ShowPopup(MetaPopups.SquadNotice(lineKey), Priority.Default, CancellationToken.None).Forget(Trace);
    }

    private Task RejectInvitation(SquadId squadId) =>
        _gatewayService.Api.RejectInviteToSquad(squadId).TrackDuration(_gatewayService.DurationTracker, "Squad.RejectInviteToSquad");

    private void OnSquadInviteRecall(SquadInviteRecallNotification recall)
    {
        CancellationTokenSource? source;
        lock (_invitations)
        {
            _invitations.Remove(recall.SquadId, out source);
        }

        if (source is not null)
        {
            End(source);
        }
    }

    // Never under the map's lock: a cancellation runs its callbacks at once, and they may reach the map or the gateway.
    private static void End(CancellationTokenSource source)
    {
        source.Cancel();
        source.Dispose();
    }
}

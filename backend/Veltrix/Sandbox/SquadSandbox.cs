using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Exceptions;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.ClientServer.Model.Squads;

namespace Veltrix.Sandbox;

/// <summary>
/// The client's handle on the squad the player joined: a live squad model that replays the server's events, and the
/// versioned snapshot of it last taken. Exchanges with the server run one at a time; reading the snapshot never waits
/// for them.
/// </summary>
public sealed class SquadSandbox
{
    private readonly IGatewayApi _api;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim _lock = new(1, 1);
    private readonly Squad _squad;

    // The version and the snapshot taken at it, published together; read without the semaphore.
    private volatile SquadSnapshotVersioned _snapshot;
    private volatile bool _joined = true;

    public SquadSandbox(IGatewayApi api, SquadId squadId, SquadSnapshotVersioned squadSnapshot)
        : this(api, squadId, squadSnapshot, TimeProvider.System)
    {
    }

    /// <summary>With the clock the invitation cooldowns are checked against.</summary>
    public SquadSandbox(IGatewayApi api, SquadId squadId, SquadSnapshotVersioned squadSnapshot, TimeProvider clock)
    {
        _api = Ensure.NotNull(api, nameof(api));
        SquadId = Ensure.NotNull(squadId, nameof(squadId));
        _snapshot = Ensure.NotNull(squadSnapshot, nameof(squadSnapshot));
        _clock = Ensure.NotNull(clock, nameof(clock));
        _squad = Squad.Restore(squadSnapshot.Snapshot);
    }

    public SquadId SquadId { get; }

    /// <summary>The snapshot last published; a poll or action in flight does not hold it up.</summary>
    public SquadSnapshot Snapshot => _snapshot.Snapshot;

    /// <summary>Polls the squad's events since the held version and applies them; gives the events applied.</summary>
    public async Task<IReadOnlyList<ISquadEvent>> Service()
    {
        if (!_joined)
            throw new PlayerIsNotSquadMemberException();
        await _lock.WaitAsync().ConfigureAwait(false);
        try
        {
            var answer = await _api.GetSquadEvents(SquadId, _snapshot.Version).ConfigureAwait(false);
            RestoreSquad(answer.Version, answer.Events);
            return answer.Events;
        }
        finally
        {
            _lock.Release();
        }
    }

    public async Task Leave()
    {
        await _lock.WaitAsync().ConfigureAwait(false);
        try
        {
            await _api.LeaveSquad(SquadId).ConfigureAwait(false);
            _joined = false;
        }
        finally
        {
            _lock.Release();
        }
    }

    /// <summary>Refused without a request while the squad holds a cooldown for the invitee that ends after now.</summary>
    public async Task<SquadActionResult> Invite(PlayerId invitee)
    {
        ArgumentNullException.ThrowIfNull(invitee);
        await _lock.WaitAsync().ConfigureAwait(false);
        try
        {
            _squad.CheckInviteCooldown(invitee, _clock.GetUtcNow().UtcDateTime);
            return await Exchange(new InvitePlayerByInternalId(invitee)).ConfigureAwait(false);
        }
        finally
        {
            _lock.Release();
        }
    }

    public Task<SquadActionResult> Invite(PublicId invitee) => ExecuteAction(new InvitePlayerByPublicId(Ensure.NotNull(invitee, nameof(invitee))));

    public Task<SquadActionResult> RecallInviteAsync(PlayerId invitee) =>
        ExecuteAction(new RecallInviteSquadAction(Ensure.NotNull(invitee, nameof(invitee))));

    public Task<SquadActionResult> KickSquadMemberAsync(PlayerId playerId) =>
        ExecuteAction(new KickMemberSquadAction(Ensure.NotNull(playerId, nameof(playerId))));

    public Task<SquadActionResult> SetAttributes(IReadonlyBundle attributes) =>
        ExecuteAction(new SetSquadAttributesSquadAction(Ensure.NotNull(attributes, nameof(attributes))));

    public Task<SquadActionResult> SetOwnMemberAttributes(IReadonlyBundle attributes) =>
        ExecuteAction(new SetMemberAttributesSquadAction(Ensure.NotNull(attributes, nameof(attributes))));

    public Task<SquadActionResult> CreateMatchmakingTicket() => ExecuteAction(new CreateMatchmakingTicketSquadAction());

    private async Task<SquadActionResult> ExecuteAction(ISquadAction squadAction)
    {
        await _lock.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Exchange(squadAction).ConfigureAwait(false);
        }
        finally
        {
            _lock.Release();
        }
    }

    // Holder of the semaphore only.
    private async Task<SquadActionResult> Exchange(ISquadAction squadAction)
    {
        var result = await _api.ExecuteSquadAction(SquadId, _snapshot.Version, squadAction).ConfigureAwait(false);
        RestoreSquad(result.Version, result.AllEvents);
        return result;
    }

    /// <summary>
    /// Applies the server's events in order and takes its version; no events change nothing, whatever version came
    /// with them. The server picks the events after the version it was sent, so they are not checked against it.
    /// </summary>
    private void RestoreSquad(int serverSideSquadVersion, IReadOnlyList<ISquadEvent> squadEvents)
    {
        if (squadEvents.Count == 0)
            return;
        foreach (var squadEvent in squadEvents)
            squadEvent.Visit(_squad);
        _snapshot = new SquadSnapshotVersioned(serverSideSquadVersion, _squad.ToSnapshot());
    }
}

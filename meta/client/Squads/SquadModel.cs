/*
 * Keeps the client's view of one squad and turns requests and polls into notices for its watchers.
 * Actions wait for a connection, send one request through SquadSandbox and pass the events in the
 * answer to HandleEvents; Service does the same with polled events, or stores them while the
 * caller asks to hold them. HandleEvents sorts a batch into a member list and a matchmaking list,
 * updates the leader and ticket, and then dispatches to each group of subscribers, who read Events
 * during that call. Members, invites and settings come straight from the sandbox's snapshot, while
 * the leader and ticket follow the events and can lag behind it during a hold. Expired marks that
 * the squad is over for this player, and polling stops there.
 */
using ReactiveBindings;
using Vantor.Analytics;
using Vantor.Definitions.Squads;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Domain.Model.Squads.Exceptions;
using Veltrix.Exceptions;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>
/// The squad the player is in, over its squad client. Event batches are sorted into member and matchmaking
/// notifications; actions send one request each and map the backend's refusals. Main thread only.
/// </summary>
public sealed class SquadModel : IDisposable, ISquadModel
{
    /// <summary>
    /// Keys of the attributes stored with the backend. The leader and the selected event are
    /// attributes of the squad, the ready flag is one of each member, so they go out through
    /// different requests.
    /// </summary>
    public static readonly BundlePath LeaderIdPath = "leader_id";
    public static readonly BundlePath SelectedEventPath = "selected_event";
    public static readonly BundlePath ReadyFlagPath = "ready";

    /// <summary>The member attributes sent whenever the player creates or joins a squad.</summary>
    public static readonly ReadonlyBundle DefaultJoinAttributes = new(
        new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance) { [ReadyFlagPath] = false }, copyOnWrite: false);

    private static readonly Trace Trace = Trace.ForType<SquadModel>();

    // Main thread only, so one pool serves every model.
    // Per thread: two clients in one process may step their models on two threads.
    [ThreadStatic]
    private static Stack<List<(BundlePath Path, BundleValue Value)>>? _attributeLists;

    [ThreadStatic]
    private static Stack<List<ISquadEvent>>? _eventLists;

    /// <summary>
    /// A thread-static field starts as null on each thread, and a field initializer would run for
    /// one thread only, so the pool is made here on first use.
    /// </summary>
    private static Stack<List<(BundlePath Path, BundleValue Value)>> AttributeLists => _attributeLists ??= new();

    private static Stack<List<ISquadEvent>> EventLists => _eventLists ??= new();

    /// <summary>
    /// Its Snapshot is read anew at each use; no copy of the members is kept here.
    /// </summary>
    private readonly SquadSandbox _squadSandbox;
    private readonly IGatewayService _gatewayService;
    private readonly SquadEventHandler _eventHandler;
    /// <summary>
    /// Set from the snapshot in the constructor and later only by a SquadLeaderResolved event;
    /// IsLocalLeader and GetPlayerStatus rely on it.
    /// </summary>
    private PlayerId? _leader;
    /// <summary>
    /// Filled just for the time of a dispatch and reset to empty afterwards.
    /// </summary>
    private IReadOnlyList<ISquadEvent> _events;
    /// <summary>
    /// Set when a MatchmakingTicketCreated event is handled and cleared by
    /// SetReadyForBattle(false). While it is set, StartBattle sends no request.
    /// </summary>
    private TicketId? _ticketId;
    /// <summary>
    /// Null until somebody subscribes, hence the ?. at each dispatch; taken from the shared pool
    /// and given back in Dispose.
    /// </summary>
    private Dispatcher? _membersDispatcher;
    private Dispatcher? _matchmakingDispatcher;

    // Polled while the squad service is locked: the snapshot stands as the peer holds it, the events wait to be told.
    private List<ISquadEvent>? _held;

    public SquadModel(SquadSandbox squadSandbox, IGatewayService gatewayService)
    {
        _squadSandbox = squadSandbox ?? throw new ArgumentNullException(nameof(squadSandbox));
        _gatewayService = gatewayService ?? throw new ArgumentNullException(nameof(gatewayService));
        _eventHandler = new SquadEventHandler();
        _events = [];
        var snapshot = _squadSandbox.Snapshot;
        var leaderText = GetString(snapshot.Attributes, LeaderIdPath) ?? string.Empty;
        // The leader has to be among the current players. If the attribute is missing or names
        // somebody else, Leader stays null until a leader event arrives.
        foreach (var member in snapshot.Players)
        {
            if (string.Equals(member.PlayerId.Value, leaderText, StringComparison.Ordinal))
            {
                _leader = member.PlayerId;
                break;
            }
        }
    }

    /// <summary>
    /// Set here on leaving, on a kick, and when a refusal shows the membership has ended; nothing
    /// in this class sets it back.
    /// </summary>
    public bool Expired { get; set; }

    /// <summary>Another member kicked the player out of this squad, as a poll found.</summary>
    public bool Kicked { get; private set; }

    /// <summary>How many polled events wait for the lock's end (tests).</summary>
    internal int HeldEvents => _held?.Count ?? 0;

    public SquadId Id => _squadSandbox.SquadId;

    public PlayerId? Leader => _leader;

    /// <summary>
    /// Read live from the snapshot, so during a hold it can already show a change whose event has
    /// not been told yet.
    /// </summary>
    public IReadOnlyList<SquadMemberSnapshot> Members => _squadSandbox.Snapshot.Players;

    public IReadOnlyList<SquadInvitedMemberSnapshot> Invites => _squadSandbox.Snapshot.Invites;

    /// <summary>
    /// Meant to be read inside a notification, and empty outside one. The list behind it is cleared
    /// and reused, so a watcher that needs the events later must copy them.
    /// </summary>
    public IReadOnlyList<ISquadEvent> Events => _events ?? [];

    public int MaxMembers => _squadSandbox.Snapshot.Settings.MaxMembers;

    /// <summary>
    /// False when the local player is not in the snapshot or the flag is absent, as well as when it
    /// is set to false.
    /// </summary>
    public bool ReadyForBattle => FindMember(_squadSandbox.Snapshot, _gatewayService.PlayerModel.PlayerId) is { } member
        && GetBool(member.Attributes, ReadyFlagPath) is true;

    public string? SelectedGameEventId => GetString(_squadSandbox.Snapshot.Attributes, SelectedEventPath);

    private PlayerId? LocalPlayerId => _gatewayService.PlayerModel.PlayerId;

    /// <summary>The squad attributes sent when a squad is created.</summary>
    public static ReadonlyBundle GetCreationAttributes(PlayerId leaderId, string gameEventId)
    {
        ArgumentNullException.ThrowIfNull(leaderId);
        ArgumentNullException.ThrowIfNull(gameEventId);
        return new ReadonlyBundle(
            new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance)
            {
                [LeaderIdPath] = leaderId.Value,
                [SelectedEventPath] = gameEventId,
            },
            copyOnWrite: false);
    }

    /// <summary>
    /// The first subscription takes a dispatcher from the pool, later ones share it.
    /// </summary>
    public IDisposable SubscribeToMembers(ISubscriber subscriber) =>
        (_membersDispatcher ??= DispatchersPool.Shared.Retain()).Subscribe(subscriber);

    public IDisposable SubscribeToMatchmaking(ISubscriber subscriber) =>
        (_matchmakingDispatcher ??= DispatchersPool.Shared.Retain()).Subscribe(subscriber);

    /// <summary>
    /// The first match wins: leader, member, open invitation, cooldown. A player with both an open
    /// invitation and a running cooldown is therefore Invited, not Rejected.
    /// </summary>
    public SquadPlayerStatus GetPlayerStatus(PlayerId playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        if (_leader is not null && _leader.Equals(playerId))
        {
            return SquadPlayerStatus.Leader;
        }

        var snapshot = _squadSandbox.Snapshot;
        if (FindMember(snapshot, playerId) is not null)
        {
            return SquadPlayerStatus.Member;
        }

        foreach (var invite in snapshot.Invites)
        {
            if (invite.InviteeId.Equals(playerId))
            {
                return SquadPlayerStatus.Invited;
            }
        }

        foreach (var cooldown in snapshot.InvitesOnCooldown)
        {
            if (cooldown.PlayerId.Equals(playerId))
            {
                return SquadPlayerStatus.Rejected;
            }
        }

        return SquadPlayerStatus.NotInvited;
    }

    /// <summary>
    /// None stands for no id at all and Rejected for an id that is not among the players, such as
    /// somebody who has left. A member without the flag is Idle, the same as one whose flag is
    /// false.
    /// </summary>
    public SquadMemberMatchmakingStatus GetMemberMatchmakingStatus(PlayerId? playerId)
    {
        if (playerId is null)
        {
            return SquadMemberMatchmakingStatus.None;
        }

        return FindMember(_squadSandbox.Snapshot, playerId) switch
        {
            null => SquadMemberMatchmakingStatus.Rejected,
            var member when GetBool(member.Attributes, ReadyFlagPath) is true => SquadMemberMatchmakingStatus.Ready,
            _ => SquadMemberMatchmakingStatus.Idle,
        };
    }

    public Task<SquadInvitationResult> Invite(PlayerId playerId, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        // Wrapped in a lambda so the request starts only after the shared overload has checked for
        // room and for a connection.
        return Invite(() => _squadSandbox.Invite(playerId), token);
    }

    public Task<SquadInvitationResult> Invite(PublicId publicId, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(publicId);
        return Invite(() => _squadSandbox.Invite(publicId), token);
    }

    public async Task<bool> Recall(PlayerId playerId, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        // False here means no connection was had, so no request is sent.
        if (!await _gatewayService.WaitForConnection(token))
        {
            return false;
        }

        try
        {
            var answer = await _squadSandbox.RecallInviteAsync(playerId).TrackDuration(_gatewayService.DurationTracker, "Squad.RecallInvite");
            // The token does not stop a request already sent; a cancel merely skips applying the
            // answer, and the recall still counts as done.
            ApplyUnlessCancelled(answer, token);
            return true;
        }
        catch (PlayerIsNotInvitedException exception)
        {
            // The invitation ended meanwhile (answered, run out, recalled twice): a refusal the rules give, which the
            // gateway logs as a warning already.
            Trace.Info("Recall refused: " + exception.Message);
            return false;
        }
        catch (PlayerKickedException exception)
        {
            Trace.Exception(exception);
            // The player is out of the squad, so later polls stop.
            Expired = true;
            return false;
        }
    }

    public async Task<bool> Kick(PlayerId playerId, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        // Decided from the cached leader before any waiting, so a player who does not lead sends
        // nothing.
        if (!IsLocalLeader())
        {
            return false;
        }

        if (!await _gatewayService.WaitForConnection(token))
        {
            return false;
        }

        try
        {
            var answer = await _squadSandbox.KickSquadMemberAsync(playerId).TrackDuration(_gatewayService.DurationTracker, "Squad.KickSquadMember");
            ApplyUnlessCancelled(answer, token);
            return true;
        }
        catch (Exception exception) when (IsMembershipGone(exception))
        {
            // The membership has ended: the failure is logged and becomes false. Exceptions
            // outside IsMembershipGone go on to the caller.
            Trace.Exception(exception);
            Expired = true;
            return false;
        }
    }

    public async Task Leave(CancellationToken token)
    {
        // Without a connection nothing is sent and Expired keeps its value, so the player remains
        // in the squad.
        if (!await _gatewayService.WaitForConnection(token))
        {
            return;
        }

        // Expired before the request: whatever the backend answers, this squad is no longer the player's.
        Expired = true;
        try
        {
            // The answer's events are not applied, as the squad is already marked as over. An
            // exception other than SquadNotExistException reaches the caller with Expired set.
            await _squadSandbox.Leave().TrackDuration(_gatewayService.DurationTracker, "Squad.Leave");
        }
        catch (SquadNotExistException exception)
        {
            Trace.Exception(exception);
        }
    }

    public async Task SetReadyForBattle(bool ready, CancellationToken token)
    {
        if (!ready)
        {
            // Forgetting the ticket is what lets a later StartBattle create a new one. It happens
            // before the request and does not depend on its outcome.
            _ticketId = null;
        }

        // The list is read when the request is made, which can be after a wait for the connection,
        // so it goes back to the pool once the update has ended.
        var attributes = RentAttributes();
        try
        {
            attributes.Add((ReadyFlagPath, ready));
            await SetOwnAttributes(attributes, token);
        }
        finally
        {
            ReturnAttributes(attributes);
        }
    }

    public async Task<bool> SelectGameEventId(string gameEventId, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(gameEventId);
        // The selected event belongs to the whole squad, so just its leader may change it; others
        // get false without a request.
        if (!IsLocalLeader())
        {
            return false;
        }

        var attributes = RentAttributes();
        try
        {
            attributes.Add((SelectedEventPath, gameEventId));
            await SetSquadAttributes(attributes, token);
            return true;
        }
        finally
        {
            ReturnAttributes(attributes);
        }
    }

    public async Task StartBattle(CancellationToken token)
    {
        // Guards against a second ticket: once one is known, repeated calls end here until the
        // player withdraws the ready flag.
        if (_ticketId is not null)
        {
            Trace.Info("try to create MM ticket, but already have one = " + _ticketId);
            return;
        }

        if (!await _gatewayService.WaitForConnection(token))
        {
            return;
        }

        try
        {
            var answer = await _squadSandbox.CreateMatchmakingTicket().TrackDuration(_gatewayService.DurationTracker, "Squad.CreateMatchmakingTicket");
            if (!token.IsCancellationRequested)
            {
                Trace.Info("handle event for create MM ticket request");
                // Applying the answer is what fills _ticketId, through a MatchmakingTicketCreated
                // event; the check further down depends on it.
                Apply(answer);
            }
        }
        catch (Exception exception) when (IsMembershipGone(exception))
        {
            Trace.Exception(exception);
            Expired = true;
            return;
        }

        // Still null means the answer held no ticket event. A cancel ends here too, so the extra
        // notice below is not sent.
        if (_ticketId is null || token.IsCancellationRequested)
        {
            Trace.Warning("Unable to create matchmaking ticket.\n Ticket: " + _ticketId + ", Cancelled: " + (token.IsCancellationRequested ? "True" : "False"));
            return;
        }

        // The creator hears of its ticket once more, from itself: the answer may have carried it among missed events.
        var batch = EventLists.TryPop(out var list) ? list : [];
        try
        {
            // Put into Events directly, past HandleEvents, because the ticket is already stored.
            // With the ticket in the answer, matchmaking watchers see it twice: once from Apply,
            // once here.
            batch.Add(new MatchmakingTicketCreated(_ticketId));
            _events = batch;
            _matchmakingDispatcher?.Dispatch();
        }
        finally
        {
            // Events lets go of the list before it is cleared and pooled, so a watcher cannot read
            // a list another batch is using.
            _events = [];
            batch.Clear();
            EventLists.Push(batch);
        }
    }

    /// <summary>
    /// Unlike Kick, this does not ask whether the player leads, since its purpose is to change
    /// that. _leader is left alone here and follows from the attribute event in the answer.
    /// </summary>
    public async Task TakeLeadership(CancellationToken token)
    {
        if (LocalPlayerId is not { } playerId)
        {
            return;
        }

        var attributes = RentAttributes();
        try
        {
            attributes.Add((LeaderIdPath, playerId.Value));
            await SetSquadAttributes(attributes, token);
        }
        finally
        {
            ReturnAttributes(attributes);
        }
    }

    public async Task SetSquadAttributes(IReadOnlyList<(BundlePath Path, BundleValue Value)> attributes, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        // An empty list would change nothing, so no request is made.
        if (attributes.Count == 0)
        {
            return;
        }

        // The lambda reads the list after the connection wait, so the caller must leave it
        // unchanged until the task ends.
        await UpdateAttributes(() => _squadSandbox.SetAttributes(attributes), "Squad.SetAttributes", token);
    }

    public async Task SetOwnAttributes(IReadOnlyList<(BundlePath Path, BundleValue Value)> attributes, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        if (attributes.Count == 0)
        {
            return;
        }

        // Same path as SetSquadAttributes, but the request changes the local member's attributes
        // instead of the squad's.
        await UpdateAttributes(() => _squadSandbox.SetOwnMemberAttributes(attributes), "Squad.SetOwnMemberAttributes", token);
    }

    /// <summary>One polling exchange: the squad's new events, applied as one batch.</summary>
    public Task Service(CancellationToken token) => Service(token, holdEvents: false);

    /// <summary>
    /// One polling exchange. Held, the squad's members stand as polled and their watchers hear of a change, but the
    /// events wait: the next exchange not held tells them first, in order, so a watcher that is away meanwhile (the
    /// lobby's, through a search and a battle) misses none.
    /// </summary>
    public async Task Service(CancellationToken token, bool holdEvents)
    {
        // A squad that is over is not polled again, so callers may go on calling this without harm
        // to its state.
        if (Expired)
        {
            return;
        }

        if (!await _gatewayService.WaitForConnection(token))
        {
            return;
        }

        try
        {
            var events = await _squadSandbox.Service();
            if (token.IsCancellationRequested)
            {
                return;
            }

            // Example: polls held with [A] and then [B], followed by one not held with [C], reach
            // the watchers as a single batch [A, B, C].
            if (holdEvents)
            {
                Hold(events);
            }
            else
            {
                HandleEvents(TakeHeld(events));
            }
        }
        catch (SquadNotExistException exception)
        {
            Trace.Exception(exception);
            Expired = true;
        }
        catch (PlayerKickedException) when (LocalPlayerId is { } self)
        {
            // Another member's doing, and the backend's refusal says it already: the member screens hear of it as of
            // any kick, so the player reads why the squad is gone.
            Trace.Info("Kicked from squad " + Id);
            // Set before the event is told, so a watcher that hears of the kick can already read
            // Kicked as true.
            Kicked = true;
            HandleEvents([new PlayerKicked(self)]);
            Expired = true;
        }
        catch (PlayerKickedException exception)
        {
            // Reached when no local player id is known: there is nobody to name in a PlayerKicked
            // event, so the squad just expires.
            Trace.Exception(exception);
            Expired = true;
        }
    }

    public void Dispose()
    {
        if (_membersDispatcher is { } members)
        {
            // Cleared before release, so a second Dispose finds null and does not give the same
            // dispatcher back twice.
            _membersDispatcher = null;
            DispatchersPool.Shared.Release(members, null);
        }

        if (_matchmakingDispatcher is { } matchmaking)
        {
            _matchmakingDispatcher = null;
            DispatchersPool.Shared.Release(matchmaking, null);
        }
    }

    /// <summary>
    /// Used in exception filters: these three mean the player has no place in the squad any more,
    /// and other failures pass by uncaught.
    /// </summary>
    private static bool IsMembershipGone(Exception exception) =>
        exception is SquadNotExistException or PlayerIsNotSquadMemberException or PlayerKickedException;

    private static SquadMemberSnapshot? FindMember(SquadSnapshot snapshot, PlayerId? playerId)
    {
        if (playerId is null)
        {
            return null;
        }

        foreach (var member in snapshot.Players)
        {
            if (member.PlayerId.Equals(playerId))
            {
                return member;
            }
        }

        return null;
    }

    /// <summary>
    /// A value of another type is treated like a missing one and gives null, so callers need no
    /// check of their own.
    /// </summary>
    private static string? GetString(IBundleAttributeProvider attributes, BundlePath path) =>
        attributes.GetOptional(path).TryGetValue(out var value) && value is BundleStringValue ? value.AsString() : null;

    /// <summary>
    /// Three outcomes matter: null says the flag is absent, which the event handler must tell apart
    /// from a flag set to false.
    /// </summary>
    private static bool? GetBool(IBundleAttributeProvider attributes, BundlePath path) =>
        attributes.GetOptional(path).TryGetValue(out var value) && value is BundleBoolValue ? value.AsBool() : null;

    private static List<(BundlePath Path, BundleValue Value)> RentAttributes() => AttributeLists.TryPop(out var list) ? list : [];

    private static void ReturnAttributes(List<(BundlePath Path, BundleValue Value)> list)
    {
        // Cleared on the way in, so a rented list starts out empty.
        list.Clear();
        AttributeLists.Push(list);
    }

    /// <summary>
    /// False while no leader is known.
    /// </summary>
    private bool IsLocalLeader() => _leader is not null && _leader.Equals(LocalPlayerId);

    private async Task<SquadInvitationResult> Invite(Func<Task<SquadActionResult>> request, CancellationToken token)
    {
        var snapshot = _squadSandbox.Snapshot;
        // Open invitations take up places too: with MaxMembers 3, two players and one invitation
        // make 3 >= 3, so the answer is SquadFull without a request.
        if (snapshot.Players.Count + snapshot.Invites.Count >= snapshot.Settings.MaxMembers)
        {
            return SquadInvitationResult.SquadFull;
        }

        if (!await _gatewayService.WaitForConnection(token))
        {
            return SquadInvitationResult.Unknown;
        }

        // SquadAnswers.Of turns an exception into the result the second function gives for it;
        // where that is null, the exception goes on to the caller.
        return await Meta.Core.SquadAnswers.Of(Trace, async () =>
            {
                var answer = await request().TrackDuration(_gatewayService.DurationTracker, "Squad.SendInvitation");
                if (token.IsCancellationRequested)
                {
                    // The invitation may have been sent by now, but its events are not applied, so
                    // the result is Unknown rather than Success.
                    return SquadInvitationResult.Unknown;
                }

                Apply(answer);
                return SquadInvitationResult.Success;
            },
            static exception => exception switch
            {
                AlreadyInSquadException => SquadInvitationResult.AlreadyInSquad,
                // Filled meanwhile by a join this client has not polled yet.
                SquadIsFullException => SquadInvitationResult.SquadFull,
                // An invitation of the player's is open already: what was asked for stands.
                PlayerAlreadyInvitedException => SquadInvitationResult.Success,
                PlayerNotFoundException => SquadInvitationResult.PlayerNotFound,
                SquadInvitationOnCooldownException => SquadInvitationResult.Cooldown,
                PlayerKickedException => SquadInvitationResult.Forbidden,
                _ => null,
            });
    }

    /// <summary>
    /// Common path of the attribute changes. It also returns normally when there is no connection
    /// or the membership has ended; the latter shows in Expired.
    /// </summary>
    private async Task UpdateAttributes(Func<Task<SquadActionResult>> request, string timingName, CancellationToken token)
    {
        if (!await _gatewayService.WaitForConnection(token))
        {
            return;
        }

        try
        {
            var answer = await request().TrackDuration(_gatewayService.DurationTracker, timingName);
            ApplyUnlessCancelled(answer, token);
        }
        catch (Exception exception) when (IsMembershipGone(exception))
        {
            Trace.Exception(exception);
            Expired = true;
        }
    }

    private void ApplyUnlessCancelled(SquadActionResult answer, CancellationToken token)
    {
        if (!token.IsCancellationRequested)
        {
            Apply(answer);
        }
    }

    private void Apply(SquadActionResult answer)
    {
        // Events held from a poll came first: told before the answer's.
        if (_held is { Count: > 0 })
        {
            // The empty list adds nothing of its own, so this tells just the stored events. An own
            // action thus ends the wait for them, even if polls are still being held.
            HandleEvents(TakeHeld([]));
        }

        // Missed events go before the action's own, as two batches, so on a conflict over leader
        // or ticket the action's event has the last word.
        HandleEvents(answer.MissedEvents);
        HandleEvents(answer.ActionEvents);
    }

    private void Hold(IReadOnlyList<ISquadEvent> events)
    {
        // Nothing new, nothing to announce: watchers are not woken by an empty poll.
        if (events.Count == 0)
        {
            return;
        }

        (_held ??= []).AddRange(events);
        // No events in the notice: the members as they stand are the news; the events follow with the lock's end.
        _events = [];
        // Member watchers are woken with an empty Events and must read Members. The leader and
        // ticket stay as they were until the stored events are handled.
        _membersDispatcher?.Dispatch();
    }

    private IReadOnlyList<ISquadEvent> TakeHeld(IReadOnlyList<ISquadEvent> events)
    {
        if (_held is not { Count: > 0 } held)
        {
            return events;
        }

        // Let go before the events are told, so they cannot be told twice; the next hold starts a
        // new list.
        _held = null;
        held.AddRange(events);
        return held;
    }

    /// <summary>Sorts one batch and notifies each kind that received events; <see cref="Events"/> holds the list meanwhile.</summary>
    internal void HandleEvents(IReadOnlyList<ISquadEvent> events)
    {
        // The handler's two lists are reused, so what the previous batch left must go before
        // sorting.
        _eventHandler.Reset();
        foreach (var squadEvent in events)
        {
            squadEvent.Visit(_eventHandler);
        }

        try
        {
            // Member watchers come before matchmaking watchers, and a group with no events in the
            // batch is not notified.
            if (_eventHandler.TryGetMemberEvents(out var memberEvents))
            {
                _events = memberEvents;
                // Runs before the dispatch, so watchers already see the new Leader when they are
                // told of the change.
                HandleSpecialEvents(memberEvents);
                _membersDispatcher?.Dispatch();
            }

            if (_eventHandler.TryGetMatchmakingEvents(out var matchmakingEvents))
            {
                _events = matchmakingEvents;
                HandleSpecialEvents(matchmakingEvents);
                _matchmakingDispatcher?.Dispatch();
            }
        }
        finally
        {
            // Also reached when a watcher throws, so Events does not keep pointing at a list that
            // is about to be reused.
            _events = [];
        }
    }

    private void HandleSpecialEvents(List<ISquadEvent> events)
    {
        // Goes in list order, so of two leader changes in one batch the later one stands.
        foreach (var squadEvent in events)
        {
            switch (squadEvent)
            {
                case MatchmakingTicketCreated created:
                    _ticketId = created.TicketId;
                    Trace.Info("set ticket id = " + created.TicketId);
                    break;
                case SquadLeaderResolved resolved:
                    _leader = resolved.LeaderId;
                    break;
            }
        }
    }

    /// <summary>Sorts events into the member list, the matchmaking list, both or neither; the lists are reused.</summary>
    public sealed class SquadEventHandler : ISquadEventVisitor
    {
        private readonly List<ISquadEvent> _memberEvents = [];
        private readonly List<ISquadEvent> _matchmakingEvents = [];

        public void Handle(PlayerJoined @event) => _memberEvents.Add(@event);

        public void Handle(PlayerLeft @event) => _memberEvents.Add(@event);

        public void Handle(MatchmakingTicketCreated @event) => _matchmakingEvents.Add(@event);

        /// <summary>
        /// Logged only; it lands in neither list, so no watcher is told.
        /// </summary>
        public void Handle(LobbyIdChanged @event) => Trace.Warning("Lobby id was changed. New value: " + @event.NewLobbyId);

        public void Handle(PlayerInvited @event) => _memberEvents.Add(@event);

        public void Handle(InviteRejected @event) => _memberEvents.Add(@event);

        public void Handle(InviteRecalled @event) => _memberEvents.Add(@event);

        public void Handle(SquadAttributesChanged @event)
        {
            // The raw change is followed by a SquadLeaderResolved, which is the event that updates
            // _leader. The id is taken from the attribute as it stands and not looked up among the
            // members.
            if (GetString(@event.Attributes, LeaderIdPath) is { } leader)
            {
                _memberEvents.Add(@event);
                _memberEvents.Add(new SquadLeaderResolved(new PlayerId(leader)));
            }

            // Tests presence alone. A change carrying both leader and selected event goes to both
            // lists; one with neither goes to none.
            if (@event.Attributes.GetOptional(SelectedEventPath).IsExists)
            {
                _matchmakingEvents.Add(@event);
            }
        }

        public void Handle(SquadMemberAttributesChanged @event)
        {
            // Matches false as well as true, since just null fails the pattern. Ready set to false
            // thus adds one member event and two matchmaking events; a change without the flag
            // adds nothing.
            if (GetBool(@event.Attributes, ReadyFlagPath) is { } ready)
            {
                _memberEvents.Add(@event);
                _matchmakingEvents.Add(@event);
                _matchmakingEvents.Add(new MemberReadyFlagChanged(@event.PlayerId, ready));
            }
        }

        public void Handle(InviteCooldownFinished @event) => _memberEvents.Add(@event);

        public void Handle(PlayerKicked @event) => _memberEvents.Add(@event);

        public void Reset()
        {
            // Clears in place, which also empties a list handed out earlier through Events.
            _memberEvents.Clear();
            _matchmakingEvents.Clear();
        }

        public bool TryGetMemberEvents([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<ISquadEvent>? events) => TryGet(_memberEvents, out events);

        public bool TryGetMatchmakingEvents([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<ISquadEvent>? events) => TryGet(_matchmakingEvents, out events);

        private static bool TryGet(List<ISquadEvent> list, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<ISquadEvent>? events)
        {
            // An empty list becomes null and false, which is how HandleEvents knows to skip a
            // group. Otherwise the live list is handed out, not a copy.
            events = list.Count > 0 ? list : null;
            return events is not null;
        }
    }
}

using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Exceptions;
using Veltrix.Exceptions;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Dto = Veltrix.Serialization.Proto;
using DomainLobbyId = Veltrix.Domain.Model.LobbyId;
using DomainPlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Serializer = Veltrix.Serialization.Serializer;
using WireBundle = Veltrix.Gateway.Protocol.Bundle;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// Squads: create and join, join (also the trying form), leave, events since a version, actions, and turning an
/// invitation down. A squad's version counts its events; every change appends its events to the squad's log and
/// stores the snapshot they lead to, which the domain squad computes by applying them, as a client does. Invitations
/// and rejection cooldowns run out by the peer's clock, noticed at the squad's next request. Any member may invite,
/// recall, kick and set attributes; joining takes an invitation, and a player alone in another squad leaves it first.
/// Invitees hear of invitations and recalls on their live session.
/// </summary>
public sealed class SquadHandlers
{
    /// <summary>The largest squad snapshot stored: well below a frame, with room for the events answered beside it.</summary>
    public const int MaxSnapshotBytes = 256 * 1024;

    private readonly Lock _gate = new();
    private readonly SquadRules _rules;

    private SquadHandlers(SquadRules rules) => _rules = rules;

    /// <summary>
    /// Told of each member who left a squad or was kicked from it, by squad id and player, once the change is stored
    /// and before the request is answered; under the squads' lock, so it takes no lock that waits on a squad change.
    /// </summary>
    internal Action<string, string>? MemberGone { get; set; }

    /// <returns>The squads' handlers, for the removal of deleted accounts.</returns>
    public static SquadHandlers Register(HandlerTable table, SquadRules rules)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(rules);
        var squads = new SquadHandlers(rules);
        table.Register(Request.PayloadOneofCase.CreateAndJoinSquad, squads.Run(squads.CreateAndJoin));
        table.Register(Request.PayloadOneofCase.JoinSquad, squads.Run(squads.Join));
        table.Register(Request.PayloadOneofCase.TryJoinSquad, squads.Run(squads.TryJoin));
        table.Register(Request.PayloadOneofCase.LeaveSquad, squads.Run(squads.Leave));
        table.Register(Request.PayloadOneofCase.GetSquadEvents, squads.Run(squads.Events));
        table.Register(Request.PayloadOneofCase.ExecuteSquadAction, squads.Run(squads.Execute));
        table.Register(Request.PayloadOneofCase.RejectInviteToSquad, squads.Run(squads.RejectInvite));
        return squads;
    }

    /// <summary>A removed account leaves its squad, if any, as its own leave would.</summary>
    internal async Task LeaveOnRemovalAsync(string player, HandlerContext context)
    {
        var pushes = new List<(string, Dto.Notification)>();
        lock (_gate)
        {
            if (context.Store.FindSquadOf(player) is not { } squadId)
                return;
            var work = Open(context, squadId, pushes);
            LeaveCore(work, player, context, pushes);
        }

        foreach (var (to, notification) in pushes)
            await context.Push.SendAsync(to, notification).ConfigureAwait(false);
    }

    // One squad change at a time across the peer: a check and the change it allows never interleave with another.
    // Pushes go out after the change is stored.
    private RequestHandler Run(Func<Request, HandlerContext, List<(string Player, Dto.Notification Notification)>, Response.Types.Success> handler) =>
        async (request, context) =>
        {
            var pushes = new List<(string, Dto.Notification)>();
            Response.Types.Success success;
            lock (_gate)
                success = handler(request, context, pushes);
            foreach (var (player, notification) in pushes)
                await context.Push.SendAsync(player, notification).ConfigureAwait(false);
            return success;
        };

    private Response.Types.Success CreateAndJoin(Request request, HandlerContext context, List<(string, Dto.Notification)> pushes)
    {
        var create = request.CreateAndJoinSquad;
        var player = context.PlayerId;
        var lobby = Required(create.LobbyId, "lobby_id");
        if (context.Store.FindSquadOf(player) is { } current)
            throw new AlreadyInSquadException("Player " + player + " is in squad " + current + " already.");
        var now = Now(context);
        var snapshot = new Dto.SquadSnapshot
        {
            CreatorId = player,
            CreatedAt = Timestamp.FromDateTime(now),
            LobbyId = lobby,
            Members = { new Dto.SquadMemberSnapshot { PlayerId = player, JoinedAt = Timestamp.FromDateTime(now), Attributes = Attributes(create.PlayerAttributes) } },
            Attributes = Attributes(create.SquadAttributes),
            Settings = new Dto.SquadSettings { MaxMembers = _rules.MaxMembers, InviteCooldown = Duration.FromTimeSpan(_rules.InviteCooldown) },
        };
        var squadId = Guid.NewGuid().ToString("N");
        var bytes = snapshot.ToByteArray();
        context.Store.CreateSquad(squadId, bytes, [player]);
        context.Log.Info("Squad {squad} created by {player}", [squadId, player]);
        return new Response.Types.Success
        {
            CreateAndJoinSquad = new CreateAndJoinSquadResponse { SquadId = squadId, SquadSnapshotVersion = 0, SquadSnapshot = ByteString.CopyFrom(bytes) },
        };
    }

    private Response.Types.Success Join(Request request, HandlerContext context, List<(string, Dto.Notification)> pushes) =>
        new() { JoinSquad = JoinOrFail(request.JoinSquad, context, pushes) };

    // Refusals a player meets by timing (the squad went away, filled up, or the invitation ran out) are a decline.
    private Response.Types.Success TryJoin(Request request, HandlerContext context, List<(string, Dto.Notification)> pushes)
    {
        var answer = new TryJoinSquadResponse();
        var join = request.TryJoinSquad;
        if (join.SquadId.Length == 0)
        {
            // The squad the peer holds the player in, whatever a client remembers: none is a decline.
            if (context.Store.FindSquadOf(context.PlayerId) is not { } held)
                return new Response.Types.Success { TryJoinSquad = answer };
            join = new JoinSquadRequest(join) { SquadId = held };
        }

        try
        {
            answer.Success = JoinOrFail(join, context, pushes);
        }
        catch (Exception e) when (e is SquadNotExistException or SquadIsFullException or PlayerIsNotInvitedException)
        {
            // Nothing was stored, so nothing found on the way (a lapsed invitation) is told either.
            pushes.Clear();
            context.Log.Info("Squad join declined: {reason}", [e.GetType().Name]);
        }

        return new Response.Types.Success { TryJoinSquad = answer };
    }

    private JoinSquadResponse JoinOrFail(JoinSquadRequest join, HandlerContext context, List<(string, Dto.Notification)> pushes)
    {
        var player = context.PlayerId;
        var work = Open(context, Required(join.SquadId, "squad_id"), pushes);
        var lobby = Required(join.LobbyId, "lobby_id");
        var state = work.Squad.ToSnapshot();
        var current = context.Store.FindSquadOf(player);
        if (current == work.SquadId)
        {
            // A member coming back (a restart, a refused version) is answered the squad as it stands.
            var (heldVersion, heldSnapshot) = work.Commit(context.Store);
            return new JoinSquadResponse { SquadSnapshotVersion = heldVersion, SquadSnapshot = ByteString.CopyFrom(heldSnapshot), SquadId = work.SquadId };
        }

        SquadWork? alone = null;
        var alonePushes = new List<(string, Dto.Notification)>();
        if (current is not null)
        {
            alone = Open(context, current, alonePushes);
            if (alone.Squad.ToSnapshot().Players.Count > 1)
                throw new AlreadyInSquadException("Player " + player + " is in squad " + current + " already.");
        }

        if (!state.Invites.Any(invite => invite.InviteeId.Value == player))
        {
            if (state.KickedPlayers.Any(kicked => kicked.Value == player))
                throw new PlayerKickedException();
            throw new PlayerIsNotInvitedException("Player " + player + " is not invited to squad " + work.SquadId + ".");
        }

        if (state.LobbyId.Value != lobby)
            throw new SquadLobbyIdMismatchException();
        if (state.Players.Count >= state.Settings.MaxMembers)
            throw new SquadIsFullException();

        // Alone in another squad: that squad is left (and so disbanded) once the join is sure to go through.
        if (alone is not null)
        {
            LeaveCore(alone, player, context, alonePushes);
            pushes.AddRange(alonePushes);
        }

        work.Emit(new Dto.SquadEvent
        {
            PlayerJoined = new Dto.PlayerJoined { PlayerId = player, JoinedAt = Timestamp.FromDateTime(work.Now), Attributes = Attributes(join.Attributes) },
        });
        var (version, snapshot) = work.Commit(context.Store);
        return new JoinSquadResponse { SquadSnapshotVersion = version, SquadSnapshot = ByteString.CopyFrom(snapshot), SquadId = work.SquadId };
    }

    private Response.Types.Success Leave(Request request, HandlerContext context, List<(string, Dto.Notification)> pushes)
    {
        var player = context.PlayerId;
        var work = Open(context, Required(request.LeaveSquad.SquadId, "squad_id"), pushes);
        work.RequireMember(player);
        LeaveCore(work, player, context, pushes);
        return new Response.Types.Success { LeaveSquad = new LeaveSquadResponse() };
    }

    private static void LeaveCore(SquadWork work, string player, HandlerContext context, List<(string, Dto.Notification)> pushes)
    {
        work.Emit(new Dto.SquadEvent { PlayerLeft = new Dto.PlayerLeft { PlayerId = player } });
        var state = work.Squad.ToSnapshot();
        if (state.Players.Count == 0)
        {
            // The last member gone disbands the squad: its open invitations are withdrawn, and their inviters wait
            // as after a recall, so a squad made anew cannot invite the same player at once.
            foreach (var invite in state.Invites)
            {
                pushes.Add((invite.InviteeId.Value, Recall(work.SquadId, Dto.SquadInviteRecallNotification.Types.SquadInviteRecallReason.SquadDisbanded)));
                work.Hold(invite.InviterId.Value, invite.InviteeId.Value);
            }
            context.Log.Info("Squad {squad} disbanded", [work.SquadId]);
        }

        work.Commit(context.Store);
    }

    private Response.Types.Success Events(Request request, HandlerContext context, List<(string, Dto.Notification)> pushes)
    {
        var poll = request.GetSquadEvents;
        var work = Open(context, Required(poll.SquadId, "squad_id"), pushes);
        work.RequireMember(context.PlayerId);
        work.RequireVersion(poll.ClientSideSquadVersion);
        var (version, _) = work.Commit(context.Store);
        var events = context.Store.GetSquadEvents(work.SquadId, poll.ClientSideSquadVersion);
        return new Response.Types.Success { GetSquadEvents = new GetSquadEventsResponse { Version = version, Events = Batch(events) } };
    }

    private Response.Types.Success Execute(Request request, HandlerContext context, List<(string, Dto.Notification)> pushes)
    {
        var execute = request.ExecuteSquadAction;
        var squadContext = execute.Context ?? throw new InvalidRequestException("The squad action names no squad.");
        var action = execute.Action ?? throw new InvalidRequestException("The squad action is missing.");
        var player = context.PlayerId;
        var work = Open(context, Required(squadContext.SquadId, "squad_id"), pushes);
        work.RequireMember(player);
        work.RequireVersion(squadContext.ClientSideSquadVersion);
        var missed = context.Store.GetSquadEvents(work.SquadId, squadContext.ClientSideSquadVersion).Concat(work.Pending).ToList();
        var actionStart = work.Pending.Count;
        switch (action.ValueCase)
        {
            case SquadAction.ValueOneofCase.InvitePlayerByInternalId:
                var invitee = Required(action.InvitePlayerByInternalId.InviteePlayerId, "invitee_player_id");
                Invite(work, context, player, context.Store.FindAccount(invitee) ?? throw new PlayerNotFoundException(new DomainPlayerId(invitee)));
                break;
            case SquadAction.ValueOneofCase.InvitePlayerByPublicId:
                var publicId = Required(action.InvitePlayerByPublicId.InviteePlayerId, "invitee_player_id");
                Invite(work, context, player, context.Store.FindAccountByPublicId(publicId)
                    ?? throw new PlayerNotFoundException("No player has the public id " + publicId + ".", untracked: false));
                break;
            case SquadAction.ValueOneofCase.RecallInvite:
                var recalled = Required(action.RecallInvite.InviteeId, "invitee_id");
                var withdrawn = work.Squad.ToSnapshot().Invites.Where(invite => invite.InviteeId.Value == recalled).ToList();
                if (withdrawn.Count == 0)
                    throw new PlayerIsNotInvitedException("Player " + recalled + " is not invited to squad " + work.SquadId + ".");
                // A recall starts the re-invite cooldown as a refusal does, so inviting and recalling in a loop pushes
                // one invitation to the player per cooldown.
                foreach (var invite in withdrawn)
                    work.Hold(invite.InviterId.Value, recalled);
                work.Emit(new Dto.SquadEvent { InviteRecalled = new Dto.InviteRecalled { InviteeId = recalled, RecallerId = player } });
                work.Pushes.Add((recalled, Recall(work.SquadId, Dto.SquadInviteRecallNotification.Types.SquadInviteRecallReason.Manual)));
                break;
            case SquadAction.ValueOneofCase.SetSquadAttributes:
                var squadAttributes = action.SetSquadAttributes.Attributes ?? throw new InvalidRequestException("The squad attributes are missing.");
                work.Emit(new Dto.SquadEvent { SquadAttributesChanged = new Dto.SquadAttributesChanged { Attributes = Attributes(squadAttributes) } });
                break;
            case SquadAction.ValueOneofCase.SetMemberAttributes:
                var memberAttributes = action.SetMemberAttributes.Attributes ?? throw new InvalidRequestException("The member attributes are missing.");
                work.Emit(new Dto.SquadEvent
                {
                    SquadMemberAttributesChanged = new Dto.SquadMemberAttributesChanged { PlayerId = player, Attributes = Attributes(memberAttributes) },
                });
                break;
            case SquadAction.ValueOneofCase.KickMember:
                var kicked = Required(action.KickMember.KickedPlayerId, "kicked_player_id");
                if (kicked == player)
                    throw new InvalidRequestException("A member leaves the squad rather than kicking itself.");
                if (!work.Squad.ToSnapshot().Players.Any(member => member.PlayerId.Value == kicked))
                    throw new PlayerIsNotSquadMemberException();
                work.Emit(new Dto.SquadEvent { PlayerKicked = new Dto.PlayerKicked { PlayerId = kicked } });
                break;
            case SquadAction.ValueOneofCase.CreateMatchmakingTicket:
                work.Emit(new Dto.SquadEvent { JoinedMatchmaking = new Dto.JoinedMatchmaking { TicketId = Guid.NewGuid().ToString("N") } });
                break;
            default:
                throw new InvalidRequestException("The squad action names no kind.");
        }

        var produced = work.Pending.Skip(actionStart).ToList();
        var (version, _) = work.Commit(context.Store);
        return new Response.Types.Success
        {
            ExecuteSquadAction = new ExecuteSquadActionResponse { Version = version, MissedEvents = Batch(missed), ActionEvents = Batch(produced) },
        };
    }

    private Response.Types.Success RejectInvite(Request request, HandlerContext context, List<(string, Dto.Notification)> pushes)
    {
        var player = context.PlayerId;
        var work = Open(context, Required(request.RejectInviteToSquad.SquadId, "squad_id"), pushes);
        var turnedDown = work.Squad.ToSnapshot().Invites.Where(invite => invite.InviteeId.Value == player).ToList();
        if (turnedDown.Count == 0)
            throw new PlayerIsNotInvitedException("Player " + player + " is not invited to squad " + work.SquadId + ".");
        // The squad's own cooldown ends with the squad; the inviter's goes with it into a squad made anew.
        foreach (var invite in turnedDown)
            work.Hold(invite.InviterId.Value, player);
        work.Emit(new Dto.SquadEvent
        {
            InviteRejected = new Dto.InviteRejected
            {
                PlayerId = player,
                Reason = Dto.InviteRejectionReason.Manual,
                CooldownExpiresAt = Timestamp.FromDateTime(work.Now + _rules.InviteCooldown),
            },
        });
        work.Commit(context.Store);
        return new Response.Types.Success { RejectInviteToSquad = new RejectInviteToSquadResponse() };
    }

    private void Invite(SquadWork work, HandlerContext context, string inviter, Account invitee)
    {
        var id = invitee.PlayerId;
        if (id == inviter)
            throw new InvalidRequestException("A member cannot invite itself.");
        var state = work.Squad.ToSnapshot();
        if (state.Players.Any(member => member.PlayerId.Value == id))
            throw new AlreadyInSquadException("Player " + id + " is in squad " + work.SquadId + " already.");
        if (state.Invites.Any(invite => invite.InviteeId.Value == id))
            throw new PlayerAlreadyInvitedException("Player " + id + " is invited to squad " + work.SquadId + " already.");
        if (state.InvitesOnCooldown.FirstOrDefault(cooldown => cooldown.PlayerId.Value == id) is { } cooldown && cooldown.CooldownExpiresAt > work.Now)
            throw new SquadInvitationOnCooldownException("Player " + id + " turned an invitation to this squad down; it may be invited again at " + cooldown.CooldownExpiresAt.ToString("O") + ".");
        if (state.Players.Count >= state.Settings.MaxMembers)
            throw new SquadIsFullException();
        // Bounds on what one player is sent, whatever the squads: told as a cooldown, which the client shows as such.
        if (context.Store.SquadInviteHeldUntil(inviter, id, work.Now) is { } heldUntil)
            throw new SquadInvitationOnCooldownException("Player " + id + " may be invited by " + inviter + " again at " + heldUntil.ToString("O") + ".");
        if (context.Store.CountOpenSquadInvites(id, work.Now) >= _rules.MaxOpenInvitesPerInvitee)
            throw new SquadInvitationOnCooldownException("Player " + id + " holds " + _rules.MaxOpenInvitesPerInvitee + " open squad invitations; it may be invited once one ends.");
        var expires = Timestamp.FromDateTime(work.Now + _rules.InviteLifetime);
        work.Emit(new Dto.SquadEvent { PlayerInvited = new Dto.PlayerInvited { InviteeId = id, InviterId = inviter, ExpiresAt = expires } });
        work.Pushes.Add((id, new Dto.Notification
        {
            SquadInvite = new Dto.SquadInviteNotification { SquadId = work.SquadId, Inviter = new Dto.MiniProfile { PlayerId = inviter }, ExpiresAt = expires },
        }));
        context.Log.Info("Squad {squad}: {inviter} invited {invitee}", [work.SquadId, inviter, id]);
    }

    // The squad as stored, with what ran out by now (invitations, rejection cooldowns) already applied.
    private SquadWork Open(HandlerContext context, string squadId, List<(string, Dto.Notification)> pushes)
    {
        var stored = context.Store.GetSquad(squadId) ?? throw new SquadNotExistException();
        var work = new SquadWork(stored, Now(context), pushes, _rules.InviteCooldown, MemberGone);
        var state = work.Squad.ToSnapshot();
        foreach (var invite in state.Invites.Where(invite => invite.ExpiresAt <= work.Now))
        {
            work.Emit(new Dto.SquadEvent { InviteRejected = new Dto.InviteRejected { PlayerId = invite.InviteeId.Value, Reason = Dto.InviteRejectionReason.Timeout } });
            pushes.Add((invite.InviteeId.Value, Recall(squadId, Dto.SquadInviteRecallNotification.Types.SquadInviteRecallReason.Timeout)));
        }

        foreach (var cooldown in state.InvitesOnCooldown.Where(cooldown => cooldown.CooldownExpiresAt <= work.Now))
            work.Emit(new Dto.SquadEvent { InviteCooldownFinished = new Dto.InviteCooldownFinished { PlayerId = cooldown.PlayerId.Value } });
        return work;
    }

    private static Dto.Notification Recall(string squadId, Dto.SquadInviteRecallNotification.Types.SquadInviteRecallReason reason) =>
        new() { SquadInviteRecall = new Dto.SquadInviteRecallNotification { SquadId = squadId, Reason = reason } };

    private static DateTime Now(HandlerContext context) => context.Clock.GetUtcNow().UtcDateTime;

    private static string Required(string value, string field) =>
        string.IsNullOrEmpty(value) ? throw new InvalidRequestException("The request lacks " + field + ".") : value;

    // A client's bundle, read through the backend's own conversion so that one that does not parse is refused here.
    private static Dto.Bundle Attributes(WireBundle? bundle)
    {
        if (bundle is null || bundle.Data.IsEmpty)
            return new Dto.Bundle();
        CheckBounds(bundle);
        return Dto.Bundle.Parser.ParseFrom(Serializer.BundleToBytes(ClientBundles.Read(bundle, "The attributes")).Span);
    }

    // Bounded as a session's online status is: every member's join and every poll hands the squad's attributes out.
    private static void CheckBounds(WireBundle bundle)
    {
        if (bundle.Data.Length > ProfileHandlers.MaxStatusBytes)
            throw new InvalidRequestException($"Squad attributes take at most {ProfileHandlers.MaxStatusBytes} bytes, not {bundle.Data.Length}.");
        var wire = ParseWire(bundle);
        if (wire.Entries.Count > PlayerLimits.MaxItemAttributes)
            throw new InvalidRequestException($"Squad attributes are at most {PlayerLimits.MaxItemAttributes}.");
    }

    private static Dto.Bundle ParseWire(WireBundle bundle)
    {
        try
        {
            return Dto.Bundle.Parser.ParseFrom(bundle.Data);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new InvalidRequestException("The attributes do not parse: " + e.Message);
        }
    }

    private static ByteString Batch(IEnumerable<byte[]> events)
    {
        var batch = new Dto.SquadEventsBatch();
        foreach (var bytes in events)
            batch.Events.Add(Dto.SquadEvent.Parser.ParseFrom(bytes));
        return batch.Events.Count == 0 ? ByteString.Empty : batch.ToByteString();
    }

    /// <summary>One request's change of one squad: the live squad with the new events applied in order.</summary>
    private sealed class SquadWork(StoredSquad stored, DateTime now, List<(string, Dto.Notification)> pushes, TimeSpan inviteCooldown,
        Action<string, string>? gone)
    {
        private readonly List<(string InviterId, string InviteeId, DateTime Until)> _holds = [];
        // Members who left or were kicked by the new events, told once they are stored.
        private readonly List<string> _gone = [];

        public string SquadId => stored.SquadId;

        public DateTime Now => now;

        public Squad Squad { get; } = Squad.Restore(Serializer.SquadSnapshotFromBytes(stored.Snapshot));

        /// <summary>The serialized new events, in order.</summary>
        public List<byte[]> Pending { get; } = [];

        public List<(string, Dto.Notification)> Pushes => pushes;

        public void Emit(Dto.SquadEvent @event)
        {
            var bytes = @event.ToByteArray();
            var batch = new Dto.SquadEventsBatch { Events = { @event } }.ToByteArray();
            foreach (var applied in Serializer.SquadEventsFromBytes(batch))
                applied.Visit(Squad);
            Pending.Add(bytes);
            if (@event.PlayerLeft is { } left)
                _gone.Add(left.PlayerId);
            else if (@event.PlayerKicked is { } kicked)
                _gone.Add(kicked.PlayerId);
        }

        /// <summary>Holds the inviter back from inviting the invitee again for the cooldown, stored with the change.</summary>
        public void Hold(string inviter, string invitee) => _holds.Add((inviter, invitee, now + inviteCooldown));

        public void RequireMember(string player)
        {
            var state = Squad.ToSnapshot();
            if (state.Players.Any(member => member.PlayerId.Value == player))
                return;
            if (state.KickedPlayers.Any(kicked => kicked.Value == player))
                throw new PlayerKickedException();
            throw new PlayerIsNotSquadMemberException();
        }

        public void RequireVersion(int clientVersion)
        {
            // Versions whose following events left the kept log are refused as unknown ones: the client joins afresh.
            if (clientVersion < 0 || clientVersion > stored.Version || clientVersion < stored.Version - GatewayStore.SquadEventsKept)
                throw new InvalidSquadVersionException("Squad " + SquadId + " is at version " + stored.Version + "; " + clientVersion + " is none of its versions.");
        }

        /// <summary>Stores the new events and the snapshot they lead to; the version and snapshot now.</summary>
        public (int Version, byte[] Snapshot) Commit(GatewayStore store)
        {
            if (Pending.Count == 0)
                return (stored.Version, stored.Snapshot);
            var state = Squad.ToSnapshot();
            var snapshot = ToDto(state).ToByteArray();
            if (snapshot.Length > MaxSnapshotBytes)
                throw new InvalidRequestException($"The squad would take {snapshot.Length} bytes; at most {MaxSnapshotBytes} fit its answers.");
            var open = state.Invites.Select(static invite => (invite.InviteeId.Value, invite.ExpiresAt)).ToList();
            var version = store.AppendSquadEvents(SquadId, stored.Version, Pending, snapshot, [.. state.Players.Select(static member => member.PlayerId.Value)],
                new SquadInviteChanges(open, _holds), now);
            foreach (var player in _gone)
                gone?.Invoke(SquadId, player);
            return (version, snapshot);
        }
    }

    private static Dto.SquadSnapshot ToDto(SquadSnapshot snapshot)
    {
        var dto = new Dto.SquadSnapshot
        {
            CreatorId = snapshot.CreatorId.Value,
            CreatedAt = Timestamp.FromDateTime(snapshot.CreatedAt),
            LobbyId = snapshot.LobbyId.Value,
            Attributes = Dto.Bundle.Parser.ParseFrom(Serializer.BundleToBytes(snapshot.Attributes).Span),
            Settings = new Dto.SquadSettings { MaxMembers = snapshot.Settings.MaxMembers, InviteCooldown = Duration.FromTimeSpan(snapshot.Settings.InviteCooldown) },
        };
        foreach (var member in snapshot.Players)
        {
            dto.Members.Add(new Dto.SquadMemberSnapshot
            {
                PlayerId = member.PlayerId.Value,
                JoinedAt = Timestamp.FromDateTime(member.JoinedAt),
                Attributes = Dto.Bundle.Parser.ParseFrom(Serializer.BundleToBytes(member.Attributes).Span),
            });
        }

        foreach (var invite in snapshot.Invites)
            dto.Invites.Add(new Dto.SquadInviteSnapshot { InviterId = invite.InviterId.Value, InviteeId = invite.InviteeId.Value, ExpiresAt = Timestamp.FromDateTime(invite.ExpiresAt) });
        foreach (var cooldown in snapshot.InvitesOnCooldown)
            dto.InvitesCooldown.Add(new Dto.SquadInviteCooldownSnapshot { PlayerId = cooldown.PlayerId.Value, CooldownExpiresAt = Timestamp.FromDateTime(cooldown.CooldownExpiresAt) });
        foreach (var kicked in snapshot.KickedPlayers)
            dto.KickedPlayers.Add(kicked.Value);
        return dto;
    }
}

/// <summary>The peer's squad rules: the size of a squad, how long an invitation lasts, the cooldown after a refusal or recall and how many invitations one player holds.</summary>
public sealed record SquadRules
{
    public int MaxMembers { get; init; } = 4;

    public TimeSpan InviteLifetime { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How long a player may not be invited again after a refusal, and its inviter not after a recall or a disbanding.</summary>
    public TimeSpan InviteCooldown { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The most squad invitations open for one player at once, across all squads.</summary>
    public int MaxOpenInvitesPerInvitee { get; init; } = 10;
}

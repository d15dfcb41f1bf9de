/*
 * Carries the squad calls: creating, joining, rejoining and leaving a squad, polling its events,
 * acting in it and refusing an invitation. Snapshots and events travel as bytes that Serializer
 * decodes, and a snapshot is paired with its version, which the caller needs for later polls and
 * actions. A caller usually gets that first version by creating or joining, then sends its current
 * one with GetSquadEvents and ExecuteSquadAction. JoinRequest, ConvertToSquadSnapshot and
 * OptionalBundle hold the steps that the joining calls share.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking.Squads;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using Serializer = Veltrix.Serialization.Serializer;
using SuccessCase = Veltrix.Gateway.Protocol.Response.Types.Success.ValueOneofCase;

namespace Veltrix.Gateway.Client;

// The facade keeps no squad version: the caller's goes out with each poll and action, the server's comes back.
public sealed partial class GatewayApi
{
    /// <summary>
    /// Creates a squad in the lobby with the caller as a member. The two bundles describe the
    /// player and the squad separately, and either may be null, which leaves its field unset.
    /// </summary>
    public Task<CreateSquadResult> CreateAndJoinSquad(
        LobbyId lobbyId,
        IReadonlyBundle? playerAttributes,
        IReadonlyBundle? squadAttributes,
        Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(lobbyId);
        var create = new CreateAndJoinSquadRequest
        {
            LobbyId = lobbyId.Value,
            PlayerAttributes = OptionalBundle(playerAttributes),
            SquadAttributes = OptionalBundle(squadAttributes),
        };
        return DoRequest(new Request { CreateAndJoinSquad = create }, nextRequestId, static success =>
        {
            var created = Expect(success, SuccessCase.CreateAndJoinSquad).CreateAndJoinSquad;
            // The new squad's id is known only from this answer, so it is returned beside the
            // first snapshot and version.
            return new CreateSquadResult(
                SquadId.ValueOf(created.SquadId),
                new SquadSnapshotVersioned(created.SquadSnapshotVersion, Serializer.SquadSnapshotFromBytes(created.SquadSnapshot.Span)));
        });
    }

    /// <summary>
    /// Joins a known squad and returns its snapshot. JoinRequest runs before DoRequest, so a null
    /// id throws at the call. The answer's squad id is not read, as the caller already has it.
    /// </summary>
    public Task<SquadSnapshotVersioned> JoinSquad(SquadId squadId, LobbyId lobbyId, IReadonlyBundle? attributes, Func<RequestId>? nextRequestId = null) =>
        DoRequest(
            new Request { JoinSquad = JoinRequest(squadId, lobbyId, attributes) },
            nextRequestId,
            static success => ConvertToSquadSnapshot(Expect(success, SuccessCase.JoinSquad).JoinSquad));

    /// <summary>
    /// Sends the same body as JoinSquad under another request kind, whose answer can say that the
    /// join did not happen. That outcome is an empty option; other failures still arrive through
    /// the task.
    /// </summary>
    public Task<Option<SquadSnapshotVersioned>> TryJoinSquad(SquadId squadId, LobbyId lobbyId, IReadonlyBundle? attributes, Func<RequestId>? nextRequestId = null) =>
        DoRequest(
            new Request { TryJoinSquad = JoinRequest(squadId, lobbyId, attributes) },
            nextRequestId,
            static success =>
            {
                // Two levels are checked: Expect makes sure this is a TryJoinSquad answer, then
                // the inner case tells whether the join succeeded. An inner case that is unset
                // also counts as not joined.
                var tried = Expect(success, SuccessCase.TryJoinSquad).TryJoinSquad;
                return tried.ValueCase == TryJoinSquadResponse.ValueOneofCase.Success
                    ? Option.Some(ConvertToSquadSnapshot(tried.Success))
                    : Option.None<SquadSnapshotVersioned>();
            });

    /// <summary>The squad the server holds the player in, rejoined as a member coming back; empty when it holds none.</summary>
    public Task<Option<(SquadId Id, SquadSnapshotVersioned Squad)>> TryRejoinHeldSquad(LobbyId lobbyId, IReadonlyBundle? attributes,
        Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(lobbyId);
        return DoRequest(
            new Request { TryJoinSquad = new JoinSquadRequest { SquadId = string.Empty, LobbyId = lobbyId.Value, Attributes = OptionalBundle(attributes) } },
            nextRequestId,
            static success =>
            {
                var tried = Expect(success, SuccessCase.TryJoinSquad).TryJoinSquad;
                // No success means no held squad, a normal outcome that must be tested before
                // Success is read.
                if (tried.ValueCase != TryJoinSquadResponse.ValueOneofCase.Success)
                    return Option.None<(SquadId, SquadSnapshotVersioned)>();
                // The caller named no squad, so the answer is the only source of its id. A blank
                // one fails the call, because without the id the caller could neither poll nor
                // leave the squad.
                if (string.IsNullOrWhiteSpace(tried.Success.SquadId))
                    throw new InvalidDataException("The server's held squad names no squad id.");
                return Option.Some((SquadId.ValueOf(tried.Success.SquadId), ConvertToSquadSnapshot(tried.Success)));
            });
    }

    /// <summary>Completes on any success answer.</summary>
    public Task LeaveSquad(SquadId squadId, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(squadId);
        return DoRequest(new Request { LeaveSquad = new LeaveSquadRequest { SquadId = squadId.Value } }, nextRequestId);
    }

    /// <summary>
    /// Polls for events after the version the caller holds. It asks once and returns; repeating the
    /// poll and keeping the version are up to the caller.
    /// </summary>
    public Task<GetSquadEventsResult> GetSquadEvents(SquadId squadId, int clientSideSquadVersion, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(squadId);
        var poll = new GetSquadEventsRequest { SquadId = squadId.Value, ClientSideSquadVersion = clientSideSquadVersion };
        return DoRequest(new Request { GetSquadEvents = poll }, nextRequestId, static success =>
        {
            // The events are one block of bytes, so IsEmpty tests for zero bytes. A caller at
            // version 7 that gets an empty block receives the shared Empty result and should stay
            // at 7.
            var events = Expect(success, SuccessCase.GetSquadEvents).GetSquadEvents;
            // No events: the answer's version is not read, so a caller adopting versions only after events keeps its own.
            return events.Events.IsEmpty
                ? GetSquadEventsResult.Empty
                : new GetSquadEventsResult(events.Version, [.. Serializer.SquadEventsFromBytes(events.Events.Span)]);
        });
    }

    /// <summary>
    /// Performs one action in the squad. The caller's version goes along so that the answer can
    /// also bring the events it has missed, which spares a separate poll.
    /// </summary>
    public Task<SquadActionResult> ExecuteSquadAction(SquadId squadId, int clientSideSquadVersion, ISquadAction action, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(squadId);
        ArgumentNullException.ThrowIfNull(action);
        var execute = new ExecuteSquadActionRequest
        {
            Context = new SquadActionContext { SquadId = squadId.Value, ClientSideSquadVersion = clientSideSquadVersion },
            Action = Serialization.ToDtoConversions.ToDto(action),
        };
        return DoRequest(new Request { ExecuteSquadAction = execute }, nextRequestId, static success =>
        {
            var done = Expect(success, SuccessCase.ExecuteSquadAction).ExecuteSquadAction;
            // Missed events and the action's own events are decoded into separate lists and must
            // not be confused. The version is read here in every case, unlike in a poll, where it
            // is skipped when there are no events.
            return new SquadActionResult(
                done.Version,
                [.. Serializer.SquadEventsFromBytes(done.MissedEvents.Span)],
                [.. Serializer.SquadEventsFromBytes(done.ActionEvents.Span)]);
        });
    }

    /// <summary>Turns down an invitation to the squad; completes on any success answer.</summary>
    public Task RejectInviteToSquad(SquadId squadId, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(squadId);
        return DoRequest(new Request { RejectInviteToSquad = new RejectInviteToSquadRequest { SquadId = squadId.Value } }, nextRequestId);
    }

    /// <summary>
    /// Body shared by JoinSquad and TryJoinSquad, which differ only in the Request member that
    /// holds it. Both ids must be given, while the attributes may be null.
    /// </summary>
    private static JoinSquadRequest JoinRequest(SquadId squadId, LobbyId lobbyId, IReadonlyBundle? attributes)
    {
        ArgumentNullException.ThrowIfNull(squadId);
        ArgumentNullException.ThrowIfNull(lobbyId);
        return new JoinSquadRequest { SquadId = squadId.Value, LobbyId = lobbyId.Value, Attributes = OptionalBundle(attributes) };
    }

    /// <summary>
    /// Pairs the decoded snapshot with the version from the same answer. The squad id is left out,
    /// so TryRejoinHeldSquad takes it from the answer itself.
    /// </summary>
    private static SquadSnapshotVersioned ConvertToSquadSnapshot(JoinSquadResponse joined) =>
        new(joined.SquadSnapshotVersion, Serializer.SquadSnapshotFromBytes(joined.SquadSnapshot.Span));

    // The shared empty bundle, by identity, stands for "none"; any other bundle goes out, an empty one too.
    private static Protocol.Bundle? OptionalBundle(IReadonlyBundle? bundle) =>
        bundle is null || ReferenceEquals(bundle, ReadonlyBundle.Empty) ? null : Serialization.ToDtoConversions.ToDto(bundle);
}

/*
 * Exercises the squad calls of the client API, from creating and joining through polling and
 * actions to leaving, along with the conversion of squad actions to protocol messages. Tests that
 * need the gateway start their own ApiHarness, sign in and script the peer's answer before
 * calling; they then check the returned model and the requests that Script collected. The
 * conversion and constructor tests run without a gateway. Squad events are always built as "player
 * left" events by Left and read back by WhoLeft, so their order can be compared as a plain list of
 * player ids.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking.Squads;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Gateway.Protocol;
using Dto = Veltrix.Serialization.Proto;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Serializer = Veltrix.Serialization.Serializer;
using SquadEvents = Veltrix.Domain.Model.Squads.Events;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;
using ToDtoConversions = Veltrix.Gateway.Client.Serialization.ToDtoConversions;

namespace Gateway.Tests.Api;

public sealed class SquadCallsTests
{
    /// <summary>
    /// Timestamp.FromDateTime accepts only a time of kind Utc.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The capital letter is deliberate: the requests must carry "squad-1", so the tests notice if
    /// the id is no longer lowercased.
    /// </summary>
    private static readonly SquadId Squad = SquadId.ValueOf("Squad-1");

    /// <summary>
    /// Sent as "lobby-a", for the same reason.
    /// </summary>
    private static readonly LobbyId Lobby = new("Lobby-A");

    /// <summary>
    /// Serializes a squad whose only member is its creator. The member limit of 3 and the creator's
    /// name are the values the join test looks for after decoding.
    /// </summary>
    private static ByteString SnapshotBytes(string creator = "Ann") => new Dto.SquadSnapshot
    {
        CreatorId = creator,
        CreatedAt = Timestamp.FromDateTime(Noon),
        LobbyId = "lobby-a",
        Members = { new Dto.SquadMemberSnapshot { PlayerId = creator, JoinedAt = Timestamp.FromDateTime(Noon) } },
        Settings = new Dto.SquadSettings { MaxMembers = 3, InviteCooldown = Duration.FromTimeSpan(TimeSpan.FromMinutes(1)) },
    }.ToByteString();

    /// <summary>
    /// Packs one event for each id, in argument order, into a serialized batch: Left("m1", "m2")
    /// holds two events, with m1 first.
    /// </summary>
    private static ByteString Left(params string[] players)
    {
        var batch = new Dto.SquadEventsBatch();
        foreach (var player in players)
            batch.Events.Add(new Dto.SquadEvent { PlayerLeft = new Dto.PlayerLeft { PlayerId = player } });
        return batch.ToByteString();
    }

    /// <summary>
    /// The cast fails on any other kind of event, so a wrongly decoded event cannot slip through as
    /// a mere difference in ids. The result is lazy and converts when the assertion walks it.
    /// </summary>
    private static IEnumerable<string> WhoLeft(IEnumerable<ISquadEvent> events) =>
        events.Select(static e => ((SquadEvents.PlayerLeft)e).PlayerId.Value);

    /// <summary>
    /// Goes through serialized bytes because the domain bundle is obtained from the serializer, not
    /// assembled entry by entry.
    /// </summary>
    private static IReadonlyBundle Flag(string path) =>
        Serializer.BundleFromBytes(new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathString = path, Value = new Dto.BundleValue { Bool = true } } } }.ToByteArray());

    /// <summary>
    /// Each row holds an action, the oneof case it must become, and one text that identifies its
    /// content: an id, the path of its only attribute, or, for the ticket action that carries no
    /// data, the bytes of the whole message.
    /// </summary>
    public static TheoryData<ISquadAction, SquadAction.ValueOneofCase, string> Actions => new()
    {
        { new InvitePlayerByInternalId(new PlayerId("p-1")), SquadAction.ValueOneofCase.InvitePlayerByInternalId, "p-1" },
        { new InvitePlayerByPublicId(new PublicId("PUB7")), SquadAction.ValueOneofCase.InvitePlayerByPublicId, "PUB7" },
        { new RecallInviteSquadAction(new PlayerId("p-2")), SquadAction.ValueOneofCase.RecallInvite, "p-2" },
        { new SetSquadAttributesSquadAction(Flag("open")), SquadAction.ValueOneofCase.SetSquadAttributes, "open" },
        { new SetMemberAttributesSquadAction(Flag("ready")), SquadAction.ValueOneofCase.SetMemberAttributes, "ready" },
        { new KickMemberSquadAction(new PlayerId("p-3")), SquadAction.ValueOneofCase.KickMember, "p-3" },
        { new CreateMatchmakingTicketSquadAction(), SquadAction.ValueOneofCase.CreateMatchmakingTicket, "3A 00" },
    };

    /// <summary>
    /// Calls the conversion directly, so a failure here points at the mapping and not at the
    /// transport.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_action_becomes_exactly_its_own_case(ISquadAction action, SquadAction.ValueOneofCase expected, string content)
    {
        var message = ToDtoConversions.ToDto(action);

        Assert.Equal(expected, message.ValueCase);
        // Reads the one value that matters from the case just checked. The last arm serves the
        // ticket action: an empty inner message is written as a tag and a zero length, which gives
        // "3A00" in hex, and the inserted space makes it "3A 00".
        var actual = message.ValueCase switch
        {
            SquadAction.ValueOneofCase.InvitePlayerByInternalId => message.InvitePlayerByInternalId.InviteePlayerId,
            SquadAction.ValueOneofCase.InvitePlayerByPublicId => message.InvitePlayerByPublicId.InviteePlayerId,
            SquadAction.ValueOneofCase.RecallInvite => message.RecallInvite.InviteeId,
            SquadAction.ValueOneofCase.SetSquadAttributes => OnlyPath(message.SetSquadAttributes.Attributes),
            SquadAction.ValueOneofCase.SetMemberAttributes => OnlyPath(message.SetMemberAttributes.Attributes),
            SquadAction.ValueOneofCase.KickMember => message.KickMember.KickedPlayerId,
            _ => Convert.ToHexString(message.ToByteArray()).Insert(2, " "),
        };
        Assert.Equal(content, actual);
    }

    [Fact]
    public void Actions_refuse_what_they_need_and_the_result_lists_missed_events_first_anew_on_each_read()
    {
        // Null is refused when the action is built, so a faulty action never gets as far as the
        // conversion or the call.
        Assert.Equal("attributes", Assert.Throws<ArgumentNullException>(() => new SetSquadAttributesSquadAction(null!)).ParamName);
        Assert.Equal("attributes", Assert.Throws<ArgumentNullException>(() => new SetMemberAttributesSquadAction(null!)).ParamName);
        Assert.Equal("inviteeId", Assert.Throws<ArgumentNullException>(() => new RecallInviteSquadAction(null!)).ParamName);
        Assert.Equal("playerId", Assert.Throws<ArgumentNullException>(() => new InvitePlayerByInternalId(null!)).ParamName);

        // The constructor takes the version, then the missed events, then the action's own events.
        var result = new SquadActionResult(5, Serializer.SquadEventsFromBytes(Left("m1", "m2").ToByteArray()), Serializer.SquadEventsFromBytes(Left("a1").ToByteArray()));
        // Missed events come first because they happened before the action; applied in this order
        // they bring an outdated squad up to date.
        Assert.Equal(["m1", "m2", "a1"], WhoLeft(result.AllEvents));
        // Each read of AllEvents builds a new object, so two reads must not be compared by
        // reference.
        Assert.NotSame(result.AllEvents, result.AllEvents);
    }

    /// <summary>
    /// The last column says whether the attributes field must be present in the request. The second
    /// and third rows are both empty bundles and differ only in identity: the shared instance is
    /// left out, a new one is sent.
    /// </summary>
    public static TheoryData<string, IReadonlyBundle?, bool> Bundles => new()
    {
        { "none", null, false },
        { "the shared empty bundle", ReadonlyBundle.Empty, false },
        { "a new empty bundle", new ReadonlyBundle([], copyOnWrite: false), true },
        { "a bundle with a value", Flag("ready"), true },
    };

    /// <summary>
    /// Runs the same bundle through all three calls, so they cannot drift apart in when they send
    /// attributes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bundles))]
    public async Task Create_join_and_try_join_send_a_bundle_only_when_it_is_not_none_or_the_shared_empty_one(string name, IReadonlyBundle? bundle, bool sent)
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // One join answer serves both calls; TryJoinSquad merely wraps it in its success member.
        var joined = new JoinSquadResponse { SquadSnapshotVersion = 4, SquadSnapshot = SnapshotBytes() };
        var created = gateway.Script(Request.PayloadOneofCase.CreateAndJoinSquad, _ => new Success
        {
            CreateAndJoinSquad = new CreateAndJoinSquadResponse { SquadId = "SQ-9", SquadSnapshotVersion = 1, SquadSnapshot = SnapshotBytes() },
        });
        var joins = gateway.Script(Request.PayloadOneofCase.JoinSquad, _ => new Success { JoinSquad = joined });
        var tries = gateway.Script(Request.PayloadOneofCase.TryJoinSquad, _ => new Success { TryJoinSquad = new TryJoinSquadResponse { Success = joined } });

        var squad = await gateway.Api.CreateAndJoinSquad(Lobby, bundle, bundle);
        var join = await gateway.Api.JoinSquad(Squad, Lobby, bundle);
        var tried = await gateway.Api.TryJoinSquad(Squad, Lobby, bundle);

        var create = Assert.Single(created).CreateAndJoinSquad;
        Assert.Equal("lobby-a", create.LobbyId);
        // Gathers the four places where a bundle can travel: creating a squad sends two of them,
        // for the player and for the squad, and each kind of join sends one.
        var attributes = new[] { create.PlayerAttributes, create.SquadAttributes, Assert.Single(joins).JoinSquad.Attributes, Assert.Single(tries).TryJoinSquad.Attributes };
        // An unset message field reads as null, so null here means that the field was left out,
        // not that an empty bundle was sent.
        Assert.All(attributes, a => Assert.True((a is not null) == sent, name));
        // Guards the comparison below, which needs a bundle; in the rows marked as sent it is
        // never null.
        if (sent)
            Assert.All(attributes, a => Assert.Equal(Serializer.BundleToBytes(bundle!).ToArray(), a!.Data.ToByteArray()));
        Assert.Equal(("squad-1", "lobby-a"), (joins[0].JoinSquad.SquadId, joins[0].JoinSquad.LobbyId));

        // Squad ids are lowercased on the way in as well: the answer says "SQ-9". The creator id
        // in the next check keeps its capital, so this does not hold for player ids.
        Assert.Equal("sq-9", squad.SquadId.Value);
        Assert.Equal((1, "Ann"), (squad.Squad.Version, squad.Squad.Snapshot.CreatorId.Value));
        Assert.Equal((4, 3), (join.Version, join.Snapshot.Settings.MaxMembers));
        // The result is optional, and the value can be read because the answer had its success
        // member.
        Assert.Equal(4, tried.Value.Version);
    }

    /// <summary>
    /// Failing to join is an ordinary outcome of this call, so callers have to check for an empty
    /// result instead of catching an exception.
    /// </summary>
    [Fact]
    public async Task Try_join_without_the_success_member_is_empty_and_still_succeeds()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        gateway.Script(Request.PayloadOneofCase.TryJoinSquad, _ => new Success { TryJoinSquad = new TryJoinSquadResponse() });

        Assert.True((await gateway.Api.TryJoinSquad(Squad, Lobby, null)).IsEmpty);
    }

    [Fact]
    public async Task Polls_without_events_give_the_shared_empty_result_whatever_the_version_and_with_events_the_answers_version()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // The client's version selects the answer: 3 gets version 12 without events, any other
        // gets version 9 with two events.
        var seen = gateway.Script(Request.PayloadOneofCase.GetSquadEvents, request => new Success
        {
            GetSquadEvents = request.GetSquadEvents.ClientSideSquadVersion == 3
                ? new GetSquadEventsResponse { Version = 12 }
                : new GetSquadEventsResponse { Version = 9, Events = Left("x", "y") },
        });

        var none = await gateway.Api.GetSquadEvents(Squad, 3);
        var some = await gateway.Api.GetSquadEvents(Squad, 7);

        // The version 12 of the answer is dropped: without events the caller gets the shared
        // result, whose version is -1. That number is not a squad version, so a caller has to keep
        // the one it already had.
        Assert.Same(GetSquadEventsResult.Empty, none);
        Assert.Equal((-1, 0), (none.Version, none.Events.Count));
        Assert.Equal(9, some.Version);
        Assert.Equal(["x", "y"], WhoLeft(some.Events));
        Assert.Equal(("squad-1", 7), (seen[1].GetSquadEvents.SquadId, seen[1].GetSquadEvents.ClientSideSquadVersion));
    }

    [Fact]
    public async Task An_action_sends_its_context_and_case_and_returns_missed_then_own_events()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // Version 2 stands for a client that is up to date and gets only the events of its own
        // action; any other version gets missed events too.
        var seen = gateway.Script(Request.PayloadOneofCase.ExecuteSquadAction, request => new Success
        {
            ExecuteSquadAction = request.ExecuteSquadAction.Context.ClientSideSquadVersion == 2
                ? new ExecuteSquadActionResponse { Version = 4, ActionEvents = Left("a1", "a2") }
                : new ExecuteSquadActionResponse { Version = 8, MissedEvents = Left("m1", "m2"), ActionEvents = Left("a1") },
        });

        var own = await gateway.Api.ExecuteSquadAction(Squad, 2, new KickMemberSquadAction(new PlayerId("p-3")));
        var behind = await gateway.Api.ExecuteSquadAction(Squad, 5, new CreateMatchmakingTicketSquadAction());

        Assert.Equal(4, own.Version);
        // Missed events that are absent from the answer become an empty list, not null, so
        // AllEvents then equals the action's own events.
        Assert.Empty(own.MissedEvents);
        Assert.Equal(["a1", "a2"], WhoLeft(own.ActionEvents));
        Assert.Equal(WhoLeft(own.ActionEvents), WhoLeft(own.AllEvents));
        // The client that was behind sees m1 and m2 before the a1 of its own action.
        Assert.Equal(["m1", "m2", "a1"], WhoLeft(behind.AllEvents));
        var sent = seen[0].ExecuteSquadAction;
        Assert.Equal(("squad-1", 2), (sent.Context.SquadId, sent.Context.ClientSideSquadVersion));
        Assert.Equal("p-3", sent.Action.KickMember.KickedPlayerId);
        // Requests are collected in call order, so the second one belongs to the ticket action.
        Assert.Equal(SquadAction.ValueOneofCase.CreateMatchmakingTicket, seen[1].ExecuteSquadAction.Action.ValueCase);
    }

    [Fact]
    public async Task Required_ids_are_refused_before_sending_and_undecodable_answers_fail_the_call()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // The answer has a version but no snapshot bytes, so it arrives as a success and fails
        // only when the client converts it.
        var joins = gateway.Script(Request.PayloadOneofCase.JoinSquad, _ => new Success { JoinSquad = new JoinSquadResponse { SquadSnapshotVersion = 1 } });
        var polls = gateway.Script(Request.PayloadOneofCase.GetSquadEvents, _ => new Success { GetSquadEvents = new() { Version = 2, Events = ByteString.CopyFrom(0xFF) } });
        var leaves = gateway.Script(Request.PayloadOneofCase.LeaveSquad, _ => new Success());
        // The payload is that of another request kind; rejecting an invitation must still
        // complete, as it returns nothing from the answer.
        var rejects = gateway.Script(Request.PayloadOneofCase.RejectInviteToSquad, _ => new Success { LeaveSquad = new() });

        // The parameter names show which check fired. In the join calls only one id is null at a
        // time, so each check is reached on its own.
        Assert.Equal("lobbyId", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.CreateAndJoinSquad(null!, null, null))).ParamName);
        Assert.Equal("squadId", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.JoinSquad(null!, Lobby, null))).ParamName);
        Assert.Equal("lobbyId", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.TryJoinSquad(Squad, null!, null))).ParamName);
        Assert.Equal("squadId", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.LeaveSquad(null!))).ParamName);
        Assert.Equal("action", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.ExecuteSquadAction(Squad, 1, null!))).ParamName);
        // Checked before the valid join below, which does send a request; at this point the list
        // must still be empty.
        Assert.Empty(joins);

        // A snapshot without its creation time and an event batch that does not parse.
        await Assert.ThrowsAnyAsync<VeltrixException>(() => gateway.Api.JoinSquad(Squad, Lobby, null));
        // The parser's own exception reaches the caller, whereas the unusable snapshot above
        // surfaces as a VeltrixException.
        await Assert.ThrowsAnyAsync<InvalidProtocolBufferException>(() => gateway.Api.GetSquadEvents(Squad, 1));
        await gateway.Api.LeaveSquad(Squad);
        await gateway.Api.RejectInviteToSquad(Squad);
        // One request each, so LeaveSquad(null) sent nothing, and both calls send the lowercased
        // id.
        Assert.Equal(["squad-1", "squad-1"], new[] { Assert.Single(leaves).LeaveSquad.SquadId, Assert.Single(rejects).RejectInviteToSquad.SquadId });
        // A single poll was sent, so an answer that cannot be decoded is not requested again.
        Assert.Single(polls);
    }

    /// <summary>
    /// Pairs each error code with the simple name of the expected exception type. The names are
    /// matched as they stand, and the one for 1007 has no "Exception" suffix.
    /// </summary>
    public static TheoryData<int, string> SquadCodes => new()
    {
        { 1001, "SquadCreationOnCooldownException" },
        { 1002, "SquadNotExistException" },
        { 1003, "PlayerIsNotSquadMemberException" },
        { 1004, "SquadIsFullException" },
        { 1005, "SquadLobbyIdMismatchException" },
        { 1006, "InvalidSquadVersionException" },
        { 1007, "MatchmakingTicketNotFound" },
        { 1010, "AlreadyInSquadException" },
        { 1011, "PlayerIsNotInvitedException" },
        { 1012, "PlayerAlreadyInvitedException" },
        { 1013, "SquadInvitationOnCooldownException" },
        { 1014, "PlayerKickedException" },
    };

    /// <summary>
    /// Every code is scripted on the same valid action, even those that speak of creating a squad
    /// or inviting: the mapping from code to exception does not depend on the request kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(SquadCodes))]
    public async Task Squad_error_codes_fail_the_call_with_their_typed_failures(int code, string failure)
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        ScriptedErrors.Answer(gateway, Request.PayloadOneofCase.ExecuteSquadAction, code);

        var error = await Assert.ThrowsAnyAsync<Exception>(() => gateway.Api.ExecuteSquadAction(Squad, 1, new CreateMatchmakingTicketSquadAction()));

        // The exact type name is compared because the call above accepts any exception, including
        // one raised for an unrelated reason.
        Assert.Equal(failure, error.GetType().Name);
    }

    /// <summary>
    /// Decodes the bundle bytes inside the protocol message and fails unless they hold exactly one
    /// entry, so an extra or lost attribute is noticed as well as a wrong path.
    /// </summary>
    private static string OnlyPath(Veltrix.Gateway.Protocol.Bundle bundle) =>
        Assert.Single(Dto.Bundle.Parser.ParseFrom(bundle.Data).Entries).PathString;
}

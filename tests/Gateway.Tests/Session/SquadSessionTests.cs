using Vantor.Gateway.Testing;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Domain.Model.Squads.Exceptions;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Factors = Veltrix.Gateway.Client.Domain.Model.Auth.Factors;
using Veltrix.Gateway.Protocol;
using Veltrix.Sandbox;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;

namespace Gateway.Tests.Session;

public sealed class SquadSessionTests
{
    private static readonly LobbyId Lobby = new("lobby-duo");

    private static async Task<(SessionHarness Session, PlayerId Id)> Player(TestPeer peer)
    {
        var session = await SessionHarness.ConnectAsync(peer);
        var signedIn = Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors(), null, null));
        return (session, signedIn.PlayerId);
    }

    private static int[] SentVersions(SessionHarness session, string name) =>
        [.. session.Recorder.Calls.Where(c => c.Name == name).Select(static c => (int)c.Arguments[1]!)];

    [Fact]
    public async Task Two_players_squad_up_and_each_client_replays_the_others_changes_in_order()
    {
        await using var peer = await TestPeer.StartAsync();
        var (ann, annId) = await Player(peer);
        var (bob, bobId) = await Player(peer);
        using var annOwned = ann;
        using var bobOwned = bob;

        var annSquad = await ann.Sandbox.CreateAndJoinSquad(Lobby, ReadonlyBundle.Empty, ReadonlyBundle.Empty);
        await annSquad.Invite(bobId);
        var bobSquad = await bob.Sandbox.JoinSquad(annSquad.SquadId, Lobby, ReadonlyBundle.Empty);
        Assert.Equal([annId, bobId], bobSquad.Snapshot.Players.Select(static p => p.PlayerId));

        var joined = await annSquad.Service();
        Assert.IsType<PlayerJoined>(Assert.Single(joined));
        var afterJoin = annSquad.Snapshot;
        Assert.Empty(await annSquad.Service());
        Assert.Same(afterJoin, annSquad.Snapshot);

        // Bob's change reaches Ann as a missed event, applied before her own action's.
        await bobSquad.SetOwnMemberAttributes([("ready", BundleBoolValue.True)]);
        var ticket = await annSquad.CreateMatchmakingTicket();
        Assert.IsType<SquadMemberAttributesChanged>(Assert.Single(ticket.MissedEvents));
        Assert.IsType<MatchmakingTicketCreated>(Assert.Single(ticket.ActionEvents));
        Assert.Equal(BundleBoolValue.True, annSquad.Snapshot.Players[1].Attributes.ToDictionary()["ready"]);

        await bobSquad.Leave();
        await Assert.ThrowsAsync<PlayerIsNotSquadMemberException>(bobSquad.Service);
        Assert.IsType<PlayerLeft>(Assert.Single(await annSquad.Service()));
        Assert.Equal([annId], annSquad.Snapshot.Players.Select(static p => p.PlayerId));

        // The poll versions Ann sent: never the -1 of an empty answer.
        Assert.DoesNotContain(-1, SentVersions(ann, "GetSquadEvents"));
    }

    [Fact]
    public async Task A_rejected_invitation_is_not_sent_again_during_its_cooldown_and_a_repeated_path_sends_nothing()
    {
        await using var peer = await TestPeer.StartAsync();
        var (ann, _) = await Player(peer);
        var (bob, bobId) = await Player(peer);
        using var annOwned = ann;
        using var bobOwned = bob;
        var squad = await ann.Sandbox.CreateAndJoinSquad(Lobby, ReadonlyBundle.Empty, ReadonlyBundle.Empty);
        await squad.Invite(bobId);
        await bob.Api.RejectInviteToSquad(squad.SquadId);
        await squad.Service();
        var actions = ann.Received(Kind.ExecuteSquadAction);

        await Assert.ThrowsAsync<SquadInvitationOnCooldownException>(() => squad.Invite(bobId));
        Assert.Throws<ArgumentException>(() => { _ = squad.SetAttributes([("mode", BundleBoolValue.True), ("mode", BundleBoolValue.False)]); });

        Assert.Equal(actions, ann.Received(Kind.ExecuteSquadAction));
    }

    [Fact]
    public async Task The_snapshot_reads_at_once_while_a_poll_is_held_and_concurrent_actions_are_chained()
    {
        await using var peer = await TestPeer.StartAsync();
        var (ann, _) = await Player(peer);
        using var annOwned = ann;
        var squad = await ann.Sandbox.CreateAndJoinSquad(Lobby, ReadonlyBundle.Empty, ReadonlyBundle.Empty);
        Assert.True(peer.Peer.Handlers.TryGet(Kind.GetSquadEvents, out var poll));
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Peer.Handlers.Replace(Kind.GetSquadEvents, async (request, context) =>
        {
            await release.Task;
            return await poll(request, context);
        });

        var held = squad.Service();
        var before = squad.Snapshot;
        var first = squad.SetAttributes([("mode", new BundleIntValue(1))]);
        var second = squad.SetAttributes([("mode", new BundleIntValue(2))]);
        var read = await Task.Run(() => squad.Snapshot).WaitAsync(TimeSpan.FromSeconds(2));
        Assert.Same(before, read);
        release.SetResult();
        await Task.WhenAll(held, first, second);

        var versions = SentVersions(ann, "ExecuteSquadAction");
        Assert.Equal(versions[0] + 1, versions[1]);
        Assert.Equal(2, squad.Snapshot.Attributes.ToDictionary()["mode"].AsInt());
    }
}

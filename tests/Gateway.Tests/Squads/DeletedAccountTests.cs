using Microsoft.Extensions.Time.Testing;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Exceptions;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Serialization;
using static Gateway.Tests.Squads.SquadFixture;
using LobbyId = Veltrix.Domain.Model.LobbyId;

namespace Gateway.Tests.Squads;

/// <summary>An account whose deletion came due while its session is open, and while it is in a squad.</summary>
public sealed class DeletedAccountTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    private static readonly LobbyId Lobby = new("lobby-duo");

    [Theory]
    [InlineData("its own next request")]
    [InlineData("a sign-in with its token elsewhere")]
    public async Task A_due_deletion_knocks_the_open_session_out_and_leaves_the_squad_as_a_leave_would(string noticedBy)
    {
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        var id = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        await ann.Api.ExecuteSquadAction(id, 0, new InvitePlayerByPublicId(bob.Account.PublicId));
        var joined = await bob.Api.JoinSquad(id, Lobby, null);
        await ann.Api.DeletePlayer(TimeSpan.FromMinutes(1));

        clock.Advance(TimeSpan.FromMinutes(1));
        if (noticedBy == "a sign-in with its token elsewhere")
        {
            using var again = await PeerPlayer.SignInAsync(peer, ann.Token);
            Assert.NotEqual(ann.Id, again.Id);
        }

        if (noticedBy == "its own next request")
        {
            // The request that found the deletion due answers it, and so does every later one.
            await Assert.ThrowsAsync<SessionKnockedOutException>(() => ann.Api.GetSquadEvents(id, 0));
            await Assert.ThrowsAsync<SessionKnockedOutException>(() => ann.Api.GetPlayer());
        }
        else
        {
            // Knocked out from elsewhere, the session was told and its link closed.
            await ann.Client.WaitFor(Veltrix.Gateway.Client.GatewayConnectionState.Disconnected, TimeSpan.FromMinutes(1));
            await Assert.ThrowsAsync<Veltrix.Gateway.Client.ClientDisconnectedException>(() => ann.Api.GetPlayer());
        }

        Assert.Null(peer.Peer.Store.FindAccount(ann.Id));
        var missed = await bob.Api.GetSquadEvents(id, joined.Version);
        Assert.Equal(ann.Id, Assert.IsType<PlayerLeft>(Assert.Single(missed.Events)).PlayerId.Value);
        Assert.Equal([bob.Id], Serializer.SquadSnapshotFromBytes(peer.Peer.Store.GetSquad(id.Value)!.Snapshot).Players.Select(static m => m.PlayerId.Value));

        // The squad goes on without the removed member, and its last member can still leave it.
        await bob.Api.ExecuteSquadAction(id, missed.Version, new SetSquadAttributesSquadAction(Bundle("mode", 5)));
        await bob.Api.LeaveSquad(id);
        Assert.Null(peer.Peer.Store.FindSquadOf(bob.Id));
        Assert.NotNull(await bob.Api.CreateAndJoinSquad(Lobby, null, null));
    }
}

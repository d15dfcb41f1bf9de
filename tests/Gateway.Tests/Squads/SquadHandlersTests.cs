/*
 * Drives squads through the client facade of signed-in PeerPlayers and checks the answers, the
 * pushed notifications and the peer's store against one another. Each test starts a peer of its
 * own and signs its players in before it touches a squad. A squad's version ties the steps
 * together: it is 0 at creation, grows by one with each event, and a caller passes the last
 * version it has seen so that the answer can bring what it missed. Invitation expiry and cooldowns
 * follow the fake clock and move only on Advance, while pushes arrive in real time and are awaited
 * with Pushed.
 */
using Microsoft.Extensions.Time.Testing;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Domain.Model.Squads.Exceptions;
using Veltrix.Exceptions;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking.Squads;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Serialization;
using static Gateway.Tests.Squads.SquadFixture;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using PublicId = Veltrix.Domain.Model.Profiles.Public.PublicId;

namespace Gateway.Tests.Squads;

public sealed class SquadHandlersTests
{
    // Near the real time: the certificates the peer issues at start must be valid now.
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    /// <summary>
    /// A join has to name the lobby the squad was created with, so the tests share this one id; a
    /// different id is refused with SquadLobbyIdMismatchException.
    /// </summary>
    private static readonly LobbyId Lobby = new("lobby-duo");

    /// <summary>
    /// Plays one squad from creation to a kick while ann keeps a local copy, built only from the
    /// events in her answers. That copy has to end up equal to the snapshot the peer stored, which
    /// shows that no event is lost, repeated or out of order.
    /// </summary>
    [Fact]
    public async Task Two_players_run_a_squad_and_every_answer_replayed_over_the_last_gives_the_peers_own_snapshot()
    {
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now));
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);

        var created = await ann.Api.CreateAndJoinSquad(Lobby, Bundle("role", 1), Bundle("mode", 2));
        var id = created.SquadId;
        Assert.Equal(0, created.Squad.Version);
        // The creation snapshot is the base of the replay; every later state of held comes from
        // events applied over it.
        var held = created.Squad.Snapshot;
        var version = 0;

        // Sends one action of ann's with the version she last saw, then moves held and version
        // forward together. They must advance as a pair: a stale version would bring events that
        // held already contains, and the replay would apply them twice.
        async Task Act(ISquadAction action, params Type[] own)
        {
            var result = await ann.Api.ExecuteSquadAction(id, version, action);
            // ActionEvents holds just what the action itself caused, so bob's earlier changes must
            // not show up here. The replay below takes AllEvents, which has the missed ones too.
            Assert.Equal(own, result.ActionEvents.Select(static e => e.GetType()));
            held = Replay(held, result.AllEvents);
            version = result.Version;
        }

        await Act(new InvitePlayerByPublicId(bob.Account.PublicId), typeof(PlayerInvited));
        var invite = await bob.Pushed<SquadInviteNotification>();
        // The clock stands still, so the expiry can be compared exactly: one minute after Now.
        Assert.Equal((id, ann.Id, Now.UtcDateTime.AddMinutes(1)), (invite.Squad, invite.Inviter.Id.Value, invite.ExpiresAt));

        // Bob's join and his attribute change raise the version from 1 to 3 without ann being told
        // in an answer, so her next action is sent with version 1 and gets both as missed events.
        var joined = await bob.Api.JoinSquad(id, Lobby, Bundle("role", 3));
        await bob.Api.ExecuteSquadAction(id, joined.Version, new SetMemberAttributesSquadAction(Bundle("ready", 1)));
        await Act(new SetSquadAttributesSquadAction(Bundle("mode", 5)), typeof(SquadAttributesChanged));
        await Act(new CreateMatchmakingTicketSquadAction(), typeof(MatchmakingTicketCreated));
        await Act(new KickMemberSquadAction(bob.Account.PlayerId), typeof(PlayerKicked));

        // Missed events (bob's join and attributes) came first in the answers; the poll has nothing more.
        Assert.Equal(6, version);
        // Same compares references: with nothing new, the client hands out its shared Empty
        // instance and not just an equal result.
        Assert.Same(GetSquadEventsResult.Empty, await ann.Api.GetSquadEvents(id, version));
        // The stored snapshot is read straight from the store and compared through Describe, which
        // turns it into text, because this checks the contents and not the object identity.
        var stored = Serializer.SquadSnapshotFromBytes(peer.Peer.Store.GetSquad(id.Value)!.Snapshot);
        Assert.Equal(Describe(stored), Describe(held));
        Assert.Equal([ann.Id], held.Players.Select(static m => m.PlayerId.Value));
        Assert.Equal([bob.Id], held.KickedPlayers.Select(static p => p.Value));
        // Version 0 asks for the whole history, so all six events replayed in one go over the
        // creation snapshot must give the same state as the step-by-step replay.
        var all = await ann.Api.GetSquadEvents(id, 0);
        Assert.Equal(Describe(stored), Describe(Replay(created.Squad.Snapshot, all.Events)));

        // Someone who was kicked gets an exception of its own here, unlike a player who never
        // belonged to the squad, who gets PlayerIsNotSquadMemberException.
        await Assert.ThrowsAsync<PlayerKickedException>(() => bob.Api.GetSquadEvents(id, 0));
        await Assert.ThrowsAsync<PlayerKickedException>(() => bob.Api.JoinSquad(id, Lobby, null));
        Assert.Null(peer.Peer.Store.FindSquadOf(bob.Id));
    }

    /// <summary>
    /// Walks through the refusals one by one and checks the squad's version between them, since a
    /// refused call that recorded an event would raise it.
    /// </summary>
    [Fact]
    public async Task Refusals_come_as_the_typed_squad_failures_and_change_nothing()
    {
        var clock = new FakeTimeProvider(Now);
        // With room for two, ann and bob fill the squad, so inviting cat is enough to reach the
        // limit.
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: new PeerSettings { Squads = new SquadRules { MaxMembers = 2 } });
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cat = await PeerPlayer.SignInAsync(peer);
        var id = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        var invite = new InvitePlayerByInternalId(bob.Account.PlayerId);

        await Assert.ThrowsAsync<PlayerIsNotSquadMemberException>(() => bob.Api.GetSquadEvents(id, 0));
        // The squad is still at version 0, so a caller claiming to have seen version 1 is ahead of
        // it and is refused.
        await Assert.ThrowsAsync<InvalidSquadVersionException>(() => ann.Api.GetSquadEvents(id, 1));
        await Assert.ThrowsAsync<AlreadyInSquadException>(() => ann.Api.CreateAndJoinSquad(Lobby, null, null));
        await Assert.ThrowsAsync<PlayerIsNotInvitedException>(() => bob.Api.JoinSquad(id, Lobby, null));
        await Assert.ThrowsAsync<PlayerIsNotInvitedException>(() => ann.Api.ExecuteSquadAction(id, 0, new RecallInviteSquadAction(bob.Account.PlayerId)));
        await Assert.ThrowsAsync<PlayerNotFoundException>(() => ann.Api.ExecuteSquadAction(id, 0, new InvitePlayerByPublicId(new PublicId("NOBODY99"))));
        // Ann is a member, yet kicking herself is an invalid request; leaving goes through
        // LeaveSquad.
        await Assert.ThrowsAsync<InvalidRequestException>(() => ann.Api.ExecuteSquadAction(id, 0, new KickMemberSquadAction(ann.Account.PlayerId)));
        await Assert.ThrowsAsync<SquadNotExistException>(() => ann.Api.GetSquadEvents(Veltrix.Domain.Model.Squads.SquadId.ValueOf("gone"), 0));
        // None of the refusals above left an event behind. The invitation that follows relies on
        // this by passing version 0.
        Assert.Equal(0, peer.Peer.Store.GetSquad(id.Value)!.Version);

        await ann.Api.ExecuteSquadAction(id, 0, invite);
        // Bob's open invitation made version 1, and a second one to the same player is refused
        // while it stands.
        await Assert.ThrowsAsync<PlayerAlreadyInvitedException>(() => ann.Api.ExecuteSquadAction(id, 1, invite));
        await Assert.ThrowsAsync<SquadLobbyIdMismatchException>(() => bob.Api.JoinSquad(id, new LobbyId("elsewhere"), null));
        // The Try form answers a player without an invitation with an empty option, where
        // JoinSquad throws PlayerIsNotInvitedException.
        Assert.True((await cat.Api.TryJoinSquad(id, Lobby, null)).IsEmpty);

        // Bob turns it down: the cooldown holds until its end, where the invitation is allowed again.
        await bob.Api.RejectInviteToSquad(id);
        await Assert.ThrowsAsync<SquadInvitationOnCooldownException>(() => ann.Api.ExecuteSquadAction(id, 2, invite));
        // Exactly the length of the cooldown: the moment it ends already counts as over.
        clock.Advance(TimeSpan.FromSeconds(30));
        var again = await ann.Api.ExecuteSquadAction(id, 2, invite);
        // The end of the cooldown is an event of the squad and takes a version. Ann passes 2, the
        // cooldown's end is 3 as a missed event, and her new invitation is 4.
        Assert.Equal([typeof(InviteCooldownFinished)], again.MissedEvents.Select(static e => e.GetType()));
        Assert.Equal(4, again.Version);

        await bob.Api.JoinSquad(id, Lobby, null);
        // Bob's join made version 5 and filled the squad, so the limit already applies when
        // inviting and not only when joining.
        await Assert.ThrowsAsync<SquadIsFullException>(() => ann.Api.ExecuteSquadAction(id, 5, new InvitePlayerByInternalId(cat.Account.PlayerId)));
        Assert.Equal(5, peer.Peer.Store.GetSquad(id.Value)!.Version);
    }

    /// <summary>
    /// Follows an invitation through both ways it can end without an answer from the invitee, by
    /// running out and by the squad disbanding, with a restart of the peer in between.
    /// </summary>
    [Fact]
    public async Task Lapsed_invitations_and_a_disbanded_squad_recall_the_invitees_and_the_squad_outlives_a_restart()
    {
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        var id = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        await ann.Api.ExecuteSquadAction(id, 0, new InvitePlayerByInternalId(bob.Account.PlayerId));

        // An invitation lasts one minute, and it has lapsed at its exact expiry time.
        clock.Advance(TimeSpan.FromMinutes(1));
        var lapsed = await ann.Api.GetSquadEvents(id, 1);
        var rejected = Assert.IsType<InviteRejected>(Assert.Single(lapsed.Events));
        // Running out is recorded as a rejection for Timeout with no cooldown set, whereas a
        // rejection by the player starts one.
        Assert.Equal((bob.Id, SquadInviteRejectionReason.Timeout, false), (rejected.PlayerId.Value, rejected.Reason, rejected.CooldownExpiresAt.IsExists));
        Assert.Equal(SquadInviteRecallReason.Timeout, (await bob.Pushed<SquadInviteRecallNotification>()).Reason);
        Assert.True((await bob.Api.TryJoinSquad(id, Lobby, null)).IsEmpty);

        // The lapse took version 2, so this invitation makes version 3, the number expected again
        // after the restart.
        await ann.Api.ExecuteSquadAction(id, 2, new InvitePlayerByInternalId(bob.Account.PlayerId));
        await peer.RestartAsync();
        Assert.Equal(3, peer.Peer.Store.GetSquad(id.Value)!.Version);
        Assert.Equal(id.Value, peer.Peer.Store.FindSquadOf(ann.Id));

        // The last member leaving disbands the squad, and the invitation still open is recalled.
        using var annAgain = await PeerPlayer.SignInAsync(peer, ann.Token);
        // The new PeerPlayer starts with an empty list of pushes, so the recall awaited below
        // cannot be the Timeout one bob was sent earlier.
        using var bobAgain = await PeerPlayer.SignInAsync(peer, bob.Token);
        Assert.Equal(3, (await annAgain.Api.GetSquadEvents(id, 0)).Version);
        await annAgain.Api.LeaveSquad(id);
        Assert.Equal(SquadInviteRecallReason.SquadDisbanded, (await bobAgain.Pushed<SquadInviteRecallNotification>()).Reason);
        Assert.Null(peer.Peer.Store.GetSquad(id.Value));
        Assert.Null(peer.Peer.Store.FindSquadOf(ann.Id));
        await Assert.ThrowsAsync<SquadNotExistException>(() => annAgain.Api.GetSquadEvents(id, 3));
        // A disbanded squad's id is not given to the next squad of the same player.
        Assert.NotEqual(id, (await annAgain.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId);
    }

    /// <summary>
    /// Covers joining while already in a squad: allowed when the player is its only member,
    /// answered without change when it is the same squad, and refused when others would be left
    /// behind.
    /// </summary>
    [Fact]
    public async Task A_player_alone_in_a_squad_joins_another_by_leaving_it_and_a_member_of_two_is_refused()
    {
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now));
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cat = await PeerPlayer.SignInAsync(peer);
        var annSquad = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        var bobSquad = (await bob.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        await bob.Api.ExecuteSquadAction(bobSquad, 0, new InvitePlayerByInternalId(cat.Account.PlayerId));
        // Waits until cat really has the invitation, so the recall checked later follows one that
        // was delivered.
        await cat.Pushed<SquadInviteNotification>();
        await ann.Api.ExecuteSquadAction(annSquad, 0, new InvitePlayerByInternalId(bob.Account.PlayerId));

        // Bob is alone in his squad: it disbands on the way and cat's open invitation to it is recalled.
        var joined = await bob.Api.TryJoinSquad(annSquad, Lobby, null);
        Assert.True(joined.IsExists);
        Assert.Equal(2, joined.Value.Snapshot.Players.Count);
        Assert.Null(peer.Peer.Store.GetSquad(bobSquad.Value));
        Assert.Equal(annSquad.Value, peer.Peer.Store.FindSquadOf(bob.Id));
        Assert.Equal(SquadInviteRecallReason.SquadDisbanded, (await cat.Pushed<SquadInviteRecallNotification>()).Reason);

        // A member coming back to its own squad is answered it as it stands.
        var version = peer.Peer.Store.GetSquad(annSquad.Value)!.Version;
        var again = await ann.Api.JoinSquad(annSquad, Lobby, null);
        Assert.Equal((version, 2), (again.Version, again.Snapshot.Players.Count));

        // Ann's squad has two members: joining elsewhere is refused, by both forms, and nothing changes.
        var catSquad = (await cat.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        await cat.Api.ExecuteSquadAction(catSquad, 0, new InvitePlayerByInternalId(ann.Account.PlayerId));
        // Ann holds a valid invitation, so the refusal comes from her two-member squad alone. The
        // Try form throws here as well; it does not turn this case into an empty option.
        await Assert.ThrowsAsync<AlreadyInSquadException>(() => ann.Api.JoinSquad(catSquad, Lobby, null));
        await Assert.ThrowsAsync<AlreadyInSquadException>(() => ann.Api.TryJoinSquad(catSquad, Lobby, null));
        Assert.Equal(version, peer.Peer.Store.GetSquad(annSquad.Value)!.Version);
        Assert.Equal(annSquad.Value, peer.Peer.Store.FindSquadOf(ann.Id));
    }

    /// <summary>
    /// Checks that the number of invitations pushed to a player stays bounded, both for one inviter
    /// who keeps starting over and for several inviters at once.
    /// </summary>
    [Fact]
    public async Task Inviting_and_recalling_or_disbanding_in_a_loop_pushes_one_invitation_per_cooldown_and_a_player_holds_few_at_once()
    {
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: new PeerSettings { Squads = new SquadRules { MaxOpenInvitesPerInvitee = 2 } });
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        var invite = new InvitePlayerByInternalId(bob.Account.PlayerId);
        var id = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        var version = 0;
        var refused = 0;
        // The clock does not move during the loop, so only the first round gets through, with its
        // invitation and recall. In the other 49 the invitation throws before version is assigned,
        // which keeps version right for the next round.
        for (var i = 0; i < 50; i++)
        {
            try
            {
                version = (await ann.Api.ExecuteSquadAction(id, version, invite)).Version;
                version = (await ann.Api.ExecuteSquadAction(id, version, new RecallInviteSquadAction(bob.Account.PlayerId))).Version;
            }
            catch (SquadInvitationOnCooldownException)
            {
                refused++;
            }
        }

        Assert.Equal(49, refused);

        // A squad made anew is no way around it: the cooldown is the inviter's, and a disbanding starts it too.
        await ann.Api.LeaveSquad(id);
        id = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        await Assert.ThrowsAsync<SquadInvitationOnCooldownException>(() => ann.Api.ExecuteSquadAction(id, 0, invite));
        clock.Advance(TimeSpan.FromSeconds(30));
        await ann.Api.ExecuteSquadAction(id, 0, invite);
        // The check ignores the notification and waits for the total. It runs while Pushed holds
        // the lock and PushedCount takes the same lock again, which works because a C# lock is
        // reentrant on one thread.
        await bob.Pushed<SquadInviteNotification>(_ => bob.PushedCount<SquadInviteNotification>() == 2);
        await ann.Api.LeaveSquad(id);
        id = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        await Assert.ThrowsAsync<SquadInvitationOnCooldownException>(() => ann.Api.ExecuteSquadAction(id, 0, invite));

        // Turned down, the inviter waits the cooldown in any squad of its own.
        clock.Advance(TimeSpan.FromSeconds(30));
        await ann.Api.ExecuteSquadAction(id, 0, invite);
        await bob.Api.RejectInviteToSquad(id);
        await ann.Api.LeaveSquad(id);
        id = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        await Assert.ThrowsAsync<SquadInvitationOnCooldownException>(() => ann.Api.ExecuteSquadAction(id, 0, invite));

        // Bob holds at most two open invitations, whoever sends them; one ending makes room again.
        using var cat = await PeerPlayer.SignInAsync(peer);
        using var dan = await PeerPlayer.SignInAsync(peer);
        using var eve = await PeerPlayer.SignInAsync(peer);
        var squads = new List<Veltrix.Domain.Model.Squads.SquadId>();
        foreach (var member in new[] { cat, dan, eve })
            squads.Add((await member.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId);
        await cat.Api.ExecuteSquadAction(squads[0], 0, invite);
        await dan.Api.ExecuteSquadAction(squads[1], 0, invite);
        // The limit on open invitations is reported with the same exception as a cooldown, though
        // eve has never invited bob before.
        await Assert.ThrowsAsync<SquadInvitationOnCooldownException>(() => eve.Api.ExecuteSquadAction(squads[2], 0, invite));
        await bob.Api.RejectInviteToSquad(squads[0]);
        // Version 0 is still right, because the refused attempt recorded nothing in eve's squad.
        await eve.Api.ExecuteSquadAction(squads[2], 0, invite);

        // Six got through: one from the loop, two more from ann after each advance of the clock,
        // and one each from cat, dan and eve. The refused ones pushed nothing.
        await bob.Pushed<SquadInviteNotification>(_ => bob.PushedCount<SquadInviteNotification>() == 6);
        Assert.Equal(6, bob.PushedCount<SquadInviteNotification>());
    }
}

/*
 * Exercises friend requests, friendships and their limits through signed-in players on a test
 * peer, then compares the answers with what the store holds. A table of refusals runs against
 * small limits, with three new players for each row. The longer tests follow requests from push to
 * friendship, across restarts, and through the caps on outgoing requests and the hold after a
 * discard. Those about time use a fake clock that moves when the test advances it. Players own
 * live sessions and have to be disposed, and a saved token signs the same player in again after a
 * restart.
 */
using Gateway.Tests.Squads;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Friends.Exceptions;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Exceptions;
using Veltrix.Gateway.Protocol.Exceptions;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;

namespace Gateway.Tests.Friends;

public sealed class FriendsHandlersTests
{
    // Three fresh players per row: A asks, B is asked, C stands by. Lists hold one friend and one waiting request.
    private static readonly PeerSettings Tight = new() { Friends = new FriendRules { MaxFriends = 1, MaxIncomingRequests = 1 } };

    /// <summary>
    /// Arrange must succeed and Act must throw exactly Failure. Requester and requestee keep their
    /// roles from the original request even when the acceptance fails: B accepting A while B
    /// already has C gives the requestee's failure, and A already having C gives the requester's.
    /// In those two rows Ask has to come first, since a full friend list would refuse the request
    /// itself. B also has to be the one asking C, because A's request already fills B's single
    /// place.
    /// </summary>
    private static readonly (string Case, Func<Trio, Task> Arrange, Func<Trio, Task> Act, Type Failure)[] Refusals =
    [
        ("to oneself by player id", Nothing, static t => t.A.Api.Friends.RequestFriendship(t.A.Account.PlayerId, "friends"), typeof(SelfFriendRequestException)),
        ("to oneself by public id", Nothing, static t => t.A.Api.Friends.RequestFriendship(t.A.Account.PublicId, "friends"), typeof(SelfFriendRequestException)),
        ("to an unknown player", Nothing, static t => t.A.Api.Friends.RequestFriendship(new PlayerId("nobody"), "friends"), typeof(PlayerNotFoundException)),
        ("to an unknown public id", Nothing, static t => t.A.Api.Friends.RequestFriendship(new PublicId("ZZZZZZZZ"), "friends"), typeof(PlayerNotFoundException)),
        ("between friends", Befriend, static t => t.A.Api.Friends.RequestFriendship(t.B.Account.PlayerId, "friends"), typeof(AlreadyFriendsException)),
        ("pending the same way", Ask, static t => t.A.Api.Friends.RequestFriendship(t.B.Account.PublicId, "friends"), typeof(AlreadyHasRequestException)),
        ("pending the other way", Ask, static t => t.B.Api.Friends.RequestFriendship(t.A.Account.PlayerId, "friends"), typeof(AlreadyHasRequestException)),
        ("to a full request list", static t => t.C.Api.Friends.RequestFriendship(t.B.Account.PlayerId, "friends"),
            static t => t.A.Api.Friends.RequestFriendship(t.B.Account.PlayerId, "friends"), typeof(RequesteeRequestListIsFullException)),
        ("to a full friend list", static t => Befriend(t.B, t.C), static t => t.A.Api.Friends.RequestFriendship(t.B.Account.PlayerId, "friends"),
            typeof(RequesteeFriendListIsFullException)),
        ("from a full friend list", static t => Befriend(t.A, t.C), static t => t.A.Api.Friends.RequestFriendship(t.B.Account.PlayerId, "friends"),
            typeof(RequesterFriendListIsFullException)),
        ("accepted into a full friend list", static async t => { await Ask(t); await Befriend(t.B, t.C); },
            static t => t.B.Api.Friends.AcceptFriendRequest(t.A.Account.PlayerId), typeof(RequesteeFriendListIsFullException)),
        ("accepted from a full friend list", static async t => { await Ask(t); await Befriend(t.A, t.C); },
            static t => t.B.Api.Friends.AcceptFriendRequest(t.A.Account.PlayerId), typeof(RequesterFriendListIsFullException)),
        ("accepted when not asked", Nothing, static t => t.B.Api.Friends.AcceptFriendRequest(t.A.Account.PlayerId), typeof(RequestNotExistsException)),
        ("accepted by the requester", Ask, static t => t.A.Api.Friends.AcceptFriendRequest(t.B.Account.PlayerId), typeof(RequestNotExistsException)),
        ("discarded when not asked", Nothing, static t => t.B.Api.Friends.DiscardFriendRequest(t.A.Account.PlayerId), typeof(RequestNotExistsException)),
        ("discarded twice", static async t => { await Ask(t); await t.B.Api.Friends.DiscardFriendRequest(t.A.Account.PlayerId); },
            static t => t.B.Api.Friends.DiscardFriendRequest(t.A.Account.PlayerId), typeof(RequestNotExistsException)),
    ];

    [Fact]
    public async Task Each_refusal_answers_its_typed_failure_and_changes_nothing()
    {
        await using var peer = await TestPeer.StartAsync(settings: Tight);
        foreach (var (name, arrange, act, failure) in Refusals)
        {
            // Fresh players for each row keep rows apart although they share one peer and its
            // store.
            using var trio = await Trio.SignInAsync(peer);
            await arrange(trio);
            // Taken after the arrangement, so the comparison sees just what the refused call did.
            // Lists joins the ids of friends and waiting requests of A, B and C into one string,
            // so a changed order would show as well as a changed entry.
            var before = Lists(peer, trio);

            var thrown = await Record.ExceptionAsync(() => act(trio));

            // Compares the exact type, so a subclass would not pass. The case name goes into the
            // message because the whole table runs as one test.
            Assert.True(thrown?.GetType() == failure, name + ": " + (thrown?.GetType().Name ?? "no failure"));
            Assert.True(before == Lists(peer, trio), name + ": the lists changed");
        }
    }

    [Fact]
    public async Task Requests_reach_live_sessions_become_friendships_and_survive_a_restart()
    {
        await using var peer = await TestPeer.StartAsync();
        var ann = await PeerPlayer.SignInAsync(peer);
        var bob = await PeerPlayer.SignInAsync(peer);
        var cat = await PeerPlayer.SignInAsync(peer);
        var dan = await PeerPlayer.SignInAsync(peer);
        // Bob listens before Ann asks, otherwise the push could arrive with nobody to record it.
        var bobHeard = Listen(bob);
        await ann.Api.SetOnlineStatus(SquadFixture.Bundle("squad_size", 2));

        await ann.Api.Friends.RequestFriendship(bob.Account.PublicId, "friends");
        // The push arrives on its own time, so the list is polled under the same lock that the
        // listener holds while adding.
        var pushed = await Eventually(() =>
        {
            lock (bobHeard)
                return bobHeard.FirstOrDefault();
        });
        Assert.Equal(ann.Account.PlayerId, pushed.Profile.Id);
        // Dan's token and id are saved before his session ends: Ann still has to address him, and
        // he signs in again after the restart.
        var (danToken, danId) = (dan.Token, dan.Account.PlayerId);
        dan.Dispose();
        await cat.Api.Friends.RequestFriendship(bob.Account.PlayerId, "postcombat");
        await ann.Api.Friends.RequestFriendship(danId, "profile");

        var incoming = await bob.Api.Friends.GetIncomingRequests();
        Assert.Equal(30, incoming.IncomingFriendRequestsLimit);
        // Requests come in the order they were made, Ann's before Cat's.
        Assert.Equal([ann.Account.PlayerId, cat.Account.PlayerId], incoming.FriendRequests.Select(static r => r.Profile.Id));
        // The pushed notification and the listed request must agree on the time, so both describe
        // the same stored request.
        Assert.Equal(pushed.CreatedAt, incoming.FriendRequests[0].CreatedAt);

        await bob.Api.Friends.AcceptFriendRequest(ann.Account.PlayerId);
        await bob.Api.Friends.AcceptFriendRequest(cat.Account.PlayerId);
        // Cat and Ann were never friends. The call must pass quietly and leave Bob's friendships
        // with both of them alone, as the next list shows.
        await cat.Api.Friends.Unfriend(ann.Account.PlayerId);
        var bobs = await bob.Api.Friends.GetFriends();
        Assert.Equal(50, bobs.FriendsListLimit);
        Assert.Equal([ann.Account.PlayerId, cat.Account.PlayerId], bobs.Friends.Select(static f => f.Profile.Id));
        var online = Assert.IsType<Online>(bobs.Friends[0].OnlineStatus);
        // The squad size that Ann set on her own status before asking must reach Bob through his
        // friend list.
        Assert.Equal(2, online.Attributes.GetInt((BundlePath)"squad_size", 0));
        Assert.Empty((await bob.Api.Friends.GetIncomingRequests()).FriendRequests);

        foreach (var player in new[] { ann, bob, cat })
            player.Dispose();
        await peer.RestartAsync();
        // The token from before the restart must still lead to the same player, or the waiting
        // request would not be found.
        using var dan2 = await PeerPlayer.SignInAsync(peer, danToken);
        using var bob2 = await PeerPlayer.SignInAsync(peer, bob.Token);
        // Dan was offline when Ann asked: nothing was pushed, the request waited.
        Assert.Equal([ann.Account.PlayerId], (await dan2.Api.Friends.GetIncomingRequests()).FriendRequests.Select(static r => r.Profile.Id));
        var after = await bob2.Api.Friends.GetFriends();
        Assert.Equal([ann.Account.PlayerId, cat.Account.PlayerId], after.Friends.Select(static f => f.Profile.Id));
        // Ann and Cat have not signed in since the restart, so their earlier online status must
        // not have been carried over.
        Assert.All(after.Friends, static f => Assert.IsType<Offline>(f.OnlineStatus));

        await bob2.Api.Friends.Unfriend(ann.Account.PlayerId);
        // Unfriending a second time is not a failure and changes nothing more.
        await bob2.Api.Friends.Unfriend(ann.Account.PlayerId);
        Assert.Equal([cat.Account.PlayerId], (await bob2.Api.Friends.GetFriends()).Friends.Select(static f => f.Profile.Id));
        // Asked from Ann's side, as the friendship has to be gone for both players and not just
        // from Bob's list.
        Assert.False(peer.Peer.Store.AreFriends(ann.Account.PlayerId.Value, bob.Account.PlayerId.Value));
    }

    /// <summary>
    /// One cap is 2 and the other 100, far above the few requests sent, so a refusal can come from
    /// the named cap alone.
    /// </summary>
    [Theory]
    // Two may wait at once; answered ones make room again.
    [InlineData("waiting", 2, 100)]
    // Two an hour, whether answered or not.
    [InlineData("per hour", 100, 2)]
    public async Task Outgoing_requests_are_capped_waiting_and_per_hour_and_a_refused_one_stores_nothing(string cap, int waiting, int perHour)
    {
        // This clock stands still until advanced, so slow sign-ins cannot use up part of the hour.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        await using var peer = await TestPeer.StartAsync(clock: clock,
            settings: new PeerSettings { Friends = new FriendRules { MaxOutgoingRequests = waiting, OutgoingRequestsPerHour = perHour } });
        using var ann = await PeerPlayer.SignInAsync(peer);
        var asked = new List<PeerPlayer>();
        try
        {
            // Four players to ask: two fill the cap, the third is refused, and the fourth is kept
            // for after the clock has moved.
            for (var i = 0; i < 4; i++)
                asked.Add(await PeerPlayer.SignInAsync(peer));
            await ann.Api.Friends.RequestFriendship(asked[0].Account.PlayerId, "friends");
            await ann.Api.Friends.RequestFriendship(asked[1].Account.PlayerId, "friends");

            await Assert.ThrowsAsync<InvalidRequestException>(() => ann.Api.Friends.RequestFriendship(asked[2].Account.PlayerId, "friends"));
            // The refused request must leave no trace on either side: none waiting at the third
            // player, and still two going out from Ann.
            Assert.Equal(0, peer.Peer.Store.CountIncomingFriendRequests(asked[2].Id));
            Assert.Equal(2, peer.Peer.Store.CountOutgoingFriendRequests(ann.Id));

            // A discarded request frees a waiting place, but not the hour's allowance.
            await asked[0].Api.Friends.DiscardFriendRequest(ann.Account.PlayerId);
            var again = await Record.ExceptionAsync(() => ann.Api.Friends.RequestFriendship(asked[2].Account.PlayerId, "friends"));
            // The two sides must agree: under the waiting cap the retry has to succeed, under the
            // hourly cap it has to fail.
            Assert.True((cap == "waiting") == (again is null), cap + ": " + (again?.GetType().Name ?? "taken"));
            if (cap == "per hour")
            {
                // Success after 31 minutes means the allowance comes back bit by bit and not after
                // a full hour: at 2 an hour, one request is worth 30 minutes.
                clock.Advance(TimeSpan.FromMinutes(31));
                await ann.Api.Friends.RequestFriendship(asked[3].Account.PlayerId, "friends");
            }
        }
        finally
        {
            asked.ForEach(static p => p.Dispose());
        }
    }

    [Fact]
    public async Task A_discarded_requester_may_not_ask_again_for_a_day_so_a_cleared_list_takes_an_honest_request_across_a_restart()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        await using var peer = await TestPeer.StartAsync(clock: clock);
        using var victim = await PeerPlayer.SignInAsync(peer);
        var honest = await PeerPlayer.SignInAsync(peer);
        var attackers = new List<PeerPlayer>();
        try
        {
            // Thirty is the default limit of incoming requests, so these players fill the list
            // exactly and the next request finds no place.
            for (var i = 0; i < 30; i++)
                attackers.Add(await PeerPlayer.SignInAsync(peer));
            foreach (var attacker in attackers)
                await attacker.Api.Friends.RequestFriendship(victim.Account.PublicId, "friends");
            await Assert.ThrowsAsync<RequesteeRequestListIsFullException>(() => honest.Api.Friends.RequestFriendship(victim.Account.PublicId, "friends"));

            foreach (var attacker in attackers)
                await victim.Api.Friends.DiscardFriendRequest(attacker.Account.PlayerId);
            // The list is empty by now, so this refusal comes from the hold on a discarded
            // requester. It answers with the same exception type as a full list does.
            foreach (var attacker in attackers)
                await Assert.ThrowsAsync<RequesteeRequestListIsFullException>(() => attacker.Api.Friends.RequestFriendship(victim.Account.PublicId, "friends"));
            // This player was refused earlier but never discarded, so no hold applies and the
            // request is taken.
            await honest.Api.Friends.RequestFriendship(victim.Account.PublicId, "friends");
            Assert.Equal([honest.Id], peer.Peer.Store.GetIncomingFriendRequests(victim.Id).Select(static r => r.PlayerId));

            // The hold is stored: a restart keeps it, and it ends a day after the discard, not before.
            var (token, id) = (attackers[0].Token, attackers[0].Id);
            attackers.ForEach(static p => p.Dispose());
            // Emptied after disposal so that the finally block does not dispose the same players
            // again.
            attackers.Clear();
            await peer.RestartAsync();
            using var again = await PeerPlayer.SignInAsync(peer, token);
            // The clock has not moved since the discard, so this lands one second short of a day
            // and the request must still fail. The next second makes exactly one day, which must
            // be enough.
            clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromSeconds(1));
            await Assert.ThrowsAsync<RequesteeRequestListIsFullException>(() => again.Api.Friends.RequestFriendship(victim.Account.PublicId, "friends"));
            clock.Advance(TimeSpan.FromSeconds(1));
            await again.Api.Friends.RequestFriendship(victim.Account.PublicId, "friends");
            // The honest request came first and stays first; the returning player is added behind
            // it.
            Assert.Equal([honest.Id, id], peer.Peer.Store.GetIncomingFriendRequests(victim.Id).Select(static r => r.PlayerId));
        }
        finally
        {
            honest.Dispose();
            attackers.ForEach(static p => p.Dispose());
        }
    }

    private static Task Nothing(Trio trio) => Task.CompletedTask;

    private static Task Ask(Trio trio) => trio.A.Api.Friends.RequestFriendship(trio.B.Account.PlayerId, "friends");

    private static Task Befriend(Trio trio) => Befriend(trio.A, trio.B);

    /// <summary>
    /// The request must exist before it can be accepted. Both players need room in their friend
    /// lists and the asked one a free request place, which matters under the limits of one.
    /// </summary>
    private static async Task Befriend(PeerPlayer asker, PeerPlayer asked)
    {
        await asker.Api.Friends.RequestFriendship(asked.Account.PlayerId, "friends");
        await asked.Api.Friends.AcceptFriendRequest(asker.Account.PlayerId);
    }

    // What the store holds for the three, in comparable form.
    private static string Lists(TestPeer peer, Trio trio) => string.Join(" | ", trio.All.Select(p =>
        string.Join(",", peer.Peer.Store.GetFriends(p.Id).Select(static f => f.PlayerId)) + " / "
        + string.Join(",", peer.Peer.Store.GetIncomingFriendRequests(p.Id).Select(static r => r.PlayerId))));

    /// <summary>
    /// Returns the live list that the event handler goes on filling. Notifications may come in on
    /// another thread, so a reader has to lock the list as the handler does.
    /// </summary>
    private static List<FriendRequestNotification> Listen(PeerPlayer player)
    {
        var heard = new List<FriendRequestNotification>();
        player.Api.Friends.OnFriendRequest += notification =>
        {
            lock (heard)
                heard.Add(notification);
        };
        return heard;
    }

    /// <summary>
    /// Tries up to 500 times with a pause of 10 ms, so it gives up after about five seconds or a
    /// little more. Null means nothing yet, which is why T has to be a class.
    /// </summary>
    private static async Task<T> Eventually<T>(Func<T?> read) where T : class
    {
        for (var i = 0; i < 500; i++)
        {
            if (read() is { } found)
                return found;
            await Task.Delay(10);
        }

        // Fails the test with a clear message instead of handing back a null that would break
        // somewhere later.
        throw new Xunit.Sdk.XunitException("nothing arrived");
    }

    private sealed class Trio : IDisposable
    {
        private Trio(PeerPlayer a, PeerPlayer b, PeerPlayer c) => (A, B, C) = (a, b, c);

        public PeerPlayer A { get; }

        public PeerPlayer B { get; }

        public PeerPlayer C { get; }

        /// <summary>
        /// The fixed order A, B, C matters to Lists, whose strings are compared position by
        /// position.
        /// </summary>
        public PeerPlayer[] All => [A, B, C];

        /// <summary>
        /// The awaits run from left to right, so the three sign in one after another. The caller
        /// owns the result and ends the three sessions by disposing it.
        /// </summary>
        public static async Task<Trio> SignInAsync(TestPeer peer) =>
            new(await PeerPlayer.SignInAsync(peer), await PeerPlayer.SignInAsync(peer), await PeerPlayer.SignInAsync(peer));

        public void Dispose()
        {
            foreach (var player in All)
                player.Dispose();
        }
    }
}

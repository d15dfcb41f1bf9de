/*
 * Drives a running test peer through signed-in players, then reads its store, engine and battle
 * counts directly to see that what clients make it hold stays within limits. Each test starts a
 * peer of its own, often with settings made small enough to reach in a few calls, so no state
 * passes between tests. Most peers run on a fake clock that moves only on Advance; two tests give
 * the battle servers a second one, so join deadlines and cool-downs can pass separately.
 * Matchmaking works by polling: a pair forms through repeated FindGame calls, which Until repeats
 * in real time because servers start and end in the background.
 */
using Gateway.Tests.Squads;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands.Leaderboards;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Dto = Veltrix.Serialization.Proto;
using Serializer = Veltrix.Serialization.Serializer;

namespace Gateway.Tests.Bounds;

/// <summary>What a signed-in client can make the peer keep, over the real listener: each has its bound.</summary>
public sealed class PeerBoundsTests
{
    /// <summary>
    /// The trip through Unix seconds drops the fraction, so the fake clocks start on a whole second
    /// near the real time.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    private static readonly LobbyId Lobby = new("lobby-bounds");
    private static readonly Currency Soft = Currency.ValueOf("soft");

    /// <summary>
    /// Eight players pass through a cache of three, so at least five must have been dropped. The
    /// proof of a correct reload is arithmetic: the first player's version and wallet must go on
    /// from the stored values, not from a new player's.
    /// </summary>
    [Fact]
    public async Task The_engine_keeps_only_its_cache_of_players_and_a_dropped_player_comes_back_from_the_store()
    {
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { CachedPlayers = 3 });
        var players = new List<PeerPlayer>();
        try
        {
            // The players stay signed in until the finally block, so the cache has to shrink by
            // its own limit and not because connections closed.
            for (var i = 0; i < 8; i++)
            {
                var player = await PeerPlayer.SignInAsync(peer);
                players.Add(player);
                await player.Api.Execute(Records.Currency("soft", 5), TransactionId.Generate());
            }

            // The lower end matters as well: a count of 0 would mean that nothing is cached, and
            // the upper end would then prove nothing.
            Assert.InRange(peer.Peer.Engine.CachedPlayers, 1, 3);

            // The first player left the cache long ago: its next commands start from what the store holds.
            var first = players[0];
            // Taken as the baseline for both later checks, since the starting wallet depends on
            // the catalog and not on this test.
            var (before, held) = await first.Api.GetPlayer();
            var moved = await first.Api.Execute(Records.Currency("soft", 7), TransactionId.Generate());
            // One command moves the version by exactly one. If the store holds version N, the
            // command must report N before and N + 1 after; a player rebuilt from anything but the
            // latest stored state would report other numbers.
            Assert.Equal((before.Value, before.Value + 1), (moved.VersionBeforeExecution.Value, moved.VersionAfterExecution.Value));
            var (after, snapshot) = await first.Api.GetPlayer();
            Assert.Equal((before.Value + 1, held.Wallet.GetAmountOf(Soft) + 7), (after.Value, snapshot.Wallet.GetAmountOf(Soft)));
            // Bringing the first player back needs a place too, so the limit is checked again
            // after the reload.
            Assert.InRange(peer.Peer.Engine.CachedPlayers, 1, 3);
        }
        finally
        {
            players.ForEach(static p => p.Dispose());
        }
    }

    [Fact]
    public async Task New_accounts_from_one_address_are_refused_past_the_minutes_allowance_and_known_ones_still_sign_in()
    {
        // With the clock standing still nothing of the allowance comes back between sign-ins,
        // however slow the machine is.
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: new PeerSettings { NewAccountsPerMinute = 3, ActualizeAtSignIn = false });
        var made = new List<PeerPlayer>();
        try
        {
            for (var i = 0; i < 3; i++)
                made.Add(await PeerPlayer.SignInAsync(peer));
            // Counted after the three allowed sign-ins, so the refusals below can be checked by
            // the number staying equal.
            var accounts = Accounts(peer);

            await Assert.ThrowsAsync<InvalidRequestException>(() => PeerPlayer.SignInAsync(peer));
            // A well-formed token the store never saw would make an account too.
            await Assert.ThrowsAsync<InvalidRequestException>(() => PeerPlayer.SignInAsync(peer,
                new Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken(new string('a', SignInHandlers.TokenBytes * 2))));
            Assert.Equal(accounts, Accounts(peer));
            // Signing in with a stored token makes no account, so it passes while the allowance is
            // used up; the equal id shows that it is the same account and not a new one.
            using (var again = await PeerPlayer.SignInAsync(peer, made[0].Token))
                Assert.Equal(made[0].Id, again.Id);

            // The allowance refills over the minute.
            clock.Advance(TimeSpan.FromSeconds(21));
            // At 3 a minute one place comes back in 20 seconds, so 21 seconds are enough for this
            // one sign-in.
            made.Add(await PeerPlayer.SignInAsync(peer));
            Assert.Equal(accounts + 1, Accounts(peer));
        }
        finally
        {
            made.ForEach(static p => p.Dispose());
        }
    }

    // Any local process may bind any address of 127.0.0.0/8; a peer on loopback counts them all as one.
    [Theory]
    [InlineData(3, 120, 3)]
    [InlineData(60, 2, 2)]
    public async Task New_accounts_from_loopback_addresses_count_as_one_address_and_all_addresses_have_a_bound_too(int perAddress, int inAll, int made)
    {
        // The two cases each let one limit bite: with 3 per address and 120 in all the address
        // limit stops the fourth, with 60 per address and 2 in all the common limit stops the
        // third.
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: new PeerSettings
        {
            NewAccountsPerMinute = perAddress, NewAccountsPerMinuteInAll = inAll, ActualizeAtSignIn = false,
        });
        // The count before any attempt; the final check adds only the accepted ones to it.
        var accounts = Accounts(peer);
        var answers = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // A raw link is used here because the test has to choose the address it connects from.
            await using var client = await Hosting.LinkBudgetTests.LinkClient.ConnectAsync(peer.Endpoint, System.Net.IPAddress.Parse("127.1.0." + (i + 2)));
            // The factors are empty, so the request names no known account and an accepted one
            // makes a new account.
            await client.WriteAsync(Hosting.LinkBudgetTests.Frame(Hosting.LinkBudgetTests.Uncompressed(
                Hosting.LinkBudgetTests.Envelope("a" + i, new Veltrix.Gateway.Protocol.Request { Auth = new Veltrix.Gateway.Protocol.AuthRequest { Factors = new Veltrix.Gateway.Protocol.Factors() } }))));
            var answer = Hosting.LinkBudgetTests.Answer((await client.ReadFrameAsync())!).Response;
            // An answer without an error is written down as 0, so accepted and refused attempts
            // fit in one list.
            answers.Add(answer.Error?.Code ?? 0);
        }

        // The order counts as well as the number: for made = 3 the list must be 0, 0, 0, 2, 2, 2,
        // and for made = 2 it must be 0, 0, 2, 2, 2, 2.
        Assert.Equal([.. Enumerable.Repeat(0, made), .. Enumerable.Repeat(2, 6 - made)], answers);
        Assert.Equal(accounts + made, Accounts(peer));
    }

    /// <summary>
    /// One battle place and two pairs: the first pair takes the place, the second must be kept
    /// waiting without a second server. After that the two ways out are checked, a local game once
    /// the opponent wait is over and the freeing of the place when nobody joins.
    /// </summary>
    [Fact]
    public async Task Searchers_past_the_battle_cap_wait_as_for_a_busy_matchmaker_and_an_unjoined_server_ends_at_its_join_deadline()
    {
        var settings = new PeerSettings
        {
            ActualizeAtSignIn = false,
            Matchmaking = new MatchmakingSettings
            {
                MaxBattles = 1,
                OpponentWait = TimeSpan.FromSeconds(10),
                BattleIdleEnd = TimeSpan.FromMinutes(5),
                BattleJoinDeadline = TimeSpan.FromSeconds(2),
            },
        };
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: settings);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cat = await PeerPlayer.SignInAsync(peer);
        using var dan = await PeerPlayer.SignInAsync(peer);

        // The first searcher has nobody to be paired with yet, so the answer must be to wait.
        Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, Wants()));
        await Until(async () => await bob.Api.FindGame(Lobby, Wants()) is ServerGameFoundResult);
        Assert.Equal(1, peer.Peer.Battles.Running);

        // The second pair finds the one battle taken: both keep waiting, and no server starts for them.
        Assert.IsType<InProgressResult>(await cat.Api.FindGame(Lobby, Wants()));
        // The rounds are spread over about a quarter of a second, so a server started by mistake
        // has time to show up in the count below.
        for (var i = 0; i < 5; i++)
        {
            Assert.IsType<InProgressResult>(await dan.Api.FindGame(Lobby, Wants()));
            Assert.IsType<InProgressResult>(await cat.Api.FindGame(Lobby, Wants()));
            await Task.Delay(50);
        }

        Assert.Equal(1, peer.Peer.Battles.Running);
        // Past the opponent wait a searcher alone plays locally, as when no opponent came.
        clock.Advance(TimeSpan.FromSeconds(11));
        // Cat's search began before the clock moved 11 seconds, which is past the 10 seconds of
        // OpponentWait.
        Assert.IsType<LocalGameFoundResult>(await cat.Api.FindGame(Lobby, Wants()));

        // Nobody joins the running server: it ends at its join deadline, long before its idle time.
        var started = DateTime.UtcNow;
        await Until(() => Task.FromResult(peer.Peer.Battles.Running == 0));
        // Twenty real seconds lie far below the five minutes of BattleIdleEnd, so an end within
        // them can only come from the join deadline.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20), "the server outlived its join deadline");
    }

    /// <summary>
    /// Follows one pair through a game that neither joins: told of the same game while it waits,
    /// then kept out of new games while another pair plays, then placed again when the cool-down is
    /// over. OpponentWait is ten minutes so that moving the clock by 61 seconds does not turn the
    /// searches into local games.
    /// </summary>
    [Fact]
    public async Task Players_of_a_game_nobody_joined_are_placed_in_no_other_until_their_cool_down_ends_while_others_play()
    {
        var settings = new PeerSettings
        {
            ActualizeAtSignIn = false,
            Matchmaking = new MatchmakingSettings
            {
                MaxBattles = 1,
                OpponentWait = TimeSpan.FromMinutes(10),
                BattleIdleEnd = TimeSpan.FromMinutes(5),
                BattleJoinDeadline = TimeSpan.FromSeconds(1),
                NoShowCooldown = TimeSpan.FromSeconds(60),
            },
        };
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: settings);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cat = await PeerPlayer.SignInAsync(peer);
        using var dan = await PeerPlayer.SignInAsync(peer);
        // Brings two searchers into one server game and returns its id. The first starts the
        // search, the second polls until a game is found, and the first polls again until it is
        // told too, so both know of the game on return.
        async Task<string> Placed(PeerPlayer one, PeerPlayer other)
        {
            Assert.IsType<InProgressResult>(await one.Api.FindGame(Lobby, Wants()));
            ServerGameFoundResult? found = null;
            await Until(async () => (found = await other.Api.FindGame(Lobby, Wants()) as ServerGameFoundResult) is not null);
            await Until(async () => await one.Api.FindGame(Lobby, Wants()) is ServerGameFoundResult);
            return found!.GameId.Value;
        }

        // The two search in turn for five rounds. Without a cool-down they would be natural
        // opponents for each other, so staying in progress shows that both are held back.
        async Task Waiting(PeerPlayer one, PeerPlayer other)
        {
            for (var i = 0; i < 5; i++)
            {
                Assert.IsType<InProgressResult>(await one.Api.FindGame(Lobby, Wants()));
                Assert.IsType<InProgressResult>(await other.Api.FindGame(Lobby, Wants()));
            }
        }

        var game = await Placed(ann, bob);
        // Read at once and checked after the loop, because the server may reach its one-second
        // join deadline while the loop runs.
        var first = peer.Peer.Battles.Running;
        // Told of their game, they search again instead of joining: told of the same game while it waits for them (held
        // once its deadline passed), never placed in a second server.
        for (var i = 0; i < 5; i++)
        {
            foreach (var player in new[] { ann, bob })
            {
                var answer = await player.Api.FindGame(Lobby, Wants());
                // Two answers are right here, depending on whether the join deadline has passed:
                // the same game id before it, waiting after it. Another game id would mean a
                // second placement.
                Assert.True(answer is InProgressResult || (answer is ServerGameFoundResult again && again.GameId.Value == game), answer.ToString());
            }
        }

        Assert.Equal(1, first);
        // The server may or may not have ended by now, but a second one must not exist.
        Assert.InRange(peer.Peer.Battles.Running, 0, 1);
        await Until(() => Task.FromResult(peer.Peer.Battles.Running == 0));
        // Their game ended unjoined: they wait out the cool-down on the peer's clock, and an honest pair takes the place.
        await Waiting(ann, bob);
        Assert.Equal(0, peer.Peer.Battles.Running);
        // MaxBattles is 1, so this works only if the unjoined game gave its place back and Ann and
        // Bob did not take it.
        await Placed(cat, dan);
        Assert.Equal(1, peer.Peer.Battles.Running);
        cat.Dispose();
        dan.Dispose();
        // Cat and Dan do not join either; their server has to end before the single place is free
        // for the last pair.
        await Until(() => Task.FromResult(peer.Peer.Battles.Running == 0));

        // The clock has stood still since the first game ended, so this one step takes Ann and Bob
        // past the whole 60 seconds.
        clock.Advance(TimeSpan.FromSeconds(61));
        await Placed(ann, bob);
    }

    /// <summary>
    /// Separates the two players of one game: Ann sits down, Bob does not, and only Bob must wait.
    /// MaxBattles is 3 because Ann stays in the first game while the pairs Cat with Ann and Bob
    /// with Dan are placed, so a lack of places cannot be what keeps Bob waiting.
    /// </summary>
    [Fact]
    public async Task Of_a_pair_the_player_who_did_not_join_waits_out_the_cool_down_and_the_one_who_joined_searches_again_at_once()
    {
        var settings = new PeerSettings
        {
            ActualizeAtSignIn = false,
            Matchmaking = new MatchmakingSettings
            {
                MaxBattles = 3,
                OpponentWait = TimeSpan.FromMinutes(10),
                BattleIdleEnd = TimeSpan.FromMinutes(5),
                BattleJoinDeadline = TimeSpan.FromSeconds(30),
                NoShowCooldown = TimeSpan.FromSeconds(60),
            },
        };
        var clock = new FakeTimeProvider(Now);
        // The join deadline passes when the test says: a loaded machine seating Ann late cannot miss it.
        var battleClock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: settings, configure: o => o with { BattleClock = battleClock });
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cat = await PeerPlayer.SignInAsync(peer);
        using var dan = await PeerPlayer.SignInAsync(peer);
        // Returns the answer given to the first player, not the second: the caller goes on to play
        // the game as Ann and needs the answer that was meant for her.
        async Task<ServerGameFoundResult> Placed(PeerPlayer one, PeerPlayer other)
        {
            Assert.IsType<InProgressResult>(await one.Api.FindGame(Lobby, Wants()));
            await Until(async () => await other.Api.FindGame(Lobby, Wants()) is ServerGameFoundResult);
            ServerGameFoundResult? found = null;
            await Until(async () => (found = await one.Api.FindGame(Lobby, Wants()) as ServerGameFoundResult) is not null);
            return found!;
        }

        var game = await Placed(ann, bob);
        var gameId = game.GameId.Value;
        // Ann takes her seat and stays; Bob never comes.
        using var leave = new CancellationTokenSource();
        // Continuations run asynchronously so that the code which reports the seat does not go on
        // to run the rest of this test on its own thread.
        var seated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var staying = Handlers.MatchmakingHandlersTests.Play(game, ann.Token.Value, new Vantor.Server.Network.ScriptedLocalInput(), 1, leave.Token, seated);
        // Waiting for either task lets a play that ends early come back here at once, and the next
        // check then fails with a clear message instead of after two minutes.
        await Task.WhenAny(seated.Task, staying).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(seated.Task.IsCompleted, "Ann was not seated");
        // Bob's seat must still be open before the deadline passes; otherwise the wait below would
        // be over before it had shown anything.
        Assert.True(peer.Peer.Battles.AwaitsSeat(gameId, bob.Id));
        // One second more than the 30 of BattleJoinDeadline, on the battle clock alone; the peer's
        // clock, by which the cool-down runs, stays where it is.
        battleClock.Advance(TimeSpan.FromSeconds(31));
        // Moving the clock does not mean the server has already acted on it, so the result is
        // polled for.
        await Until(() => Task.FromResult(!peer.Peer.Battles.AwaitsSeat(gameId, bob.Id)));

        // Past the join deadline Bob is placed in no game, though Cat searches beside him and a place is free.
        for (var i = 0; i < 5; i++)
        {
            Assert.IsType<InProgressResult>(await bob.Api.FindGame(Lobby, Wants()));
            Assert.IsType<InProgressResult>(await cat.Api.FindGame(Lobby, Wants()));
        }

        // Ann joined: she is matched with Cat at once.
        await Placed(cat, ann);

        // 59 of the 60 seconds have passed, so Bob must still wait. Cat and Ann are placed by now,
        // which leaves Dan as the one opponent he could get.
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.IsType<InProgressResult>(await bob.Api.FindGame(Lobby, Wants()));
        Assert.IsType<InProgressResult>(await dan.Api.FindGame(Lobby, Wants()));
        // Bob asks again after Dan has begun to search, since only now is there somebody he could
        // wrongly be paired with.
        Assert.IsType<InProgressResult>(await bob.Api.FindGame(Lobby, Wants()));
        // This makes 61 seconds in all, just past the cool-down, and the same two who were kept
        // apart are now paired.
        clock.Advance(TimeSpan.FromSeconds(2));
        await Placed(bob, dan);
        // Ann's play runs until this token is cancelled; awaiting it afterwards makes sure that it
        // ended well and does not outlive the peer.
        await leave.CancelAsync();
        Assert.True(await staying);
    }

    /// <summary>
    /// Tries two bundles, one too large and one with too many entries, on the three ways attributes
    /// reach a squad here: the squad's own, a member's, and those given at creation. After each
    /// refusal the store is read directly, as an error answer alone would not show that nothing was
    /// written.
    /// </summary>
    [Fact]
    public async Task Squad_attributes_are_bounded_as_statuses_and_a_refused_change_stores_nothing()
    {
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: new PeerSettings { ActualizeAtSignIn = false });
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        var id = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        // Version and snapshot bytes before any refused change; the loop compares against both.
        var stored = peer.Peer.Store.GetSquad(id.Value)!;

        (string Case, IReadonlyBundle Attributes)[] refused =
        [
            ("one value past 4 KiB", Strings(1, ProfileHandlers.MaxStatusBytes)),
            ("65 attributes", Strings(PlayerLimits.MaxItemAttributes + 1, 1)),
        ];
        // The large case has a value of exactly MaxStatusBytes characters, so its key and framing
        // push the encoded bundle past that size. The other has one entry too many but is tiny, so
        // only the count can refuse it.
        foreach (var (name, attributes) in refused)
        {
            foreach (ISquadAction action in new ISquadAction[] { new SetSquadAttributesSquadAction(attributes), new SetMemberAttributesSquadAction(attributes) })
            {
                // The version 0 is the right one throughout, because no refused action may move
                // it; the refusal is thus due to the attributes and not to a stale version.
                await Assert.ThrowsAsync<InvalidRequestException>(() => ann.Api.ExecuteSquadAction(id, 0, action));
                var now = peer.Peer.Store.GetSquad(id.Value)!;
                Assert.True(stored.Version == now.Version && stored.Snapshot.AsSpan().SequenceEqual(now.Snapshot), name + " changed the squad");
            }

            await Assert.ThrowsAsync<InvalidRequestException>(() => bob.Api.CreateAndJoinSquad(Lobby, attributes, null));
            // Bob must not be left as a member of a half-made squad.
            Assert.Null(peer.Peer.Store.FindSquadOf(bob.Id));
        }

        // At the bounds the change is taken.
        await ann.Api.ExecuteSquadAction(id, 0, new SetSquadAttributesSquadAction(Strings(PlayerLimits.MaxItemAttributes, 40)));
        // The accepted bundle has the full 64 entries of 40 characters, 2560 in values, which with
        // the keys stays below 4 KiB. Version 1 also shows that this is the only change ever
        // counted.
        Assert.Equal(1, peer.Peer.Store.GetSquad(id.Value)!.Version);
    }

    /// <summary>
    /// Makes 20 more changes than the log keeps, then asks from both sides of the cut: the oldest
    /// version that can still be brought up to date, and one whose next events are gone.
    /// </summary>
    [Fact]
    public async Task The_squad_log_keeps_its_latest_events_and_a_version_before_them_is_refused_for_a_fresh_join()
    {
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: new PeerSettings { ActualizeAtSignIn = false });
        using var ann = await PeerPlayer.SignInAsync(peer);
        var id = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        var changes = GatewayStore.SquadEventsKept + 20;
        // Each accepted change raises the version by one, so the loop counter is also the version
        // the squad stands at when the action is sent.
        for (var version = 0; version < changes; version++)
            await ann.Api.ExecuteSquadAction(id, version, new SetMemberAttributesSquadAction(SquadFixture.Bundle("ready", version)));

        Assert.Equal(GatewayStore.SquadEventsKept, peer.Peer.Store.GetSquadEvents(id.Value, 0).Count);
        // The version asked for works out as 20: the events after it are exactly the ones kept, so
        // this is the furthest a member may lag behind.
        var recent = await ann.Api.GetSquadEvents(id, changes - GatewayStore.SquadEventsKept);
        Assert.Equal((changes, GatewayStore.SquadEventsKept), (recent.Version, recent.Events.Count));
        // From version 0 the first 20 events would be missing, and a partial list would leave the
        // member with a wrong squad, so an error is expected instead.
        await Assert.ThrowsAsync<Veltrix.Domain.Model.Squads.Exceptions.InvalidSquadVersionException>(() => ann.Api.GetSquadEvents(id, 0));
        // The member answered so comes back by joining, and is handed the squad as it stands.
        var rejoined = await ann.Api.JoinSquad(id, Lobby, null);
        Assert.Equal(changes, rejoined.Version);
    }

    /// <summary>
    /// Signs in one player more than a group holds and lets each score. The first ones must fill
    /// one group, and the last must open another.
    /// </summary>
    [Fact]
    public async Task A_leaderboard_group_holds_at_most_the_catalogs_group_size()
    {
        const string board = "weekly-trophies";
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock);
        // Read from the catalog the peer runs on, so the test follows a changed group size.
        var size = peer.Peer.Engine.Catalogs.GetLatest().Leaderboards.Single(static l => l.Id.Value == board).GroupSize;
        // Guards the test itself: the size must be a real group of two or more, and small enough
        // for one sign-in per place.
        Assert.InRange(size, 2, 100);
        var groups = new List<string>();
        // The loop includes i == size, which gives size + 1 players.
        for (var i = 0; i <= size; i++)
        {
            using var player = await PeerPlayer.SignInAsync(peer);
            await player.Api.Execute(new CheatAddLeaderboardPointsCommand { Id = board, Count = 10 + i }, TransactionId.Generate());
            // Scoring is what puts a player in a group. Should nobody be given one, all entries
            // would be "none" and the count below would be size + 1, which fails.
            groups.Add(peer.Peer.Store.FindLeaderboardGroup(board, player.Id) ?? "none");
        }

        Assert.Equal(size, groups.Count(g => g == groups[0]));
        Assert.NotEqual(groups[0], groups[^1]);
        // The reader has not scored, so reading a group does not add to the numbers being checked.
        using var reader = await PeerPlayer.SignInAsync(peer);
        var first = await reader.Api.GetLeaderboardGroupPlayers(new LeaderboardId(board), groups[0]);
        Assert.Equal(size, first.Count);
        Assert.Single(await reader.Api.GetLeaderboardGroupPlayers(new LeaderboardId(board), groups[^1]));
    }

    // Every game kept its result (about 1.3 KB a player) and its record of handing for ever, and a hold that ran out
    // stayed until its own player was held again: over weeks the store only grew.
    [Fact]
    public async Task Games_and_results_past_their_week_and_holds_that_ran_out_go_and_what_a_player_or_a_pending_result_needs_stays()
    {
        var clock = new FakeTimeProvider(Now);
        // The battle servers' join deadlines pass when the test says, whatever the peer's clock does.
        var battleClock = new FakeTimeProvider(Now);
        var settings = new PeerSettings { ActualizeAtSignIn = false };
        // The steps of eight days below rely on this default of seven; if it grows, the test
        // should fail here and not in some later check.
        Assert.Equal(TimeSpan.FromDays(7), settings.GamesKept);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: settings, configure: o => o with { BattleClock = battleClock });
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cat = await PeerPlayer.SignInAsync(peer);
        using var dan = await PeerPlayer.SignInAsync(peer);
        var store = peer.Peer.Store;
        // Places two players in one server game and returns its id once both have been told of it.
        // Nobody joins, so the game stays open until the battle clock is moved.
        async Task<string> ServerGame(PeerPlayer one, PeerPlayer other)
        {
            Assert.IsType<InProgressResult>(await one.Api.FindGame(Lobby, Wants()));
            await Until(async () => await other.Api.FindGame(Lobby, Wants()) is ServerGameFoundResult);
            ServerGameFoundResult? found = null;
            await Until(async () => (found = await one.Api.FindGame(Lobby, Wants()) as ServerGameFoundResult) is not null);
            return found!.GameId.Value;
        }

        // Day 1: Ann's local games, saved but one; a server game of Ann and Cat that nobody joins, running on; Bob's
        // friend request and Dan's invitation, both turned down by Ann.
        for (var i = 0; i < 3; i++)
            await Handlers.HandedGamesTests.Save(ann, peer.HandOut("day1-" + i, ann.Id));
        // Handed out but never saved, so there is a record of handing without a result, which must
        // go by age as well.
        peer.HandOut("day1-unsaved", ann.Id);
        var running = await ServerGame(ann, cat);
        await bob.Api.Friends.RequestFriendship(ann.Account.PlayerId, "friends");
        await ann.Api.Friends.DiscardFriendRequest(bob.Account.PlayerId);
        var squad = (await dan.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        await dan.Api.ExecuteSquadAction(squad, 0, new InvitePlayerByInternalId(ann.Account.PlayerId));
        await ann.Api.RejectInviteToSquad(squad);
        // Kept for later reads: asked as of this moment, a hold whose row is still stored shows
        // even after it ran out, so null then means that the row is gone.
        var day1 = Now.UtcDateTime;
        // Both holds must exist now, or their absence later would prove nothing.
        Assert.NotNull(store.FriendRequestHeldUntil(bob.Id, ann.Id, day1));
        Assert.NotNull(store.SquadInviteHeldUntil(dan.Id, ann.Id, day1));

        // Eight days on, Ann's next game is handed out and saved; Cat's friend request and Dan's invitation, turned down
        // by Bob and Cat, make holds of theirs.
        clock.Advance(TimeSpan.FromDays(8));
        await Handlers.HandedGamesTests.Save(ann, peer.HandOut("day9", ann.Id));
        await cat.Api.Friends.RequestFriendship(bob.Account.PlayerId, "friends");
        await bob.Api.Friends.DiscardFriendRequest(cat.Account.PlayerId);
        // The invitation and its refusal came in between, so the version is read from the store
        // and not counted here.
        await dan.Api.ExecuteSquadAction(squad, store.GetSquad(squad.Value)!.Version, new InvitePlayerByInternalId(cat.Account.PlayerId));
        await cat.Api.RejectInviteToSquad(squad);

        // Day 1's results, its unsaved game and Ann's holds went at those writes (read as of day 1, they would show).
        Assert.All(Enumerable.Range(0, 3), i => Assert.Null(store.GetGameResult("day1-" + i, ann.Id)));
        Assert.Null(store.GetHandedGame("day1-unsaved", ann.Id));
        Assert.Null(store.FriendRequestHeldUntil(bob.Id, ann.Id, day1));
        Assert.Null(store.SquadInviteHeldUntil(dan.Id, ann.Id, day1));
        var gone = await Assert.ThrowsAsync<InvalidRequestException>(() => ann.Api.GetGameResultForPostCombat(new GameId("day1-0")));
        Assert.Contains("has no result", gone.Message, StringComparison.Ordinal);
        // What Ann can still be shown, the holds that still hold, and the running game whose results are still to come stay.
        Assert.NotNull((await ann.Api.GetGameResultForPostCombat(new GameId("day9"))).GameResult);
        Assert.NotNull(store.FriendRequestHeldUntil(cat.Id, bob.Id, clock.GetUtcNow().UtcDateTime));
        Assert.NotNull(store.SquadInviteHeldUntil(dan.Id, cat.Id, clock.GetUtcNow().UtcDateTime));
        // These rows are eight days old like the dropped ones, yet they stay because the game is
        // unsettled: the battle clock has not moved, so its server still waits for players.
        Assert.All(new[] { ann, cat }, p => Assert.False(store.GetHandedGame(running, p.Id)!.Settled));

        // The running game ends unjoined: each of its players' results is kept from its rows.
        battleClock.Advance(TimeSpan.FromMinutes(1));
        // The results are written in the background after the server ends, one for each player, so
        // both are polled for.
        await Until(() => Task.FromResult(store.GetGameResult(running, ann.Id) is not null && store.GetGameResult(running, cat.Id) is not null));

        // A game the peer stops in, eight days before its next start: the start keeps its results from its rows, then
        // drops what has passed its week, those rows with it.
        var stopped = await ServerGame(bob, dan);
        // The battle clock does not move again, so this game is still open when the peer stops.
        await peer.StopAsync();
        clock.Advance(TimeSpan.FromDays(8));
        await peer.StartAgainAsync();
        // The old variable was taken from the peer before the stop, so the store is fetched again
        // from the one now running.
        store = peer.Peer.Store;
        // Signing in with the tokens from before the stop brings back the same accounts, whose
        // results are then looked up.
        using var annAgain = await PeerPlayer.SignInAsync(peer, ann.Token);
        using var bobAgain = await PeerPlayer.SignInAsync(peer, bob.Token);
        Assert.Null(store.GetGameResult("day9", ann.Id));
        Assert.All(new[] { ann, cat }, p => Assert.Null(store.GetGameResult(running, p.Id)));
        Assert.All(new[] { ann, cat }, p => Assert.Null(store.GetHandedGame(running, p.Id)));
        // Read as of day 1 again, so that a hold that merely ran out cannot pass for one that was
        // removed.
        Assert.Null(store.FriendRequestHeldUntil(cat.Id, bob.Id, day1));
        Assert.Null(store.SquadInviteHeldUntil(dan.Id, cat.Id, day1));
        Assert.Empty(store.GetUnsettledHostedGames());
        Assert.All(new[] { bob, dan }, p => Assert.Null(store.GetHandedGame(stopped, p.Id)));
        // The record of handing is gone, yet the result can still be fetched: it was made at the
        // start, so its own week has only begun.
        var abandoned = await bobAgain.Api.GetGameResultForPostCombat(new GameId(stopped));
        Assert.True(Vantor.Foundation.Meta.Game.PlayerGameRewards.FromBundle(Assert.Single(abandoned.GameResult.Participants).Scoreline.Data).SatchelStatistics.IsLeaver);
    }

    private static int Accounts(TestPeer peer) => peer.Peer.Store.CountAccounts();

    /// <summary>
    /// The one wish used for searches here. Since lobby and mode are the same for everybody, any
    /// two searchers could be paired, and a player kept waiting beside another is held back by a
    /// rule and not by a mismatch.
    /// </summary>
    private static IReadonlyBundle Wants() =>
        Serializer.BundleFromBytes(new Dto.Bundle
        {
            Entries = { new Dto.Bundle.Types.Entry { PathString = "modeId", Value = new Dto.BundleValue { String = "satchel-duel" } } },
        }.ToByteArray());

    /// <summary>
    /// Builds a bundle with the given number of entries, a0, a1 and so on, each with a value of the
    /// given length. The keys differ, so none replaces another, and x takes one byte in UTF-8, so
    /// the length is also the size of the value in bytes.
    /// </summary>
    private static IReadonlyBundle Strings(int count, int length)
    {
        var bundle = new Dto.Bundle();
        for (var i = 0; i < count; i++)
            bundle.Entries.Add(new Dto.Bundle.Types.Entry { PathString = "a" + i, Value = new Dto.BundleValue { String = new string('x', length) } });
        return Serializer.BundleFromBytes(bundle.ToByteArray());
    }

    /// <summary>
    /// Repeats the condition every 20 milliseconds for up to two minutes of real time, as a fake
    /// clock would never reach the end by itself. The condition often sends a FindGame call, so the
    /// polling also carries the search forward. It is tried before the time is checked, so it runs
    /// at least once.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition)
    {
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < end, "the condition did not come true");
            await Task.Delay(20);
        }
    }
}

using Gateway.Tests.Handlers;
using Gateway.Tests.Squads;
using System.Diagnostics;
using Google.Protobuf;
using QorFrame;
using QorFrame.Client;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Server.Network;
using Microsoft.Extensions.Time.Testing;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Dto = Veltrix.Serialization.Proto;
using Serializer = Veltrix.Serialization.Serializer;

namespace Gateway.Tests.Bounds;

/// <summary>
/// Players who are told of server games and never join them, over the real listener on fake clocks: each game missed
/// in a row cools its player down longer, the players they stood up are not held, and a match played through clears it.
/// </summary>
public sealed class NoShowTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    private static readonly LobbyId Lobby = new("lobby-no-shows");
    private static readonly TimeSpan JoinDeadline = TimeSpan.FromSeconds(30);

    private static PeerSettings Settings(TimeSpan cooldown, double timeScale = 1, TimeSpan? versusWait = null, int maxBattles = 8) => new()
    {
        ActualizeAtSignIn = false,
        Matchmaking = new MatchmakingSettings
        {
            MaxBattles = maxBattles,
            OpponentWait = TimeSpan.FromDays(10),
            BattleIdleEnd = TimeSpan.FromMinutes(5),
            BattleJoinDeadline = JoinDeadline,
            NoShowCooldown = cooldown,
            BattleTimeScale = timeScale,
            BattleVersusWait = versusWait ?? new ServeOptions().JoinTimeout,
        },
    };

    [Theory]
    [InlineData(60, 60, 120, 240)]
    // Doubled past the hour, the third stops at it.
    [InlineData(1200, 1200, 2400, 3600)]
    public async Task Each_game_missed_in_a_row_doubles_the_cool_down_up_to_an_hour(int first, int afterFirst, int afterSecond, int afterThird)
    {
        Assert.Equal(TimeSpan.FromHours(1), new MatchmakingSettings().NoShowCooldownCap);
        await using var fixture = await Fixture.StartAsync(Settings(TimeSpan.FromSeconds(first)));
        var (ann, bob) = (await fixture.SignInAsync(), await fixture.SignInAsync());

        foreach (var cooldown in new[] { afterFirst, afterSecond, afterThird })
        {
            // Both are told of their game and neither joins it.
            await fixture.MissedAsync(await fixture.PlacedAsync(ann, bob), ann, bob);
            fixture.Clock.Advance(TimeSpan.FromSeconds(cooldown - 1));
            await fixture.WaitingAsync(ann, bob);
            fixture.Clock.Advance(TimeSpan.FromSeconds(2));
        }

        await fixture.PlacedAsync(ann, bob);
    }

    [Fact]
    public async Task The_players_a_no_show_stood_up_search_again_at_once_and_a_repeated_no_show_meets_none_of_them()
    {
        await using var fixture = await Fixture.StartAsync(Settings(TimeSpan.FromSeconds(60)));
        var (ann, bob, cat, dan) = (await fixture.SignInAsync(), await fixture.SignInAsync(), await fixture.SignInAsync(), await fixture.SignInAsync());

        // Ann takes her seat, Bob does not: only Bob is held, and Ann meets Cat at once.
        var game = await fixture.PlacedAsync(ann, bob);
        await fixture.SeatAsync(game, ann);
        await fixture.MissedAsync(game, bob);
        await fixture.SeatAsync(await fixture.PlacedAsync(cat, ann), cat, ann);

        // Past his cool-down Bob misses a second game, Dan's; Dan is not held either.
        fixture.Clock.Advance(TimeSpan.FromSeconds(61));
        game = await fixture.PlacedAsync(bob, dan);
        await fixture.SeatAsync(game, dan);
        await fixture.MissedAsync(game, bob);
        await fixture.SeatAsync(await fixture.PlacedAsync(ann, dan), ann, dan);

        // Past his longer cool-down Bob searches beside Cat, who is not placed with him; Dan comes and meets Cat.
        fixture.Clock.Advance(TimeSpan.FromSeconds(121));
        await fixture.WaitingAsync(bob, cat);
        await fixture.PlacedAsync(cat, dan);
        await fixture.WaitingAsync(bob);
    }

    [Fact]
    public async Task Repeated_no_shows_who_join_a_game_past_their_cool_downs_and_play_it_through_are_matched_as_anyone_again()
    {
        // The battle runs faster than real time, and its versus screen waits for both players' clients, started once it
        // is placed: a loaded machine seating them late cannot let the match play through without them.
        await using var fixture = await Fixture.StartAsync(Settings(TimeSpan.FromSeconds(60), timeScale: 8, versusWait: TimeSpan.FromMinutes(20)));
        var (ann, bob, cat) = (await fixture.SignInAsync(), await fixture.SignInAsync(), await fixture.SignInAsync());
        await fixture.MissedAsync(await fixture.PlacedAsync(ann, bob), ann, bob);
        fixture.Clock.Advance(TimeSpan.FromSeconds(61));
        await fixture.MissedAsync(await fixture.PlacedAsync(ann, bob), ann, bob);
        fixture.Clock.Advance(TimeSpan.FromSeconds(61));
        await fixture.WaitingAsync(ann, bob);
        fixture.Clock.Advance(TimeSpan.FromSeconds(60));

        // Placed with each other only, they join this one and its match ends.
        await fixture.WaitingAsync(ann, cat);
        var played = await fixture.PlacedAsync(ann, bob);
        var ended = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        fixture.Peer.Peer.Battles.PlayedThrough += (game, players) =>
        {
            if (game == played.GameId.Value)
                ended.TrySetResult(string.Join(",", players.Order(StringComparer.Ordinal)));
        };
        using (var stop = new CancellationTokenSource())
        {
            var staying = new[] { ann, bob }.Select(p => fixture.StayAsync(p, played, stop.Token)).ToArray();
            Assert.Equal(string.Join(",", new[] { ann.Id, bob.Id }.Order(StringComparer.Ordinal)), await ended.Task.WaitAsync(TimeSpan.FromMinutes(10)));
            await stop.CancelAsync();
            Assert.All(await Task.WhenAll(staying), Assert.True);
        }

        // Their records are cleared: each meets Cat at once, and a new miss cools down for the first cool-down only.
        var game = await fixture.PlacedAsync(cat, bob);
        await fixture.SeatAsync(game, cat);
        await fixture.MissedAsync(game, bob);
        fixture.Clock.Advance(TimeSpan.FromSeconds(61));
        await fixture.SeatAsync(await fixture.PlacedAsync(ann, bob), ann, bob);
    }

    [Fact]
    public async Task A_restart_keeps_a_running_cool_down_and_the_count_of_games_missed()
    {
        await using var fixture = await Fixture.StartAsync(Settings(TimeSpan.FromSeconds(60)));
        var (ann, bob) = (await fixture.SignInAsync(), await fixture.SignInAsync());
        await fixture.MissedAsync(await fixture.PlacedAsync(ann, bob), ann, bob);

        await fixture.RestartAsync();
        (ann, bob) = (await fixture.SignInAsync(ann), await fixture.SignInAsync(bob));
        fixture.Clock.Advance(TimeSpan.FromSeconds(30));
        await fixture.WaitingAsync(ann, bob);
        fixture.Clock.Advance(TimeSpan.FromSeconds(31));
        await fixture.MissedAsync(await fixture.PlacedAsync(ann, bob), ann, bob);
        // The second miss in a row: twice the cool-down.
        fixture.Clock.Advance(TimeSpan.FromSeconds(119));
        await fixture.WaitingAsync(ann, bob);
        fixture.Clock.Advance(TimeSpan.FromSeconds(2));
        await fixture.PlacedAsync(ann, bob);
    }

    // A client told of its game that did not get into it (its catalog fetch or its connect failed) is back searching:
    // it was answered in progress and its cancel refused until the join deadline, then held for the cool-down.
    [Fact]
    public async Task A_player_told_of_a_game_it_did_not_join_is_told_of_it_again_at_each_search_until_it_takes_its_seat()
    {
        await using var fixture = await Fixture.StartAsync(Settings(TimeSpan.FromSeconds(60)));
        var (ann, bob) = (await fixture.SignInAsync(), await fixture.SignInAsync());
        var game = await fixture.PlacedAsync(ann, bob);

        for (var i = 0; i < 2; i++)
        {
            var again = Assert.IsType<ServerGameFoundResult>(await bob.Api.FindGame(Lobby, Wants()));
            Assert.Equal((game.GameId.Value, game.GameServer.Port), (again.GameId.Value, again.GameServer.Port));
            // The seat stays his: the cancel is refused, and asking again changes nothing.
            var refused = await Assert.ThrowsAsync<Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException>(() => bob.Api.CancelFindGame());
            Assert.Equal(MatchmakingHandlers.GameFoundAlready, refused.Message);
        }

        // Once in, a search is a search; nobody is held.
        await fixture.SeatAsync(game, ann, bob);
        await fixture.WaitingAsync(bob);
        Assert.Equal(1, fixture.Peer.Peer.Battles.Running);
    }

    public static TheoryData<string> SeatsLeft => new()
    {
        "both take it and drop it before the match is under way",
        "one drops it and comes back before the match is under way",
        "one takes it late and stays",
        "one drops it once the match is under way",
    };

    // A client that took its seat and left at once counted as joined: no cool-down ever started, and its game waited
    // out the idle time for nobody.
    [Theory]
    [MemberData(nameof(SeatsLeft))]
    public async Task A_seat_taken_and_left_before_the_match_is_under_way_is_a_no_show_and_one_taken_or_left_after_it_is_not(string row)
    {
        // The versus screen waits for both seats, however late a loaded machine seats them.
        await using var fixture = await Fixture.StartAsync(Settings(TimeSpan.FromSeconds(60), timeScale: 8, versusWait: TimeSpan.FromMinutes(20)));
        var (ann, bob, cat) = (await fixture.SignInAsync(), await fixture.SignInAsync(), await fixture.SignInAsync());
        var battles = fixture.Peer.Peer.Battles;
        var game = await fixture.PlacedAsync(ann, bob);
        var id = game.GameId.Value;
        PeerPlayer[] held;
        switch (row)
        {
            case "both take it and drop it before the match is under way":
                await fixture.TakeAndDropAsync(game, ann);
                // Searching again, Ann is told of the game she left and placed in no other.
                await fixture.HandedAgainAsync(game, ann);
                await fixture.TakeAndDropAsync(game, ann);
                await fixture.TakeAndDropAsync(game, bob);
                // Every seat left: the battle is given back at once, with neither the join deadline nor the idle time passed.
                await Until(() => Task.FromResult(battles.Running == 0));
                held = [ann, bob];
                break;
            case "one drops it and comes back before the match is under way":
                await fixture.SeatAsync(game, ann);
                await fixture.TakeAndDropAsync(game, bob);
                await fixture.HandedAgainAsync(game, bob);
                await fixture.TakeAndDropAsync(game, bob);
                // Back in his seat he ends the versus screen's wait; he left it before the match was under way all the same.
                await fixture.SeatAsync(game, bob);
                await Until(() => Task.FromResult(battles.Underway(id)));
                held = [bob];
                break;
            case "one takes it late and stays":
                await fixture.SeatAsync(game, ann);
                await fixture.HandedAgainAsync(game, bob);
                await fixture.SeatAsync(game, bob);
                await Until(() => Task.FromResult(battles.Underway(id)));
                held = [];
                break;
            default:
                await fixture.SeatAsync(game, ann);
                using (var leave = new CancellationTokenSource())
                {
                    var seated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    var staying = fixture.StayAsync(bob, game, leave.Token, seated);
                    await Task.WhenAny(seated.Task, staying).WaitAsync(TimeSpan.FromMinutes(2));
                    await Until(() => Task.FromResult(battles.Underway(id)));
                    await leave.CancelAsync();
                    Assert.True(await staying);
                }

                held = [];
                break;
        }

        // Past the join deadline too, only those who left before the match was under way are held, Cat searching beside them.
        await fixture.PastDeadlineAsync(game);
        if (held.Length > 0)
            await fixture.WaitingAsync([.. held, cat]);
        var free = new[] { ann, bob }.Except(held).ToArray();
        if (free.Length > 0)
            await fixture.PlacedAsync(free[0], free.Length > 1 ? free[1] : cat);
        if (held.Length == 2)
        {
            await cat.Api.CancelFindGame();
            fixture.Clock.Advance(TimeSpan.FromSeconds(61));
            await fixture.PlacedAsync(ann, bob);
        }
    }

    // Six accounts that take their seat at each game found and drop it at once, then search again, beside an honest pair
    // searching between them: each dropper's seat was counted as joined, so they were placed again at every search, the
    // pair each with a dropper who had left, and their battles waited out the idle time.
    [Fact]
    public async Task Accounts_that_take_their_seat_and_drop_it_at_each_game_found_are_held_and_an_honest_pair_beside_them_meets_each_other()
    {
        const int rounds = 4;
        await using var fixture = await Fixture.StartAsync(Settings(TimeSpan.FromSeconds(60), timeScale: 8, versusWait: TimeSpan.FromMinutes(20),
            maxBattles: 4 * rounds + 4));
        var battles = fixture.Peer.Peer.Battles;
        var (ann, bob) = (await fixture.SignInAsync(), await fixture.SignInAsync());
        var droppers = new List<PeerPlayer>();
        for (var i = 0; i < 6; i++)
            droppers.Add(await fixture.SignInAsync());
        var honest = new[] { ann, bob };
        // Each honest player searches between two droppers, as when all search every 0.2 s.
        PeerPlayer[] order = [droppers[0], ann, droppers[1], bob, .. droppers[2..]];
        var gamesOf = droppers.ToDictionary(static d => d.Id, static _ => new HashSet<string>(StringComparer.Ordinal));
        var handedTheLeft = new List<ServerGameFoundResult>();
        var (met, withDropper) = (0, 0);
        for (var round = 0; round < rounds; round++)
        {
            var found = new Dictionary<PeerPlayer, ServerGameFoundResult>();
            // Each searches in turn until both honest players hear of a game; a dropper held hears of none.
            await Until(async () =>
            {
                foreach (var player in order.Where(p => !found.ContainsKey(p)))
                {
                    if (await player.Api.FindGame(Lobby, Wants()) is ServerGameFoundResult game)
                        found[player] = game;
                }

                return honest.All(found.ContainsKey);
            });

            if (found[ann].GameId.Value == found[bob].GameId.Value)
            {
                met++;
                await fixture.SeatAsync(found[ann], ann, bob);
            }
            else
            {
                withDropper += 2;
                await fixture.SeatAsync(found[ann], ann);
                await fixture.SeatAsync(found[bob], bob);
            }

            foreach (var dropper in droppers.Where(found.ContainsKey))
            {
                gamesOf[dropper.Id].Add(found[dropper].GameId.Value);
                await fixture.TakeAndDropAsync(found[dropper], dropper);
            }

            if (round == 0)
            {
                // The droppers' own games were given back as their seats left, though no clock moved.
                foreach (var game in droppers.Where(found.ContainsKey).Select(d => found[d]).Where(g => !honest.Any(h => found[h].GameId.Value == g.GameId.Value)))
                    await Until(() => Task.FromResult(battles.SeatsOf(game.GameId.Value).Count == 0));
                handedTheLeft.AddRange(honest.Select(h => found[h]));
            }
        }

        var figures = $"droppers placed in {string.Join(",", gamesOf.Values.Select(static g => g.Count))} games; the pair met in {met} of {rounds} rounds and each was placed {withDropper / 2} times with a dropper";
        Assert.True(gamesOf.Values.All(static g => g.Count == 1) && met == rounds - 1, figures);

        // The droppers beside the pair come back to their seats and start their matches: they left them before, and are held.
        foreach (var game in handedTheLeft)
        {
            var dropper = droppers.Single(d => gamesOf[d.Id].Contains(game.GameId.Value));
            await fixture.SeatAsync(game, dropper);
            await Until(() => Task.FromResult(battles.Underway(game.GameId.Value)));
        }

        await fixture.WaitingAsync([.. droppers]);
        await fixture.PlacedAsync(ann, bob);
    }

    public static TheoryData<string> GoneBeforeHeardOf => new() { "its server ended", "its deadline passed with the other player in" };

    // A player placed while its client was away (closed, restarted) was sent into the game at its first search after
    // it ended: its client connected to a server that was gone, and its squad searched without it.
    [Theory]
    [MemberData(nameof(GoneBeforeHeardOf))]
    public async Task A_game_found_that_no_longer_awaits_its_player_before_it_heard_of_it_is_forgotten_and_its_next_search_searches(string row)
    {
        await using var fixture = await Fixture.StartAsync(Settings(TimeSpan.FromSeconds(60)));
        var (ann, bob, cat) = (await fixture.SignInAsync(), await fixture.SignInAsync(), await fixture.SignInAsync());
        // Ann searches and is placed with Bob, but never asks again.
        Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, Wants()));
        ServerGameFoundResult? game = null;
        await Until(async () => (game = await bob.Api.FindGame(Lobby, Wants()) as ServerGameFoundResult) is not null);
        using var leave = new CancellationTokenSource();
        var staying = Task.FromResult(true);
        var seated = Task.CompletedTask;
        if (row == "its server ended")
        {
            await fixture.MissedAsync(game!, ann, bob);
            await Until(() => Task.FromResult(fixture.Peer.Peer.Battles.Running == 0));
        }
        else
        {
            // Bob stays in it, so it runs on past the deadline.
            var seat = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            staying = fixture.StayAsync(bob, game!, leave.Token, seat);
            seated = seat.Task;
            await Until(() => Task.FromResult(fixture.Peer.Peer.Battles.SeenJoined(game!.GameId.Value)));
            await fixture.MissedAsync(game!, ann);
            Assert.Equal(1, fixture.Peer.Peer.Battles.Running);
        }

        // Past her cool-down she searches, and meets Cat in a new game.
        fixture.Clock.Advance(TimeSpan.FromSeconds(61));
        var next = await fixture.PlacedAsync(ann, cat);
        Assert.NotEqual(game!.GameId.Value, next.GameId.Value);
        // The server's word that Bob joined can come before his client's seat: he leaves once seated.
        await Task.WhenAny(seated, staying).WaitAsync(TimeSpan.FromMinutes(2));
        await leave.CancelAsync();
        Assert.True(await staying);
    }

    private sealed class Fixture : IAsyncDisposable
    {
        private readonly List<PeerPlayer> _players = [];
        private readonly CancellationTokenSource _leave = new();
        private readonly List<Task<bool>> _staying = [];
        // The join deadline passes when the test says: a loaded machine seating a player late cannot miss it.
        private readonly FakeTimeProvider _battleClock = new(Now);

        private Fixture(PeerSettings settings) => Settings = settings;

        public FakeTimeProvider Clock { get; } = new(Now);

        public TestPeer Peer { get; private set; } = null!;

        private PeerSettings Settings { get; }

        public static async Task<Fixture> StartAsync(PeerSettings settings)
        {
            var fixture = new Fixture(settings);
            fixture.Peer = await TestPeer.StartAsync(clock: fixture.Clock, settings: settings, configure: o => o with { BattleClock = fixture._battleClock });
            return fixture;
        }

        public async Task<PeerPlayer> SignInAsync(PeerPlayer? again = null)
        {
            var player = await PeerPlayer.SignInAsync(Peer, again?.Token);
            _players.Add(player);
            return player;
        }

        public async Task RestartAsync()
        {
            foreach (var player in _players)
                player.Dispose();
            _players.Clear();
            await Peer.RestartAsync();
        }

        // The first searches, the second is matched with it, and both hear of the game.
        public async Task<ServerGameFoundResult> PlacedAsync(PeerPlayer one, PeerPlayer other)
        {
            Assert.IsType<InProgressResult>(await one.Api.FindGame(Lobby, Wants()));
            ServerGameFoundResult? found = null;
            await Until(async () => (found = await other.Api.FindGame(Lobby, Wants()) as ServerGameFoundResult) is not null);
            ServerGameFoundResult? same = null;
            await Until(async () => (same = await one.Api.FindGame(Lobby, Wants()) as ServerGameFoundResult) is not null);
            Assert.Equal(found!.GameId.Value, same!.GameId.Value);
            return found;
        }

        // Searches of each that find nothing; no game is started for them.
        public async Task WaitingAsync(params PeerPlayer[] players)
        {
            var running = Peer.Peer.Battles.Running;
            for (var i = 0; i < 5; i++)
            {
                foreach (var player in players)
                    Assert.IsType<InProgressResult>(await player.Api.FindGame(Lobby, Wants()));
            }

            // Games end meanwhile, but none starts.
            Assert.InRange(Peer.Peer.Battles.Running, 0, running);
        }

        // Takes each player's seat and stays in it until the fixture ends, as a player who plays the game does.
        public async Task SeatAsync(ServerGameFoundResult game, params PeerPlayer[] players)
        {
            foreach (var player in players)
            {
                var seated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var staying = StayAsync(player, game, _leave.Token, seated);
                _staying.Add(staying);
                await Task.WhenAny(seated.Task, staying).WaitAsync(TimeSpan.FromMinutes(2));
                Assert.True(seated.Task.IsCompleted, "player " + player.Id + " was not seated");
            }
        }

        // Takes the player's seat and leaves it as soon as its client is in, as the accounts that hold battles do; returns
        // once the game's server saw the seat taken.
        public async Task TakeAndDropAsync(ServerGameFoundResult game, PeerPlayer player)
        {
            var id = game.GameId.Value;
            Assert.True(MatchmakingHandlersTests.Seated(game.GameServer.Port, id, MatchmakingHandlersTests.Ticket(player.Token.Value, id), out var how), how);
            await Until(() => Task.FromResult(Peer.Peer.Battles.SeatStateOf(id, player.Id) is not (BattleHost.SeatState.Awaited or BattleHost.SeatState.In)));
        }

        // Takes the player's seat and stays in the game until told to leave or the ended server drops it: whether it was
        // seated. Still being in it at the end is the host's word (its played-through list); the server closes a quarter
        // second after the end at this pace, which a loaded machine's leave signal can come after.
        public Task<bool> StayAsync(PeerPlayer player, ServerGameFoundResult game, CancellationToken leave, TaskCompletionSource? seated = null) =>
            MatchmakingHandlersTests.Play(game, player.Token.Value, new ScriptedLocalInput(), Settings.Matchmaking.BattleTimeScale, leave, seated);

        // Searching again, the player is told of the game it left, as one whose client went away and came back.
        public async Task HandedAgainAsync(ServerGameFoundResult game, PeerPlayer player)
        {
            var again = Assert.IsType<ServerGameFoundResult>(await player.Api.FindGame(Lobby, Wants()));
            Assert.Equal((game.GameId.Value, game.GameServer.Port), (again.GameId.Value, again.GameServer.Port));
        }

        // The game's join deadline passes, once the server has seen it pass.
        public async Task PastDeadlineAsync(ServerGameFoundResult game)
        {
            var id = game.GameId.Value;
            _battleClock.Advance(JoinDeadline + TimeSpan.FromSeconds(1));
            await Until(() => Task.FromResult(Peer.Peer.Battles.SeatsOf(id).All(s => Peer.Peer.Battles.SeatStateOf(id, s.PlayerId) is not BattleHost.SeatState.Awaited)));
        }

        // The game's join deadline passes with the players' seats not taken.
        public async Task MissedAsync(ServerGameFoundResult game, params PeerPlayer[] missing)
        {
            var id = game.GameId.Value;
            foreach (var player in missing)
                Assert.True(Peer.Peer.Battles.AwaitsSeat(id, player.Id));
            _battleClock.Advance(JoinDeadline + TimeSpan.FromSeconds(1));
            await Until(() => Task.FromResult(missing.All(p => !Peer.Peer.Battles.AwaitsSeat(id, p.Id))));
        }

        public async ValueTask DisposeAsync()
        {
            await _leave.CancelAsync();
            await Task.WhenAll(_staying);
            _leave.Dispose();
            foreach (var player in _players)
                player.Dispose();
            await Peer.DisposeAsync();
        }
    }

    private static IReadonlyBundle Wants() =>
        Serializer.BundleFromBytes(new Dto.Bundle
        {
            Entries = { new Dto.Bundle.Types.Entry { PathString = "modeId", Value = new Dto.BundleValue { String = "satchel-duel" } } },
        }.ToByteArray());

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

/*
 * Drives matchmaking on a test peer through signed-in client players and checks which searches are
 * paired, answered with a local game, refused or dropped, and who gets which seat. Tests typically
 * queue players with FindGame, then poll through Found until a battle server's address comes back.
 * The opponent wait moves with a fake clock, while battle servers and the polling helpers run on
 * real time with their own deadlines. Seated and Play join a battle server from a separate thread,
 * using the value Ticket derives. HoldAnswers and HeldClock stop the peer at a chosen moment, so
 * that a race runs in a fixed order.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Backend.Tests;
using Gateway.Tests.Squads;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using QorFrame;
using QorFrame.Client;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Server.Network;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Gateway.Protocol.Exceptions;
using Dto = Veltrix.Serialization.Proto;
using Serializer = Veltrix.Serialization.Serializer;

namespace Gateway.Tests.Handlers;

/// <summary>Finding games on the peer through the real client: pairing, local games, cancelling, squads and the seats.</summary>
public sealed class MatchmakingHandlersTests
{
    /// <summary>
    /// Cut to whole seconds and read once, so the fake clocks started from it share one instant
    /// without a fraction.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    /// <summary>
    /// Passing this id makes a lobby search; the squad tests set it against searches by a TicketId,
    /// which follow other waiting rules.
    /// </summary>
    private static readonly LobbyId Lobby = new("lobby-mm");

    // Players past the tutorial: the empty new player has no onboarding step.
    private static readonly PeerSettings Settings = new() { ActualizeAtSignIn = false };

    // Battle servers nobody joins stay up until the test has read their seats.
    private static readonly PeerSettings Lingering = Settings with
    {
        Matchmaking = Settings.Matchmaking with { BattleIdleEnd = TimeSpan.FromMinutes(5), BattleJoinDeadline = TimeSpan.FromMinutes(5) },
    };

    /// <summary>
    /// Builds the protobuf form of the search attributes and turns it into the client's bundle by
    /// way of its bytes. Wants("satchel-duel") carries two entries, the mode and the event
    /// "everyday"; without a squad the squad_id entry is absent, not present with a null value.
    /// </summary>
    private static IReadonlyBundle Wants(string mode, string gameEvent = "everyday", string? squad = null)
    {
        var wants = new Dto.Bundle
        {
            Entries =
            {
                new Dto.Bundle.Types.Entry { PathString = "modeId", Value = new Dto.BundleValue { String = mode } },
                new Dto.Bundle.Types.Entry { PathString = "game_event_id", Value = new Dto.BundleValue { String = gameEvent } },
            },
        };
        // The lobby's search names the squad the player is in.
        if (squad is not null)
            wants.Entries.Add(new Dto.Bundle.Types.Entry { PathString = "squad_id", Value = new Dto.BundleValue { String = squad } });
        return Serializer.BundleFromBytes(wants.ToByteArray());
    }

    /// <summary>
    /// Ann's first request finds nobody and is queued. Bob's request completes the pair, he polls
    /// until the battle server can be named, and Ann learns of the same game at her next poll,
    /// since a waiting player is told through its own repeated request.
    /// </summary>
    [Fact]
    public async Task Two_searchers_of_one_mode_meet_in_one_server_game_and_each_seat_takes_its_own_ticket_only()
    {
        using var log = CapturedLog.Open(debug: true);
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: Settings);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);

        var waiting = Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, Wants("satchel-duel")));
        // Pins how long an in-progress answer holds: two seconds.
        Assert.Equal(TimeSpan.FromSeconds(2), waiting.TimeTillExpiration);
        var bobs = await Found(() => bob.Api.FindGame(Lobby, Wants("satchel-duel")));
        var anns = await Found(() => ann.Api.FindGame(Lobby, Wants("satchel-duel")));

        // The address is compared together with the id, so two servers started under one game id
        // would fail here too.
        Assert.Equal((bobs.GameId, bobs.GameServer.ToString()), (anns.GameId, anns.GameServer.ToString()));
        Assert.Equal(("127.0.0.1", 1), (anns.GameServer.Host, peer.Peer.Battles.Running));
        // The found game names the highest version among the catalog's parts, not the version of
        // one particular part.
        Assert.Equal(peer.Peer.Catalog.Parts.Max(static p => p.Version.Value), anns.CatalogVersion.Value);
        // Counts the cancel requests that reached the peer: the pairing has to come about without
        // a client withdrawing its search.
        Assert.Equal(0, peer.Peer.Handlers.Received(Veltrix.Gateway.Protocol.Request.PayloadOneofCase.CancelFindGame));

        // A seat joins with the ticket its client computes from its own install token; another player's does not.
        var annTicket = Ticket(ann.Token.Value, anns.GameId.Value);
        var bobTicket = Ticket(bob.Token.Value, anns.GameId.Value);
        Assert.True(Seated(anns.GameServer.Port, anns.GameId.Value, annTicket, out var how), how);
        // The right token with the wrong game id: the id is the message of the HMAC, so the value
        // differs from annTicket and the join must end without a seat.
        Assert.False(Seated(anns.GameServer.Port, anns.GameId.Value, Ticket(ann.Token.Value, "another-game")));
        // The log was opened at debug level, so the tickets must be missing from the verbose lines
        // as well. Case is ignored because the same hex digits could be written in capitals.
        foreach (var secret in new[] { annTicket, bobTicket })
            Assert.DoesNotContain(log.Lines, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Covers the gap between placing two players and telling them. The peer's answers are held in
    /// that gap, both players poll three times, and the polls must neither queue them again nor
    /// start a second server.
    /// </summary>
    [Fact]
    public async Task Players_who_ask_again_while_their_battle_server_starts_wait_for_it_and_no_second_game_starts()
    {
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: Settings);
        // Set before the first search, because the hook has to be in place by the time the game's
        // battle server listens.
        var (held, reached) = HoldAnswers(peer);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);

        Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, Wants("satchel-duel")));
        Assert.IsType<InProgressResult>(await bob.Api.FindGame(Lobby, Wants("satchel-duel")));
        // From here the server is up while its answer is held, which is the state the polls below
        // must meet. The limit turns a hook that does not run into a failure instead of a hang.
        await reached.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Both poll while their game's server is up but not yet told: before, each poll searched afresh and the two
        // met again in a second game.
        for (var poll = 0; poll < 3; poll++)
        {
            Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, Wants("satchel-duel")));
            Assert.IsType<InProgressResult>(await bob.Api.FindGame(Lobby, Wants("satchel-duel")));
        }

        // One server runs and the queue is empty: placed players no longer count as waiting,
        // although their polls are still answered as in progress.
        Assert.Equal((1, 0), (peer.Peer.Battles.Running, peer.Peer.Matchmaking.Waiting));
        // Completes the task the hook returned, so the held answer goes on and the next polls can
        // report the game.
        held.SetResult();
        var anns = await Found(() => ann.Api.FindGame(Lobby, Wants("satchel-duel")));
        var bobs = await Found(() => bob.Api.FindGame(Lobby, Wants("satchel-duel")));
        Assert.Equal(anns.GameId, bobs.GameId);
        Assert.Equal(1, peer.Peer.Battles.Running);
    }

    /// <summary>
    /// Follows a match from pairing to its booked result. Ann and Bob are paired, bots play their
    /// seats, and the peer then has to keep the results, notify these two and leave out Cid, who is
    /// signed in but does not search.
    /// </summary>
    [Fact]
    public async Task The_end_of_a_hosted_match_keeps_each_players_result_and_then_tells_their_sessions_and_nobody_elses()
    {
        // Nobody joins the battle server: its bots play the match through quickly.
        var settings = Settings with { Matchmaking = Settings.Matchmaking with { BattleTimeScale = 40 } };
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: settings);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cid = await PeerPlayer.SignInAsync(peer);
        var told = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // What a told client reads at once: its result is kept before it is told.
        var readAtOnce = new System.Collections.Concurrent.ConcurrentQueue<Task<string>>();
        // The handler notes the notification and starts the result request as a task of its own,
        // so it returns without waiting for the reply. A result kept after the notification would
        // make that request fail. Assert.Single also demands that the result holds one
        // participant, whose id is compared further down.
        void Hear(PeerPlayer player, string name) => player.Api.OnGameResult += n =>
        {
            told.Enqueue(name + " " + n.GameId.Value);
            readAtOnce.Enqueue(Task.Run(async () => Assert.Single((await player.Api.GetGameResultForPostCombat(n.GameId)).GameResult.Participants).Id.Value));
        };
        Hear(ann, "ann");
        Hear(bob, "bob");
        // Cid is expected to hear nothing; an entry from him would break the exact list compared
        // after the match.
        cid.Api.OnGameResult += n => told.Enqueue("cid " + n.GameId.Value);
        // Ann and Bob have the new player's state and are past the tutorial (step 5, the last): their profiles select a character.
        foreach (var id in new[] { ann.Id, bob.Id })
        {
            // Settings turns actualization at sign-in off, so it is run here by hand, before the
            // step is set. Both players get a fresh generator with the same seed, which gives them
            // the same draws, and the later check for equal characters builds on equal profiles.
            await peer.Peer.Engine.ExecuteAsync(id, Veltrix.Infrastructure.TransactionId.Generate(), new Vantor.Meta.Model.Commands.ActualizePlayerCommand(),
                new Veltrix.Common.SeededRandom(7), null);
            await peer.Peer.Engine.ExecuteAsync(id, Veltrix.Infrastructure.TransactionId.Generate(),
                new Vantor.Meta.Model.Commands.Cheats.SetOnboardingStepCommand { StepId = 5 },
                new Veltrix.Common.SeededRandom(7), null);
        }

        // Read after the setup commands, so a higher version later on cannot stem from them.
        var versionsBefore = (peer.Peer.Store.GetPlayer(ann.Id)!.Version, peer.Peer.Store.GetPlayer(bob.Id)!.Version);
        HostedGameEnd? ended = null;
        // Subscribed before the search, so the end of a match this fast cannot be missed.
        peer.Peer.Battles.Finished += end => ended = end;

        Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, Wants("satchel-duel")));
        var game = (await Found(() => bob.Api.FindGame(Lobby, Wants("satchel-duel")))).GameId.Value;
        await Found(() => ann.Api.FindGame(Lobby, Wants("satchel-duel")));

        var end = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        // Real time, not the fake clock, bounds this wait, because the match runs on a battle
        // server of its own. Two notifications are expected, one for Ann and one for Bob.
        while (told.Count < 2)
        {
            Assert.True(DateTime.UtcNow < end, "the players were not told of the result");
            await Task.Delay(20);
        }

        // The notifications can arrive while the battle server is still shutting down, so its end
        // is awaited separately before the outcome is read.
        await Until(() => peer.Peer.Battles.Running == 0);
        Assert.StartsWith("winner: ", peer.Peer.Battles.OutcomeOf(game), StringComparison.Ordinal);
        // Sorted because the order of arrival is open. Comparing the whole list also fails on a
        // repeated notification or one sent to Cid.
        Assert.Equal(["ann " + game, "bob " + game], told.Order(StringComparer.Ordinal));
        // Awaits the requests started by the handlers. Each has to come back with its own player's
        // id, which shows that the result could be read at the moment of the notification.
        Assert.Equal(new[] { ann.Id, bob.Id }.Order(StringComparer.Ordinal), (await Task.WhenAll(readAtOnce)).Order(StringComparer.Ordinal));

        // Both play the character their profile selects (a new player's first), where the seats' defaults differ.
        var sides = ended!.Statistics.SatchelPlayers.Where(p => p.PlayerId == ann.Id || p.PlayerId == bob.Id).Select(static p => p.CharacterBlueprint).ToArray();
        Assert.Equal(2, sides.Length);
        Assert.Equal(sides[0], sides[1]);

        // Each player's result ran the battle-result rules once on that player.
        Assert.True(peer.Peer.Store.GetPlayer(ann.Id)!.Version > versionsBefore.Item1);
        Assert.True(peer.Peer.Store.GetPlayer(bob.Id)!.Version > versionsBefore.Item2);
        // A player who was not in the game gets the refusal of a game without a result; the text
        // does not say that others have one.
        var foreign = await Assert.ThrowsAsync<InvalidRequestException>(() => cid.Api.GetGameResultForPostCombat(new GameId(game)));
        Assert.Equal("Game " + game + " has no result", foreign.Message);

        // A client cannot save a result of its own for a server game.
        var snapshot = (await ann.Api.GetPlayer()).Snapshot;
        // Statistics that claim a win for Ann, sent for the id of the game she really played, so
        // the refusal rests on the kind of game and not on an unknown id.
        var statistics = new SatchelGameStatistics
        {
            SatchelPlayers = [new SatchelPlayerStatistics { Id = 1, PlayerId = ann.Id, PlayerName = "Ann", IsWinner = true, Lives = 2 }],
            BattleModeId = "satchel-duel",
        };
        var saved = await Assert.ThrowsAsync<InvalidRequestException>(() =>
            ann.Api.SaveGameResult(new GameId(game), new Dictionary<Veltrix.Domain.Model.Players.PlayerId, Veltrix.Domain.Model.Players.PlayerSnapshot> { [ann.Account.PlayerId] = snapshot }, statistics));
        Assert.Contains("is a server game", saved.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both cases end in a local game by different routes: the tutorial's player gets it on the
    /// first request, the other one after ten seconds in the queue.
    /// </summary>
    [Theory]
    [InlineData("alone past the opponent wait")]
    [InlineData("at the tutorial's first battle")]
    public async Task A_player_without_opponents_gets_a_local_game(string when)
    {
        var clock = new FakeTimeProvider(Now);
        var tutorial = when == "at the tutorial's first battle";
        // The default settings leave actualization at sign-in on, which gives the player the
        // onboarding step the tutorial case needs. Settings turns it off, so the other case meets
        // the ordinary queue.
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: tutorial ? new PeerSettings() : Settings);
        using var ann = await PeerPlayer.SignInAsync(peer);

        if (!tutorial)
        {
            Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, Wants("satchel-short", "weekend")));
            // The opponent wait is ten seconds with its end included: at 9 s the request is still
            // in progress, and one second more makes 10 s, at which the next request gets the
            // local game.
            clock.Advance(TimeSpan.FromSeconds(9));
            Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, Wants("satchel-short", "weekend")));
            clock.Advance(TimeSpan.FromSeconds(1));
        }

        var local = Assert.IsType<LocalGameFoundResult>(await ann.Api.FindGame(Lobby, Wants("satchel-short", "weekend")));
        // A newcomer's local game is against the bot of their rating band, not the one far above it.
        var expected = tutorial ? ("first_battle", "first_battle", "bot-novice") : ("tavern_battle", string.Empty, "bot-cellar-rookie");
        var a = local.Attributes;
        Assert.Equal(expected, (a.GetString(MatchmakingAttributes.LocalBattleIdAttr, null), a.GetString(MatchmakingAttributes.LocalBattleScriptAttr, null),
            a.GetString(MatchmakingAttributes.LocalBotIdAttr, null)));
        // The mode and event of the request come back in the answer. The fallback of -1 tells a
        // missing wait time apart from the 0 expected here.
        Assert.Equal(("market", "satchel-short", "weekend", 0.0), (a.GetString(MatchmakingAttributes.GameMapAttr, null),
            a.GetString(MatchmakingAttributes.GameModeIdAttr, null), a.GetString(MatchmakingAttributes.GameEventIdAttr, null),
            a.GetDouble(MatchmakingAttributes.LocalBattleMMWaitTimeAttr, -1)));
        // A local game takes no battle server, and answering it removes the request from the
        // queue.
        Assert.Equal((0, 0), (peer.Peer.Battles.Running, MatchmakingWaiting(peer)));
    }

    /// <summary>
    /// Checks the sample catalog against the choice of bot, without a peer. For the ratings 0 to
    /// 100 the preset must exist, and its whole band must stay inside the first tavern, so a
    /// newcomer does not meet a bot of the next one.
    /// </summary>
    [Fact]
    public void A_newcomer_of_the_first_tavern_meets_several_bots_every_one_rated_within_that_tavern()
    {
        var catalog = SampleCatalog.Load();
        var taverns = catalog.TavernConfig.Taverns;
        // The first tavern covers the ratings from its own lowest one up to, but not including,
        // the lowest of the second tavern.
        var (start, end) = (taverns[0].RatingDefinitions[0].MinRating, taverns[1].RatingDefinitions[0].MinRating);
        var met = new HashSet<string>(StringComparer.Ordinal);
        for (var rating = 0; rating <= 100; rating++)
        {
            Assert.Equal(taverns[0].Id, Vantor.Meta.Model.Catalog.TavernConfigExtensions.GetTavernByRating(catalog.TavernConfig, rating).Id);
            // A rating without a preset runs into the assertion below, whose message names that
            // rating.
            var id = MatchmakingHandlers.BandPreset(catalog, rating) ?? string.Empty;
            Assert.True(catalog.TryGetBlueprint(id, out SatchelBotPresetBlueprint preset) && preset.IsValid, "no preset at " + rating);
            ref readonly var bot = ref catalog.GetDefinition(preset);
            met.Add(bot.Id);
            // Seeded with the rating, so a failure comes back on the next run. 101 ratings with 50
            // draws make 5050 draws in total.
            var random = new Random(rating);
            for (var draw = 0; draw < 50; draw++)
            {
                // The rules draw the bot's rating from its preset's band, the upper end left out.
                var drawn = random.Next(bot.MinRating, bot.MaxRating);
                Assert.True(drawn >= start && drawn < end, bot.Id + " drawn at " + drawn + " for a newcomer at " + rating);
            }
        }

        // Guards the variety: one preset used for the whole range would pass the checks above and
        // fail here.
        Assert.True(met.Count > 1, "only " + string.Join(",", met));
    }

    [Theory]
    // The lobby's tutorial moves the step on as Battle is pressed: the search meets step 2 before any game.
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public async Task The_tutorials_battle_goes_to_a_player_at_its_step_or_the_next_before_any_game(int step, bool tutorial)
    {
        // Started with the default settings, because Settings would leave the player without an
        // onboarding step.
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now));
        using var client = await Gateway.Tests.EndToEnd.SimulatingClient.SignInAsync(peer, simulation: null);
        // For step 1 no command is sent: the test takes a freshly signed-in player to be there
        // already.
        if (step != 1)
            await client.Exec(new Vantor.Meta.Model.Commands.Cheats.SetOnboardingStepCommand { StepId = step });

        var answer = await client.Session.Api.FindGame(Lobby, Wants("satchel-duel"));

        // The script tells the tutorial's battle from an ordinary local game. At step 3 the player
        // is queued like others, and since the clock has not moved, the opponent wait cannot have
        // ended.
        if (tutorial)
            Assert.Equal("first_battle", Assert.IsType<LocalGameFoundResult>(answer).Attributes.GetString(MatchmakingAttributes.LocalBattleScriptAttr, null));
        else
            Assert.IsType<InProgressResult>(answer);
    }

    /// <summary>
    /// A request can be withdrawn by the player or by the end of its session. In both cases the
    /// next searcher of the same mode must be queued, not paired with the one who left.
    /// </summary>
    [Theory]
    [InlineData("cancel_find_game")]
    [InlineData("the session closing")]
    public async Task A_dropped_request_is_matched_with_nobody(string droppedBy)
    {
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: Settings);
        // Disposed by hand, because in one case closing her session is the very act under test and
        // has to happen before Bob searches.
        var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, Wants("satchel-duel")));

        if (droppedBy == "cancel_find_game")
            await ann.Api.CancelFindGame();
        else
            ann.Dispose();
        // The peer learns of a closed session a little after the client's Dispose, so the empty
        // queue is polled for.
        await Until(() => MatchmakingWaiting(peer) == 0);

        // With Ann gone Bob has no opponent, and the clock stands still, so the answer can be
        // neither a server game nor a local one.
        Assert.IsType<InProgressResult>(await bob.Api.FindGame(Lobby, Wants("satchel-duel")));
        Assert.Equal(0, peer.Peer.Battles.Running);
        ann.Dispose();
    }

    /// <summary>
    /// Two squads of two fill a game of two teams, and Bob then tries to withdraw. The held answers
    /// set the moment: either nobody has heard of the game, or Ann has and Bob has not. In both
    /// cases the cancel is refused and he must still be able to fetch the game and be booked with
    /// the rest.
    /// </summary>
    [Theory]
    // The game's battle server is starting, or listens and the member has not heard of it yet.
    [InlineData("starting")]
    [InlineData("found")]
    public async Task A_members_cancel_once_two_squads_are_placed_is_refused_and_the_member_plays_and_is_booked_as_the_others(string when)
    {
        // Nobody joins the battle server: its bots play the match through quickly.
        var settings = Settings with { Matchmaking = Settings.Matchmaking with { BattleTimeScale = 40 } };
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: settings);
        // The hold has to be in place before the fourth request, which completes both squads and
        // starts the battle server.
        var (held, reached) = HoldAnswers(peer);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cid = await PeerPlayer.SignInAsync(peer);
        using var dan = await PeerPlayer.SignInAsync(peer);
        var told = new System.Collections.Concurrent.ConcurrentQueue<string>();
        foreach (var (player, name) in new[] { (ann, "ann"), (bob, "bob"), (cid, "cid"), (dan, "dan") })
            player.Api.OnGameResult += n => told.Enqueue(name);
        // Each squad's requests name its own id, so the peer can put the members together and the
        // two squads against each other.
        var alfa = Wants("satchel-squads", "squads", (await SquadOf(ann, bob)).Id.Value);
        var bravo = Wants("satchel-squads", "squads", (await SquadOf(cid, dan)).Id.Value);
        foreach (var (player, wants) in new[] { (ann, alfa), (bob, alfa), (cid, bravo), (dan, bravo) })
            Assert.IsType<InProgressResult>(await player.Api.FindGame(Lobby, wants));
        await reached.Task.WaitAsync(TimeSpan.FromSeconds(60));
        if (when == "found")
        {
            held.SetResult();
            // Ann now has the address, so the game is known to a client while Bob has yet to ask
            // again.
            await Found(() => ann.Api.FindGame(Lobby, alfa));
        }

        // Before, the cancel was taken while the battle host kept Bob's seat: his team played beside a seat nobody
        // took, and his profile was booked the game he never joined.
        var refused = await Assert.ThrowsAsync<InvalidRequestException>(() => bob.Api.CancelFindGame());
        Assert.Equal(MatchmakingHandlers.GameFoundAlready, refused.Message);
        // In the "found" case the hold was released above, and a second SetResult would throw;
        // TrySetResult serves both cases.
        held.TrySetResult();
        var game = (await Found(() => bob.Api.FindGame(Lobby, alfa))).GameId.Value;
        foreach (var (player, wants) in new[] { (ann, alfa), (cid, bravo), (dan, bravo) })
        {
            // Ann fetched her answer above in the "found" case and is not asked again; in the
            // "starting" case she is polled like the others.
            if (player != ann || when == "starting")
                Assert.Equal(game, (await Found(() => player.Api.FindGame(Lobby, wants))).GameId.Value);
        }

        // Read while the game is known to the peer and turned into a map from player to team,
        // which also fails if a player holds two seats.
        var seats = peer.Peer.Battles.SeatsOf(game).ToDictionary(static s => s.PlayerId, static s => s.Team);
        Assert.Equal(4, seats.Count);
        Assert.Equal(seats[ann.Id], seats[bob.Id]);
        Assert.NotEqual(seats[ann.Id], seats[cid.Id]);
        Assert.Equal(1, peer.Peer.Battles.Running);

        // Waits for the notifications and for the server's end, since one can come before the
        // other. The list below then shows that nobody was told twice.
        await Until(() => told.Count >= 4 && peer.Peer.Battles.Running == 0);
        Assert.Equal(["ann", "bob", "cid", "dan"], told.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Plays a match of four in which one placed player stays away and an opponent surrenders. It
    /// separates the team's outcome from the player's own: Bob's team wins, yet he is booked as a
    /// leaver, and Ann gets the victory although her teammate was missing.
    /// </summary>
    [Fact]
    public async Task A_placed_member_who_never_joins_is_booked_a_leavers_defeat_and_his_teammate_the_teams_victory_when_the_other_team_gives_up()
    {
        // Three of the four join; the versus screen waits its whole length for the fourth, time enough for them to be in.
        var settings = Lingering with { Matchmaking = Lingering.Matchmaking with { BattleTimeScale = 8, BattleVersusWait = TimeSpan.FromMinutes(3) } };
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: settings);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cid = await PeerPlayer.SignInAsync(peer);
        using var dan = await PeerPlayer.SignInAsync(peer);
        var told = new System.Collections.Concurrent.ConcurrentQueue<string>();
        foreach (var (player, name) in new[] { (ann, "ann"), (bob, "bob"), (cid, "cid"), (dan, "dan") })
            player.Api.OnGameResult += n => told.Enqueue(name);
        HostedGameEnd? ended = null;
        peer.Peer.Battles.Finished += end => ended = end;
        var alfa = Wants("satchel-squads", "squads", (await SquadOf(ann, bob)).Id.Value);
        var bravo = Wants("satchel-squads", "squads", (await SquadOf(cid, dan)).Id.Value);
        foreach (var (player, wants) in new[] { (ann, alfa), (bob, alfa), (cid, bravo), (dan, bravo) })
            Assert.IsType<InProgressResult>(await player.Api.FindGame(Lobby, wants));
        // Found through Ann alone; the id and port hold for the other players of this game as
        // well.
        var found = await Found(() => ann.Api.FindGame(Lobby, alfa));
        var game = found.GameId.Value;
        var seats = peer.Peer.Battles.SeatsOf(game).ToDictionary(static s => s.PlayerId, static s => s.Team);
        // Compares in pairs: Ann's team with Bob's and Cid's team with Dan's.
        Assert.Equal((seats[ann.Id], seats[cid.Id]), (seats[bob.Id], seats[dan.Id]));

        // Bob never comes; Cid gives up in the first fight.
        using (var stop = new CancellationTokenSource())
        {
            // The number is the round in whose fight the player surrenders, counted from zero;
            // null means that he plays on. The three clients share the found game but join with
            // their own tokens, and the same time scale as the server's keeps their clocks in step
            // with it.
            var playing = new[] { (ann, (int?)null), (cid, 0), (dan, null) }
                .Select(p => Play(found, p.Item1.Token.Value, new ScriptedLocalInput { SurrenderInFightOfRound = p.Item2 }, settings.Matchmaking.BattleTimeScale, stop.Token))
                .ToArray();
            // The clients are stopped after the results are in; leaving sooner would add
            // departures that the expected bookings do not contain.
            await Until(() => told.Count >= 4 && peer.Peer.Battles.Running == 0);
            await stop.CancelAsync();
            // Play reports whether the player got a seat, so this rules out a result reached while
            // one of the three had failed to join.
            Assert.All(await Task.WhenAll(playing), Assert.True);
        }

        Assert.Equal(seats[ann.Id], ended!.Statistics.WinningTeam);
        Assert.Equal(["ann", "bob", "cid", "dan"], told.Order(StringComparer.Ordinal));
        // Games, rating, won, left: the team's victory for Ann, its defeat for Cid and Dan, a leaver's defeat for Bob.
        Assert.Equal((1, 30, true, false), await Booked(ann, game));
        Assert.Equal((1, 0, false, true), await Booked(bob, game));
        Assert.Equal((1, 0, false, false), await Booked(cid, game));
        Assert.Equal((1, 0, false, false), await Booked(dan, game));
    }

    // What the player's kept result and profile read after the game.
    private static async Task<(int Games, int Rating, bool Won, bool Left)> Booked(PeerPlayer player, string game)
    {
        // The result fetched by a player is expected to hold a single participant line, the
        // player's own.
        var line = Assert.Single((await player.Api.GetGameResultForPostCombat(new GameId(game))).GameResult.Participants);
        // The win and leave flags sit in the bundle stored with the scoreline, which has to be
        // decoded first.
        var statistics = Vantor.Foundation.Meta.Game.PlayerGameRewards.FromBundle(line.Scoreline.Data).SatchelStatistics;
        var attributes = (await player.Api.GetPlayer()).Snapshot.Profile.Attributes;
        // Combines two sources: the count and rating from the profile, the flags from the kept
        // result. A profile attribute that is not set reads as 0.
        return (attributes.GetInt(PlayerAttributes.GamesCount, 0), attributes.GetInt(PlayerAttributes.RatingPath, 0), statistics.IsWinner, statistics.IsLeaver);
    }

    // Takes the player's seat with a scripted player at the battle's pace and stays until told to leave or the ended
    // server drops it: whether it was seated. The client's seat can come after the server's word that it joined; a
    // test that leaves early waits for it through the seated signal.
    internal static Task<bool> Play(ServerGameFoundResult game, string installToken, ScriptedLocalInput input, double scale, CancellationToken leave,
        TaskCompletionSource? seatedSignal = null)
    {
        var id = game.GameId.Value;
        // The game id and the ticket travel as query parameters of the join address and are
        // escaped, so characters with a meaning in an address do not break it.
        var address = "qorframe://127.0.0.1:" + game.GameServer.Port + "/battle?" + UrlParameters.GameIdToken + "=" + Uri.EscapeDataString(id) + "&"
                      + UrlParameters.AuthToken + "=" + Uri.EscapeDataString(Ticket(installToken, id));
        // Continuations run elsewhere, so the awaiting test does not resume on the game thread in
        // the middle of its cleanup.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The client needs a frame loop that blocks and a main-thread context, so it gets a thread
        // of its own; the caller goes on at once and awaits the returned task.
        var thread = new Thread(() =>
        {
            var context = new MainThreadContext();
            context.Run(() =>
            {
                var seated = false;
                try
                {
                    using var client = new PredictingClient(SampleCatalog.Load(), address, input, new JoinOptions { ConnectionTimeout = 120_000 });
                    var clock = Stopwatch.StartNew();
                    var last = 0f;
                    // A safety net only: the test ends it once the match is over.
                    while (!leave.IsCancellationRequested && clock.Elapsed < TimeSpan.FromMinutes(10) && client.ConnectError is null
                           && client.Status != ClientStatus.Dropped)
                    {
                        // Runs the work queued for this thread before the frame, because nothing
                        // else pumps the context.
                        context.RunPending();
                        // Battle time is real time multiplied by the scale: at a scale of 8, half
                        // a second of real time becomes 4 s. The frame is given the step since the
                        // last one together with the new total.
                        var now = (float)(clock.Elapsed.TotalSeconds * scale);
                        client.RunFrame(new TimeData(now - last, now));
                        last = now;
                        // Being seated takes an active connection and an entity of its own. The
                        // flag is kept once set, so being dropped at the end of the match does not
                        // turn the result into false.
                        seated |= client.Status == ClientStatus.Active && client.Upstream.ClientEntity != 0;
                        if (seated)
                        {
                            // Reached again on later frames, hence TrySetResult, which ignores the
                            // repeats.
                            seatedSignal?.TrySetResult();
                        }

                        Thread.Sleep(1);
                    }
                }
                finally
                {
                    // Set in the finally block, so the awaiting test gets an answer however the
                    // loop ends.
                    done.TrySetResult(seated);
                }

                return 0;
            });
        }) { IsBackground = true };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// A search by ticket belongs to the squad as a whole: it does not begin until both members
    /// have asked, however long the first has waited. A lobby search differs, as there a lone
    /// member past the wait is given a local game.
    /// </summary>
    [Fact]
    public async Task A_squad_searches_once_every_member_asked_and_takes_one_team_with_bots_in_the_empty_seats_after_the_wait()
    {
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: Settings);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        var (id, version) = await SquadOf(ann, bob);
        var created = await ann.Api.ExecuteSquadAction(id, version, new CreateMatchmakingTicketSquadAction());
        // The ticket's id comes back as the single event of the squad action, and both members
        // search with that same id.
        var ticket = Assert.IsType<MatchmakingTicketCreated>(Assert.Single(created.ActionEvents)).TicketId;

        // Ann alone past the wait: her squad still waits for Bob.
        Assert.IsType<InProgressResult>(await ann.Api.FindGame(ticket, Wants("satchel-squads", "squads")));
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.IsType<InProgressResult>(await ann.Api.FindGame(ticket, Wants("satchel-squads", "squads")));
        // No further step of the clock is needed: the ten seconds have already passed when Bob's
        // request completes the squad, so bots take the free seats and the game starts.
        var bobs = await Found(() => bob.Api.FindGame(ticket, Wants("satchel-squads", "squads")));
        var anns = await Found(() => ann.Api.FindGame(ticket, Wants("satchel-squads", "squads")));
        Assert.Equal((bobs.GameId, bobs.GameServer.ToString()), (anns.GameId, anns.GameServer.ToString()));
        Assert.Equal(1, peer.Peer.Battles.Running);

        // Both members are seated: each joins with its own ticket.
        Assert.True(Seated(bobs.GameServer.Port, bobs.GameId.Value, Ticket(bob.Token.Value, bobs.GameId.Value), out var how), how);

        // An id the peer did not hand out is refused with an error and not treated as a search
        // that waits.
        var unknown = await Assert.ThrowsAsync<InvalidRequestException>(() => ann.Api.FindGame(new TicketId("no-such-ticket"), Wants("satchel-squads", "squads")));
        Assert.Contains("ticket", unknown.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Mixes both kinds of search in one game: Cid comes by lobby, the squad by its ticket. Three
    /// players meet four seats, so the game starts once the wait is over and a bot can take the
    /// seat beside Cid.
    /// </summary>
    [Fact]
    public async Task A_squad_and_a_searcher_alone_of_its_mode_fill_the_two_teams_between_them()
    {
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: Settings);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cid = await PeerPlayer.SignInAsync(peer);
        var (id, version) = await SquadOf(ann, bob);
        var ticket = Assert.IsType<MatchmakingTicketCreated>(Assert.Single(
            (await ann.Api.ExecuteSquadAction(id, version, new CreateMatchmakingTicketSquadAction())).ActionEvents)).TicketId;

        Assert.IsType<InProgressResult>(await cid.Api.FindGame(Lobby, Wants("satchel-squads", "squads")));
        Assert.IsType<InProgressResult>(await ann.Api.FindGame(ticket, Wants("satchel-squads", "squads")));
        Assert.IsType<InProgressResult>(await bob.Api.FindGame(ticket, Wants("satchel-squads", "squads")));
        // Before this step one seat is still open for another player; after ten seconds it may go
        // to a bot.
        clock.Advance(TimeSpan.FromSeconds(10));
        var cids = await Found(() => cid.Api.FindGame(Lobby, Wants("satchel-squads", "squads")));
        var anns = await Found(() => ann.Api.FindGame(ticket, Wants("satchel-squads", "squads")));
        Assert.Equal(cids.GameId, anns.GameId);
        Assert.True(Seated(cids.GameServer.Port, cids.GameId.Value, Ticket(cid.Token.Value, cids.GameId.Value), out var how), how);
    }

    [Fact]
    public async Task Squad_mates_searching_by_lobby_with_their_squads_id_take_one_team_and_one_who_names_a_squad_it_is_not_in_searches_alone()
    {
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: Lingering);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cid = await PeerPlayer.SignInAsync(peer);
        var wants = Wants("satchel-squads", "squads", (await SquadOf(ann, bob)).Id.Value);

        // Ann asks first, Bob a while later, within the wait; Cid names their squad without being in it.
        Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, wants));
        // The wait runs from Ann's request, not from the latest one: 4 s here and 6 s below make
        // the 10 s after which the game starts.
        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.IsType<InProgressResult>(await bob.Api.FindGame(Lobby, wants));
        Assert.IsType<InProgressResult>(await cid.Api.FindGame(Lobby, wants));
        clock.Advance(TimeSpan.FromSeconds(6));
        var game = (await Found(() => cid.Api.FindGame(Lobby, wants))).GameId.Value;
        foreach (var mate in new[] { ann, bob })
            Assert.Equal(game, (await Found(() => mate.Api.FindGame(Lobby, wants))).GameId.Value);

        // SeatsOf lists the players and not the bots, so three entries are expected although the
        // mode has two teams of two.
        var teams = peer.Peer.Battles.SeatsOf(game).ToDictionary(static s => s.PlayerId, static s => s.Team);
        Assert.Equal(3, teams.Count);
        Assert.Equal(teams[ann.Id], teams[bob.Id]);
        // Naming a squad gives Cid no place in it: membership decides, and he ends up on the other
        // team.
        Assert.NotEqual(teams[ann.Id], teams[cid.Id]);
        Assert.Equal(1, peer.Peer.Battles.Running);
    }

    [Theory]
    // Two seats a team: one member alone past the wait plays locally; both take a team, bots the other.
    [InlineData("satchel-squads", "squads")]
    // One seat a team: a squad of two fits no team, and its members never meet as opponents.
    [InlineData("satchel-duel", "everyday")]
    public async Task A_squad_searching_by_lobby_without_opponents_is_seated_together_or_plays_locally(string mode, string gameEvent)
    {
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: Lingering);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        var wants = Wants(mode, gameEvent, (await SquadOf(ann, bob)).Id.Value);

        // The squad cannot fit a team of one, and waiting would not change that, so both members
        // get a local game on the first request with the clock standing still.
        if (mode == "satchel-duel")
        {
            foreach (var member in new[] { ann, bob })
                Assert.IsType<LocalGameFoundResult>(await member.Api.FindGame(Lobby, wants));
            Assert.Equal((0, 0), (peer.Peer.Battles.Running, MatchmakingWaiting(peer)));
            return;
        }

        Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, wants));
        clock.Advance(TimeSpan.FromSeconds(10));
        // The local game ends Ann's search. The requests below therefore begin a new one with a
        // wait of its own, which is why the clock is moved by ten seconds again.
        Assert.IsType<LocalGameFoundResult>(await ann.Api.FindGame(Lobby, wants));

        Assert.IsType<InProgressResult>(await bob.Api.FindGame(Lobby, wants));
        Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, wants));
        clock.Advance(TimeSpan.FromSeconds(10));
        var game = (await Found(() => ann.Api.FindGame(Lobby, wants))).GameId.Value;
        Assert.Equal(game, (await Found(() => bob.Api.FindGame(Lobby, wants))).GameId.Value);
        var seats = peer.Peer.Battles.SeatsOf(game);
        Assert.Equal(new[] { ann.Id, bob.Id }.Order(StringComparer.Ordinal), seats.Select(static s => s.PlayerId).Order(StringComparer.Ordinal));
        // One distinct team for two seats: the squad sits together, against bots.
        Assert.Single(seats.Select(static s => s.Team).Distinct());
    }

    /// <summary>
    /// A squad changes while it searches. The member who is gone must lose his place in the queue,
    /// the newcomer must take it, and the wait that has already run must not start over.
    /// </summary>
    [Theory]
    [InlineData("by lobby", "leaves")]
    [InlineData("by lobby", "is kicked")]
    [InlineData("by ticket", "is kicked")]
    public async Task A_member_who_leaves_the_squad_is_out_of_its_search_at_once_and_the_squad_as_it_is_now_takes_the_team(string search, string bobWhat)
    {
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: Lingering);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        using var cid = await PeerPlayer.SignInAsync(peer);
        var (id, version) = await SquadOf(ann, bob);
        // Hides the kind of search behind one delegate, so the steps below read the same for both.
        // The ticket is created once, and later calls by other members, Cid included, reuse it.
        Func<PeerPlayer, Task<IFindGameResult>> find = search == "by lobby"
            ? member => member.Api.FindGame(Lobby, Wants("satchel-squads", "squads", id.Value))
            : await TicketSearch(ann, id, version);

        Assert.IsType<InProgressResult>(await find(ann));
        Assert.IsType<InProgressResult>(await find(bob));
        Assert.Equal(2, MatchmakingWaiting(peer));
        clock.Advance(TimeSpan.FromSeconds(2));

        // Bob's link stays open and he does not ask again.
        if (bobWhat == "leaves")
            await bob.Api.LeaveSquad(id);
        else
            await ann.Api.ExecuteSquadAction(id, version, new KickMemberSquadAction(bob.Account.PlayerId));
        // Checked at once and without polling: the request has to be out of the queue by the time
        // the leave or the kick is answered.
        Assert.Equal(1, MatchmakingWaiting(peer));

        await ann.Api.ExecuteSquadAction(id, version, new InvitePlayerByPublicId(cid.Account.PublicId));
        await cid.Api.JoinSquad(id, Lobby, null);
        Assert.IsType<InProgressResult>(await find(cid));
        Assert.IsType<InProgressResult>(await find(ann));

        // One opponent wait from Ann's first request seats the squad as it is now on one team.
        clock.Advance(TimeSpan.FromSeconds(8));
        var game = (await Found(() => find(ann))).GameId.Value;
        Assert.Equal(game, (await Found(() => find(cid))).GameId.Value);
        var seats = peer.Peer.Battles.SeatsOf(game);
        Assert.Equal(new[] { ann.Id, cid.Id }.Order(StringComparer.Ordinal), seats.Select(static s => s.PlayerId).Order(StringComparer.Ordinal));
        Assert.Single(seats.Select(static s => s.Team).Distinct());
        Assert.Equal((1, 0), (peer.Peer.Battles.Running, MatchmakingWaiting(peer)));
    }

    /// <summary>
    /// One player with two sessions must count as a single searcher. The cases vary who asks first
    /// after the second sign-in and whether the older link closes during the search, since a late
    /// cleanup of the old session must not remove the new request.
    /// </summary>
    [Theory]
    [InlineData("a duel")]
    [InlineData("a duel, the opponent searching before the newer session")]
    [InlineData("a squad")]
    [InlineData("a squad, the older link closing")]
    public async Task A_player_signed_in_again_searches_once_on_its_newer_session_and_is_seated_once(string how)
    {
        using var log = CapturedLog.Open();
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: Lingering);
        // Disposed by hand, because one case closes this session in the middle of the search.
        var older = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        var squad = how.StartsWith("a squad", StringComparison.Ordinal);
        var wants = squad ? Wants("satchel-squads", "squads", (await SquadOf(older, bob)).Id.Value) : Wants("satchel-duel");

        Assert.IsType<InProgressResult>(await older.Api.FindGame(Lobby, wants));
        // The older session is knocked out, its request left waiting, and its link closed.
        using var ann = await PeerPlayer.SignInAsync(peer, older.Token);
        if (how == "a duel, the opponent searching before the newer session")
        {
            Assert.IsType<InProgressResult>(await bob.Api.FindGame(Lobby, wants));
            // Bob is the one who waits: the request left by the knocked-out session must not be
            // taken as his opponent.
            Assert.Equal((1, 0), (MatchmakingWaiting(peer), peer.Peer.Battles.Running));
            Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, wants));
        }
        else
        {
            Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, wants));
            // The newer request takes the place of the older one; two entries would let the player
            // be seated twice.
            Assert.Equal(1, MatchmakingWaiting(peer));
            if (how == "a squad, the older link closing")
            {
                older.Dispose();
                // Waits until the peer has let go of the older session, which leaves Ann's newer
                // one and Bob's.
                await Until(() => peer.Peer.SessionCount == 2);
            }

            Assert.IsType<InProgressResult>(await bob.Api.FindGame(Lobby, wants));
        }

        if (squad)
        {
            // Both members wait, yet a squad without opponents starts after the ten seconds,
            // unlike the duel, which is complete with Bob's or Ann's request.
            Assert.Equal(2, MatchmakingWaiting(peer));
            clock.Advance(TimeSpan.FromSeconds(10));
        }

        var game = (await Found(() => ann.Api.FindGame(Lobby, wants))).GameId.Value;
        Assert.Equal(game, (await Found(() => bob.Api.FindGame(Lobby, wants))).GameId.Value);
        var seats = peer.Peer.Battles.SeatsOf(game);
        Assert.Equal(new[] { ann.Id, bob.Id }.Order(StringComparer.Ordinal), seats.Select(static s => s.PlayerId).Order(StringComparer.Ordinal));
        // Squad mates share one team, while the two players of a duel sit on two.
        Assert.Equal(squad ? 1 : 2, seats.Select(static s => s.Team).Distinct().Count());
        Assert.Equal((1, 0), (peer.Peer.Battles.Running, MatchmakingWaiting(peer)));
        Assert.DoesNotContain(log.Lines, static l => l.Contains("did not start", StringComparison.Ordinal));
        older.Dispose();
    }

    // Ann's session closes while Bob's search places her: her session's drop runs and waits for the matchmaking gate,
    // which Bob's search holds until it has let go of her drop. Neither may wait for the other.
    [Fact]
    public async Task A_searcher_whose_session_closes_while_another_search_places_it_holds_up_nobody()
    {
        var time = new FakeTimeProvider(Now);
        var peer = await TestPeer.StartAsync(clock: time, settings: Lingering);
        try
        {
            await SearchWhileTheSearcherCloses(peer, time);
        }
        finally
        {
            // Two searches stuck on each other would hold the peer's stop for good: it gets a bounded time.
            await Task.WhenAny(peer.DisposeAsync().AsTask(), Task.Delay(TimeSpan.FromSeconds(30)));
        }
    }

    /// <summary>
    /// Calls the search handler directly, so the test can hand each side its own closing token and
    /// clock. Ann is queued, Bob's search is stopped at its first read of the time, Ann's session
    /// is closed meanwhile, and then Bob's search goes on. Both have to finish within their limits.
    /// </summary>
    private static async Task SearchWhileTheSearcherCloses(TestPeer peer, TimeProvider time)
    {
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        Assert.True(peer.Peer.Handlers.TryGet(Veltrix.Gateway.Protocol.Request.PayloadOneofCase.FindGame, out var find));
        var request = new Veltrix.Gateway.Protocol.Request
        {
            FindGame = new Veltrix.Gateway.Protocol.FindGameRequest
            {
                LobbyId = new Veltrix.Gateway.Protocol.LobbyId { Value = Lobby.Value },
                Attributes = Veltrix.Gateway.Client.Serialization.ToDtoConversions.ToDto(Wants("satchel-duel")),
            },
        };
        using var annClosing = new CancellationTokenSource();
        // Ann's request carries the token that is cancelled later, which ties her place in the
        // queue to the closing of her session.
        Assert.Equal(Veltrix.Gateway.Protocol.FindGameResponse.ResponseOneofCase.InProgress, (await find(request, Context(peer, ann, annClosing.Token, time))).FindGame.ResponseCase);
        // Told after Ann's drop was registered, so run just before it.
        using var dropping = new ManualResetEventSlim();
        using var registration = annClosing.Token.Register(dropping.Set);
        var clock = new HeldClock(Now);
        // Started on a pool thread, because the held clock blocks whoever reads it, and the test
        // has to go on and close Ann's session.
        var placing = Task.Run(() => find(request, Context(peer, bob, CancellationToken.None, clock)));
        Assert.True(clock.Reached.Wait(TimeSpan.FromSeconds(30)), "Bob's search never read the clock");

        // Bob's search holds the gate; Ann's drop starts and waits for it.
        var closing = new Thread(annClosing.Cancel) { IsBackground = true };
        closing.Start();
        Assert.True(dropping.Wait(TimeSpan.FromSeconds(30)), "Ann's session did not close");
        // Goes on once the closing thread is seen blocked, or has ended because the drop had
        // nothing to wait for. Releasing Bob sooner could miss the overlap under test.
        await Until(() => (closing.ThreadState & System.Threading.ThreadState.WaitSleepJoin) != 0 || !closing.IsAlive);
        clock.Go.Set();

        // Racing the search against a delay turns a deadlock into a failed assertion instead of a
        // test that hangs.
        var placed = await Task.WhenAny(placing, Task.Delay(TimeSpan.FromSeconds(30))) == placing;
        Assert.True(placed, "Bob's search waited for Ann's closing session");
        Assert.True(closing.Join(TimeSpan.FromSeconds(30)), "Ann's closing session waited for Bob's search");
        Assert.Equal(Veltrix.Gateway.Protocol.FindGameResponse.ResponseOneofCase.InProgress, (await placing).FindGame.ResponseCase);
        // Neither request may remain: Ann's was placed or dropped, and Bob's must not be left
        // behind.
        Assert.Equal(0, MatchmakingWaiting(peer));
    }

    private static HandlerContext Context(TestPeer peer, PeerPlayer player, CancellationToken closing, TimeProvider clock)
    {
        // A session without a network link: its two callbacks accept whatever they are given, and
        // SignIn ties it to the player the handler is to act for.
        var session = new ClientSession(0, static _ => Task.FromResult(true), static _ => Task.FromResult(true));
        session.SignIn(player.Id);
        return new HandlerContext(session, peer.Peer.Store, clock, peer.Peer.Push, Veltrix.Common.Logging.LogManager.Create("test"), closing);
    }

    /// <summary>Holds the first read of the time until let go; every read after it answers at once.</summary>
    private sealed class HeldClock(DateTimeOffset now) : TimeProvider
    {
        private int _reads;

        public ManualResetEventSlim Reached { get; } = new();

        public ManualResetEventSlim Go { get; } = new();

        /// <summary>
        /// The first reader signals Reached and blocks until Go is set, for thirty seconds at the
        /// longest. The time returned is fixed, so the pause does not show in what the search
        /// computes.
        /// </summary>
        public override DateTimeOffset GetUtcNow()
        {
            // Counted atomically, so that of several threads reading at once just one is held.
            if (Interlocked.Increment(ref _reads) == 1)
            {
                Reached.Set();
                Go.Wait(TimeSpan.FromSeconds(30));
            }

            return now;
        }
    }

    // The squad's matchmaking ticket: a member's search by it.
    private static async Task<Func<PeerPlayer, Task<IFindGameResult>>> TicketSearch(PeerPlayer member, Veltrix.Domain.Model.Squads.SquadId id, int version)
    {
        // The ticket is created once, before the delegate is returned, so whoever searches through
        // it joins the same squad search.
        var created = await member.Api.ExecuteSquadAction(id, version, new CreateMatchmakingTicketSquadAction());
        var ticket = Assert.IsType<MatchmakingTicketCreated>(Assert.Single(created.ActionEvents)).TicketId;
        return player => player.Api.FindGame(ticket, Wants("satchel-squads", "squads"));
    }

    // Holds the peer's answers of found games once a battle server listens: reached then, released by held.
    private static (TaskCompletionSource Held, TaskCompletionSource Reached) HoldAnswers(TestPeer peer)
    {
        // Continuations run elsewhere, so releasing the hold does not run the peer's own work
        // inside the test's call.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Peer.Matchmaking.BeforeAnswering = () =>
        {
            // The hook may run again for a later game, and TrySetResult tolerates that. Once the
            // hold is released the returned task is complete, so later answers are not delayed.
            reached.TrySetResult();
            return held.Task;
        };
        return (held, reached);
    }

    // Ann makes a squad and Bob joins it: its id and version.
    private static async Task<(Veltrix.Domain.Model.Squads.SquadId Id, int Version)> SquadOf(PeerPlayer ann, PeerPlayer bob)
    {
        // The order matters: the squad must exist before Bob is invited, and he joins on that
        // invitation. The version returned is the one after his join, for the squad actions that
        // follow.
        var id = (await ann.Api.CreateAndJoinSquad(Lobby, null, null)).SquadId;
        await ann.Api.ExecuteSquadAction(id, 0, new InvitePlayerByPublicId(bob.Account.PublicId));
        return (id, (await bob.Api.JoinSquad(id, Lobby, null)).Version);
    }

    // Asks again, as a client does after an in-progress answer, until the game is found; its battle server starts meanwhile.
    private static async Task<ServerGameFoundResult> Found(Func<Task<IFindGameResult>> find)
    {
        // Real time bounds the polling, because the battle server starts in real time whatever the
        // fake clock shows.
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (true)
        {
            var answer = await find();
            if (answer is ServerGameFoundResult found)
                return found;
            // An answer that is neither a found server game nor in progress, such as a local game,
            // fails at once instead of being polled past.
            Assert.IsType<InProgressResult>(answer);
            Assert.True(DateTime.UtcNow < end, "no game was found");
            await Task.Delay(20);
        }
    }

    private static int MatchmakingWaiting(TestPeer peer) => peer.Peer.Matchmaking.Waiting;

    /// <summary>
    /// The key is the SHA-256 hash of the install token and the message is the game id, both taken
    /// as UTF-8. The 32-byte HMAC becomes 64 lower-case hex digits, so the ticket changes with the
    /// player as well as with the game.
    /// </summary>
    internal static string Ticket(string installToken, string gameId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(installToken)), System.Text.Encoding.UTF8.GetBytes(gameId)));

    /// <summary>
    /// The condition is tested before the first delay, so one that already holds returns at once.
    /// Real time sets the limit.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "the condition did not come true");
            await Task.Delay(10);
        }
    }

    // How long a seat check waits, its connection attempt included: a loaded machine answers the first packets late.
    private static readonly TimeSpan SeatPatience = TimeSpan.FromSeconds(30);

    // Joins a battle server as a predicting client on a frame loop of its own: whether it was given a seat in time.
    internal static bool Seated(int port, string gameId, string ticket) => Seated(port, gameId, ticket, out _);

    /// <summary>The same; <paramref name="how"/> says where the client stood when the wait ended.</summary>
    internal static bool Seated(int port, string gameId, string ticket, out string how)
    {
        var ended = "the client was not made";
        var address = "qorframe://127.0.0.1:" + port + "/battle?" + UrlParameters.GameIdToken + "=" + Uri.EscapeDataString(gameId) + "&"
                      + UrlParameters.AuthToken + "=" + Uri.EscapeDataString(ticket);
        var seated = false;
        var thread = new Thread(() =>
        {
            var context = new MainThreadContext();
            context.Run(() =>
            {
                // The connection timeout equals the patience of the loop, so a server that does
                // not answer cannot outlast the check by much.
                using var client = new PredictingClient(SampleCatalog.Load(), address, new ScriptedLocalInput(),
                    new JoinOptions { ConnectionTimeout = (int)SeatPatience.TotalMilliseconds });
                var clock = Stopwatch.StartNew();
                var last = 0f;
                // Ends on the seat; the patience is for a loaded machine, whose first frames come late.
                while (clock.Elapsed < SeatPatience && client.ConnectError is null)
                {
                    context.RunPending();
                    var now = (float)clock.Elapsed.TotalSeconds;
                    // A frame that throws ends the attempt and counts as not seated: the flag is
                    // still false, because the loop stops at the first frame that sets it.
                    try
                    {
                        client.RunFrame(new TimeData(now - last, now));
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        break;
                    }

                    last = now;
                    // Assigned afresh on each frame, unlike in Play, since the first true value
                    // ends the loop.
                    seated = client.Status == ClientStatus.Active && client.Upstream.ClientEntity != 0;
                    if (seated || client.Status == ClientStatus.Dropped)
                        break;
                    Thread.Sleep(1);
                }

                // Formatted without regard to the machine's culture, so the failure message reads
                // the same everywhere.
                ended = FormattableString.Invariant($"status {client.Status}, client entity {client.Upstream.ClientEntity}, connect error {client.ConnectError?.Message ?? "none"}, after {clock.Elapsed.TotalSeconds:F1} s");

                return 0;
            });
        });
        thread.Start();
        // Blocks the caller until the client is gone, and makes the values written by that thread
        // visible here.
        thread.Join();
        // A lambda cannot capture an out parameter, so the thread writes to a local that is copied
        // once it has ended.
        how = ended;
        return seated;
    }
}

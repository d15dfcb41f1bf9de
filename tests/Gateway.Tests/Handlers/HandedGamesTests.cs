/*
 * Tests which game ids the gateway accepts a result for, and that an accepted game counts exactly
 * once. A local game gets its id from FindGame or HandOut and its result from the client through
 * Save; a hosted game is settled by HostedGameResults or by the peer itself. Rating and Games
 * decode the stored player, so counts are checked where they persist and not in an answer. Tests
 * that control a game's lifetime move a fake clock, while the unfinished-match test waits in real
 * time with Found and Until.
 */
using Microsoft.Extensions.Time.Testing;
using Gateway.Tests.Squads;
using Google.Protobuf;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Veltrix.Gateway.Protocol.Exceptions;
using Dto = Veltrix.Serialization.Proto;
using PlayerSnapshot = Veltrix.Domain.Model.Players.PlayerSnapshot;
using Serializer = Veltrix.Serialization.Serializer;

namespace Gateway.Tests.Handlers;

/// <summary>Which game results a client may save: only those of games the peer handed to that player, and never a hosted game's.</summary>
public sealed class HandedGamesTests
{
    /// <summary>
    /// Cut to whole seconds and read once, so the tests in this class share a single instant
    /// without a fraction.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    private static readonly LobbyId Lobby = new("lobby-results");

    // Past the tutorial (the empty new player), and alone a local game at once.
    private static readonly PeerSettings LocalAtOnce = new()
    {
        ActualizeAtSignIn = false,
        Matchmaking = new MatchmakingSettings { OpponentWait = TimeSpan.Zero },
    };

    /// <summary>
    /// Builds the search attributes in wire form and decodes them, with modeId as the only entry.
    /// </summary>
    private static IReadonlyBundle Wants(string mode) =>
        Serializer.BundleFromBytes(new Dto.Bundle
        {
            Entries = { new Dto.Bundle.Types.Entry { PathString = "modeId", Value = new Dto.BundleValue { String = mode } } },
        }.ToByteArray());

    /// <summary>
    /// The one claim made by the saves here: the player's team 0 beats the bot. From a rating of
    /// zero it brings 30, the number the assertions below rely on.
    /// </summary>
    private static SatchelGameStatistics Victory(string playerId) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { Id = 1, PlayerId = playerId, PlayerName = "Me", Team = 0, IsWinner = true, Lives = 2 },
            new SatchelPlayerStatistics { Id = 2, PlayerId = "bot", PlayerName = "Bot", Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        GameEventId = "event",
        MapId = "market",
        WinningTeam = 0,
        LocalBattleId = "tavern_battle",
    };

    /// <summary>
    /// Reads the player's current snapshot before each save, so a retry may send a newer snapshot
    /// than the first attempt did. A refused save surfaces to the caller as an exception.
    /// </summary>
    internal static async Task<Veltrix.Domain.Model.Game.GameResultWithProcessingTransactionResults> Save(PeerPlayer player, string gameId)
    {
        var snapshot = (await player.Api.GetPlayer()).Snapshot;
        return await player.Api.SaveGameResult(new GameId(gameId), new Dictionary<Veltrix.Domain.Model.Players.PlayerId, PlayerSnapshot> { [player.Account.PlayerId] = snapshot },
            Victory(player.Id));
    }

    /// <summary>
    /// Needs settings with no opponent wait, such as LocalAtOnce: a lone search must answer with a
    /// local game on the first call, or the type check fails.
    /// </summary>
    private static async Task<string> LocalGame(PeerPlayer player) =>
        Assert.IsType<LocalGameFoundResult>(await player.Api.FindGame(Lobby, Wants("satchel-duel"))).Id.Value;

    /// <summary>
    /// Reads the peer's store directly, so the player must already exist there. A rating that was
    /// never written reads as 0.
    /// </summary>
    private static int Rating(TestPeer peer, string playerId) =>
        Serializer.PlayerFromBytes(peer.Peer.Store.GetPlayer(playerId)!.Snapshot).Profile.Attributes.GetInt(PlayerAttributes.RatingPath, 0);

    // A player who has played before: only a new player's first game may be one the peer did not hand out.
    private static async Task PlayedOnce(TestPeer peer, PeerPlayer player) => await Save(player, await LocalGame(player));

    [Fact]
    public async Task Of_many_fabricated_victories_none_is_taken_and_the_handed_out_local_game_is_taken_once()
    {
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: LocalAtOnce);
        using var ann = await PeerPlayer.SignInAsync(peer);
        var game = await LocalGame(ann);
        var first = await Save(ann, game);
        var again = await Save(ann, game);
        Assert.Equal(first.Transaction.VersionAfterExecution, again.Transaction.VersionAfterExecution);
        // Two saves of the same game leave 30, not 60.
        Assert.Equal(30, Rating(peer, ann.Id));

        // Counts results stored despite a refusal, so the final check covers silent keeping as
        // well as the error. The saved game above has already used up the allowance for a first
        // game, so each invented id must be refused.
        var taken = 0;
        for (var i = 0; i < 40; i++)
        {
            var made = Guid.NewGuid().ToString("N");
            var refused = await Assert.ThrowsAsync<InvalidRequestException>(() => Save(ann, made));
            Assert.Equal("Game " + made + " is no game this gateway handed to the player", refused.Message);
            taken += peer.Peer.Store.GetGameResult(made, ann.Id) is null ? 0 : 1;
        }

        Assert.Equal((0, 30), (taken, Rating(peer, ann.Id)));
    }

    // The game may start the tutorial's battle without a search; that game names itself.
    [Fact]
    public async Task A_new_players_first_game_is_taken_as_the_tutorials_and_the_next_made_up_one_is_refused()
    {
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: LocalAtOnce);
        using var ann = await PeerPlayer.SignInAsync(peer);

        // The client invents this id: no search and no HandOut came before it. It is accepted
        // because the player has no earlier game.
        await Save(ann, "tutorial-" + ann.Id);
        Assert.Equal(30, Rating(peer, ann.Id));

        // The save above used up that allowance, so a second invented id gets no result and no
        // rating.
        await Assert.ThrowsAsync<InvalidRequestException>(() => Save(ann, "second-" + ann.Id));
        Assert.Null(peer.Peer.Store.GetGameResult("second-" + ann.Id, ann.Id));
        Assert.Equal(30, Rating(peer, ann.Id));
    }

    private static int Games(TestPeer peer, string playerId) =>
        Serializer.PlayerFromBytes(peer.Peer.Store.GetPlayer(playerId)!.Snapshot).Profile.Attributes.GetInt(PlayerAttributes.GamesCount, 0);

    /// <summary>
    /// The test recognises the hosted row by its prefix and the first-game row by its full text, so
    /// rewording a row can silently send it down another path.
    /// </summary>
    public static TheoryData<string> KilledBeforeTheResult => new()
    {
        "a first game that was not handed out",
        "a handed game whose records were trimmed before the retry",
        "a hosted game whose records were trimmed before its results were kept again",
    };

    // The result's transaction was committed before its result was kept: a kill between them left the game counted
    // with no result, a first game's retry refused for ever and a trimmed game's retry counted again.
    [Theory]
    [MemberData(nameof(KilledBeforeTheResult))]
    public async Task A_peer_killed_before_a_result_was_kept_counts_nothing_and_the_retry_counts_the_game_once(string row)
    {
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: LocalAtOnce);
        var ann = await PeerPlayer.SignInAsync(peer);
        var hosted = row.StartsWith("a hosted", StringComparison.Ordinal);
        var game = row == "a first game that was not handed out" ? "tutorial-" + ann.Id : "game-" + ann.Id;
        // The first-game row registers nothing, because a game the peer does not know is the case
        // under test.
        if (hosted)
            peer.Peer.Store.AddHostedGame(game, "satchel-duel", [ann.Id], Now);
        else if (game != "tutorial-" + ann.Id)
            peer.HandOut(game, ann.Id);
        var end = new HostedGameEnd(game, "won", [ann.Id], Victory(ann.Id));
        // One operation serves as the interrupted attempt, the retry and the repeat. It reads
        // peer.Peer and the variable ann at each call, so after the restart it works with the
        // current engine, store and session.
        Task Keep() => hosted ? new HostedGameResults(peer.Peer.Engine, peer.Peer.Store, peer.Peer.Options.Clock).KeepAsync(end) : (Task)Save(ann, game);

        // Throws at the moment the result would be kept, standing in for a kill at that point. The
        // test never clears the hook; the retry relies on the restarted peer's store not having
        // it.
        peer.Peer.Store.BeforeGameResult = static () => throw new IOException("killed before the result was kept");
        // KeepAsync returns normally despite the failure, whereas a client's save reports it to
        // the caller.
        if (hosted)
            await Keep();
        else
            await Assert.ThrowsAnyAsync<Exception>(Keep);
        await peer.RestartAsync();
        // The old session is closed before signing in again; its token is still read afterwards,
        // on the next line.
        ann.Dispose();
        ann = await PeerPlayer.SignInAsync(peer, ann.Token);

        // The interrupted attempt left neither a result nor a count, so the two are committed
        // together or not at all.
        Assert.Null(peer.Peer.Store.GetGameResult(game, ann.Id));
        Assert.Equal(0, Games(peer, ann.Id));
        var counted = 0;
        // The first-game row skips this step, since saving another game would use up the allowance
        // its retry depends on.
        if (row != "a first game that was not handed out")
        {
            // The player's own commands trim its records down to the newest.
            peer.Peer.Store.RecordBytesKept = 1;
            await Save(ann, peer.HandOut("other-" + ann.Id, ann.Id));
            counted = 1;
        }

        // The retry must count the game. The version is taken after it, so the further repeat
        // below is shown to change nothing.
        await Keep();
        var version = peer.Peer.Store.GetPlayer(ann.Id)!.Version;
        await Keep();

        Assert.NotNull(peer.Peer.Store.GetGameResult(game, ann.Id));
        // Expects 0 + 1 = 1 for the first-game row, and 1 + 1 = 2 for the rows that saved another
        // game in between.
        Assert.Equal(counted + 1, Games(peer, ann.Id));
        Assert.Equal(version, peer.Peer.Store.GetPlayer(ann.Id)!.Version);
        // Passes when no handed record remains or when the record is a hosted one; only a leftover
        // local record fails.
        Assert.False(peer.Peer.Store.GetHandedGame(game, ann.Id) is { Hosted: false });
        // Disposed by hand because ann is reassigned, which a using variable does not allow.
        ann.Dispose();
    }

    public static TheoryData<string> Planted => new() { "a local game", "a hosted game" };

    // A command run under a game's result id was found in the result's place: the game was kept as saved and never counted.
    [Theory]
    [MemberData(nameof(Planted))]
    public async Task A_command_under_a_games_result_id_is_refused_and_the_game_counts(string row)
    {
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: LocalAtOnce);
        using var ann = await PeerPlayer.SignInAsync(peer);
        var game = "game-" + ann.Id;
        if (row == "a hosted game")
            peer.Peer.Store.AddHostedGame(game, "satchel-duel", [ann.Id], Now);
        else
            peer.HandOut(game, ann.Id);
        // The command only sets a string attribute. What matters is the transaction id it runs
        // under.
        var planted = new Vantor.Meta.Model.Commands.ApplyStringAttributeCommand(new Dictionary<string, string> { ["shown/planted"] = "1" });

        // Uses the prefix plus the game id, the id reserved for that game's own result. Attempt
        // hands back the exception instead of throwing, so the test can go on to keep the real
        // result.
        var (_, refused) = await Gateway.Tests.Api.ApiHarness.Attempt(() =>
            ann.Api.Execute(planted, new Veltrix.Infrastructure.TransactionId(GameResultHandlers.TransactionPrefix + game)));
        if (row == "a hosted game")
            await new HostedGameResults(peer.Peer.Engine, peer.Peer.Store, peer.Peer.Options.Clock).KeepAsync(new HostedGameEnd(game, "won", [ann.Id], Victory(ann.Id)));
        else
            await Save(ann, game);

        // The game counts once with its full rating, so the planted command did not take the
        // result's place.
        Assert.Equal((1, 30), (Games(peer, ann.Id), Rating(peer, ann.Id)));
        Assert.Contains("keeps for its own transactions", Assert.IsType<InvalidRequestException>(refused).Message, StringComparison.Ordinal);
    }

    public static TheoryData<string> NotHanded => new() { "another player's local game", "a local game past its life", "a local game of a restarted peer past its life" };

    [Theory]
    [MemberData(nameof(NotHanded))]
    public async Task A_local_game_that_is_not_the_players_own_or_whose_life_is_over_is_refused_with_code_2(string row)
    {
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: LocalAtOnce);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        // Without an earlier game, ann's save could be accepted as a new player's first one, and
        // the refusal would not be tested.
        await PlayedOnce(peer, ann);
        var game = await LocalGame(row == "another player's local game" ? bob : ann);
        var life = LocalAtOnce.Matchmaking.LocalGameLifetime;
        PeerPlayer saver = ann;
        // One second past the lifetime. The other player's game is left within its life, so
        // ownership is the only ground for refusing it.
        if (row != "another player's local game")
            clock.Advance(life + TimeSpan.FromSeconds(1));
        if (row == "a local game of a restarted peer past its life")
        {
            // The test holds the clock, so the restarted peer still sees the game as past its
            // life.
            await peer.RestartAsync();
            saver = await PeerPlayer.SignInAsync(peer, ann.Token);
        }

        // Read after the earlier game and any restart, so only the refused save could still move
        // it.
        var version = peer.Peer.Store.GetPlayer(ann.Id)!.Version;
        await Assert.ThrowsAsync<InvalidRequestException>(() => Save(saver, game));

        Assert.Null(peer.Peer.Store.GetGameResult(game, ann.Id));
        Assert.Equal(version, peer.Peer.Store.GetPlayer(ann.Id)!.Version);
        // Ann is disposed by its using declaration, so only a separate second session is closed
        // here.
        if (!ReferenceEquals(saver, ann))
            saver.Dispose();
    }

    [Fact]
    public async Task A_local_game_within_its_life_is_taken_after_a_restart()
    {
        var clock = new FakeTimeProvider(Now);
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: LocalAtOnce);
        using var ann = await PeerPlayer.SignInAsync(peer);
        var game = await LocalGame(ann);
        // One minute short of the limit, so the game is still within its life when the peer
        // restarts.
        clock.Advance(LocalAtOnce.Matchmaking.LocalGameLifetime - TimeSpan.FromMinutes(1));

        await peer.RestartAsync();
        using var again = await PeerPlayer.SignInAsync(peer, ann.Token);
        await Save(again, game);

        Assert.Equal(30, Rating(peer, ann.Id));
    }

    public static TheoryData<string> Unfinished => new() { "the peer restarted mid-match", "nobody joined its server" };

    // A player who closes the game mid-match (the embedded peer ends with it) once claimed a victory at the next start.
    [Theory]
    [MemberData(nameof(Unfinished))]
    public async Task An_unfinished_hosted_game_ends_as_abandoned_and_no_client_saves_its_result(string row)
    {
        // Replacing the whole Matchmaking object also drops the zero OpponentWait, so ann's search
        // stays open for bob instead of ending in a local game. The idle end is 300 milliseconds
        // where it should fire, and five minutes where the restart must come first.
        var settings = LocalAtOnce with
        {
            Matchmaking = new MatchmakingSettings { BattleIdleEnd = row == "nobody joined its server" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromMinutes(5) },
        };
        await using var peer = await TestPeer.StartAsync(settings: settings);
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        // Both won a game before, so an abandonment shows as the band's defeat.
        foreach (var player in new[] { ann, bob })
            peer.HandOut("won-" + player.Id, player.Id);
        // Gives each player a rating of 30, so there is something to lose.
        await Save(ann, "won-" + ann.Id);
        await Save(bob, "won-" + bob.Id);

        // Ann must be waiting before bob searches, so that his search can be paired with hers.
        // Bob's is polled because its first answer need not be a found game.
        Assert.IsType<InProgressResult>(await ann.Api.FindGame(Lobby, Wants("satchel-duel")));
        var game = (await Found(() => bob.Api.FindGame(Lobby, Wants("satchel-duel")))).GameId.Value;

        var annNow = ann;
        if (row == "the peer restarted mid-match")
        {
            await peer.RestartAsync();
            annNow = await PeerPlayer.SignInAsync(peer, ann.Token);
        }

        // No call from the test settles the game, so it waits until the peer has kept a result for
        // both players.
        await Until(() => peer.Peer.Store.GetGameResult(game, ann.Id) is not null && peer.Peer.Store.GetGameResult(game, bob.Id) is not null);
        // Ann did play in this game, yet her claimed victory is refused because the game is
        // hosted.
        var refused = await Assert.ThrowsAsync<InvalidRequestException>(() => Save(annNow, game));
        Assert.Contains("is a server game", refused.Message, StringComparison.Ordinal);

        var kept = await annNow.Api.GetGameResultForPostCombat(new GameId(game));
        var rewards = PlayerGameRewards.FromBundle(Assert.Single(kept.GameResult.Participants).Scoreline.Data);
        // The kept result marks her as a leaver. The rating change may be zero but never positive.
        Assert.True(rewards.SatchelStatistics.IsLeaver);
        Assert.True(rewards.Earnings.RatingIncrease <= 0);
        // The stored rating must equal 30 plus that change: a change of -5, for example, would
        // leave 25. Applying it twice would break the equality.
        Assert.Equal(30 + rewards.Earnings.RatingIncrease, Rating(peer, ann.Id));
        // Nothing is left for a later start to settle, which the restart below confirms through an
        // unchanged rating.
        Assert.Empty(peer.Peer.Store.GetUnsettledHostedGames());

        // Settled once: a later start ends nothing again.
        await peer.RestartAsync();
        Assert.Equal(30 + rewards.Earnings.RatingIncrease, Rating(peer, ann.Id));
        if (!ReferenceEquals(annNow, ann))
            annNow.Dispose();
    }

    /// <summary>
    /// Repeats the search every 20 milliseconds until it answers with a server game. The deadline
    /// of two minutes uses the real clock, and passing it fails the test instead of hanging.
    /// </summary>
    private static async Task<ServerGameFoundResult> Found(Func<Task<IFindGameResult>> find)
    {
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (true)
        {
            if (await find() is ServerGameFoundResult found)
                return found;
            Assert.True(DateTime.UtcNow < end, "no game was found");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds returns at once. Like
    /// Found, it gives up after two real minutes.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "the condition did not come true");
            await Task.Delay(20);
        }
    }
}

/*
 * Checks how the gateway judges, counts and keeps a game result that a client saves for a local
 * battle. Won builds the statistics; Save wraps them in a raw request that can be malformed on
 * purpose, while the success tests use the client's typed SaveGameResult. Each test first assigns
 * the game to the player with HandOut. Outcomes are compared across the answer, the kept result in
 * the store and the player's version and attributes.
 */
using Gateway.Tests.Api;
using Google.Protobuf;
using Vantor.Foundation;
using Vantor.Foundation.BattleEventLog;
using Vantor.Foundation.Meta.Game;
using Vantor.Gateway.Handlers;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Factors = Veltrix.Gateway.Client.Domain.Model.Auth.Factors;
using GameId = Veltrix.Domain.Model.GameId;
using InstallToken = Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;

namespace Gateway.Tests.Handlers;

/// <summary>The game-result kinds over real TLS with the real client: saving a local battle and reading its kept result.</summary>
public sealed class GameResultHandlersTests
{
    private static readonly Currency Soft = Currency.ValueOf("soft");

    /// <summary>
    /// The given id goes into both the winner's line and the key of PlayerEvents, so
    /// Won("someone-else") holds no entry of the signed-in player at all. The bot appears only in
    /// the statistics and is never sent as a participant by the successful saves.
    /// </summary>
    private static SatchelGameStatistics Won(string playerId)
    {
        // Two events of different kinds make the statistics carry a filled event storage through
        // serialization.
        var events = new BattleEventStorage();
        events.Append(new BattleEventStorage.DamageEventStorageItem(1) { Amount = 40 });
        events.Append(new BattleEventStorage.RerollEventStorageItem(2) { Amount = 1 });
        return new SatchelGameStatistics
        {
            SatchelPlayers =
            [
                new SatchelPlayerStatistics { Id = 1, PlayerId = playerId, PlayerName = "Me", Team = 0, IsWinner = true, Lives = 2 },
                new SatchelPlayerStatistics { Id = 2, PlayerId = "bot", PlayerName = "Bot", Team = 1, Lives = 0 },
            ],
            PlayerEvents = new Dictionary<string, BattleEventsStorageDto> { [playerId] = events.Extract() },
            BattleModeId = "satchel-duel",
            GameEventId = "event",
            MapId = "map",
            WinningTeam = 0,
            LocalBattleId = "local-1",
        };
    }

    /// <summary>
    /// Takes participants, type name and JSON separately, so that a row can break one of them and
    /// leave the others valid.
    /// </summary>
    private static Request Save(string gameId, IEnumerable<string> participants, string typeName, string json)
    {
        var save = new SaveGameResultRequest
        {
            GameId = new Veltrix.Gateway.Protocol.GameId { Value = gameId },
            StatisticsTypeName = typeName,
            StatisticsJson = json,
        };
        foreach (var id in participants)
            save.Participants.Add(new GameParticipant { Id = new Veltrix.Gateway.Protocol.PlayerId { Value = id }, Data = ByteString.Empty });
        return new Request { SaveGameResult = save };
    }

    /// <summary>
    /// Pairs each row with a fragment of its expected message, which ties the refusal to a
    /// particular check. The row name selects the request in the test's switch, so a new row needs
    /// an arm there too.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "another player", "participant is not the signed-in player" },
        { "no participant", "exactly one participant" },
        { "two participants", "exactly one participant" },
        { "unknown statistics type", "is not served" },
        { "the full type name", "is not served" },
        { "bad JSON", "malformed JSON" },
        { "an unknown member", "malformed JSON" },
        { "no entry of the player", "hold no entry of player" },
        { "a battle mode the catalog lacks", "no battle mode no-such-mode" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_save_that_is_not_the_signed_in_players_own_bag_battle_is_refused_and_keeps_nothing(string row, string message)
    {
        await using var gateway = await ApiHarness.StartAsync();
        var me = (await gateway.SignInAsync()).PlayerId.Value;
        // Handing the game out first means a refusal cannot be blamed on an unknown game id.
        gateway.Peer.HandOut("g-1", me);
        // Taken before the save, so a command that ran in spite of the refusal would show as a
        // higher version.
        var versionBefore = (await gateway.Api.GetPlayer()).Version.Value;
        var json = MetaJsonSerializer.Instance.Serialize(Won(me));
        var name = nameof(SatchelGameStatistics);
        // Cutting three characters leaves broken JSON. Replacing the closing brace with an extra
        // member leaves valid JSON holding a member the type does not know. The two type-name rows
        // show that a different name and the namespace-qualified name are both refused.
        var request = row switch
        {
            "another player" => Save("g-1", ["someone-else"], name, json),
            "no participant" => Save("g-1", [], name, json),
            "two participants" => Save("g-1", [me, "bot"], name, json),
            "unknown statistics type" => Save("g-1", [me], "PlayerStatistics", json),
            "the full type name" => Save("g-1", [me], typeof(SatchelGameStatistics).FullName!, json),
            "bad JSON" => Save("g-1", [me], name, json[..^3]),
            "an unknown member" => Save("g-1", [me], name, json[..^1] + ",\"Bonus\":1}"),
            "no entry of the player" => Save("g-1", [me], name, MetaJsonSerializer.Instance.Serialize(Won("someone-else"))),
            "a battle mode the catalog lacks" => Save("g-1", [me], name, MetaJsonSerializer.Instance.Serialize(Won(me) with { BattleModeId = "no-such-mode" })),
            _ => throw new ArgumentOutOfRangeException(nameof(row)),
        };

        var error = await Assert.ThrowsAsync<InvalidRequestException>(() => gateway.Api.DoRequest(request, null));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // A refusal must leave neither a kept result nor a changed player.
        Assert.Null(gateway.Peer.Peer.Store.GetGameResult("g-1", me));
        Assert.Equal(versionBefore, (await gateway.Api.GetPlayer()).Version.Value);
    }

    [Fact]
    public async Task A_won_battle_moves_the_counters_and_rating_once_and_a_second_save_answers_the_kept_result()
    {
        await using var gateway = await ApiHarness.StartAsync();
        var me = (await gateway.SignInAsync()).PlayerId;
        var before = (await gateway.Api.GetPlayer()).Snapshot;
        // Both saves send this same snapshot, so the second is a true repeat even though the first
        // has already changed the player.
        var participants = new Dictionary<PlayerId, PlayerSnapshot> { [me] = before };
        gateway.Peer.HandOut("g-1", me.Value);

        var first = await gateway.Api.SaveGameResult(new GameId("g-1"), participants, Won(me.Value));
        var afterFirst = await gateway.Api.GetPlayer();
        // Player state is read after each save, so the two reads differ only if the repeat did
        // something.
        var second = await gateway.Api.SaveGameResult(new GameId("g-1"), participants, Won(me.Value));
        var afterSecond = await gateway.Api.GetPlayer();

        // The bot took part in the battle, but the result holds one line, for the participant that
        // was sent.
        var line = Assert.Single(first.GameResult.Participants);
        Assert.Equal(me, line.Id);
        var rewards = PlayerGameRewards.FromBundle(line.Scoreline.Data);
        // The sample's first band gives a victory 30 rating, still within the first tavern.
        Assert.Equal((0, 30, "cellar-tavern", 1), (rewards.Earnings.Rating, rewards.Earnings.RatingIncrease, rewards.Earnings.TavernId, rewards.Earnings.TavernNumber));
        // The statistics travel inside the scoreline's bundle; these values must match what Won
        // put in.
        Assert.Equal((me.Value, true, 2), (rewards.SatchelStatistics.PlayerId, rewards.SatchelStatistics.IsWinner, rewards.SatchelStatistics.Lives));
        // The whole result, counters and rating together, moves the player by exactly one version.
        Assert.Equal(first.Transaction.VersionBeforeExecution.Value + 1, first.Transaction.VersionAfterExecution.Value);
        var attributes = afterFirst.Snapshot.Profile.Attributes;
        // A missing attribute reads as 0, so these checks also fail if the counter or rating was
        // never written.
        Assert.Equal(1, attributes.GetInt(PlayerAttributes.GamesCount, 0));
        Assert.Equal(30, attributes.GetInt(PlayerAttributes.RatingPath, 0));

        // The repeat answers with the first transaction's version and event count. A second
        // execution would have ended one version higher.
        Assert.Equal(first.Transaction.VersionAfterExecution, second.Transaction.VersionAfterExecution);
        Assert.Equal(first.Transaction.Events.Count, second.Transaction.Events.Count);
        // The two rewards are decoded from separate answers, so this compares their values and not
        // references.
        Assert.Equal(rewards, PlayerGameRewards.FromBundle(Assert.Single(second.GameResult.Participants).Scoreline.Data));
        // The player also stands still: same version, same wallet amount, and a games count of 1
        // where a second count would give 2.
        Assert.Equal(afterFirst.Version, afterSecond.Version);
        Assert.Equal(afterFirst.Snapshot.Wallet.GetAmountOf(Soft), afterSecond.Snapshot.Wallet.GetAmountOf(Soft));
        Assert.Equal(1, afterSecond.Snapshot.Profile.Attributes.GetInt(PlayerAttributes.GamesCount, 0));
    }

    [Fact]
    public async Task A_kept_result_is_answered_after_a_restart_and_an_unknown_or_foreign_game_has_none()
    {
        await using var gateway = await ApiHarness.StartAsync();
        var signedIn = await gateway.SignInAsync();
        var me = signedIn.PlayerId;
        var snapshot = (await gateway.Api.GetPlayer()).Snapshot;
        // Only g-7 is handed out and saved; g-8 below stays a game without a result.
        gateway.Peer.HandOut("g-7", me.Value);
        var saved = await gateway.Api.SaveGameResult(new GameId("g-7"), new Dictionary<PlayerId, PlayerSnapshot> { [me] = snapshot }, Won(me.Value));

        var unknown = await Assert.ThrowsAsync<InvalidRequestException>(() => gateway.Api.GetGameResultForPostCombat(new GameId("g-8")));
        Assert.Equal("Game g-8 has no result", unknown.Message);

        // After the restart the player returns through a new connection with the same token, so
        // the result has to come from what the peer stored.
        await gateway.Peer.RestartAsync();
        await using var after = await gateway.SecondAsync();
        await after.Api.Auth(new Factors { InstallToken = Veltrix.Common.Option.Some(new InstallToken(signedIn.Unused.InstallToken.Value.Value)) }, null, null,
            bindDisabled: false);
        var kept = await after.Api.GetGameResultForPostCombat(new GameId("g-7"));

        // Equal versions and creation time show that reading returns the saved transaction and
        // does not run a new one.
        Assert.Equal(saved.Transaction.VersionBeforeExecution, kept.Transaction.VersionBeforeExecution);
        Assert.Equal(saved.Transaction.VersionAfterExecution, kept.Transaction.VersionAfterExecution);
        Assert.Equal(saved.Transaction.CreatedAt, kept.Transaction.CreatedAt);
        Assert.Equal(
            PlayerGameRewards.FromBundle(Assert.Single(saved.GameResult.Participants).Scoreline.Data),
            PlayerGameRewards.FromBundle(Assert.Single(kept.GameResult.Participants).Scoreline.Data));

        // Another account reads someone else's game as one without result.
        await using var other = await gateway.SecondAsync();
        // Signing in without a token creates a different account, which never took part in g-7.
        await other.SignInAsync();
        var foreign = await Assert.ThrowsAsync<InvalidRequestException>(() => other.Api.GetGameResultForPostCombat(new GameId("g-7")));
        // The wording equals that for an unknown game, so the answer does not tell another player
        // that g-7 exists.
        Assert.Equal("Game g-7 has no result", foreign.Message);
    }
}

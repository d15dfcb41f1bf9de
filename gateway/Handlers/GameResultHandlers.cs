using System.Text.Json;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model;
using Veltrix.Common;
using Veltrix.Exceptions;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// Game results. <c>save_game_result</c> takes a local battle of the signed-in player alone, and only one the peer
/// handed to that player (a local game of <c>find_game</c>) within its life, or the player's very first game (the
/// tutorial's, which the game may start without a search and so names itself): its statistics run through the engine
/// as one transaction by the battle-result rules, and the result with that transaction is kept by game id; a second
/// save of the game answers the kept one and grants nothing again. A hosted game's result is the peer's own, never a
/// client's, also after a restart. <c>get_game_result_for_post_combat</c>
/// answers the player's kept result, of a saved game or of a server game the peer hosted (whose results it keeps itself
/// at the match's end). The snapshot a client sends with its save is never read: the peer answers its own player.
/// </summary>
public static class GameResultHandlers
{
    /// <summary>The longest game id taken.</summary>
    public const int MaxGameIdLength = 100;

    /// <summary>The transaction of a game's result is found again by this id, so a retried save runs nothing twice.</summary>
    public const string TransactionPrefix = "game-result/";

    /// <summary>The statistics a save may carry, by the name the client writes (the record's own name).</summary>
    public static readonly string StatisticsTypeName = typeof(SatchelGameStatistics).Name;

    /// <param name="isServerGame">Whether a game id is one of the peer's server games, whose results no client saves.</param>
    /// <param name="localGameLifetime">How long after it was handed out a local game's result is taken.</param>
    public static void Register(HandlerTable table, PeerEngine engine, Func<string, bool>? isServerGame = null, TimeSpan? localGameLifetime = null)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(engine);
        var serverGame = isServerGame ?? (static _ => false);
        var lifetime = localGameLifetime ?? new MatchmakingSettings().LocalGameLifetime;
        table.Register(Request.PayloadOneofCase.SaveGameResult, (request, context) => SaveAsync(request, context, engine, serverGame, lifetime));
        table.Register(Request.PayloadOneofCase.GetGameResultForPostCombat, GetAsync);
    }

    private static async Task<Response.Types.Success> SaveAsync(Request request, HandlerContext context, PeerEngine engine, Func<string, bool> isServerGame,
        TimeSpan lifetime)
    {
        var playerId = context.PlayerId;
        var save = request.SaveGameResult;
        var gameId = GameIdOf(save.GameId, "save_game_result");
        if (save.Participants.Count != 1)
            throw new InvalidRequestException("save_game_result takes exactly one participant, the signed-in player; it has " + save.Participants.Count);
        if (!string.Equals(save.Participants[0].Id?.Value, playerId, StringComparison.Ordinal))
            throw new InvalidRequestException("save_game_result's participant is not the signed-in player");
        var statistics = ReadStatistics(save.StatisticsTypeName, save.StatisticsJson);

        // A server game's result is the server's, not what a client says of it.
        var handed = context.Store.GetHandedGame(gameId, playerId);
        if (isServerGame(gameId) || handed is { Hosted: true })
            throw new InvalidRequestException("Game " + gameId + " is a server game; its result is not saved by a client");
        if (context.Store.GetGameResult(gameId, playerId) is not { } kept)
        {
            if (handed is null && !IsFirstGame(context, playerId))
                throw new InvalidRequestException("Game " + gameId + " is no game this gateway handed to the player");
            if (handed is not null && context.Clock.GetUtcNow() - handed.HandedAt > lifetime)
            {
                context.Store.RemoveLocalGame(gameId, playerId);
                throw new InvalidRequestException("Game " + gameId + " was handed out too long ago for its result to be taken");
            }

            if (context.Store.HasGameResultOfAnother(gameId, playerId))
                throw new InvalidRequestException("Game " + gameId + " has the result of another player");
            kept = await ApplyAsync(engine, context.Store, context.Clock, gameId, playerId, statistics, hosted: false).ConfigureAwait(false);
        }

        return Answer(kept, context);
    }

    /// <summary>
    /// Runs the game's result as the player's transaction, its result kept and the game settled for the player in the
    /// same store transaction as the player's change: a peer killed on the way keeps both or neither.
    /// </summary>
    /// <returns>The kept result.</returns>
    internal static async Task<GameResultRecord> ApplyAsync(PeerEngine engine, GatewayStore store, TimeProvider clock, string gameId, string playerId,
        SatchelGameStatistics statistics, bool hosted)
    {
        var transactionId = TransactionPrefix + gameId;
        TransactionRecord record;
        using (engine.Repository.KeepGameResultWith(playerId, transactionId, new GameResultClaim(gameId, hosted)))
            record = await KeptTransactions.ExecuteAsync(engine, clock, playerId, transactionId, new GameResultCommand(gameId, statistics)).ConfigureAwait(false);

        if (store.GetGameResult(gameId, playerId) is { } kept)
            return kept;
        // The transaction was found kept rather than run (a store from before results were kept with it): nothing was
        // saved to keep the result with.
        store.AddGameResult(new GameResultRecord(gameId, playerId, record));
        if (!hosted)
            store.RemoveLocalGame(gameId, playerId);
        return store.GetGameResult(gameId, playerId) ?? throw new InvalidOperationException("The result of game " + gameId + " was not kept.");
    }

    // A player who has played no game yet is owed the tutorial's; a find-game answer hands it out just the same.
    private static bool IsFirstGame(HandlerContext context, string playerId) =>
        context.Store.GetPlayer(playerId) is { } stored
        && Veltrix.Domain.Model.Bundles.BundleAttributeProviderCompanion.GetInt(
            Veltrix.Serialization.Serializer.PlayerFromBytes(stored.Snapshot).Profile.Attributes, PlayerAttributes.GamesCount, 0) == 0;

    private static Task<Response.Types.Success> GetAsync(Request request, HandlerContext context)
    {
        var playerId = context.PlayerId;
        var gameId = GameIdOf(request.GetGameResultForPostCombat.GameId, "get_game_result_for_post_combat");
        // Another player's game is no business of this one: it reads as a game without result.
        if (context.Store.GetGameResult(gameId, playerId) is not { } kept)
            throw new InvalidRequestException("Game " + gameId + " has no result");
        return Task.FromResult(Answer(kept, context));
    }

    /// <summary>The statistics the name and JSON describe, read strictly with the settings the client writes them with.</summary>
    /// <exception cref="InvalidRequestException">Another type, or JSON that does not make the record.</exception>
    public static SatchelGameStatistics ReadStatistics(string typeName, string json)
    {
        if (!string.Equals(typeName, StatisticsTypeName, StringComparison.Ordinal))
            throw new InvalidRequestException("Statistics type '" + Quote(typeName) + "' is not served by this gateway");
        SatchelGameStatistics? statistics;
        try
        {
            statistics = JsonSerializer.Deserialize<SatchelGameStatistics>(json ?? string.Empty, CommandTypes.ReadOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidRequestException("The game's statistics have malformed JSON: " + e.Message);
        }

        if (statistics is null || statistics.SatchelPlayers is null || statistics.PlayerEvents is null || statistics.BattleModeId is null
            || statistics.GameEventId is null || statistics.MapId is null || statistics.LocalBattleId is null)
            throw new InvalidRequestException("The game's statistics lack a member");
        return statistics;
    }

    private static string GameIdOf(Veltrix.Gateway.Protocol.GameId? id, string kind)
    {
        var value = id?.Value;
        if (string.IsNullOrWhiteSpace(value) || value.Length > MaxGameIdLength)
            throw new InvalidRequestException(kind + " needs a game id of 1 to " + MaxGameIdLength + " characters");
        return value;
    }

    // The kept transaction as it was, with the player as the peer holds it now.
    private static Response.Types.Success Answer(GameResultRecord kept, HandlerContext context)
    {
        var player = context.Store.GetPlayer(kept.PlayerId)
            ?? throw new PlayerNotFoundException("Player " + kept.PlayerId + " was not found.", untracked: false);
        var transaction = kept.Transaction;
        var attributes = ByteString.CopyFrom(transaction.Attributes);
        return new Response.Types.Success
        {
            GetGameResultForPostCombat = new GetGameResultForPostCombatResponse
            {
                BeforeExecution = new PlayerDataVersion { Value = checked((int)transaction.VersionBefore) },
                AfterExecution = new PlayerDataVersion { Value = checked((int)transaction.VersionAfter) },
                Events = new Events { Data = ByteString.CopyFrom(transaction.Events) },
                ExecutedAt = Timestamp.FromDateTimeOffset(transaction.CreatedAt),
                Attributes = new Bundle { Data = attributes },
                EventsCompacted = transaction.EventsCompacted,
                Results = new GameResults
                {
                    Participants =
                    {
                        new PlayerGameResults
                        {
                            PlayerId = new Veltrix.Gateway.Protocol.PlayerId { Value = kept.PlayerId },
                            PlayerSnapshot = new Veltrix.Gateway.Protocol.Player { Data = ByteString.CopyFrom(player.Snapshot) },
                            PlayerScoreline = new PlayerGameResultsScoreline { Data = new Bundle { Data = attributes } },
                        },
                    },
                },
            },
        };
    }

    private static string Quote(string? text) => text is null ? string.Empty : text.Length <= 200 ? text : text[..200] + "...";
}

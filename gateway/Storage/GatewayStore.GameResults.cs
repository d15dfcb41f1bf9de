using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>A saved game's result: whose it is and the transaction that applied it (its attributes hold the scoreline).</summary>
public sealed record GameResultRecord(string GameId, string PlayerId, TransactionRecord Transaction);

/// <summary>
/// The game whose result a player's command applies, to be kept with that command's record; <see cref="Hosted"/> says
/// whether it is one of the peer's hosted games (settled for that player) or a local one (forgotten as handed out).
/// </summary>
public sealed record GameResultClaim(string GameId, bool Hosted);

/// <summary>
/// The game results by game and player (a local game has one, a server game one per player), kept across restarts and
/// removed with their player's account.
/// </summary>
public sealed partial class GatewayStore
{
    /// <summary>
    /// Runs just before a game's result is written, inside the transaction that counts the game when the result is kept
    /// with it; a test that throws here stands for a peer killed before the result was kept.
    /// </summary>
    public Action? BeforeGameResult { get; set; }

    /// <summary>Keeps the result unless the game has one of that player already.</summary>
    /// <returns>False when it had; nothing is written then.</returns>
    public bool AddGameResult(GameResultRecord result)
    {
        ArgumentNullException.ThrowIfNull(result);
        lock (_gate)
            return InsertGameResult(null, result);
    }

    // Inside a command's save: the result with the record that counted it, and the game as handed out settled for the
    // player, so a retry finds the result by its game whatever became of the record since.
    private void KeepGameResultOf(SqliteTransaction transaction, string playerId, GameResultClaim claim, TransactionRecord record)
    {
        if (!InsertGameResult(transaction, new GameResultRecord(claim.GameId, playerId, record)))
            throw new InvalidOperationException($"Game {claim.GameId} has a result of player {playerId} already.");
        using var settle = Command(transaction, claim.Hosted
            ? "UPDATE handed_games SET settled = 1 WHERE game_id = $game AND player_id = $player AND hosted = 1"
            : "DELETE FROM handed_games WHERE game_id = $game AND player_id = $player AND hosted = 0");
        settle.Parameters.AddWithValue("$game", claim.GameId);
        settle.Parameters.AddWithValue("$player", playerId);
        settle.ExecuteNonQuery();
    }

    private bool InsertGameResult(SqliteTransaction? transaction, GameResultRecord result)
    {
        ArgumentException.ThrowIfNullOrEmpty(result.GameId);
        ArgumentException.ThrowIfNullOrEmpty(result.PlayerId);
        BeforeGameResult?.Invoke();
        using var command = Command(transaction,
            """
            INSERT INTO game_results
                (game_id, player_id, transaction_id, version_before, version_after, created_at, events, attributes, events_compacted)
            VALUES ($game, $player, $tx, $before, $after, $at, $events, $attributes, $compacted)
            ON CONFLICT (game_id, player_id) DO NOTHING
            """);
        command.Parameters.AddWithValue("$game", result.GameId);
        command.Parameters.AddWithValue("$player", result.PlayerId);
        BindKeptRecord(command, result.Transaction);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>The player's result of the game, or null when there is none.</summary>
    public GameResultRecord? GetGameResult(string gameId, string playerId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
        {
            using var command = Command(null,
                """
                SELECT transaction_id, version_before, version_after, created_at, events, attributes, events_compacted
                FROM game_results WHERE game_id = $game AND player_id = $player
                """);
            command.Parameters.AddWithValue("$game", gameId);
            command.Parameters.AddWithValue("$player", playerId);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new GameResultRecord(gameId, playerId, ReadKeptRecord(reader, 0)) : null;
        }
    }

    /// <summary>Whether the game has a result of any player but this one.</summary>
    public bool HasGameResultOfAnother(string gameId, string playerId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
        {
            using var command = Command(null, "SELECT 1 FROM game_results WHERE game_id = $game AND player_id <> $player LIMIT 1");
            command.Parameters.AddWithValue("$game", gameId);
            command.Parameters.AddWithValue("$player", playerId);
            using var reader = command.ExecuteReader();
            return reader.Read();
        }
    }
}

namespace Vantor.Gateway.Storage;

/// <summary>A saved game's result: whose it is and the transaction that applied it (its attributes hold the scoreline).</summary>
public sealed record GameResultRecord(string GameId, string PlayerId, TransactionRecord Transaction);

/// <summary>
/// The game results by game and player (a local game has one, a server game one per player), kept across restarts and
/// removed with their player's account.
/// </summary>
public sealed partial class GatewayStore
{
    /// <summary>Keeps the result unless the game has one of that player already.</summary>
    /// <returns>False when it had; nothing is written then.</returns>
    public bool AddGameResult(GameResultRecord result)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentException.ThrowIfNullOrEmpty(result.GameId);
        ArgumentException.ThrowIfNullOrEmpty(result.PlayerId);
        var record = result.Transaction;
        lock (_gate)
        {
            using var command = Command(null,
                """
                INSERT INTO game_results
                    (game_id, player_id, transaction_id, version_before, version_after, created_at, events, attributes, events_compacted)
                VALUES ($game, $player, $tx, $before, $after, $at, $events, $attributes, $compacted)
                ON CONFLICT (game_id, player_id) DO NOTHING
                """);
            command.Parameters.AddWithValue("$game", result.GameId);
            command.Parameters.AddWithValue("$player", result.PlayerId);
            BindKeptRecord(command, record);
            return command.ExecuteNonQuery() == 1;
        }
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

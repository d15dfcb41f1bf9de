namespace Vantor.Gateway.Storage;

/// <summary>A saved game's result: whose it is and the transaction that applied it (its attributes hold the scoreline).</summary>
public sealed record GameResultRecord(string GameId, string PlayerId, TransactionRecord Transaction);

/// <summary>The saved game results by game id, kept across restarts and removed with their player's account.</summary>
public sealed partial class GatewayStore
{
    /// <summary>Keeps the result unless the game has one already.</summary>
    /// <returns>False when the game had a result; nothing is written then.</returns>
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
                ON CONFLICT (game_id) DO NOTHING
                """);
            command.Parameters.AddWithValue("$game", result.GameId);
            command.Parameters.AddWithValue("$player", result.PlayerId);
            BindKeptRecord(command, record);
            return command.ExecuteNonQuery() == 1;
        }
    }

    /// <summary>The game's result, or null when it has none.</summary>
    public GameResultRecord? GetGameResult(string gameId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        lock (_gate)
        {
            using var command = Command(null,
                """
                SELECT player_id, transaction_id, version_before, version_after, created_at, events, attributes, events_compacted
                FROM game_results WHERE game_id = $game
                """);
            command.Parameters.AddWithValue("$game", gameId);
            using var reader = command.ExecuteReader();
            if (!reader.Read())
                return null;
            return new GameResultRecord(
                gameId,
                reader.GetString(0),
                ReadKeptRecord(reader, 1));
        }
    }
}

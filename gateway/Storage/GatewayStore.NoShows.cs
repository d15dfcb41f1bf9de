namespace Vantor.Gateway.Storage;

/// <summary>A player's missed server games: how many in a row, the last one's time, and until when its cool-down runs.</summary>
public sealed record NoShowRecord(int Missed, DateTimeOffset LastAt, DateTimeOffset CoolUntil);

/// <summary>The no-show records of matchmaking, kept across restarts; removed with their player's account.</summary>
public sealed partial class GatewayStore
{
    /// <summary>Keeps the player's record, replacing the one before; nothing when the player has no account.</summary>
    public void SetNoShow(string playerId, NoShowRecord record)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        ArgumentNullException.ThrowIfNull(record);
        lock (_gate)
        {
            using var command = Command(null,
                """
                INSERT INTO no_shows (player_id, missed, last_at, cool_until)
                SELECT $player, $missed, $last, $until WHERE EXISTS (SELECT 1 FROM accounts WHERE player_id = $player)
                ON CONFLICT (player_id) DO UPDATE SET missed = excluded.missed, last_at = excluded.last_at, cool_until = excluded.cool_until
                """);
            command.Parameters.AddWithValue("$player", playerId);
            command.Parameters.AddWithValue("$missed", record.Missed);
            command.Parameters.AddWithValue("$last", record.LastAt.ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("$until", record.CoolUntil.ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
        }
    }

    public void RemoveNoShow(string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
        {
            using var command = Command(null, "DELETE FROM no_shows WHERE player_id = $player");
            command.Parameters.AddWithValue("$player", playerId);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Forgets the records whose last no-show was before the time; gives the records left, by player.</summary>
    public Dictionary<string, NoShowRecord> GetNoShows(DateTimeOffset since)
    {
        var records = new Dictionary<string, NoShowRecord>(StringComparer.Ordinal);
        lock (_gate)
        {
            using (var forget = Command(null, "DELETE FROM no_shows WHERE last_at < $since"))
            {
                forget.Parameters.AddWithValue("$since", since.ToUnixTimeMilliseconds());
                forget.ExecuteNonQuery();
            }

            using var command = Command(null, "SELECT player_id, missed, last_at, cool_until FROM no_shows");
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                records[reader.GetString(0)] = new NoShowRecord(reader.GetInt32(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
            }
        }

        return records;
    }
}

using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>
/// What a player's entry of one leaderboard took: the milestones collected and whether its place reward was taken,
/// with the place it was paid for (−1 when the entry held none).
/// </summary>
public sealed record LeaderboardTaken(string LeaderboardId, IReadOnlyList<int> Milestones, bool PlaceTaken, int Place = -1);

/// <summary>
/// The rewards each player's leaderboard entries took, kept beside the player's record: an earlier build run on these
/// folders withdraws from the record the entries of the boards it does not serve, and an entry made again from its
/// row must not pay them twice. The table is this build's own, made when absent rather than by a migration: earlier
/// builds refuse a store of a newer schema version, and neither read nor delete it.
/// </summary>
public sealed partial class GatewayStore
{
    private const int MilestoneTaken = 0;
    private const int PlaceTaken = 1;

    private const string LeaderboardRewardsTable =
        """
        CREATE TABLE IF NOT EXISTS leaderboard_rewards_taken (
            leaderboard_id TEXT NOT NULL,
            member_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            reward INTEGER NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY (leaderboard_id, member_id, reward, value)
        ) WITHOUT ROWID;
        """;

    // How far the players' records were checked for entries to make (the records' sequence through which every
    // record was written by this build or read by its start): an earlier build's writes lie past it, and only the
    // players they touched are read at the next start. A row of its own, as the table above, for the same reason.
    private const string LeaderboardRecordsCheckedTable =
        """
        CREATE TABLE IF NOT EXISTS leaderboard_records_checked (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            through_seq INTEGER NOT NULL
        );
        """;

    // A member's rows are found by member, not by a walk of a board's whole membership.
    private const string LeaderboardMembersByMemberIndex =
        "CREATE INDEX IF NOT EXISTS leaderboard_members_by_member ON leaderboard_members(member_id, leaderboard_id);";

    /// <summary>What the member's entry of the leaderboard took, as kept; nothing taken when none is kept.</summary>
    public LeaderboardTaken GetLeaderboardTaken(string leaderboardId, string memberId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(memberId);
        lock (_gate)
            return ReadLeaderboardTaken(null, leaderboardId, memberId);
    }

    /// <summary>Keeps what the player's entries took, adding to what was kept: nothing taken is ever forgotten.</summary>
    private void KeepLeaderboardTaken(SqliteTransaction transaction, string memberId, IReadOnlyList<LeaderboardTaken> taken)
    {
        foreach (var entry in taken)
        {
            foreach (var milestone in entry.Milestones)
                InsertTaken(transaction, entry.LeaderboardId, memberId, MilestoneTaken, milestone);
            if (entry.PlaceTaken)
                InsertTaken(transaction, entry.LeaderboardId, memberId, PlaceTaken, entry.Place);
        }
    }

    private void InsertTaken(SqliteTransaction transaction, string leaderboardId, string memberId, int reward, int value)
    {
        var insert = Prepared(transaction,
            "INSERT OR IGNORE INTO leaderboard_rewards_taken (leaderboard_id, member_id, reward, value) VALUES ($leaderboard, $member, $reward, $value)");
        insert.Parameters.AddWithValue("$leaderboard", leaderboardId);
        insert.Parameters.AddWithValue("$member", memberId);
        insert.Parameters.AddWithValue("$reward", reward);
        insert.Parameters.AddWithValue("$value", value);
        insert.ExecuteNonQuery();
    }

    private LeaderboardTaken ReadLeaderboardTaken(SqliteTransaction? transaction, string leaderboardId, string memberId)
    {
        var milestones = new List<int>();
        var (placeTaken, place) = (false, -1);
        var select = Prepared(transaction,
            "SELECT reward, value FROM leaderboard_rewards_taken WHERE leaderboard_id = $leaderboard AND member_id = $member ORDER BY reward, value");
        select.Parameters.AddWithValue("$leaderboard", leaderboardId);
        select.Parameters.AddWithValue("$member", memberId);
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                // Only this build writes the table; a row of another kind or width is someone else's and means nothing.
                if (reader.GetFieldType(0) != typeof(long) || reader.GetFieldType(1) != typeof(long))
                    continue;
                var (reward, value) = (reader.GetInt64(0), reader.GetInt64(1));
                if (value is < int.MinValue or > int.MaxValue)
                    continue;
                if (reward == MilestoneTaken)
                    milestones.Add((int)value);
                else if (reward == PlaceTaken && (!placeTaken || place < 0))
                    (placeTaken, place) = (true, (int)value);
            }
        }

        return new LeaderboardTaken(leaderboardId, milestones, placeTaken, place);
    }

    // The last sequence number a player's record took (0 before any): it only grows, whoever writes the store.
    private long RecordSequence(SqliteTransaction? transaction)
    {
        using var command = Command(transaction, "SELECT seq FROM sqlite_sequence WHERE name = 'player_transactions'");
        return command.ExecuteScalar() is long seq ? seq : 0;
    }

    // Null when the records were never checked.
    private long? RecordsCheckedThrough(SqliteTransaction? transaction)
    {
        using var command = Command(transaction, "SELECT through_seq FROM leaderboard_records_checked WHERE id = 1");
        return command.ExecuteScalar() is long seq ? seq : null;
    }

    private void CheckRecordsThrough(SqliteTransaction transaction, long seq)
    {
        using var command = Command(transaction,
            "INSERT INTO leaderboard_records_checked (id, through_seq) VALUES (1, $seq) ON CONFLICT (id) DO UPDATE SET through_seq = excluded.through_seq");
        command.Parameters.AddWithValue("$seq", seq);
        command.ExecuteNonQuery();
    }

    // At close: what this build wrote since it opened the store is checked, as long as what came before was (a store
    // opened without its start's check leaves an earlier build's records for the next start to read).
    private void CheckOwnRecords()
    {
        using var transaction = _connection.BeginTransaction();
        using (var command = Command(transaction, "UPDATE leaderboard_records_checked SET through_seq = $seq WHERE id = 1 AND through_seq >= $opened"))
        {
            command.Parameters.AddWithValue("$seq", RecordSequence(transaction));
            command.Parameters.AddWithValue("$opened", _openedAtRecord);
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }
}

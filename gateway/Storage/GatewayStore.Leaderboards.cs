using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>One member's score in a leaderboard group and when it was last set (UTC).</summary>
public sealed record LeaderboardMember(string MemberId, int Score, DateTime UpdatedAt);

/// <summary>A member's row in one leaderboard, with what its entry took as kept (see <see cref="GatewayStore.GetLeaderboardTaken"/>).</summary>
public sealed record LeaderboardRow(string LeaderboardId, string GroupId, LeaderboardMember Member, LeaderboardTaken Kept);

/// <summary>
/// A member's row on its way to the leaderboard <see cref="To"/>: its group and row where it was, its row there before
/// the move (null when none) and what its entry there took as kept.
/// </summary>
public sealed record LeaderboardMove(string GroupId, LeaderboardMember Member, string To, (string GroupId, int Score)? Held, LeaderboardTaken Kept);

/// <summary>The members of every leaderboard group with their last scores, kept across restarts.</summary>
public sealed partial class GatewayStore
{
    /// <summary>Sets the member's score and its update time, adding the member to the group when new.</summary>
    public void SetLeaderboardScore(string leaderboardId, string groupId, string memberId, int score, DateTime updatedAt)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(groupId);
        ArgumentNullException.ThrowIfNull(memberId);
        lock (_gate)
        {
            using var command = Command(null,
                """
                INSERT INTO leaderboard_members (leaderboard_id, group_id, member_id, score, updated_at)
                VALUES ($leaderboard, $group, $member, $score, $at)
                ON CONFLICT (leaderboard_id, group_id, member_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
                """);
            command.Parameters.AddWithValue("$leaderboard", leaderboardId);
            command.Parameters.AddWithValue("$group", groupId);
            command.Parameters.AddWithValue("$member", memberId);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$at", ToUtcTicks(updatedAt));
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The member's group in the leaderboard: the one it is in, else the oldest with fewer than
    /// <paramref name="groupSize"/> members (no bound at 0 or below), else a new one; a new member is kept there at
    /// score 0 until its score is set, so the seat is taken at once.
    /// </summary>
    public string AssignLeaderboardGroup(string leaderboardId, string memberId, int groupSize, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(memberId);
        var size = groupSize > 0 ? groupSize : int.MaxValue;
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            object? Scalar(string sql)
            {
                using var command = Command(transaction, sql);
                command.Parameters.AddWithValue("$leaderboard", leaderboardId);
                command.Parameters.AddWithValue("$member", memberId);
                command.Parameters.AddWithValue("$size", size);
                return command.ExecuteScalar();
            }

            if (Scalar("SELECT group_id FROM leaderboard_members WHERE leaderboard_id = $leaderboard AND member_id = $member LIMIT 1") is string held)
                return held;
            var group = Scalar(
                """
                SELECT group_id FROM leaderboard_members WHERE leaderboard_id = $leaderboard
                GROUP BY group_id HAVING COUNT(*) < $size ORDER BY MIN(rowid) LIMIT 1
                """) as string;
            if (group is null)
            {
                var groups = Convert.ToInt64(Scalar("SELECT COUNT(DISTINCT group_id) FROM leaderboard_members WHERE leaderboard_id = $leaderboard"),
                    CultureInfo.InvariantCulture);
                do
                {
                    group = "g" + (++groups).ToString(CultureInfo.InvariantCulture);
                }
                while (GroupExists(transaction, leaderboardId, group));
            }

            using (var seat = Command(transaction,
                "INSERT INTO leaderboard_members (leaderboard_id, group_id, member_id, score, updated_at) VALUES ($leaderboard, $group, $member, 0, $at)"))
            {
                seat.Parameters.AddWithValue("$leaderboard", leaderboardId);
                seat.Parameters.AddWithValue("$group", group);
                seat.Parameters.AddWithValue("$member", memberId);
                seat.Parameters.AddWithValue("$at", ToUtcTicks(now));
                seat.ExecuteNonQuery();
            }

            transaction.Commit();
            return group;
        }
    }

    /// <summary>The member's group in the leaderboard, or null when it has none.</summary>
    public string? FindLeaderboardGroup(string leaderboardId, string memberId)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT group_id FROM leaderboard_members WHERE leaderboard_id = $leaderboard AND member_id = $member LIMIT 1");
            command.Parameters.AddWithValue("$leaderboard", leaderboardId);
            command.Parameters.AddWithValue("$member", memberId);
            return command.ExecuteScalar() as string;
        }
    }

    private bool GroupExists(SqliteTransaction transaction, string leaderboardId, string groupId)
    {
        using var command = Command(transaction, "SELECT 1 FROM leaderboard_members WHERE leaderboard_id = $leaderboard AND group_id = $group LIMIT 1");
        command.Parameters.AddWithValue("$leaderboard", leaderboardId);
        command.Parameters.AddWithValue("$group", groupId);
        return command.ExecuteScalar() is not null;
    }

    /// <summary>Every member of the group, in no particular order.</summary>
    public IReadOnlyList<LeaderboardMember> GetLeaderboardGroup(string leaderboardId, string groupId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(groupId);
        lock (_gate)
        {
            using var command = Command(null,
                "SELECT member_id, score, updated_at FROM leaderboard_members WHERE leaderboard_id = $leaderboard AND group_id = $group");
            command.Parameters.AddWithValue("$leaderboard", leaderboardId);
            command.Parameters.AddWithValue("$group", groupId);
            using var reader = command.ExecuteReader();
            var members = new List<LeaderboardMember>();
            while (reader.Read())
                members.Add(new LeaderboardMember(reader.GetString(0), reader.GetInt32(1), new DateTime(reader.GetInt64(2), DateTimeKind.Utc)));
            return members;
        }
    }

    /// <summary>Every member of every group of the leaderboard with its group, in no particular order.</summary>
    public IReadOnlyList<(string GroupId, LeaderboardMember Member)> GetLeaderboardMembers(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        lock (_gate)
        {
            using var command = Command(null, "SELECT group_id, member_id, score, updated_at FROM leaderboard_members WHERE leaderboard_id = $leaderboard");
            command.Parameters.AddWithValue("$leaderboard", leaderboardId);
            using var reader = command.ExecuteReader();
            var members = new List<(string, LeaderboardMember)>();
            while (reader.Read())
                members.Add((reader.GetString(0), new LeaderboardMember(reader.GetString(1), reader.GetInt32(2), new DateTime(reader.GetInt64(3), DateTimeKind.Utc))));
            return members;
        }
    }

    /// <summary>
    /// Moves every member of the leaderboard to the leaderboard <paramref name="target"/> names for the member's last
    /// update, in one transaction: a member there already keeps its group, its score the sum of both, its update the
    /// later. In the same transaction <paramref name="player"/> may change each member's stored player (null keeps
    /// it), offered the member's row there before the move (null when none) and what its entry there took as kept
    /// (see <see cref="GetLeaderboardTaken"/>), and what it gives as taken is kept beside that: the rows, the players
    /// and what they took move together. The number of members moved.
    /// </summary>
    public int MoveLeaderboardMembers(string leaderboardId, Func<DateTime, string> target,
        Func<LeaderboardMove, StoredPlayer, (StoredPlayer? Player, LeaderboardTaken? Taken)>? player = null)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(target);
        var members = GetLeaderboardMembers(leaderboardId);
        if (members.Count == 0)
            return 0;
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            foreach (var (group, member) in members)
            {
                var to = target(member.UpdatedAt);
                if (player is not null && GetPlayer(transaction, member.MemberId) is { } before)
                {
                    var move = new LeaderboardMove(group, member, to, HeldRow(transaction, to, member.MemberId), ReadLeaderboardTaken(transaction, to, member.MemberId));
                    var (after, taken) = player(move, before);
                    if (taken is not null)
                        KeepLeaderboardTaken(transaction, member.MemberId, [taken]);
                    if (after is not null)
                    {
                        WriteSnapshot(transaction, member.MemberId, after.Version, after.Snapshot, alsoVersion: true);
                        DropMiniProfile(transaction, member.MemberId);
                    }
                }

                using (var merge = Command(transaction,
                    """
                    UPDATE leaderboard_members SET score = score + $score, updated_at = MAX(updated_at, $at)
                    WHERE leaderboard_id = $to AND member_id = $member
                    """))
                {
                    merge.Parameters.AddWithValue("$score", member.Score);
                    merge.Parameters.AddWithValue("$at", ToUtcTicks(member.UpdatedAt));
                    merge.Parameters.AddWithValue("$to", to);
                    merge.Parameters.AddWithValue("$member", member.MemberId);
                    if (merge.ExecuteNonQuery() == 0)
                    {
                        using var insert = Command(transaction,
                            "INSERT INTO leaderboard_members (leaderboard_id, group_id, member_id, score, updated_at) VALUES ($to, $group, $member, $score, $at)");
                        insert.Parameters.AddWithValue("$to", to);
                        insert.Parameters.AddWithValue("$group", group);
                        insert.Parameters.AddWithValue("$member", member.MemberId);
                        insert.Parameters.AddWithValue("$score", member.Score);
                        insert.Parameters.AddWithValue("$at", ToUtcTicks(member.UpdatedAt));
                        insert.ExecuteNonQuery();
                    }
                }

                using var remove = Command(transaction, "DELETE FROM leaderboard_members WHERE leaderboard_id = $from AND group_id = $group AND member_id = $member");
                remove.Parameters.AddWithValue("$from", leaderboardId);
                remove.Parameters.AddWithValue("$group", group);
                remove.Parameters.AddWithValue("$member", member.MemberId);
                remove.ExecuteNonQuery();
            }

            transaction.Commit();
            return members.Count;
        }
    }

    /// <summary>
    /// Offers each player holding a row in any of the leaderboards, once, with its stored player and its rows there
    /// (each with what its entry took as kept, see <see cref="GetLeaderboardTaken"/>), in one transaction: a player that
    /// <paramref name="player"/> gives (non-null) is written, and what it gives as taken is kept beside what was. Only
    /// the players whose records were written since the records were last checked are offered (every one when they
    /// never were: another build may have changed any), and every record so far then counts as checked; what this
    /// build writes while the store is open counts too once it closes. The number of players changed.
    /// </summary>
    public int UpdateLeaderboardPlayers(IReadOnlyCollection<string> leaderboardIds,
        Func<StoredPlayer, IReadOnlyList<LeaderboardRow>, (StoredPlayer? Player, IReadOnlyList<LeaderboardTaken> Taken)> player)
    {
        ArgumentNullException.ThrowIfNull(leaderboardIds);
        ArgumentNullException.ThrowIfNull(player);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            var through = RecordSequence(transaction);
            var changed = 0;
            foreach (var (memberId, rows) in RowsToCheck(transaction, leaderboardIds, RecordsCheckedThrough(transaction)))
            {
                if (GetPlayer(transaction, memberId) is not { } before)
                    continue;
                var offered = rows.Select(row => row with { Kept = ReadLeaderboardTaken(transaction, row.LeaderboardId, memberId) }).ToArray();
                var (after, taken) = player(before, offered);
                KeepLeaderboardTaken(transaction, memberId, taken);
                if (after is null)
                    continue;
                WriteSnapshot(transaction, memberId, after.Version, after.Snapshot, alsoVersion: true);
                DropMiniProfile(transaction, memberId);
                changed++;
            }

            CheckRecordsThrough(transaction, through);
            transaction.Commit();
            return changed;
        }
    }

    // The rows of the leaderboards by member: of every member when the records were never checked, else of the
    // players with a record past the check.
    private List<(string MemberId, List<LeaderboardRow> Rows)> RowsToCheck(SqliteTransaction transaction, IReadOnlyCollection<string> leaderboardIds, long? checkedThrough)
    {
        var members = new List<(string, List<LeaderboardRow>)>();
        if (leaderboardIds.Count == 0)
            return members;
        using var command = Command(transaction, "");
        var names = new List<string>(leaderboardIds.Count);
        foreach (var id in leaderboardIds)
        {
            var name = "$l" + names.Count.ToString(CultureInfo.InvariantCulture);
            names.Add(name);
            command.Parameters.AddWithValue(name, id);
        }

        command.CommandText = "SELECT member_id, leaderboard_id, group_id, score, updated_at FROM leaderboard_members WHERE leaderboard_id IN ("
            + string.Join(", ", names) + ")"
            + (checkedThrough is null ? "" : " AND member_id IN (SELECT player_id FROM player_transactions WHERE seq > $through)")
            + " ORDER BY member_id";
        if (checkedThrough is { } through)
            command.Parameters.AddWithValue("$through", through);
        using var reader = command.ExecuteReader();
        List<LeaderboardRow>? rows = null;
        string? current = null;
        while (reader.Read())
        {
            var member = reader.GetString(0);
            if (!string.Equals(member, current, StringComparison.Ordinal))
            {
                (current, rows) = (member, []);
                members.Add((member, rows));
            }

            rows!.Add(new LeaderboardRow(reader.GetString(1), reader.GetString(2),
                new LeaderboardMember(member, reader.GetInt32(3), new DateTime(reader.GetInt64(4), DateTimeKind.Utc)), new LeaderboardTaken(reader.GetString(1), [], false)));
        }

        return members;
    }

    private (string GroupId, int Score)? HeldRow(SqliteTransaction transaction, string leaderboardId, string memberId)
    {
        using var command = Command(transaction, "SELECT group_id, score FROM leaderboard_members WHERE member_id = $member AND leaderboard_id = $leaderboard LIMIT 1");
        command.Parameters.AddWithValue("$leaderboard", leaderboardId);
        command.Parameters.AddWithValue("$member", memberId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetInt32(1)) : null;
    }

    /// <summary>The member's row in the leaderboard with its group, or null when it has none.</summary>
    public (string GroupId, LeaderboardMember Member)? FindLeaderboardRow(string leaderboardId, string memberId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(memberId);
        lock (_gate)
        {
            var command = Prepared(null,
                "SELECT group_id, score, updated_at FROM leaderboard_members WHERE member_id = $member AND leaderboard_id = $leaderboard LIMIT 1");
            command.Parameters.AddWithValue("$leaderboard", leaderboardId);
            command.Parameters.AddWithValue("$member", memberId);
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), new LeaderboardMember(memberId, reader.GetInt32(1), new DateTime(reader.GetInt64(2), DateTimeKind.Utc))) : null;
        }
    }

    private static long ToUtcTicks(DateTime time) => time.Kind == DateTimeKind.Local ? time.ToUniversalTime().Ticks : time.Ticks;
}

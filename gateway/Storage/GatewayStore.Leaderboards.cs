using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>One member's score in a leaderboard group and when it was last set (UTC).</summary>
public sealed record LeaderboardMember(string MemberId, int Score, DateTime UpdatedAt);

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
    /// it), so the rows and the players move together. The number of members moved.
    /// </summary>
    public int MoveLeaderboardMembers(string leaderboardId, Func<DateTime, string> target,
        Func<(string GroupId, LeaderboardMember Member), string, StoredPlayer, StoredPlayer?>? player = null)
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
                if (player is not null && GetPlayer(transaction, member.MemberId) is { } before && player((group, member), to, before) is { } after)
                {
                    WriteSnapshot(transaction, member.MemberId, after.Version, after.Snapshot, alsoVersion: true);
                    DropMiniProfile(transaction, member.MemberId);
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
    /// Offers each member of the leaderboard, with its row, its stored player and what its entry took as kept (see
    /// <see cref="GetLeaderboardTaken"/>), in one transaction: a player that <paramref name="player"/> gives (non-null)
    /// is written, and what it gives as taken is kept beside what was. The number of players changed.
    /// </summary>
    public int UpdateLeaderboardPlayers(string leaderboardId,
        Func<(string GroupId, LeaderboardMember Member), StoredPlayer, LeaderboardTaken, (StoredPlayer? Player, LeaderboardTaken? Taken)> player)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(player);
        var members = GetLeaderboardMembers(leaderboardId);
        if (members.Count == 0)
            return 0;
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            var changed = 0;
            foreach (var (group, member) in members)
            {
                if (GetPlayer(transaction, member.MemberId) is not { } before)
                    continue;
                var (after, taken) = player((group, member), before, ReadLeaderboardTaken(transaction, leaderboardId, member.MemberId));
                if (taken is not null)
                    KeepLeaderboardTaken(transaction, member.MemberId, [taken]);
                if (after is null)
                    continue;
                WriteSnapshot(transaction, member.MemberId, after.Version, after.Snapshot, alsoVersion: true);
                DropMiniProfile(transaction, member.MemberId);
                changed++;
            }

            transaction.Commit();
            return changed;
        }
    }

    private static long ToUtcTicks(DateTime time) => time.Kind == DateTimeKind.Local ? time.ToUniversalTime().Ticks : time.Ticks;
}

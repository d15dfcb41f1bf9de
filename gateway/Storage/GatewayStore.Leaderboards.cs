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

    private static long ToUtcTicks(DateTime time) => time.Kind == DateTimeKind.Local ? time.ToUniversalTime().Ticks : time.Ticks;
}

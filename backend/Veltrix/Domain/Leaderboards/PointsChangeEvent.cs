using Veltrix.Domain.Model.Leaderboards;

namespace Veltrix.Domain.Leaderboards;

/// <summary>A pending score change, handed to the leaderboards service once the operation's work has run.</summary>
public sealed class PointsChangeEvent
{
    public PointsChangeEvent(LeaderboardId leaderboard, string groupId, string member, int points, DateTime changedAt)
    {
        Leaderboard = leaderboard;
        GroupId = groupId;
        Member = member;
        Points = points;
        ChangedAt = changedAt;
    }

    public LeaderboardId Leaderboard { get; }

    public string GroupId { get; }

    /// <summary>A player id's value.</summary>
    public string Member { get; }

    public int Points { get; }

    public DateTime ChangedAt { get; }
}

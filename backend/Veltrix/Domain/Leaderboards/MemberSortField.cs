namespace Veltrix.Domain.Leaderboards;

/// <summary>What leaderboard members are ordered by.</summary>
public enum MemberSortField
{
    Score = 0,
    ScoreUpdatedAt = 1,
}

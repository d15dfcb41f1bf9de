using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Leaderboards;

namespace Veltrix.Infrastructure;

/// <summary>The service that keeps leaderboard scores and ranks members.</summary>
public interface ILeaderboardsService
{
    void SetScore(LeaderboardId leaderboardId, string groupId, string memberId, int score, DateTime grantedAt);

    /// <summary>The member's position in the group under the given fields, first field first.</summary>
    Task<LeaderboardPosition> GetPosition(
        LeaderboardId leaderboardId,
        string groupId,
        string memberId,
        IReadOnlyList<(MemberSortField Field, MemberSortDirection Direction)> sortFields);
}

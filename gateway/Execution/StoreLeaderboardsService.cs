using Vantor.Gateway.Storage;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Infrastructure;

namespace Vantor.Gateway.Execution;

/// <summary>
/// Leaderboard scores kept in the gateway store, so positions survive a restart: the last score of each member per
/// leaderboard and group with its update time, ranked on request by the fields it is handed, first field first, ties
/// by member id.
/// </summary>
public sealed class StoreLeaderboardsService(GatewayStore store) : ILeaderboardsService
{
    private readonly GatewayStore _store = store ?? throw new ArgumentNullException(nameof(store));

    public void SetScore(LeaderboardId leaderboardId, string groupId, string memberId, int score, DateTime grantedAt)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        _store.SetLeaderboardScore(leaderboardId.Value, groupId, memberId, score, grantedAt);
    }

    /// <summary>The 1-based position and score of the member; position 0 and score 0 when it has no score there.</summary>
    public Task<LeaderboardPosition> GetPosition(
        LeaderboardId leaderboardId,
        string groupId,
        string memberId,
        IReadOnlyList<(MemberSortField Field, MemberSortDirection Direction)> sortFields)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(memberId);
        ArgumentNullException.ThrowIfNull(sortFields);
        var members = _store.GetLeaderboardGroup(leaderboardId.Value, groupId);
        var own = members.FirstOrDefault(member => member.MemberId == memberId);
        if (own is null)
            return Task.FromResult(new LeaderboardPosition(0, 0));
        var ahead = members.Count(other => other.MemberId != memberId && Compare(other, own, sortFields) < 0);
        return Task.FromResult(new LeaderboardPosition(ahead + 1, own.Score));
    }

    private static int Compare(
        LeaderboardMember x, LeaderboardMember y, IReadOnlyList<(MemberSortField Field, MemberSortDirection Direction)> sortFields)
    {
        foreach (var (field, direction) in sortFields)
        {
            var order = field switch
            {
                MemberSortField.Score => x.Score.CompareTo(y.Score),
                MemberSortField.ScoreUpdatedAt => x.UpdatedAt.CompareTo(y.UpdatedAt),
                _ => throw new ArgumentOutOfRangeException(nameof(sortFields), field, "Unknown sort field."),
            };
            if (order != 0)
                return direction == MemberSortDirection.Desc ? -order : order;
        }

        return string.CompareOrdinal(x.MemberId, y.MemberId);
    }
}

/*
 * Keeps scores in two levels of dictionaries: a leaderboard and group pair leads to a map from
 * member id to its last score and time. SetScore overwrites a member's entry, and GetPosition
 * works out a rank by counting the members that Compare puts ahead, so nothing is stored sorted.
 * One lock covers both, so a count never sees a map change halfway, and the returned tasks are
 * already completed.
 */
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Infrastructure;

namespace Vantor.Gateway.Execution;

/// <summary>
/// Leaderboard scores kept in memory for the peer's life: the last score of each member per leaderboard and group,
/// ranked on request by the fields it is handed, first field first, ties by member id.
/// </summary>
public sealed class InMemoryLeaderboardsService : ILeaderboardsService
{
    private readonly Lock _gate = new();
    private readonly Dictionary<(LeaderboardId Leaderboard, string Group), Dictionary<string, (int Score, DateTime At)>> _groups = [];

    public void SetScore(LeaderboardId leaderboardId, string groupId, string memberId, int score, DateTime grantedAt)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(groupId);
        ArgumentNullException.ThrowIfNull(memberId);
        lock (_gate)
        {
            if (!_groups.TryGetValue((leaderboardId, groupId), out var members))
                _groups[(leaderboardId, groupId)] = members = new Dictionary<string, (int, DateTime)>(StringComparer.Ordinal);
            // The last write wins, even with a lower score or an earlier time: 50 after 80 leaves
            // 50.
            members[memberId] = (score, grantedAt);
        }
    }

    /// <summary>The 1-based position and score of the member; position 0 and score 0 when it has no score there.</summary>
    public Task<LeaderboardPosition> GetPosition(
        LeaderboardId leaderboardId,
        string groupId,
        string memberId,
        IReadOnlyList<(MemberSortField Field, MemberSortDirection Direction)> sortFields)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(groupId);
        ArgumentNullException.ThrowIfNull(memberId);
        ArgumentNullException.ThrowIfNull(sortFields);
        lock (_gate)
        {
            if (!_groups.TryGetValue((leaderboardId, groupId), out var members) || !members.TryGetValue(memberId, out var own))
                return Task.FromResult(new LeaderboardPosition(0, 0));
            // With scores a=90, b=70 and c=70, sorted by Score descending, c has a and b ahead and
            // gets position 3.
            var ahead = members.Count(other => other.Key != memberId && Compare(other.Value, other.Key, own, memberId, sortFields) < 0);
            return Task.FromResult(new LeaderboardPosition(ahead + 1, own.Score));
        }
    }

    private static int Compare(
        (int Score, DateTime At) x,
        string xId,
        (int Score, DateTime At) y,
        string yId,
        IReadOnlyList<(MemberSortField Field, MemberSortDirection Direction)> sortFields)
    {
        foreach (var (field, direction) in sortFields)
        {
            var order = field switch
            {
                MemberSortField.Score => x.Score.CompareTo(y.Score),
                MemberSortField.ScoreUpdatedAt => x.At.CompareTo(y.At),
                _ => throw new ArgumentOutOfRangeException(nameof(sortFields), field, "Unknown sort field."),
            };
            // Any direction other than Desc sorts ascending.
            if (order != 0)
                return direction == MemberSortDirection.Desc ? -order : order;
        }

        // Ids differ within a group, so no two members share a position. This order ignores the
        // directions, and with no sort fields it alone decides.
        return string.CompareOrdinal(xId, yId);
    }
}

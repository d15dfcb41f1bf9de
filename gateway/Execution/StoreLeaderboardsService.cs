using Vantor.Gateway.Storage;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Infrastructure;

namespace Vantor.Gateway.Execution;

/// <summary>
/// Leaderboard scores kept in the gateway store, so positions survive a restart: the last score of each member per
/// leaderboard and group with its update time, ranked on request as <see cref="InMemoryLeaderboardsService"/> ranks.
/// </summary>
public sealed class StoreLeaderboardsService(GatewayStore store) : ILeaderboardsService, ILeaderboardGroupAssignment
{
    private static readonly object Looked = new();

    private readonly GatewayStore _store = store ?? throw new ArgumentNullException(nameof(store));

    // The loaded players' inventories already looked at for entries to make from rows; a reloaded player is new here.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> _looked = new();

    /// <summary>True the first time it is asked of a loaded player's inventory, false after.</summary>
    public bool FirstLookAt(object inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        return _looked.TryAdd(inventory, Looked);
    }

    /// <summary>
    /// The entry of the leaderboard to make from the member's row (see <see cref="EarlierBoardEntries.FromRow"/>), with
    /// what the store kept as taken by the member's entry there; null when the member has no row or nothing to make.
    /// </summary>
    /// <param name="pool">The pool the leaderboard's new entries take, null when it has none.</param>
    public EarlierBoardEntries.MadeEntry? EntryFromRow(LeaderboardId leaderboardId, string memberId, string? pool)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        if (pool is null || _store.FindLeaderboardRow(leaderboardId.Value, memberId) is not { } row)
            return null;
        return EarlierBoardEntries.FromRow(row.GroupId, row.Member.Score, pool, _store.GetLeaderboardTaken(leaderboardId.Value, memberId));
    }

    public void SetScore(LeaderboardId leaderboardId, string groupId, string memberId, int score, DateTime grantedAt)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        _store.SetLeaderboardScore(leaderboardId.Value, groupId, memberId, score, grantedAt);
    }

    public string AssignGroup(LeaderboardId leaderboardId, string memberId, int groupSize, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        return _store.AssignLeaderboardGroup(leaderboardId.Value, memberId, groupSize, now);
    }

    /// <summary>The 1-based position and score of the member; position 0 and score 0 when it has no score there.</summary>
    public Task<LeaderboardPosition> GetPosition(
        LeaderboardId leaderboardId,
        string groupId,
        string memberId,
        IReadOnlyList<(MemberSortField Field, MemberSortDirection Direction)> sortFields)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        // The stored group ranked by the same rules as the peer's memory: one ordering of members, wherever they live.
        var ranking = new InMemoryLeaderboardsService();
        foreach (var member in _store.GetLeaderboardGroup(leaderboardId.Value, groupId))
            ranking.SetScore(leaderboardId, groupId, member.MemberId, member.Score, member.UpdatedAt);
        return ranking.GetPosition(leaderboardId, groupId, memberId, sortFields);
    }
}

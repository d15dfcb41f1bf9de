using Veltrix.Common;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;

namespace Veltrix.Domain.Leaderboards;

/// <summary>
/// The leaderboards front of one operation: it keeps the operation's pending score changes and asks the service for
/// the player's position.
/// </summary>
public sealed class LeaderboardsCapacitor : ILeaderboards
{
    private readonly ILeaderboardsService _leaderboardsService;
    private readonly PlayerId _playerId;
    private readonly DateTime _now;
    private readonly List<PointsChangeEvent> _points = [];

    public LeaderboardsCapacitor(ILeaderboardsService leaderboardsService, PlayerId playerId, DateTime now)
    {
        _leaderboardsService = leaderboardsService;
        _playerId = playerId;
        _now = now;
    }

    public IReadOnlyList<PointsChangeEvent> Points => _points;

    /// <summary>The player whose operation this is.</summary>
    public PlayerId PlayerId => _playerId;

    /// <summary>The service the scores go to, for a host that asks it more than the rules do.</summary>
    public ILeaderboardsService Service => _leaderboardsService;

    /// <summary>Records the player's new score in the leaderboard's group, handed on once the operation's work has run.</summary>
    public void SetScore(LeaderboardId leaderboardId, string groupId, int points)
    {
        Ensure.NotNull(leaderboardId, nameof(leaderboardId));
        Ensure.NotBlank(groupId, nameof(groupId));
        _points.Add(new PointsChangeEvent(leaderboardId, groupId, _playerId.Value, points, _now));
    }

    /// <summary>
    /// The player's group in the leaderboard as the service assigns it, at most <paramref name="groupSize"/> members
    /// each; null when the service assigns none.
    /// </summary>
    public string? AssignGroup(LeaderboardId leaderboardId, int groupSize)
    {
        Ensure.NotNull(leaderboardId, nameof(leaderboardId));
        return _leaderboardsService is ILeaderboardGroupAssignment groups ? groups.AssignGroup(leaderboardId, _playerId.Value, groupSize, _now) : null;
    }

    /// <summary>
    /// Checks the arguments before the service is asked, then blocks until the service's answer, computed on a
    /// worker thread, is in; the service's failure is raised as it is. Never call it from a thread that the service
    /// itself needs.
    /// </summary>
    public LeaderboardPosition GetPosition(LeaderboardId leaderboardId, string groupId, LeaderboardSorting sorting)
    {
        Ensure.NotNull(leaderboardId, nameof(leaderboardId));
        Ensure.NotBlank(groupId, nameof(groupId));
        Ensure.NotNull(sorting, nameof(sorting));
        var member = _playerId.Value;
        var fields = sorting.Fields.ToArray();
        return Task.Run(() => _leaderboardsService.GetPosition(leaderboardId, groupId, member, fields))
            .GetAwaiter()
            .GetResult();
    }
}

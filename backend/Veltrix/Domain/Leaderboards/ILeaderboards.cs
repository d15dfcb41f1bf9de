using Veltrix.Domain.Model.Leaderboards;

namespace Veltrix.Domain.Leaderboards;

/// <summary>What game rules ask of the leaderboards: the player's position.</summary>
public interface ILeaderboards
{
    LeaderboardPosition GetPosition(LeaderboardId leaderboardId, string groupId, LeaderboardSorting sorting);
}

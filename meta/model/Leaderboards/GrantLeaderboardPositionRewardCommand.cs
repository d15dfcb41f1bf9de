/*
 * Plain request data: the leaderboard whose final position is rewarded.
 */
using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Leaderboards;

/// <summary>Grants the final-position reward.</summary>
public sealed class GrantLeaderboardPositionRewardCommand : ICommand
{
    public string? LeaderboardId;
}

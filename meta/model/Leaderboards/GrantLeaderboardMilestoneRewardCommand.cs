/*
 * Plain request data that names one leaderboard and one milestone on it.
 */
using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Leaderboards;

/// <summary>Grants a milestone reward.</summary>
public sealed class GrantLeaderboardMilestoneRewardCommand : ICommand
{
    public string? LeaderboardId;
    public int Milestone;
}

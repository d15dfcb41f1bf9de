using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Leaderboards;

/// <summary>Grants the missed rewards of a leaderboard.</summary>
public sealed class GrantLeaderboardMissedRewardCommand : ICommand
{
    public string? LeaderboardId;
}

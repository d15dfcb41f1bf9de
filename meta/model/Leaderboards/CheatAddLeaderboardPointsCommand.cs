using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Leaderboards;

/// <summary>Adds points to a leaderboard.</summary>
public sealed class CheatAddLeaderboardPointsCommand : ICheatCommand
{
    public string? Id;
    public int Count;
}

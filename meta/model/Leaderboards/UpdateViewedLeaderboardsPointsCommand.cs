using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Leaderboards;

/// <summary>Remembers the leaderboard points as viewed.</summary>
public sealed class UpdateViewedLeaderboardsPointsCommand : ICommand;

using Vantor.Model;
using Veltrix.Domain.Model.Leaderboards;

namespace Vantor.Context.Model.Scenario;

/// <summary>Collects the rewards of ended leaderboards.</summary>
public struct CollectExpiredLeaderboardsRewardsScenario : IScenario
{
}

/// <summary>Collects a leaderboard milestone reward once the points reach it.</summary>
public struct CollectLeaderboardMilestoneScenario : IScenario
{
    public LeaderboardId? LeaderboardId;

    public int Milestone;

    public string? ChestId;
}

/// <summary>Collects a leaderboard position reward.</summary>
public struct CollectLeaderboardPositionScenario : IScenario
{
    public LeaderboardId? LeaderboardId;
}

/// <summary>Refreshes and presents new leaderboards.</summary>
public struct RefreshNewLeaderboardsScenario : IScenario
{
}

namespace Vantor.Foundation;

/// <summary>How a battle moved the player's active leaderboard score.</summary>
public readonly record struct PlayerLeaderboardProgress(bool IsActive, int NewValue, int Diff)
{
    public static readonly PlayerLeaderboardProgress Default;
}

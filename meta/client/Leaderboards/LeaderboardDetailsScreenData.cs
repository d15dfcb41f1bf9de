namespace Vantor.Model.ScreenData;

/// <summary>The leaderboard details screen's argument: which leaderboard, on which tab (0 none, 1 overview, 2 leaderboard, 3 milestones, 4 tasks).</summary>
public class LeaderboardDetailsScreenData : Vantor.Services.IScreenData
{
    public LeaderboardDetailsScreenData(string leaderboardId)
        : this(leaderboardId, 1)
    {
    }

    public LeaderboardDetailsScreenData(string leaderboardId, int tab)
    {
        LeaderboardId = leaderboardId ?? throw new ArgumentNullException(nameof(leaderboardId));
        Tab = tab;
    }

    public string LeaderboardId { get; }

    public int Tab { get; }
}

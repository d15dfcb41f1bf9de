namespace Veltrix.Domain.Model.Leaderboards;

/// <summary>The id of a leaderboard; stored lower-cased.</summary>
public sealed class LeaderboardId : StringId<LeaderboardId>
{
    public LeaderboardId(string id)
        : base(id, lowerCase: true)
    {
    }
}

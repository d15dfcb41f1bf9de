namespace Veltrix.Domain.Model.Leaderboards;

/// <summary>The id of a leaderboard's reward pool; stored lower-cased.</summary>
public sealed class PoolId : StringId<PoolId>
{
    public PoolId(string id)
        : base(id, lowerCase: true)
    {
    }
}

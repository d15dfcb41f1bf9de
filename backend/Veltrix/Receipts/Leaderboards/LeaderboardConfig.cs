using Veltrix.Domain.Model.Leaderboards;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>What the blueprints of one configuration tag describe; shared by the leaderboards naming that tag.</summary>
public sealed class LeaderboardConfig
{
    public LeaderboardConfig(
        IReadOnlyList<LeaderboardTarget> targets,
        IReadOnlyList<LeaderboardPool> pools,
        IReadOnlyList<KeyValuePair<PoolId, IReadOnlyList<LeaderboardReward>>> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        Targets = targets;
        Pools = pools;
        RewardsInReadOrder = rewards;
        Rewards = rewards.ToDictionary();
    }

    public IReadOnlyList<LeaderboardTarget> Targets { get; }

    public IReadOnlyList<LeaderboardPool> Pools { get; }

    public IReadOnlyDictionary<PoolId, IReadOnlyList<LeaderboardReward>> Rewards { get; }

    /// <summary>The rewards by pool, pools in the order their first rewards were read.</summary>
    public IReadOnlyList<KeyValuePair<PoolId, IReadOnlyList<LeaderboardReward>>> RewardsInReadOrder { get; }

    public LeaderboardPool? FindPool(PoolId id)
    {
        foreach (var pool in Pools)
        {
            if (pool.Id.Equals(id))
                return pool;
        }

        return null;
    }
}

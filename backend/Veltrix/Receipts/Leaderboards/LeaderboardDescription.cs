using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Leaderboards;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>A catalog leaderboard with its configuration.</summary>
public sealed class LeaderboardDescription
{
    private static readonly IReadOnlyList<LeaderboardReward> NoRewards = [];

    public LeaderboardDescription(Leaderboard leaderboard, LeaderboardConfig config)
    {
        Leaderboard = Ensure.NotNull(leaderboard, nameof(leaderboard));
        Config = Ensure.NotNull(config, nameof(config));
    }

    public Leaderboard Leaderboard { get; }

    public LeaderboardConfig Config { get; }

    public LeaderboardId Id => Leaderboard.Id;

    /// <summary>UTC.</summary>
    public DateTime StartsAt => Leaderboard.StartsAt;

    /// <summary>UTC; excluded from the leaderboard's run.</summary>
    public DateTime EndsAt => Leaderboard.EndsAt;

    public int GroupSize => Leaderboard.GroupSize;

    public bool Enabled => Leaderboard.Enabled;

    public IReadonlyBundle Attributes => Leaderboard.Attributes;

    public IReadOnlyList<LeaderboardTarget> Targets => Config.Targets;

    /// <summary>The pool's rewards in blueprint order; empty when the configuration has none for it.</summary>
    public IReadOnlyList<LeaderboardReward> GetRewardsForPool(PoolId poolId)
    {
        ArgumentNullException.ThrowIfNull(poolId);
        return Config.Rewards.TryGetValue(poolId, out var rewards) ? rewards : NoRewards;
    }
}

using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>The catalog keys of leaderboard configurations and the attribute keys of the player's leaderboard items.</summary>
public static class Constants
{
    public static class Catalog
    {
        /// <summary>Read from the catalog leaderboard; the leaderboard's own id when absent.</summary>
        public static readonly BundlePath LeaderboardConfigTagAttr = "config_tag";

        /// <summary>Its presence makes a configuration blueprint a target.</summary>
        public static readonly BundlePath TargetPointsSourceAttr = "points_source";

        /// <summary>Its presence makes a configuration blueprint a pool.</summary>
        public static readonly BundlePath PoolConditionAttr = "condition";

        public static readonly BundlePath RewardPoolIdAttr = "pool_id";
        public static readonly BundlePath RewardMilestone = "milestone";
        public static readonly BundlePath RewardPosition = "position";
        public static readonly BundlePath RewardLootBox = "reward";

        /// <summary>Keys of a pool blueprint's further bundles, one subgroup each.</summary>
        public static readonly BundlePath SubgroupIdAttr = "subgroup_id";
        public static readonly BundlePath SubgroupConditionAttr = "condition";
        public static readonly BundlePath SubgroupSizeAttr = "size";
    }

    public static class Inventory
    {
        public const string TypeName = "leaderboard";

        public static readonly BundlePath TypeAttr = "__type";
        public static readonly BundlePath PoolIdAttr = "pool";

        /// <summary>Its presence means the player takes part.</summary>
        public static readonly BundlePath GroupIdAttr = "group";
        public static readonly BundlePath ScoreAttr = "score";
        public static readonly BundlePath FinishTrackedAttr = "finish_tracked";
        public static readonly BundlePath CollectedMilestones = "collected_milestones";
        public static readonly BundlePath ReachedPosition = "reached_position";
        public static readonly BundlePath PositionCollected = "position_collected";
    }
}

using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Receipts.BattlePass;

/// <summary>The catalog, profile, inventory and wallet keys of battle seasons.</summary>
public static class Constants
{
    /// <summary>The wallet currency in which season points are counted.</summary>
    public static readonly Currency BattleSeasonPoints = Currency.ValueOf("battle_season_points");

    public static class Catalog
    {
        /// <summary>Marks season blueprints; also the "__type" text of season items.</summary>
        public static readonly Tag SeasonTag = Tag.ValueOf("battle_season");

        public static class Season
        {
            public static readonly BundlePath StartAtAttr = "schedule/start_at";
            public static readonly BundlePath EndAtAttr = "schedule/end_at";
            public static readonly BundlePath DurationAttr = "schedule/duration";
        }

        public static class Level
        {
            /// <summary>Total season points needed for the level, not points per level.</summary>
            public static readonly BundlePath PointsAttr = "points";
            public static readonly BundlePath RepeatedAttr = "repeated";
            public static readonly BundlePath RegularRewardAttr = "reward/regular";
            public static readonly BundlePath PremiumRewardAttr = "reward/premium";
        }
    }

    public static class Profile
    {
        /// <summary>The id of the last season started for the player.</summary>
        public static readonly BundlePath LastSeasonIdAttr = "last_battle_season_id";
    }

    public static class SeasonItem
    {
        public const string TypeName = "battle_season";

        public static readonly BundlePath TypeAttr = "__type";
        public static readonly BundlePath ReachedLevelAttr = "reached_lvl";
        public static readonly BundlePath UncollectedRegularLevelsAttr = "uncollected_regular_levels";
        public static readonly BundlePath UncollectedPremiumLevelsAttr = "uncollected_premium_levels";
        public static readonly BundlePath HasBattlePassAttr = "battlepass";
    }
}

/*
 * Names the attribute keys for item grades, purchases, migrations, daily deals, chests,
 * leaderboards and public profiles, plus two experiment ids. Readers and writers share these
 * fields instead of repeating the text. The text is what identifies a stored value, so after a
 * changed key existing values are no longer found and readers fall back to their defaults.
 */
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model;

/// <summary>The grade of a character or equipment item.</summary>
public static class UpgradeAttributes
{
    /// <summary>
    /// ItemsUtilities reads both this and Rank with a default of 1.
    /// </summary>
    public static readonly BundlePath Level = "Level";
    public static readonly BundlePath Rank = "Rank";
}

public static class PurchaseHistoryAttributes
{
    public static readonly BundlePath TotalSum = "purchase/total-sum";
    public static readonly BundlePath FullHistory = "purchase/full-history";
}

public static class MigrationAttributes
{
    public static readonly BundlePath MigrationId = "migration/id";
    public static readonly BundlePath NewRankingSystemId = "migration/new-ranking-system-170";
    public static readonly BundlePath RestrictedBuildsId = "migration/restricted-builds-180";
    public static readonly BundlePath SingleDropteamSlotId = "migration/single-slot-200";
}

/// <summary>What a daily-deal slot item sells and for what.</summary>
public static class DailyDealAttributes
{
    /// <summary>
    /// Holds the numeric value of DailyDealContentType, so renumbering that enum would change the
    /// meaning of stored slots.
    /// </summary>
    public static readonly BundlePath ContentTypePath = "ContentType";
    public static readonly BundlePath ContentIdPath = "ContentId";
    public static readonly BundlePath ContentAmountPath = "ContentAmount";
    public static readonly BundlePath PriceAmountPath = "PriceAmount";
    /// <summary>
    /// Holds the currency's name; the amount is kept apart under PriceAmountPath, and both are
    /// needed to build a price.
    /// </summary>
    public static readonly BundlePath PriceCurrencyPath = "PriceCurrency";
    public static readonly BundlePath IsBoughtPath = "IsBought";
}

public static class TempChestAttributes
{
    public static readonly BundlePath ExpireAtPath = "expire-at";
}

public static class BattleSeasonAttributes
{
    public static readonly BundlePath SeasonDataPath = "bs/season-data";
}

public static class LeaderboardAttributes
{
    /// <summary>
    /// Kept in the leaderboard's own bundle as its last seen score; an absent value reads as 0.
    /// </summary>
    public static readonly BundlePath ViewedScorePath = "viewed-score";
}

/// <summary>Attributes of a receipt transaction.</summary>
public static class PurchaseAttributes
{
    public static readonly BundlePath Payload = "Payload";
    public static readonly BundlePath OfferId = "OfferId";
}

public static class PublicProfileAttributes
{
    public static readonly BundlePath NamePath = "Name";
    public static readonly BundlePath TavernPath = "Tavern";

    /// <summary>The profile's own rating key, the same object.</summary>
    public static readonly BundlePath RatingPath = PlayerAttributes.RatingPath;
}

public static class GameHostAttributes
{
    public static readonly BundlePath LogicLoad = "game-logic-load";
    public static readonly BundlePath Region = "region";
}

public static class ExperimentsIds
{
    /// <summary>
    /// A plain string constant rather than a bundle path. Its value is compiled into the assemblies
    /// that use it, so they must be rebuilt after a change.
    /// </summary>
    public const string LocalBattlesTutorialExperiment = "tutorial_group";
    public const string UiAnalyticsExperiment = "ui-analytics";
}

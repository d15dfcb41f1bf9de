using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Sandbox;
using Season = Veltrix.Receipts.BattlePass.Model.BattleSeason;
using LevelProgress = Veltrix.Receipts.BattlePass.Model.LevelProgress;

namespace Vantor.Context.Model;

/// <summary>The battle season as the lobby asks about it, and the season's commands.</summary>
public interface IBattleSeasonModel
{
    /// <summary>Hard currency for the points the next level lacks; amount 0 without a season.</summary>
    Price NextLevelPrice { get; }

    bool HasActiveSeason { get; }

    bool HasBattlePass { get; }

    int UnlockLevel { get; }

    bool IsUnlocked { get; }

    /// <summary>The held season; none without an active season.</summary>
    IBattleSeasonData? ActiveSeason { get; }

    /// <summary>The battle-pass products: the pass, then the pass with its bonus; a product only when its SKU is set.</summary>
    IReadOnlyList<IBattlePassItem> BattlePassItems { get; }

    bool HasPreviousSeasonRewards { get; }

    bool IsTimeToShowPopup { get; }

    /// <summary>Until the held season ends (negative once it has); zero without one.</summary>
    TimeSpan TimeToRefresh { get; }

    /// <summary>The active season's reskin style, or the default style.</summary>
    StyleId ActiveSeasonStyleId { get; }

    bool IsBattlePassInApp(string sku);

    Task<SandboxCommandExecutionResult?> CollectLevel(int level, bool isPremium, CancellationToken token);

    Task<SandboxCommandExecutionResult?> CollectAllLevels(CancellationToken token);

    Task<SandboxCommandExecutionResult?> CollectSeasonQuestsRewards(CancellationToken token);

    Task BuyNextLevel(CancellationToken token);

    Task SaveBattleSeasonPopupShow(CancellationToken token);

    Task MarkAsRead(CancellationToken token);
}

/// <summary>A battle-pass product of the store.</summary>
public interface IBattlePassItem
{
    /// <summary>The store product id.</summary>
    string Sku { get; }

    /// <summary>Battle-season points granted with the pass.</summary>
    int Bonus { get; }

    int Benefit { get; }

    /// <summary>The store's localized price; none until the store has priced the product.</summary>
    string? Price { get; }

    float DollarPrice { get; }

    void ResolvePrice(string? price);
}

/// <summary>One battle season as the player sees it: its levels, totals and headline reward.</summary>
public interface IBattleSeasonData
{
    string Id { get; }

    DateTime FinishTime { get; }

    IReadOnlyList<IBattleSeasonLevelData> Levels { get; }

    bool IsNew { get; }

    /// <summary>The highest reached level's index; -1 when none is reached.</summary>
    int CurrentLevelIndex { get; }

    int SeasonPoints { get; }

    int PremiumRewards { get; }

    int RegularRewards { get; }

    int TotalRewards { get; }

    string RewardContentId { get; }

    IReward? FullContentReward { get; }

    IReward? FullContentShardReward { get; }

    /// <summary>The level whose reward holds the headline character's full shard set; -1 when none.</summary>
    int FullContentRewardIndex { get; }

    bool FullContentRewardIsPremium { get; }

    bool HasFullContent { get; }

    /// <summary>Appends one record per level of the season.</summary>
    void FillLevels(Season season, ISatchelServerCatalog catalog);

    /// <summary>Takes the season's progress and the profile's marks in place.</summary>
    void Refresh(Season season, ProfileBattleSeasonData.SeasonData data);
}

/// <summary>One level of a battle season: its points, its two rewards and what is left to collect.</summary>
public interface IBattleSeasonLevelData
{
    /// <summary>Points earned inside this level.</summary>
    int LevelPoints { get; }

    /// <summary>Points the level needs above the previous one.</summary>
    int TargetPoints { get; }

    /// <summary>The target points of this level and every level before it.</summary>
    int TotalPoints { get; }

    ReceivedReward? RegularReward { get; }

    ReceivedReward? PremiumReward { get; }

    int UncollectedRegular { get; }

    int UncollectedPremium { get; }

    bool LevelReached { get; }

    /// <summary>
    /// The level is gained again each time its points are earned once more: its points never stay at the target, so
    /// a waiting reward of it, not its points, tells that a repetition was reached.
    /// </summary>
    bool Repeated { get; }

    bool CanCollectRegular { get; }

    bool CanCollectPremium { get; }

    bool IsReadyToCollect(bool isPremium);

    void Refresh(LevelProgress progress);
}

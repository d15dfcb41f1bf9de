/*
 * Turns a season and its progress into the levels, totals and headline reward that screens read,
 * and adds helpers that test rewards for character shards. The BattleSeasonData constructor builds
 * the levels, adding each to the totals as it goes, and only then looks for the level that holds
 * the headline character's full shard price. Later changes go through Refresh, which pushes new
 * progress into the same level objects and recounts the totals from zero. Building and refreshing
 * share ResetTotals, Update and ReachLast, so a new total has to be added to both ResetTotals and
 * Update.
 */
using QorPlay.Catalog;
using Vantor.Context.Model;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.BattlePass.Model;
using Season = Veltrix.Receipts.BattlePass.Model.BattleSeason;

namespace Vantor.Model;

/// <summary>
/// One battle season as the player sees it, built once and then kept current by <see cref="Refresh"/>: the levels,
/// their rewards and the headline reward stay as built, progress, totals and the new mark change in place.
/// </summary>
public class BattleSeasonData : IBattleSeasonData
{
    public static readonly BundlePath RewardTypePath = "rewardType";
    public static readonly BundlePath RewardContentIdPath = "rewardContentId";

    private readonly List<IBattleSeasonLevelData> _levels;
    /// <summary>
    /// Kept because FillLevels hands it to the levels it builds; it turns a chest, which may be
    /// null, into a level's reward.
    /// </summary>
    private readonly Func<LootBox?, ISatchelServerCatalog, ReceivedReward> _rewardOf;

    public BattleSeasonData(Season season, ProfileBattleSeasonData.SeasonData data, ISatchelServerCatalog catalog)
        : this(season, data, catalog, RewardBuilder.FromChest)
    {
    }

    /// <summary>Over another maker of the level rewards: tests give rewards the estimate of a chest never holds.</summary>
    internal BattleSeasonData(Season season, ProfileBattleSeasonData.SeasonData data, ISatchelServerCatalog catalog,
        Func<LootBox?, ISatchelServerCatalog, ReceivedReward> rewardOf)
    {
        ArgumentNullException.ThrowIfNull(season);
        ArgumentNullException.ThrowIfNull(catalog);
        _rewardOf = rewardOf ?? throw new ArgumentNullException(nameof(rewardOf));
        Id = season.Id.Value;
        // SpecifyKind only relabels the time as UTC and shifts no hours: an end of 12:00 stays
        // 12:00. BattleSeasonModel relies on the label when it pairs this time with a zero offset.
        FinishTime = DateTime.SpecifyKind(season.Description.ActivityPeriod.End, DateTimeKind.Utc);
        _levels = new List<IBattleSeasonLevelData>(season.Description.Levels.Count);
        IsNew = data.IsNew;
        RewardType = GetRewardType(season);
        RewardContentId = GetRewardContentId(season);
        // The levels must be built before the headline search, which walks them. RewardType and
        // RewardContentId must be set by then too, since they decide whether the search runs.
        FillLevels(season, catalog);
        FindFullContent(catalog);
    }

    /// <summary>
    /// Robot is the only kind FindFullContent looks up; the others leave FullContentReward null.
    /// </summary>
    public enum SeasonRewardType
    {
        Default = 0,
        Resource = 1,
        Skin = 2,
        Robot = 3,
    }

    public string Id { get; }

    public DateTime FinishTime { get; }

    public IReadOnlyList<IBattleSeasonLevelData> Levels => _levels;

    public bool IsNew { get; private set; }

    /// <summary>
    /// Index of the highest level that reads reached, or -1 when none does. With targets 0, 100 and
    /// 150 and current points 0, 100 and 30, the first two match their targets, so the index is 1.
    /// </summary>
    public int CurrentLevelIndex { get; private set; } = -1;

    /// <summary>
    /// Sum of the current points over the levels, not the points inside the current one: 0, 100 and
    /// 30 give 130.
    /// </summary>
    public int SeasonPoints { get; private set; }

    public int PremiumRewards { get; private set; }

    public int RegularRewards { get; private set; }

    public int TotalRewards => PremiumRewards + RegularRewards;

    public SeasonRewardType RewardType { get; }

    public string RewardContentId { get; }

    public IReward? FullContentReward { get; private set; }

    public int FullContentRewardIndex { get; private set; } = -1;

    public bool FullContentRewardIsPremium { get; private set; }

    public bool HasFullContent => FullContentReward is not null && FullContentRewardIndex >= 0;

    /// <summary>
    /// The index points into _levels, which never shrinks, so testing for a negative one is enough.
    /// A missing reward or one without items gives null.
    /// </summary>
    public IReward? FullContentShardReward
    {
        get
        {
            if (FullContentRewardIndex < 0)
            {
                return null;
            }

            var level = _levels[FullContentRewardIndex];
            var reward = FullContentRewardIsPremium ? level.PremiumReward : level.RegularReward;
            return reward is { Items.Count: > 0 } ? reward.Items[0] : null;
        }
    }

    /// <summary>The headline reward's kind; an absent or unknown text is <see cref="SeasonRewardType.Default"/>.</summary>
    public static SeasonRewardType GetRewardType(Season season)
    {
        ArgumentNullException.ThrowIfNull(season);
        try
        {
            return season.Description.CustomAttributes.GetEnumOptional<SeasonRewardType>(RewardTypePath).GetOrElse(SeasonRewardType.Default);
        }
        catch (ArgumentException)
        {
            // The constructor calls this, so letting the exception out would keep the whole season
            // from being built over one attribute.
            return SeasonRewardType.Default;
        }
    }

    public static string GetRewardContentId(Season season)
    {
        ArgumentNullException.ThrowIfNull(season);
        return season.Description.CustomAttributes.GetStringOptional(RewardContentIdPath).GetOrElse(string.Empty);
    }

    /// <summary>
    /// The constructor calls this while _levels is empty, so the index of the walk is also the
    /// level's place in the list, which Update records.
    /// </summary>
    public void FillLevels(Season season, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(season);
        ArgumentNullException.ThrowIfNull(catalog);
        var progress = season.GetLevelsProgress();
        var descriptions = season.Description.Levels;
        ResetTotals();
        var total = 0;
        // The progress list has one entry per description level; a shorter one ends the walk rather than the read.
        var count = Math.Min(progress.Count, descriptions.Count);
        for (var i = 0; i < count; i++)
        {
            // Running sum that includes this level and becomes its TotalPoints: targets 0, 100 and
            // 150 give 0, 100 and 250.
            total += progress[i].TargetPoints;
            var level = new BattleSeasonLevelData(descriptions[i], progress[i], catalog, total, _rewardOf);
            _levels.Add(level);
            Update(i, level);
        }

        ReachLast();
    }

    /// <summary>
    /// Matches progress to levels by position alone, so the season passed in has to be the one the
    /// levels were built from; BattleSeasonModel compares the ids before it calls.
    /// </summary>
    public void Refresh(Season season, ProfileBattleSeasonData.SeasonData data)
    {
        ArgumentNullException.ThrowIfNull(season);
        IsNew = data.IsNew;
        var progress = season.GetLevelsProgress();
        // Update only adds, so without this reset a refresh would count the earlier values again:
        // 130 season points would become 260.
        ResetTotals();
        // Levels past the end of a shorter progress list keep their last progress and are left out
        // of the sums.
        var count = Math.Min(progress.Count, _levels.Count);
        for (var i = 0; i < count; i++)
        {
            _levels[i].Refresh(progress[i]);
            Update(i, _levels[i]);
        }

        ReachLast();
    }

    private void ResetTotals()
    {
        CurrentLevelIndex = -1;
        SeasonPoints = 0;
        PremiumRewards = 0;
        RegularRewards = 0;
    }

    /// <summary>
    /// Expects rising indexes after ResetTotals. A later reached level overrides an earlier one
    /// even across a gap: if levels 0 and 2 read reached and 1 does not, the index ends at 2.
    /// </summary>
    private void Update(int index, IBattleSeasonLevelData level)
    {
        if (CurrentLevelIndex < index && level.LevelReached)
        {
            CurrentLevelIndex = index;
        }

        SeasonPoints += level.LevelPoints;
        PremiumRewards += level.UncollectedPremium;
        RegularRewards += level.UncollectedRegular;
    }

    /// <summary>
    /// After a walk over the whole list Update has already set this index. It makes a difference
    /// only when Refresh got fewer progress entries than levels and the last level still reads
    /// reached from before.
    /// </summary>
    private void ReachLast()
    {
        if (_levels.Count > 0 && _levels[^1].LevelReached)
        {
            CurrentLevelIndex = _levels.Count - 1;
        }
    }

    private void FindFullContent(ISatchelServerCatalog catalog)
    {
        FullContentRewardIndex = -1;
        if (RewardType != SeasonRewardType.Robot || RewardContentId.Length == 0)
        {
            return;
        }

        catalog.GetRegistry(out Registry<CharacterBlueprint> characters);
        if (!characters.TryGetBlueprint(RewardContentId, out var blueprint)
            || !catalog.GetCharacterMetaDefinitionById(RewardContentId).TryGetValue(out var character))
        {
            return;
        }

        // Set before the search, so it stays set when no level holds enough shards; that is why
        // HasFullContent tests the index as well.
        FullContentReward = new CharacterItemReward(character.Id, RewardPriority.Main, blueprint);
        // Walks down from the last level, so the highest match wins: full shards at indexes 4 and
        // 9 give 9.
        for (var i = _levels.Count - 1; i >= 0; i--)
        {
            if (BattleSeasonDataExtensions.LevelHasFullRobotShards(_levels[i], character.Id, character.CardPriceAmount, out var isPremium))
            {
                FullContentRewardIndex = i;
                // A match always sets isPremium to true or false, so the comparison only unwraps
                // the nullable.
                FullContentRewardIsPremium = isPremium == true;
                return;
            }
        }
    }
}

/// <summary>One level of a season: target and total points and the two rewards as built, progress kept current.</summary>
public class BattleSeasonLevelData : IBattleSeasonLevelData
{
    public BattleSeasonLevelData(BattleSeasonLevelDescription description, LevelProgress progress, ISatchelServerCatalog catalog, int totalPoints)
        : this(description, progress, catalog, totalPoints, RewardBuilder.FromChest)
    {
    }

    internal BattleSeasonLevelData(BattleSeasonLevelDescription description, LevelProgress progress, ISatchelServerCatalog catalog, int totalPoints,
        Func<LootBox?, ISatchelServerCatalog, ReceivedReward> rewardOf)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(rewardOf);
        TargetPoints = progress.TargetPoints;
        TotalPoints = totalPoints;
        Repeated = description.Repeated;
        RegularReward = rewardOf(description.RegularReward, catalog);
        // The premium reward is optional: without one the property is null and the maker is not
        // called.
        PremiumReward = description.PremiumReward.TryGetValue(out var premium) ? rewardOf(premium, catalog) : null;
        // Fills the changing values by the same path as later updates, so a new level and a
        // refreshed one read progress alike.
        Refresh(progress);
    }

    public int LevelPoints { get; private set; }

    public int TargetPoints { get; }

    public int TotalPoints { get; }

    public ReceivedReward? RegularReward { get; }

    public ReceivedReward? PremiumReward { get; }

    public int UncollectedRegular { get; private set; }

    public int UncollectedPremium { get; private set; }

    public bool LevelReached { get; private set; }

    public bool Repeated { get; }

    /// <summary>
    /// Needs a waiting reward as well as an open level: with one uncollected regular reward, a
    /// level at 40 of 100 points gives false unless it is repeated.
    /// </summary>
    public bool CanCollectRegular => IsReadyToCollect(isPremium: false);

    public bool CanCollectPremium => IsReadyToCollect(isPremium: true);

    // A repeated level's points are spent on each repetition, so its waiting rewards stand without the level reading reached.
    public bool IsReadyToCollect(bool isPremium) => (LevelReached || Repeated) && (isPremium ? UncollectedPremium : UncollectedRegular) > 0;

    public void Refresh(LevelProgress progress)
    {
        LevelPoints = progress.CurrentPoints;
        UncollectedRegular = progress.UncollectedRegularRewardCount;
        UncollectedPremium = progress.UncollectedPremiumRewardCount;
        // Reached means equal to the target, not at least the target: 40 of 100 is false, 100 of
        // 100 is true, and 0 of 0 is true. CurrentLevelIndex and the collect checks build on this
        // test.
        LevelReached = progress.CurrentPoints == progress.TargetPoints;
    }
}

/// <summary>A purchasable battle-pass offer; its price text arrives when the store has priced the product.</summary>
public sealed record BattlePassItem(string Sku, int Bonus, int Benefit, float DollarPrice) : IBattlePassItem
{
    /// <summary>
    /// The record's generated equality includes this value, so two items of the same offer compare
    /// unequal while only one of them is priced.
    /// </summary>
    public string? Price { get; private set; }

    public void ResolvePrice(string? price) => Price = price;
}

public static class BattleSeasonDataExtensions
{
    /// <summary>Whether the reward's first shard item of the character carries at least the price.</summary>
    public static bool HasFullRobotShards(this ReceivedReward? reward, string robotId, int shardPrice)
    {
        if (reward is null)
        {
            return false;
        }

        foreach (var item in reward.Items)
        {
            // Ids are compared ordinally, so case counts. A shard item that carries no amount is
            // passed over and the search goes on.
            if (item.Type == RewardItemType.CharacterShard && string.Equals(item.Id, robotId, StringComparison.Ordinal)
                && item is IAmountableReward amountable)
            {
                // The first match decides and amounts are not added up: for a price of 50, one
                // item of 50 gives true, while 30 followed by 20 gives false.
                return amountable.Amount >= shardPrice;
            }
        }

        return false;
    }

    /// <summary>The regular reward first, then the premium one; <paramref name="isPremium"/> tells which held it.</summary>
    public static bool LevelHasFullRobotShards(this IBattleSeasonLevelData level, string robotId, int shardPrice, out bool? isPremium)
    {
        ArgumentNullException.ThrowIfNull(level);
        // Stays null when neither reward matches, which keeps no match apart from a regular one.
        isPremium = null;
        if (level.RegularReward.HasFullRobotShards(robotId, shardPrice))
        {
            isPremium = false;
            return true;
        }

        if (level.PremiumReward.HasFullRobotShards(robotId, shardPrice))
        {
            isPremium = true;
            return true;
        }

        return false;
    }

    public static bool HasFullContentInInventory(this IBattleSeasonData season, IPlayerModel player)
    {
        ArgumentNullException.ThrowIfNull(season);
        ArgumentNullException.ThrowIfNull(player);
        // The inventory is asked only when a level holds the full shards, the headline is a
        // character and a player is loaded; anything missing reads as not owned.
        if (!season.HasFullContent || season.FullContentReward is not CharacterItemReward character || player.Player is not { } owner)
        {
            return false;
        }

        return owner.Inventory.FindCharacterItem(character.Blueprint).IsExists;
    }
}

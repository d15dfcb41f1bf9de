/*
 * Carries drop odds from the probabilities model to its readers, for chests and for the lucky
 * wheel. The interface answers holder objects whose public fields are set after construction,
 * since no constructor takes them. The tables start empty rather than null, so one left unfilled
 * can still be looped over. Ranges compare by value, which lets a dictionary use them as keys.
 */
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel;

namespace Vantor.Model.GachaProbabilities;

/// <summary>An integer range; ranges serve as keys.</summary>
public readonly record struct MinMax(int Min, int Max)
{
    public static MinMax operator +(MinMax left, MinMax right) => new(unchecked(left.Min + right.Min), unchecked(left.Max + right.Max));

    /// <summary>
    /// Subtracts bound from bound, so (5, 10) - (1, 2) gives (4, 8). Min can end above Max, as (1,
    /// 2) - (0, 5) gives (1, -3), and overflow wraps instead of throwing.
    /// </summary>
    public static MinMax operator -(MinMax left, MinMax right) => new(unchecked(left.Min - right.Min), unchecked(left.Max - right.Max));
}

/// <summary>The drop odds of a chest as its screen shows them.</summary>
public sealed class ChestProbabilities
{
    public (MinMax Amount, float Chance) HardProbabilities;
    public (MinMax Amount, float Chance) SoftProbabilities;
    public IReadOnlyDictionary<Rarity, float> RobotsProbability = new Dictionary<Rarity, float>();
    public int TotalContentGrangted;
    public Dictionary<Rarity, int> RobotCount = [];
    public Dictionary<Rarity, float> WeaponsProbabilities = [];
    public Dictionary<Rarity, int> WeaponCount = [];
    public Dictionary<Rarity, float> ShardsProbabilities = [];
    public Dictionary<Rarity, (int, int)> ShardTypesCount = [];
    public int TotalShardsCount;

    /// <summary>Stacks that are no rarity's (the card currency): the amount one opening can give and its chance.</summary>
    public IReadOnlyList<(string Id, MinMax Amount, float Chance)> Stacks = [];
}

public sealed class LuckyWheelProbabilities
{
    /// <summary>
    /// Equal bounds are the same key, so two wheel entries with the range (5, 5) have to share one
    /// chance here.
    /// </summary>
    public IReadOnlyDictionary<MinMax, float> SoftProbabilities = new Dictionary<MinMax, float>();
    public IReadOnlyDictionary<MinMax, float> HardProbabilities = new Dictionary<MinMax, float>();
    public Dictionary<Rarity, List<LuckyWheelStackableProbabilityData>> Shards = [];
}

public struct LuckyWheelStackableProbabilityData
{
    public MinMax Count;
    public float Probability;
    public SatchelContentType ContentType;
}

public interface IGachaProbabilitiesModel
{
    ChestProbabilities GetChestProbabilitiesFromChest(string chestId);

    ChestProbabilities GetTempChestProbabilitiesFromChest(string chestId);

    ChestProbabilities GetGuaranteedChestProbabilitiesFromChest(string chestId);

    ChestProbabilities GetAdsChestProbabilitiesFromChest();

    ChestProbabilities GetChestProbabilitiesFromLootBox(string lootBoxId);

    LuckyWheelProbabilities GetLuckyWheelProbabilities(string lootBoxId);
}

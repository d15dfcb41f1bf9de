using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;

namespace Veltrix.Receipts.BattlePass.Description;

/// <summary>One level of a season: the total points that reach it and its rewards.</summary>
public sealed class BattleSeasonLevelDescription(
    int points,
    bool repeated,
    LootBox regularReward,
    Option<LootBox> premiumReward,
    IReadonlyBundle customAttributes,
    IErrorLocation location)
{
    /// <summary>Cumulative: the season's total points at which the level is reached.</summary>
    public int Points { get; } = points;

    /// <summary>The level can be reached again and again; only the last level is.</summary>
    public bool Repeated { get; } = repeated;

    public LootBox RegularReward { get; } = regularReward;

    /// <summary>For owners of the season's battle pass.</summary>
    public Option<LootBox> PremiumReward { get; } = premiumReward;

    public IReadonlyBundle CustomAttributes { get; } = customAttributes;

    public IErrorLocation Location { get; } = location;
}

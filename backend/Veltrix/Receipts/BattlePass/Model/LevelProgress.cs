using Veltrix.Receipts.BattlePass.Description;

namespace Veltrix.Receipts.BattlePass.Model;

/// <summary>A level's progress as screens show it: points within the level and rewards waiting.</summary>
public readonly struct LevelProgress(
    int currentPoints,
    int targetPoints,
    int uncollectedRegularRewardCount,
    int uncollectedPremiumRewardCount,
    BattleSeasonLevelDescription description)
{
    /// <summary>Points earned within the level; above the target while the level is not converted yet.</summary>
    public int CurrentPoints { get; } = currentPoints;

    /// <summary>Points the level needs beyond the previous one.</summary>
    public int TargetPoints { get; } = targetPoints;

    public int UncollectedRegularRewardCount { get; } = uncollectedRegularRewardCount;

    public int UncollectedPremiumRewardCount { get; } = uncollectedPremiumRewardCount;

    public BattleSeasonLevelDescription Description { get; } = description;

    public bool IsReached => CurrentPoints == TargetPoints;
}

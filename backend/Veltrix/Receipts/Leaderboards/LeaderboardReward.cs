using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.LootBoxes;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>A loot box for reaching a score milestone or for finishing at one of the listed positions.</summary>
public sealed class LeaderboardReward(Option<int> milestone, IReadOnlyList<int> positions, LootBox reward, IErrorLocation location)
{
    public Option<int> Milestone { get; } = milestone;

    /// <summary>Single positions; empty when the reward is for a milestone only.</summary>
    public IReadOnlyList<int> Positions { get; } = positions;

    public LootBox Reward { get; } = reward;

    public IErrorLocation Location { get; } = location;
}

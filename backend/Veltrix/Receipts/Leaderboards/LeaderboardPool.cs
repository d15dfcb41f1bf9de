using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Leaderboards;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>A reward pool; its condition is kept, not evaluated here.</summary>
public sealed class LeaderboardPool(PoolId id, string condition, IReadOnlyList<PoolSubgroup> subgroups, IErrorLocation location)
{
    public PoolId Id { get; } = id;

    public string Condition { get; } = condition;

    public IReadOnlyList<PoolSubgroup> Subgroups { get; } = subgroups;

    public IErrorLocation Location { get; } = location;
}

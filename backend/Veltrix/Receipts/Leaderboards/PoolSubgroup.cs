using Veltrix.Domain.Model.Leaderboards;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>A part of a reward pool with its own places; its condition is kept, not evaluated here.</summary>
public sealed class PoolSubgroup(SubgroupId id, string condition, int size)
{
    public SubgroupId Id { get; } = id;

    public string Condition { get; } = condition;

    public int Size { get; } = size;
}

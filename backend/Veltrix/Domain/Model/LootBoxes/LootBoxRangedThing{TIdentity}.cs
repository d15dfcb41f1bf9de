using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>
/// A thing that yields a rolled number of what its identity names. Two are equal when of exactly the same kind with
/// equal identities, numbers and attributes; the hash leaves the attributes out.
/// </summary>
public abstract class LootBoxRangedThing<TIdentity> : ILootBoxThing
{
    private readonly TIdentity _identity;
    private readonly int _min;
    private readonly int _max;

    private protected LootBoxRangedThing(TIdentity identity, int min, int max, int step, IReadonlyBundle attributes)
    {
        _identity = identity;
        _min = min;
        _max = max;
        Step = step;
        Attributes = attributes;
    }

    /// <summary>The granularity a rolled number is brought to.</summary>
    public int Step { get; }

    public IReadonlyBundle Attributes { get; }

    public abstract T Accept<T>(ILootBoxThingVisitor<T> visitor);

    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj)
        || (obj is LootBoxRangedThing<TIdentity> other
            && other.GetType() == GetType()
            && EqualityComparer<TIdentity>.Default.Equals(_identity, other._identity)
            && _min == other._min
            && _max == other._max
            && Step == other.Step
            && Equals(Attributes, other.Attributes));

    public override int GetHashCode() =>
        unchecked((((((_identity?.GetHashCode() ?? 0) * 397) ^ _min) * 397 ^ _max) * 397) ^ Step);
}

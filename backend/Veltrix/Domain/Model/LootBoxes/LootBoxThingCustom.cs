using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>A named quantity, handed to the inventory's custom-thing hook.</summary>
public sealed class LootBoxThingCustom : ILootBoxThing, IEquatable<LootBoxThingCustom>
{
    public LootBoxThingCustom(string name, int minQuantity, int maxQuantity, int step, IReadonlyBundle attributes)
    {
        Name = name;
        MinQuantity = minQuantity;
        MaxQuantity = maxQuantity;
        Step = step;
        Attributes = attributes;
    }

    public string Name { get; }

    public int MinQuantity { get; }

    public int MaxQuantity { get; }

    /// <summary>The granularity a rolled quantity is brought to.</summary>
    public int Step { get; }

    public IReadonlyBundle Attributes { get; }

    public T Accept<T>(ILootBoxThingVisitor<T> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        return visitor.Visit(this);
    }

    public bool Equals(LootBoxThingCustom? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (string.Equals(Name, other.Name, StringComparison.Ordinal)
                && MinQuantity == other.MinQuantity
                && MaxQuantity == other.MaxQuantity
                && Step == other.Step
                && Equals(Attributes, other.Attributes)));

    public override bool Equals(object? obj) => obj is LootBoxThingCustom other && Equals(other);

    public override int GetHashCode() => LootBoxThings.Hash(Name, MinQuantity, MaxQuantity, Step);
}

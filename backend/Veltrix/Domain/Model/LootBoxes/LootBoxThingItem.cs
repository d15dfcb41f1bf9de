using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>A number of separate items of one blueprint.</summary>
public sealed class LootBoxThingItem : ILootBoxThing, IEquatable<LootBoxThingItem>
{
    public LootBoxThingItem(ItemBlueprintId itemId, int minQuantity, int maxQuantity, int step, IReadonlyBundle attributes)
    {
        ItemId = itemId;
        MinQuantity = minQuantity;
        MaxQuantity = maxQuantity;
        Step = step;
        Attributes = attributes;
    }

    public ItemBlueprintId ItemId { get; }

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

    public bool Equals(LootBoxThingItem? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (ItemId == other.ItemId
                && MinQuantity == other.MinQuantity
                && MaxQuantity == other.MaxQuantity
                && Step == other.Step
                && Equals(Attributes, other.Attributes)));

    public override bool Equals(object? obj) => obj is LootBoxThingItem other && Equals(other);

    public override int GetHashCode() => LootBoxThings.Hash(ItemId, MinQuantity, MaxQuantity, Step);
}

/*
 * Describes an item payout as a blueprint id with a quantity range and a step. The constructor
 * feeds the base and the typed properties from the same arguments, so both start out with equal
 * values.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>A number of separate items of one blueprint.</summary>
public sealed class LootBoxThingItem : LootBoxRangedThing<ItemBlueprintId>
{
    public LootBoxThingItem(ItemBlueprintId itemId, int minQuantity, int maxQuantity, int step, IReadonlyBundle attributes)
        : base(itemId, minQuantity, maxQuantity, step, attributes)
    {
        ItemId = itemId;
        MinQuantity = minQuantity;
        MaxQuantity = maxQuantity;
    }

    public ItemBlueprintId ItemId { get; }

    public int MinQuantity { get; }

    public int MaxQuantity { get; }

    public override T Accept<T>(ILootBoxThingVisitor<T> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        // The result is whatever the visitor returns; this object is read-only here and adds
        // nothing to it.
        return visitor.Visit(this);
    }
}

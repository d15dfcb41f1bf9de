/*
 * Describes a stackable payout as an item id with an amount range and a step. Accept lets a
 * visitor handle it without type checks, and the visitor's answer is returned unchanged.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>An amount of one stackable kind.</summary>
public sealed class LootBoxThingStackableItem : LootBoxRangedThing<StackableItemId>
{
    public LootBoxThingStackableItem(StackableItemId itemId, int minQuantity, int maxQuantity, int step, IReadonlyBundle attributes)
        : base(itemId, minQuantity, maxQuantity, step, attributes)
    {
        // These assignments run after the base constructor, so the properties declared here are
        // still unset while the base constructor executes.
        ItemId = itemId;
        MinQuantity = minQuantity;
        MaxQuantity = maxQuantity;
    }

    public StackableItemId ItemId { get; }

    public int MinQuantity { get; }

    public int MaxQuantity { get; }

    public override T Accept<T>(ILootBoxThingVisitor<T> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        return visitor.Visit(this);
    }
}

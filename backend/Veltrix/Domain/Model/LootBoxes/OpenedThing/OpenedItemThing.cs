/*
 * Joins one blueprint id with the item entry that produced it. It carries no quantity, so several
 * items need several of these objects.
 */
using Veltrix.Domain.Model.Items;

namespace Veltrix.Domain.Model.LootBoxes.OpenedThing;

/// <summary>One item of a blueprint.</summary>
public sealed class OpenedItemThing : OpenedThing
{
    public readonly ItemBlueprintId Thing;

    public readonly LootBoxThingItem Source;

    public OpenedItemThing(ItemBlueprintId thing, LootBoxThingItem source)
    {
        Thing = thing;
        Source = source;
    }

    public override T Accept<T>(IOpenedThingVisitor<T> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        return visitor.Visit(this);
    }
}

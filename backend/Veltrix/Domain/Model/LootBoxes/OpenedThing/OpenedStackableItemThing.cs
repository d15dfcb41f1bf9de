/*
 * Joins an amount of a stackable item with the entry behind it. Unlike the single-item result, one
 * object covers the whole amount, so a visitor must read the amount from Thing.
 */
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Model.LootBoxes.OpenedThing;

/// <summary>An amount of a stackable kind.</summary>
public sealed class OpenedStackableItemThing : OpenedThing
{
    public readonly StackableItemAmount Thing;

    public readonly LootBoxThingStackableItem Source;

    public OpenedStackableItemThing(StackableItemAmount thing, LootBoxThingStackableItem source)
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

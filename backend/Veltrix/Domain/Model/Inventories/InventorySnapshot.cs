/*
 * Carries an inventory's state as plain data that ReadonlyInventory indexes and Inventory.Restore
 * takes as input, copying both sequences on construction so that later changes to the caller's
 * collections don't reach it.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Model.Inventories;

/// <summary>An immutable copy of an inventory: the last id it registered, its items and its stackable amounts.</summary>
public sealed class InventorySnapshot
{
    public static readonly InventorySnapshot Empty = new(ItemId.Zero, [], []);

    /// <summary>Absent lists count as empty.</summary>
    public InventorySnapshot(
        ItemId lastRegisteredItemId,
        IEnumerable<ItemSnapshot>? items,
        IEnumerable<StackableItemAmount>? stackableItems)
    {
        LastRegisteredItemId = Ensure.NotNull(lastRegisteredItemId, nameof(lastRegisteredItemId));
        // The spread copies the sequence into a new list, but the elements are the same objects
        // the caller passed.
        Items = items is null ? [] : [.. items];
        StackableItems = stackableItems is null ? [] : [.. stackableItems];
    }

    public ItemId LastRegisteredItemId { get; }

    public IReadOnlyList<ItemSnapshot> Items { get; }

    public IReadOnlyList<StackableItemAmount> StackableItems { get; }

    /// <summary>
    /// Items and amounts print through their own ToString; with both lists empty the text ends in
    /// "Items=,StackableItems=".
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(LastRegisteredItemId), LastRegisteredItemId)
        + "Items=" + string.Join(",", Items)
        + ",StackableItems=" + string.Join(",", StackableItems);
}

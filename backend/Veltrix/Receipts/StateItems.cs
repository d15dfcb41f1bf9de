using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Recipes;

namespace Veltrix.Receipts;

/// <summary>The inventory items that hold a player's state of one catalog entry, marked by their "__type" text.</summary>
internal static class StateItems
{
    public static readonly BundlePath TypeAttr = "__type";

    /// <summary>Whether the item's "__type" is a text equal to <paramref name="type"/>, letter case ignored.</summary>
    public static bool IsOfType(ItemUnion item, string type) =>
        item.Attributes.GetOptional(TypeAttr).TryGetValue(out var value)
        && value is BundleStringValue
        && string.Equals(value.AsString(), type, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The attributes of an item not made yet: on a read-only inventory an empty bundle that refuses writes; otherwise
    /// a lazy bundle whose first write grants the item, unchecked against the catalog, with its "__type" set.
    /// </summary>
    public static BundleUnion CreateBackedBundle(InventoryUnion inventory, ItemBlueprintId blueprintId, string type)
    {
        if (inventory.IsReadonly)
            return new BundleUnion(ReadonlyBundle.Empty);
        return new BundleUnion(new LazyBundle(inventory, blueprintId, TypeAttr, type));
    }
}

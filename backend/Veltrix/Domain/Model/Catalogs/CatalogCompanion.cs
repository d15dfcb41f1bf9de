/*
 * Turns the catalog's optional lookups into ones that either return the definition or throw, with
 * Missing wording the failure for all three so that each names the catalog version and the id
 * asked for.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Model.Catalogs;

/// <summary>Lookups for operations that cannot go on without the definition: a missing one is a <see cref="CatalogException"/>.</summary>
public static class CatalogCompanion
{
    public static ItemBlueprint GetItemBlueprint(this ICatalog catalog, ItemBlueprintId id) =>
        catalog.FindItemBlueprint(id).TryGetValue(out var blueprint)
            ? blueprint
            : throw Missing(catalog, "item blueprint", "item_blueprint_id", id.Value);

    public static LootBox GetLootBox(this ICatalog catalog, LootBoxId id)
    {
        // Checked before the lookup, so a null id is reported as a bad argument and not as a
        // missing loot box.
        Ensure.NotNull(id, nameof(id));
        return catalog.FindLootBox(id).TryGetValue(out var lootBox)
            ? lootBox
            : throw Missing(catalog, "loot box", "loot_box_id", id.Value);
    }

    public static StackableItem GetStackableItem(this ICatalog catalog, StackableItemId id)
    {
        Ensure.NotNull(id, nameof(id));
        return catalog.FindStackableItem(id).TryGetValue(out var stackable)
            ? stackable
            : throw Missing(catalog, "stackable item", "stackable_item_id", id.Value);
    }

    /// <summary>
    /// Returns the exception for the caller to throw; version 7 and id gold give "Could not find
    /// loot box (catalog_version=7,loot_box_id=gold)".
    /// </summary>
    private static CatalogException Missing(ICatalog catalog, string what, string key, string id) =>
        new("Could not find " + what + " ("
            + string.Format(CultureInfo.InvariantCulture, "catalog_version={0},", catalog.Version)
            + key + "=" + id + ")");
}

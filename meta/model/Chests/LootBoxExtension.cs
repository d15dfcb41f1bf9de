/*
 * Resolves what a loot-box thing names to a character or equipment blueprint, which
 * SatchelLootBoxResolver needs to judge ownership and unlock level. Lookups by stackable delegate
 * to the card search in SatchelItemsUtilities, while lookups by item id query the catalog's
 * registry of the wanted blueprint type. The methods keep no state and report a miss by returning
 * false.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Foundation.Meta.Utils;

/// <summary>The content a loot-box thing names: by its card stackable or by its item id.</summary>
public static partial class LootBoxExtension
{
    public static bool TryFindCharacterByStackableId(StackableItemId stackableId, ISatchelServerCatalog catalog, out CharacterBlueprint blueprint) =>
        SatchelItemsUtilities.TryGetCharacterByCard(catalog, stackableId, out blueprint);

    public static bool TryFindEquipByStackableId(StackableItemId stackableId, ISatchelServerCatalog catalog, out EquipmentBlueprint blueprint) =>
        SatchelItemsUtilities.TryGetEquipmentByCard(catalog, stackableId, out blueprint);

    public static bool TryFindCharacterByItemId(ItemBlueprintId itemId, ISatchelServerCatalog catalog, out CharacterBlueprint blueprint)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        if (registry.TryGetBlueprint(itemId.Value, out blueprint))
            return true;
        // Replaces whatever the failed lookup left in the out value, so a miss hands back the
        // Invalid blueprint.
        blueprint = CharacterBlueprint.Invalid;
        return false;
    }

    public static bool TryFindEquipByItemId(ItemBlueprintId itemId, ISatchelServerCatalog catalog, out EquipmentBlueprint blueprint)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.GetRegistry(out Registry<EquipmentBlueprint> registry);
        // Only equipment is searched. SatchelLootBoxResolver asks here after the character lookup
        // missed, so an id found in both registries counts as a character.
        if (registry.TryGetBlueprint(itemId.Value, out blueprint))
            return true;
        blueprint = EquipmentBlueprint.Invalid;
        return false;
    }
}

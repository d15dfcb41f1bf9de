using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Common;
using Veltrix.Domain.Model.Items;

namespace Vantor.Meta.Backend;

/// <summary>Content handed out by the backend: a character or an equipment item granted once, at its rarity's start grade.</summary>
internal static class BackendContent
{
    /// <summary>The new item; none when it cannot be granted or the player owns one already.</summary>
    public static Option<ItemUnion> Grant(Player player, CharacterBlueprint blueprint)
    {
        ref readonly var meta = ref player.Catalog.Meta.GetDefinition(blueprint);
        if (!meta.CanBeGranted || !player.Inventory.GrantItemUnique(meta.Id).TryGetValue(out var item))
            return Option<ItemUnion>.None;
        ItemsUtilities.SetGrade(item, ItemsUtilities.GetStartGrade(player.Catalog, blueprint));
        return Option.Some(item);
    }

    public static Option<ItemUnion> Grant(Player player, EquipmentBlueprint blueprint)
    {
        ref readonly var meta = ref player.Catalog.Meta.GetDefinition(blueprint);
        if (!meta.CanBeGranted || !player.Inventory.GrantItemUnique(meta.Id).TryGetValue(out var item))
            return Option<ItemUnion>.None;
        ItemsUtilities.SetGrade(item, ItemsUtilities.GetStartGrade(player.Catalog, blueprint));
        return Option.Some(item);
    }
}

using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Model.Inventories;

/// <summary>One player's items and stackable amounts.</summary>
public interface IInventory
{
    Option<IItem> FindItem(ItemId id);

    /// <summary>The items whose catalog blueprint carries the tag; items the catalog does not know are skipped.</summary>
    IEnumerable<IItem> FindItems(Tag tag);

    IEnumerable<IItem> FindAllItems();

    IItem GrantItem(ItemBlueprintId blueprintId, bool checkBlueprint);

    /// <summary>Removes the item and returns it, detached.</summary>
    IItem WithdrawItem(ItemId id);

    /// <summary>
    /// Opens a catalog loot box into this inventory and <paramref name="wallet"/>: money goes to
    /// <paramref name="currencySource"/>, or to the free source when none is given.
    /// </summary>
    LootBoxOpeningResult OpenLootBox(
        LootBoxId lootBoxId,
        IWallet wallet,
        CurrencySource? currencySource = null,
        ILootBoxOpenResolver? resolver = null,
        IResourceMovementAnalyticsAction? movement = null);

    IReadOnlyCollection<StackableItemAmount> FindStackableItemsByTag(Tag tag);

    void GrantStackableItems(StackableItemId id, int amount);

    void WithdrawStackableItems(StackableItemId id, int amount);
}

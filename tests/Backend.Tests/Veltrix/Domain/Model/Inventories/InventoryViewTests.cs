/*
 * Checks InventoryUnion over both things it can stand on: a stored snapshot with a catalog, which
 * gives a read-only view, and a live Inventory, which gives a mutable one. The read-only tests
 * read one static snapshot through the view in _readonly, while the mutable test restores an
 * inventory from that same snapshot, grants an item and opens a loot box through the union.
 * Several checks compare by reference, because a view has to hand out the same wrapper for an item
 * whichever lookup reached it.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Domain.Model.Inventories;

public sealed class InventoryViewTests
{
    private static readonly DateTime Earlier = new(2025, 12, 24, 18, 0, 0, DateTimeKind.Utc);

    // Knight and ranger are characters; the retired blade is no longer in the catalog.
    private static readonly InventorySnapshot Snapshot = new(
        ItemId.ValueOf(3),
        [Held(1, "knight"), Held(2, "ranger"), Held(3, "retired-blade")],
        [new StackableItemAmount(StackableItemId.ValueOf("shard"), 4), new StackableItemAmount(StackableItemId.ValueOf("moon-dust"), 1)]);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no wrapper cached by one test is
    /// seen by another. The static snapshot beneath is shared, so no test may change it.
    /// </summary>
    private readonly InventoryUnion _readonly = new(SampleBackendCatalog.Load(), Snapshot);

    [Fact]
    public void A_read_only_view_lists_tagged_items_in_snapshot_order()
    {
        Assert.True(_readonly.IsReadonly);
        Assert.Equal([1, 2], _readonly.FindItemsByTag("character").Select(static item => item.Id.Value));
        Assert.Equal([1], _readonly.FindItemsByTag("starter").Select(static item => item.Id.Value));
        // A tag that matches nothing held gives the shared empty instance, so the check is by
        // reference and not just for an empty result.
        Assert.Same(ReadonlyInventory.EmptyItems, _readonly.FindItemsByTag("weapon"));
        Assert.Equal(["shard"], _readonly.FindStackableItemsByTag("upgrade").Select(static amount => amount.Id.Value));
        Assert.Same(ReadonlyInventory.EmptyStackableItems, _readonly.FindStackableItemsByTag("event"));
    }

    [Fact]
    public void An_item_the_catalog_lacks_is_found_by_id_but_under_no_tag()
    {
        // The blueprint id comes from the snapshot, so no catalog entry is needed to reach the
        // item by its id.
        var retired = _readonly.GetItemById(ItemId.ValueOf(3));

        Assert.Equal("retired-blade", retired.BlueprintId.Value);
        Assert.Same(retired, _readonly.FindItemById(ItemId.ValueOf(3)).Value);
        Assert.Equal([1, 2, 3], _readonly.FindAllItems().Select(static item => item.Id.Value));
        Assert.Same(_readonly.GetItemById(ItemId.ValueOf(1)), _readonly.FindItemsByTag("character").First());
        // GetItemById throws for an unknown id and puts the id in the message, where FindItemById
        // returns an option.
        Assert.Equal("Could not find item (item_id=9)", Assert.Throws<VeltrixException>(() => _readonly.GetItemById(ItemId.ValueOf(9))).Message);
    }

    [Fact]
    public void A_read_only_view_refuses_every_change_and_its_snapshot_stays()
    {
        var wallet = new WalletUnion(WalletSnapshot.Empty);
        // Mutable is a property, so its read is assigned to a discard to make it a statement; it
        // is refused with the same message as the methods.
        foreach (var change in new Action[]
                 {
                     () => _readonly.GrantItem(new ItemBlueprintId("knight"), checkBlueprint: true),
                     () => _readonly.WithdrawItem(ItemId.ValueOf(1)),
                     () => _readonly.OpenLootBox(LootBoxId.ValueOf("wooden-chest"), wallet),
                     () => _readonly.GrantStackableItems(StackableItemId.ValueOf("shard"), 1),
                     () => _readonly.WithdrawStackableItems(StackableItemId.ValueOf("shard"), 1),
                     () => _ = _readonly.Mutable,
                 })
        {
            Assert.Equal("Can't mutate readonly inventory.", Assert.Throws<VeltrixException>(change).Message);
        }

        Assert.Equal(3, Snapshot.Items.Count);
        Assert.Equal(3, _readonly.FindAllItems().Count());
        Assert.Same(_readonly, _readonly.GetRawInventory());
    }

    [Fact]
    public void A_mutable_view_hands_out_one_union_per_item_and_wraps_what_it_grants()
    {
        var context = CollectingOperationContext.Opened(seed: 9);
        var inventory = Inventory.Restore(context, EventPath.Root, Snapshot, context.Catalog, lootBoxOpenStrategy: null);
        var union = new InventoryUnion(inventory);

        // Found before the grant and the opening, so the later checks show that this wrapper stays
        // the same through changes to the inventory.
        var found = union.FindItemById(ItemId.ValueOf(1)).Value;
        var granted = union.GrantItem(new ItemBlueprintId("ranger"), checkBlueprint: true);
        var opened = union.OpenLootBox(LootBoxId.ValueOf("wooden-chest"), Wallet.Restore(context, EventPath.Root, WalletSnapshot.Empty));

        Assert.False(union.IsReadonly);
        Assert.False(found.IsReadonly);
        Assert.Same(found, union.GetItemById(ItemId.ValueOf(1)));
        Assert.Same(found, union.FindItemsByTag("character").First());
        // Ids go on from the 3 in the snapshot: the grant takes 4, and the two items from the
        // chest take 5 and 6.
        Assert.Same(granted, union.GetItemById(ItemId.ValueOf(4)));
        Assert.Equal([5, 6], opened.Items.Select(static item => item.Id.Value));
        Assert.Same(opened.Items[0], union.GetItemById(ItemId.ValueOf(5)));
        Assert.Equal([1, 2, 3, 4, 5, 6], union.FindAllItems().Select(static item => item.Id.Value));
        Assert.Same(inventory, union.Mutable);
    }

    [Fact]
    public void A_view_needs_its_inventory_first_and_then_its_catalog()
    {
        // With both arguments null the inventory is the one named, so it is checked before the
        // catalog. The casts on null choose which constructor is called.
        var noInventory = Assert.Throws<ArgumentNullException>(() => new InventoryUnion(null!, (InventorySnapshot)null!));
        var noCatalog = Assert.Throws<ArgumentNullException>(() => new InventoryUnion(null!, Snapshot));
        var noMutable = Assert.Throws<ArgumentNullException>(() => new InventoryUnion((IInventory)null!));

        Assert.Equal(("inventory", "catalog", "inventory"), (noInventory.ParamName, noCatalog.ParamName, noMutable.ParamName));
    }

    [Fact]
    public void An_opening_result_turns_into_views_of_its_items_and_keeps_the_rest()
    {
        var item = Item.Restore(NullOperationContext.Instance, new EventPath("inv"), Held(7, "knight"));
        var money = new Money(Currency.ValueOf("soft"), 30);
        var result = new LootBoxOpeningResult([item], [], [money], ["frame"]);

        var union = InventoryUnion.ToUnion(result);

        // Wrap gives one union per item, so calling it here must return the very object that
        // ToUnion put in the result.
        Assert.Same(ItemUnion.Wrap(item), Assert.Single(union.Items));
        Assert.Equal([money], union.Money);
        Assert.Equal(["frame"], union.Things);
        Assert.Empty(LootBoxUnionOpeningResult.Empty.Items);
    }

    private static ItemSnapshot Held(int id, string blueprint) => new(ItemId.ValueOf(id), new ItemBlueprintId(blueprint), Earlier, ReadonlyBundle.Empty);
}

/*
 * Tests the inventory: granting and withdrawing items and stackables, opening loot boxes, tag
 * queries, replayed events and the printed snapshot. The Restore helper binds an inventory to the
 * context in _context and to its catalog, and what the inventory registers is then read back from
 * that context. xunit makes a new instance of the class for each test, so the context starts
 * fresh; a test that replaces it must do so before it restores anything. AssertUnchanged joins a
 * snapshot comparison with a count of registered events to show that a refused call left no trace.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Domain.Model.Inventories;

public sealed class InventoryTests
{
    /// <summary>
    /// Creation time of held and replayed items. The snapshot printing test spells this moment out,
    /// so changing it breaks the expected text there.
    /// </summary>
    private static readonly DateTime Earlier = new(2025, 12, 24, 18, 0, 0, DateTimeKind.Utc);
    private static readonly ItemBlueprintId Knight = new("knight");
    private static readonly StackableItemId Shard = StackableItemId.ValueOf("shard");
    private static readonly Currency Soft = Currency.ValueOf("soft");

    // The sample catalog's version names the catalog in every refusal.
    private static readonly int SampleVersion = SampleBackendCatalog.Load().Version.Value;

    /// <summary>
    /// Not readonly, because some tests swap in another context. Restore and AssertUnchanged read
    /// whichever is current, while an inventory restored earlier keeps registering on the one it
    /// was given.
    /// </summary>
    private CollectingOperationContext _context = CollectingOperationContext.Opened();

    [Fact]
    public void Items_granted_from_an_empty_inventory_get_ids_1_and_2_and_pass_their_grants()
    {
        var inventory = Restore(InventorySnapshot.Empty);

        var first = inventory.GrantItem(Knight, checkBlueprint: true);
        var second = inventory.GrantItem(new ItemBlueprintId("ranger"), checkBlueprint: true);

        Assert.Equal((1, 2), (first.Id.Value, second.Id.Value));
        // Comparing whole envelopes also pins the stage, the path and the order, and shows that
        // the creation time comes from the context.
        Assert.Equal(
            [
                new EventEnvelope(OperationStage.HandleCommand, new EventPath("inv"), new ItemGranted(ItemId.ValueOf(1), Knight, _context.CreatedAt, ReadonlyBundle.Empty)),
                new EventEnvelope(OperationStage.HandleCommand, new EventPath("inv"), new ItemGranted(ItemId.ValueOf(2), new ItemBlueprintId("ranger"), _context.CreatedAt, ReadonlyBundle.Empty)),
            ],
            _context.RegisteredEvents);
        // The inventory holds the very instance it returned, so a caller works on the held item
        // and not on a copy.
        Assert.Same(first, inventory.GetItemById(ItemId.ValueOf(1)));
        Assert.Equal(_context.CreatedAt, first.CreatedAt);
    }

    /// <summary>
    /// The snapshot says 3 was registered last although item 100 is held. Replaying a grant of 40
    /// moves the last id to 40, so the next is 41 and not 101: ids come from the last registration
    /// and not from the highest id held.
    /// </summary>
    [Fact]
    public void The_next_id_follows_the_last_registered_one_even_below_ids_held()
    {
        var inventory = Restore(Snapshot(3, Held(100)));

        inventory.Play(new ItemGranted(ItemId.ValueOf(40), Knight, Earlier, ReadonlyBundle.Empty));
        var granted = inventory.GrantItem(Knight, checkBlueprint: false);

        Assert.Equal(41, granted.Id.Value);
        Assert.Equal(41, inventory.CreateSnapshot().LastRegisteredItemId.Value);
    }

    [Fact]
    public void An_unknown_blueprint_is_granted_grantedand_refused_checked_before_any_event()
    {
        var inventory = Restore(InventorySnapshot.Empty);
        var retired = new ItemBlueprintId("retired-blade");

        // The check comes before the event, so a refusal leaves the inventory and the context as
        // they were.
        var error = Assert.Throws<CatalogException>(() => inventory.GrantItem(retired, checkBlueprint: true));
        AssertUnchanged(InventorySnapshot.Empty, inventory);
        // The same unknown blueprint goes through when the check is off, and the attributes given
        // arrive on the granted item.
        var granted = inventory.GrantItem(retired, new DetachedBundle().Set("level", 2).ToReadonly(), checkBlueprint: false);

        Assert.Equal($"Could not find item blueprint (catalog_version={SampleVersion},item_blueprint_id=retired-blade)", error.Message);
        Assert.Equal(retired, granted.BlueprintId);
        Assert.Equal((BundleValue)2, granted.Attributes.GetOptional("level").Value);
    }

    [Fact]
    public void A_withdrawn_item_is_handed_back_detached_and_cannot_be_withdrawn_again()
    {
        var inventory = Restore(Snapshot(5, Held(5)));

        var withdrawn = inventory.WithdrawItem(ItemId.ValueOf(5));
        // Taken after the first withdrawal, so that the second, failing one can be compared with
        // it; the one registered event counted at the end belongs to the first.
        var afterWithdrawal = inventory.CreateSnapshot();

        Assert.Equal(new ItemRemoved(ItemId.ValueOf(5)), Assert.Single(_context.RegisteredEvents).Event);
        Assert.Equal(Knight, withdrawn.BlueprintId);
        // A withdrawn item can still be read, but a write is refused because its context no longer
        // belongs to the inventory. Otherwise a change could be recorded for an item that is no
        // longer held.
        var detached = Assert.Throws<VeltrixException>(() => withdrawn.Attributes.Set("level", 9));
        Assert.Equal("Child context has been detached from parent", detached.Message);
        Assert.True(withdrawn.Attributes.GetOptional("level").IsEmpty);
        var missing = Assert.Throws<VeltrixException>(() => inventory.WithdrawItem(ItemId.ValueOf(5)));
        Assert.Equal("Could not find item (item_id=5)", missing.Message);
        AssertUnchanged(afterWithdrawal, inventory, registered: 1);
    }

    [Fact]
    public void An_item_id_registered_twice_is_refused_and_changes_nothing()
    {
        var inventory = Restore(Snapshot(5, Held(5)));
        var before = inventory.CreateSnapshot();

        // The replayed grant names another blueprint than the held item, so if it replaced the
        // item, the comparison below would show it.
        var error = Assert.Throws<InvalidOperationException>(
            () => inventory.Play(new ItemGranted(ItemId.ValueOf(5), new ItemBlueprintId("ranger"), Earlier, ReadonlyBundle.Empty)));

        Assert.Equal("Inventory already contains item with id = ItemId(5).", error.Message);
        AssertUnchanged(before, inventory);
    }

    /// <summary>
    /// An amount of 0 is accepted in both directions but registers nothing, so four calls leave two
    /// events. A kind spent down to 0 is removed instead of being kept with a zero, and the indexer
    /// answers 0 for a kind that is not held.
    /// </summary>
    [Fact]
    public void Stackables_spent_to_zero_leave_the_table_and_the_snapshot()
    {
        var inventory = Restore(InventorySnapshot.Empty);

        inventory.GrantStackableItems(Shard, 5);
        inventory.GrantStackableItems(Shard, 0);
        inventory.WithdrawStackableItems(Shard, 5);
        inventory.WithdrawStackableItems(Shard, 0);

        Assert.Equal(
            [new StackableItemsReceived(Shard, 5), new StackableItemsSpent(Shard, 5)],
            _context.RegisteredEvents.Select(static envelope => envelope.Event));
        Assert.Equal(0, inventory[Shard]);
        Assert.Empty(inventory.CreateSnapshot().StackableItems);
    }

    /// <summary>
    /// Each use runs on an inventory holding 2 shards, which is where the 2 in the messages comes
    /// from. Granting int.MaxValue - 1 would give 2147483648, one more than an int can hold, so it
    /// is the smallest grant that must fail. Static fields are initialized in textual order and the
    /// messages are built with this table, so SampleVersion has to stay declared above it.
    /// </summary>
    private static readonly Dictionary<string, (Action<Inventory> Use, Type Error, string Message)> StackableFailures = new()
    {
        ["grant a negative amount"] = (static inventory => inventory.GrantStackableItems(Shard, -1), typeof(InvalidOperationException), "Amount must be positive: -1"),
        ["withdraw a negative amount"] = (static inventory => inventory.WithdrawStackableItems(Shard, -1), typeof(InvalidOperationException), "Amount must be positive: -1"),
        ["withdraw more than held"] = (
            static inventory => inventory.WithdrawStackableItems(Shard, 3),
            typeof(VeltrixException),
            "Error on handle withdraw stackable items operation. Player does not have enough 'shard': 2/3"),
        ["grant an unknown kind"] = (
            static inventory => inventory.GrantStackableItems(StackableItemId.ValueOf("moon-dust"), 1),
            typeof(CatalogException),
            $"Could not find stackable item (catalog_version={SampleVersion},stackable_item_id=moon-dust)"),
        ["grant beyond 32 bits"] = (
            static inventory => inventory.GrantStackableItems(Shard, int.MaxValue - 1),
            typeof(VeltrixException),
            "Amount of stackable item shard is out of range: 2 + 2147483646"),
        ["replay a receipt beyond 32 bits"] = (
            static inventory => inventory.Play(new StackableItemsReceived(Shard, int.MaxValue)),
            typeof(VeltrixException),
            "Amount of stackable item shard is out of range: 2 + 2147483647"),
        ["replay a spending beyond the held amount"] = (
            static inventory => inventory.Play(new StackableItemsSpent(Shard, 3)),
            typeof(InvalidOperationException),
            "amount"),
    };

    public static TheoryData<string> StackableFailureNames => new(StackableFailures.Keys);

    [Theory]
    [MemberData(nameof(StackableFailureNames))]
    public void A_refused_stackable_change_keeps_the_held_amount(string failure)
    {
        var (use, type, message) = StackableFailures[failure];
        var inventory = Restore(Snapshot(0, stackables: [new StackableItemAmount(Shard, 2)]));
        var before = inventory.CreateSnapshot();

        // The exact type is compared, so an exception derived from the expected one fails the
        // case.
        var error = Assert.Throws(type, () => use(inventory));

        Assert.Equal(message, error.Message);
        Assert.Equal(2, inventory[Shard]);
        AssertUnchanged(before, inventory);
    }

    [Fact]
    public void A_wooden_chest_grants_its_items_then_its_soft_currency_from_the_free_source()
    {
        // The seed fixes what the chest yields, so the two shields and the 30 soft below belong to
        // seed 9. The new context must be in place before the inventory and the wallet are
        // restored, because both register on it.
        _context = CollectingOperationContext.Opened(seed: 9);
        var inventory = Restore(InventorySnapshot.Empty);
        var wallet = Wallet.Restore(_context, EventPath.Root, WalletSnapshot.Empty);
        var added = new List<(ItemId Id, LootBoxThingItem? Thing)>();
        // The handler also gets the loot box entry behind the item, which is how the test can tell
        // that both shields came from the chest.
        inventory.OnItemAdded += (item, thing) => added.Add((item.Id, thing));

        // No currency source is passed, so the money is booked as Free.
        var result = inventory.OpenLootBox(LootBoxId.ValueOf("wooden-chest"), wallet);

        var shield = new ItemBlueprintId("oak-shield");
        // The inventory and the wallet share one context, so a single list proves the order across
        // both: items first, money after them.
        Assert.Equal(
            [
                new EventEnvelope(OperationStage.HandleCommand, new EventPath("inv"), new ItemGranted(ItemId.ValueOf(1), shield, _context.CreatedAt, ReadonlyBundle.Empty)),
                new EventEnvelope(OperationStage.HandleCommand, new EventPath("inv"), new ItemGranted(ItemId.ValueOf(2), shield, _context.CreatedAt, ReadonlyBundle.Empty)),
                new EventEnvelope(OperationStage.HandleCommand, new EventPath("wallet"), new MoneyReceived(CurrencySource.Free, Soft, 30)),
            ],
            _context.RegisteredEvents);
        Assert.Equal([1, 2], result.Items.Select(static item => item.Id.Value));
        Assert.Equal([new Money(Soft, 30)], result.Money);
        Assert.Empty(result.StackableItems);
        Assert.Empty(result.Things);
        Assert.Equal([1, 2], added.Select(static entry => entry.Id.Value));
        Assert.All(added, static entry => Assert.Equal(new ItemBlueprintId("oak-shield"), entry.Thing!.ItemId));
        Assert.Equal(30, wallet.GetAmountOf(CurrencySource.Free, Soft));
    }

    [Fact]
    public void Custom_rewards_are_dropped_without_a_handler_and_the_last_handlers_answer_counts()
    {
        var crate = LootBoxId.ValueOf("fair-crate");
        var fresh = Restore(InventorySnapshot.Empty);
        var wallet = Wallet.Restore(_context, EventPath.Root, WalletSnapshot.Empty);
        // Without a handler the custom reward is lost silently, yet the 10 fair-tokens of the same
        // crate are still granted.
        var unhandled = fresh.OpenLootBox(crate, wallet, CurrencySource.LootBox);

        // The second inventory gets a context of its own, opened the same way as the first, so its
        // ids and events do not build on those of the first opening.
        _context = CollectingOperationContext.Opened();
        var handled = Restore(InventorySnapshot.Empty);
        var asked = new List<(string, int)>();
        // A delegate with several handlers calls them in the order they were added and returns the
        // result of the last. This handler is therefore asked, as its entry in the list shows, but
        // its "first" is dropped in favour of the answer from the one added next.
        handled.OnCustomThingsAdds += (name, quantity) =>
        {
            asked.Add((name, quantity));
            return ["first"];
        };
        handled.OnCustomThingsAdds += static (name, quantity) => [name + " x" + quantity];
        var result = handled.OpenLootBox(crate, wallet);

        Assert.Empty(unhandled.Things);
        Assert.Equal([("fair-token", 10)], unhandled.StackableItems.Select(static amount => (amount.Id.Value, amount.Amount)));
        Assert.Equal(10, fresh[StackableItemId.ValueOf("fair-token")]);
        Assert.Equal([("common-chest", 1)], asked);
        Assert.Equal(["common-chest x1"], result.Things);
    }

    [Fact]
    public void A_loot_box_missing_from_the_catalog_fails_before_any_draw()
    {
        var inventory = Restore(InventorySnapshot.Empty);
        var wallet = Wallet.Restore(_context, EventPath.Root, WalletSnapshot.Empty);

        // The lookup in the catalog fails first. The wallet registers on the same context, so the
        // zero event count below shows that it received nothing either.
        var error = Assert.Throws<CatalogException>(() => inventory.OpenLootBox(LootBoxId.ValueOf("iron-chest"), wallet));

        Assert.Equal($"Could not find loot box (catalog_version={SampleVersion},loot_box_id=iron-chest)", error.Message);
        AssertUnchanged(InventorySnapshot.Empty, inventory);
    }

    [Fact]
    public void Tag_queries_skip_blueprints_the_catalog_lacks_while_all_items_are_listed()
    {
        var inventory = Restore(Snapshot(3, Held(1, "knight"), Held(2, "retired-blade"), Held(3, "iron-sword_1")));

        // The query runs when it is walked, and that happens after item 3 has been withdrawn. The
        // result is therefore 1 alone, although item 3 carries the tag as well; item 2 is passed
        // over because its blueprint is not in the catalog.
        var starters = inventory.FindItems("starter");
        inventory.WithdrawItem(ItemId.ValueOf(3));

        Assert.Equal([1], starters.Select(static item => item.Id.Value));
        Assert.Equal([1, 2], inventory.FindAllItems().Select(static item => item.Id.Value));
        Assert.Empty(inventory.FindItems("unreleased"));
    }

    /// <summary>
    /// Once the walk has begun it goes over a copy of the items, so withdrawing item 3 at the first
    /// step neither breaks the loop nor hides that item. Walking the live collection could miss it.
    /// </summary>
    [Fact]
    public void A_tag_walk_sees_the_items_held_when_it_starts()
    {
        var inventory = Restore(Snapshot(3, Held(1, "knight"), Held(3, "iron-sword_1")));

        var walked = new List<int>();
        foreach (var item in inventory.FindItems("starter"))
        {
            walked.Add(item.Id.Value);
            if (item.Id.Value == 1)
                inventory.WithdrawItem(ItemId.ValueOf(3));
        }

        Assert.Equal([1, 3], walked);
    }

    [Fact]
    public void Stackable_tag_queries_list_held_kinds_the_catalog_tags()
    {
        // moon-dust is held but unknown to the catalog, so both queries have to step over it
        // instead of failing.
        var inventory = Restore(Snapshot(0, stackables:
        [
            new StackableItemAmount(Shard, 4),
            new StackableItemAmount(StackableItemId.ValueOf("fair-token"), 3),
            new StackableItemAmount(StackableItemId.ValueOf("moon-dust"), 1),
        ]));

        Assert.Equal(["shard"], inventory.FindStackableItemsByTag("upgrade").Select(static amount => amount.Id.Value));
        Assert.Equal(["fair-token"], inventory.FindStackableItemsByTag("event").Select(static amount => amount.Id.Value));
    }

    /// <summary>
    /// Both loot box events can be replayed on an inventory, but its snapshot keeps nothing of
    /// them. An event of an unrelated kind is refused with its full type name, and not ignored.
    /// </summary>
    [Fact]
    public void Loot_box_events_are_taken_without_change_and_other_kinds_refused()
    {
        var inventory = Restore(Snapshot(2, Held(2)));
        var before = inventory.CreateSnapshot();

        inventory.Play(new LootBoxGranted(LootBoxInstanceId.ValueOf(1), LootBoxId.ValueOf("wooden-chest"), Earlier));
        inventory.Play(new LootBoxOpened(LootBoxInstanceId.ValueOf(1), LootBoxId.ValueOf("wooden-chest")));
        var error = Assert.Throws<VeltrixException>(() => inventory.Play(new NameChanged(null, "Ada")));

        Assert.Equal("Unexpected event type Veltrix.Domain.Events.NameChanged", error.Message);
        AssertUnchanged(before, inventory);
    }

    [Fact]
    public void The_snapshot_prints_its_last_id_items_and_stackables()
    {
        var snapshot = Snapshot(3, stackables: [new StackableItemAmount(StackableItemId.ValueOf("coins"), 5)]);

        // Items were not given and reach the snapshot as null, which prints the same as an empty
        // list.
        Assert.Equal("LastRegisteredItemId=ItemId(3),Items=,StackableItems=Id=coins,Amount=5", snapshot.ToString());
        // The date is in the invariant format, month first with a 24-hour clock.
        Assert.Equal(
            "LastRegisteredItemId=ItemId(1),Items=Id=ItemId(1),BlueprintId=knight,CreatedAt=12/24/2025 18:00:00,Attributes=,StackableItems=",
            Snapshot(1, Held(1)).ToString());
    }

    [Fact]
    public void A_replayed_inventory_plays_events_but_cannot_act_or_query_tags()
    {
        // Restored this way, the inventory has neither an operation nor a catalog, so it can
        // replay events and be read, but a grant fails.
        var inventory = InventoryEventsPlayer.Restore(EventPath.Root, Snapshot(1, Held(1)));

        inventory.Play(new ItemGranted(ItemId.ValueOf(2), Knight, Earlier, ReadonlyBundle.Empty));

        Assert.Equal("inv", inventory.Path.Value);
        // An item's path is the inventory's path followed by the item id, for restored and
        // replayed items alike.
        Assert.Equal(["inv/1", "inv/2"], inventory.Underlying.Select(static item => item.Path.Value));
        // The flag decides which lack is met first: without the check the grant gets as far as the
        // missing operation, with it the lookup stops at the missing catalog.
        Assert.Equal("No operation", Assert.Throws<InvalidOperationException>(() => inventory.GrantItem(Knight, checkBlueprint: false)).Message);
        Assert.Equal("Inventory has no catalog", Assert.Throws<InvalidOperationException>(() => inventory.GrantItem(Knight, checkBlueprint: true)).Message);
        // ToList walks the query inside the asserted call; left unwalked, it might not reach the
        // catalog at all.
        Assert.Equal("Inventory has no catalog", Assert.Throws<InvalidOperationException>(() => inventory.FindItems("starter").ToList()).Message);
        // One restored and one replayed item: the failed grants added none.
        Assert.Equal(2, inventory.CreateSnapshot().Items.Count);
    }

    /// <summary>
    /// A duplicate inside a snapshot gives ArgumentException, unlike the InvalidOperationException
    /// for a duplicate that arrives as a replayed event.
    /// </summary>
    [Fact]
    public void Restoring_two_items_of_one_id_fails()
    {
        Assert.Throws<ArgumentException>(() => Restore(Snapshot(5, Held(5), Held(5))));
    }

    /// <summary>
    /// The catalog is taken from the current context, so lookups and events belong to the same
    /// operation. Loot boxes open even though the strategy is null.
    /// </summary>
    private Inventory Restore(InventorySnapshot snapshot) =>
        Inventory.Restore(_context, EventPath.Root, snapshot, _context.Catalog, lootBoxOpenStrategy: null);

    private static ItemSnapshot Held(int id, string blueprint = "knight") =>
        new(ItemId.ValueOf(id), new ItemBlueprintId(blueprint), Earlier, ReadonlyBundle.Empty);

    /// <summary>
    /// Serves the calls that simply list items. Naming the stackables argument selects the other
    /// overload, where items may be left out.
    /// </summary>
    private static InventorySnapshot Snapshot(int lastId, params ItemSnapshot[] items) => Snapshot(lastId, items, []);

    private static InventorySnapshot Snapshot(int lastId, ItemSnapshot[]? items = null, StackableItemAmount[]? stackables = null) =>
        new(ItemId.ValueOf(lastId), items, stackables);

    /// <summary>
    /// The count is the total on the current context and not the increase since the snapshot, so a
    /// test with one earlier success passes 1. Replayed events do not add to it.
    /// </summary>
    private void AssertUnchanged(InventorySnapshot before, Inventory inventory, int registered = 0)
    {
        Assert.Empty(SnapshotComparer.Differences(before, inventory.CreateSnapshot()));
        Assert.Equal(registered, _context.RegisteredEvents.Count);
    }
}

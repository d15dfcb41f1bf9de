/*
 * Runs a seeded script on a wallet and an inventory, gathers the events in the operation context,
 * and feeds them to two players that start from the same snapshots. The final snapshots are then
 * compared, so a change that is made but not recorded, or recorded but not made, shows up as a
 * difference. The comparer has a test of its own, because an empty list of differences proves
 * something only if it can also report them. RunScript and the starting snapshots are internal, so
 * they can be used elsewhere in the test assembly; the script relies on the balances and item ids
 * in those snapshots.
 */
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Domain.Model;

/// <summary>
/// The backend's side and the client's side of one model: a tree that executes a script records its events, and a
/// tree restored from the same starting snapshots that only replays those events must end in the same state.
/// </summary>
public sealed class ExecuteAgainstReplayTests
{
    private static readonly Currency Hard = Currency.ValueOf("hard");
    private static readonly Currency Soft = Currency.ValueOf("soft");
    private static readonly Currency Trophies = Currency.ValueOf("trophies");
    private static readonly StackableItemId Shard = StackableItemId.ValueOf("shard");
    private static readonly DateTime Yesterday = CollectingOperationContext.DefaultCreatedAt.AddDays(-1);

    /// <summary>
    /// Hard is split over two sources so that a withdrawal naming only the currency has several
    /// balances to draw on.
    /// </summary>
    internal static readonly WalletSnapshot StartingWallet = new(new Dictionary<CurrencyWithSource, int>
    {
        [new(CurrencySource.Paid, Hard)] = 25,
        [new(CurrencySource.Free, Hard)] = 40,
        [new(CurrencySource.Farm, Soft)] = 900,
    });

    /// <summary>
    /// The last registered id equals the highest item id in the list. The script addresses items 1
    /// and 2 by these ids.
    /// </summary>
    internal static readonly InventorySnapshot StartingInventory = new(
        ItemId.ValueOf(2),
        [
            new ItemSnapshot(ItemId.ValueOf(1), new ItemBlueprintId("knight"), Yesterday, Attributes(("level", 3), ("name", "Sir Ada"))),
            new ItemSnapshot(ItemId.ValueOf(2), new ItemBlueprintId("oak-bow_1"), Yesterday, ReadonlyBundle.Empty),
        ],
        [new StackableItemAmount(Shard, 12)]);

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 8));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Replaying_the_recorded_events_on_a_restored_tree_reaches_the_executed_state(int seed)
    {
        // The same seed drives the context and the script, so a failing case can be repeated
        // exactly.
        var context = CollectingOperationContext.Opened(seed);
        var wallet = Wallet.Restore(context, EventPath.Root, StartingWallet);
        var inventory = Inventory.Restore(context, EventPath.Root, StartingInventory, context.Catalog, lootBoxOpenStrategy: null);

        RunScript(new Random(seed), new WalletUnion(wallet), inventory);

        // The players start from the original snapshots, not from the executed tree, so every
        // later change has to reach them through events.
        var replayedWallet = WalletEventsPlayer.Restore(EventPath.Root, StartingWallet);
        var replayedInventory = InventoryEventsPlayer.Restore(EventPath.Root, StartingInventory);
        EnvelopeReplay.ApplyAll([replayedWallet, replayedInventory], context.RegisteredEvents);

        Assert.Empty(SnapshotComparer.Differences(wallet.CreateSnapshot(), replayedWallet.CreateSnapshot()));
        Assert.Empty(SnapshotComparer.Differences(inventory.CreateSnapshot(), replayedInventory.CreateSnapshot()));
        // The first set must be contained in the second. Without this check, a script that stopped
        // producing some kind of event would still pass, with that kind no longer tested.
        Assert.Superset(
            new HashSet<Type>
            {
                typeof(MoneyReceived), typeof(MoneySpent), typeof(ItemGranted), typeof(ItemRemoved),
                typeof(BundleValueChanged), typeof(BundleValueRemoved), typeof(StackableItemsReceived), typeof(StackableItemsSpent),
            },
            context.RegisteredEvents.Select(static envelope => envelope.Event.GetType()).ToHashSet());
    }

    [Fact]
    public void The_comparer_tells_what_differs()
    {
        // Four things differ from the starting inventory: the last id, the knight's level, the
        // missing item 2 and one shard. The name is unchanged and must not be reported.
        var changed = new InventorySnapshot(
            ItemId.ValueOf(3),
            [new ItemSnapshot(ItemId.ValueOf(1), new ItemBlueprintId("knight"), Yesterday, Attributes(("level", 4), ("name", "Sir Ada")))],
            [new StackableItemAmount(Shard, 11)]);

        Assert.Equal(
            [
                "last registered id: ItemId(2) expected, ItemId(3) found",
                "item 1 attributes: level=3 expected, 4 found",
                "item ItemId(2) missing",
                "stackables: shard=12 expected, 11 found",
            ],
            SnapshotComparer.Differences(StartingInventory, changed));
        // Balances are keyed by source and currency together, so the same 900 under another source
        // is one entry missing and one unexpected, not a changed amount.
        Assert.Equal(
            ["wallet: Source=farm(3),Currency=soft=900 missing", "wallet: Source=free(2),Currency=soft=900 not expected"],
            SnapshotComparer.Differences(
                new WalletSnapshot(new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Farm, Soft)] = 900 }),
                new WalletSnapshot(new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Soft)] = 900 })));
    }

    /// <summary>Money, items, attributes, loot boxes and stackables, with amounts drawn from the script's own random source.</summary>
    internal static void RunScript(Random script, WalletUnion wallet, Inventory entity)
    {
        // The union wraps the same entity, so reads through the entity further down see what was
        // done through the union.
        var inventory = new InventoryUnion(entity);
        wallet.Grant(script.Next(1, 50), Hard, CurrencySource.Paid);
        wallet.Grant(script.Next(1, 50), Hard, CurrencySource.AdminPanel);
        wallet.Grant(script.Next(100, 400), Soft, CurrencySource.Free);
        wallet.Grant(script.Next(1, 30), Trophies, CurrencySource.Farm);
        // Next excludes its upper bound, so at most 59 is taken. The starting 25 + 40 and two
        // grants of at least 1 make 67 or more, so this can't run short for any seed.
        wallet.Withdraw(script.Next(30, 60), Hard, out _);

        var hero = inventory.GrantItem(new ItemBlueprintId("ranger"), checkBlueprint: true);
        // 1L << 40 is 1,099,511,627,776, which does not fit in 32 bits, so the value has to travel
        // through the events as a long.
        hero.Attributes.Set("level", 1).Set("title", "Scout").Set("unlocked-at", new BundleLongValue(1L << 40));
        var sword = ItemUnion.Wrap(entity.GrantItem(new ItemBlueprintId("iron-sword_1"), Attributes(("sharpness", 5)), checkBlueprint: true));
        hero.Attributes.Set("level", script.Next(2, 10)).Remove("title");

        var knight = inventory.GetItemById(ItemId.ValueOf(1));
        // Setting the same level again and removing a name that is already gone are deliberate:
        // calls that change nothing must leave both sides equal too.
        knight.Attributes.Set("level", 4).Set("level", 4).Remove("name").Remove("name").Set("gear", new[] { sword.Id.Value, 2 });

        var opened = inventory.OpenLootBox(LootBoxId.ValueOf("wooden-chest"), wallet);
        // Items that came out of a loot box are changed afterwards, so the replay must know them
        // by id before it can apply these attributes.
        foreach (var item in opened.Items)
            item.Attributes.Set("from-chest", true);
        inventory.OpenLootBox(LootBoxId.ValueOf("gold-chest"), wallet, CurrencySource.LootBox);
        inventory.OpenLootBox(LootBoxId.ValueOf("fair-crate"), wallet);

        var shards = script.Next(1, 20);
        inventory.GrantStackableItems(Shard, shards);
        // The stock is at least 12 + shards and the draw is at most shards + 11, so at least one
        // shard remains. With shards = 5, no more than 16 of 17 are taken.
        inventory.WithdrawStackableItems(Shard, script.Next(1, shards + 12));
        inventory.GrantStackableItems(StackableItemId.ValueOf("rune-dust"), script.Next(1, 500));

        inventory.WithdrawItem(sword.Id);
        // A withdrawn item refuses changes. The refused call must not leave an event behind, or
        // the replay would diverge or fail.
        Assert.Throws<VeltrixException>(() => sword.Attributes.Set("sharpness", 6));
        inventory.WithdrawItem(ItemId.ValueOf(2));

        wallet.Withdraw(wallet[Soft], Soft);
        // Asking for exactly one more than is held tests the limit itself, and the failed call
        // must not change the state or leave events that do.
        Assert.Throws<NotEnoughFunds>(() => wallet.Withdraw(wallet[Hard] + 1, Hard));
        Assert.Throws<VeltrixException>(() => inventory.WithdrawStackableItems(Shard, entity[Shard] + 1));
        wallet.Grant(script.Next(1, 1000), Soft, CurrencySource.Farm);
    }

    /// <summary>
    /// The dictionary is created here and nobody else keeps it, so the bundle can take it over with
    /// copyOnWrite off.
    /// </summary>
    private static ReadonlyBundle Attributes(params (string Path, BundleValue Value)[] pairs) =>
        new(pairs.ToDictionary(static pair => (BundlePath)pair.Path, static pair => pair.Value), copyOnWrite: false);
}

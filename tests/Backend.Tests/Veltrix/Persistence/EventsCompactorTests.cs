/*
 * Pins the rules of EventsCompactor.Compact with named pairs of an input list and the exact list
 * expected from it. The cases cover netting of money and stackables, folding of attribute and task
 * changes, and events that cancel out or are dropped. Compacts looks a case up by name, runs the
 * compactor and compares the lists in order. The small builders at the end keep each case readable
 * and mark the stage of each envelope, which tells merged entries from untouched ones.
 */
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;
using Veltrix.Persistence;

namespace Backend.Tests.Veltrix.Persistence;

public sealed class EventsCompactorTests
{
    /// <summary>
    /// The event paths used by the cases. An item's attribute events lie below the inventory as
    /// inv/&lt;id&gt;/attr, and that id ties them to the item's grant or removal. The cases use ids
    /// 1 and 12 together to show that one item's events are not taken for the other's.
    /// </summary>
    private const string Wallet = "wallet";
    private const string Inventory = "inv";
    private const string ProfileAttributes = "profile/attr";
    private const string Schedule = "sched";

    /// <summary>
    /// Money cases use this one currency and vary only the source, so an entry that stays apart
    /// there does so because of its source.
    /// </summary>
    private static readonly Currency Gold = Currency.ValueOf("gold");
    private static readonly StackableItemId Ruby = StackableItemId.ValueOf("ruby");
    /// <summary>
    /// The second kind sits between the Ruby entries in one case: Ruby nets 5 - 2 = 3 and Pearl
    /// sums 1 + 1 = 2, each at the place of its own first entry.
    /// </summary>
    private static readonly StackableItemId Pearl = StackableItemId.ValueOf("pearl");
    private static readonly ItemBlueprintId Sword = ItemBlueprintId.ValueOf("sword");
    private static readonly DateTime GrantedAt = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The base for task times: due values in the cases are minutes after it.
    /// </summary>
    private static readonly DateTimeOffset Created = new(2026, 3, 14, 9, 0, 0, TimeSpan.Zero);
    private static readonly TaskId Daily = TaskId.ValueOf("daily-reward");

    // Each case: the input list and the list it compacts to.
    private static readonly Dictionary<string, (EventEnvelope[] Input, EventEnvelope[] Expected)> Cases = new()
    {
        ["money received, a grant, money spent: the net received stays first"] = (
            [At(Wallet, Received(10)), At(Inventory, Grant(12)), At(Wallet, Spent(3))],
            [Compacted(Wallet, Received(7)), At(Inventory, Grant(12))]),
        ["equal amounts cancel"] = (
            [At(Wallet, Received(5)), At(Wallet, Spent(5))],
            []),
        ["amounts of different sources stay apart"] = (
            [At(Wallet, Received(5)), At(Wallet, Spent(5, CurrencySource.Paid))],
            [At(Wallet, Received(5)), At(Wallet, Spent(5, CurrencySource.Paid))]),
        ["spending more than received nets to spent"] = (
            [At(Wallet, Received(3)), At(Wallet, Spent(5))],
            [Compacted(Wallet, Spent(2))]),
        ["receiving more than spent nets to received"] = (
            [At(Wallet, Spent(2)), At(Wallet, Received(5))],
            [Compacted(Wallet, Received(3))]),
        ["amounts of one kind sum"] = (
            [At(Wallet, Received(3)), At(Wallet, Received(4)), At(Wallet, Spent(1, CurrencySource.Paid)), At(Wallet, Spent(2, CurrencySource.Paid))],
            [Compacted(Wallet, Received(7)), Compacted(Wallet, Spent(3, CurrencySource.Paid))]),
        ["a sum beyond 32 bits stays unmerged, and later amounts merge into the newer entry"] = (
            [At(Wallet, Received(int.MaxValue - 1)), At(Wallet, Received(5)), At(Wallet, Received(1))],
            [At(Wallet, Received(int.MaxValue - 1)), Compacted(Wallet, Received(6))]),
        ["a spent sum beyond 32 bits stays unmerged"] = (
            [At(Wallet, Spent(int.MaxValue)), At(Wallet, Spent(1))],
            [At(Wallet, Spent(int.MaxValue)), At(Wallet, Spent(1))]),
        ["stackables net and sum by kind"] = (
            [At(Inventory, new StackableItemsReceived(Ruby, 5)), At(Inventory, new StackableItemsSpent(Pearl, 1)), At(Inventory, new StackableItemsSpent(Ruby, 2)), At(Inventory, new StackableItemsSpent(Pearl, 1))],
            [Compacted(Inventory, new StackableItemsReceived(Ruby, 3)), Compacted(Inventory, new StackableItemsSpent(Pearl, 2))]),
        ["a stackable sum beyond 32 bits stays unmerged"] = (
            [At(Inventory, new StackableItemsReceived(Ruby, int.MaxValue)), At(Inventory, new StackableItemsReceived(Ruby, 2))],
            [At(Inventory, new StackableItemsReceived(Ruby, int.MaxValue)), At(Inventory, new StackableItemsReceived(Ruby, 2))]),
        ["an attribute set from absent and removed leaves nothing"] = (
            [At(ProfileAttributes, Changed("a", null, 1)), At(ProfileAttributes, new BundleValueRemoved("a", 1))],
            []),
        ["an attribute changed and removed leaves a removal of the first old value"] = (
            [At(ProfileAttributes, Changed("a", 4, 5)), At(ProfileAttributes, new BundleValueRemoved("a", 5))],
            [Compacted(ProfileAttributes, new BundleValueRemoved("a", 4))]),
        ["an attribute changed twice keeps the first old and the last new value"] = (
            [At(ProfileAttributes, Changed("a", 4, 5)), At(ProfileAttributes, Changed("b", null, 1)), At(ProfileAttributes, Changed("a", 5, 6))],
            [Compacted(ProfileAttributes, Changed("a", 4, 6)), At(ProfileAttributes, Changed("b", null, 1))]),
        ["an attribute removed and set again becomes one change"] = (
            [At(ProfileAttributes, new BundleValueRemoved("a", 4)), At(ProfileAttributes, Changed("a", null, 7))],
            [Compacted(ProfileAttributes, Changed("a", 4, 7))]),
        ["a removal does not fold into an earlier removal"] = (
            [At(ProfileAttributes, new BundleValueRemoved("a", 4)), At(ProfileAttributes, new BundleValueRemoved("a", 4))],
            [At(ProfileAttributes, new BundleValueRemoved("a", 4)), At(ProfileAttributes, new BundleValueRemoved("a", 4))]),
        ["attribute changes of a granted item fold into its grant"] = (
            [At(Inventory, Grant(12, ("a", 1), ("c", 3))), At("inv/12/attr", Changed("b", null, 2)), At("inv/12/attr", new BundleValueRemoved("c", 3))],
            [Compacted(Inventory, Grant(12, ("a", 1), ("b", 2)))]),
        ["a grant without attributes takes the change as its only attribute"] = (
            [At(Inventory, new ItemGranted(ItemId.ValueOf(12), Sword, GrantedAt, null!)), At("inv/12/attr", Changed("b", null, 2))],
            [Compacted(Inventory, Grant(12, ("b", 2)))]),
        ["an item granted and removed vanishes with its attribute events, and only its own"] = (
            [At("inv/1/attr", Changed("a", 1, 2)), At(Inventory, Grant(12, ("a", 1))), At("inv/12/attr", Changed("b", null, 2)), At(Wallet, Received(1)), At("inv/12/attr", Changed("b", 2, 3)), At(Inventory, new ItemRemoved(ItemId.ValueOf(12)))],
            [At("inv/1/attr", Changed("a", 1, 2)), At(Wallet, Received(1))]),
        ["removing an item granted earlier drops its attribute events and keeps the removal"] = (
            [At("inv/1/attr", Changed("a", 1, 2)), At("inv/12/attr", Changed("a", 1, 2)), At(Inventory, new ItemRemoved(ItemId.ValueOf(1)))],
            [At("inv/12/attr", Changed("a", 1, 2)), At(Inventory, new ItemRemoved(ItemId.ValueOf(1)))]),
        ["a task added and updated twice becomes one addition with both updates"] = (
            [At(Schedule, Added(Daily, ("p", 1), due: 10)), At(Schedule, Updated(Daily, due: 20)), At(Schedule, Updated(Daily, parameters: ("p", 2)))],
            [Compacted(Schedule, Added(Daily, ("p", 2), due: 20))]),
        ["updates of a task added before the list both stay"] = (
            [At(Schedule, Updated(Daily, due: 20)), At(Schedule, Updated(Daily, due: 30))],
            [At(Schedule, Updated(Daily, due: 20)), At(Schedule, Updated(Daily, due: 30))]),
        ["a task added, updated and removed vanishes"] = (
            [At(Schedule, Added(Daily, ("p", 1), due: 10)), At(Schedule, Updated(Daily, due: 20)), At(Schedule, new TaskRemoved(Daily, false))],
            []),
        ["removing a task added before the list drops its updates and keeps the removal"] = (
            [At(Schedule, Updated(Daily, due: 20)), At(Schedule, new TaskRemoved(Daily, false))],
            [At(Schedule, new TaskRemoved(Daily, false))]),
        ["loot-box grants and openings are dropped"] = (
            [At(Inventory, new LootBoxGranted(LootBoxInstanceId.ValueOf(1), LootBoxId.ValueOf("chest"), GrantedAt)), At(Inventory, new LootBoxOpened(LootBoxInstanceId.ValueOf(1), LootBoxId.ValueOf("chest")))],
            []),
        ["an empty list stays empty"] = ([], []),
    };

    /// <summary>
    /// Only the names go through the theory, so each case is reported under its own sentence and
    /// the envelopes stay in the dictionary. Names must be unique, because a repeated key in the
    /// indexer initializer would silently replace the earlier case.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Compacts(string name)
    {
        var (input, expected) = Cases[name];

        var compacted = EventsCompactor.Compact(input);

        // The comparison covers order, stage, path and event, so a merged entry must stand where
        // the first of its parts stood: the net 7 received stays ahead of the grant that came
        // between. The envelopes are built separately, so they match only through equality by
        // value.
        Assert.Equal(expected, compacted);
    }

    /// <summary>
    /// Null in gives null out, whereas an empty list gives an empty list.
    /// </summary>
    [Fact]
    public void AbsentInputGivesAbsentResult() => Assert.Null(EventsCompactor.Compact(null));

    /// <summary>
    /// An envelope as a command records it. In an expected list it stands for an event that the
    /// compactor passed through unchanged.
    /// </summary>
    private static EventEnvelope At(string path, IEvent @event) => new(OperationStage.HandleCommand, new EventPath(path), @event);

    /// <summary>
    /// An envelope the compactor made by merging carries the Compaction stage. Using At in an
    /// expected list where a merge took place would fail on the stage, even with the right event.
    /// </summary>
    private static EventEnvelope Compacted(string path, IEvent @event) => new(OperationStage.Compaction, new EventPath(path), @event);

    /// <summary>
    /// Amounts merge only within one source, free unless given. Received 10 and spent 3 net to
    /// received 7, and equal amounts leave no entry at all. A sum that would pass int.MaxValue is
    /// not merged: after int.MaxValue - 1, a 5 starts a new entry, and a following 1 joins that
    /// newer entry as 6, although it would still fit into the older one.
    /// </summary>
    private static MoneyReceived Received(int amount, CurrencySource? source = null) => new(source ?? CurrencySource.Free, Gold, amount);

    /// <summary>
    /// When more is spent than received, the net turns into this event: received 3 and spent 5
    /// become spent 2. Spent amounts follow the same overflow rule as received ones.
    /// </summary>
    private static MoneySpent Spent(int amount, CurrencySource? source = null) => new(source ?? CurrencySource.Free, Gold, amount);

    /// <summary>
    /// A null old value means the attribute was absent before. Folding keeps the first old and the
    /// last new value, so 4 to 5 and 5 to 6 become 4 to 6. The first old value also decides what a
    /// later removal leaves: nothing if the attribute was absent, otherwise a removal that names
    /// the value it had at the start.
    /// </summary>
    private static BundleValueChanged Changed(string path, int? oldValue, int newValue) =>
        new(path, oldValue is { } old ? Option.Some<BundleValue>(old) : Option<BundleValue>.None, newValue);

    /// <summary>
    /// Naming a path twice in one case throws, since ToDictionary rejects duplicate keys. No pairs
    /// give an empty bundle.
    /// </summary>
    private static ReadonlyBundle Bundle(params (string Path, int Value)[] pairs) =>
        new(pairs.ToDictionary(static pair => (BundlePath)pair.Path, static pair => (BundleValue)pair.Value), copyOnWrite: false);

    /// <summary>
    /// Later attribute changes of the same item are folded into these attributes: a grant with a =
    /// 1 and c = 3, then b set to 2 and c removed, becomes a grant with a = 1 and b = 2. If the
    /// item is also removed within the list, its grant, attribute events and removal all vanish. If
    /// the grant lies before the list, the removal has to stay, because replay still needs it.
    /// </summary>
    private static ItemGranted Grant(int id, params (string Path, int Value)[] attributes) =>
        new(ItemId.ValueOf(id), Sword, GrantedAt, Bundle(attributes));

    /// <summary>
    /// A task's later updates fold into its addition, and a removal in the same list cancels the
    /// whole group. Due is counted in minutes from Created.
    /// </summary>
    private static TaskAdded Added(TaskId id, (string Path, int Value) parameter, int due) =>
        new(id, Bundle(parameter), Created, Created.AddMinutes(due), executeInBackground: false);

    /// <summary>
    /// Parts left null become empty options and leave that side of the task as it was. An addition
    /// due at 10 with p = 1, updated once to due 20 and once to p = 2, therefore folds into one
    /// addition with due 20 and p = 2. Without an addition in the list, two updates stay separate,
    /// even though both set the due time.
    /// </summary>
    private static TaskUpdated Updated(TaskId id, int? due = null, (string Path, int Value)? parameters = null) =>
        new(
            id,
            isBackgroundTask: false,
            due is { } minutes ? Option.Some(Created.AddMinutes(minutes)) : Option<DateTimeOffset>.None,
            parameters is { } pair ? Option.Some<IReadonlyBundle>(Bundle(pair)) : Option<IReadonlyBundle>.None);
}

/*
 * Compares recorded player events with their compacted form by replaying both. RandomRun restores
 * a player on a collecting context, makes seeded random changes and returns the events with the
 * final snapshot. The test compacts those events, and Replay applies each list to its own player
 * restored from the same start. The live snapshot is compared with the plain replay first, then
 * the plain replay with the compacted one, so a failure shows whether recording or compaction went
 * astray.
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
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Persistence;
using Veltrix.Sandbox;
using PlayerData = Veltrix.Persistence.PlayerData;
using Schedule = Veltrix.Domain.Model.Schedule.Schedule;
using ScheduledTask = Veltrix.Domain.Model.Schedule.Task;

namespace Backend.Tests.Veltrix.Persistence;

/// <summary>
/// Random runs of changes made on a live player; the recorded events replayed on one copy of the starting player and
/// their compacted form on another must leave both with the same items, attributes, balances, stackables and tasks.
/// </summary>
public sealed class EventsCompactorEquivalenceTests
{
    /// <summary>
    /// With 160 steps spread over a few attribute paths, tasks, currencies and stackables, changes
    /// often hit the same target, which gives the compactor something to fold.
    /// </summary>
    private const int Steps = 160;

    private static readonly TaskId[] TaskIds = [TaskId.ValueOf("t0"), TaskId.ValueOf("t1"), TaskId.ValueOf("t2")];

    /// <summary>
    /// The seed fixes the whole run, so a failing row can be repeated. Adding or reordering a draw
    /// from the generator changes the run behind every seed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(404)]
    [InlineData(90210)]
    public void CompactedEventsReplayToTheSameState(int seed)
    {
        var catalog = SampleBackendCatalog.Load();
        var start = PlayerFixtures.Player(catalog, PlayerShape.Small);
        var (original, live) = RandomRun(seed, catalog, start);

        var compacted = EventsCompactor.Compact(original);

        // Without this check the comparison below could pass for a compactor that returns its
        // input untouched.
        Assert.True(compacted.Count < original.Count, "nothing was compacted: " + original.Count + " events");
        Assert.DoesNotContain(compacted, static envelope => envelope.Event is LootBoxGranted or LootBoxOpened);
        var replayed = Replay(catalog, start, original);
        var fromCompacted = Replay(catalog, start, compacted);
        // Replaying the full list must reproduce the live player, including the last registered
        // item id. Only then is the replayed state a sound yardstick for the compacted list.
        Assert.Empty(Differences(live, replayed, compareLastItemId: true));
        Assert.Empty(Differences(replayed, fromCompacted, compareLastItemId: false));
    }

    /// <summary>The events of a run of random changes, and the live player's snapshot after them.</summary>
    private static (IReadOnlyList<EventEnvelope> Events, PlayerSnapshot Live) RandomRun(int seed, ICatalog catalog, PlayerSnapshot start)
    {
        // The context collects each event registered during the run. It is told of both the fixed
        // task ids and those the starting player already has, since either kind may be updated or
        // cancelled.
        var context = new CollectingOperationContext(seed, catalog, knownTaskIds: [.. TaskIds, .. start.Schedule.Tasks.Select(static task => task.Id)]);
        using var stage = context.ProcessStage(OperationStage.HandleCommand);
        var player = Player.Restore(start, context, EventPath.Root, catalog);
        var random = new Random(seed);
        Currency[] currencies = [.. catalog.Currencies.Take(2).Select(static description => description.Currency)];
        CurrencySource[] sources = [CurrencySource.Free, CurrencySource.Paid];
        var stackables = catalog.StackableItems.Take(2).Select(static kind => kind.Id).ToArray();
        var blueprint = catalog.ItemBlueprints[0].Id;
        // Holds the items granted in this run that are still in the inventory; withdrawals must
        // keep it in step.
        var granted = new List<IItem>();
        var lootBoxes = 0;

        for (var step = 0; step < Steps; step++)
        {
            // Values 0 to 12 are drawn. Setting an item attribute covers two of them and is twice
            // as likely as each other kind of change, and 12 falls to the default branch.
            switch (random.Next(13))
            {
                case 0:
                    // The grant starts with c/0, one of the three paths that later sets and
                    // removals draw from, so they can overwrite or remove an attribute that came
                    // with the grant.
                    granted.Add(player.Inventory.GrantItem(blueprint, Bundle(("c/0", random.Next(5))), checkBlueprint: false));
                    break;
                case 1 or 2:
                    PickItem(player.Inventory, granted, random)?.Attributes.Set("c/" + random.Next(3), random.Next(5));
                    break;
                case 3:
                    PickItem(player.Inventory, granted, random)?.Attributes.Remove("c/" + random.Next(3));
                    break;
                case 4:
                    if (PickItem(player.Inventory, granted, random) is { } item)
                    {
                        player.Inventory.WithdrawItem(item.Id);
                        // Without this, PickItem could hand out an item that is no longer in the
                        // inventory. For an item the player started with, the list has no entry
                        // and nothing happens.
                        granted.Remove(item);
                    }

                    break;
                case 5:
                    if (random.Next(2) == 0)
                        player.Profile.Attributes.Set("p/" + random.Next(3), random.Next(5));
                    else
                        player.Profile.Attributes.Remove("p/" + random.Next(3));
                    break;
                case 6:
                    player.Wallet.Grant(1 + random.Next(50), currencies[random.Next(2)], sources[random.Next(2)]);
                    break;
                case 7:
                    var currency = currencies[random.Next(2)];
                    // Capping at the balance keeps the withdrawal payable. With a balance of 0 the
                    // amount is 0, so the run also covers empty withdrawals.
                    var amount = Math.Min(player.Wallet[currency], 1 + random.Next(60));
                    player.Wallet.Withdraw(amount, currency);
                    break;
                case 8:
                    var kind = stackables[random.Next(2)];
                    if (random.Next(2) == 0)
                        player.Inventory.GrantStackableItems(kind, 1 + random.Next(9));
                    else
                        player.Inventory.WithdrawStackableItems(kind, Math.Min(player.Inventory[kind], 1 + random.Next(9)));
                    break;
                case 9:
                    var id = TaskIds[random.Next(TaskIds.Length)];
                    // A task is scheduled only while its id is free. After a cancellation the id
                    // can be used again, so one list may hold several lives of the same task.
                    if (player.Schedule.FindById(id).IsEmpty)
                        player.Schedule.ScheduleTask(id, Bundle(("n", random.Next(5))), context.CreatedAt.AddMinutes(random.Next(100)));
                    break;
                case 10:
                    if (PickTask(player.Schedule, start, random) is { } toUpdate)
                    {
                        // A new due time is given in two of three updates and new parameters in
                        // one of two. Either may be absent, and both are in about one of six, so
                        // updates that change nothing occur too.
                        var due = random.Next(3) > 0 ? Option.Some(toUpdate.ExecuteAt.AddMinutes(random.Next(30))) : Option<DateTimeOffset>.None;
                        var parameters = random.Next(2) == 0 ? Option.Some<IReadonlyBundle>(Bundle(("n", random.Next(5)))) : Option<IReadonlyBundle>.None;
                        // The update is passed to the schedule as a ready event, which allows
                        // every mix of present and absent parts.
                        player.Schedule.Pass(context, new TaskUpdated(toUpdate.Id, toUpdate.ExecuteInBackground, due, parameters));
                    }

                    break;
                case 11:
                    if (PickTask(player.Schedule, start, random) is { } toCancel)
                        player.Schedule.Cancel(toCancel.Id);
                    break;
                default:
                    // Opening draws from the catalog; the events alone are what the compactor sees.
                    var instance = LootBoxInstanceId.ValueOf(++lootBoxes);
                    // Both events are registered directly and nothing is added to the player, so
                    // dropping them must not alter the replayed state.
                    context.RegisterEvent(player.Inventory.Path, new LootBoxGranted(instance, LootBoxId.ValueOf("chest"), context.CreatedAt));
                    context.RegisterEvent(player.Inventory.Path, new LootBoxOpened(instance, LootBoxId.ValueOf("chest")));
                    break;
            }
        }

        return (context.RegisteredEvents, player.CreateSnapshot());
    }

    /// <summary>Mostly an item granted in this run, so that grants, changes and removals meet.</summary>
    private static IItem? PickItem(Inventory inventory, List<IItem> granted, Random random)
    {
        // Three of four draws take an item granted in this run when there is one. The rest choose
        // among all items, including those from the starting snapshot, whose grants are not in the
        // event list.
        if (granted.Count > 0 && random.Next(4) > 0)
            return granted[random.Next(granted.Count)];
        var all = inventory.FindAllItems().ToList();
        return all.Count == 0 ? null : all[random.Next(all.Count)];
    }

    private static ScheduledTask? PickTask(Schedule schedule, PlayerSnapshot start, Random random)
    {
        TaskId[] ids = [.. TaskIds, .. start.Schedule.Tasks.Select(static task => task.Id)];
        // The drawn id may be unscheduled at this point; null then makes the caller skip the step.
        return schedule.FindById(ids[random.Next(ids.Length)]).TryGetValue(out var task) ? task : null;
    }

    private static PlayerSnapshot Replay(ICatalog catalog, PlayerSnapshot start, IReadOnlyList<EventEnvelope> events)
    {
        // Each replay restores its own player, so the two lists cannot affect each other, and the
        // null context keeps the replay from recording events again.
        var player = Player.Restore(start, NullOperationContext.Instance, EventPath.Root, catalog);
        var data = PlayerData.Of(new PlayerDataVersion(4), player);
        // The events travel as one transaction from version 4 to 5, starting at the version the
        // data was given. They change the player held by the data, which is why the snapshot is
        // taken from that player afterwards.
        data.ApplyTransactions([new Transaction(new PlayerDataVersion(4), new PlayerDataVersion(5), CollectingOperationContext.DefaultCreatedAt, events, ReadonlyBundle.Empty)]);
        Assert.Equal(new PlayerDataVersion(5), data.Version);
        return player.CreateSnapshot();
    }

    /// <summary>
    /// The differences of two players, tasks compared by id: a folded update keeps its task at the addition's place in
    /// the list, where a replayed update moves it to the end. Compaction drops a grant removed in the same list, so
    /// the inventory's last registered id is left out for compacted lists.
    /// </summary>
    private static IReadOnlyList<string> Differences(PlayerSnapshot expected, PlayerSnapshot actual, bool compareLastItemId) =>
        [.. SnapshotComparer.Differences(ByTaskId(expected), ByTaskId(actual))
            .Where(difference => compareLastItemId || !difference.StartsWith("last registered id", StringComparison.Ordinal))];

    /// <summary>
    /// Rebuilds the snapshot with its tasks in ordinal id order and all other parts unchanged, so
    /// that the order of the task list does not count as a difference.
    /// </summary>
    private static PlayerSnapshot ByTaskId(PlayerSnapshot snapshot) =>
        new(
            snapshot.Experiments,
            snapshot.Profile,
            snapshot.Inventory,
            snapshot.Wallet,
            new ScheduleSnapshot(snapshot.Schedule.Tasks.OrderBy(static task => task.Id.Value, StringComparer.Ordinal)),
            snapshot.PushTokenStorage,
            snapshot.Migrations,
            snapshot.ProtectedPersonalDataInfo);

    /// <summary>
    /// Makes a bundle with a single integer, enough for both item attributes and task parameters.
    /// </summary>
    private static ReadonlyBundle Bundle((string Path, int Value) pair) =>
        new(new Dictionary<BundlePath, BundleValue> { [pair.Path] = pair.Value }, copyOnWrite: false);
}

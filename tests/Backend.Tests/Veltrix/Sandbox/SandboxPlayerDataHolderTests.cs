/*
 * Exercises the holder of the client's copy of the player, which plays a transaction's events on
 * that copy only if the transaction starts from the version held. An older transaction is ignored,
 * and a newer one with events is answered with false, on which the caller is to load the player
 * and try again. The tests go from these version rules, through the order of events and the
 * independence of snapshots, to a replay that fails half way and to many threads delivering
 * transactions out of order. Expected amounts are counted from one shared fixture player.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;

namespace Backend.Tests.Veltrix.Sandbox;

public sealed class SandboxPlayerDataHolderTests
{
    /// <summary>
    /// Built once and shared. Amounts are checked as differences from Paid(Player), so the sum the
    /// fixture starts with does not matter.
    /// </summary>
    private static readonly PlayerSnapshot Player = PlayerFixtures.Player(SampleBackendCatalog.Load(), PlayerShape.Small);
    private static readonly Currency Money = SampleBackendCatalog.Load().Currencies[0].Currency;
    private static readonly EventPath WalletPath = EventPath.Root.CombineWith(Wallet.WalletPath);
    /// <summary>
    /// The path by which events reach the attributes of Player.Inventory.Items[0]; the result is
    /// read back through that item.
    /// </summary>
    private static readonly EventPath FirstItemAttributes = new("inv/1/attr");

    private static int Paid(PlayerSnapshot snapshot) => snapshot.Wallet.GetAmountOf(Money);

    /// <summary>
    /// The path picks the entity that plays the event: the same payload under a path no entity owns
    /// fails, as the stray event further down does.
    /// </summary>
    private static EventEnvelope Received(int amount) =>
        new(OperationStage.HandleCommand, WalletPath, new MoneyReceived(CurrencySource.Paid, Money, amount));

    private static Transaction Tx(int before, int after, params EventEnvelope[] events) =>
        new(new PlayerDataVersion(before), new PlayerDataVersion(after), PlayerFixtures.Registered, events, ReadonlyBundle.Empty);

    /// <summary>
    /// A new context for each call, so that its steps tell of that call alone and Single() can be
    /// used on them.
    /// </summary>
    private static SandboxContext Context() => new("op", new RequestId("G"), null);

    /// <summary>
    /// The load is told to a context of its own that is then dropped, so its step does not mix with
    /// those a test looks at.
    /// </summary>
    private static SandboxPlayerDataHolder Holding(int version)
    {
        var holder = new SandboxPlayerDataHolder();
        holder.SetPlayerDataFromServer(Context(), PlayerData.FromSnapshot(new PlayerDataVersion(version), Player));
        return holder;
    }

    /// <summary>Held version (null for none), before-version, events, then the answer, the version after, whether the events were played, and the step recorded.</summary>
    public static TheoryData<int?, int, int, bool, int?, bool, string> Rows => new()
    {
        { 5, 5, 3, true, 6, true, "ApplyEventsToPlayerData:CommandResult" },
        { 7, 5, 3, true, 7, false, "TransactionWithObsoleteEventsInResponseDetected" },
        { 5, 7, 3, false, 5, false, "PlayerDataInconsistencyDetected" },
        { 5, 9, 0, true, 5, false, "TransactionWithoutAnyEventInResponseDetected" },
        { null, 5, 3, false, null, false, "PlayerDataInconsistencyDetected" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Replay_by_version(int? held, int before, int events, bool answer, int? after, bool played, string step)
    {
        // Null means a holder that never had a player, which is not the same as one at an old
        // version: it has nothing to compare with and refuses the transaction.
        var holder = held is { } version ? Holding(version) : new SandboxPlayerDataHolder();
        var context = Context();
        // The after-version is never consulted: an applied transaction moves the holder one version on.
        var transaction = Tx(before, before + 40, [.. Enumerable.Range(1, events).Select(Received)]);
        using var log = CapturedLog.Open();

        // True does not say that the events were played, only that no reload is needed: an
        // obsolete transaction and one without events give true as well.
        Assert.Equal(answer, holder.ApplyTransactionResults(context, transaction));

        Assert.Equal(step, context.Lifecycle.Steps.Single().Description);
        var got = holder.Get();
        Assert.Equal(after, got?.Version.Value);
        // The amounts 1, 2 and 3 add 6 when played; the other rows must leave the wallet as it
        // was.
        if (got is not null)
            Assert.Equal(Paid(Player) + (played ? 1 + 2 + 3 : 0), Paid(got.Snapshot));
        if (!answer)
        {
            // Counts from the held version through the transaction itself: held 5 and before 7
            // give 3, for the transactions that start at 5, 6 and 7. With no player held there is
            // nothing to count from, and 0 is logged.
            var missed = held is null ? 0 : before - held.Value + 1;
            Assert.Equal(["W PlayerDataInconsistencyDetected (LogPair=op, RequestId=g, LogPair=" + missed + ")"], log.Lines);
        }
    }

    [Fact]
    public void Events_of_several_entities_are_played_in_order_and_get_makes_a_new_snapshot_each_time()
    {
        var holder = Holding(5);
        var first = holder.Get()!;
        var item = Player.Inventory.Items[0];
        // The first change names the value it replaces, so that value has to be read from the
        // fixture; the second names the one the first has just written.
        var oldValue = item.Attributes.GetOptional("attr/0");
        // Wallet, item, item, wallet: +10 and -4 leave +6, and the two changes of one attribute
        // end on "second" only if they are played in this order.
        Assert.True(holder.ApplyTransactionResults(Context(), Tx(
            5,
            6,
            Received(10),
            new EventEnvelope(OperationStage.HandleCommand, FirstItemAttributes, new BundleValueChanged("attr/0", oldValue, "first")),
            new EventEnvelope(OperationStage.HandleCommand, FirstItemAttributes, new BundleValueChanged("attr/0", Option.Some<BundleValue>("first"), "second")),
            new EventEnvelope(OperationStage.HandleCommand, WalletPath, new MoneySpent(CurrencySource.Paid, Money, 4)))));

        var second = holder.Get()!;
        // Two calls with no change between them still give two objects.
        Assert.NotSame(second.Snapshot, holder.Get()!.Snapshot);
        Assert.Equal(Paid(Player) + 6, Paid(second.Snapshot));
        Assert.Equal("second", second.Snapshot.Inventory.Items[0].Attributes.GetOptional("attr/0").Value.ToString());
        // The snapshot taken before the replay must not move with the held player, so its wallet
        // and its item are both checked for their former values.
        Assert.Equal(Paid(Player), Paid(first.Snapshot));
        Assert.Equal(oldValue, first.Snapshot.Inventory.Items[0].Attributes.GetOptional("attr/0"));
        Assert.Null(new SandboxPlayerDataHolder().Get());
    }

    [Fact]
    public void An_event_no_entity_owns_fails_and_leaves_the_holder_stale_until_the_next_load()
    {
        var holder = Holding(5);
        // The event sent ahead of this one is valid, so the failure comes when part of the
        // transaction has already been played.
        var stray = new EventEnvelope(OperationStage.HandleCommand, new EventPath("nowhere/7"), new MoneyReceived(CurrencySource.Paid, Money, 1));

        var error = Assert.Throws<VeltrixException>(() => holder.ApplyTransactionResults(Context(), Tx(5, 6, Received(2), stray)));

        Assert.Equal("Unexpected event (path=nowhere/7,type=" + typeof(MoneyReceived).FullName + ")", error.Message);
        Assert.False(error.Untracked);
        var half = holder.Get()!;
        // Nothing is rolled back: the version stays at 5, but the wallet keeps the 2 from the
        // event played before the failure.
        Assert.Equal(5, half.Version.Value);
        Assert.Equal(Paid(Player) + 2, Paid(half.Snapshot));
        // The next transaction would play on a state the server never had: a gap, so the caller reloads.
        var context = Context();
        // By version alone this transaction would fit, 5 on 5. It is refused because the failed
        // replay left the holder stale.
        Assert.False(holder.ApplyTransactionResults(context, Tx(5, 6, Received(3))));
        Assert.Equal("PlayerDataInconsistencyDetected", context.Lifecycle.Steps.Single().Description);

        // A load at the same version 5 is enough to make the holder usable again: it replaces the
        // state, so the 2 is gone and only the 3 counts.
        holder.SetPlayerDataFromServer(Context(), PlayerData.FromSnapshot(new PlayerDataVersion(5), Player));
        Assert.True(holder.ApplyTransactionResults(Context(), Tx(5, 6, Received(3))));
        Assert.Equal(Paid(Player) + 3, Paid(holder.Get()!.Snapshot));
    }

    [Fact]
    public void Transactions_delivered_out_of_order_by_many_threads_are_each_applied_once()
    {
        const int first = 5;
        const int count = 60;
        // Transaction k starts from version 5 + k, receives k + 1 and spends 1, so it is worth k.
        // Together they add 0 + 1 + ... + 59 = 1770 and end at version 65.
        var transactions = Enumerable.Range(0, count)
            .Select(k => Tx(first + k, first + k + 1, Received(k + 1), new EventEnvelope(
                OperationStage.HandleCommand, WalletPath, new MoneySpent(CurrencySource.Paid, Money, 1))))
            .ToArray();
        // The server's player at every version, for reloads.
        var reference = new PlayerSnapshot[count + 1];
        var serverSide = PlayerData.FromSnapshot(new PlayerDataVersion(first), Player);
        reference[0] = serverSide.CreateSnapshot();
        for (var k = 0; k < count; k++)
        {
            // Plays the events directly, without the version check, so reference[k] is the player
            // before transaction k and reference[k + 1] the one after it.
            SandboxPlayerDataHolder.ApplyEvents(serverSide, transactions[k].Events);
            reference[k + 1] = serverSide.CreateSnapshot();
        }

        // A race shows in some rounds only.
        for (var round = 0; round < 30; round++)
            DeliverShuffled(first, transactions, reference, new Random(round));
    }

    /// <summary>
    /// One round: eight threads take transactions from a shuffled queue and, on a gap, load the
    /// player that the transaction needs and try again. The seed of draws fixes the order of the
    /// queue, though not how the threads interleave.
    /// </summary>
    private static void DeliverShuffled(int first, Transaction[] transactions, PlayerSnapshot[] reference, Random draws)
    {
        var count = transactions.Length;
        var holder = Holding(first);
        var applied = new int[count];
        var order = new Queue<int>(Enumerable.Range(0, count).OrderBy(_ => draws.Next()));
        var reloadLock = new Lock();
        var regressions = 0;
        using var done = new CancellationTokenSource();
        // Runs beside the workers and counts each time the version it reads is lower than the one
        // before, which would mean that an old state had replaced a newer one.
        var watcher = new Thread(() =>
        {
            var last = first;
            while (!done.IsCancellationRequested)
            {
                var version = holder.Get()!.Version.Value;
                if (version < last)
                    Interlocked.Increment(ref regressions);
                last = version;
            }
        });
        watcher.Start();

        // Releases the threads together to make them collide; its count has to match the number of
        // threads, or they would wait for ever.
        using var start = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            while (true)
            {
                int k;
                // Queue<T> is not thread-safe, so each take is guarded, which also hands each k to
                // one thread only.
                lock (order)
                {
                    if (!order.TryDequeue(out k))
                        return;
                }

                // Repeats until the holder answers true: either the transaction was played or, if
                // the holder has meanwhile gone past version first + k, it is obsolete and needs
                // nothing more.
                while (true)
                {
                    var context = Context();
                    var consistent = holder.ApplyTransactionResults(context, transactions[k]);
                    // Only the step tells a replay from an ignored transaction, so this counts
                    // real replays and not the true answers.
                    if (context.Lifecycle.Steps.Any(static s => s.Description.StartsWith("ApplyEvents", StringComparison.Ordinal)))
                        Interlocked.Increment(ref applied[k]);
                    if (consistent)
                        break;
                    // Keeps the version check and the load together, so that two threads that met
                    // a gap do not both load on the strength of one old version.
                    lock (reloadLock)
                    {
                        // Load the player the transaction started from, unless the holder already got there.
                        if (holder.Get()!.Version.Value < first + k)
                            holder.SetPlayerDataFromServer(context, PlayerData.FromSnapshot(new PlayerDataVersion(first + k), reference[k]));
                    }
                }
            }
        })).ToList();
        threads.ForEach(static t => t.Start());
        threads.ForEach(static t => t.Join());
        // Comes after the workers are joined, so the watcher sees the whole run; the watcher is
        // joined in turn before its count is read.
        done.Cancel();
        watcher.Join();

        // Zero is allowed: a load made for a later transaction already contains the earlier ones,
        // which are then obsolete when their turn comes.
        Assert.All(applied, static times => Assert.InRange(times, 0, 1));
        Assert.Equal(0, regressions);
        var final = holder.Get()!;
        Assert.Equal(first + count, final.Version.Value);
        Assert.Equal(Paid(reference[count]), Paid(final.Snapshot));
        // The amount of one currency could agree by chance, so the whole wallet is compared with
        // the reference.
        Assert.Empty(SnapshotComparer.Differences(reference[count].Wallet, final.Snapshot.Wallet));
    }
}

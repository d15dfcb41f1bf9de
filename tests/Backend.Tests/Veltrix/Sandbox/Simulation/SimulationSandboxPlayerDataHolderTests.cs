using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using EventsCompactor = Veltrix.Persistence.EventsCompactor;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;

namespace Backend.Tests.Veltrix.Sandbox.Simulation;

public sealed class SimulationSandboxPlayerDataHolderTests
{
    private static readonly PlayerSnapshot Player = PlayerFixtures.Player(SampleBackendCatalog.Load(), PlayerShape.Small);
    private static readonly Currency Money = SampleBackendCatalog.Load().Currencies[0].Currency;
    private static readonly EventPath WalletPath = EventPath.Root.CombineWith(Wallet.WalletPath);
    private static readonly TransactionId TxId = new("tx-1");

    private static int Paid(PlayerSnapshotVersioned snapshot) => snapshot.Snapshot.Wallet.GetAmountOf(Money);

    private static EventEnvelope Received(int amount) =>
        new(OperationStage.HandleCommand, WalletPath, new MoneyReceived(CurrencySource.Paid, Money, amount));

    private static EventEnvelope[] Events(params int[] amounts) => [.. amounts.Select(Received)];

    private static Transaction Tx(int before, IReadOnlyList<EventEnvelope> events, bool compacted = false) =>
        new(new PlayerDataVersion(before), new PlayerDataVersion(before + 1), PlayerFixtures.Registered, events, ReadonlyBundle.Empty, compacted);

    private static SandboxContext Context() => new("op", new RequestId("G"), null);

    /// <summary>A holder confirmed at <paramref name="version"/> with the given queued event lists.</summary>
    private static (SimulationSandboxPlayerDataHolder Holder, QueueStorage Storage) Holding(int? version, params EventEnvelope[][] queued)
    {
        var storage = new QueueStorage();
        storage.Queue.AddRange(queued);
        var holder = new SimulationSandboxPlayerDataHolder(storage);
        if (version is { } held)
            holder.SetPlayerDataFromServer(Context(), PlayerData.FromSnapshot(new PlayerDataVersion(held), Player));
        return (holder, storage);
    }

    [Fact]
    public void Starts_empty_or_from_the_stored_snapshot_with_the_queue_applied()
    {
        var (empty, _) = Holding(null);
        Assert.Null(empty.Get());
        Assert.False(empty.IsSynced);

        // Of two queued commands only the one with events moves the simulated player on.
        var storage = new QueueStorage { Saved = new PlayerSnapshotVersioned(Player, new PlayerDataVersion(10)) };
        storage.Queue.AddRange([Events(7), []]);
        var restored = new SimulationSandboxPlayerDataHolder(storage);

        var simulated = restored.Get()!;
        Assert.Equal(11, simulated.Version.Value);
        Assert.Equal(Paid(new PlayerSnapshotVersioned(Player, PlayerDataVersion.Initial)) + 7, Paid(simulated));
        Assert.False(restored.IsSynced);
    }

    /// <summary>
    /// Confirmed version (null for none), the server's before-version, its events and compaction flag, the simulated
    /// events; then the answer, the confirmed version afterwards and the last step recorded.
    /// </summary>
    public static TheoryData<int?, int, int[], bool, int[], bool, int?, string> SimulatedRows => new()
    {
        { 10, 10, [1], false, [1], true, 11, "ApplyEventsToPlayerData:CommandResult" },
        // Equal envelopes count as often as they occur, in any order.
        { 10, 10, [1, 1], false, [1, 1], true, 11, "ApplyEventsToPlayerData:CommandResult" },
        { 10, 10, [1, 2], false, [2, 1], true, 11, "ApplyEventsToPlayerData:CommandResult" },
        { 10, 10, [1, 1, 2], false, [1, 2, 2], false, 11, "TransactionResultsDiffers" },
        { 10, 10, [1, 3], false, [1, 2], false, 11, "TransactionResultsDiffers" },
        { 10, 10, [1], false, [1, 2], false, 11, "TransactionResultsDiffers" },
        { 12, 10, [1], false, [1], true, 12, "TransactionWithObsoleteEventsInResponseDetected" },
        { 10, 12, [1], false, [1], false, 10, "PlayerDataInconsistencyDetected" },
        { 10, 10, [], false, [1], true, 10, "TransactionWithoutAnyEventInResponseDetected" },
        // Without a confirmed player no version can be compared: a gap, so the player is loaded.
        { null, 10, [1], false, [1], false, null, "PlayerDataInconsistencyDetected" },
    };

    [Theory]
    [MemberData(nameof(SimulatedRows))]
    public void A_simulated_command_is_confirmed_by_version_and_compared_as_a_multiset(
        int? confirmed, int before, int[] server, bool compacted, int[] simulated, bool answer, int? after, string step)
    {
        var (holder, storage) = Holding(confirmed, Events(simulated));
        var shown = holder.Get();
        var context = Context();

        Assert.Equal(answer, holder.ApplyTransactionResults(context, TxId, Tx(before, Events(server), compacted), Events(simulated)));

        Assert.Equal(step, context.Lifecycle.Steps[^1].Description);
        Assert.Equal(after, storage.Saved?.Version.Value);
        // The simulated player already holds the command's events and is left as it was.
        Assert.Equal(shown?.Version.Value, holder.Get()?.Version.Value);
    }

    [Fact]
    public void Compacted_server_events_are_compared_with_the_simulated_events_compacted()
    {
        var simulated = Events(1, 2, 4);
        var server = EventsCompactor.Compact(simulated);
        Assert.True(server.Count < simulated.Length);

        var (agreeing, _) = Holding(10, simulated);
        Assert.True(agreeing.ApplyTransactionResults(Context(), TxId, Tx(10, server, compacted: true), simulated));

        var (unflagged, _) = Holding(10, simulated);
        var context = Context();
        Assert.False(unflagged.ApplyTransactionResults(context, TxId, Tx(10, server, compacted: false), simulated));
        Assert.Equal("TransactionResultsDiffers", context.Lifecycle.Steps[^1].Description);
    }

    [Fact]
    public void An_online_transaction_advances_the_confirmed_player_and_derives_the_simulated_one_again()
    {
        var (holder, storage) = Holding(10, Events(5));
        Assert.Equal(11, holder.Get()!.Version.Value);
        var before = Paid(holder.Get()!);

        Assert.True(holder.ApplyTransactionResults(Context(), Tx(10, Events(20))));

        Assert.Equal(11, storage.Saved!.Version.Value);
        var simulated = holder.Get()!;
        Assert.Equal(12, simulated.Version.Value);
        Assert.Equal(before + 20, Paid(simulated));
        Assert.False(holder.IsSynced);

        storage.Queue.Clear();
        holder.SetPlayerDataFromServer(Context(), PlayerData.FromSnapshot(new PlayerDataVersion(13), Player));
        Assert.True(holder.IsSynced);
    }

    [Fact]
    public void An_online_transaction_the_queued_events_no_longer_apply_on_is_kept_and_answers_a_reload()
    {
        // The queued command joined the experiment on the device; the online one, served first, joined it on the server.
        var tavern = new ExperimentId("new-trial");
        var joined = new EventEnvelope(OperationStage.ResolveExperimentGroup, EventPath.Root.CombineWith(Experiments.ExperimentsPath),
            new ExperimentGroupResolved(tavern, ExperimentGroup.B));
        var (holder, storage) = Holding(10, [joined]);
        var context = Context();

        Assert.False(holder.ApplyTransactionResults(context, Tx(10, [Received(20), joined])));

        Assert.Equal("PlayerDataInconsistencyDetected", context.Lifecycle.Steps[^1].Description);
        Assert.Equal(11, storage.Saved!.Version.Value);
        Assert.Equal(ExperimentGroup.B, storage.Saved.Snapshot.Experiments.GetExperimentGroup(tavern).Value);
    }

    [Fact]
    public void A_local_result_moves_only_the_simulated_player_and_only_when_it_has_events()
    {
        var (holder, storage) = Holding(10);
        holder.ApplySimulationTransactionResult(Tx(10, []));
        Assert.True(holder.IsSynced);

        holder.ApplySimulationTransactionResult(Tx(10, Events(3)));

        Assert.Equal(11, holder.Get()!.Version.Value);
        Assert.Equal(10, storage.Saved!.Version.Value);
        Assert.False(holder.IsSynced);
    }

    /// <summary>The part of the store the holder reads: queued event lists and the saved snapshot.</summary>
    private sealed class QueueStorage : ISimulationStorage
    {
        public List<IReadOnlyList<EventEnvelope>> Queue { get; } = [];

        public PlayerSnapshotVersioned? Saved { get; set; }

        public void EnqueueCommand(ICommand command, TransactionId transactionId, Transaction transaction, int randomSeed) =>
            Queue.Add(transaction.Events);

        public Option<SimulationCommand> PeekCommand() => Option<SimulationCommand>.None;

        public int RemoveCommand(TransactionId transactionId) => throw new NotSupportedException();

        public Option<PlayerSnapshotVersioned> LoadPlayerSnapshot() => Saved is null ? Option<PlayerSnapshotVersioned>.None : Option.Some(Saved);

        public void SavePlayerSnapshot(PlayerSnapshotVersioned snapshot) => Saved = snapshot;

        public IReadOnlyList<IReadOnlyList<EventEnvelope>> GetSimulatedTransactionsEvents() => [.. Queue];

        public void RemoveAllCommands() => Queue.Clear();
    }
}

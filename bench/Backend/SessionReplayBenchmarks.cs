using Backend.Tests.Support;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;

namespace Bench.Backend;

/// <summary>
/// What the client does after every command: the session's holder applies the returned 10-event transaction
/// (attribute changes on existing items, money received and spent, an item granted and removed) and hands out a
/// snapshot, beside the bare replay of the same envelopes and the bare compose of the same entities. The player is
/// the full fixture (500 items with 10 attributes each); the transaction nets out, so every call replays onto the same
/// state.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SessionReplayBenchmarks
{
    private static readonly PlayerDataVersion Before = new(5);

    private EventEnvelope[] _events = null!;
    private Transaction _transaction = null!;
    private PlayerEntities _bare = null!;
    private PlayerData _held = null!;
    private SandboxPlayerDataHolder _holder = null!;
    private SandboxContext _context = null!;
    private int _calls;

    [GlobalSetup]
    public void Setup()
    {
        var catalog = SampleBackendCatalog.Load();
        var player = PlayerFixtures.Player(catalog, PlayerShape.Full);
        var money = catalog.Currencies[0].Currency;
        var wallet = EventPath.Root.CombineWith(Wallet.WalletPath);
        var inventory = new EventPath("inv");
        var events = new List<EventEnvelope>();
        foreach (var index in new[] { 0, 250, 499 })
        {
            var item = player.Inventory.Items[index];
            var path = new EventPath("inv/" + item.Id.Value + "/attr");
            var old = item.Attributes.GetOptional("attr/3");
            events.Add(Envelope(path, new BundleValueChanged("attr/3", old, "changed")));
            events.Add(Envelope(path, new BundleValueChanged("attr/3", Option.Some<BundleValue>("changed"), old.Value)));
        }

        events.Add(Envelope(wallet, new MoneyReceived(CurrencySource.Paid, money, 25)));
        events.Add(Envelope(wallet, new MoneySpent(CurrencySource.Paid, money, 25)));
        var granted = ItemId.ValueOf(100_000);
        events.Add(Envelope(inventory, new ItemGranted(granted, catalog.ItemBlueprints[0].Id, PlayerFixtures.Registered, ReadonlyBundle.Empty)));
        events.Add(Envelope(inventory, new ItemRemoved(granted)));
        _events = [.. events];
        _transaction = new Transaction(Before, Before.Next(), PlayerFixtures.Registered, _events, ReadonlyBundle.Empty);

        _bare = PlayerEntities.Restore(player);
        _held = PlayerData.FromSnapshot(Before, player);
        _holder = new SandboxPlayerDataHolder();
        _holder.SetPlayerDataFromServer(NewContext(), _held);
        _context = NewContext();

        // After a first pass (the grant moves the last registered id once) both paths return to one state.
        Bare();
        HolderApply();
        var settled = BareCompose();
        Bare();
        HolderApply();
        var differences = SnapshotComparer.Differences(settled, _holder.Get()!.Snapshot)
            .Concat(SnapshotComparer.Differences(settled, BareCompose()))
            .ToList();
        if (differences.Count > 0)
            throw new InvalidOperationException("The replayed player differs: " + string.Join("; ", differences));
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Apply")]
    public void Bare() => EnvelopeReplay.ApplyAll(_bare.EventsPlayers, _events);

    [Benchmark]
    [BenchmarkCategory("Apply")]
    public bool HolderApply()
    {
        // A context lives for one operation; one is reused for a thousand here so its step list stays short.
        if (++_calls % 1024 == 0)
            _context = NewContext();
        _held.UpdateVersionTo(Before);
        return _holder.ApplyTransactionResults(_context, _transaction);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Snapshot")]
    public PlayerSnapshot BareCompose() => _bare.CreateSnapshot();

    [Benchmark]
    [BenchmarkCategory("Snapshot")]
    public PlayerSnapshotVersioned? HolderGet() => _holder.Get();

    private static SandboxContext NewContext() => new("ExecuteCommand", RequestId.Generate(), null);

    private static EventEnvelope Envelope(EventPath path, IEvent played) => new(OperationStage.HandleCommand, path, played);
}

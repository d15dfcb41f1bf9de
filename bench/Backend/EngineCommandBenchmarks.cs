using Backend.Tests.Support;
using BenchmarkDotNet.Attributes;
using Vantor.Content;
using Vantor.Gateway.Execution;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Infrastructure.Session;
using Veltrix.Lua;
using Veltrix.Persistence;
using Veltrix.Sandbox;

namespace Bench.Backend;

/// <summary>
/// One command through <see cref="Engine.Handle(PlayerState, OperationSource, RequestId, TransactionId, ICommand, IRandom, DateTime?)"/>
/// on the tests' full fixture player (500 items with 10 attributes each): granting currency and setting one profile
/// attribute, with the player cached in its state, and cold (the snapshot restored and 32 stored transactions replayed
/// every time), over the in-memory repository and the peer's units of work; beside the same two changes made directly
/// on the entities under the test support's collecting context.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class EngineCommandBenchmarks
{
    private const int StoredTransactions = 32;
    private static readonly PlayerId PlayerId = new("6b1f0c2e-0000-4000-8000-0000000bec01");
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly Currency Soft = Currency.ValueOf("soft");

    private readonly GrantAndCountCommand _command = new(1);
    private readonly SeededRandom _random = new(7);
    private readonly RequestId _requestId = RequestId.Generate();
    private Engine _engine = null!;
    private PlayerState _cached = null!;
    private ICatalog _catalog = null!;
    private PlayerState _direct = null!;
    private readonly InMemoryLeaderboardsService _leaderboards = new();
    private ModelBindersContainer _binders = null!;

    [GlobalSetup]
    public void Setup()
    {
        _catalog = SampleBackendCatalog.Load();
        var snapshot = PlayerFixtures.Player(_catalog, PlayerShape.Full);
        var repository = new InMemoryPlayerRepository();
        repository.Put(PlayerId, PlayerDataVersion.Initial, snapshot);
        _engine = new Engine(
            new PeerUnitOfWorkFactory(TimeProvider.System),
            repository,
            UnusedServices.Instance,
            UnusedServices.Instance,
            new SampleCatalogRepository(_catalog),
            new PeerAnalyticsService(),
            UnusedServices.Instance,
            static () => false,
            new LuaScriptFactory(),
            new InMemoryLeaderboardsService(),
            indexUpdater: null,
            isTestEnvironment: true,
            cacheDomainCatalog: false);
        _engine.AddHandlers(static config => config.RegisterCommandHandler<GrantAndCountHandler, GrantAndCountCommand>());

        // The stored transactions a cold command replays, made by the engine itself; later saves only answer.
        var writer = new PlayerState(new PeerPlayerSession(PlayerId));
        for (var i = 0; i < StoredTransactions; i++)
            Run(writer);
        repository.StoreSaves = false;

        _cached = new PlayerState(new PeerPlayerSession(PlayerId));
        Run(_cached);

        _binders = new ModelBindersContainer(cacheCatalog: false);
        _binders.RegisterHandler(typeof(GrantAndCountHandler));
        _direct = new PlayerState(new PeerPlayerSession(PlayerId));
        _direct.SetPlayer(PlayerDataVersion.Initial, Player.Restore(snapshot, _direct.ReusableContext, EventPath.Root, _catalog));
    }

    [Benchmark(Baseline = true)]
    public int Direct()
    {
        var context = CollectingOperationContext.Opened(7, _catalog);
        _direct.AttachOperationContext(context);
        var player = _direct.Player!;
        GrantAndCountHandler.Apply(player.Wallet, player.Profile, 1);
        _direct.DetachOperationContext();
        return context.RegisteredEvents.Count;
    }

    [Benchmark]
    public Transaction Cached() => Run(_cached);

    /// <summary>The part of a cached command that builds the scope its handler is resolved in, and the handler.</summary>
    [Benchmark]
    public object Scope()
    {
        using var uow = new PeerUnitOfWork(_direct, false, _catalog, [], CurrencySourcePriority.Default, _leaderboards, _random, Now,
            new PeerUnitOfWorkLifecycle("scope"));
        var player = _direct.Player!;
        using var resolver = _binders.CreateResolverForScope(uow,
            new PlayerScope(player.Profile, player.Inventory, player.Wallet, player.Experiments, player.Schedule), new ExecutionScope(Now, uow.Data));
        return resolver.Resolve(typeof(GrantAndCountHandler));
    }

    [Benchmark]
    public Transaction Cold() => Run(new PlayerState(new PeerPlayerSession(PlayerId)));

    private Transaction Run(PlayerState state) =>
        _engine.Handle(state, OperationSource.ClientApi, _requestId, TransactionId.Generate(), _command, _random, Now);

    public sealed record GrantAndCountCommand(int Amount) : ICommand;

    public sealed class GrantAndCountHandler(IWallet wallet, IProfile profile) : ICommandHandler<GrantAndCountCommand>
    {
        private static readonly BundlePath Count = "bench/commands";

        public void Handle(ICommandContext context, GrantAndCountCommand command) => Apply(wallet, profile, command.Amount);

        internal static void Apply(IWallet wallet, IProfile profile, int amount)
        {
            wallet.Grant(amount, Soft, CurrencySource.Free);
            profile.Attributes.Set(Count, profile.Attributes.GetInt(Count, 0) + 1);
        }
    }
}

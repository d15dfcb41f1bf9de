/*
 * Runs commands in an in-process engine for a single player and lets a test read that player in
 * two ways. Run hands each command to the engine and keeps the transaction that comes back.
 * PeerPlayer reads the engine's own state, while ReplayedPlayer rebuilds the player from the kept
 * events alone, so when both agree the events carry the whole change the test looked at. State and
 * transactions pile up in a rig, so each test needs a new one.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Execution;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Analytics;
using Veltrix.Infrastructure.Events;
using Veltrix.Infrastructure.Session;
using Veltrix.Lua;
using Veltrix.Receipts.Quests;
using Veltrix.Sandbox;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;

namespace Gateway.Tests.Commands;

/// <summary>The peer's command engine in process over one player of the sample catalog, with every transaction kept.</summary>
internal sealed class CommandRig
{
    public static readonly PlayerId Player = new("7c1d2e3f-0000-4000-8000-0000000a11ce");
    private static readonly ISatchelServerCatalog Catalog = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());

    private readonly InMemoryPlayerRepository _repository = new();
    private readonly int _seed;

    /// <param name="seed">The seed of every command's draws.</param>
    public CommandRig(int seed = 7)
    {
        _seed = seed;
        // Must be the same snapshot ReplayedPlayer starts from, or replaying the events would end
        // in a different player.
        _repository.Put(Player, PlayerDataVersion.Initial, PlayerFixtures.Empty);
        Engine = new Engine(
            new PeerUnitOfWorkFactory(TimeProvider.System),
            _repository,
            UnusedServices.Instance,
            UnusedServices.Instance,
            new SampleCatalogRepository(),
            Analytics,
            UnusedServices.Instance,
            static () => false,
            new LuaScriptFactory(),
            new InMemoryLeaderboardsService(),
            indexUpdater: null,
            isTestEnvironment: true,
            cacheDomainCatalog: false);
        Engine.AddHandlers(PeerEngine.Register);
        State = new PlayerState(new PeerPlayerSession(Player));
    }

    public Engine Engine { get; }

    /// <summary>
    /// The initializer runs before the constructor body, so the engine receives this instance and a
    /// test can read what it recorded.
    /// </summary>
    public RecordingAnalyticsService Analytics { get; } = new();

    public PlayerState State { get; }

    public List<Transaction> Transactions { get; } = [];

    /// <summary>
    /// Each command gets a fresh generator from the same seed, so its draws don't depend on how
    /// many commands ran before it. If Handle throws, Add isn't reached and the list holds just the
    /// commands that succeeded.
    /// </summary>
    public void Run(ICommand command, DateTime at) =>
        Transactions.Add(Engine.Handle(State, OperationSource.ClientApi, RequestId.Generate(), TransactionId.Generate(), command, new SeededRandom(_seed), at));

    /// <summary>The peer's player as a read-only view, as the client would build it from a snapshot.</summary>
    public Player PeerPlayer() => ReadOnly(State.Player!.CreateSnapshot());

    /// <summary>The starting snapshot with every returned transaction replayed on it, as the client's holder does.</summary>
    public Player ReplayedPlayer()
    {
        var tree = PlayerEntities.Restore(PlayerFixtures.Empty);
        // Transactions are replayed in the order they ran, as later events build on the state
        // earlier ones left.
        foreach (var transaction in Transactions)
            EnvelopeReplay.ApplyAll(tree.EventsPlayers, transaction.Events);
        return ReadOnly(tree.CreateSnapshot());
    }

    private static Player ReadOnly(PlayerSnapshot snapshot) =>
        new(Catalog, new ProfileUnion(snapshot.Profile), new InventoryUnion(Catalog.RawCatalog, snapshot.Inventory),
            new WalletUnion(snapshot.Wallet), new ScheduleUnion(snapshot.Schedule), snapshot.Experiments);
}

using System.Collections.Concurrent;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Meta.Backend;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Session;
using Veltrix.Lua;
using Veltrix.Persistence;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Execution;

/// <summary>
/// The peer's command engine: the engine over the gateway store, the sample catalog and the peer's services, run as a
/// test environment (cheat commands are accepted), with the meta game's rules (the same registration the client's
/// offline simulation makes) and the battle-result rules of a saved game registered. Each player keeps one cached
/// player state, and the commands of one player run one at a time.
/// </summary>
public sealed class PeerEngine
{
    private readonly ConcurrentDictionary<string, PlayerLane> _players = new(StringComparer.Ordinal);
    private readonly Lock _typesGate = new();
    private CommandTypes? _commandTypes;
    private int _typesOf = -1;

    public PeerEngine(
        GatewayStore store,
        TimeProvider clock,
        PeerSettings settings,
        ICatalogRepository? catalogs = null,
        Func<string, IUnitOfWorkLifecycle>? lifecycles = null,
        Action<HandlersConfig>? extraHandlers = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(settings);
        Catalogs = catalogs ?? new SampleCatalogRepository();
        Repository = new PeerPlayerRepository(store, Catalogs);
        Leaderboards = new StoreLeaderboardsService(store);
        Engine = new Engine(
            new PeerUnitOfWorkFactory(clock, lifecycles),
            Repository,
            UnusedServices.Instance,
            UnusedServices.Instance,
            Catalogs,
            new PeerAnalyticsService(),
            UnusedServices.Instance,
            () => settings.CompactEvents,
            new LuaScriptFactory(),
            Leaderboards,
            indexUpdater: null,
            isTestEnvironment: true,
            // The server catalog is made once per catalog version, not again for every command.
            cacheDomainCatalog: true);
        Engine.AddHandlers(Register);
        if (extraHandlers is not null)
            Engine.AddHandlers(extraHandlers);
    }

    /// <summary>What the peer's engine runs: the meta game's rules, the battle-result rules of a saved game and the purchase of a checked receipt.</summary>
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        MetaBackend.Register(config);
        config.RegisterCommandHandler<GameResultCommandHandler, GameResultCommand>();
        config.RegisterCommandHandler<StorePurchaseCommandHandler, StorePurchaseCommand>();
    }

    public Engine Engine { get; }

    public PeerPlayerRepository Repository { get; }

    public ICatalogRepository Catalogs { get; }

    /// <summary>Scores kept in the store, so positions survive a restart.</summary>
    public StoreLeaderboardsService Leaderboards { get; }

    /// <summary>
    /// The command types a client may send: those of the registry as it stands now (handlers registered later are
    /// taken in), less the ones only the peer runs.
    /// </summary>
    public CommandTypes CommandTypes
    {
        get
        {
            lock (_typesGate)
            {
                var registered = Engine.Handlers.CommandHandlers;
                if (_commandTypes is null || _typesOf != registered.Count)
                {
                    _commandTypes = new CommandTypes(registered.Keys.Where(static type => !typeof(IPeerOnlyCommand).IsAssignableFrom(type)));
                    _typesOf = registered.Count;
                }

                return _commandTypes;
            }
        }
    }

    /// <summary>Runs the command for the player from the client's side, after the player's earlier commands.</summary>
    public async Task<Transaction> ExecuteAsync(string playerId, TransactionId transactionId, ICommand command, IRandom random, DateTime? executedAt)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        var lane = _players.GetOrAdd(playerId, static id => new PlayerLane(new PlayerState(new PeerPlayerSession(new PlayerId(id)))));
        await lane.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            return Engine.Handle(lane.State, OperationSource.ClientApi, RequestId.Generate(), transactionId, command, random, executedAt);
        }
        finally
        {
            lane.Gate.Release();
        }
    }

    private sealed record PlayerLane(PlayerState State)
    {
        public SemaphoreSlim Gate { get; } = new(1, 1);
    }
}

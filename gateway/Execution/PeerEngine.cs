using System.Diagnostics;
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
/// test environment (cheat commands are accepted here; <c>execute_command</c> refuses them unless the peer serves
/// cheats), with the meta game's rules (the same registration the client's offline simulation makes) and the
/// battle-result rules of a saved game registered. The commands of one player run one at a time; a player's state
/// stays cached between its commands, and the players idle longest leave the cache once it holds more than
/// <see cref="PeerSettings.CachedPlayers"/> (the next command loads them from the store).
/// </summary>
public sealed class PeerEngine
{
    private readonly Dictionary<string, PlayerLane> _players = new(StringComparer.Ordinal);
    // Lanes nobody is using, least recently used first: the ones to drop.
    private readonly LinkedList<PlayerLane> _idle = new();
    private readonly Lock _lanesGate = new();
    private readonly int _cachedPlayers;
    private readonly SemaphoreSlim _atOnce;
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
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.CachedPlayers, 1);
        _cachedPlayers = settings.CachedPlayers;
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.CommandsAtOnce, 1);
        _atOnce = new SemaphoreSlim(settings.CommandsAtOnce, settings.CommandsAtOnce);
        Catalogs = catalogs ?? new SampleCatalogRepository();
        Repository = new PeerPlayerRepository(store, Catalogs);
        Timings = store.Timings;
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
        Engine.IsRefusal = Refusals.IsLoggedAsRefusal;
        Engine.AddHandlers(Register);
        if (extraHandlers is not null)
            Engine.AddHandlers(extraHandlers);
    }

    /// <summary>
    /// What the peer's engine runs: the meta game's rules, the battle-result rules of a saved game, the purchase of a
    /// checked receipt, and the leaderboard entries made from the store's rows before a loaded player's first command.
    /// </summary>
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        MetaBackend.Register(config);
        config.RegisterCommandHandler<GameResultCommandHandler, GameResultCommand>();
        config.RegisterCommandHandler<StorePurchaseCommandHandler, StorePurchaseCommand>();
        config.RegisterBeforeCommandHook<LeaderboardEntriesFromRows>();
    }

    public Engine Engine { get; }

    /// <summary>Where the commands spend their time; the store's saves add theirs to the same figures.</summary>
    public CommandTimings Timings { get; }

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

    /// <summary>How many players' states the engine holds now, in use or cached.</summary>
    public int CachedPlayers
    {
        get
        {
            lock (_lanesGate)
                return _players.Count;
        }
    }

    /// <summary>Runs the command for the player from the client's side, after the player's earlier commands.</summary>
    public async Task<Transaction> ExecuteAsync(string playerId, TransactionId transactionId, ICommand command, IRandom random, DateTime? executedAt)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        var lane = Enter(playerId);
        try
        {
            var asked = Stopwatch.GetTimestamp();
            await lane.Gate.WaitAsync().ConfigureAwait(false);
            try
            {
                // A bounded number of commands run at once and the others wait without holding a thread: a thread per
                // command, each blocked on its save, would starve the pool.
                await _atOnce.WaitAsync().ConfigureAwait(false);
                var entered = Stopwatch.GetTimestamp();
                try
                {
                    return Engine.Handle(lane.State, OperationSource.ClientApi, RequestId.Generate(), transactionId, command, random, executedAt);
                }
                finally
                {
                    _atOnce.Release();
                    Timings.AddCommand(entered - asked, Stopwatch.GetTimestamp() - entered);
                }
            }
            finally
            {
                lane.Gate.Release();
            }
        }
        finally
        {
            Leave(lane);
        }
    }

    // A lane in use is never dropped, so two commands of one player always meet on the same gate.
    private PlayerLane Enter(string playerId)
    {
        lock (_lanesGate)
        {
            if (_players.TryGetValue(playerId, out var lane))
            {
                if (lane.Idle.List is not null)
                    _idle.Remove(lane.Idle);
            }
            else
            {
                lane = new PlayerLane(playerId);
                _players.Add(playerId, lane);
            }

            lane.Users++;
            return lane;
        }
    }

    private void Leave(PlayerLane lane)
    {
        lock (_lanesGate)
        {
            if (--lane.Users > 0)
                return;
            _idle.AddLast(lane.Idle);
            while (_players.Count > _cachedPlayers && _idle.First is { } oldest)
            {
                _idle.RemoveFirst();
                _players.Remove(oldest.Value.PlayerId);
                Repository.Forget(oldest.Value.PlayerId);
            }
        }
    }

    private sealed class PlayerLane
    {
        public PlayerLane(string playerId)
        {
            PlayerId = playerId;
            State = new PlayerState(new PeerPlayerSession(new PlayerId(playerId)));
            Idle = new LinkedListNode<PlayerLane>(this);
        }

        public string PlayerId { get; }

        public PlayerState State { get; }

        public SemaphoreSlim Gate { get; } = new(1, 1);

        public LinkedListNode<PlayerLane> Idle { get; }

        /// <summary>Commands holding or waiting for the lane; guarded by the engine's lane lock.</summary>
        public int Users { get; set; }
    }
}

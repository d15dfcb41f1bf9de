using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;
using Veltrix.Lua;
using Veltrix.Persistence;

namespace Veltrix.Sandbox.Simulation;

/// <summary>Runs commands on the device's engine against the holder's simulated player and queues each one that ran.</summary>
public sealed class SimulationPlayerImplementation
{
    /// <summary>The player simulated as before any sign-in of this session told the real one.</summary>
    public static readonly PlayerId PlaceholderPlayerId = new("simulation_player");

    private readonly Lock _syncRoot = new();
    private readonly Engine _engine;
    private readonly ISimulationStorage _storage;
    private readonly Random _randomSeed = new();
    private PlayerId _playerId = PlaceholderPlayerId;

    public SimulationPlayerImplementation(
        ISimulationStorage storage,
        SimulationSandboxPlayerDataHolder playerDataHolder,
        ICatalogRepository catalogRepository,
        Action<Engine>? setup)
    {
        _storage = storage ?? throw new ArgumentNullException(nameof(storage));
        _engine = new Engine(
            new SimulationUnitOfWorkFactory(),
            new SimulationRepository(playerDataHolder),
            SimulationDeprecatedRepository.Instance,
            SimulationDeprecatedRepository.Instance,
            catalogRepository ?? throw new ArgumentNullException(nameof(catalogRepository)),
            new SimulationAnalyticsService(),
            new SimulationPushNotificationService(),
            static () => false,
            new LuaScriptFactory(),
            new SimulationLeaderboardService(),
            indexUpdater: null,
            isTestEnvironment: true,
            cacheDomainCatalog: true);
        setup?.Invoke(_engine);
    }

    /// <summary>
    /// Runs the following commands as the signed-in player: what depends on the player's id, such as a new experiment's
    /// group, then comes out as on the server.
    /// </summary>
    public void SignedInAs(PlayerId playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_syncRoot)
            _playerId = playerId;
    }

    /// <summary>Executes the command locally and queues it with the seed its random source was made from.</summary>
    public SandboxCommandExecutionResult ExecuteCommand(ICommand command, TransactionId? txId)
    {
        ArgumentNullException.ThrowIfNull(command);
        lock (_syncRoot)
        {
            var transactionId = txId ?? TransactionId.Generate();
            var playerState = new PlayerState(new SimulationPlayerSession(_playerId));
            var seed = _randomSeed.Next();
            var transaction = _engine.Handle(playerState, OperationSource.ClientApi, RequestId.Generate(), transactionId, command, new SeededRandom(seed));
            _storage.EnqueueCommand(command, transactionId, transaction, seed);
            var player = playerState.Player ?? throw new InvalidOperationException("The simulated player was not loaded.");
            return new SandboxCommandExecutionResult(transaction, transactionId,
                new PlayerSnapshotVersioned(player.CreateSnapshot(), transaction.VersionAfterExecution));
        }
    }
}

using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Exceptions;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Infrastructure;
using Veltrix.Protocol;
using Veltrix.Sandbox.Simulation;

namespace Veltrix.Sandbox;

/// <summary>
/// One player's session with the backend: signs in, keeps the device's copy of the player at a known version by
/// replaying the transactions the server returns, sends commands, receipts and game results, makes the squad clients,
/// fronts the catalog loader and keeps a server clock. Operations may run concurrently from any thread and continue on
/// whichever thread completed the gateway's answer; the transactions of commands, receipts and game results in flight
/// together are replayed in the order they were sent, which is the server's. Nothing here retries. With simulation options, commands may run on
/// the device first and a background thread sends them to the server one at a time, checking each server result.
/// </summary>
public sealed class Sandbox
{
    private static readonly ILog Log = LogManager.Create<Sandbox>();

    private readonly IGatewayApi _api;
    private readonly SandboxCatalogStorage _catalogStorage;
    private readonly Lock _currentTimeSyncRoot = new();
    private ServerTimeFactory? _serverTimeFactory;
    private readonly ISandboxPlayerDataHolder _playerData;
    private readonly ReplayTurns _replayTurns = new();

    // The offline simulation, all absent or never enabled without options.
    private readonly SimulationPlayerImplementation? _simulation;
    private readonly ISimulationStorage? _storage;
    private readonly Func<bool> _simulationEnabled = static () => false;
    private readonly SimulationSandboxPlayerDataHolder? _simulationPlayerData;
    private readonly ISimulationAnalytics? _simulationAnalytics;
    private readonly CancellationToken _simulationSyncCancellationToken;
    private readonly object _syncRoot = new();
    private readonly Lock _simulationLock = new();
    private bool _pulsePending;

    /// <summary>Without a parts store the device keeps no catalog; without a downloader parts come through the gateway.</summary>
    public Sandbox(IGatewayApi gatewayApi, ICatalogPartsStorage? catalogPartsStorage, IHttpDownloader? http)
        : this(gatewayApi, catalogPartsStorage, http, simulationOptions: null)
    {
    }

    /// <summary>With simulation options, starts the "Sandbox sync" thread that runs until the options' token is cancelled.</summary>
    public Sandbox(IGatewayApi gatewayApi, ICatalogPartsStorage? catalogPartsStorage, IHttpDownloader? http, SimulationOptions? simulationOptions)
    {
        _api = Ensure.NotNull(gatewayApi, nameof(gatewayApi));
        _catalogStorage = new SandboxCatalogStorage(_api, catalogPartsStorage, http);
        if (simulationOptions is null)
        {
            _playerData = new SandboxPlayerDataHolder();
            return;
        }

        _simulationSyncCancellationToken = simulationOptions.CancellationToken;
        _simulationEnabled = simulationOptions.SimulationAvailabilityProvider;
        _storage = simulationOptions.Storage;
        _simulationPlayerData = new SimulationSandboxPlayerDataHolder(_storage);
        _simulation = new SimulationPlayerImplementation(_storage, _simulationPlayerData, _catalogStorage, simulationOptions.EngineSetup);
        _playerData = _simulationPlayerData;
        _simulationAnalytics = simulationOptions.SimulationAnalytics;
        SyncThread = new Thread(ServerSyncLoop) { Name = "Sandbox sync", IsBackground = true };
        SyncThread.Start();
        _simulationSyncCancellationToken.Register(Pulse);
    }

    /// <summary>The thread that sends locally executed commands; none without simulation options.</summary>
    public Thread? SyncThread { get; }

    /// <summary>The gateway's answer whatever its kind; only a signed-in answer replaces the held player.</summary>
    public async Task<IAuthResult> Auth(Factors factors, IReadonlyBundle? parameters, ProfileAttributes? profileAttributes)
    {
        var context = Begin("Auth");
        try
        {
            context.Lifecycle.Auth();
            var result = await _api.Auth(factors, parameters, profileAttributes, bindDisabled: false, context.GetNextRequestIdForTrack)
                .ConfigureAwait(false);
            if (result is AuthResult.Authenticated signedIn)
            {
                InstallSignedIn(context, signedIn);
                Pulse();
            }

            return result;
        }
        catch (Exception e)
        {
            Fail(context, e);
            throw;
        }
    }

    public Task<IBindResult> BindAuthFactors(Factors factors) => _api.BindAuthFactors(factors);

    /// <summary>The held player, asking the server only for a reload or while none is held.</summary>
    public async Task<PlayerSnapshotVersioned> GetPlayer(bool reloadFromServer)
    {
        var context = Begin("GetPlayer");
        try
        {
            if (!reloadFromServer && _playerData.Get() is { } held)
                return held;
            await LoadPlayerData(context).ConfigureAwait(false);
            return Held();
        }
        catch (Exception e)
        {
            Fail(context, e);
            throw;
        }
    }

    public async Task<PlayerSnapshotVersioned> ExecuteAsync(ICommand command, TransactionId? transactionId) =>
        (await Exec(command, transactionId).ConfigureAwait(false)).Player;

    /// <summary>Runs the command on the server under the given transaction id, or a new one, and replays its transaction.</summary>
    public async Task<SandboxCommandExecutionResult> Exec(ICommand command, TransactionId? transactionId)
    {
        var context = Begin(command?.GetType().Name ?? string.Empty);
        try
        {
            ArgumentNullException.ThrowIfNull(command);
            if (_simulationEnabled() && ExecuteOffline(context, command, transactionId) is { } local)
                return local;
            return await ExecuteOnline(context, command, transactionId ?? TransactionId.Generate()).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            context.Lifecycle.CommandExecutionFailed(e);
            Fail(context, e);
            throw;
        }
    }

    /// <summary>
    /// Asks the server again for the transaction of that id, whose answer a lost link took: the server answers the one
    /// it ran under the id, or runs the command now. The player held since (a sign-in's) may hold the transaction
    /// already, which is then no fault; its events are applied only to a player that lacks them.
    /// </summary>
    public async Task<SandboxCommandExecutionResult> ExecAgain(ICommand command, TransactionId transactionId)
    {
        var context = Begin(command?.GetType().Name ?? string.Empty);
        try
        {
            ArgumentNullException.ThrowIfNull(command);
            ArgumentNullException.ThrowIfNull(transactionId);
            context.Lifecycle.AskedAgain();
            return await ExecuteOnline(context, command, transactionId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            context.Lifecycle.CommandExecutionFailed(e);
            Fail(context, e);
            throw;
        }
    }

    /// <summary>Replays each purchase in the server's order, reloading the player after one that shows a gap.</summary>
    public async Task<SandboxHandleReceiptResult> HandleReceipt(IReceipt receipt, IReadonlyBundle? extraPayload)
    {
        var context = Begin("HandleReceipt");
        try
        {
            ArgumentNullException.ThrowIfNull(receipt);
            context.Lifecycle.HandleReceiptOnServer();
            using var turn = _replayTurns.Send(() => _api.HandleReceipt(receipt, extraPayload, context.GetNextRequestIdForTrack));
            var result = await turn.Answer.ConfigureAwait(false);
            await turn.Earlier.ConfigureAwait(false);
            foreach (var purchase in result.Purchases)
                await ApplyTransactionEvents(context, purchase.Transaction).ConfigureAwait(false);
            return new SandboxHandleReceiptResult(Held(), result.Purchases);
        }
        catch (Exception e)
        {
            Fail(context, e);
            throw;
        }
    }

    /// <summary>The result the server computed for the game, after its transaction was replayed.</summary>
    public async Task<GameResult> SaveGameResult<T>(GameId gameId, IReadOnlyDictionary<PlayerId, PlayerSnapshot> participants, T statistics)
    {
        var context = Begin("SaveGameResult");
        try
        {
            using var turn = _replayTurns.Send(() => _api.SaveGameResult(gameId, participants, statistics, context.GetNextRequestIdForTrack));
            var result = await turn.Answer.ConfigureAwait(false);
            await turn.Earlier.ConfigureAwait(false);
            await ApplyTransactionEvents(context, result.Transaction).ConfigureAwait(false);
            return result.GameResult;
        }
        catch (Exception e)
        {
            Fail(context, e);
            throw;
        }
    }

    public Task<SquadSandbox> CreateAndJoinSquad(LobbyId lobbyId, IReadonlyBundle playerAttributes, IReadonlyBundle squadAttributes) =>
        InSquadFrame("CreateAndJoinSquad", async context =>
        {
            var created = await _api.CreateAndJoinSquad(lobbyId, playerAttributes, squadAttributes, context.GetNextRequestIdForTrack)
                .ConfigureAwait(false);
            return new SquadSandbox(_api, created.SquadId, created.Squad);
        });

    public Task<SquadSandbox> JoinSquad(SquadId squadId, LobbyId lobbyId, IReadonlyBundle playerAttributes) =>
        InSquadFrame("JoinSquad", async context =>
        {
            var squad = await _api.JoinSquad(squadId, lobbyId, playerAttributes, context.GetNextRequestIdForTrack).ConfigureAwait(false);
            return new SquadSandbox(_api, squadId, squad);
        });

    /// <summary>Empty when the server returned no squad.</summary>
    public Task<Option<SquadSandbox>> TryJoinSquad(SquadId squadId, LobbyId lobbyId, IReadonlyBundle playerAttributes) =>
        InSquadFrame("TryJoinSquad", async context =>
        {
            var squad = await _api.TryJoinSquad(squadId, lobbyId, playerAttributes, context.GetNextRequestIdForTrack).ConfigureAwait(false);
            return squad.Map(snapshot => new SquadSandbox(_api, squadId, snapshot));
        });

    /// <summary>The squad the server holds the player in; empty when it holds none.</summary>
    public Task<Option<SquadSandbox>> TryRejoinHeldSquad(LobbyId lobbyId, IReadonlyBundle playerAttributes) =>
        InSquadFrame("TryRejoinHeldSquad", async context =>
        {
            var held = await _api.TryRejoinHeldSquad(lobbyId, playerAttributes, context.GetNextRequestIdForTrack).ConfigureAwait(false);
            return held.Map(squad => new SquadSandbox(_api, squad.Id, squad.Squad));
        });

    /// <summary>The outcome of the load under way, whose reload choice then stands, or of a new load.</summary>
    public Task<ICatalog> GetCatalog(bool reloadFromServer) => _catalogStorage.Start(reloadFromServer);

    /// <summary>The whole catalog loaded anew, every held part dropped first.</summary>
    public Task<ICatalog> GetWholeCatalog() => _catalogStorage.StartWhole();

    /// <summary>The server's time in UTC, from the held clock unless a reload is asked or none is held.</summary>
    public async Task<DateTimeOffset> GetCurrentTime(bool reloadFromServer)
    {
        var context = Begin("GetCurrentTime");
        try
        {
            lock (_currentTimeSyncRoot)
            {
                if (!reloadFromServer && _serverTimeFactory is { } held)
                    return new DateTimeOffset(held.UtcNow, TimeSpan.Zero);
            }

            context.Lifecycle.GetCurrentTime();
            var serverTime = await _api.GetCurrentTime(context.GetNextRequestIdForTrack).ConfigureAwait(false);
            Log.Debug("CreateServerTimeFactory (request_id={request_id})", [context.RequestId.Value]);
            var clock = new ServerTimeFactory(serverTime.UtcDateTime);
            lock (_currentTimeSyncRoot)
                _serverTimeFactory = clock;
            return new DateTimeOffset(clock.UtcNow, TimeSpan.Zero);
        }
        catch (Exception e)
        {
            Log.Error("Error in GetCurrentTime (request_id={request_id})", e, [context.RequestId.Value]);
            Fail(context, e);
            throw;
        }
    }

    private SandboxContext Begin(string name)
    {
        var context = new SandboxContext(name, RequestId.Generate(), _simulationAnalytics);
        context.Lifecycle.Begin();
        return context;
    }

    private static void Fail(SandboxContext context, Exception e)
    {
        context.Lifecycle.Error(e);
        context.Lifecycle.End();
    }

    /// <summary>The squad operations' frame: its end is recorded in every case, after the error on a failure.</summary>
    private async Task<T> InSquadFrame<T>(string name, Func<SandboxContext, Task<T>> body)
    {
        var context = Begin(name);
        try
        {
            return await body(context).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The squad's own refusals (not invited, full, kicked, ...) are answers its callers tell the player.
            if (e.GetType().Namespace == typeof(Veltrix.Domain.Model.Squads.Exceptions.SquadNotExistException).Namespace)
                context.Lifecycle.Refused(e);
            else
                context.Lifecycle.Error(e);
            throw;
        }
        finally
        {
            context.Lifecycle.End();
        }
    }

    private PlayerSnapshotVersioned Held() =>
        _playerData.Get() ?? throw new InvalidOperationException("No player data is held after a load.");

    private async Task<SandboxCommandExecutionResult> ExecuteOnline(SandboxContext context, ICommand command, TransactionId transactionId)
    {
        context.Lifecycle.ExecuteCommandOnServer(transactionId);
        using var turn = _replayTurns.Send(() => _api.Execute(command, transactionId, context.GetNextRequestIdForTrack));
        var transaction = await turn.Answer.ConfigureAwait(false);
        await turn.Earlier.ConfigureAwait(false);
        await ApplyTransactionEvents(context, transaction).ConfigureAwait(false);
        return new SandboxCommandExecutionResult(transaction, transactionId, Held());
    }

    /// <summary>
    /// True when the events were applied (or were nothing to apply); false after a gap made it reload. A replay that
    /// fails part-way also reloads before the failure goes on, so no caller sees a half-applied player.
    /// </summary>
    private async Task<bool> ApplyTransactionEvents(SandboxContext context, Transaction transaction)
    {
        bool consistent;
        try
        {
            // The replay rebuilds the simulated player from the queue, so it must not land inside an offline Exec.
            lock (_simulationLock)
                consistent = _playerData.ApplyTransactionResults(context, transaction);
        }
        catch (Exception)
        {
            try
            {
                await LoadPlayerData(context).ConfigureAwait(false);
            }
            catch (Exception reloadFailure)
            {
                // The holder stays marked stale, so the next transaction reloads.
                Log.Error("Reload after a failed replay failed (request_id={request_id})", reloadFailure, [context.RequestId.Value]);
            }

            throw;
        }

        if (consistent)
            return true;
        await LoadPlayerData(context).ConfigureAwait(false);
        return false;
    }

    private async Task LoadPlayerData(SandboxContext context)
    {
        context.Lifecycle.LoadPlayerDataFromServer();
        var (version, snapshot) = await _api.GetPlayer(context.GetNextRequestIdForTrack).ConfigureAwait(false);
        context.Lifecycle.CreatePlayerDataFromSnapshot();
        var playerData = PlayerData.FromSnapshot(version, snapshot);
        if (_storage is null)
        {
            _playerData.SetPlayerDataFromServer(context, playerData);
            return;
        }

        // The server's player supersedes every local result not yet confirmed.
        lock (_simulationLock)
        {
            _storage.RemoveAllCommands();
            _playerData.SetPlayerDataFromServer(context, playerData);
        }
    }

    /// <summary>
    /// The sign-in's player replaces the held one unless the send loop confirmed a later version while the sign-in was
    /// under way: that player and the commands still queued after it stand.
    /// </summary>
    private void InstallSignedIn(SandboxContext context, AuthResult.Authenticated signedIn)
    {
        var player = PlayerData.FromSnapshot(signedIn.PlayerVersion, signedIn.PlayerSnapshot);
        if (_simulationPlayerData is null)
        {
            _playerData.SetPlayerDataFromServer(context, player);
            return;
        }

        // The send loop confirms under this lock too, so the version seen here is the one replaced.
        lock (_simulationLock)
        {
            if (_simulationPlayerData.HoldsConfirmedLaterThan(signedIn.PlayerVersion))
            {
                Log.Debug("The sign-in's player is older than the confirmed one and is not installed (request_id={request_id})",
                    [context.RequestId.Value]);
                return;
            }

            if (_simulationEnabled())
                DropQueueOfOtherVersion(signedIn.PlayerVersion);
            _simulation!.SignedInAs(signedIn.PlayerId);
            _playerData.SetPlayerDataFromServer(context, player);
        }
    }

    /// <summary>A stored snapshot at another version than the sign-in's belongs to a history the server does not know.</summary>
    private void DropQueueOfOtherVersion(PlayerDataVersion signedInVersion)
    {
        if (!_storage!.LoadPlayerSnapshot().TryGetValue(out var stored) || stored.Version == signedInVersion)
            return;
        var lifecycle = Begin("Auth").Lifecycle;
        lifecycle.PlayerDataInconsistencyDetected(Math.Abs(signedInVersion.Value - stored.Version.Value));
        _storage.RemoveAllCommands();
    }

    /// <summary>
    /// The local result, or null when the simulation cannot run the command and the holder is in sync, so it runs on
    /// the server instead.
    /// </summary>
    private SandboxCommandExecutionResult? ExecuteOffline(SandboxContext context, ICommand command, TransactionId? transactionId)
    {
        try
        {
            lock (_simulationLock)
            {
                context.Lifecycle.ExecuteOffline();
                var result = _simulation!.ExecuteCommand(command, transactionId);
                _simulationPlayerData!.ApplySimulationTransactionResult(result.Transaction);
                context.Lifecycle.ExecutedOffline(result.TransactionId);
                Pulse();
                context.Lifecycle.End();
                return result;
            }
        }
        catch (Exception e) when (AsNotAvailable(e) is { } notAvailable)
        {
            if (!_simulationPlayerData!.IsSynced)
                throw notAvailable;
            return null;
        }
    }

    private static SimulationNotAvailableException? AsNotAvailable(Exception e) =>
        e as SimulationNotAvailableException ?? e.InnerException as SimulationNotAvailableException;

    private void Pulse()
    {
        lock (_syncRoot)
        {
            _pulsePending = true;
            Monitor.PulseAll(_syncRoot);
        }
    }

    private void ServerSyncLoop()
    {
        var hasCommands = false;
        while (!_simulationSyncCancellationToken.IsCancellationRequested)
        {
            if (!hasCommands)
            {
                lock (_syncRoot)
                {
                    while (!_pulsePending)
                        Monitor.Wait(_syncRoot);
                    _pulsePending = false;
                }

                if (_simulationSyncCancellationToken.IsCancellationRequested)
                    return;
            }

            try
            {
                hasCommands = SendNextCommand().GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Log.Error("Command sync failed", e);
                Thread.Sleep(RetryDelay);
            }
        }
    }

    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>Sends the oldest queued command; true when more are waiting (or the same one is to be tried again).</summary>
    private async Task<bool> SendNextCommand()
    {
        if (!_storage!.PeekCommand().TryGetValue(out var queued))
        {
            Log.Debug("There is no command to send to server.");
            return false;
        }

        var context = Begin(queued.GetType().Name);
        var transactionId = queued.TransactionId;
        try
        {
            context.Lifecycle.ExecuteCommandOnServer(transactionId);
            var transaction = await _api.Execute(queued.Command, transactionId, context.GetNextRequestIdForTrack).ConfigureAwait(false);
            bool confirmed;
            var more = false;
            // Confirmed and dequeued as one step, so no rebuild or sign-in sees the command both confirmed and queued.
            lock (_simulationLock)
            {
                confirmed = _simulationPlayerData!.ApplyTransactionResults(context, transactionId, transaction, queued.Events);
                if (confirmed)
                {
                    context.Lifecycle.CommandSynced(transactionId);
                    more = _storage.RemoveCommand(transactionId) > 0;
                }
            }

            if (!confirmed)
                await LoadPlayerData(context).ConfigureAwait(false);
            return more;
        }
        catch (Exception e) when (e is ClientDisconnectedException or TimeoutException or NotAuthenticatedException or SessionKnockedOutException)
        {
            context.Lifecycle.Error(e);
            await Task.Delay(RetryDelay).ConfigureAwait(false);
            return true;
        }
        catch (Exception e)
        {
            context.Lifecycle.CommandNotSynced(transactionId, e);
            await LoadPlayerData(context).ConfigureAwait(false);
            context.Lifecycle.Error(e);
            return false;
        }
        finally
        {
            context.Lifecycle.End();
        }
    }
}

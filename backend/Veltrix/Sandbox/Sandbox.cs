using Veltrix.Common;
using Veltrix.Common.Logging;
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

namespace Veltrix.Sandbox;

/// <summary>
/// One player's session with the backend: signs in, keeps the device's copy of the player at a known version by
/// replaying the transactions the server returns, sends commands, receipts and game results, makes the squad clients,
/// fronts the catalog loader and keeps a server clock. Operations may run concurrently from any thread and continue on
/// whichever thread completed the gateway's answer; nothing here retries.
/// </summary>
public sealed class Sandbox
{
    private static readonly ILog Log = LogManager.Create<Sandbox>();

    private readonly IGatewayApi _api;
    private readonly SandboxCatalogStorage _catalogStorage;
    private readonly Lock _currentTimeSyncRoot = new();
    private ServerTimeFactory? _serverTimeFactory;
    private readonly ISandboxPlayerDataHolder _playerData = new SandboxPlayerDataHolder();

    /// <summary>Without a parts store the device keeps no catalog; without a downloader parts come through the gateway.</summary>
    public Sandbox(IGatewayApi gatewayApi, ICatalogPartsStorage? catalogPartsStorage, IHttpDownloader? http)
    {
        _api = Ensure.NotNull(gatewayApi, nameof(gatewayApi));
        _catalogStorage = new SandboxCatalogStorage(_api, catalogPartsStorage, http);
    }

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
                _playerData.SetPlayerDataFromServer(context, PlayerData.FromSnapshot(signedIn.PlayerVersion, signedIn.PlayerSnapshot));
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
            return await ExecuteOnline(context, command, transactionId ?? TransactionId.Generate()).ConfigureAwait(false);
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
            var result = await _api.HandleReceipt(receipt, extraPayload, context.GetNextRequestIdForTrack).ConfigureAwait(false);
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
            var result = await _api.SaveGameResult(gameId, participants, statistics, context.GetNextRequestIdForTrack).ConfigureAwait(false);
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

    /// <summary>The outcome of the load under way, whose reload choice then stands, or of a new load.</summary>
    public Task<ICatalog> GetCatalog(bool reloadFromServer) => _catalogStorage.Start(reloadFromServer);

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

    private static SandboxContext Begin(string name)
    {
        var context = new SandboxContext(name, RequestId.Generate(), null);
        context.Lifecycle.Begin();
        return context;
    }

    private static void Fail(SandboxContext context, Exception e)
    {
        context.Lifecycle.Error(e);
        context.Lifecycle.End();
    }

    /// <summary>The squad operations' frame: its end is recorded in every case, after the error on a failure.</summary>
    private static async Task<T> InSquadFrame<T>(string name, Func<SandboxContext, Task<T>> body)
    {
        var context = Begin(name);
        try
        {
            return await body(context).ConfigureAwait(false);
        }
        catch (Exception e)
        {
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
        var transaction = await _api.Execute(command, transactionId, context.GetNextRequestIdForTrack).ConfigureAwait(false);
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
        _playerData.SetPlayerDataFromServer(context, PlayerData.FromSnapshot(version, snapshot));
    }
}

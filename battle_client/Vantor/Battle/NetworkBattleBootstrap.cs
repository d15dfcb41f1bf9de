using System.Globalization;
using Deduz;
using Lattix.Network;
using Playhost;
using QorFrame;
using QorFrame.Client;
using QorFrame.Travel;
using TQ.Common.Playhost;
using Vantor.Battle.Configs;
using Vantor.Battle.Content;
using Vantor.Battle.Prediction;
using Vantor.Battle.Services;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;
using Wirecell;

namespace Vantor.Battle;

/// <summary>
/// The bootstrap of the network battle scene: it joins the game server of the kernel's network game with a bounded
/// number of attempts, watches the connection (reconnecting with growing delays, rejoining when the application
/// regains focus, the reconnecting and disconnect popups) and waits for the backend's result at the finish.
/// </summary>
public sealed class NetworkBattleBootstrap : BattleBootstrap
{
    /// <summary>The service name the game servers answer to.</summary>
    public const string ServiceName = "vantor-battle";

    /// <summary>Seconds a rejoin waits for the clock's offset to change before it gives up.</summary>
    public const float RejoinTimeout = 5f;

    private static readonly Trace Log = Trace.ForType<NetworkBattleBootstrap>();

    // Set in the scene.
    public SatchelCachedCatalog satchelCachedCatalog = new();

    public BattleOptions battleOptions = DataAsset.CreateInstance<BattleOptions>();

    /// <summary>The map loaded when the server's content address names none.</summary>
    public string mapScene = string.Empty;

    private readonly CountingPredictionTracker _predictionTracker = new();
    private PredictionCheckingState? _checking;
    private ConnectionConfig _connectionConfig;
    private IGameResultSource? _results;
    private ZendeskService _support = null!;
    private ISceneService _sceneService = null!;
    private IPopupService _popupService = null!;
    private CancellationTokenSource? _reconnectCancellation;
    private CancellationTokenSource? _rejoinCancellation;
    private MetaBusynessModel? _busynessModel;
    private bool _clientEntityAssigned;
    private volatile bool _isResultReady;
    private ConnectionFunnelCallback? _funnelLogger;

    /// <summary>Longest wait for the backend's announcement of the result.</summary>
    public TimeSpan ResultTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The counted prediction checks of this client.</summary>
    public CountingPredictionTracker PredictionMisses => _predictionTracker;

    public bool IsResultReady => _isResultReady;

    public bool IsReconnecting => _reconnectCancellation is not null;

    public bool IsRejoining => _rejoinCancellation is not null;

    /// <summary>The connection limits, once configured.</summary>
    public ConnectionConfig ConnectionConfig
    {
        get => _connectionConfig;
        internal set => _connectionConfig = value;
    }

    /// <summary>
    /// Raised once the battle has finished in this world with the number of missed predictions and how often the
    /// server's input offset moved (a loaded machine's frames; each move may cost a foreseen input a tick).
    /// </summary>
    public event Action<int, int>? Finished;

    protected override IPredictionTracker? PredictionTracker => _predictionTracker;

    protected override IGameState ViewOf(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The misses counted here go on to the battle's technical report, where the analytics are there.
        _predictionTracker.Forward = TechnicalAnalytics;
        _checking = new PredictionCheckingState(_predictionTracker) { Inner = state };
        return _checking;
    }

    protected override async Task OnConfigure(PlayerId playerId, CancellationToken token)
    {
        _results = Kernel.TryLocate<IGameResultSource>(out var results) ? results : null;
        _sceneService = Kernel.Locate<ISceneService>();
        _popupService = Kernel.Locate<IPopupService>();
        _support = Kernel.Locate<ZendeskService>();
        _busynessModel = Kernel.TryResolveProperty<MetaBusynessModel>(out var busyness) ? busyness : null;
        var catalog = ProvideCatalog(satchelCachedCatalog, battleOptions, token);

        var definition = Kernel.RequireProperty<NetworkGameDefinition>();
        if (_results is { } source)
        {
            source.OnGameResult += OnGameResult;
        }

        Lifetime.Retain(new Release(CancelReconnect));
        Lifetime.Retain(new Release(CancelRejoin));
        Lifetime.Retain(new Release(() =>
        {
            if (_results is { } source)
            {
                source.OnGameResult -= OnGameResult;
            }
        }));
        _connectionConfig = ConnectionConfig.FromCatalog(catalog);

        // A spectated battle names no game: the connection takes no seat.
        var gameId = definition.Game.Length == 0 ? null : definition.Id;
        var descriptor = await Configure(new ConfigurationOptions(gameId, catalog, definition.TravelAddress()), token);
        token.ThrowIfCancellationRequested();
        // Every attempt failed: the base is already on its way to the meta scene.
        if (descriptor.Scene is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(descriptor.Scene))
        {
            descriptor = descriptor with { Scene = mapScene };
        }

        var resources = Kernel.Locate<IResourceService>();
        await FrameSynchronizationContext.NextFrame();
        await Kernel.WaitMountQueue(token);
        if (!Kernel.TryLocate<BattleSceneService>(out var sceneService))
        {
            await resources.LoadScene(descriptor.Scene, LoadSceneMode.Additive, token);
            token.ThrowIfCancellationRequested();
            while (!Kernel.TryLocate(out sceneService))
            {
                token.ThrowIfCancellationRequested();
                await FrameSynchronizationContext.NextFrame();
            }
        }

        SceneManager.SetActiveScene(sceneService!.Scene);
        var state = await PostConfigure(new PostConfigurationOptions(descriptor, null, true, null), token);
        _clientEntityAssigned = state.ClientEntityAssigned;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Network battle configured. Connection status: {0}. Client entity assigned: {1}",
            GameInstance?.ConnectionStatus, _clientEntityAssigned));
        if (GameInstance?.ConnectionStatus == ClientStatus.Dropped)
        {
            await OnServerDropped(token);
        }
    }

    /// <summary>Tries the address up to the configured number of times; no result when every attempt failed.</summary>
    protected override async Task<TravelResult> Connect(Uri uri, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var manager = TravelManager;
        if (string.IsNullOrEmpty(manager.ConnectionParams.ServiceName))
        {
            manager.ConnectionParams = manager.ConnectionParams with { ServiceName = ServiceName, ConnectionTimeout = SmartSock.DefaultConnectionTimeout };
        }

        SmartSock.DefaultConnectionTimeout = manager.ConnectionParams.ConnectionTimeout;
        manager.AllowedScheme ??= NetworkGameDefinition.Scheme;
        manager.FunnelCallback = _funnelLogger ??= static e => Log.Info(string.Format(CultureInfo.InvariantCulture, "Connection funnel: {0}", e));
        var attempts = _connectionConfig.ConnectionAttempts;
        for (var attempt = 0; attempt < attempts && !token.IsCancellationRequested; attempt++)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Connect to {0} attempt {1} of {2}", WithoutAuth(uri), attempt, attempts));
            try
            {
                return await manager.Travel(uri.OriginalString);
            }
            catch (TravelException e)
            {
                if (ServerAway(e.InnerException))
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "Connect to {0} attempt {1} of {2} failed: {3}", WithoutAuth(uri), attempt, attempts,
                        e.Message), this);
                }
                else
                {
                    Log.Exception(e, this);
                }
            }
        }

        return null!;
    }

    protected override void OnConnectionStatusChange(UpstreamClient? client)
    {
        CancelRejoin();
        // The server closes after the match: nothing after the finish is a lost battle.
        if (IsFinished || GameInstance is not { } instance)
        {
            return;
        }

        if (instance.ConnectionStatus is ClientStatus.Lost or ClientStatus.Dropped && Ended)
        {
            FinishAfterTheServer();
            return;
        }

        // The connection usually becomes active after the configuration, so the seat is assigned later too.
        _clientEntityAssigned |= GameState is { ClientEntityAssigned: true };
        switch (instance.ConnectionStatus)
        {
            case ClientStatus.Dropped:
                Dropped();
                break;
            case ClientStatus.Lost when _reconnectCancellation is not null:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "!!! Connection status: {0}", instance.ConnectionStatus));
                break;
            case ClientStatus.Lost when client is not null:
                var source = new CancellationTokenSource();
                _reconnectCancellation = source;
                TechnicalAnalytics?.TrackReconnect();
                _ = Quietly(Reconnect(client, source.Token));
                _ = Quietly(_popupService.ShowPopup(PopupId.Reconnecting, Priority.Highest, source.Token));
                break;
            case ClientStatus.Active when _clientEntityAssigned && client is { ClientEntity: 0 }:
                Dropped();
                break;
            case ClientStatus.Active:
                CancelReconnect();
                break;
        }
    }

    protected override void OnFocus(UpstreamClient? client)
    {
        if (GameInstance is not null && !IsPaused)
        {
            _ = Quietly(Rejoin());
        }
    }

    protected override async Task<BattleResult> OnFinishBattle(GameId? gameId, GameState gameState, CancellationToken token, ISatchelDefinitionCatalog satchelCatalog)
    {
        ArgumentNullException.ThrowIfNull(gameState);
        CancelReconnect();
        CancelRejoin();
        // Contradicted values of the client's own predictions; the opponent's moves, never predicted, are not misses.
        var misses = _predictionTracker.Failures.Count;
        Log.Info("prediction misses: " + misses.ToString(CultureInfo.InvariantCulture)
            + (misses == 0 ? string.Empty : " (" + string.Join("; ", _predictionTracker.Failures) + ")"));
        Finished?.Invoke(misses, gameState.InputOffsetMoves);
        if (gameId is null)
        {
            return new BattleResult(gameState.GetPlayerStatistics());
        }

        using (_busynessModel?.Lock())
        {
            var until = Time.UnscaledTime + (float)ResultTimeout.TotalSeconds;
            while (!_isResultReady && Time.UnscaledTime < until && !token.IsCancellationRequested)
            {
                await FrameSynchronizationContext.NextFrame();
            }

            if (token.IsCancellationRequested)
            {
                return default;
            }

            var result = _results is { } source ? await source.GetGameResult(gameId, token) : null;
            return result is null ? new BattleResult(gameState.GetPlayerStatistics()) : new BattleResult(gameState.GetPlayerStatistics(), result);
        }
    }

    private void OnGameResult(GameResultNotification notification)
    {
        Log.Info("notification was received: result for " + notification.GameId.Value + " is ready");
        if (GameId is { } id && id.Equals(notification.GameId))
        {
            _isResultReady = true;
        }
    }

    private void Dropped()
    {
        Log.Error("GameServer connection dropped");
        CancelReconnect();
        _ = Quietly(OnServerDropped(CancellationToken.None));
    }

    private async Task Rejoin()
    {
        if (GameInstance is not { ConnectionStatus: ClientStatus.Active } instance)
        {
            return;
        }

        var remembered = instance.TimeController.TimeOffset;
        var source = new CancellationTokenSource();
        _rejoinCancellation = source;
        _ = Quietly(_popupService.ShowPopup(PopupId.Reconnecting, Priority.Highest, source.Token));
        // The offset may never change: the rejoin also gives up after a while.
        var until = Time.UnscaledTime + RejoinTimeout;
        try
        {
            while (!source.IsCancellationRequested && Time.UnscaledTime < until && SameOffset(instance.TimeController.TimeOffset, remembered))
            {
                await FrameSynchronizationContext.NextFrame();
            }
        }
        finally
        {
            if (ReferenceEquals(_rejoinCancellation, source))
            {
                _rejoinCancellation = null;
            }

            try
            {
                if (!source.IsCancellationRequested)
                {
                    source.Cancel();
                }
            }
            finally
            {
                source.Dispose();
            }
        }
    }

    internal static bool SameOffset(float current, float remembered) =>
        Math.Abs(current - remembered) < Math.Max(0.000001f * Math.Max(Math.Abs(current), Math.Abs(remembered)), float.Epsilon * 8);

    private async Task Reconnect(UpstreamClient client, CancellationToken token)
    {
        var instance = GameInstance!;
        var entity = client.ClientEntity;
        var attempts = _connectionConfig.ReconnectionAttempts;
        var delay = _connectionConfig.ReconnectionTimeoutBase;
        for (var attempt = 0; attempt < attempts && instance.ConnectionStatus != ClientStatus.Active; attempt++)
        {
            if (Ended)
            {
                FinishAfterTheServer();
                return;
            }

            Log.Info(string.Format(CultureInfo.InvariantCulture, "Reconnection attempt {0} of {1}", attempt + 1, attempts));
            try
            {
                if (entity != 0)
                {
                    await instance.Reconnect();
                }
                else
                {
                    instance.UpdateConnectionStatus(await client.ReconnectAsync());
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                if (ServerAway(e))
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "Reconnection attempt {0} of {1} failed: {2}", attempt + 1, attempts, e.Message), this);
                }
                else
                {
                    Log.Exception(e, this);
                }
            }

            if (client.ClientEntity != entity)
            {
                break;
            }

            if (instance.ConnectionStatus == ClientStatus.Active)
            {
                TechnicalAnalytics?.TrackReconnectIterations(attempt + 1);
                return;
            }

            await WaitSeconds(delay, () => Ended, token);
            delay += _connectionConfig.ReconnectionTimeoutDelta;
        }

        if (Ended)
        {
            FinishAfterTheServer();
            return;
        }

        CancelReconnect();
        if (instance.ConnectionStatus == ClientStatus.Active)
        {
            return;
        }

        Log.Info("Show disconnect game server");
        TechnicalAnalytics?.TrackReconnectFailed();
        // The server may well play on: given up, the player has left the battle, and it is booked so.
        await OnConnectionLost(BattleContent.BattleLeftLineKey, CancellationToken.None);
    }

    // The battle has ended in the world, its last snapshots taken while the link was going: the server closes as its
    // match ends, and a client behind it (a spectator) may see the close before its own finish.
    private bool Ended => GameState is { } state && state.World.HasComponent<BattleFinished>(state.BattleEntity);

    // Nothing is lost: the battle finishes as it would have, its result shown.
    private void FinishAfterTheServer()
    {
        Log.Info("The battle's server closed after its end");
        CancelReconnect();
        FinishBattle(false);
    }

    // Told in words, or the player would be back in the lobby not knowing the battle was never joined.
    protected override async Task OnJoinFailed(CancellationToken token)
    {
        try
        {
            await _popupService.ShowPopup(new GameDisconnectPopup(_support, _popupService) { Line = BattleContent.NotJoinedLineKey }, Priority.Highest, token);
        }
        catch (OperationCanceledException)
        {
            // The scene went meanwhile.
            return;
        }

        await _sceneService.SwitchScene(SceneId.Meta, CancellationToken.None);
    }

    private async Task OnServerDropped(CancellationToken token)
    {
        TechnicalAnalytics?.TrackServerDrop();
        await OnConnectionLost(BattleContent.ServerGoneLineKey, token);
    }

    private async Task OnConnectionLost(string line, CancellationToken token)
    {
        await _popupService.ShowPopup(new GameDisconnectPopup(_support, _popupService) { Line = line }, Priority.Highest, token);
        await _sceneService.SwitchScene(SceneId.Meta, token);
    }

    // A server that does not answer is what the attempts and the popup after them are for: a warning of one line.
    private static bool ServerAway(Exception? e) => e is TimeoutException or ConnectionException or System.Net.Sockets.SocketException or IOException;

    private void CancelRejoin() => CancelAndDispose(ref _rejoinCancellation);

    private void CancelReconnect() => CancelAndDispose(ref _reconnectCancellation);

    private static void CancelAndDispose(ref CancellationTokenSource? field)
    {
        var source = field;
        field = null;
        if (source is null)
        {
            return;
        }

        try
        {
            source.Cancel();
        }
        finally
        {
            source.Dispose();
        }
    }

    private static async Task WaitSeconds(float seconds, Func<bool> done, CancellationToken token)
    {
        var until = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < until && !done())
        {
            token.ThrowIfCancellationRequested();
            await FrameSynchronizationContext.NextFrame();
        }

        token.ThrowIfCancellationRequested();
    }

    // Started without awaiting: a cancellation ends it quietly, anything else is logged.
    private async Task Quietly(Task task)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private sealed class Release(Action release) : IDisposable
    {
        public void Dispose() => release();
    }
}

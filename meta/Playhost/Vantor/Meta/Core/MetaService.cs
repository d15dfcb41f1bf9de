/*
 * Keeps one signed-in gateway session usable and turns its answers into a fresh player model.
 * Mount starts the servicing loop, then goes through WaitForConnection, Reconnect, Connect and
 * Authorize before it loads the catalog. Commands and reloads enter through PlayerModel, pass the
 * same wait and end in Store. A player needs both _playerSnapshot and _satchelCatalog, so
 * UpdateProfile runs after either changes. _metaState follows the sign-in and the client's state
 * follows the socket; the session is usable only when both agree.
 */
using System.Globalization;
using Deduz;
using Playhost;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Utility;
using TQ.Common.Net;
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Context;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Vantor.Signals;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Players;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using AuthPlayer = Veltrix.Gateway.Client.Domain.Model.Auth.Player;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;

namespace Vantor.Meta.Core;

/// <summary>
/// The client's one session with the meta backend: it owns the gateway client and services it on a thread of its
/// own, connects over TLS, signs the player in, loads the catalog, runs the player's commands and rebuilds the player
/// after every answer. A lost session is re-established on demand (five attempts with the reconnecting popup); when
/// that fails the disconnect popup shows, the application reloads and waiting callers get
/// <see cref="ClientDisconnectedException"/>. Everything but the service thread runs on the main thread.
/// </summary>
public sealed partial class MetaService : Storey, IMetaService, IGatewayService, IPropertyOwner<PlayerId>, IPropertyOwner<PublicId>,
    IPropertyOwner<ISatchelServerCatalog>, ISignalDispatcher<SessionKnockedOutSignal>
{
    public static readonly Trace Trace = Trace.ForType<MetaService>();

    /// <summary>The attempts allowed after the first one.</summary>
    public const int ReconnectAttemptCount = 4;

    public const string ClientName = "VantorMetaClient";
    public const string ServiceThreadName = "MetaServiceThread";
    public const string UnmountReason = "unmount";
    /// <summary>
    /// The pause between two servicing rounds. It is waited on the cancellation handle, so a cancel
    /// cuts it short.
    /// </summary>
    public const int ServiceIntervalMs = 30;

    /// <summary>Game time between a connect and the sign-in on it, in seconds.</summary>
    public const float ConnectPause = 2f;

    public const string RestoreProgressEvent = "restore_progress";

    private readonly GatewayClient _client;
    private readonly GatewayApi _api;
    private readonly Sandbox _sandbox;
    private readonly IClientAnalytics _clientAnalytics;
    /// <summary>
    /// Ends the service thread. It is linked to the mount's token, so either that token or Unmount
    /// stops the loop.
    /// </summary>
    private CancellationTokenSource? _serviceCancellation;
    /// <summary>
    /// Non-null exactly while a connection attempt runs. Later callers find it and wait for its
    /// token instead of starting a second attempt. It is checked and set without a lock, which
    /// holds only while all callers stay on the main thread.
    /// </summary>
    private CancellationTokenSource? _connectionCancellation;
    /// <summary>
    /// Kept raw beside the built player because a player can't be built before the catalog is
    /// there, and has to be built again from the same snapshot when a new catalog arrives.
    /// </summary>
    private PlayerSnapshot? _playerSnapshot;
    private PlayerDataVersion? _playerVersion;
    private DateTime? _willBeDeletedAt;
    private readonly PlayerModel _playerModel;
    private readonly AnalyticsFunnel _startupFunnel;
    /// <summary>
    /// A struct, so before the first load it is the default value with both catalogs null; code
    /// tests DomainCatalog rather than the field itself.
    /// </summary>
    private SatchelCatalog _satchelCatalog;
    /// <summary>
    /// Written only by the connection steps on the main thread. The service thread drops the socket
    /// without touching it, so it may still read Authorized after the connection is gone.
    /// </summary>
    private MetaState _metaState;
    private readonly MetaBusynessModel _metaBusynessModel;
    private IDisposable? _pauseSubscription;
    private readonly IPopupService _popupService;
    private readonly ApplicationService _applicationService;
    private readonly ILocalizationService _localizationService;
    private readonly ZendeskService _zendeskService;
    private readonly ISocialService _socialService;
    private readonly ZunoService? _zunoService;
    private readonly IScenarioService _scenarioService;
    private readonly DisposableLock _reconnectOnPauseLock;
    private Thread? _serviceThread;
    private readonly RequestDurationTracker _tracker;
    private readonly SignalDispatcher<SessionKnockedOutSignal> _knockedOutDispatcher;

    // The main thread's frame context of the mount: the knock-out's work is posted there.
    private SynchronizationContext? _mainThread;
    /// <summary>
    /// Set only when Mount reaches its end. Mount can throw earlier, during the connect or the
    /// catalog load, and then Unmount has no handler to take off.
    /// </summary>
    private bool _knockOutSubscribed;

    public MetaService(MetaLink config, CommonSettings commonSettings, IClientAnalytics clientAnalytics, AnalyticsFunnel startupFunnel,
        ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher, IPopupService popupService, ApplicationService applicationService,
        ILocalizationService localizationService, ZendeskService zendeskService, ISocialService socialService, ZunoService? zunoService,
        IScenarioService scenarioService)
    {
        ArgumentNullException.ThrowIfNull(pauseDispatcher);
        if (string.IsNullOrWhiteSpace(config.host))
        {
            throw new ArgumentException("The meta link has no host.", nameof(config));
        }

        // Both ends are checked: 0 and 65536 are refused, 1 and 65535 pass.
        if (config.encryptPort is <= 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(config), config.encryptPort, "The meta link's TLS port is out of range.");
        }

        // The value is in seconds and becomes the timeout of both the connection factory and the
        // gateway client, so zero or less is refused before either is built.
        if (commonSettings.ReconnectTime <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(commonSettings), commonSettings.ReconnectTime, "The reconnect time must be positive.");
        }

        _reconnectOnPauseLock = new DisposableLock();
        _knockedOutDispatcher = new SignalDispatcher<SessionKnockedOutSignal>();
        // Hands out this before the constructor is done. That works because PlayerModel only
        // stores the reference here; its constructor must not call back into the service.
        _playerModel = new PlayerModel(this);
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _applicationService = applicationService ?? throw new ArgumentNullException(nameof(applicationService));
        _clientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));
        _startupFunnel = startupFunnel ?? throw new ArgumentNullException(nameof(startupFunnel));
        _localizationService = localizationService ?? throw new ArgumentNullException(nameof(localizationService));
        _zendeskService = zendeskService ?? throw new ArgumentNullException(nameof(zendeskService));
        _socialService = socialService ?? throw new ArgumentNullException(nameof(socialService));
        _zunoService = zunoService;
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _tracker = new RequestDurationTracker(_clientAnalytics);
        Trace.Info(string.Format(CultureInfo.InvariantCulture, "Init meta service with link {0}:{1} (id = {2})", config.host, config.encryptPort, config.id));
        var timeout = TimeSpan.FromSeconds(commonSettings.ReconnectTime);
        // Set before the gateway client and the sandbox are created, so that loggers made during
        // their construction can already come from this factory.
        Veltrix.Common.Logging.LogManager.Factory = new VeltrixLogsFactory();
        var factory = new GatewayTlsConnectionFactory(config.host, config.encryptPort, timeout, new GatewayConnectionWatcher(), TlsTrust.CustomRoots);
        _client = new GatewayClient(ClientName, factory, timeout, compressionEnabled: true);
        _api = new GatewayApi(_client, new JsonSerializer());
        // Without UseCdnCatalog the sandbox gets no downloader, and UseHttpClient is then not
        // looked at. With it, UseHttpClient picks between the two downloaders.
        IHttpDownloader? downloader = !commonSettings.UseCdnCatalog
            ? null
            : commonSettings.UseHttpClient ? new HttpDownloader(_clientAnalytics) : new HttpWebRequestDownloader(_clientAnalytics);
        _sandbox = new Sandbox(_api, new CatalogPartsStorage(), downloader, null);
        _metaBusynessModel = new MetaBusynessModel();
        // Subscribed last, because a resume signal leads straight into WaitForConnection, which
        // needs the client, the sandbox and the popup service to be set.
        _pauseSubscription = pauseDispatcher.Subscribe(OnApplicationPaused);
    }

    /// <summary>How far the session has come.</summary>
    public enum MetaState
    {
        Disconnected = 0,
        /// <summary>
        /// Set by Connect before it awaits the socket. Reconnect waits for as long as this or
        /// Connected holds when it finds a socket that is not closed.
        /// </summary>
        Connecting = 1,
        /// <summary>
        /// The socket is up but nobody has signed in on it. A cancel in this state must close the
        /// socket, or the next attempt would find it open and wait for a sign-in that never comes.
        /// </summary>
        Connected = 2,
        /// <summary>
        /// Set at the very end of Authorize, once the ids, the snapshot and any player built from
        /// it are in place.
        /// </summary>
        Authorized = 3,
    }

    /// <summary>The outcome of one reconnect attempt.</summary>
    public enum AuthorizationResult
    {
        Success = 0,
        /// <summary>
        /// Ends the attempts at once, since trying again would not make the player appear: the
        /// prefs are cleared and the application reloads.
        /// </summary>
        PlayerNotFound = 1,
        /// <summary>
        /// Covers a failed connect, a failed sign-in and a cancel noticed during sign-in.
        /// WaitForConnection tries again unless its token is cancelled or the attempts are used up.
        /// </summary>
        Failed = 2,
    }

    /// <summary>The session's state; main thread only.</summary>
    public MetaState State => _metaState;

    /// <summary>Signed in, with the socket still connected.</summary>
    public bool IsConnected => _metaState == MetaState.Authorized && _client.State == GatewayConnectionState.Connected;

    /// <summary>The gateway client's own state, for whoever must see the socket.</summary>
    public GatewayConnectionState ClientState => _client.State;

    /// <summary>One servicing step of the gateway client; tests replace it with one that fails.</summary>
    internal Action<GatewayClient> ServicingStep { get; set; } = static client => client.Service();

    internal GatewayClient Client => _client;

    /// <summary>The player state of the last answer.</summary>
    internal PlayerSnapshot? HeldSnapshot => _playerSnapshot;

    /// <summary>The service thread of the current mount; none before the first mount.</summary>
    public Thread? ServiceThread => _serviceThread;

    /// <summary>How many reconnect-on-pause locks are held, as a yes or no.</summary>
    public bool ReconnectOnPauseLocked => _reconnectOnPauseLock.Locked;

    public PlayerDataVersion? PlayerVersion => _playerVersion;

    public GatewayApi Api => _api;

    public DateTime? WillBeDeletedAt => _willBeDeletedAt;

    public bool Connected => IsConnected;

    public Sandbox Sandbox => _sandbox;

    IPlayerModel IGatewayService.PlayerModel => _playerModel;

    public RequestDurationTracker DurationTracker => _tracker;

    IPlayerModel IPropertyOwner<IPlayerModel>.Property => _playerModel;

    PlayerId IPropertyOwner<PlayerId>.Property => _playerModel.PlayerId;

    PublicId IPropertyOwner<PublicId>.Property => _playerModel.PublicId;

    /// <summary>
    /// Holds a catalog only after the first successful load, so a reader must come after that load
    /// in Mount.
    /// </summary>
    ISatchelServerCatalog IPropertyOwner<ISatchelServerCatalog>.Property => _satchelCatalog.DomainCatalog!;

    MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => _metaBusynessModel;

    public IDisposable Subscribe(Action<SessionKnockedOutSignal> handler) => _knockedOutDispatcher.Subscribe(handler);

    /// <summary>
    /// While the returned lock is held, a resume of the application starts no reconnect. The holder
    /// must dispose it to let that happen again.
    /// </summary>
    public IDisposable LockReconnectOnPause() => _reconnectOnPauseLock.Lock();

    protected override async Task Mount(CancellationToken token)
    {
        _mainThread = SynchronizationContext.Current;
        _serviceCancellation?.Dispose();
        _serviceCancellation = CancellationTokenSource.CreateLinkedTokenSource(token);
        // Copied to a local because the thread's lambda runs later, and the field is given another
        // source at the next mount. The old thread must keep watching its own token.
        var serviceToken = _serviceCancellation.Token;
        _serviceThread = new Thread(() => UpdateServiceThread(serviceToken)) { Name = ServiceThreadName, IsBackground = true };
        // Started before the connection is awaited, so that the client is serviced while it
        // connects and signs in.
        _serviceThread.Start();
        // The first connect shows no reconnecting popup. LoadCatalog waits for the connection
        // again, and returns from that wait at once unless the session was lost in between.
        await WaitForConnection(token, showReconnectingPopup: false);
        if (!await LoadCatalog(token))
        {
            // Without a catalog there is no player to go on with: the session is given up as a lost one is.
            await ShowDisconnectAndReload();
        }

        // Also false when there is no player, because comparing null with 0 gives false.
        _startupFunnel.AddCustomProperty("tutor_completed", _playerModel.Player?.Profile.OnboardingStep == 0);
        _startupFunnel.Send(StartAppFunnel.GetCatalogSuccess);
        // Subscribed only after the catalog is loaded, so a knock-out during the first connect
        // does not reach this handler.
        _api.OnSessionKnockedOut += HandleSessionKnockedOut;
        _knockOutSubscribed = true;
    }

    protected override void Unmount()
    {
        _pauseSubscription?.Dispose();
        _pauseSubscription = null;
        _serviceCancellation?.Cancel();
        // The thread leaves at the top of its next round; the socket goes with the mount, not left open unserviced.
        if (_serviceThread is { } thread && thread != Thread.CurrentThread)
        {
            // Lets a servicing round in progress finish before the socket is closed under it, but
            // for no more than a second, so a stuck round can't hang the unmount. A thread can't
            // wait for its own end, hence the check above.
            thread.Join(TimeSpan.FromSeconds(1));
        }

        _client.Disconnect(UnmountReason);
        if (_knockOutSubscribed)
        {
            _api.OnSessionKnockedOut -= HandleSessionKnockedOut;
            _knockOutSubscribed = false;
        }
    }

    private void UpdateServiceThread(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            try
            {
                // Holds the client's monitor for the whole round, so handlers raised from inside
                // it run under the lock too. They must stay short and must not wait for the main
                // thread.
                lock (_client)
                {
                    ServicingStep(_client);
                }
            }
            catch (Exception e)
            {
                // A failed step must not end the servicing: the session is dropped so the next wait reconnects.
                Trace.Exception(e);
                try
                {
                    // Drops the socket only. IsConnected then turns false although _metaState is
                    // unchanged, so the next WaitForConnection starts an attempt. The call has its
                    // own catch because an exception leaving this handler would end the thread.
                    _client.Disconnect(null);
                }
                catch (Exception disconnect)
                {
                    Trace.Exception(disconnect);
                }
            }

            // WaitOne returns true when the token is cancelled and false after the interval, so a
            // cancel ends the thread without waiting out the pause.
            if (token.WaitHandle.WaitOne(ServiceIntervalMs))
            {
                return;
            }
        }
    }

    /// <summary>True when connected and the token not cancelled as it ends.</summary>
    public async Task<bool> WaitForConnection(CancellationToken token)
    {
        await WaitForConnection(token, showReconnectingPopup: true);
        // Checked again because the wait also returns after a joined attempt that failed, and
        // after a cancel during sign-in.
        return IsConnected && !token.IsCancellationRequested;
    }

    /// <summary>
    /// Returns at once when signed in; joins an attempt that runs; else runs one: up to five reconnects, then the
    /// disconnect popup, a reload and <see cref="ClientDisconnectedException"/>.
    /// </summary>
    public async Task WaitForConnection(CancellationToken token, bool showReconnectingPopup)
    {
        if (IsConnected)
        {
            return;
        }

        if (_connectionCancellation is { } running)
        {
            // The token is copied because reading Token from a disposed source throws, and the
            // attempt disposes its source as it ends. The copy can still be asked whether it was
            // cancelled.
            var joined = running.Token;
            while (!joined.IsCancellationRequested)
            {
                await FrameSynchronizationContext.NextFrame();
            }

            // The attempt's token is cancelled on success and on failure alike, so returning here
            // does not mean connected. A joiner that needs to know has to look at IsConnected.
            return;
        }

        var attempt = CancellationTokenSource.CreateLinkedTokenSource(token);
        _connectionCancellation = attempt;
        // The reconnecting popup lasts while the attempts do: it goes before a popup that ends them, which it would cover.
        using var reconnecting = CancellationTokenSource.CreateLinkedTokenSource(attempt.Token);
        try
        {
            var attemptToken = attempt.Token;
            if (showReconnectingPopup)
            {
                // Not awaited: the popup stays up beside the attempts and closes through its
                // token. That token is linked to the attempt's, so success and any other exit
                // close it as well.
                _popupService.ShowPopup(PopupId.Reconnecting, Priority.Highest, reconnecting.Token).Forget(Trace);
            }

            var counter = 0;
            while (true)
            {
                var result = await Reconnect(attemptToken);
                if (result == AuthorizationResult.Success)
                {
                    // Releases the joiners and closes the reconnecting popup; the finally block
                    // sees it is done and does not cancel again.
                    attempt.Cancel();
                    return;
                }

                // A cancel during sign-in ends here without an exception, while one during the
                // connect or the pause leaves Reconnect as OperationCanceledException. Callers
                // therefore check their own token after the wait.
                if (attemptToken.IsCancellationRequested)
                {
                    return;
                }

                Trace.Info(string.Format(CultureInfo.InvariantCulture, "Connection attempt failed: {0}, result = {1}", counter + 1, result));
                if (result == AuthorizationResult.PlayerNotFound)
                {
                    reconnecting.Cancel();
                    // Awaited without a token, so the player gets to see and close it even if the
                    // caller has given up. The prefs are cleared afterwards and before the reload,
                    // so the reloaded application starts without them.
                    await _popupService.ShowPopup(MetaPopups.NewGamePopup(), Priority.Highest, CancellationToken.None);
                    ClientPrefs.Clear();
                    _applicationService.ReloadApplication();
                    throw new ClientDisconnectedException();
                }

                // The counter runs from 0 to 4. The fifth failure finds it at 4, which is not
                // below ReconnectAttemptCount, and falls through to the disconnect popup.
                if (counter < ReconnectAttemptCount)
                {
                    counter++;
                    continue;
                }

                reconnecting.Cancel();
                // Always throws, which is what leaves the endless loop here.
                await ShowDisconnectAndReload();
            }
        }
        finally
        {
            // The joiners watch this token: it ends with the attempt, whichever way it left.
            if (!attempt.IsCancellationRequested)
            {
                // Must come before Dispose, since cancelling a disposed source throws. Without it,
                // joiners would wait forever after an attempt that failed or threw.
                attempt.Cancel();
            }

            attempt.Dispose();
            if (ReferenceEquals(_connectionCancellation, attempt))
            {
                _connectionCancellation = null;
            }
        }
    }

    private async Task ShowDisconnectAndReload()
    {
        await _popupService.ShowPopup(MetaPopups.Disconnect(_zendeskService, _popupService), Priority.Highest, CancellationToken.None);
        _applicationService.ReloadApplication();
        // Thrown even though the reload was asked for, so the waiting code stops here instead of
        // going on without a session.
        throw new ClientDisconnectedException();
    }

    private async Task<AuthorizationResult> Reconnect(CancellationToken token)
    {
        if (_client.State != GatewayConnectionState.Disconnected)
        {
            // The "or" belongs to the pattern, so the token check covers both states. No second
            // connect is made on a socket that is not closed; the result is whatever IsConnected
            // says once the wait ends.
            while (!token.IsCancellationRequested && _metaState is MetaState.Connecting or MetaState.Connected)
            {
                await FrameSynchronizationContext.NextFrame();
            }

            return IsConnected ? AuthorizationResult.Success : AuthorizationResult.Failed;
        }

        // Clears an Authorized left over from a session whose socket has since dropped.
        _metaState = MetaState.Disconnected;
        _startupFunnel.Send(StartAppFunnel.ConnectStart);
        var connected = await Connect(token);
        try
        {
            // Waited after a failed connect as well, so it also spaces out the attempts: five
            // failed ones take at least 5 × 2 = 10 seconds of game time.
            await GameTimeDelay(ConnectPause, token);
        }
        catch (OperationCanceledException)
        {
            // A socket nobody signs in on is closed, so a later attempt never waits on it.
            if (_metaState == MetaState.Connected)
            {
                SetDisconnected();
            }

            throw;
        }

        if (token.IsCancellationRequested || !connected)
        {
            if (_metaState == MetaState.Connected)
            {
                SetDisconnected();
            }

            return AuthorizationResult.Failed;
        }

        _startupFunnel.Send(StartAppFunnel.ConnectSuccess);
        var result = await Authorize(token);
        if (result != AuthorizationResult.Success)
        {
            return result;
        }

        // Asked again because the service thread may have dropped the socket while the sign-in was
        // being processed.
        return IsConnected ? AuthorizationResult.Success : AuthorizationResult.Failed;
    }

    private async Task<bool> Connect(CancellationToken token)
    {
        try
        {
            _metaState = MetaState.Connecting;
            // The token is not passed on, so a cancel is noticed only once the connect has
            // finished; the check on the next line then turns it into a failed connect.
            await _client.Connect().TrackDuration(_tracker, "Connect");
            token.ThrowIfCancellationRequested();
            if (_client.State == GatewayConnectionState.Connected)
            {
                _metaState = MetaState.Connected;
                return true;
            }

            _client.Disconnect(null);
            _metaState = MetaState.Disconnected;
            return false;
        }
        catch (Exception e)
        {
            // Failures become false instead of an exception, so that the loop in WaitForConnection
            // can count them and try again.
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "Can't connect: {0}", e));
            _metaState = MetaState.Disconnected;
            if (e is OperationCanceledException && _client.State != GatewayConnectionState.Disconnected)
            {
                // The decision for a cancelled attempt: nobody signs in on this socket.
                _client.Disconnect(null);
            }

            return false;
        }
    }

    /// <summary>
    /// Measures by Time.GameTime and looks once a frame. Started at 10.0 for 2 seconds, it ends on
    /// the first frame at or after 12.0. The last check catches a cancel that came during the final
    /// frame.
    /// </summary>
    private static async Task GameTimeDelay(float seconds, CancellationToken token)
    {
        var end = Time.GameTime + seconds;
        while (Time.GameTime < end)
        {
            token.ThrowIfCancellationRequested();
            await FrameSynchronizationContext.NextFrame();
        }

        token.ThrowIfCancellationRequested();
    }

    private async Task<AuthorizationResult> Authorize(CancellationToken token)
    {
        try
        {
            var answer = await ClientAuth.Authorize(_sandbox, _clientAnalytics, _socialService).TrackDuration(_tracker, "Authorize");
            token.ThrowIfCancellationRequested();
            // The ids are set before UpdateProfile, which passes the player id on to the logs.
            _playerModel.PlayerId = answer.PlayerId;
            _playerModel.PublicId = answer.PublicId;
            _playerSnapshot = answer.PlayerSnapshot;
            _playerVersion = answer.PlayerVersion;
            _willBeDeletedAt = answer.WillBeDeletedAt.TryGetValue(out var at) ? at : null;
            var pair = answer.Transaction.Attributes.ToLogPair();
            Trace.Info(pair.Name + ": " + pair.Value);
            _clientAnalytics.TrackClientId(answer.PlayerId.Value);
            _zunoService?.TrackAuthorization(answer.PlayerId.Value);
            _startupFunnel.Send(StartAppFunnel.AuthSuccess);
            // Builds nothing on the first sign-in, as no catalog is loaded yet; LoadCatalog does
            // it then. On a later sign-in the catalog is held and the player is rebuilt here. If
            // that throws, the sign-in counts as failed and the socket is closed.
            UpdateProfile();
            _startupFunnel.Send(StartAppFunnel.GetSnapshotSuccess);
            _metaState = MetaState.Authorized;
            return AuthorizationResult.Success;
        }
        catch (Exception e)
        {
            return HandleException(e);
        }
    }

    private AuthorizationResult HandleException(Exception exception)
    {
        Trace.Error(string.Format(CultureInfo.InvariantCulture, "Can't authorize: {0}", exception));
        SetDisconnected();
        // Looks only at the inner exception: a wrapper around PlayerNotFoundException gives
        // PlayerNotFound, everything else gives Failed. A cancel during sign-in arrives here too
        // and comes out as Failed.
        return exception.InnerException is Veltrix.Exceptions.PlayerNotFoundException ? AuthorizationResult.PlayerNotFound : AuthorizationResult.Failed;
    }

    private void SetDisconnected()
    {
        _client.Disconnect(null);
        _metaState = MetaState.Disconnected;
    }

    private void OnApplicationPaused(ApplicationPausedSignal signal)
    {
        // Only a resume goes on, and only when nobody holds the reconnect lock. A session that is
        // still connected makes the wait below return at once, without a popup.
        if (signal.IsPaused || _reconnectOnPauseLock.Locked)
        {
            return;
        }

        WaitForConnection(CancellationToken.None, showReconnectingPopup: true).Forget(Trace);
    }

    /// <summary>Loads the catalog and rebuilds the player over it; false when it could not be had.</summary>
    public async Task<bool> LoadCatalog(CancellationToken token)
    {
        try
        {
            _clientAnalytics.TrackCatalogLoad("start");
            await WaitForConnection(token, showReconnectingPopup: true);
            token.ThrowIfCancellationRequested();
            var catalog = await _sandbox.GetCatalog(reloadFromServer: true).TrackDuration(_tracker, "LoadCatalog");
            _clientAnalytics.TrackCatalogLoad("success");
            token.ThrowIfCancellationRequested();
            // Replaced only after the server's catalog was received and converted. A failed load
            // therefore keeps the catalog held before, and the player built on it.
            _satchelCatalog = new SatchelCatalog(catalog);
            UpdateProfile();
            return true;
        }
        catch (Exception e)
        {
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "Can't get catalog: {0}", e));
            _clientAnalytics.TrackCatalogLoad("error");
            _clientAnalytics.TrackCatalogLoadError(e.Message);
            // A cancel is passed on after being tracked as an error; other failures become false
            // and leave the decision to the caller.
            if (e is OperationCanceledException)
            {
                throw;
            }

            return false;
        }
    }

    /// <summary>True when that catalog version is loaded as it ends; loads once when another (or none) is.</summary>
    public async Task<bool> FetchCatalog(CatalogVersion catalogVersion, CancellationToken token)
    {
        if (_satchelCatalog.DomainCatalog is { } loaded && Equals(loaded.Version, catalogVersion))
        {
            return true;
        }

        // The result is ignored because the version check below decides. With version A held, B
        // wanted and C served, C is now held and the player rebuilt on it, yet the answer is
        // false. After a failed load A is still held, which is false too.
        await LoadCatalog(token);
        var current = _satchelCatalog.DomainCatalog?.Version;
        if (current is not null && Equals(current, catalogVersion))
        {
            return true;
        }

        Trace.Error(string.Format(CultureInfo.InvariantCulture, "Catalog mismatch current={0}, required={1}", current, catalogVersion));
        return false;
    }

    /// <exception cref="InvalidOperationException">No catalog is loaded yet.</exception>
    public Player CreatePlayer(PlayerSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        // Tests only the typed catalog. SatchelCatalog sets both parts in one constructor, so
        // CatalogData is present whenever this one is.
        var catalog = _satchelCatalog.DomainCatalog ?? throw new InvalidOperationException("No catalog is loaded");
        return new Player(
            catalog,
            new ProfileUnion(snapshot.Profile),
            new InventoryUnion(_satchelCatalog.CatalogData!, snapshot.Inventory),
            new WalletUnion(snapshot.Wallet),
            new ScheduleUnion(snapshot.Schedule),
            snapshot.Experiments);
    }

    private void UpdateProfile()
    {
        // Sign-in and catalog load can each come first; the one that finishes second builds the
        // player. Until then this does nothing.
        if (_satchelCatalog.DomainCatalog is null || _playerSnapshot is null)
        {
            return;
        }

        _playerModel.Player = CreatePlayer(_playerSnapshot);
        SetUserDataToLogs();
    }

    private void SetUserDataToLogs()
    {
        // Without a kernel or a log service nothing happens. A missing player id or name goes to
        // the logs as an empty string.
        if (Kernel is not null && Kernel.TryLocate<LogService>(out var logs) && logs is not null)
        {
            logs.SetPlayer(_playerModel.PlayerId?.Value ?? string.Empty, _playerModel.Player?.Profile.Name ?? string.Empty);
        }
    }

    public async Task<AuthPlayer?> GetAmbiguous()
    {
        await WaitForConnection(CancellationToken.None, showReconnectingPopup: true);
        return await ClientAuth.GetAmbiguous(_sandbox, _socialService);
    }

    public async Task<IBindResult> BindSocialId()
    {
        Trace.Info("social service was updated: try to bind social id");
        var factors = await _socialService.GetSocialIdFactors(new Factors());
        var result = await _sandbox.BindAuthFactors(factors);
        // The switch only logs. The result goes back unchanged in every case, and one answer can
        // report invalid and expired social factors together.
        switch (result)
        {
            case BindResult.Bound:
                Trace.Info("social id was successfully bound");
                break;
            case BindResult.BadFactors bad:
                Trace.Info("social id bind found bad factors");
                if (ClientAuth.HasSocial(bad.Invalid))
                {
                    Trace.Info("social id bind error: invalid");
                }

                if (ClientAuth.HasSocial(bad.Expired))
                {
                    Trace.Info("social id bind error: expired");
                }

                break;
        }

        return result;
    }

    /// <summary>Applies the player's choice of a profile conflict that the kernel's conflict model holds; nothing without one.</summary>
    public void ResolveProfileConflict()
    {
        if (Kernel is not null && Kernel.TryResolveProperty<ProfileConflictModel>(out var choice) && choice is not null)
        {
            ApplyProfileChoice(choice.PlayerChoice, choice.RemotePlayer);
        }
    }

    internal void ApplyProfileChoice(ProfileType choice, AuthPlayer? remote)
    {
        switch (choice)
        {
            // A Remote choice without a remote player matches no case and changes nothing.
            case ProfileType.Remote when remote is not null:
                Trace.Info("social id bind, conflict resolve: select old and reload");
                _socialService.RewriteInstallToken(remote);
                TrackRestoreProgress(remote);
                _socialService.IgnoreSocial = false;
                // Comes last: the install token, the analytics event and IgnoreSocial have to be
                // settled before the player is reset and the application reloads.
                _applicationService.ResetPlayerAndReload();
                break;
            case ProfileType.Local:
                Trace.Info("social id bind, conflict resolve: select local and authorize");
                // Keeping the local profile only sets this flag; nothing is reloaded and the
                // current session goes on.
                _socialService.IgnoreSocial = true;
                break;
        }
    }

    private void TrackRestoreProgress(AuthPlayer remote) =>
        _clientAnalytics.TrackEvent(RestoreProgressEvent, new Dictionary<string, object?>
        {
            ["restored_uid"] = remote.PlayerId.Value,
            ["restored_uid_create_date"] = remote.PlayerSnapshot.Profile.RegisteredAt.ToUnixTimeSeconds(),
        }, true);

    public async Task GetPlayerAsync(CancellationToken token)
    {
        await WaitForConnection(token, showReconnectingPopup: true);
        var answer = await _sandbox.GetPlayer(reloadFromServer: true).TrackDuration(_tracker, "GetPlayerAsync");
        Store(answer);
    }

    /// <summary>
    /// Takes over snapshot and version from the same answer, so the two always belong together, and
    /// only then rebuilds the player, which reads the stored snapshot.
    /// </summary>
    private void Store(PlayerSnapshotVersioned answer)
    {
        _playerSnapshot = answer.Snapshot;
        _playerVersion = answer.Version;
        UpdateProfile();
    }

    private async Task ExecuteCommand(ICommand command, CancellationToken token)
    {
        // Marks the service as busy for the whole run, including any reconnect the command has to
        // wait for. The lock is released on failure as well.
        using (_metaBusynessModel.Lock())
        {
            await ExecuteCommandInBackground(command, token);
        }
    }

    private async Task ExecuteCommandInBackground(ICommand command, CancellationToken token)
    {
        try
        {
            await ExecuteCommandSilent(command, token);
        }
        catch (OperationCanceledException e)
        {
            Trace.Warning(string.Format(CultureInfo.InvariantCulture, "Command execution canceled: {0}", e));
        }
        catch (Exception e)
        {
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "Command execution failed: {0}", e));
            throw;
        }
    }

    private async Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token)
    {
        using (_metaBusynessModel.Lock())
        {
            try
            {
                return await ExecuteCommandWithResultSilent(command, token);
            }
            catch (OperationCanceledException e)
            {
                Trace.Warning(string.Format(CultureInfo.InvariantCulture, "Command execution canceled: {0}", e));
                // Null means the caller cancelled, not that the command did not run: the cancel
                // may have come after the backend had answered.
                return null;
            }
            catch (Exception e)
            {
                Trace.Error(string.Format(CultureInfo.InvariantCulture, "Command execution failed: {0}", e));
                throw;
            }
        }
    }

    private async Task ExecuteCommandSilent(ICommand command, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(command);
        await WaitForConnection(token, showReconnectingPopup: true);
        token.ThrowIfCancellationRequested();
        var answer = await _sandbox.ExecuteAsync(command, TransactionId.Generate()).TrackDuration(_tracker, command.GetType().Name);
        // Stored before the token is checked. The command has already run on the backend, so its
        // new player state must be kept even when the caller has cancelled meanwhile.
        Store(answer);
        token.ThrowIfCancellationRequested();
    }

    private async Task<SandboxCommandExecutionResult> ExecuteCommandWithResultSilent(ICommand command, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(command);
        await WaitForConnection(token, showReconnectingPopup: true);
        token.ThrowIfCancellationRequested();
        var result = await _sandbox.Exec(command, TransactionId.Generate()).TrackDuration(_tracker, command.GetType().Name);
        // The same order as in ExecuteCommandSilent: keep the player state first, then report the
        // cancel.
        Store(result.Player);
        token.ThrowIfCancellationRequested();
        return result;
    }

    private void HandleSessionKnockedOut(SessionKnockedOutNotification notification)
    {
        // Raised on the service thread under the client's lock: the work belongs to the main thread.
        var reason = notification.KnockOutReason;
        void Run()
        {
            Trace.Error("HandleSessionKnockedOut: " + reason);
            // The subscribers hear of the knock-out before the scenario starts. The scenario is
            // not awaited, and its failures go to the trace.
            _knockedOutDispatcher.Dispatch(new SessionKnockedOutSignal(reason));
            _scenarioService.RunScenario(new ShowSessionKnockedOutAttentionScenario(), CancellationToken.None).Forget(Trace);
        }

        if (_mainThread is { } main)
        {
            // Post returns without waiting for the handler, so the service thread leaves the
            // client's lock soon. Without a captured context the work runs at once on the raising
            // thread.
            main.Post(static state => ((Action)state!)(), (Action)Run);
        }
        else
        {
            Run();
        }
    }

    /// <summary>The typed catalog and the raw one it was made from; both none before the first load.</summary>
    public readonly struct SatchelCatalog
    {
        public SatchelCatalog(ICatalog catalog)
        {
            ArgumentNullException.ThrowIfNull(catalog);
            // Converted before the struct reaches the service's field, so an exception here leaves
            // the held catalog untouched.
            DomainCatalog = SatchelServerDefinitionCatalog.Create(catalog);
            CatalogData = catalog;
        }

        public ISatchelServerCatalog? DomainCatalog { get; }

        public ICatalogData? CatalogData { get; }
    }

    /// <summary>The session's current player; every rebuild notifies the subscribers.</summary>
    public sealed class PlayerModel : ReactiveModel, IPlayerModel
    {
        private readonly MetaService _metaService;
        private Player? _player;

        public PlayerModel(MetaService metaService) => _metaService = metaService ?? throw new ArgumentNullException(nameof(metaService));

        /// <summary>
        /// Each rebuild puts a new Player here instead of changing the old one, so code that keeps
        /// a Player across a command or reload holds outdated data. The field is set before
        /// Dispatch, so subscribers read the new one.
        /// </summary>
        public Player? Player
        {
            get => _player;
            set
            {
                _player = value;
                Dispatch();
            }
        }

        /// <summary>
        /// Shares its field with Player: setting either changes both and notifies the subscribers.
        /// </summary>
        public Player? SatchelPlayer
        {
            get => _player;
            set
            {
                _player = value;
                Dispatch();
            }
        }

        /// <summary>None before the first sign-in.</summary>
        public PlayerId PlayerId { get; set; } = null!;

        /// <summary>None before the first sign-in.</summary>
        public PublicId PublicId { get; set; } = null!;

        public Task Reload(CancellationToken token) => _metaService.GetPlayerAsync(token);

        /// <summary>
        /// Both ways wait for the connection and store the answer alike; inBackground only leaves
        /// out the busy lock.
        /// </summary>
        public Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false) =>
            inBackground ? _metaService.ExecuteCommandInBackground(command, token) : _metaService.ExecuteCommand(command, token);

        public Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token) =>
            _metaService.ExecuteCommandWithResult(command, token);

        public Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token) =>
            _metaService.SaveLocalGameResult(gameId, statistics, token);
    }

    /// <summary>The JSON text the backend reads: command records and saved statistics.</summary>
    public sealed class JsonSerializer : IJsonSerializer
    {
        public string Serialize<T>(T obj) => MetaJsonSerializer.Instance.Serialize(obj);
    }
}

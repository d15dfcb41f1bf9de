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
/// The client's one session with the meta backend, over parts of its own: the connection (<see cref="MetaConnection"/>:
/// the gateway client serviced on its thread, the reconnects and the knock-out), the sign-in and credentials
/// (<see cref="MetaSignIn"/>), the command runner (<see cref="MetaCommands"/>) and the player store with its rebuild
/// (<see cref="MetaPlayerStore"/>). It loads the catalog and answers the meta contracts; a lost session is
/// re-established on demand, and one that cannot be ends in the disconnect popup, a reload and
/// <see cref="ClientDisconnectedException"/> for waiting callers. Everything but the service thread runs on the main
/// thread.
/// </summary>
public sealed partial class MetaService : Storey, IMetaService, IGatewayService, IPropertyOwner<PlayerId>, IPropertyOwner<PublicId>,
    IPropertyOwner<ISatchelServerCatalog>, ISignalDispatcher<SessionKnockedOutSignal>
{
    public static readonly Trace Trace = Trace.ForType<MetaService>();

    /// <summary>The attempts allowed after the first one.</summary>
    public const int ReconnectAttemptCount = MetaConnection.ReconnectAttemptCount;

    public const string ClientName = "VantorMetaClient";
    public const string ServiceThreadName = MetaConnection.ServiceThreadName;
    public const string UnmountReason = "unmount";
    public const int ServiceIntervalMs = MetaConnection.ServiceIntervalMs;

    /// <summary>Game time an attempt waits before its connect, in seconds, save the first of a start.</summary>
    public const float ConnectPause = MetaConnection.ConnectPause;

    public const string RestoreProgressEvent = MetaSignIn.RestoreProgressEvent;

    private readonly GatewayApi _api;
    private readonly Sandbox _sandbox;
    private readonly IClientAnalytics _clientAnalytics;
    private readonly PlayerModel _playerModel;
    private readonly AnalyticsFunnel _startupFunnel;
    private readonly MetaBusynessModel _metaBusynessModel;
    private IDisposable? _pauseSubscription;
    private readonly ApplicationService _applicationService;
    private readonly RequestDurationTracker _tracker;
    private readonly MetaPlayerStore _store;
    private readonly MetaSignIn _signIn;
    private readonly MetaConnection _connection;
    private readonly MetaCommands _commands;

    public MetaService(MetaLink config, CommonSettings commonSettings, IClientAnalytics clientAnalytics, AnalyticsFunnel startupFunnel,
        ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher, IPopupService popupService, ApplicationService applicationService,
        ILocalizationService localizationService, ZendeskService zendeskService, ISocialService socialService, ZunoService? zunoService,
        IScenarioService scenarioService, NewGamePopupMaker makeNewGamePopup, DisconnectPopupMaker makeDisconnectPopup)
    {
        ArgumentNullException.ThrowIfNull(pauseDispatcher);
        if (string.IsNullOrWhiteSpace(config.host))
        {
            throw new ArgumentException("The meta link has no host.", nameof(config));
        }

        if (config.encryptPort is <= 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(config), config.encryptPort, "The meta link's TLS port is out of range.");
        }

        if (commonSettings.SilenceTime < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(commonSettings), commonSettings.SilenceTime, "The silence time must not be negative.");
        }

        if (commonSettings.ReconnectTime <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(commonSettings), commonSettings.ReconnectTime, "The reconnect time must be positive.");
        }

        _playerModel = new PlayerModel(this);
        _applicationService = applicationService ?? throw new ArgumentNullException(nameof(applicationService));
        _clientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));
        _startupFunnel = startupFunnel ?? throw new ArgumentNullException(nameof(startupFunnel));
        ArgumentNullException.ThrowIfNull(localizationService);
        _tracker = new RequestDurationTracker(_clientAnalytics);
        Trace.Info(string.Format(CultureInfo.InvariantCulture, "Init meta service with link {0}:{1} (id = {2})", config.host, config.encryptPort, config.id));
        var timeout = TimeSpan.FromSeconds(commonSettings.ReconnectTime);
        // The host's folding of repeated lines (the game's log) stays in front of the client log.
        if (Veltrix.Common.Logging.LogManager.Factory is not Veltrix.Common.Logging.RepeatFoldingLogFactory)
        {
            Veltrix.Common.Logging.LogManager.Factory = new VeltrixLogsFactory();
        }
        var factory = new GatewayTlsConnectionFactory(config.host, config.encryptPort, timeout, new GatewayConnectionWatcher(), TlsTrust.CustomRoots);
        var clientSettings = new GatewayClientSettings { DefaultRequestTimeout = timeout, CompressionEnabled = true };
        if (commonSettings.SilenceTime > 0)
        {
            clientSettings.LastReceivedMessageTimeout = TimeSpan.FromSeconds(commonSettings.SilenceTime);
        }

        var client = new GatewayClient(ClientName, factory, clientSettings);
        _api = new GatewayApi(client, new JsonSerializer());
        IHttpDownloader? downloader = !commonSettings.UseCdnCatalog
            ? null
            : commonSettings.UseHttpClient ? new HttpDownloader(_clientAnalytics) : new HttpWebRequestDownloader(_clientAnalytics);
        _sandbox = new Sandbox(_api, new CatalogPartsStorage(), downloader, null);
        _metaBusynessModel = new MetaBusynessModel();
        _store = new MetaPlayerStore(player =>
        {
            _playerModel.Player = player;
            SetUserDataToLogs();
        });
        _signIn = new MetaSignIn(_sandbox, _clientAnalytics, socialService ?? throw new ArgumentNullException(nameof(socialService)), zunoService,
            _startupFunnel, _tracker, _store, _playerModel);
        _connection = new MetaConnection(client, _api, SignInThenDeliverKept, popupService ?? throw new ArgumentNullException(nameof(popupService)),
            makeNewGamePopup ?? throw new ArgumentNullException(nameof(makeNewGamePopup)),
            makeDisconnectPopup ?? throw new ArgumentNullException(nameof(makeDisconnectPopup)),
            zendeskService ?? throw new ArgumentNullException(nameof(zendeskService)), _applicationService,
            scenarioService ?? throw new ArgumentNullException(nameof(scenarioService)), _startupFunnel, _tracker);
        _commands = new MetaCommands(WaitSignedIn,
            (command, transaction) => _sandbox.Exec(command, transaction).TrackDuration(_tracker, command.GetType().Name), _store, _metaBusynessModel,
            reason => popupService.ShowPopup(MetaPopups.CommandNotDone(reason), Priority.Default, CancellationToken.None).Forget(Trace),
            (command, transaction) => _sandbox.ExecAgain(command, transaction).TrackDuration(_tracker, command.GetType().Name));
        _pauseSubscription = pauseDispatcher.Subscribe(_connection.OnApplicationPaused);
    }

    /// <summary>How far the session has come.</summary>
    public enum MetaState
    {
        Disconnected = 0,
        Connecting = 1,
        Connected = 2,
        Authorized = 3,
    }

    /// <summary>The outcome of one reconnect attempt.</summary>
    public enum AuthorizationResult
    {
        Success = 0,
        PlayerNotFound = 1,
        Failed = 2,

        /// <summary>The backend refused the account the sign-in named (its platform code): trying again changes nothing.</summary>
        Refused = 3,
    }

    /// <summary>The session's state; main thread only.</summary>
    public MetaState State => _connection.State;

    /// <summary>Signed in, with the socket still connected.</summary>
    public bool IsConnected => _connection.IsConnected;

    /// <summary>The gateway client's own state, for whoever must see the socket.</summary>
    public GatewayConnectionState ClientState => _connection.Client.State;

    /// <summary>One servicing step of the gateway client; tests replace it with one that fails.</summary>
    internal Action<GatewayClient> ServicingStep
    {
        get => _connection.ServicingStep;
        set => _connection.ServicingStep = value;
    }

    internal GatewayClient Client => _connection.Client;

    /// <summary>The player state of the last answer.</summary>
    internal PlayerSnapshot? HeldSnapshot => _store.Snapshot;

    /// <summary>The service thread of the current mount; none before the first mount.</summary>
    public Thread? ServiceThread => _connection.ServiceThread;

    /// <summary>How many reconnect-on-pause locks are held, as a yes or no.</summary>
    public bool ReconnectOnPauseLocked => _connection.ReconnectOnPauseLocked;

    public PlayerDataVersion? PlayerVersion => _store.Version;

    public GatewayApi Api => _api;

    public DateTime? WillBeDeletedAt => _store.WillBeDeletedAt;

    public bool Connected => IsConnected;

    public Sandbox Sandbox => _sandbox;

    IPlayerModel IGatewayService.PlayerModel => _playerModel;

    public RequestDurationTracker DurationTracker => _tracker;

    IPlayerModel IPropertyOwner<IPlayerModel>.Property => _playerModel;

    PlayerId IPropertyOwner<PlayerId>.Property => _playerModel.PlayerId;

    PublicId IPropertyOwner<PublicId>.Property => _playerModel.PublicId;

    ISatchelServerCatalog IPropertyOwner<ISatchelServerCatalog>.Property => _store.Catalog.DomainCatalog!;

    MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => _metaBusynessModel;

    // The state of the last answer, for the requests of the partial files.
    private PlayerSnapshot? _playerSnapshot => _store.Snapshot;

    public IDisposable Subscribe(Action<SessionKnockedOutSignal> handler) => _connection.SubscribeKnockOut(handler);

    public IDisposable? SubscribeSignedIn(Action<SessionSignedInSignal> handler) => _connection.SubscribeSignedIn(handler);

    public IDisposable LockReconnectOnPause() => _connection.LockReconnectOnPause();

    protected override async Task Mount(CancellationToken token)
    {
        _connection.Start(token);
        await WaitForConnection(token, showReconnectingPopup: false);
        StartupTimeline.EndBegun("session");
        StartupTimeline.Begin("catalog");
        var loaded = await LoadCatalogFor(token);
        StartupTimeline.End("catalog");
        StartupTimeline.Begin("lobby-services");
        if (loaded != CatalogLoad.Loaded)
        {
            // Without a catalog there is no player to go on with: the session is given up, told as a lost link unless
            // the backend's catalog was had and cannot be read, which no retry mends.
            await _connection.GiveUp(loaded == CatalogLoad.Refused ? GiveUpReason.CatalogRefused : GiveUpReason.LinkLost);
        }

        _startupFunnel.AddCustomProperty("tutor_completed", _playerModel.Player?.Profile.OnboardingStep == 0);
        _startupFunnel.Send(StartAppFunnel.GetCatalogSuccess);
        _connection.HearKnockOuts();
    }

    protected override void Unmount()
    {
        _pauseSubscription?.Dispose();
        _pauseSubscription = null;
        _connection.Stop(UnmountReason);
    }

    // A command's wait: one that joined attempts which gave up finds no session, as a waiter of a given-up session does.
    private async Task WaitSignedIn(CancellationToken token)
    {
        await _connection.WaitForConnection(token, showReconnectingPopup: true);
        if (!IsConnected && !token.IsCancellationRequested)
        {
            throw new ClientDisconnectedException();
        }
    }

    /// <summary>True when connected and the token not cancelled as it ends.</summary>
    public async Task<bool> WaitForConnection(CancellationToken token)
    {
        await WaitForConnection(token, showReconnectingPopup: true);
        return IsConnected && !token.IsCancellationRequested;
    }

    /// <summary>
    /// Returns at once when signed in; joins an attempt that runs; else runs one: up to five reconnects, then the
    /// disconnect popup, a reload and <see cref="ClientDisconnectedException"/>.
    /// </summary>
    public Task WaitForConnection(CancellationToken token, bool showReconnectingPopup) => _connection.WaitForConnection(token, showReconnectingPopup);

    /// <summary>Loads the catalog and rebuilds the player over it; false when it could not be had.</summary>
    public async Task<bool> LoadCatalog(CancellationToken token) => await LoadCatalogFor(token) == CatalogLoad.Loaded;

    private enum CatalogLoad
    {
        Loaded = 0,

        /// <summary>Not had: the link or the request failed.</summary>
        Failed = 1,

        /// <summary>Had from the backend, and this build cannot read it.</summary>
        Refused = 2,
    }

    private async Task<CatalogLoad> LoadCatalogFor(CancellationToken token)
    {
        try
        {
            _clientAnalytics.TrackCatalogLoad("start");
            await WaitForConnection(token, showReconnectingPopup: true);
            token.ThrowIfCancellationRequested();
            var catalog = await _sandbox.GetCatalog(reloadFromServer: true).TrackDuration(_tracker, "LoadCatalog");
            token.ThrowIfCancellationRequested();
            if (!_store.TrySetCatalog(catalog, out var refused))
            {
                // Parts kept from another build may not fit the ones fetched beside them: the whole set is fetched anew.
                Trace.Warning("The catalog held on this device cannot be read (" + refused!.Message + "); it is fetched again whole");
                catalog = await _sandbox.GetWholeCatalog().TrackDuration(_tracker, "LoadCatalog");
                token.ThrowIfCancellationRequested();
                if (!_store.TrySetCatalog(catalog, out refused))
                {
                    // Told once, with every error, whichever attempt met them.
                    var served = catalog;
                    Trace.Error("The catalog the backend serves cannot be read: " + string.Join("; ",
                        refused!.Errors.Select(e => Vantor.Meta.Model.SatchelModel.Catalog.CatalogProblems.Describe(served, e))));
                    _clientAnalytics.TrackCatalogLoad("error");
                    _clientAnalytics.TrackCatalogLoadError(refused.Message);
                    return CatalogLoad.Refused;
                }
            }

            _clientAnalytics.TrackCatalogLoad("success");
            return CatalogLoad.Loaded;
        }
        catch (Veltrix.Exceptions.SessionKnockedOutException)
        {
            // Told by the knock-out's own line and notice; the start-up ends there, not in the disconnect popup.
            throw;
        }
        catch (Exception) when (_connection.KnockedOut)
        {
            // A request the knock-out's closed link cut short ends the same way.
            throw new Veltrix.Exceptions.SessionKnockedOutException(MetaConnection.KnockedOutText);
        }
        catch (Exception e)
        {
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "Can't get catalog: {0}", e));
            _clientAnalytics.TrackCatalogLoad("error");
            _clientAnalytics.TrackCatalogLoadError(e.Message);
            if (e is OperationCanceledException)
            {
                throw;
            }

            return CatalogLoad.Failed;
        }
    }

    /// <summary>True when that catalog version is loaded as it ends; loads once when another (or none) is.</summary>
    public async Task<bool> FetchCatalog(CatalogVersion catalogVersion, CancellationToken token)
    {
        if (_store.Catalog.DomainCatalog is { } loaded && Equals(loaded.Version, catalogVersion))
        {
            return true;
        }

        await LoadCatalog(token);
        var current = _store.Catalog.DomainCatalog?.Version;
        if (current is not null && Equals(current, catalogVersion))
        {
            return true;
        }

        Trace.Error(string.Format(CultureInfo.InvariantCulture, "Catalog mismatch current={0}, required={1}", current, catalogVersion));
        return false;
    }

    /// <exception cref="InvalidOperationException">No catalog is loaded yet.</exception>
    public Player CreatePlayer(PlayerSnapshot snapshot) => _store.CreatePlayer(snapshot);

    private void SetUserDataToLogs()
    {
        if (Kernel is not null && Kernel.TryLocate<LogService>(out var logs) && logs is not null)
        {
            logs.SetPlayer(_playerModel.PlayerId?.Value ?? string.Empty, _playerModel.Player?.Profile.Name ?? string.Empty);
        }
    }

    public async Task<AuthPlayer?> GetAmbiguous()
    {
        await WaitForConnection(CancellationToken.None, showReconnectingPopup: true);
        return await _signIn.GetAmbiguous();
    }

    public Task<IBindResult> BindSocialId() => _signIn.BindSocialId();

    /// <summary>Applies the player's choice of a profile conflict that the kernel's conflict model holds; nothing without one.</summary>
    public void ResolveProfileConflict()
    {
        if (Kernel is not null && Kernel.TryResolveProperty<ProfileConflictModel>(out var choice) && choice is not null)
        {
            ApplyProfileChoice(choice.PlayerChoice, choice.RemotePlayer);
        }
    }

    internal void ApplyProfileChoice(ProfileType choice, AuthPlayer? remote) => _signIn.ApplyProfileChoice(choice, remote, _applicationService);

    public async Task GetPlayerAsync(CancellationToken token)
    {
        await WaitForConnection(token, showReconnectingPopup: true);
        var answer = await _sandbox.GetPlayer(reloadFromServer: true).TrackDuration(_tracker, "GetPlayerAsync");
        Store(answer);
    }

    private void Store(PlayerSnapshotVersioned answer) => _store.Store(answer);

    /// <summary>The typed catalog and the raw one it was made from; both none before the first load.</summary>
    public readonly struct SatchelCatalog
    {
        public SatchelCatalog(ICatalog catalog, bool logged = true)
        {
            ArgumentNullException.ThrowIfNull(catalog);
            DomainCatalog = Vantor.Meta.Model.SatchelModel.Catalog.Extraction.SatchelServerDefinitionCatalogExtractor.Create(catalog, logged);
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

        public Player? Player
        {
            get => _player;
            set
            {
                _player = value;
                Dispatch();
            }
        }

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

        public Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false) =>
            inBackground ? _metaService._commands.ExecuteInBackground(command, token) : _metaService._commands.Execute(command, token);

        public Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token) =>
            _metaService._commands.ExecuteWithResult(command, token);

        public Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token) =>
            _metaService.SaveLocalGameResult(gameId, statistics, token);
    }

    /// <summary>The JSON text the backend reads: command records and saved statistics.</summary>
    public sealed class JsonSerializer : IJsonSerializer
    {
        public string Serialize<T>(T obj) => MetaJsonSerializer.Instance.Serialize(obj);
    }
}

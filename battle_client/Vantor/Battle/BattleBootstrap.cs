using System.Globalization;
using Deduz;
using Lattix;
using Lattix.Network;
using Playhost;
using QorFrame;
using QorFrame.Client;
using QorFrame.Playhost;
using QorFrame.Travel;
using TQ.Common.Playhost;
using TQ.NativeServices.Crashlytics;
using Vantor.Analytics;
using Vantor.Battle.Configs;
using Vantor.Battle.Model;
using Vantor.Battle.Prediction;
using Vantor.Battle.Services;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;

namespace Vantor.Battle;

/// <summary>
/// Base of the battle scenes' bootstraps: the start-up order (services, the game instance at 20 ticks a second,
/// the loader), the connection by battle address, the world with its game state and presentation, the frame step,
/// pausing, and the finish that hands the result to the meta game and returns to the meta scene.
/// </summary>
public abstract class BattleBootstrap : Bootstrap, IHost, IPausable
{
    public const float TickRate = 20.0f;

    // Set in the scene.
    public Camera? loadingCamera;
    public PlayerInput playerInput = DataAsset.CreateInstance<PlayerInput>();
    public TravelManager travelManager = new();
    public VfxIdsConfig vfxIdsConfig = DataAsset.CreateInstance<VfxIdsConfig>();

    /// <summary>The catalogs the battle's item and cell views are made from.</summary>
    public ViewCatalogPreset viewCatalogPreset = DataAsset.CreateInstance<ViewCatalogPreset>();
    public LowHpEffectConfig? lowHpEffectConfig;
    public PopupMapAsset? battlePopupsMap;
    public PopupReskinMapAsset? battlePopupsReskinMap;
    public PresentationFlags presentationFlags;

    private static readonly Trace Log = Trace.ForType<BattleBootstrap>();

    private readonly Dictionary<string, int> _leaderboardCache = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _destroyed = new();
    private GameId? _gameId;
    private ISatchelDefinitionCatalog? _satchelCatalog;
    private GameState? _gameState;
    private BattlePresentation? _battlePresentation;
    private PlayerId _playerId = null!;
    private Loader? _loader;
    private UpstreamClient? _client;
    private bool _gameConfigured;
    private BattleSession? _session;
    private IBattleAnalyticsSender? _clientBattleAnalyticsSender;
    private bool _battleFinished;
    private bool _frameRan;
    private TimeData _moment;
    private Action? _interpolateStep;
    private Action? _presentStep;

    public TravelManager TravelManager => travelManager;

    public GameId? GameId => _gameId;

    /// <summary>The connection's client once travel succeeded.</summary>
    internal UpstreamClient? Client => _client;

    /// <summary>The subclass's part of the finish sequence, for a game the caller names.</summary>
    internal Task<BattleResult> FinishBattle(GameId? gameId, GameState gameState, CancellationToken token) =>
        OnFinishBattle(gameId, gameState, token, _satchelCatalog ?? throw new InvalidOperationException("Configure has not run"));

    public GameState? GameState => _gameState;

    public GameInstance? GameInstance { get; set; }

    public BattlePresentation? Presentation => _battlePresentation;

    public Loader? Loader => _loader;

    public bool IsConfigured => _gameConfigured;

    public bool IsPaused { get; private set; }

    /// <summary>The finish sequence's task once it has started, for callers that want to observe it.</summary>
    public Task? Finishing { get; private set; }

    /// <summary>The battle's technical report; none when the kernel holds no client analytics.</summary>
    public AnalyticsBattleTechnicalService? TechnicalAnalytics { get; private set; }

    public virtual IBattleAnalyticsSender? ClientBattleAnalyticsSender
    {
        get => _clientBattleAnalyticsSender;
        set => _clientBattleAnalyticsSender = value;
    }

    /// <summary>True once the game state asked for the finish.</summary>
    public bool IsFinished => _battleFinished;

    /// <summary>Told by the snapshot factory of every contradicted prediction; the technical report by default.</summary>
    protected virtual IPredictionTracker? PredictionTracker => TechnicalAnalytics;

    /// <summary>Starts the finish sequence once, however often the game state asks.</summary>
    public virtual void FinishBattle(bool closeMatch)
    {
        if (_battleFinished)
        {
            return;
        }

        _battleFinished = true;
        Finishing = RunFinish();
    }

    public virtual void TogglePause() => Pause(!IsPaused);

    public virtual void Pause(bool pause)
    {
        IsPaused = pause;
        OnPause(pause);
    }

    protected abstract Task OnConfigure(PlayerId playerId, CancellationToken token);

    protected abstract Task<BattleResult> OnFinishBattle(GameId? gameId, GameState gameState, CancellationToken token, ISatchelDefinitionCatalog satchelCatalog);

    protected virtual Task<TravelResult> Connect(Uri uri, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return travelManager.Travel(uri.OriginalString);
    }

    /// <summary>The game state as the game instance sees it; a client may wrap it to observe its prediction checks.</summary>
    protected virtual IGameState ViewOf(GameState state) => state;

    /// <summary>Every connect attempt failed: the player goes back to the lobby.</summary>
    protected virtual Task OnJoinFailed(CancellationToken token) => Kernel.Locate<ISceneService>().SwitchScene(SceneId.Meta, CancellationToken.None);

    protected virtual void OnFocus(UpstreamClient? client)
    {
    }

    protected virtual void OnConnectionStatusChange(UpstreamClient? client)
    {
    }

    protected virtual void OnPause(bool pause)
    {
    }

    /// <summary>The kernel's catalog, or the scene's own offered as it; the scene's options unless the kernel offers some.</summary>
    protected ISatchelDefinitionCatalog ProvideCatalog(SatchelCachedCatalog cached, BattleOptions options, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(cached);
        ISatchelDefinitionCatalog catalog;
        if (Kernel.TryResolveProperty<ISatchelDefinitionCatalog>(out var held) && held is not null)
        {
            catalog = held;
        }
        else
        {
            catalog = cached.GetInstance();
            _ = Kernel.Push(new LocalSatchelDefinitionCatalogService(catalog), token);
        }

        if (!Kernel.TryResolveProperty<BattleOptions>(out _))
        {
            _ = Kernel.Push(new BattleOptionsService(options), token);
        }

        return catalog;
    }

    /// <summary>The engine's frame moment: this frame's delta and the frame clock.</summary>
    protected static TimeData FrameMoment() => new(Time.UnscaledDeltaTime, Time.UnscaledTime);

    protected override async Task OnStart(CancellationToken token)
    {
        Crashlytics.SetProperty("game_state", "battle");
        Lifetime.Retain(Kernel.GrabScope());
        // A battle started without the lobby's services (a test's) registers no flows and polls no squad.
        if (Kernel.TryLocate<ScenarioService>(out _) && Kernel.TryLocate<MetaServiceSet>(out var meta) && meta.Has(MetaSlots.BattleScenarios))
        {
            Lifetime.Retain(meta.Make(MetaSlots.BattleScenarios, new MetaContext(Kernel)));
        }

        if (Kernel.TryLocate<ISquadService>(out var squads))
        {
            Lifetime.Retain(squads.LockService());
        }

        // Friends read the player as in a battle, no longer as looking for one; the lobby's start says the lobby again.
        if (Kernel.TryLocate<IPublicProfileService>(out var profiles))
        {
            profiles.UpdateLocation(LocationOnlineStatus.Battle);
        }

        // A meta link lost in a battle is reconnected once the battle has ended, not over it.
        if (Kernel.TryLocate<IMetaService>(out var metaSession))
        {
            Lifetime.Retain(metaSession.LockReconnectOnPause());
        }

        if (Kernel.TryLocate<PopupService>(out var popups))
        {
            popups.OverridePopupMap(WithSessionPopups(battlePopupsMap), battlePopupsReskinMap);
        }

        _playerId = Kernel.TryResolveProperty<PlayerId>(out var playerId) && playerId is not null
            ? playerId
            : new PlayerId(Guid.NewGuid().ToString());
        if (!Kernel.TryLocate<SoundService>(out _))
        {
            await Kernel.Push(new SoundService(Kernel.Locate<IResourceService>()), token);
        }

        if (!Kernel.TryLocate<HapticService>(out _))
        {
            await Kernel.Push(new HapticService(), token);
        }

        if (Kernel.TryResolveProperty<IClientAnalytics>(out var analytics) && analytics is not null)
        {
            var technical = new AnalyticsBattleTechnicalService(analytics);
            TechnicalAnalytics = technical;
            await Kernel.Push(technical, token);
            ClientBattleAnalyticsSender = new ClientBattleAnalyticsSender(analytics);
            analytics.HeartbeatSetInBattle(true);
        }

        // The protocol, the input serializer and the game instance now; the endpoint once the address has been
        // travelled, the game state once the battle is known.
        var session = new BattleSession(new BattleSessionOptions
        {
            Role = BattleRole.Server,
            BattleModeId = string.Empty,
            TickRate = TickRate,
            Debug = new BattleDebugHooks
            {
                Debugger = PlayhostDebugger.Default,
                FrameworkLogger = new PlayhostLogger(),
                PredictionTracker = PredictionTracker,
                InputSizeAnalytics = TechnicalAnalytics,
            },
            Host = this,
            LocalInput = playerInput,
        });
        Lifetime.Retain(session);
        _session = session;
        SaveLeaderboardsState();
        var instance = session.Instance;
        GameInstance = instance;
        instance.TimeController.InterpolationDelay = 0.1f;
        session.StartClock(new TimeData(0, Time.UnscaledTime));

        _loader = await Loader.Create(Kernel, token);
        Lifetime.Retain(_loader);
        _loader.Show(false);
        SendMatchmakingStep(MatchMakingFunnel.BattleIsLoaded);

        await OnConfigure(_playerId, token);
        if (loadingCamera is not null && PlayhostObject.IsAlive(loadingCamera))
        {
            loadingCamera.SceneObject.IsActive = false;
        }

        _gameConfigured = true;
    }

    protected async Task<BattleDescriptor> Configure(ConfigurationOptions options, CancellationToken token)
    {
        _gameId = options.GameId;
        _satchelCatalog = options.SatchelCatalog ?? throw new ArgumentException("No catalog", nameof(options));
        var resources = Kernel.Locate<IResourceService>();
        var vfxPool = new VfxPoolService(vfxIdsConfig, resources);
        _ = Kernel.Push(vfxPool, token);
        _ = Kernel.Push(new ViewCatalogsService(resources, vfxPool, viewCatalogPreset, _satchelCatalog), token);

        SendMatchmakingStep(MatchMakingFunnel.GameConnectionStarted);
        var travel = await Connect(options.Uri, token);
        token.ThrowIfCancellationRequested();
        if (travel is null)
        {
            // A game that cannot be joined is not tried again at the next start.
            ClientPrefs.StoredNetworkGame = string.Empty;
            _ = OnJoinFailed(token);
            return new BattleDescriptor(null!, null!, null!, null!);
        }

        SendMatchmakingStep(MatchMakingFunnel.GameConnected);
        Lifetime.Retain(travel);
        var session = _session ?? throw new InvalidOperationException("No game instance");
        _client = travel.TakeClient();
        Uri address;
        if (_client is not null)
        {
            var spectator = _gameId is null;
            session.Connect(session.Options with
            {
                Role = BattleRole.Client,
                HasInput = !_client.SpectatorOnly && !spectator,
                HasVisual = true,
                Endpoint = new BattleEndpoint { ContentUri = travel.ContentUri, Upstream = _client },
            });
            session.Instance.OnConnectionStatusChange += OnConnectionStatus;
            if (TechnicalAnalytics is { } technical)
            {
                session.Instance.OnPacketStats += technical.UpdatePacketData;
            }

            address = new Uri(_client.ContentUri, UriKind.RelativeOrAbsolute);
        }
        else
        {
            var visual = !Application.IsBatchMode;
            session.Connect(session.Options with
            {
                Role = BattleRole.Server,
                HasInput = visual,
                HasVisual = visual,
                Endpoint = new BattleEndpoint { ContentUri = travel.ContentUri, ListenPort = travel.ServerPort, ServiceName = travel.ServiceName },
            });
            address = options.Uri;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Game Content URI: {0}", WithoutAuth(address)));
        var descriptor = new BattleDescriptor(
            address.GetQueryParameterOrEmpty(UrlParameters.GameEventId),
            address.GetQueryParameterOrEmpty(UrlParameters.BattleModeId),
            address.GetQueryParameterOrEmpty(UrlParameters.BattleScene),
            address.GetQueryParameterOrEmpty(UrlParameters.LocalBattleId));
        if (_gameId is { } gameId)
        {
            TechnicalAnalytics?.ConfigureGame(gameId, descriptor.Scene);
        }

        return descriptor;
    }

    protected async Task<GameState> PostConfigure(PostConfigurationOptions options, CancellationToken token)
    {
        var battle = options.BattleDescriptor;
        Crashlytics.SetProperty("map_name", battle.Scene ?? string.Empty);
        Crashlytics.SetProperty("game_mode", battle.BattleModeId ?? string.Empty);
        var descriptor = Kernel.RequireProperty<BattleSceneDescriptor>();
        var session = _session ?? throw new InvalidOperationException("No game instance");
        var instance = session.Instance;
        var catalog = _satchelCatalog ?? throw new InvalidOperationException("Configure has not run");

        playerInput.Reset();
        var state = session.CreateState(session.Options with
        {
            BattleModeId = battle.BattleModeId ?? string.Empty,
            GameEventId = battle.GameEventId,
            Scene = battle.Scene ?? string.Empty,
            LocalBattleId = battle.LocalBattleId,
            Catalog = catalog,
            Room = options.MatchRoom,
            MatchSeed = options.MatchSeed,
            ExportState = options.ExportState,
            Debug = session.Options.Debug with { Metrics = instance.HasAuthority ? new MetricsRegistry() : null },
            AnalyticsSender = ClientBattleAnalyticsSender,
        });
        _gameState = state;
        if (!instance.HasAuthority && instance.HasInput)
        {
            ClientPrediction.AddSystems(session.World);
        }

        catalog.RequireBattleMode(battle.BattleModeId);

        token.ThrowIfCancellationRequested();
        state.SpawnPlayers();
        session.Start(ViewOf(state));

        if (instance.HasVisual)
        {
            var presentation = await BattlePresentation.Create(session.World, new PresentationParameters(instance, descriptor, playerInput, lowHpEffectConfig, _loader, presentationFlags), token);
            _battlePresentation = presentation;
            Lifetime.Retain(presentation);
        }

        _ = Kernel.Push(new GameStateService(state), token);
        return state;
    }

    // The host's frame order: the game instance's frame in the update, then the interpolation, the pointer
    // events, the presentation (only while connected) and the late update.
    protected override void Update()
    {
        _frameRan = false;
        if (IsPaused || !_gameConfigured)
        {
            return;
        }

        _moment = FrameMoment();
        if (GameInstance is not { } instance || _gameState is null)
        {
            return;
        }

        try
        {
            instance.RunFrame(_moment);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }

        _frameRan = true;
    }

    // The late step: the frame is done, the technical report records it.
    protected override void LateUpdate()
    {
        if (GameInstance is { HasVisual: true } && TechnicalAnalytics is { } technical)
        {
            technical.UpdateFrame();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _interpolateStep ??= InterpolateFrame;
        _presentStep ??= PresentFrame;
        HostFrame.AddInterpolateStep(_interpolateStep);
        HostFrame.AddPresentStep(_presentStep);
    }

    protected override void OnDisable()
    {
        if (_interpolateStep is not null)
        {
            HostFrame.RemoveInterpolateStep(_interpolateStep);
            HostFrame.RemovePresentStep(_presentStep!);
        }

        base.OnDisable();
    }

    private void InterpolateFrame()
    {
        if (_frameRan && GameInstance is { HasVisual: true } instance)
        {
            instance.Interpolate(_moment);
        }
    }

    private void PresentFrame()
    {
        // A finished battle is shown whatever became of its connection: the server closes after the match.
        if (_frameRan && GameInstance is { HasVisual: true } instance && (instance.ConnectionStatus == ClientStatus.Active || _battleFinished)
            && _gameState is { } state)
        {
            _battlePresentation?.Present(state, _moment.DeltaTime);
        }

        _frameRan = false;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            OnFocus(_client);
        }
    }

    protected override void OnApplicationPause(bool pauseStatus) => Pause(pauseStatus);

    protected override void OnDestroy()
    {
        _destroyed.Cancel();
        base.OnDestroy();
    }

    /// <summary>The protagonist's battle result, or the default when the world holds none.</summary>
    protected bool TryGetResultType(out BattleResultType resultType, BattleResultType defaultType)
    {
        resultType = defaultType;
        if (_gameState is not { } state)
        {
            return false;
        }

        var world = state.World;
        foreach (var entity in world.GetTableKeys<PlayerBattleResult>().ToArray())
        {
            if (world.HasTag<ProtagonistTag>(entity))
            {
                resultType = world.GetComponentOrDefault<PlayerBattleResult>(entity).Value;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The battle's own popups and, for the ids it has none of, the meta session's (reconnecting, no connection with
    /// its reload, a knock-out, a new game) as the lobby shows them: the session's loss may find the player anywhere
    /// in a battle, at its end or on its result screen.
    /// </summary>
    public static PopupMapAsset WithSessionPopups(PopupMapAsset? battle)
    {
        var own = battle?.entries ?? [];
        var session = MetaPopups.PopupEntries;
        var map = DataAsset.CreateInstance<PopupMapAsset>();
        map.entries = [.. own, .. global::Vantor.Game.GamePopups.Over(session).Where(e => session.Any(s => s.key == e.key) && own.All(o => o.key != e.key))];
        return map;
    }

    /// <summary>No meta player exists here, so no leaderboard moves.</summary>
    protected PlayerLeaderboardProgress ParseLeaderboard() => PlayerLeaderboardProgress.Default;

    protected void SaveLeaderboardsState() => _leaderboardCache.Clear();

    private async Task RunFinish()
    {
        try
        {
            await FinishSequence(_destroyed.Token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private async Task FinishSequence(CancellationToken token)
    {
        ClientPrefs.StoredNetworkGame = string.Empty;
        var scenes = Kernel.Locate<ISceneService>();
        var results = Kernel.Locate<BattleResultService>();
        var state = _gameState ?? throw new InvalidOperationException("No game state");
        var catalog = _satchelCatalog!;
        var found = TryGetResultType(out var resultType, BattleResultType.Victory);
        var forceQuit = !found && _gameId is not null;
        var description = _battlePresentation is { } shown
            ? new BattleDescriptionExtractor(state.World, state.BattleModeId, state.GameEventId).Extract(shown.Loop)
            : new BattleDescriptionExtractor(state.World, state.BattleModeId, state.GameEventId).Extract(catalog, state.PresentationTime, (float)state.TickDuration);

        BattleResult result;
        try
        {
            result = await OnFinishBattle(_gameId, state, token, catalog);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The player still gets back to the meta scene; the result stays unset, and the battle's views go with it.
            // A session given up has begun the reload, whose start-up scene leads there: a switch now would open the
            // lobby on services the reload has ended.
            Log.Exception(e, this);
            _battlePresentation?.Dispose();
            _battlePresentation = null;
            if (e is not Vantor.Meta.Core.ClientDisconnectedException)
            {
                await scenes.SwitchScene(SceneId.Meta, CancellationToken.None);
            }

            return;
        }

        token.ThrowIfCancellationRequested();
        var model = new BattleResultsModel(_playerId.Value, result.Participants ?? [], ParseLeaderboard(), resultType, result.NotRated ? NotRatedText() : string.Empty);
        results.SetResult(model, description);

        try
        {
            // A spectator sees the result too, and leaves it as a player does.
            if (_battlePresentation is { } presentation)
            {
                var loop = presentation.Loop;
                // No player model reaches the battle here: the rematch is not offered, yet the loop's rules run.
                using var postcombat = loop.OverlayViewModel is { } screen
                    ? Postcombat.PostcombatPresentation.Create(state, screen, null, PlayAgainModelOf(state), null)
                    : null;
                // The player leaves, or the auto-leave time of unscaled time passes: nothing else ends the wait.
                var leaveBy = Time.UnscaledTime + catalog.GlobalValues.GetValue("battle/auto-leave-timer", 180);
                while (!state.World.HasTag<LeaveBattleTag>(loop.BattleEntity) && !forceQuit && Time.UnscaledTime < leaveBy)
                {
                    if (loop.BattleResult is null)
                    {
                        loop.SetResult(model);
                    }

                    postcombat?.Step();

                    token.ThrowIfCancellationRequested();
                    await FrameSynchronizationContext.NextFrame();
                }
            }
        }
        finally
        {
            _battlePresentation?.Dispose();
            _battlePresentation = null;
        }

        await scenes.SwitchScene(SceneId.Meta, CancellationToken.None);
    }

    /// <summary>The language table's key of the result screen's line for a battle the backend did not rate.</summary>
    public const string NotRatedKey = "loc_battle_not_rated";

    // Without the application's localisation the shipped table is read, as the tutorial's overlay does.
    private string NotRatedText()
    {
        var localization = Kernel.TryLocate<ILocalizationService>(out var located) ? located : KeyTableLocalization.FromResources();
        return localization.TryLocalize(NotRatedKey, out var text) ? text : NotRatedKey;
    }

    private IPlayAgainModel? PlayAgainModelOf(GameState state) =>
        Kernel.TryLocate<IMatchmakingService>(out var matchmaking)
            ? new PlayAgainModel(state.BattleModeId, state.GameEventId, matchmaking, Kernel.Locate<ISceneService>())
            : null;

    private void SendMatchmakingStep(string step)
    {
        if (Kernel.TryLocate<AnalyticsFunnelService>(out var funnels))
        {
            funnels.GetFunnel(MatchMakingFunnel.EventName)?.Send(step);
        }
    }

    private void OnConnectionStatus()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Connection status changed: {0} {1}", GameInstance?.ConnectionStatus, _client?.ClientEntity));
        OnConnectionStatusChange(_client);
    }

    // The join ticket is the player's credential: it never reaches the log.
    internal static string WithoutAuth(Uri address)
    {
        var text = address.OriginalString;
        var at = text.IndexOf(UrlParameters.AuthToken + "=", StringComparison.Ordinal);
        if (at < 0)
        {
            return text;
        }

        var end = text.IndexOfAny(['&', '#'], at);
        return text[..(at + UrlParameters.AuthToken.Length + 1)] + (end < 0 ? string.Empty : text[end..]);
    }

    public readonly record struct ConfigurationOptions(GameId? GameId, ISatchelDefinitionCatalog SatchelCatalog, Uri Uri);

    public readonly record struct PostConfigurationOptions(BattleDescriptor BattleDescriptor, IMatchRoom? MatchRoom, bool ExportState, ulong? MatchSeed);
}

internal static class BattleAddressExtensions
{
    public static string GetQueryParameterOrEmpty(this Uri address, string key) =>
        QorFrame.Extensions.QueryExt.GetQueryParameter(address, key) ?? string.Empty;
}

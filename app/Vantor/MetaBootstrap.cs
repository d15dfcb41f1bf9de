/*
 * Start-up of the lobby runs as one sequence in OnStart, where each awaited step finishes before
 * the next begins. Services that already exist are located in the Kernel; the lobby's own come
 * from makers in MetaServiceSet, which get a MetaContext wrapping that same Kernel, so a maker can
 * look up what was mounted before it. Local helpers report each service to a technical funnel and
 * then push it as a storey. An exception at a step leaves OnStart, and the later steps do not run.
 * The one field OnStart sets feeds LateUpdate until OnDestroy clears it.
 */
using Deduz;
using Playhost;
using TQ.NativeServices.Crashlytics;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;
using ReactiveBindings.Utils;
using Vantor.Services.Styles;

namespace Vantor;

/// <summary>
/// The lobby scene's bootstrap: it checks the manifest again, loads the catalog, mounts the lobby's models and
/// services in their fixed order, shows the default screen and ends the start-up funnel. All it mounts is bound to
/// its own lifetime, so the lobby's services end with the scene while the application services stay. The meta
/// services and the battle client's lobby storeys come from the meta modules' set at the root kernel's bottom.
/// </summary>
public sealed class MetaBootstrap : Bootstrap
{
    /// <summary>
    /// OnStart rewrites all three properties together, so a crash in the lobby is not reported with
    /// an earlier scene's map or mode.
    /// </summary>
    public const string GameStateKey = "game_state";
    public const string MapNameKey = "map_name";
    public const string GameModeKey = "game_mode";

    public MetaSceneDefinition sceneDefinition = new();
    public ScreenMapAsset? screenMap;
    public ScreenReskinMapAsset? reskinMapAsset;
    public PopupMapAsset? metaPopupsMap;
    public PopupReskinMapAsset? metaPopupsReskinMap;
    public SceneObject? LoadingScreen;
    public string musicReference = string.Empty;

    /// <summary>The stage's mood when the lobby opens.</summary>
    public Playhost.Timeline.TimelineAsset? lobbyState;

    /// <summary>
    /// Stays null when batch mode returns early or no client analytics resolves, so its users must
    /// allow for null.
    /// </summary>
    private AnalyticsLobbyTechnicalService? _analyticsLobbyTechnicalService;

    protected override async Task OnStart(CancellationToken token)
    {
        // Without graphics the lobby mounts nothing.
        var meta = Kernel.Locate<MetaServiceSet>();
        // Only the kernel is set here: a lobby maker that reads ClientAnalytics, StartFunnel,
        // Links or MetaLink from this context throws.
        var made = new MetaContext(Kernel);
        // The slot holds a function, not a flag; the trailing call runs either the module's
        // function or the Application.IsBatchMode fallback.
        if (meta.MakeOr(MetaSlots.BatchMode, made, static () => Application.IsBatchMode)())
        {
            return;
        }

        var screens = screenMap ?? throw new InvalidOperationException("The meta bootstrap has no screen map.");
        Crashlytics.SetProperty(GameStateKey, "lobby");
        Crashlytics.SetProperty(MapNameKey, string.Empty);
        Crashlytics.SetProperty(GameModeKey, string.Empty);
        Lifetime.Retain(Kernel.GrabScope());
        EndOnReload();
        var services = Kernel.Locate<IApplicationServices>();
        var funnelService = Kernel.Locate<AnalyticsFunnelService>();
        var technicalFunnel = funnelService.CreateFunnel(new TechnicalAnalyticsFunnel(funnelService.ClientAnalytics,
            MetaBootstrapTechnicalFunnel.EventName, MetaBootstrapTechnicalFunnel.Begin));
        T Track<T>(T service) => technicalFunnel.TrackService(service);
        async Task<T> PushAndTrack<T>(T service) where T : IStorey => await Kernel.PushStorey(Track(service), token);
        // Takes a service by its contract, which need not derive from IStorey: AsStorey throws for
        // an object that is none, before the funnel or kernel sees it. The caller gets the service
        // back under its contract type.
        T SyncMount<T>(T service) where T : class
        {
            var storey = MetaMounts.AsStorey(service);
            technicalFunnel.TrackServiceOf(storey);
            Kernel.SyncPush(storey, token);
            return service;
        }

        async Task<T> Mount<T>(T service) where T : class
        {
            var storey = MetaMounts.AsStorey(service);
            technicalFunnel.TrackServiceOf(storey);
            await Kernel.PushStorey(storey, token);
            return service;
        }

        services.PublicProfile.UpdateLocation(LocationOnlineStatus.Menu);
        technicalFunnel.SendStartStep();
        var popupService = Kernel.Locate<PopupService>();
        popupService.OverridePopupMap(metaPopupsMap, metaPopupsReskinMap);
        var manifestService = Kernel.Locate<IMetaManifestService>();
        Kernel.Locate<IGameEventsService>();
        // The manifest, ping, maintenance and catalog steps are awaited before the first lobby
        // storey is pushed, so a failure in one of them leaves none mounted.
        await manifestService.UpdateCurrentManifestEntry(token);
        await manifestService.CheckNewVersion();
        if (Kernel.TryLocate<IRegionPingService>(out var pingService))
        {
            await pingService.Ping(token);
        }

        await manifestService.CheckMaintenance(token);
        if (!string.IsNullOrEmpty(musicReference) && Kernel.TryLocate<SoundService>(out var soundService))
        {
            soundService.PlayMusic(Playhost.Audio.EventReference.Find(musicReference, soundService.Engine), releaseFadeout: false);
        }

        var resourceService = Kernel.Locate<IResourceService>();
        var metaService = Kernel.Locate<IMetaService>();
        await metaService.LoadCatalog(token);
        var playerModel = Kernel.RequireProperty<IPlayerModel>();
        // The value is discarded because only the check matters: a missing player or a missing
        // catalog stops the start before any maker below runs.
        _ = playerModel.Player?.Catalog ?? throw new InvalidOperationException("The player model has no player.");
        Kernel.Locate<ITimeService>();
        await Mount(meta.Make(MetaSlots.AttributesMigration, made));
        SyncMount(meta.Make<IMetaModels>(made));
        SyncMount(meta.Make(MetaSlots.VfxPool, made));
        SyncMount(meta.Make(MetaSlots.ViewCatalogs, made));
        var sceneService = await PushAndTrack(new MetaSceneService(sceneDefinition));
        sceneService.SceneDefinition.SetLobbyState(lobbyState);
        var styleProvider = new BattleSeasonStyleProvider(Kernel.RequireProperty<IBattleSeasonModel>());
        var screenService = await PushAndTrack(new ScreenService(screens, reskinMapAsset, resourceService, Kernel.RequireProperty<IClientAnalytics>(),
            styleProvider, popupService, LoadingScreen));
        // Released before the services above it end: the shown popups and screen let go of them first.
        Lifetime.Retain(DisposeAction.Create(() =>
        {
            // The popup service was located, not mounted here, so it does not end with the lobby
            // and its open popups have to be closed explicitly.
            popupService.CloseAll();
            screenService.DetachShown();
        }));
        await Mount(meta.Make(MetaSlots.AttributesSync, made));
        await Mount(meta.Make(MetaSlots.Shop, made));
        await Mount(meta.Make(MetaSlots.Notifications, made));
        if (Kernel.TryResolveProperty<IClientAnalytics>(out var analytics) && analytics is not null)
        {
            _analyticsLobbyTechnicalService = Kernel.SyncPush(Track(new AnalyticsLobbyTechnicalService(analytics)));
            analytics.HeartbeatSetInBattle(false);
        }

        await Mount(meta.Make(MetaSlots.Avatar, made));
        // This slot gives an IDisposable rather than a storey, so the lifetime holds it directly.
        // It is made before RunScenario below, so its handlers exist by then.
        Lifetime.Retain(meta.Make(MetaSlots.LobbyScenarios, made));
        await metaService.GetPlayerAsync(token);
        await Mount(meta.Make(MetaSlots.Onboarding, made));
        await services.Scenario.RunScenario(new ResolveProfileConflictScenario(), token);
        // When the conflict scenario leaves its own screen up, the default screen must not replace
        // it; the funnel steps below are sent either way.
        if (screenService.ActualScreen != ScreenId.ProfileConflict)
        {
            await screenService.ShowScreen(ScreenId.Default, token, saveInHistory: true);
        }

        StartupTimeline.EndLaunch("lobby");

        funnelService.GetFunnel(StartAppFunnel.EventName)?.Send(StartAppFunnel.LobbyLoadingSuccess);
        // The last step is flushed before ClearFunnel drops the funnel by name.
        technicalFunnel.TrackStep(MetaBootstrapTechnicalFunnel.End, flush: true);
        funnelService.ClearFunnel(MetaBootstrapTechnicalFunnel.EventName);
        // A reload while the lobby opened (the conflict's remote choice) has ended the lobby and its services already.
        token.ThrowIfCancellationRequested();
        // Made only after the cancellation check, so a lobby that has already ended gets no
        // observers.
        foreach (var observer in meta.Make(MetaSlots.LobbyObservers, made))
        {
            Lifetime.Retain(observer);
        }
    }

    protected override void LateUpdate() => _analyticsLobbyTechnicalService?.UpdateFrame();

    protected override void OnDestroy()
    {
        // Cleared before the base teardown, so a later LateUpdate does nothing; the reference is
        // only dropped here, not disposed.
        _analyticsLobbyTechnicalService = null;
        base.OnDestroy();
    }
}

using Deduz;
using Playhost;
using TQ.NativeServices.Crashlytics;
using Vantor.Analytics;
using Vantor.Battle;
using Vantor.Battle.Configs;
using Vantor.Battle.Services;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Core;
using Vantor.Model;
using Vantor.Services;
using Vantor.Services.Styles;

namespace Vantor;

/// <summary>
/// The lobby scene's bootstrap: it checks the manifest again, loads the catalog, mounts the lobby's models and
/// services in their fixed order, shows the default screen and ends the start-up funnel. All it mounts is bound to
/// its own lifetime, so the lobby's services end with the scene while the application services stay.
/// </summary>
public sealed class MetaBootstrap : Bootstrap
{
    public const string GameStateKey = "game_state";
    public const string MapNameKey = "map_name";
    public const string GameModeKey = "game_mode";

    public MetaSceneDefinition sceneDefinition = new();
    public ScreenMapAsset? screenMap;
    public ScreenReskinMapAsset? reskinMapAsset;
    public VfxIdsConfig? vfxIdsConfig;
    public ViewCatalogPreset? viewCatalogPreset;
    public PopupMapAsset? metaPopupsMap;
    public PopupReskinMapAsset? metaPopupsReskinMap;
    public MetaOnboardingService.Parameters onboardingParameters = new();
    public SceneObject? LoadingScreen;
    public string musicReference = string.Empty;

    /// <summary>The stage's mood when the lobby opens.</summary>
    public Playhost.Timeline.TimelineAsset? lobbyState;

    private AnalyticsLobbyTechnicalService? _analyticsLobbyTechnicalService;

    /// <summary>Whether the application runs without graphics: then the lobby mounts nothing.</summary>
    public static Func<bool> IsBatchMode { get; set; } = static () => Application.IsBatchMode;

    protected override async Task OnStart(CancellationToken token)
    {
        if (IsBatchMode())
        {
            return;
        }

        var screens = screenMap ?? throw new InvalidOperationException("The meta bootstrap has no screen map.");
        Crashlytics.SetProperty(GameStateKey, "lobby");
        Crashlytics.SetProperty(MapNameKey, string.Empty);
        Crashlytics.SetProperty(GameModeKey, string.Empty);
        Lifetime.Retain(Kernel.GrabScope());
        var services = Kernel.Locate<IApplicationServices>();
        var funnelService = Kernel.Locate<AnalyticsFunnelService>();
        var technicalFunnel = funnelService.CreateFunnel(new TechnicalAnalyticsFunnel(funnelService.ClientAnalytics,
            MetaBootstrapTechnicalFunnel.EventName, MetaBootstrapTechnicalFunnel.Begin));
        T Track<T>(T service) => technicalFunnel.TrackService(service);
        async Task<T> PushAndTrack<T>(T service) where T : IStorey => await Kernel.PushStorey(Track(service), token);

        services.PublicProfile.UpdateLocation(PlayerOnlineLocation.Menu);
        technicalFunnel.SendStartStep();
        var popupService = Kernel.Locate<PopupService>();
        popupService.OverridePopupMap(metaPopupsMap, metaPopupsReskinMap);
        var manifestService = Kernel.Locate<MetaManifestService>();
        Kernel.Locate<GameEventsService>();
        await manifestService.UpdateCurrentManifestEntry(token);
        await manifestService.CheckNewVersion();
        if (Kernel.TryLocate<RegionPingService>(out var pingService))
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
        var catalog = playerModel.Player?.Catalog ?? throw new InvalidOperationException("The player model has no player.");
        var inAppProducts = Kernel.RequireProperty<InAppProductsModel>();
        Kernel.Locate<ITimeService>();
        await PushAndTrack(new PlayerAttributesMigrationService(playerModel));
        var modelsService = Kernel.SyncPush(Track(new MetaModelsService(playerModel, inAppProducts, services)));
        var vfxPool = Kernel.SyncPush(Track(new VfxPoolService(vfxIdsConfig ?? DataAsset.CreateInstance<VfxIdsConfig>(), resourceService)));
        Kernel.SyncPush(Track(new ViewCatalogsService(resourceService, vfxPool,
            viewCatalogPreset ?? DataAsset.CreateInstance<ViewCatalogPreset>(), null)));
        var sceneService = await PushAndTrack(new MetaSceneService(sceneDefinition));
        sceneService.SceneDefinition.SetLobbyState(lobbyState);
        var styleProvider = new BattleSeasonStyleProvider(Kernel.RequireProperty<IBattleSeasonModel>());
        var screenService = await PushAndTrack(new ScreenService(screens, reskinMapAsset, resourceService, Kernel.RequireProperty<IClientAnalytics>(),
            styleProvider, popupService, LoadingScreen));
        var wallet = ((IPropertyOwner<IWalletModel>)modelsService).Get();
        var attributesSync = await PushAndTrack(new PlayerAttributesSyncService(playerModel, wallet));
        var shopService = await PushAndTrack(new ShopService(modelsService, playerModel, services.Scenario, Kernel.RequireProperty<ChestsModel>(),
            inAppProducts, services.Time, modelsService.AdsPlacementsModel, funnelService));
        await PushAndTrack(new NotificationService(modelsService, playerModel, services.GameEvents, services.Time, attributesSync, shopService));
        IClientAnalytics? clientAnalytics = null;
        if (Kernel.TryResolveProperty<IClientAnalytics>(out var analytics) && analytics is not null)
        {
            clientAnalytics = analytics;
            _analyticsLobbyTechnicalService = Kernel.SyncPush(Track(new AnalyticsLobbyTechnicalService(analytics)));
            analytics.HeartbeatSetInBattle(false);
        }

        await PushAndTrack(new AvatarService(playerModel));
        var scenarioService = Kernel.Locate<ScenarioService>();
        Lifetime.Retain(MetaScenarioBuilder.BuildMetaScenarios(scenarioService, Kernel));
        await metaService.GetPlayerAsync(token);
        await PushAndTrack(new MetaOnboardingService(new MetaOnboardingService.Dependencies(catalog, playerModel, modelsService,
            Kernel.RequireProperty<IGameEventsModel>(), resourceService, screenService, popupService, shopService, services.Matchmaking,
            services.Scenario, clientAnalytics), onboardingParameters));
        await services.Scenario.RunScenario(new ResolveProfileConflictScenario(), token);
        if (screenService.ActualScreen != ScreenId.ProfileConflict)
        {
            await screenService.ShowScreen(ScreenId.Default, token, saveInHistory: true);
        }

        funnelService.GetFunnel(StartAppFunnel.EventName)?.Send(StartAppFunnel.LobbyLoadingSuccess);
        technicalFunnel.TrackStep(MetaBootstrapTechnicalFunnel.End, flush: true);
        funnelService.ClearFunnel(MetaBootstrapTechnicalFunnel.EventName);
        Lifetime.Retain(new SquadLeadershipObserver(services.Squad, services.Scenario));
        Lifetime.Retain(new SquadStartBattleObserver(services.Squad, services.Scene, services.Matchmaking, services.GameEvents));
        Lifetime.Retain(new SquadReadyFlagsObserver(playerModel, services.Squad, services.Scenario));
    }

    protected override void LateUpdate() => _analyticsLobbyTechnicalService?.UpdateFrame();

    protected override void OnDestroy()
    {
        _analyticsLobbyTechnicalService = null;
        base.OnDestroy();
    }
}

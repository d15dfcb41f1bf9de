using System.Globalization;
using Deduz;
using Playhost;
using ReactiveBindings;
using TQ.NativeServices.Crashlytics;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Popups.Satchel;
using Vantor.Presentation;
using Vantor.Services;
using Vantor.Services.Qualities;
using Vantor.Signals;

namespace Vantor;

/// <summary>
/// The start-up scene's bootstrap: consent, analytics and the start-up funnels, the manifest and the regions, the
/// application services in their fixed order, the start logo, then the first real scene. All it mounts belongs to
/// the application lifetime it hands to the application service, so a reload unwinds it and this runs again. The meta
/// services, and the settings a test or the command line gives, come from the meta modules' set at the root kernel's bottom.
/// </summary>
public sealed class ApplicationBootstrap : Bootstrap
{
    public const string GameStateKey = "game_state";
    public const string NativeDialogStatusKey = "native_dialog_status";

    public AppsFlyerService appsFlyerService = new();
    public MetaLinkMap? metaLinks;
    public PopupMapAsset? loadingPopupsMap;
    public PopupReskinMapAsset? loadingPopupsReskinMap;

    /// <summary>The popups the session may raise in any scene of the application's lifetime, a battle's too.</summary>
    public PopupMapAsset? sessionPopupsMap;
    public StartLogoPresenter? startLogoPresenter;

    protected override async Task OnStart(CancellationToken token)
    {
        var logo = startLogoPresenter ?? throw new InvalidOperationException("The application bootstrap has no start logo.");
        var links = metaLinks ?? throw new InvalidOperationException("The application bootstrap has no meta links.");
        var meta = Kernel.Locate<MetaServiceSet>();
        var made = new MetaContext(Kernel) { Links = links };

        // Consent and analytics.
        Crashlytics.SetProperty(GameStateKey, "boostrap");
        var applicationLifetime = new DisposableCollection();
        applicationLifetime.Retain(Kernel.GrabScope());
        logo.StartShowingLogo();
        Crashlytics.SetProperty(NativeDialogStatusKey, "before_gdpr");
        var accepted = await meta.MakeOr(MetaSlots.GdprWindow, made, ZunoWrapper.ShowGdprWindow)();
        Crashlytics.SetProperty(NativeDialogStatusKey, string.Format(CultureInfo.InvariantCulture, "after_gdpr: {0}", accepted));
        if (!accepted)
        {
            Application.Quit();
            return;
        }

        token.ThrowIfCancellationRequested();
        var clientAnalytics = meta.Has(MetaSlots.ClientAnalytics) ? meta.Make(MetaSlots.ClientAnalytics, made) : new TallylineClientAnalytics();
        var funnelService = new AnalyticsFunnelService(clientAnalytics);
        var technicalFunnel = funnelService.CreateFunnel(new TechnicalAnalyticsFunnel(clientAnalytics, AppBootstrapTechnicalFunnel.EventName, AppBootstrapTechnicalFunnel.Begin));
        technicalFunnel.SendStartStep();
        var context = new MountContext(Kernel, technicalFunnel, token);
        var startFunnel = funnelService.CreateFunnel(new StartApplicationAnalyticsFunnel(clientAnalytics, StartAppFunnel.EventName, StartAppFunnel.AppStart));
        startFunnel.SendStartStep();
        made.ClientAnalytics = clientAnalytics;
        made.StartFunnel = startFunnel;
        context.MountSyncService(new NetworkAnalyticsService());
        var popupService = Kernel.Locate<PopupService>();
        popupService.OverridePopupMap(loadingPopupsMap, loadingPopupsReskinMap);
        popupService.KeepStandingPopupMap(sessionPopupsMap);
        startFunnel.Send(StartAppFunnel.ZunoShowed);
        await meta.MakeOr(MetaSlots.TcfWindow, made, DidomiWrapper.ShowTcfWindow)();
        token.ThrowIfCancellationRequested();
        startFunnel.Send(StartAppFunnel.ZunoDidomiShowed);
        var applicationService = Kernel.Locate<ApplicationService>();
        applicationService.SetApplicationScope(applicationLifetime);
        var pauseDispatcher = Kernel.LocateDispatcher<ApplicationPausedSignal>();
        var resourceService = Kernel.Locate<IResourceService>();
        var localizationService = Kernel.Locate<ILocalizationService>();

        // Manifest, regions and versions.
        var zendeskService = context.MountSyncService(new ZendeskService(pauseDispatcher));
        startFunnel.Send(StartAppFunnel.ZendeskServiceStarted);
        StartupTimeline.EndBegun("bootstrap");
        StartupTimeline.Begin("manifest");
        var manifestService = await context.MountModuleService(meta.Make<IMetaManifestService>(made));
        StartupTimeline.End("manifest");
        StartupTimeline.Begin("services");
        var pingService = await context.MountModuleService(meta.Make<IRegionPingService>(made));
        made.MetaLink = manifestService.GetCurrentMetaLink(pingService.BestRegion);
        await manifestService.CheckMaintenance(token);
        await context.MountService(new ClientAnalyticsService(manifestService.GetMetaHostId(), clientAnalytics, resourceService, pauseDispatcher));
        await manifestService.CheckNewVersion();

        // Application services.
        await context.MountService(new SoundService(resourceService));
        await context.MountService(new HapticService());
        var scenarioService = context.MountSyncService(new ScenarioService());
        // A knock-out may come before the first scene registers its handlers: the start-up tells it too.
        if (meta.Has(MetaSlots.SessionScenarios))
        {
            applicationLifetime.Retain(meta.Make(MetaSlots.SessionScenarios, made));
        }
        await context.MountService(appsFlyerService);
        var zunoService = await context.MountService(new ZunoService(pauseDispatcher, Kernel));
        var socialService = await context.MountModuleService(meta.Make<ISocialService>(made));
        await context.MountService(funnelService);
        var metaService = await context.MountModuleService(meta.Make<IMetaService>(made));
        // A knock-out from here on ends the start-up where it is: its notice stands until its Reload starts again.
        var knockedOut = false;
        if (metaService is ISignalDispatcher<SessionKnockedOutSignal> knockOuts)
        {
            applicationLifetime.Retain(knockOuts.Subscribe(_ => knockedOut = true));
        }

        var gateway = Kernel.Locate<IGatewayService>();
        var playerModel = ((IPropertyOwner<IPlayerModel>)metaService).Get();
        await context.MountService(new UiAnalyticsService(clientAnalytics, playerModel));
        appsFlyerService.SubscribePlayer(playerModel);
        var publicProfileService = context.MountModuleSyncService(meta.Make<IPublicProfileService>(made));
        var timeService = await context.MountModuleService(meta.Make<ITimeService>(made));
        var squadService = context.MountModuleSyncService(meta.Make<ISquadService>(made));
        var gameEventsService = context.MountModuleSyncService(meta.Make<IGameEventsService>(made));
        var observers = new DisposableCollection();
        foreach (var observer in meta.Make(MetaSlots.ApplicationObservers, made))
        {
            observers.Retain(observer);
        }

        applicationLifetime.Retain(observers);
        // The kernel unwinds the services they watch at quit before the application scope: the observers let go first.
        applicationLifetime.Retain(Kernel.LocateDispatcher<ApplicationQuitSignal>().Subscribe(_ => observers.Release()));

        var matchmakingService = context.MountModuleSyncService(meta.Make<IMatchmakingService>(made));
        var friendshipService = context.MountModuleSyncService(meta.Make<IFriendshipService>(made));
        context.MountModuleSyncService(meta.Make(MetaSlots.BattleOptions, made));
        context.MountSyncService(new ScreenResolutionScaleService(clientAnalytics));
        if (playerModel.Player is { } player)
        {
            await localizationService.Actualize(player.Catalog);
        }

        context.MountSyncService(new QualityService());
        zendeskService.RefreshUser();
        context.MountModuleSyncService(meta.Make(MetaSlots.InAppPurchases, made));
        var sceneService = Kernel.Locate<ISceneService>();
        var services = context.MountSyncService(new ApplicationServices(metaService, publicProfileService, matchmakingService, friendshipService,
            squadService, timeService, gameEventsService, popupService, sceneService, zendeskService, socialService, scenarioService, gateway));
        await Kernel.PushStorey(meta.Make(MetaSlots.ProfileDeletion, made), token);

        // First scene. The routine outlives its own scene's replacement by the first scene only to send its last
        // step; until then a reload's new start-up scene ends it with the old one.
        await logo.WaitUntilLogoEnd(token);
        if (knockedOut)
        {
            return;
        }

        Scene.DontDestroyOnLoad(SceneObject);
        // A first battle left in the middle resumes at its Battle: the comics before it were seen then.
        if (playerModel.Player?.Profile is { OnboardingStep: (int)OnboardingStep.FirstBattle, OnboardingBattlePending: 0 })
        {
            await popupService.ShowPopup(new OnboardingComicsPopup(), Priority.Highest, token);
            await SwitchToLobby(startFunnel, sceneService, FirstScene(meta, made), token);
        }
        else if (matchmakingService is INetworkGameRestore restore && restore.TryRestoreNetworkGame())
        {
            startFunnel.Send(StartAppFunnel.GoToBattle);
            await sceneService.SwitchScene(SceneId.NetworkBattle, token);
        }
        else
        {
            await SwitchToLobby(startFunnel, sceneService, FirstScene(meta, made), token);
        }

        technicalFunnel.TrackStep(AppBootstrapTechnicalFunnel.End, flush: true);
        PlayhostObject.Destroy(SceneObject);
    }

    /// <summary>The scene the start-up ends in when nothing sends the player elsewhere; the lobby unless a module says otherwise.</summary>
    private static SceneId FirstScene(MetaServiceSet meta, MetaContext made) =>
        meta.MakeOr(MetaSlots.FirstScene, made, SceneId.Meta);

    private static async Task SwitchToLobby(AnalyticsFunnel startFunnel, ISceneService sceneService, SceneId scene, CancellationToken token)
    {
        StartupTimeline.EndBegun("lobby-services");
        StartupTimeline.Begin("lobby");
        startFunnel.Send(StartAppFunnel.LobbyLoadingStart);
        await sceneService.SwitchScene(scene, token);
    }

    /// <summary>The application services in one storey; its mount does nothing.</summary>
    private sealed class ApplicationServices(IMetaService meta, IPublicProfileService publicProfile, IMatchmakingService matchmaking,
        IFriendshipService friendship, ISquadService squad, ITimeService time, IGameEventsService gameEvents, IPopupService popup,
        ISceneService scene, ZendeskService zendesk, ISocialService social, IScenarioService scenario, IGatewayService gateway)
        : SyncStorey, IApplicationServices
    {
        public IMetaService Meta { get; } = meta;

        public IPublicProfileService PublicProfile { get; } = publicProfile;

        public IMatchmakingService Matchmaking { get; } = matchmaking;

        public IFriendshipService Friendship { get; } = friendship;

        public ISquadService Squad { get; } = squad;

        public ITimeService Time { get; } = time;

        public IGameEventsService GameEvents { get; } = gameEvents;

        public IPopupService Popup { get; } = popup;

        public ISceneService Scene { get; } = scene;

        public ZendeskService Zendesk { get; } = zendesk;

        public ISocialService Social { get; } = social;

        public IScenarioService Scenario { get; } = scenario;

        public IGatewayService Gateway { get; } = gateway;
    }
}


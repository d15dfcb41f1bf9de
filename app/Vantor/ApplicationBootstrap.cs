using System.Globalization;
using Deduz;
using Playhost;
using ReactiveBindings;
using TQ.NativeServices.Crashlytics;
using Vantor.Analytics;
using Vantor.Battle;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Meta.Core;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Model.PublicProfile;
using Vantor.Popups.Satchel;
using Vantor.Presentation;
using Vantor.Services;
using Vantor.Services.Qualities;
using Vantor.Signals;

namespace Vantor;

/// <summary>
/// The start-up scene's bootstrap: consent, analytics and the start-up funnels, the manifest and the regions, the
/// application services in their fixed order, the start logo, then the first real scene. All it mounts belongs to
/// the application lifetime it hands to the application service, so a reload unwinds it and this runs again.
/// </summary>
public sealed class ApplicationBootstrap : Bootstrap
{
    public const string GameStateKey = "game_state";
    public const string NativeDialogStatusKey = "native_dialog_status";

    public AppsFlyerService appsFlyerService = new();
    public BattleOptions? battleOptions;
    public MetaLinkMap? metaLinks;
    public PopupMapAsset? loadingPopupsMap;
    public PopupReskinMapAsset? loadingPopupsReskinMap;
    public StartLogoPresenter? startLogoPresenter;

    /// <summary>The consent windows; the publisher SDK's unless a test gives its own.</summary>
    public static Func<Task<bool>> ShowGdprWindow { get; set; } = ZunoWrapper.ShowGdprWindow;

    public static Func<Task> ShowTcfWindow { get; set; } = DidomiWrapper.ShowTcfWindow;

    /// <summary>Makes the client analytics once consent is given; the analytics service's own unless a test records them.</summary>
    public static Func<IClientAnalytics> CreateClientAnalytics { get; set; } = static () => new TallylineClientAnalytics();

    protected override async Task OnStart(CancellationToken token)
    {
        var logo = startLogoPresenter ?? throw new InvalidOperationException("The application bootstrap has no start logo.");
        var links = metaLinks ?? throw new InvalidOperationException("The application bootstrap has no meta links.");
        var options = battleOptions ?? throw new InvalidOperationException("The application bootstrap has no battle options.");

        // Consent and analytics.
        Crashlytics.SetProperty(GameStateKey, "boostrap");
        var applicationLifetime = new DisposableCollection();
        applicationLifetime.Retain(Kernel.GrabScope());
        logo.StartShowingLogo();
        Crashlytics.SetProperty(NativeDialogStatusKey, "before_gdpr");
        var accepted = await ShowGdprWindow();
        Crashlytics.SetProperty(NativeDialogStatusKey, string.Format(CultureInfo.InvariantCulture, "after_gdpr: {0}", accepted));
        if (!accepted)
        {
            Application.Quit();
            return;
        }

        token.ThrowIfCancellationRequested();
        var clientAnalytics = CreateClientAnalytics();
        var funnelService = new AnalyticsFunnelService(clientAnalytics);
        var technicalFunnel = funnelService.CreateFunnel(new TechnicalAnalyticsFunnel(clientAnalytics, AppBootstrapTechnicalFunnel.EventName, AppBootstrapTechnicalFunnel.Begin));
        technicalFunnel.SendStartStep();
        var context = new MountContext(Kernel, technicalFunnel, token);
        var startFunnel = funnelService.CreateFunnel(new StartApplicationAnalyticsFunnel(clientAnalytics, StartAppFunnel.EventName, StartAppFunnel.AppStart));
        startFunnel.SendStartStep();
        context.MountSyncService(new NetworkAnalyticsService());
        var popupService = Kernel.Locate<PopupService>();
        popupService.OverridePopupMap(loadingPopupsMap, loadingPopupsReskinMap);
        startFunnel.Send(StartAppFunnel.ZunoShowed);
        await ShowTcfWindow();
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
        var manifestService = await context.MountService(new MetaManifestService(links, applicationService, zendeskService, popupService,
            clientAnalytics, startFunnel, localizationService));
        var pingService = await context.MountService(new RegionPingService(manifestService));
        var metaLink = manifestService.GetCurrentMetaLink(pingService.BestRegion);
        await manifestService.CheckMaintenance(token);
        await context.MountService(new ClientAnalyticsService(manifestService.GetMetaHostId(), clientAnalytics, resourceService, pauseDispatcher));
        await manifestService.CheckNewVersion();

        // Application services.
        await context.MountService(new SoundService(resourceService));
        await context.MountService(new HapticService());
        var scenarioService = context.MountSyncService(new ScenarioService());
        await context.MountService(appsFlyerService);
        var zunoService = await context.MountService(new ZunoService(pauseDispatcher, Kernel));
        var socialService = await context.MountService(new SocialService());
        await context.MountService(funnelService);
        var metaService = await context.MountService(new MetaService(metaLink, clientAnalytics, startFunnel, pauseDispatcher, popupService,
            applicationService, Kernel.Locate<ILocalizationService>(), zendeskService, socialService, zunoService, scenarioService));
        var playerModel = ((IPropertyOwner<IPlayerModel>)metaService).Get();
        await context.MountService(new UiAnalyticsService(clientAnalytics, playerModel));
        var busyness = ((IPropertyOwner<MetaBusynessModel>)metaService).Get();
        appsFlyerService.SubscribePlayer(playerModel);
        var publicProfileService = context.MountSyncService(new PublicProfileService(metaService));
        var timeService = await context.MountService(new TimeService(metaService, pauseDispatcher));
        var squadService = context.MountSyncService(new SquadService(applicationService.LobbyId, metaService, timeService, scenarioService));
        var gameEventsService = context.MountSyncService(new GameEventsService(playerModel, timeService, squadService, publicProfileService));
        applicationLifetime.Retain(new PlayerLevelObserver(playerModel, publicProfileService));
        applicationLifetime.Retain(new GameEventStatusObserver(gameEventsService, publicProfileService));
        applicationLifetime.Retain(new SquadSizeStatusObserver(squadService, publicProfileService));
        var matchmakingService = context.MountSyncService(new MatchmakingService(applicationService.LobbyId, metaService, squadService,
            gameEventsService, pingService, funnelService));
        var friendshipService = context.MountSyncService(new FriendshipService(metaService));
        context.MountSyncService(new BattleOptionsService(options));
        context.MountSyncService(new ScreenResolutionScaleService(clientAnalytics));
        if (playerModel.Player is { } player)
        {
            await localizationService.Actualize(player.Catalog);
        }

        context.MountSyncService(new QualityService());
        zendeskService.RefreshUser();
        context.MountSyncService(new InAppPurchaseService(metaService, playerModel, busyness, funnelService));
        var sceneService = Kernel.Locate<ISceneService>();
        var services = context.MountSyncService(new ApplicationServices(metaService, publicProfileService, matchmakingService, friendshipService,
            squadService, timeService, gameEventsService, popupService, sceneService, zendeskService, socialService, scenarioService, metaService));
        await Kernel.PushStorey(new ProfileDeletionService(services, playerModel), token);

        // First scene. The routine outlives its own scene's replacement by the first scene only to send its last
        // step; until then a reload's new start-up scene ends it with the old one.
        await logo.WaitUntilLogoEnd(token);
        Scene.DontDestroyOnLoad(SceneObject);
        if (playerModel.Player?.Profile.OnboardingStep == OnboardingStep.FirstBattle)
        {
            await popupService.ShowPopup(new OnboardingComicsPopup(), Priority.Highest, token);
            await SwitchToLobby(startFunnel, sceneService, token);
        }
        else if (matchmakingService.TryRestoreNetworkGame())
        {
            startFunnel.Send(StartAppFunnel.GoToBattle);
            await sceneService.SwitchScene(SceneId.NetworkBattle, token);
        }
        else
        {
            await SwitchToLobby(startFunnel, sceneService, token);
        }

        technicalFunnel.TrackStep(AppBootstrapTechnicalFunnel.End, flush: true);
        PlayhostObject.Destroy(SceneObject);
    }

    /// <summary>The scene the start-up ends in when nothing sends the player elsewhere; the lobby unless the command line asks for the battle.</summary>
    public static SceneId FirstScene { get; set; } = SceneId.Meta;

    private static async Task SwitchToLobby(AnalyticsFunnel startFunnel, ISceneService sceneService, CancellationToken token)
    {
        startFunnel.Send(StartAppFunnel.LobbyLoadingStart);
        await sceneService.SwitchScene(FirstScene, token);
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

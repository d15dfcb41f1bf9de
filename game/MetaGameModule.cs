using Deduz;
using Vantor.Analytics;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Services;
using Vantor.Signals;

namespace Vantor.Game;

/// <summary>What the local stand-ins answer; a plain local run's answers unless set.</summary>
public sealed record MetaGameOptions
{
    private ISatchelServerCatalog? _catalog;

    /// <summary>The player's catalog; the sample catalog unless set.</summary>
    public ISatchelServerCatalog Catalog
    {
        get => _catalog ??= Content.SampleCatalog.Load();
        init => _catalog = value;
    }

    /// <summary>
    /// The backend whose manifest (maintenance included) and region the start-up reads; without one the links stay as
    /// the scene gives them, and a manifest that cannot be read ends in the disconnect popup.
    /// </summary>
    public GameBackend? Backend { get; init; }

    /// <summary>Sets whether a found network game is kept to go back into after a restart; the stored setting unless set.</summary>
    public bool? Rejoin { get; init; }

    /// <summary>The battle mode the searches ask for; the selected game event's unless set.</summary>
    public string? Mode { get; init; }

    /// <summary>A game server's address the searches join as a spectator; none unless set.</summary>
    public string? Spectate { get; init; }

    /// <summary>A scripted platform games account's sign-in code, sent as the platform factor ("--platform-account"); none unless set.</summary>
    public string? PlatformAccount { get; init; }

    /// <summary>The device clock the backend's time is read against; the system's unless set.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The agreement window; the publisher SDK's unless set.</summary>
    public Func<Task<bool>>? ShowGdprWindow { get; init; }

    /// <summary>The consent-options window; the consent SDK's unless set.</summary>
    public Func<Task>? ShowTcfWindow { get; init; }

    /// <summary>Makes the client analytics once consent is given; the analytics service's own unless set.</summary>
    public Func<IClientAnalytics>? CreateClientAnalytics { get; init; }

    /// <summary>Whether the lobby runs without graphics; the application's flag unless set.</summary>
    public Func<bool>? IsBatchMode { get; init; }
}

/// <summary>
/// The meta services of a run: the manifest, the region ping, the social sign-in and the meta session against the
/// backend (the lobby's player is the backend's), the rest standing in for services still to come.
/// </summary>
public sealed class MetaGameModule(MetaGameOptions? options = null) : IMetaModule
{
    public const string Host = "local";

    public MetaGameOptions Options { get; } = options ?? new MetaGameOptions();

    /// <summary>Runs work, from any thread, on the main thread of the host that calls this, at its next frame.</summary>
    private static Action<Action> OnThisHost()
    {
        var host = Playhost.Host.Current;
        return work =>
        {
            using (host.Use())
            {
                TQ.Common.Playhost.CoroutineManager.Dispatch(work);
            }
        };
    }

    public void Register(MetaServiceSet services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var options = Options;

        // Settings of the start-up, where the options give one.
        if (options.ShowGdprWindow is { } gdpr)
        {
            services.Add(MetaSlots.GdprWindow, _ => gdpr);
        }

        if (options.ShowTcfWindow is { } tcf)
        {
            services.Add(MetaSlots.TcfWindow, _ => tcf);
        }

        if (options.CreateClientAnalytics is { } analytics)
        {
            services.Add(MetaSlots.ClientAnalytics, _ => analytics());
        }

        if (options.IsBatchMode is { } batch)
        {
            services.Add(MetaSlots.BatchMode, _ => batch);
        }

        // Each feature's popups by their makers' types, and the flows that open them: the set fails on a popup a flow
        // opens and no feature registered.
        var popups = services.Popups;
        Popups.SessionPopupMakers.AddTo(popups);
        Popups.ProfilePopupMakers.AddTo(popups);
        Popups.OnboardingPopupMakers.AddTo(popups);
        Popups.ShopPopupMakers.AddTo(popups);
        Popups.ChestsPopupMakers.AddTo(popups);
        Popups.ProgressionPopupMakers.AddTo(popups);
        Popups.SeasonPopupMakers.AddTo(popups);
        Popups.FriendsPopupMakers.AddTo(popups);
        Popups.SquadsPopupMakers.AddTo(popups);
        Popups.SettingsPopupMakers.AddTo(popups);
        services.AddFlows([typeof(Meta.Core.MetaManifestService), typeof(Meta.Core.MetaService), typeof(ProfileDeletionService),
            typeof(Meta.Scenario.ShowRateUsHandler),
            .. Meta.Scenario.MetaScenarioBuilder.Flows, .. Meta.Scenario.MatchmakingScenarioBuilder.Flows, .. Meta.Scenario.BattleScenarioBuilder.Flows]);

        // The start-up scene's services, in the order the bootstrap mounts them.
        services.Add<IMetaManifestService>(c =>
        {
            options.Backend?.Apply(c.Links);
            return new Meta.Core.MetaManifestService(c.Links, c.Kernel.Locate<ApplicationService>(), c.Kernel.Locate<ZendeskService>(),
                c.Kernel.Locate<PopupService>(), c.ClientAnalytics, c.StartFunnel, c.Kernel.Locate<ILocalizationService>(),
                popups.Get<Popups.MaintenancePopupMaker>(), popups.Get<Popups.DisconnectPopupMaker>());
        });
        services.Add<IRegionPingService>(static c => new Meta.Core.RegionPingService(c.Kernel.Locate<Meta.Core.MetaManifestService>()));
        services.Add<ISocialService>(_ => new Meta.Core.SocialService(options.PlatformAccount));
        services.Add<IMetaService>(c =>
        {
            // The best region's link and the manifest's connection settings, as the manifest service read them.
            var manifest = c.Kernel.Locate<Meta.Core.MetaManifestService>();
            var link = manifest.GetCurrentMetaLink(c.Kernel.Locate<Meta.Core.RegionPingService>().BestRegion);
            var meta = new Meta.Core.MetaService(link, manifest.Manifest.CommonSettings, c.ClientAnalytics, c.StartFunnel,
                c.Kernel.LocateDispatcher<ApplicationPausedSignal>(), c.Kernel.Locate<PopupService>(), c.Kernel.Locate<ApplicationService>(),
                c.Kernel.Locate<ILocalizationService>(), c.Kernel.Locate<ZendeskService>(), c.Kernel.Locate<ISocialService>(),
                c.Kernel.Locate<ZunoService>(), c.Kernel.Locate<ScenarioService>(), popups.Get<Popups.NewGamePopupMaker>(),
                    popups.Get<Popups.DisconnectPopupMaker>());
            // A joined game is unknown to the backend: its stand-in announces the result, the session answers it.
            if (c.Kernel.TryLocate<LocalGameResults>(out var joined))
            {
                meta.HearAnnouncements(joined);
            }

            return meta;
        });
        services.Add<IPublicProfileService>(static c => new Services.PublicProfileService(c.Kernel.Locate<IGatewayService>()));
        services.Add<ITimeService>(c => new Services.TimeService(c.Kernel.Locate<Meta.Core.MetaService>(), c.Kernel.LocateDispatcher<ApplicationPausedSignal>(), options.Clock));
        services.Add<ISquadService>(static c => new Meta.Core.SquadService(c.Kernel.Locate<ApplicationService>().LobbyId, c.Kernel.Locate<IGatewayService>(),
            c.Kernel.Locate<ITimeService>(), c.Kernel.Locate<ScenarioService>(), c.Kernel.Locate<PopupService>()));
        services.Add<IGameEventsService>(static c => new Meta.Core.GameEventsService(c.Kernel.RequireProperty<IPlayerModel>(), c.Kernel.Locate<ITimeService>(),
            c.Kernel.Locate<ISquadService>(), c.Kernel.Locate<IPublicProfileService>()));
        services.Add(MetaSlots.ApplicationObservers, static c =>
        {
            var player = c.Kernel.RequireProperty<IPlayerModel>();
            var publicProfile = c.Kernel.Locate<IPublicProfileService>();
            return new IDisposable[]
            {
                new Model.PublicProfile.PlayerLevelObserver(player, publicProfile),
                new Model.PublicProfile.GameEventStatusObserver(c.Kernel.Locate<IGameEventsService>(), publicProfile),
                new Model.PublicProfile.SquadSizeStatusObserver(c.Kernel.Locate<ISquadService>(), publicProfile),
            };
        });
        services.Add<IMatchmakingService>(c =>
        {
            var pings = c.Kernel.Locate<Meta.Core.RegionPingService>();
            var matchmaking = new Meta.Core.MatchmakingService(c.Kernel.Locate<ApplicationService>().LobbyId, c.Kernel.Locate<IGatewayService>(),
                c.Kernel.Locate<ISquadService>(), c.Kernel.Locate<IGameEventsService>(), () => pings.MedianPingsMap, c.Kernel.Locate<AnalyticsFunnelService>());
            if (options.Rejoin is { } rejoin)
            {
                matchmaking.StoreNetworkGame = rejoin;
            }

            // The command line's mode and spectated game stand in the searches' place of the lobby's choice.
            if (options.Mode is not null || options.Spectate is not null)
            {
                matchmaking.CheatBattleData = new CheatBattleData(options.Mode!, options.Spectate ?? string.Empty);
            }

            return matchmaking;
        });
        services.Add<IFriendshipService>(static c => new Meta.Core.FriendshipService(c.Kernel.Locate<IGatewayService>()));
        // The desktop's stand-in store: a purchase is confirmed in the window, dated by the backend's time and granted once
        // the peer checked its receipt.
        // Another module's meta session takes no receipts: the store stays away then.
        services.Add(MetaSlots.InAppPurchases, static c => c.Kernel.TryLocate<Meta.Core.MetaService>(out var session)
            ? new InAppPurchaseService(session, c.Kernel.RequireProperty<IPlayerModel>(), c.Kernel.RequireProperty<MetaBusynessModel>(),
                c.Kernel.Locate<AnalyticsFunnelService>(), new TQ.IAP.BillingService(OnThisHost()), c.Kernel.Locate<IPopupService>(), c.Kernel.Locate<ITimeService>())
            : new InAppPurchaseService(null, c.Kernel.RequireProperty<IPlayerModel>(), c.Kernel.RequireProperty<MetaBusynessModel>(),
                c.Kernel.Locate<AnalyticsFunnelService>()));
        services.Add(MetaSlots.ProfileDeletion, c => new ProfileDeletionService(c.Kernel.Locate<IApplicationServices>(),
            c.Kernel.RequireProperty<IPlayerModel>(), popups.Get<Popups.DeleteProfileAttentionPopupMaker>()));

        // The lobby's services, in the order its bootstrap mounts them.
        services.Add(MetaSlots.AttributesMigration, static c => new PlayerAttributesMigrationService(c.Kernel.RequireProperty<IPlayerModel>()));
        services.Add<IMetaModels>(static c => new MetaModelsService(c.Kernel.RequireProperty<IPlayerModel>(), c.Kernel.RequireProperty<InAppProductsModel>(),
            c.Kernel.Locate<IApplicationServices>()));
        services.Add(MetaSlots.AttributesSync, static c => new PlayerAttributesSyncService(c.Kernel.RequireProperty<IPlayerModel>(),
            c.Kernel.RequireProperty<IWalletModel>()));
        services.Add<IShopService>(static c =>
        {
            var application = c.Kernel.Locate<IApplicationServices>();
            return new ShopService(c.Kernel.Locate<IMetaModels>(), c.Kernel.RequireProperty<IPlayerModel>(), application.Scenario, c.Kernel.RequireProperty<ChestsModel>(),
                c.Kernel.RequireProperty<InAppProductsModel>(), application.Time, c.Kernel.RequireProperty<AdsPlacementsModel>(), c.Kernel.Locate<AnalyticsFunnelService>());
        });
        // The lobby mounts the shop where it cannot name its contract: whoever serves the contract serves the mount.
        services.Add(MetaSlots.Shop, c => MetaMounts.AsStorey(services.Make<IShopService>(c)));
        services.Add(MetaSlots.Notifications, static c =>
        {
            var application = c.Kernel.Locate<IApplicationServices>();
            return new NotificationService(c.Kernel.Locate<IMetaModels>(), c.Kernel.RequireProperty<IPlayerModel>(), application.GameEvents,
                application.Time, c.Kernel.Locate<PlayerAttributesSyncService>(), c.Kernel.Locate<ShopService>());
        });
        services.Add(MetaSlots.Avatar, static c => new AvatarService(c.Kernel.RequireProperty<IPlayerModel>()));
        services.Add(MetaSlots.LobbyScenarios, c =>
        {
            var kernel = c.Kernel;
            var scenarios = new KeepingHeld(kernel.Locate<ScenarioService>());
            // The rate-us flow reads the battle client's last result, which the builder cannot see. Made before the
            // scope opens, as the builder takes its values; registered inside it, so the scope releases it too.
            var rateUs = new Meta.Scenario.ShowRateUsHandler(kernel.RequireProperty<IPlayerModel>(), kernel.Locate<IPopupService>(),
                kernel.Locate<ZendeskService>(), kernel.Locate<NotificationService>(), kernel.Locate<ApplicationService>(),
                kernel.Locate<Battle.Services.BattleResultService>(), kernel.RequireProperty<Veltrix.Domain.Model.Players.PlayerId>(),
                kernel.Locate<ClientAnalyticsService>().ClientAnalytics, popups.Get<Popups.RateUsPopupMaker>(), popups.Get<Popups.RateUsSurveyPopupMaker>());
            var scope = Meta.Scenario.MetaScenarioBuilder.BuildMetaScenarios(scenarios, kernel);
            scenarios.Add(rateUs);
            return scope;
        });
        services.Add(MetaSlots.LobbyObservers, static c =>
        {
            var application = c.Kernel.Locate<IApplicationServices>();
            IDisposable[] observers =
            [
                new SquadLeadershipObserver(application.Squad, application.Scenario),
                new SquadStartBattleObserver(application.Squad, application.Scene, application.Matchmaking, application.GameEvents),
                new SquadReadyFlagsObserver(c.Kernel.RequireProperty<IPlayerModel>(), application.Squad, application.Scenario),
                // A game found while the link was down and played without the player is told once counted.
                new Meta.Core.MissedGameObserver(c.Kernel.RequireProperty<IPlayerModel>(), c.Kernel.Locate<IPopupService>()),
                // A purchase granted at this start from a receipt held back at an earlier one shows what it gave, as one bought now does.
                new HeldBackPurchasesObserver(c.Kernel.RequireProperty<InAppPurchasesModel>(), application.Scenario,
                    () => c.Kernel.TryLocate<IOnboardingUiBlock>(out var onboarding) && onboarding.IsUiBlocked),
                // Last: a link acts on the lobby as it stands.
                new DeepLinkRouter(c.Kernel.Locate<IScreenService>(), application.Squad, c.Kernel.RequireProperty<IFriendsModel>(),
                    c.Kernel.RequireProperty<IFriendRequestsModel>()),
            ];
            // Another module's meta session announces no hosted results here.
            return c.Kernel.TryLocate<Meta.Core.MetaService>(out var session)
                ? [new Meta.Core.LobbyResultRefresh(session, session.GetPlayerAsync), .. observers]
                : observers;
        });

        // The start-up's handlers, which last as the application does, and the matchmaking and battle scenes'.
        services.Add(MetaSlots.SessionScenarios, static c =>
            Meta.Scenario.SessionScenarioBuilder.BuildSessionScenarios(c.Kernel.Locate<ScenarioService>(), c.Kernel));
        services.Add(MetaSlots.MatchmakingScenarios, static c =>
            Meta.Scenario.MatchmakingScenarioBuilder.BuildMatchmakingScenarios(c.Kernel.Locate<ScenarioService>(), c.Kernel));
        services.Add(MetaSlots.BattleScenarios, static c =>
            Meta.Scenario.BattleScenarioBuilder.BuildBattleScenarios(c.Kernel.Locate<ScenarioService>(), c.Kernel));
    }

    /// <summary>Registers into the scenario service, leaving in place a handler registered before the scene's (a test's).</summary>
    private sealed class KeepingHeld(ScenarioService service) : IScenarioBuilder
    {
        public IDisposable EnterScope() => service.EnterScope();

        public void Add<TScenario>(IScenarioHandler<TScenario> handler) where TScenario : IScenario
        {
            if (!service.ContainsHandler(default(TScenario)!))
            {
                service.Add(handler);
            }
        }
    }
}

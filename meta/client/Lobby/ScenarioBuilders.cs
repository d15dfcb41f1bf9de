/*
 * Composes scenario handlers for the lobby, matchmaking and battle scenes and for the
 * application's lifetime. Each builder method rejects null arguments, resolves what its handlers
 * need from the kernel, passes its Flows list to the popup set, and only then opens a scope on the
 * scenario builder, adds the handlers and returns the scope. The caller owns that scope and ends
 * the registrations by disposing it. The session builder has no registration code of its own and
 * runs the battle one. A Flows array and the Add calls of its builder are separate lists that
 * nothing here compares, so a handler added to or removed from one has to be changed in the other
 * as well.
 */
using Deduz;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Meta.Scenario.Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Meta.Scenario;

/// <summary>
/// The lobby scene's handlers, registered in one scope the scene releases when it ends. Every value is taken from the
/// kernel before the scope opens, so a missing one fails the build and registers nothing.
/// </summary>
public static class MetaScenarioBuilder
{
    /// <summary>The handlers the scene registers, in their order: the flows whose popups the composition requires.</summary>
    public static readonly Type[] Flows =
    [
        typeof(PersonalizationScenarioHandler),
        typeof(ShowChestInfoHandler),
        typeof(ShowQuestChestInfoHandler),
        typeof(ShowRewardInfoHandler),
        typeof(OpenChestHandler),
        typeof(BuyTemporaryChestHandler),
        typeof(BuyGuaranteedChestHandler),
        typeof(ShowLevelRewardsHandler),
        typeof(ShowAllUncollectedLevelsRewardsHandler),
        typeof(MigrationCompensationHandler),
        typeof(BuyInGameCurrencyHandler),
        typeof(BuyInGameOfferHandler),
        typeof(BuyInAppItemHandler),
        typeof(ProcessPendingInAppsHandler),
        typeof(ShowBoughtContentHandler),
        typeof(ShowOfferContentHandler),
        typeof(ShowGuaranteedContentChestHandler),
        typeof(ShowNewOffersHandler),
        typeof(ShowNewTempChestsHandler),
        typeof(ShowNewGuaranteedChestsHandler),
        typeof(ShowTempChestPopupHandler),
        typeof(ShowGuaranteedChestPopupHandler),
        typeof(OnboardingTapToContinueHandler),
        typeof(BuyDailyDealHandler),
        typeof(ResolveProfileConflictHandler),
        typeof(ReloadGameScenarioHandler),
        typeof(AddFriendHandler),
        typeof(DeleteFriendHandler),
        typeof(DiscardAllFriendRequestsHandler),
        typeof(CollectQuestRewardHandler),
        typeof(CollectQuestProgressRewardHandler),
        typeof(GetMissedQuestProgressionRewardHandler),
        typeof(SquadInvitationHandler),
        typeof(SquadInvitationRecallHandler),
        typeof(SquadInvitationResolutionHandler),
        typeof(SquadMemberKickHandler),
        typeof(SquadSetReadyFlagHandler),
        typeof(SquadLeaveHandler),
        typeof(SquadStartBattleHandler),
        typeof(SquadLeadershipResolutionHandler),
        typeof(ShowProfileHandler),
        typeof(GrantItemsForShardsScenarioHandler),
        typeof(ShowSessionKnockedOutAttentionHandler),
        typeof(BuyBattlePassHandler),
        typeof(BuyBattleSeasonLevelHandler),
        typeof(CollectExpiredBattleSeasonRewardsHandler),
        typeof(ShowNewBattleSeasonPopupHandler),
        typeof(CollectBattleSeasonAllRewardsHandler),
        typeof(CollectBattleSeasonLevelHandler),
        typeof(ShowBattlePassPurchasePopupHandler),
        typeof(GetOnboardingStepRewardHandler),
        typeof(GrantShardsForUncertainShardsScenarioHandler),
        typeof(CollectLeaderboardMilestoneHandler),
        typeof(CollectLeaderboardPositionHandler),
        typeof(CollectExpiredLeaderboardsRewardsHandler),
        typeof(RefreshNewLeaderboardsHandler),
        typeof(ChangeAvatarScenarioHandler),
        typeof(ShowGachaProbabilitiesHandler),
        typeof(Satchel.ShowNewTavernHandler),
        typeof(Satchel.ShowEquipmentInfoHandler),
        typeof(Satchel.ShowCharacterInfoHandler),
        typeof(Satchel.ShowSettingsPopupHandler),
    ];

    /// <summary>
    /// Runs in three stages: resolve, require popups, register. The kernel must already hold the
    /// properties and services asked for below, and the meta models must already be filled, because
    /// values are read once here and handed to constructors. A model replaced in the kernel later
    /// does not reach handlers built by this call; that takes a new build.
    /// </summary>
    public static IDisposable BuildMetaScenarios(IScenarioBuilder service, IKernel kernel)
    {
        // Both checks come before any lookup, so a null argument surfaces as an
        // ArgumentNullException naming the parameter rather than as a failure deep inside the
        // resolution.
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(kernel);
        // From here to the meta models the code only reads into locals. The same local is then
        // passed to many constructors, so handlers that take playerModel, for example, work on one
        // shared object, and a change one of them makes to it is visible to the others.
        var playerModel = kernel.RequireProperty<IPlayerModel>();
        var gameEventsModel = kernel.RequireProperty<IGameEventsModel>();
        var purchasesModel = kernel.RequireProperty<InAppPurchasesModel>();
        var productsModel = kernel.RequireProperty<InAppProductsModel>();
        var metaBusynessModel = kernel.RequireProperty<MetaBusynessModel>();
        var gachaProbabilitiesModel = kernel.RequireProperty<IGachaProbabilitiesModel>();
        var showShopItemModel = kernel.RequireProperty<ShowShopItemModel>();
        var friendsModel = kernel.RequireProperty<IFriendsModel>();
        var friendRequestsModel = kernel.RequireProperty<IFriendRequestsModel>();
        var questsModel = kernel.RequireProperty<IQuestsModel>();
        var battleSeasonModel = kernel.RequireProperty<IBattleSeasonModel>();
        // The name starts at Context and not at Vantor on purpose. A namespace
        // Vantor.Meta.Scenario.Vantor exists, as the using at the top shows, so inside this
        // namespace a leading Vantor binds to that nested one and the full name would not resolve.
        // Context is instead found by walking outwards to the root Vantor namespace. The using
        // lines are not affected, since they stand outside the namespace declaration.
        var collectionModel = kernel.RequireProperty<Context.Model.ICollectionModel>();
        var didomiWrapper = kernel.RequireProperty<DidomiWrapper>();
        var zunoWrapper = kernel.RequireProperty<ZunoWrapper>();
        var deletionModel = kernel.RequireProperty<ProfileDeletionModel>();
        var popupService = kernel.Locate<IPopupService>();
        var screenService = kernel.Locate<IScreenService>();
        var inAppPurchaseService = kernel.Locate<InAppPurchaseService>();
        var notificationService = kernel.Locate<NotificationService>();
        var shopService = kernel.Locate<ShopService>();
        var funnelService = kernel.Locate<AnalyticsFunnelService>();
        var publicProfileService = kernel.Locate<IPublicProfileService>();
        var squadService = kernel.Locate<ISquadService>();
        var socialService = kernel.Locate<ISocialService>();
        var applicationService = kernel.Locate<ApplicationService>();
        var metaSceneService = kernel.Locate<MetaSceneService>();
        // Not the same role as the service parameter: handlers are registered through the
        // IScenarioBuilder passed in, while this IScenarioService is what some of those handlers
        // receive for their own use when they run.
        var scenarioService = kernel.Locate<IScenarioService>();
        var zendeskService = kernel.Locate<ZendeskService>();
        var timeService = kernel.Locate<ITimeService>();
        var metaService = kernel.Locate<IMetaService>();
        var avatarService = kernel.Locate<AvatarService>();
        var soundService = kernel.Locate<SoundService>();
        var hapticService = kernel.Locate<HapticService>();
        // The next six models do not come straight from the kernel. They are read out of this one
        // object, which has to implement IPropertyOwner for each requested type.
        var metaModels = kernel.Locate<IMetaModels>();
        // MetaModel tests two things in one pattern: that the object is an IPropertyOwner of the
        // type, and that Get returns something other than null. If ChestsModel is still null at
        // this moment, the build stops with an InvalidOperationException carrying the type's full
        // name, just as when the owner interface is absent. The type argument must therefore be
        // the one the owner declares, such as IWalletModel for the wallet.
        var chestsModel = MetaModel<ChestsModel>(metaModels);
        var progressionModel = MetaModel<IProgressionModel>(metaModels);
        var conflictModel = MetaModel<ProfileConflictModel>(metaModels);
        var inventoryModel = MetaModel<IInventoryModel>(metaModels);
        var walletModel = MetaModel<IWalletModel>(metaModels);
        var leaderboardsModel = MetaModel<ILeaderboardsModel>(metaModels);

        // Popup makers come from this set, not from the kernel directly, and they are fetched one
        // by one with Get inside the Add calls below.
        var popups = kernel.Locate<MetaServiceSet>().Popups;
        // Must stay ahead of EnterScope. The Get calls run when the scope is already open, so this
        // is the point where a popup problem can still stop the build with nothing registered. It
        // sees only the types listed in Flows: a handler added below but left out of that array is
        // not part of what is required here.
        popups.Require(Flows);

        // Opened before the first Add so that the registrations that follow belong to it. An Add
        // moved above this line would fall outside the scope returned to the caller and would not
        // be released with it.
        var scope = service.EnterScope();
        service.Add(new PersonalizationScenarioHandler(playerModel, screenService, popupService, popups.Get<RenamePopupMaker>()));
        service.Add(new ShowChestInfoHandler(playerModel, walletModel, chestsModel, popupService, screenService, gachaProbabilitiesModel,
            popups.Get<BattleChestPopupMaker>()));
        service.Add(new ShowQuestChestInfoHandler(playerModel, chestsModel, popupService, gachaProbabilitiesModel, popups.Get<QuestChestPopupMaker>()));
        // The only registration here with three popup makers, for currency, item and game mode
        // rewards. A further kind of reward popup would need its maker passed in here too.
        service.Add(new ShowRewardInfoHandler(popupService, popups.Get<CurrencyPopupMaker>(), popups.Get<ItemInfoPopupMaker>(),
            popups.Get<GameModeInfoPopupMaker>()));
        service.Add(new OpenChestHandler(chestsModel, screenService));
        service.Add(new BuyTemporaryChestHandler(chestsModel, screenService));
        service.Add(new BuyGuaranteedChestHandler(chestsModel, screenService));
        service.Add(new ShowLevelRewardsHandler(progressionModel, screenService));
        service.Add(new ShowAllUncollectedLevelsRewardsHandler(progressionModel, screenService));
        service.Add(new MigrationCompensationHandler(playerModel, screenService, popupService));
        service.Add(new BuyInGameCurrencyHandler(playerModel, screenService));
        service.Add(new BuyInGameOfferHandler(playerModel, screenService, shopService));
        // Shares purchasesModel, battleSeasonModel, shopService and screenService with the pending
        // purchases handler registered next. Only this one also gets the purchase service; the
        // other works from the purchases model without it.
        service.Add(new BuyInAppItemHandler(inAppPurchaseService, purchasesModel, screenService, battleSeasonModel, shopService));
        service.Add(new ProcessPendingInAppsHandler(purchasesModel, screenService, battleSeasonModel, shopService));
        service.Add(new ShowBoughtContentHandler(playerModel, screenService));
        service.Add(new ShowOfferContentHandler(shopService, metaSceneService, screenService));
        service.Add(new ShowGuaranteedContentChestHandler(metaSceneService, screenService, playerModel));
        service.Add(new ShowNewOffersHandler(playerModel, popupService, screenService, notificationService, shopService, funnelService, metaBusynessModel,
            scenarioService, showShopItemModel, popups.Get<OfferPopupMaker>()));
        service.Add(new ShowNewTempChestsHandler(popupService, screenService, notificationService, shopService, metaBusynessModel, showShopItemModel, playerModel,
            gachaProbabilitiesModel, scenarioService, popups.Get<TempChestPopupMaker>()));
        service.Add(new ShowNewGuaranteedChestsHandler(scenarioService, popupService, screenService, notificationService, shopService, metaBusynessModel,
            showShopItemModel, playerModel, gachaProbabilitiesModel, popups.Get<GuaranteedChestPopupMaker>()));
        // Uses the same popup maker type as ShowNewTempChestsHandler above, so a change to
        // TempChestPopupMaker affects both flows. The guaranteed chest pair shares
        // GuaranteedChestPopupMaker in the same way.
        service.Add(new ShowTempChestPopupHandler(popupService, shopService, playerModel, gachaProbabilitiesModel, screenService, scenarioService,
            popups.Get<TempChestPopupMaker>()));
        // The last two services are in the opposite order to the temporary chest handler just
        // above: scenarioService first, then screenService. Keep this in mind when copying one
        // line to make the other.
        service.Add(new ShowGuaranteedChestPopupHandler(popupService, shopService, playerModel, gachaProbabilitiesModel, scenarioService, screenService,
            popups.Get<GuaranteedChestPopupMaker>()));
        service.Add(new OnboardingTapToContinueHandler(playerModel, popupService, popups.Get<OnboardingTapToContinuePopupMaker>()));
        service.Add(new BuyDailyDealHandler(playerModel, screenService, shopService));
        service.Add(new ResolveProfileConflictHandler(socialService, conflictModel, screenService, metaBusynessModel));
        service.Add(new ReloadGameScenarioHandler(applicationService));
        service.Add(new AddFriendHandler(metaBusynessModel, friendRequestsModel, friendsModel, popupService, popups.Get<AddFriendPopupMaker>()));
        service.Add(new DeleteFriendHandler(popupService, friendsModel, metaBusynessModel, popups.Get<DeleteFriendPopupMaker>()));
        service.Add(new DiscardAllFriendRequestsHandler(popupService, friendRequestsModel, metaBusynessModel, popups.Get<RejectAllFriendRequestsPopupMaker>()));
        service.Add(new CollectQuestRewardHandler(playerModel, questsModel, metaBusynessModel, screenService));
        service.Add(new CollectQuestProgressRewardHandler(playerModel, questsModel, metaBusynessModel, screenService));
        service.Add(new GetMissedQuestProgressionRewardHandler(playerModel, questsModel, metaBusynessModel, popupService,
            popups.Get<MissedRewardsPopupMaker>()));
        service.Add(new SquadInvitationHandler(squadService, publicProfileService, gameEventsModel, metaBusynessModel));
        service.Add(new SquadInvitationRecallHandler(squadService, metaBusynessModel));
        service.Add(new SquadInvitationResolutionHandler(popupService, screenService, publicProfileService, popups.Get<SquadInvitationResolutionPopupMaker>()));
        service.Add(new SquadMemberKickHandler(squadService, popupService, metaBusynessModel, popups.Get<SquadMemberKickConfirmationPopupMaker>()));
        service.Add(new SquadSetReadyFlagHandler(squadService, metaBusynessModel));
        service.Add(new SquadLeaveHandler(squadService, metaBusynessModel));
        service.Add(new SquadStartBattleHandler(squadService, metaBusynessModel));
        service.Add(new SquadLeadershipResolutionHandler(playerModel, squadService, publicProfileService));
        service.Add(new ShowProfileHandler(screenService));
        service.Add(new GrantItemsForShardsScenarioHandler(screenService, playerModel, inventoryModel));
        // The matchmaking builder registers this same handler type with the same dependencies,
        // whereas the battle and session builders use the InBattle variant. A constructor change
        // has to be carried to both places that create this one.
        service.Add(new ShowSessionKnockedOutAttentionHandler(applicationService, popupService, popups.Get<SessionKnockedAttentionPopupMaker>()));
        service.Add(new BuyBattlePassHandler(battleSeasonModel, screenService, inAppPurchaseService, purchasesModel, shopService));
        service.Add(new BuyBattleSeasonLevelHandler(playerModel, battleSeasonModel, popupService, screenService, metaBusynessModel,
            popups.Get<BattlePassPurchaseLevelConfirmationPopupMaker>()));
        service.Add(new CollectExpiredBattleSeasonRewardsHandler(playerModel, battleSeasonModel, screenService, popupService, metaBusynessModel,
            popups.Get<BattleSeasonMissedRewardsPopupMaker>()));
        service.Add(new ShowNewBattleSeasonPopupHandler(battleSeasonModel, popupService, scenarioService, productsModel, funnelService, playerModel,
            popups.Get<BattlePassPurchasePopupMaker>()));
        service.Add(new CollectBattleSeasonAllRewardsHandler(playerModel, screenService, battleSeasonModel, metaBusynessModel));
        service.Add(new CollectBattleSeasonLevelHandler(playerModel, screenService, battleSeasonModel, metaBusynessModel));
        // Takes the same maker type as ShowNewBattleSeasonPopupHandler, but not the analytics
        // funnel service, which only that other handler of the two is given.
        service.Add(new ShowBattlePassPurchasePopupHandler(popupService, battleSeasonModel, scenarioService, productsModel, playerModel,
            popups.Get<BattlePassPurchasePopupMaker>()));
        service.Add(new GetOnboardingStepRewardHandler(playerModel, screenService));
        service.Add(new GrantShardsForUncertainShardsScenarioHandler(screenService, playerModel, inventoryModel));
        service.Add(new CollectLeaderboardMilestoneHandler(leaderboardsModel, metaBusynessModel, screenService, playerModel));
        // Unlike the milestone handler before it, this one also needs timeService, as do the two
        // leaderboard handlers that follow.
        service.Add(new CollectLeaderboardPositionHandler(leaderboardsModel, metaBusynessModel, screenService, playerModel, timeService));
        // Receives the popup service but no popup maker, unlike its battle season counterpart,
        // which is given BattleSeasonMissedRewardsPopupMaker.
        service.Add(new CollectExpiredLeaderboardsRewardsHandler(playerModel, leaderboardsModel, screenService, popupService, metaBusynessModel, timeService));
        service.Add(new RefreshNewLeaderboardsHandler(metaService, metaBusynessModel, leaderboardsModel, timeService));
        service.Add(new ChangeAvatarScenarioHandler(avatarService, inventoryModel, popupService, popups.Get<ChangeAvatarPopupMaker>()));
        service.Add(new ShowGachaProbabilitiesHandler(gachaProbabilitiesModel, popupService, popups.Get<ChestChancesPopupMaker>()));
        // The last four handlers live in a Satchel namespace and are written with that prefix both
        // here and in Flows, which keeps the two lists easy to match.
        service.Add(new Satchel.ShowNewTavernHandler(screenService, progressionModel));
        service.Add(new Satchel.ShowEquipmentInfoHandler(popupService, playerModel, popups.Get<EquipmentInfoPopupMaker>()));
        service.Add(new Satchel.ShowCharacterInfoHandler(popupService, playerModel, collectionModel, scenarioService, popups.Get<CharacterInfoPopupMaker>()));
        service.Add(new Satchel.ShowSettingsPopupHandler(playerModel, soundService, zendeskService, popupService, hapticService, zunoWrapper, timeService,
            didomiWrapper, deletionModel, popups.Get<SettingsPopupMaker>()));
        // Ownership passes to the caller here. Dropping the result without disposing it would
        // leave the lobby handlers registered after the scene has gone.
        return scope;
    }

    // A model the meta models storey does not offer, or offers none of, fails like a missing kernel property.
    private static T MetaModel<T>(IMetaModels metaModels) =>
        metaModels is IPropertyOwner<T> owner && owner.Get() is { } model ? model : throw new InvalidOperationException($"Property of type {typeof(T).FullName} not found");
}

/// <summary>The matchmaking scene's one handler: the session knock-out notice, as in the lobby.</summary>
public static class MatchmakingScenarioBuilder
{
    /// <summary>The handlers the scene registers, in their order: the flows whose popups the composition requires.</summary>
    public static readonly Type[] Flows =
    [
        typeof(ShowSessionKnockedOutAttentionHandler),
    ];

    /// <summary>
    /// Follows the same stages as the lobby build with a much smaller set of needs: two services
    /// and one popup maker. No player or meta model is read, so this scene can be built without
    /// them being present in the kernel.
    /// </summary>
    public static IDisposable BuildMatchmakingScenarios(IScenarioBuilder service, IKernel kernel)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(kernel);
        var popupService = kernel.Locate<IPopupService>();
        var applicationService = kernel.Locate<ApplicationService>();

        var popups = kernel.Locate<MetaServiceSet>().Popups;
        // Passes this class's own Flows, with its single entry, so matchmaking does not depend on
        // the popups of the lobby's flows. It precedes EnterScope for the same reason as there.
        popups.Require(Flows);

        var scope = service.EnterScope();
        // Creates a new handler instance for this scope and does not reuse the lobby's, so the two
        // registrations have separate lifetimes.
        service.Add(new ShowSessionKnockedOutAttentionHandler(applicationService, popupService, popups.Get<SessionKnockedAttentionPopupMaker>()));
        return scope;
    }
}

/// <summary>
/// The application lifetime's one handler, from the start-up on: the session knock-out notice, which pauses a battle
/// when there is one. A scene's own registration stands in for it while the scene lasts.
/// </summary>
public static class SessionScenarioBuilder
{
    /// <summary>The handlers the start-up registers, in their order: the flows whose popups the composition requires.</summary>
    public static readonly Type[] Flows = BattleScenarioBuilder.Flows;

    /// <summary>
    /// Delegates entirely, so null checks, lookups and popup requirements are those of the battle
    /// build. Flows above refers to the very same array as the battle builder's, not a copy, so
    /// editing that list changes both. Each call still opens a scope of its own with a new handler:
    /// a session scope and a battle scope can exist together, and disposing one is separate from
    /// disposing the other.
    /// </summary>
    public static IDisposable BuildSessionScenarios(IScenarioBuilder service, IKernel kernel) => BattleScenarioBuilder.BuildBattleScenarios(service, kernel);
}

/// <summary>The battle scene's one handler: the session knock-out notice that pauses the battle first.</summary>
public static class BattleScenarioBuilder
{
    /// <summary>The handlers the scene registers, in their order: the flows whose popups the composition requires.</summary>
    public static readonly Type[] Flows =
    [
        typeof(ShowSessionKnockedOutAttentionInBattleHandler),
    ];

    /// <summary>
    /// Serves two callers' needs, the battle scene and, through SessionScenarioBuilder, the whole
    /// application lifetime. Anything added here that exists only during a battle would also be
    /// demanded at start-up, when the session build runs.
    /// </summary>
    public static IDisposable BuildBattleScenarios(IScenarioBuilder service, IKernel kernel)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(kernel);
        var popupService = kernel.Locate<IPopupService>();
        var applicationService = kernel.Locate<ApplicationService>();

        var popups = kernel.Locate<MetaServiceSet>().Popups;
        // The requirement is checked against the battle list even when the call comes from the
        // session builder, which is correct only while the two Flows fields are the same array.
        popups.Require(Flows);

        var scope = service.EnterScope();
        // Takes the same three dependencies as the matchmaking handler, including the same popup
        // maker type, so the notice's popup is shared and the difference in behaviour lies in the
        // handler class.
        service.Add(new ShowSessionKnockedOutAttentionInBattleHandler(applicationService, popupService, popups.Get<SessionKnockedAttentionPopupMaker>()));
        // For a battle the caller disposes this when the scene ends; for the session build it has
        // to be kept for as long as the application should answer the notice outside a scene.
        return scope;
    }
}

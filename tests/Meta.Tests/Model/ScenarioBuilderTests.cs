/*
 * Checks which handlers the lobby, matchmaking, battle and start-up scenes register, and that each
 * handler receives exactly the objects meant for it. A dictionary of named, distinct objects is
 * turned into a fake kernel, a scene builder resolves what it needs from it, and a recording or
 * forwarding builder keeps the handlers for inspection. Reflection then compares their fields with
 * the dictionary by reference. Other tests remove one value to see the failure message, or use the
 * real scenario service to see what a released scope leaves behind. The names in the dictionary
 * tie the tables, the kernel and the popup set together, so they must agree.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Deduz;
using Meta.Tests.Startup;
using TestSupport;
using Vantor;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Meta.Scenario.Vantor.Meta.Scenario;
using Vantor.Meta.Scenario;
using Vantor.Meta.Scenario.Satchel;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;

namespace Meta.Tests.Model;

/// <summary>
/// The scenes' registrations against a kernel of stand-in values, each a distinct object: which record each handler
/// serves, in which order, and which of the kernel's values each handler was given.
/// </summary>
public sealed class ScenarioBuilderTests : IDisposable
{
    // The lobby's rows in registration order: record, handler, the kernel values its constructor takes.
    private static readonly (Type Scenario, Type Handler, string[] Values)[] LobbyRows =
    [
        (typeof(PersonalizationScenario), typeof(PersonalizationScenarioHandler), ["playerModel", "screenService", "popupService", "renamePopup"]),
        (typeof(ShowChestInfoScenario), typeof(ShowChestInfoHandler),
            ["playerModel", "walletModel", "chestsModel", "popupService", "screenService", "gachaProbabilitiesModel", "battleChestPopup"]),
        (typeof(ShowQuestChestInfoScenario), typeof(ShowQuestChestInfoHandler), ["playerModel", "chestsModel", "popupService", "gachaProbabilitiesModel", "questChestPopup"]),
        (typeof(ShowRewardInfoScenario), typeof(ShowRewardInfoHandler), ["popupService", "currencyPopup", "itemInfoPopup", "gameModeInfoPopup"]),
        (typeof(OpenChestScenario), typeof(OpenChestHandler), ["chestsModel", "screenService"]),
        (typeof(BuyTemporaryChestScenario), typeof(BuyTemporaryChestHandler), ["chestsModel", "screenService"]),
        (typeof(BuyGuaranteedChestScenario), typeof(BuyGuaranteedChestHandler), ["chestsModel", "screenService"]),
        (typeof(ShowLevelRewardsScenario), typeof(ShowLevelRewardsHandler), ["progressionModel", "screenService"]),
        (typeof(CollectAllUncollectedLevelsRewardsScenario), typeof(ShowAllUncollectedLevelsRewardsHandler), ["progressionModel", "screenService"]),
        (typeof(MigrationCompensationScenario), typeof(MigrationCompensationHandler), ["playerModel", "screenService", "popupService"]),
        (typeof(BuyInGameCurrencyScenario), typeof(BuyInGameCurrencyHandler), ["playerModel", "screenService"]),
        (typeof(BuyInGameOfferScenario), typeof(BuyInGameOfferHandler), ["playerModel", "screenService", "shopService"]),
        (typeof(BuyInAppItemScenario), typeof(BuyInAppItemHandler), ["inAppPurchaseService", "purchasesModel", "screenService", "battleSeasonModel", "shopService"]),
        (typeof(ProcessPendingInAppsScenario), typeof(ProcessPendingInAppsHandler), ["purchasesModel", "screenService", "battleSeasonModel", "shopService"]),
        (typeof(ShowBoughtContentScenario), typeof(ShowBoughtContentHandler), ["playerModel", "screenService"]),
        (typeof(ShowOfferContentScenario), typeof(ShowOfferContentHandler), ["shopService", "metaSceneService", "screenService"]),
        (typeof(ShowGuaranteedContentChestScenario), typeof(ShowGuaranteedContentChestHandler), ["metaSceneService", "screenService", "playerModel"]),
        (typeof(ShowNewOffersScenario), typeof(ShowNewOffersHandler),
            ["playerModel", "popupService", "screenService", "notificationService", "shopService", "funnelService", "metaBusynessModel", "scenarioService",
                "showShopItemModel", "offerPopup"]),
        (typeof(ShowNewTempChestsScenario), typeof(ShowNewTempChestsHandler),
            ["popupService", "screenService", "notificationService", "shopService", "metaBusynessModel", "showShopItemModel", "playerModel",
                "gachaProbabilitiesModel", "scenarioService", "tempChestPopup"]),
        (typeof(ShowNewGuaranteedChestsScenario), typeof(ShowNewGuaranteedChestsHandler),
            ["scenarioService", "popupService", "screenService", "notificationService", "shopService", "metaBusynessModel", "showShopItemModel", "playerModel",
                "gachaProbabilitiesModel", "guaranteedChestPopup"]),
        (typeof(ShowTempChestPopupScenario), typeof(ShowTempChestPopupHandler),
            ["popupService", "shopService", "playerModel", "gachaProbabilitiesModel", "screenService", "scenarioService", "tempChestPopup"]),
        (typeof(ShowGuaranteedChestPopupScenario), typeof(ShowGuaranteedChestPopupHandler),
            ["popupService", "shopService", "playerModel", "gachaProbabilitiesModel", "scenarioService", "screenService", "guaranteedChestPopup"]),
        (typeof(OnboardingTapToContinueScenario), typeof(OnboardingTapToContinueHandler), ["playerModel", "popupService", "onboardingTapToContinuePopup"]),
        (typeof(BuyDailyDealScenario), typeof(BuyDailyDealHandler), ["playerModel", "screenService", "shopService"]),
        (typeof(ResolveProfileConflictScenario), typeof(ResolveProfileConflictHandler), ["socialService", "conflictModel", "screenService", "metaBusynessModel"]),
        (typeof(ReloadGameScenario), typeof(ReloadGameScenarioHandler), ["applicationService"]),
        (typeof(AddFriendScenario), typeof(AddFriendHandler), ["metaBusynessModel", "friendRequestsModel", "friendsModel", "popupService", "addFriendPopup"]),
        (typeof(DeleteFriendScenario), typeof(DeleteFriendHandler), ["popupService", "friendsModel", "metaBusynessModel", "deleteFriendPopup"]),
        (typeof(DiscardAllFriendRequestsScenario), typeof(DiscardAllFriendRequestsHandler), ["popupService", "friendRequestsModel", "metaBusynessModel", "rejectAllFriendRequestsPopup"]),
        (typeof(CollectQuestRewardScenario), typeof(CollectQuestRewardHandler), ["playerModel", "questsModel", "metaBusynessModel", "screenService"]),
        (typeof(CollectQuestProgressRewardScenario), typeof(CollectQuestProgressRewardHandler), ["playerModel", "questsModel", "metaBusynessModel", "screenService"]),
        (typeof(GetMissedQuestProgressionRewardScenario), typeof(GetMissedQuestProgressionRewardHandler), ["playerModel", "questsModel", "metaBusynessModel", "popupService", "missedRewardsPopup"]),
        (typeof(SquadInvitationScenario), typeof(SquadInvitationHandler), ["squadService", "publicProfileService", "gameEventsModel", "metaBusynessModel"]),
        (typeof(SquadInvitationRecallScenario), typeof(SquadInvitationRecallHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadInvitationResolutionScenario), typeof(SquadInvitationResolutionHandler), ["popupService", "screenService", "publicProfileService", "squadInvitationResolutionPopup"]),
        (typeof(SquadMemberKickScenario), typeof(SquadMemberKickHandler), ["squadService", "popupService", "metaBusynessModel", "squadMemberKickConfirmationPopup"]),
        (typeof(SquadSetReadyFlagScenario), typeof(SquadSetReadyFlagHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadLeaveScenario), typeof(SquadLeaveHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadStartBattleScenario), typeof(SquadStartBattleHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadLeadershipResolutionScenario), typeof(SquadLeadershipResolutionHandler), ["playerModel", "squadService", "publicProfileService"]),
        (typeof(ShowProfileScenario), typeof(ShowProfileHandler), ["screenService"]),
        (typeof(GrantItemsForShardsScenario), typeof(GrantItemsForShardsScenarioHandler), ["screenService", "playerModel", "inventoryModel"]),
        (typeof(ShowSessionKnockedOutAttentionScenario), typeof(ShowSessionKnockedOutAttentionHandler), ["applicationService", "popupService", "sessionKnockedAttentionPopup"]),
        (typeof(BuyBattlePassScenario), typeof(BuyBattlePassHandler), ["battleSeasonModel", "screenService", "inAppPurchaseService", "purchasesModel", "shopService"]),
        (typeof(BuyBattleSeasonLevelScenario), typeof(BuyBattleSeasonLevelHandler), ["playerModel", "battleSeasonModel", "popupService", "screenService", "metaBusynessModel", "battlePassPurchaseLevelConfirmationPopup"]),
        (typeof(CollectExpiredBattleSeasonRewardsScenario), typeof(CollectExpiredBattleSeasonRewardsHandler),
            ["playerModel", "battleSeasonModel", "screenService", "popupService", "metaBusynessModel", "battleSeasonMissedRewardsPopup"]),
        (typeof(ShowNewBattleSeasonPopupScenario), typeof(ShowNewBattleSeasonPopupHandler),
            ["battleSeasonModel", "popupService", "scenarioService", "productsModel", "funnelService", "playerModel", "battlePassPurchasePopup"]),
        (typeof(CollectBattleSeasonAllRewardsScenario), typeof(CollectBattleSeasonAllRewardsHandler), ["playerModel", "screenService", "battleSeasonModel", "metaBusynessModel"]),
        (typeof(CollectBattleSeasonLevelScenario), typeof(CollectBattleSeasonLevelHandler), ["playerModel", "screenService", "battleSeasonModel", "metaBusynessModel"]),
        (typeof(ShowBattlePassPurchasePopupScenario), typeof(ShowBattlePassPurchasePopupHandler),
            ["popupService", "battleSeasonModel", "scenarioService", "productsModel", "playerModel", "battlePassPurchasePopup"]),
        (typeof(GetOnboardingStepRewardScenario), typeof(GetOnboardingStepRewardHandler), ["playerModel", "screenService"]),
        (typeof(GrantShardsForUncertainShardsScenario), typeof(GrantShardsForUncertainShardsScenarioHandler), ["screenService", "playerModel", "inventoryModel"]),
        (typeof(CollectLeaderboardMilestoneScenario), typeof(CollectLeaderboardMilestoneHandler), ["leaderboardsModel", "metaBusynessModel", "screenService", "playerModel"]),
        (typeof(CollectLeaderboardPositionScenario), typeof(CollectLeaderboardPositionHandler),
            ["leaderboardsModel", "metaBusynessModel", "screenService", "playerModel", "timeService"]),
        (typeof(CollectExpiredLeaderboardsRewardsScenario), typeof(CollectExpiredLeaderboardsRewardsHandler),
            ["playerModel", "leaderboardsModel", "screenService", "popupService", "metaBusynessModel", "timeService"]),
        (typeof(RefreshNewLeaderboardsScenario), typeof(RefreshNewLeaderboardsHandler), ["metaService", "metaBusynessModel", "leaderboardsModel", "timeService"]),
        (typeof(ChangeAvatarScenario), typeof(ChangeAvatarScenarioHandler), ["avatarService", "inventoryModel", "popupService", "changeAvatarPopup"]),
        (typeof(ShowGachaProbabilitiesScenario), typeof(ShowGachaProbabilitiesHandler), ["gachaProbabilitiesModel", "popupService", "chestChancesPopup"]),
        (typeof(ShowNewTavernScenario), typeof(ShowNewTavernHandler), ["screenService", "progressionModel"]),
        (typeof(ShowEquipmentInfoScenario), typeof(ShowEquipmentInfoHandler), ["popupService", "playerModel", "equipmentInfoPopup"]),
        (typeof(ShowCharacterInfoScenario), typeof(ShowCharacterInfoHandler), ["popupService", "playerModel", "collectionModel", "scenarioService", "characterInfoPopup"]),
        (typeof(ShowSettingsPopupScenario), typeof(ShowSettingsPopupHandler),
            ["playerModel", "soundService", "zendeskService", "popupService", "hapticService", "zunoWrapper", "timeService", "didomiWrapper", "deletionModel", "settingsPopup"]),
    ];

    /// <summary>
    /// xUnit creates the class anew for each test case and disposes it afterwards, so the captured
    /// errors belong to a single case.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void The_lobby_registers_its_handlers_in_order_each_with_its_values_inside_one_scope()
    {
        // Kept at hand because the checks below compare by reference: the handlers must hold these
        // very objects.
        var values = LobbyValues();
        var builder = new RecordingBuilder();

        var scope = MetaScenarioBuilder.BuildMetaScenarios(builder, Kernel(values));

        // Comparing the complete list means that a handler added to the lobby without a row, or
        // moved out of order, fails here. The leading "enter" shows that the scope is opened once
        // and before the first registration.
        Assert.Equal(["enter", .. LobbyRows.Select(static r => r.Scenario.Name)], builder.Calls);
        // The caller releases the lobby through the returned object, so it has to be the scope
        // that was entered and not another disposable.
        Assert.Same(builder.Scopes[0], scope);
        for (var i = 0; i < LobbyRows.Length; i++)
        {
            var (scenario, handler, expected) = LobbyRows[i];
            var made = builder.Handlers[i];
            Assert.IsType(handler, made);
            // A handler that derives directly from the scenario handler base is compared field by
            // field further down. One with a class in between spreads its values over several
            // levels, so there is no single order to compare.
            if (!IsScenarioHandler(made.GetType().BaseType!))
            {
                // A purchase flow keeps part of its values in its base, and some in both.
                var held = HeldValues(made);
                // The two checks work as a set comparison: this one rejects a foreign or missing
                // object in a field, the next one a value of the row that no field holds. A value
                // held at two levels passes both.
                Assert.True(held.All(v => expected.Any(e => ReferenceEquals(values[e], v))), handler.Name + " holds a value it was not given");
                Assert.True(expected.All(e => held.Any(v => ReferenceEquals(values[e], v))), handler.Name + " does not hold every value it was given");
                continue;
            }

            // Only the handler's own fields are taken. The comparison is by position, so a row
            // must list its names in the order in which reflection returns the fields.
            var fields = made.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // The count comes first so that the loop cannot run past the row; the message lists
            // the field names, which shows at once which one was added or dropped.
            Assert.True(expected.Length == fields.Length, handler.Name + ": " + string.Join(", ", fields.Select(static f => f.Name)));
            for (var k = 0; k < fields.Length; k++)
            {
                // Two services of the same type of object would pass a type check even when
                // swapped; identity tells them apart, and the message names both the expected
                // value and the field.
                Assert.True(ReferenceEquals(values[expected[k]], fields[k].GetValue(made)), handler.Name + " was not given the " + expected[k] + " as its " + fields[k].Name);
            }
        }
    }

    /// <summary>
    /// The wording depends on how the kernel offers the value: "Storey" when the value is itself
    /// looked up as a storey, "Property" when some storey exposes it. Moving a value from one way
    /// to the other therefore changes its row. The names must be keys of the lobby values.
    /// </summary>
    public static TheoryData<string, string> LobbyValueNames => new()
    {
        // The value left out, and what the kernel says of it.
        { "playerModel", "Property of type Vantor.Model.IPlayerModel not found" },
        { "gameEventsModel", "Property of type Vantor.Services.IGameEventsModel not found" },
        // The purchase service offers the purchase and product models: without the service neither is there.
        { "inAppPurchaseService", "Property of type Vantor.Model.InAppPurchasesModel not found" },
        { "metaBusynessModel", "Property of type Vantor.Model.MetaBusynessModel not found" },
        { "gachaProbabilitiesModel", "Property of type Vantor.Model.GachaProbabilities.IGachaProbabilitiesModel not found" },
        { "popupService", "Storey of type Vantor.Services.IPopupService not found" },
        { "screenService", "Storey of type Vantor.Services.IScreenService not found" },
        { "shopService", "Storey of type Vantor.Model.ShopService not found" },
        { "publicProfileService", "Storey of type Vantor.Services.IPublicProfileService not found" },
        { "friendsModel", "Property of type Vantor.Model.IFriendsModel not found" },
        { "friendRequestsModel", "Property of type Vantor.Model.IFriendRequestsModel not found" },
        { "questsModel", "Property of type Vantor.Model.IQuestsModel not found" },
        { "battleSeasonModel", "Property of type Vantor.Context.Model.IBattleSeasonModel not found" },
        { "timeService", "Storey of type Vantor.Services.ITimeService not found" },
        { "progressionModel", "Property of type Vantor.Model.IProgressionModel not found" },
        { "leaderboardsModel", "Property of type Vantor.Model.ILeaderboardsModel not found" },
        { "squadService", "Storey of type Vantor.Services.ISquadService not found" },
        { "socialService", "Storey of type Vantor.Services.ISocialService not found" },
        { "applicationService", "Storey of type Vantor.ApplicationService not found" },
        { "metaSceneService", "Storey of type Vantor.Services.MetaSceneService not found" },
        { "scenarioService", "Storey of type Vantor.Services.IScenarioService not found" },
        { "avatarService", "Storey of type Vantor.Services.AvatarService not found" },
        { "metaModels", "Storey of type Vantor.Services.IMetaModels not found" },
        { "chestsModel", "Property of type Vantor.Model.ChestsModel not found" },
        { "conflictModel", "Property of type Vantor.Model.ProfileConflictModel not found" },
        { "inventoryModel", "Property of type Vantor.Model.IInventoryModel not found" },
        { "walletModel", "Property of type Vantor.Services.IWalletModel not found" },
        { "collectionModel", "Property of type Vantor.Context.Model.ICollectionModel not found" },
        { "didomiWrapper", "Property of type Vantor.Services.DidomiWrapper not found" },
        { "zunoWrapper", "Property of type Vantor.Services.ZunoWrapper not found" },
        { "deletionModel", "Property of type Vantor.Model.ProfileDeletionModel not found" },
        { "zendeskService", "Storey of type Vantor.Services.ZendeskService not found" },
        { "soundService", "Storey of type Vantor.Services.SoundService not found" },
        { "hapticService", "Storey of type Vantor.Services.HapticService not found" },
        { "notificationService", "Storey of type Vantor.Model.NotificationService not found" },
        { "funnelService", "Storey of type Vantor.Analytics.AnalyticsFunnelService not found" },
        { "metaService", "Storey of type Vantor.Services.IMetaService not found" },
        // The shop-item gate is a property of the shop service as well, so it is missing only with the shop.
    };

    [Theory]
    [MemberData(nameof(LobbyValueNames))]
    public void A_kernel_lacking_one_value_fails_the_lobby_with_its_message_and_registers_nothing(string missing, string message)
    {
        var values = LobbyValues();
        // Remove answers false for an unknown key, so a misspelt row fails here rather than
        // testing a complete kernel.
        Assert.True(values.Remove(missing), missing);
        // The purchase model reaches the kernel only through the purchase service, which is why
        // the expected message names the model and not the service that was taken away.
        if (missing == "inAppPurchaseService")
        {
            values.Remove("purchasesModel");
        }

        var builder = new RecordingBuilder();

        var failure = Assert.Throws<InvalidOperationException>(() => MetaScenarioBuilder.BuildMetaScenarios(builder, Kernel(values)));

        Assert.Equal(message, failure.Message);
        // Not even "enter" has been recorded, so the lobby looks up all it needs before opening a
        // scope. A failed build therefore leaves no half-filled scope for someone to release.
        Assert.Empty(builder.Calls);
    }

    [Fact]
    public void Once_the_lobby_scope_is_released_no_record_of_it_finds_a_handler_and_the_next_scene_may_register_its_own()
    {
        var service = new ScenarioService();
        var scope = MetaScenarioBuilder.BuildMetaScenarios(service, Kernel(LobbyValues()));
        // Each record must be found before the release; otherwise the negative check afterwards
        // would also pass for a lobby that registered nothing.
        foreach (var row in LobbyRows)
        {
            Assert.True(Contains(service, row.Scenario), row.Scenario.Name);
        }

        // Disposing the scope is the only clean-up done here, so the handlers have to leave with
        // it.
        scope.Dispose();

        foreach (var row in LobbyRows)
        {
            Assert.False(Contains(service, row.Scenario), row.Scenario.Name);
            // Created without arguments, so each record type in the rows must allow that. Its
            // content does not matter, since no handler will see it.
            var record = Activator.CreateInstance(row.Scenario)!;
            // RunScenario is generic in the record type, which is known only at run time here, so
            // the method is closed over it by reflection.
            var run = typeof(IScenarioService).GetMethod(nameof(IScenarioService.RunScenario))!.MakeGenericMethod(row.Scenario);
            var task = (Task)run.Invoke(service, [record, CancellationToken.None])!;
            // A record without a handler is not an exception to the caller: the task is already
            // complete when returned, and the only trace is the logged error checked next.
            Assert.True(task.IsCompletedSuccessfully, row.Scenario.Name);
            Assert.Contains(_log.Errors, e => e.Contains("Handler not found for scenario " + row.Scenario.FullName, StringComparison.Ordinal));
        }

        // A second build in the same service is accepted: nothing of the first is left.
        using var again = MetaScenarioBuilder.BuildMetaScenarios(service, Kernel(LobbyValues()));
        // One record is enough here: had the first build left a handler behind, the second would
        // have been refused with an exception before this line.
        Assert.True(Contains(service, typeof(SquadStartBattleScenario)));
    }

    [Fact]
    public void The_knock_out_notice_is_the_lobby_handler_in_the_lobby_and_matchmaking_and_the_in_battle_one_in_a_battle()
    {
        var service = new ScenarioService();
        var values = LobbyValues();
        var kernel = Kernel(values);
        // The lobby comes twice, so the last row shows that the in-battle handler is gone once the
        // battle scope is released and that the lobby's own takes over again.
        var scenes = new (string Scene, Func<IScenarioBuilder, IKernel, IDisposable> Build, Type Handler)[]
        {
            ("lobby", MetaScenarioBuilder.BuildMetaScenarios, typeof(ShowSessionKnockedOutAttentionHandler)),
            ("matchmaking", MatchmakingScenarioBuilder.BuildMatchmakingScenarios, typeof(ShowSessionKnockedOutAttentionHandler)),
            ("battle", BattleScenarioBuilder.BuildBattleScenarios, typeof(ShowSessionKnockedOutAttentionInBattleHandler)),
            ("lobby again", MetaScenarioBuilder.BuildMetaScenarios, typeof(ShowSessionKnockedOutAttentionHandler)),
        };

        // One scene after the other in the one scenario service, each scope released before the next scene builds.
        foreach (var (scene, build, handler) in scenes)
        {
            // A new forwarder for each scene keeps its list to that scene's handlers, while the
            // service underneath is shared by them all.
            var builder = new Forwarding(service);
            // The scope ends with this block, so the check after it sees the service without the
            // scene.
            using (build(builder, kernel))
            {
                // Single also rejects a scene that registers two handlers for the notice.
                var knockOut = builder.Handlers.Single(static h => h is IScenarioHandler<ShowSessionKnockedOutAttentionScenario>);
                Assert.True(handler == knockOut.GetType(), scene);
                Assert.True(Contains(service, typeof(ShowSessionKnockedOutAttentionScenario)), scene);
                var fields = knockOut.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // The three fields are compared in order with the application service, the popup
                // service and the popup's maker; both handler classes must keep that order.
                Assert.Equal([values["applicationService"], values["popupService"], values["sessionKnockedAttentionPopup"]], fields.Select(f => f.GetValue(knockOut)));
                if (scene is "matchmaking" or "battle")
                {
                    // These two scenes register the notice and nothing else, unlike the lobby,
                    // where it is one row among many.
                    Assert.Single(builder.Handlers);
                }
            }

            Assert.False(Contains(service, typeof(ShowSessionKnockedOutAttentionScenario)), scene);
        }

        // The start-up's notice lasts as the application does: a scene's stands in for it while the scene lasts, and
        // the start-up's is back after; in one scope a second notice is refused.
        using var session = SessionScenarioBuilder.BuildSessionScenarios(service, kernel);
        // The start-up scope stays open to the end of the test, so the notice is present before
        // the battle scene is laid over it.
        Assert.True(Contains(service, typeof(ShowSessionKnockedOutAttentionScenario)));
        // The popup maker may return null because the handler is refused on being added and is
        // never run.
        Assert.Throws<ArgumentException>(() => service.Add(new ShowSessionKnockedOutAttentionHandler((ApplicationService)values["applicationService"],
            (IPopupService)values["popupService"], () => null!)));
        // Built and released at once: the battle handler is accepted because it sits in a scope of
        // its own, unlike the direct Add above, and its release uncovers the start-up's handler
        // again.
        BattleScenarioBuilder.BuildBattleScenarios(service, kernel).Dispose();
        Assert.True(Contains(service, typeof(ShowSessionKnockedOutAttentionScenario)));
        Assert.Equal(SessionScenarioBuilder.Flows, BattleScenarioBuilder.Flows);
    }

    /// <summary>
    /// These are the two storeys the knock-out notice needs; its popup maker comes from the popup
    /// set, which stays in the kernel.
    /// </summary>
    public static TheoryData<string, string> SceneValueNames => new()
    {
        { "popupService", "Storey of type Vantor.Services.IPopupService not found" },
        { "applicationService", "Storey of type Vantor.ApplicationService not found" },
    };

    [Theory]
    [MemberData(nameof(SceneValueNames))]
    public void The_matchmaking_and_battle_scenes_lacking_a_value_fail_and_register_nothing(string missing, string message)
    {
        var values = LobbyValues();
        values.Remove(missing);
        // Both builders run against the same reduced values, each with its own recorder and
        // kernel, so a call recorded by one cannot hide behind the other.
        foreach (var build in new Func<IScenarioBuilder, IKernel, IDisposable>[]
            { MatchmakingScenarioBuilder.BuildMatchmakingScenarios, BattleScenarioBuilder.BuildBattleScenarios })
        {
            var builder = new RecordingBuilder();
            Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => build(builder, Kernel(values))).Message);
            Assert.Empty(builder.Calls);
        }
    }

    /// <summary>
    /// Compares the open generic definition, so ScenarioHandler with one or two type arguments
    /// matches whatever they are. IsGenericType has to be asked first, since
    /// GetGenericTypeDefinition throws for a type that is not generic.
    /// </summary>
    private static bool IsScenarioHandler(Type type) =>
        type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(ScenarioHandler<>) || type.GetGenericTypeDefinition() == typeof(ScenarioHandler<,>));

    /// <summary>The values in the fields of the handler and of its bases below the scenario handler base.</summary>
    private static List<object?> HeldValues(object handler)
    {
        var held = new List<object?>();
        // Walks up one class at a time, because reflection on a derived type does not return the
        // private fields of its bases. The handler must descend from the scenario handler base;
        // for another object the walk would run past object into a null type.
        for (var type = handler.GetType(); !IsScenarioHandler(type); type = type.BaseType!)
        {
            held.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Select(f => f.GetValue(handler)));
        }

        return held;
    }

    /// <summary>
    /// ContainsHandler is generic and takes a record, so it is closed over the type by reflection
    /// and given an empty instance. The service is asked by record type, and the test tables hold
    /// those types only as values.
    /// </summary>
    private static bool Contains(ScenarioService service, Type scenario) =>
        (bool)typeof(ScenarioService).GetMethod(nameof(ScenarioService.ContainsHandler))!.MakeGenericMethod(scenario)
            .Invoke(service, [Activator.CreateInstance(scenario)])!;

    /// <summary>Each lobby value by the name the registrations give it; every one a distinct object.</summary>
    private static Dictionary<string, object> LobbyValues() => new Dictionary<string, object>
    {
        // First, so the kernel's own property storeys after them are found before them.
        ["metaService"] = Stand<IMetaService>(typeof(OffersNoProperty)),
        ["shopService"] = Bare<ShopService>(),
        ["playerModel"] = new StubPlayerModel(),
        ["gameEventsModel"] = Stand<IGameEventsModel>(),
        ["metaBusynessModel"] = new MetaBusynessModel(),
        ["gachaProbabilitiesModel"] = Stand<IGachaProbabilitiesModel>(),
        ["friendsModel"] = Stand<IFriendsModel>(),
        ["friendRequestsModel"] = Stand<IFriendRequestsModel>(),
        ["questsModel"] = Stand<IQuestsModel>(),
        ["battleSeasonModel"] = Stand<IBattleSeasonModel>(),
        ["timeService"] = Stand<ITimeService>(),
        ["progressionModel"] = Stand<IProgressionModel>(),
        ["leaderboardsModel"] = Stand<ILeaderboardsModel>(),
        ["purchasesModel"] = Bare<InAppPurchasesModel>(),
        ["inAppPurchaseService"] = Bare<InAppPurchaseService>(),
        ["popupService"] = Stand<IPopupService>(),
        ["screenService"] = Stand<IScreenService>(),
        ["publicProfileService"] = Stand<IPublicProfileService>(),
        ["squadService"] = Stand<ISquadService>(),
        ["socialService"] = Stand<ISocialService>(),
        ["applicationService"] = Bare<ApplicationService>(),
        ["metaSceneService"] = Bare<MetaSceneService>(),
        ["scenarioService"] = Stand<IScenarioService>(),
        ["avatarService"] = Bare<AvatarService>(),
        ["metaModels"] = new MetaModels([]),
        ["chestsModel"] = Bare<ChestsModel>(),
        ["conflictModel"] = Bare<ProfileConflictModel>(),
        ["inventoryModel"] = Stand<IInventoryModel>(),
        ["walletModel"] = Stand<IWalletModel>(),
        ["productsModel"] = Bare<InAppProductsModel>(),
        ["showShopItemModel"] = new ShowShopItemModel(),
        ["notificationService"] = Bare<NotificationService>(),
        ["funnelService"] = Bare<AnalyticsFunnelService>(),
        ["collectionModel"] = Stand<Vantor.Context.Model.ICollectionModel>(),
        ["didomiWrapper"] = Bare<DidomiWrapper>(),
        ["zunoWrapper"] = Bare<ZunoWrapper>(),
        ["deletionModel"] = Bare<ProfileDeletionModel>(),
        ["zendeskService"] = Bare<ZendeskService>(),
        ["soundService"] = Bare<SoundService>(),
        ["hapticService"] = Bare<HapticService>(),
    }.WithPopups();

    /// <summary>
    /// A kernel offering the player, events and busy models and the friend models as properties of storeys of their
    /// own, the meta models through the meta models storey, and services as storeys.
    /// </summary>
    private static IKernel Kernel(Dictionary<string, object> values)
    {
        // The storeys keep the order of the dictionary, so the position of an entry in the lobby
        // values decides which storey a lookup meets first.
        var storeys = new List<IStorey>();
        foreach (var (name, value) in values)
        {
            switch (value)
            {
                // The empty placeholder from the lobby values is replaced by one that reads this
                // dictionary, so a model removed by a test is missing there too. Removing
                // "metaModels" itself leaves no such storey at all.
                case IMetaModels:
                    // The storey offers only the models the case keeps.
                    storeys.Add(new MetaModels(values));
                    break;
                // Matched by name and not by type: these models are served by the meta models
                // storey. Adding them here as well would let a lookup succeed after that storey
                // had been taken away.
                case var _ when MetaModels.Names.Contains(name):
                    break;
                case Delegate:
                    // A popup's maker, offered by the popup set.
                    break;
                case InAppPurchasesModel or InAppProductsModel:
                    // Offered by the purchase service, as in the lobby.
                    break;
                case InAppPurchaseService purchases:
                    // The purchase service was made without running its constructor, so its two
                    // models are put into the private fields by name. Renaming either field makes
                    // GetField return null and this line throw. A removed model becomes a null
                    // field.
                    typeof(InAppPurchaseService).GetField("_inAppPurchasesModel", BindingFlags.Instance | BindingFlags.NonPublic)!
                        .SetValue(purchases, values.GetValueOrDefault("purchasesModel"));
                    typeof(InAppPurchaseService).GetField("_inAppProductsModel", BindingFlags.Instance | BindingFlags.NonPublic)!
                        .SetValue(purchases, values.GetValueOrDefault("productsModel"));
                    storeys.Add(purchases);
                    break;
                // From here on a model is wrapped in a storey that exposes it as a property. The
                // type argument is the type a lookup asks for, so it must be the interface where
                // handlers ask for the interface. The first matching case wins, so a new and wider
                // type belongs further down.
                case Vantor.Context.Model.ICollectionModel collection:
                    storeys.Add(new Offers<Vantor.Context.Model.ICollectionModel>(collection));
                    break;
                case DidomiWrapper didomi:
                    storeys.Add(new Offers<DidomiWrapper>(didomi));
                    break;
                case ZunoWrapper zuno:
                    storeys.Add(new Offers<ZunoWrapper>(zuno));
                    break;
                case ProfileDeletionModel deletion:
                    storeys.Add(new Offers<ProfileDeletionModel>(deletion));
                    break;
                case IGachaProbabilitiesModel chances:
                    storeys.Add(new Offers<IGachaProbabilitiesModel>(chances));
                    break;
                // Offered by a storey of its own here, which is how the handlers that take the
                // gate can be matched against the dictionary's object.
                case ShowShopItemModel gate:
                    storeys.Add(new Offers<ShowShopItemModel>(gate));
                    break;
                case IQuestsModel quests:
                    storeys.Add(new Offers<IQuestsModel>(quests));
                    break;
                case IBattleSeasonModel season:
                    storeys.Add(new Offers<IBattleSeasonModel>(season));
                    break;
                case IPlayerModel player:
                    storeys.Add(new Offers<IPlayerModel>(player));
                    break;
                case IGameEventsModel events:
                    storeys.Add(new Offers<IGameEventsModel>(events));
                    break;
                case MetaBusynessModel busy:
                    storeys.Add(new Offers<MetaBusynessModel>(busy));
                    break;
                case IFriendsModel friends:
                    storeys.Add(new Offers<IFriendsModel>(friends));
                    break;
                case IFriendRequestsModel requests:
                    storeys.Add(new Offers<IFriendRequestsModel>(requests));
                    break;
                default:
                    // What is left must be a storey itself, as the services and the popup set are.
                    // A new value that is neither a storey nor given a case above fails here with
                    // an invalid cast.
                    storeys.Add((IStorey)value);
                    break;
            }
        }

        return new Stack(storeys);
    }

    /// <summary>An object of the class whose constructor never ran: only its identity is looked at.</summary>
    private static T Bare<T>() => (T)RuntimeHelpers.GetUninitializedObject(typeof(T));

    /// <summary>An object of the interface that is also a storey; any call on the interface fails.</summary>
    private static T Stand<T>() => (T)DispatchProxy.Create(typeof(T), typeof(StandIn));

    /// <summary>
    /// Takes the proxy class as an argument, for an object that must offer further interfaces
    /// beside T. The class has to derive from DispatchProxy and have a constructor without
    /// parameters.
    /// </summary>
    private static T Stand<T>(Type standIn) => (T)DispatchProxy.Create(typeof(T), standIn);

    /// <summary>
    /// Left unsealed because DispatchProxy derives a class from it at run time; that class adds the
    /// requested interface and sends its calls to Invoke.
    /// </summary>
    public class StandIn : DispatchProxy, IStorey
    {
        public Task Mount(IKernel kernel, CancellationToken token) => Task.CompletedTask;

        public void Unmount()
        {
        }

        /// <summary>
        /// Throwing proves that a scene's registration only passes its values on: a builder or a
        /// handler constructor that called one of them would fail the test with the member's name.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            throw new NotSupportedException("A stand-in was called: " + targetMethod?.Name);
    }

    /// <summary>A stand-in session: the player and busy models it would own are left to their own storeys.</summary>
    public class OffersNoProperty : StandIn, IOptionalPropertyOwner<IPlayerModel>, IOptionalPropertyOwner<MetaBusynessModel>
    {
        /// <summary>
        /// Answering false tells the lookup to pass over this storey and go on to the one that
        /// really offers the player model. As the storey stands first in the list, a true here
        /// would end the search too early.
        /// </summary>
        bool IOptionalPropertyOwner<IPlayerModel>.HasProperty => false;

        bool IOptionalPropertyOwner<MetaBusynessModel>.HasProperty => false;
    }

    /// <summary>The meta models storey: each model the values hold under its name, and a missing one fails as the kernel does.</summary>
    private sealed class MetaModels(Dictionary<string, object> values) : IStorey, IMetaModels, IPropertyOwner<ChestsModel>,
        IPropertyOwner<ProfileConflictModel>, IPropertyOwner<IInventoryModel>, IPropertyOwner<IWalletModel>, IPropertyOwner<IProgressionModel>,
        IPropertyOwner<ILeaderboardsModel>
    {
        /// <summary>
        /// The kernel uses these names to keep the models from being added a second time. A name
        /// must equal both its key in the lobby values and the text passed to Offered below.
        /// </summary>
        public static readonly HashSet<string> Names = ["chestsModel", "conflictModel", "inventoryModel", "walletModel", "progressionModel", "leaderboardsModel"];

        /// <summary>
        /// Not expected to be read while a scene is being registered; throwing makes such a read
        /// visible, whereas a null could slip into a handler.
        /// </summary>
        public IProgressionModel Progression => throw new NotSupportedException();

        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException();

        /// <summary>
        /// Implemented explicitly, like its neighbours, because the storey has several members
        /// called Property that differ only in type. The value is looked up on each read, so a
        /// missing one fails when it is asked for and not when the storey is built.
        /// </summary>
        ChestsModel IPropertyOwner<ChestsModel>.Property => Offered<ChestsModel>("chestsModel");

        ProfileConflictModel IPropertyOwner<ProfileConflictModel>.Property => Offered<ProfileConflictModel>("conflictModel");

        IInventoryModel IPropertyOwner<IInventoryModel>.Property => Offered<IInventoryModel>("inventoryModel");

        IWalletModel IPropertyOwner<IWalletModel>.Property => Offered<IWalletModel>("walletModel");

        IProgressionModel IPropertyOwner<IProgressionModel>.Property => Offered<IProgressionModel>("progressionModel");

        ILeaderboardsModel IPropertyOwner<ILeaderboardsModel>.Property => Offered<ILeaderboardsModel>("leaderboardsModel");

        public Task Mount(IKernel kernel, CancellationToken token) => Task.CompletedTask;

        public void Unmount()
        {
        }

        /// <summary>
        /// Repeats the kernel's wording with the full type name, so the table of missing values can
        /// expect one form of message whoever reports it.
        /// </summary>
        private T Offered<T>(string name) =>
            values.TryGetValue(name, out var value) ? (T)value : throw new InvalidOperationException($"Property of type {typeof(T).FullName} not found");
    }

    /// <summary>
    /// The smallest storey that owns one property. T is chosen by the caller and may be wider than
    /// the object's class, as with the stub player offered as IPlayerModel.
    /// </summary>
    private sealed class Offers<T>(T value) : IStorey, IPropertyOwner<T>
    {
        public T Property => value;

        public Task Mount(IKernel kernel, CancellationToken token) => Task.CompletedTask;

        public void Unmount()
        {
        }
    }

    /// <summary>
    /// A kernel with a fixed list and nothing to mount. Whatever a builder resolves comes from this
    /// list, so leaving out a storey is enough to make a value missing.
    /// </summary>
    private sealed class Stack(IReadOnlyList<IStorey> storeys) : IKernel
    {
        public IReadOnlyList<IStorey> Storeys => storeys;

        public Task WaitMountQueue(CancellationToken token) => Task.CompletedTask;

        /// <summary>
        /// Registration must neither add storeys nor take a kernel scope; either attempt fails at
        /// once.
        /// </summary>
        public Task Push(IStorey storey, CancellationToken token) => throw new NotSupportedException();

        public IDisposable GrabScope() => throw new NotSupportedException();
    }

    /// <summary>Registers into the scenario service and keeps the handlers, in order.</summary>
    private sealed class Forwarding(ScenarioService service) : IScenarioBuilder
    {
        public List<object> Handlers { get; } = [];

        /// <summary>
        /// Hands out the service's own scope, so that disposing it removes the handlers from the
        /// service. The list above is not touched by that.
        /// </summary>
        public IDisposable EnterScope() => service.EnterScope();

        public void Add<TScenario>(IScenarioHandler<TScenario> handler) where TScenario : IScenario
        {
            // Kept before it is passed on, so a handler the service refuses is still listed. The
            // call stays generic, so the service files it under the record type the scene named.
            Handlers.Add(handler);
            service.Add(handler);
        }
    }

    /// <summary>Every scope entered ("enter") and record type registered, in order, with the handlers.</summary>
    private sealed class RecordingBuilder : IScenarioBuilder
    {
        public List<string> Calls { get; } = [];

        public List<object> Handlers { get; } = [];

        public List<IDisposable> Scopes { get; } = [];

        public IDisposable EnterScope()
        {
            Calls.Add("enter");
            // A new object for each entry, so a test can tell by reference which scope was
            // returned. Its release does nothing, as this builder holds no registrations to undo.
            var scope = new Unsubscribing(static () => { });
            Scopes.Add(scope);
            return scope;
        }

        public void Add<TScenario>(IScenarioHandler<TScenario> handler) where TScenario : IScenario
        {
            // The short type name is enough, since the expected list is built from the same
            // property of the rows' types.
            Calls.Add(typeof(TScenario).Name);
            Handlers.Add(handler);
        }
    }
}

/// <summary>The popup set of the stand-in kernel: a maker of its own for every popup, each under its name in the values.</summary>
internal static class ScenarioBuilderPopups
{
    /// <summary>
    /// Changes the dictionary it is given and returns the same one, which lets it be chained to the
    /// initializer. It must run before a kernel is built, because the popup set it adds is itself
    /// one of the storeys.
    /// </summary>
    public static Dictionary<string, object> WithPopups(this Dictionary<string, object> values)
    {
        var set = new MetaServiceSet();
        // Makers are found by scanning two assemblies, so a new popup needs no entry here.
        // Distinct covers the case where both types live in one assembly and each maker would be
        // found twice, which would register it twice.
        foreach (var maker in typeof(PopupMakers).Assembly.GetTypes().Concat(typeof(MetaPopups).Assembly.GetTypes()).Where(PopupMakers.IsMaker).Distinct())
        {
            var make = NewMaker(maker);
            // Add is generic in the maker's type, so it is closed over each type found and called
            // through reflection.
            typeof(PopupMakers).GetMethod(nameof(PopupMakers.Add))!.MakeGenericMethod(maker).Invoke(set.Popups, [make]);
            // Cuts the last five letters and lowers the first: a type called RenamePopupMaker
            // gives "renamePopup", the name used in the lobby rows. The cut is made without a
            // check, so a maker's type name has to end in "Maker".
            var name = maker.Name[..^"Maker".Length];
            values[char.ToLowerInvariant(name[0]) + name[1..]] = make;
        }

        // The set goes in under a name of its own and becomes a storey in the kernel, while the
        // single makers stay in the dictionary only for comparison.
        values["metaServiceSet"] = set;
        return values;
    }

    // A distinct delegate of the maker's type that no test calls.
    private static Delegate NewMaker(Type maker)
    {
        // A delegate type's signature is that of its Invoke method, so the parameters are copied
        // from there; the makers differ in what they take, which rules out one shared lambda.
        var parameters = maker.GetMethod("Invoke")!.GetParameters().Select(static p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
        // The throw expression is given the maker's return type, because the body of a lambda must
        // fit the delegate although it never returns.
        var body = System.Linq.Expressions.Expression.Throw(System.Linq.Expressions.Expression.Constant(new NotSupportedException("A stand-in popup was made.")),
            maker.GetMethod("Invoke")!.ReturnType);
        // Each call compiles a delegate of its own, and that makes a comparison by reference able
        // to tell one popup's maker from another's.
        return System.Linq.Expressions.Expression.Lambda(maker, body, parameters).Compile();
    }
}

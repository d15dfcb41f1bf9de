#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Game.StandIns;

public sealed class ShopService(MetaModelsService modelsService, IPlayerModel playerModel, IScenarioService scenarioService,
    ChestsModel chests, InAppProductsModel inAppProducts, ITimeService timeService, AdsPlacementsModel adsPlacements,
    AnalyticsFunnelService funnelService) : Storey, IShopService
{
}

public sealed class NotificationService(MetaModelsService modelsService, IPlayerModel playerModel, IGameEventsService gameEvents,
    ITimeService timeService, PlayerAttributesSyncService attributesSync, ShopService shopService) : Storey
{
}

/// <summary>
/// The lobby flows still to come, registered in the lobby's scope after its own handlers: the friend flows, the
/// profile, avatar, onboarding and profile-conflict flows, the reload and the knock-out notice. A handler a test
/// registered first stays.
/// </summary>
public static class PendingLobbyScenarios
{
    public static void Add(ScenarioService scenarioService, IKernel kernel)
    {
        ArgumentNullException.ThrowIfNull(scenarioService);
        ArgumentNullException.ThrowIfNull(kernel);
        var popups = kernel.Locate<IPopupService>();
        var screens = kernel.Locate<IScreenService>();
        var application = kernel.Locate<ApplicationService>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var busy = kernel.RequireProperty<MetaBusynessModel>();
        var friends = kernel.RequireProperty<IFriendsModel>();
        var requests = kernel.RequireProperty<IFriendRequestsModel>();
        AddUnlessHeld(scenarioService, new ResolveProfileConflictScenario(), () => new Meta.Scenario.ResolveProfileConflictHandler(
            kernel.Locate<ISocialService>(), kernel.RequireProperty<ProfileConflictModel>(), screens, busy));
        AddUnlessHeld(scenarioService, new ShowSessionKnockedOutAttentionScenario(),
            () => new Meta.Scenario.ShowSessionKnockedOutAttentionHandler(application, popups));
        AddUnlessHeld(scenarioService, new ReloadGameScenario(), () => new Meta.Scenario.ReloadGameScenarioHandler(application));
        AddUnlessHeld(scenarioService, new AddFriendScenario(), () => new Meta.Scenario.AddFriendHandler(busy, requests, friends, popups));
        AddUnlessHeld(scenarioService, new DeleteFriendScenario(), () => new Meta.Scenario.DeleteFriendHandler(popups, friends, busy));
        AddUnlessHeld(scenarioService, new DiscardAllFriendRequestsScenario(), () => new Meta.Scenario.DiscardAllFriendRequestsHandler(popups, requests, busy));
        AddUnlessHeld(scenarioService, new Context.Model.Scenario.ShowProfileScenario(), () => new Meta.Scenario.ShowProfileHandler(screens));
        AddUnlessHeld(scenarioService, new ChangeAvatarScenario(), () => new Meta.Scenario.ChangeAvatarScenarioHandler(kernel.Locate<AvatarService>(),
            kernel.Locate<MetaModelsService>().Inventory, popups));
        AddUnlessHeld(scenarioService, new PersonalizationScenario(), () => new Meta.Scenario.PersonalizationScenarioHandler(player, screens, popups));
        AddUnlessHeld(scenarioService, new OnboardingTapToContinueScenario(), () => new Meta.Scenario.OnboardingTapToContinueHandler(player, popups));
    }

    private static void AddUnlessHeld<TScenario>(ScenarioService scenarioService, TScenario scenario, Func<IScenarioHandler<TScenario>> make)
        where TScenario : struct, IScenario
    {
        if (!scenarioService.ContainsHandler(scenario))
        {
            scenarioService.Add(make());
        }
    }
}

/*
 * Sets up the scenario handlers of three scenes: lobby, matchmaking and battle. Each builder runs
 * the same path: check the arguments, take the dependencies from the kernel, open a scope on the
 * scenario builder, add the handlers, and hand the scope to the caller, who owns it from then on.
 * The builders are static and keep nothing between calls, so what they register lives in the
 * builder and the scope. Lookups must stay ahead of the scope's opening in all three.
 */
using Deduz;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Meta.Scenario;

/// <summary>
/// The lobby scene's handlers, registered in one scope the scene releases when it ends. Every value is taken from the
/// kernel before the scope opens, so a missing one fails the build and registers nothing.
/// </summary>
public static class MetaScenarioBuilder
{
    /// <summary>
    /// The returned scope is the one handle to these registrations; the handlers themselves are not
    /// given out, so the caller has to keep it until the scene ends.
    /// </summary>
    public static IDisposable BuildMetaScenarios(IScenarioBuilder service, IKernel kernel)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(kernel);
        var playerModel = kernel.RequireProperty<IPlayerModel>();
        var gameEventsModel = kernel.RequireProperty<IGameEventsModel>();
        // One instance goes to ten of the handlers below, from the profile conflict to the squad
        // start, so they all work on the same busyness state.
        var metaBusynessModel = kernel.RequireProperty<MetaBusynessModel>();
        var friendsModel = kernel.RequireProperty<IFriendsModel>();
        var friendRequestsModel = kernel.RequireProperty<IFriendRequestsModel>();
        // Written with its namespace because the usings above do not import it; Context is
        // resolved outward through the enclosing namespaces.
        var collectionModel = kernel.RequireProperty<Context.Model.ICollectionModel>();
        var didomiWrapper = kernel.RequireProperty<DidomiWrapper>();
        var zunoWrapper = kernel.RequireProperty<ZunoWrapper>();
        var deletionModel = kernel.RequireProperty<ProfileDeletionModel>();
        var popupService = kernel.Locate<IPopupService>();
        var screenService = kernel.Locate<IScreenService>();
        var publicProfileService = kernel.Locate<IPublicProfileService>();
        var squadService = kernel.Locate<ISquadService>();
        var socialService = kernel.Locate<ISocialService>();
        var applicationService = kernel.Locate<ApplicationService>();
        var scenarioService = kernel.Locate<IScenarioService>();
        var zendeskService = kernel.Locate<ZendeskService>();
        var timeService = kernel.Locate<ITimeService>();
        var avatarService = kernel.Locate<AvatarService>();
        var soundService = kernel.Locate<SoundService>();
        var hapticService = kernel.Locate<HapticService>();
        // Has to be located before the three models below, which are read from it and not from the
        // kernel.
        var metaModels = kernel.Locate<IMetaModels>();
        // The type argument decides the lookup: the store must implement IPropertyOwner of exactly
        // the type asked for, otherwise this throws InvalidOperationException naming that type.
        var progressionModel = MetaModel<IProgressionModel>(metaModels);
        var conflictModel = MetaModel<ProfileConflictModel>(metaModels);
        var inventoryModel = MetaModel<IInventoryModel>(metaModels);

        // A lookup moved below this line could throw with the scope already open, and the caller
        // would have no handle to release it.
        var scope = service.EnterScope();
        service.Add(new PersonalizationScenarioHandler(playerModel, screenService, popupService));
        service.Add(new OnboardingTapToContinueHandler(playerModel, popupService));
        service.Add(new ResolveProfileConflictHandler(socialService, conflictModel, screenService, metaBusynessModel));
        service.Add(new ReloadGameScenarioHandler(applicationService));
        service.Add(new AddFriendHandler(metaBusynessModel, friendRequestsModel, friendsModel, popupService));
        service.Add(new DeleteFriendHandler(popupService, friendsModel, metaBusynessModel));
        service.Add(new DiscardAllFriendRequestsHandler(popupService, friendRequestsModel, metaBusynessModel));
        service.Add(new SquadInvitationHandler(squadService, publicProfileService, gameEventsModel, metaBusynessModel));
        service.Add(new SquadInvitationRecallHandler(squadService, metaBusynessModel));
        service.Add(new SquadInvitationResolutionHandler(popupService, screenService, publicProfileService));
        service.Add(new SquadMemberKickHandler(squadService, popupService, metaBusynessModel));
        service.Add(new SquadSetReadyFlagHandler(squadService, metaBusynessModel));
        service.Add(new SquadLeaveHandler(squadService, metaBusynessModel));
        service.Add(new SquadStartBattleHandler(squadService, metaBusynessModel));
        service.Add(new SquadLeadershipResolutionHandler(playerModel, squadService, publicProfileService));
        service.Add(new ShowProfileHandler(screenService));
        // The matchmaking scene registers this same class; battle has a separate one.
        service.Add(new ShowSessionKnockedOutAttentionHandler(applicationService, popupService));
        service.Add(new ChangeAvatarScenarioHandler(avatarService, inventoryModel, popupService));
        service.Add(new Satchel.ShowNewTavernHandler(screenService, progressionModel));
        service.Add(new Satchel.ShowEquipmentInfoHandler(popupService, playerModel));
        service.Add(new Satchel.ShowCharacterInfoHandler(popupService, playerModel, collectionModel, scenarioService));
        // The sole user here of the sound, haptic, support, time, consent wrapper, Zuno and
        // deletion values, yet a kernel without any of them fails the whole lobby build, not just
        // the settings.
        service.Add(new Satchel.ShowSettingsPopupHandler(playerModel, soundService, zendeskService, popupService, hapticService, zunoWrapper, timeService,
            didomiWrapper, deletionModel));
        // Returned undisposed: a using on the scope would release the handlers before the scene
        // could run them.
        return scope;
    }

    // A model the meta models storey does not offer fails like a missing kernel property.
    private static T MetaModel<T>(IMetaModels metaModels) =>
        metaModels is IPropertyOwner<T> owner ? owner.Get() : throw new InvalidOperationException($"Property of type {typeof(T).FullName} not found");
}

/// <summary>The matchmaking scene's one handler: the session knock-out notice, as in the lobby.</summary>
public static class MatchmakingScenarioBuilder
{
    /// <summary>
    /// Needs just two services, so it can run on a kernel that holds none of the lobby's models.
    /// </summary>
    public static IDisposable BuildMatchmakingScenarios(IScenarioBuilder service, IKernel kernel)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(kernel);
        var popupService = kernel.Locate<IPopupService>();
        var applicationService = kernel.Locate<ApplicationService>();

        var scope = service.EnterScope();
        service.Add(new ShowSessionKnockedOutAttentionHandler(applicationService, popupService));
        return scope;
    }
}

/// <summary>The battle scene's one handler: the session knock-out notice that pauses the battle first.</summary>
public static class BattleScenarioBuilder
{
    public static IDisposable BuildBattleScenarios(IScenarioBuilder service, IKernel kernel)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(kernel);
        var popupService = kernel.Locate<IPopupService>();
        var applicationService = kernel.Locate<ApplicationService>();

        var scope = service.EnterScope();
        // Takes the same two arguments in the same order as the other scenes' handler, so swapping
        // the classes would still compile but lose the pause.
        service.Add(new ShowSessionKnockedOutAttentionInBattleHandler(applicationService, popupService));
        return scope;
    }
}

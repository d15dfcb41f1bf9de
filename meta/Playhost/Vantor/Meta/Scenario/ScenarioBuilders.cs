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
    public static IDisposable BuildMetaScenarios(IScenarioBuilder service, IKernel kernel)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(kernel);
        var playerModel = kernel.RequireProperty<IPlayerModel>();
        var gameEventsModel = kernel.RequireProperty<IGameEventsModel>();
        var metaBusynessModel = kernel.RequireProperty<MetaBusynessModel>();
        var popupService = kernel.Locate<IPopupService>();
        var screenService = kernel.Locate<IScreenService>();
        var publicProfileService = kernel.Locate<IPublicProfileService>();
        var squadService = kernel.Locate<ISquadService>();

        var scope = service.EnterScope();
        service.Add(new SquadInvitationHandler(squadService, publicProfileService, gameEventsModel, metaBusynessModel));
        service.Add(new SquadInvitationRecallHandler(squadService, metaBusynessModel));
        service.Add(new SquadInvitationResolutionHandler(popupService, screenService, publicProfileService));
        service.Add(new SquadMemberKickHandler(squadService, popupService, metaBusynessModel));
        service.Add(new SquadSetReadyFlagHandler(squadService, metaBusynessModel));
        service.Add(new SquadLeaveHandler(squadService, metaBusynessModel));
        service.Add(new SquadStartBattleHandler(squadService, metaBusynessModel));
        service.Add(new SquadLeadershipResolutionHandler(playerModel, squadService, publicProfileService));
        return scope;
    }
}

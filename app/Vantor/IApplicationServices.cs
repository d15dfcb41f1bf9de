using Vantor.Services;

namespace Vantor;

/// <summary>
/// The services the start-up scene mounted, in one bundle, so that later scenes reach them with one lookup.
/// </summary>
public interface IApplicationServices
{
    IMetaService Meta { get; }

    IPublicProfileService PublicProfile { get; }

    IMatchmakingService Matchmaking { get; }

    IFriendshipService Friendship { get; }

    ISquadService Squad { get; }

    ITimeService Time { get; }

    IGameEventsService GameEvents { get; }

    IPopupService Popup { get; }

    ISceneService Scene { get; }

    ZendeskService Zendesk { get; }

    ISocialService Social { get; }

    IScenarioService Scenario { get; }

    IGatewayService Gateway { get; }
}

using Deduz;
using Playhost;
using Playhost.Timeline;
using ReactiveBindings;
using Vantor.Model;
using Vantor.Model.Squad;
using Vantor.Presentation;
using Vantor.Presentation.Squad;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>The squad: its slots, game mode, matchmaking states, notices, state and leave, and the friends to invite.</summary>
public sealed class SquadScreen : AbstractScreen
{
    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        var player = Kernel.RequireProperty<IPlayerModel>();
        var friends = Kernel.RequireProperty<IFriendsModel>();
        var gameEvents = Kernel.RequireProperty<IGameEventsModel>();
        var squads = Kernel.Locate<ISquadService>();
        var profiles = Kernel.Locate<IPublicProfileService>();
        var scenarios = Kernel.Locate<IScenarioService>();
        LeaderboardScreenParts.PlayLobbyState(this, lobbyState);
        LeaderboardScreenParts.BindNavigation(this, model, home: false);

        var members = Keep(new SquadMembersModel(player, friends, squads, profiles));
        var matchmaking = Keep(new SquadMatchmakingModel(player, gameEvents, squads));
        var squadFriends = Keep(new SquadFriendsModel(player, gameEvents, squads));
        Lifetime.Retain(new SquadMembersPresenter(matchmaking, members, scenarios, model));
        Lifetime.Retain(new SquadMatchmakingPresenter(matchmaking, model));
        Lifetime.Retain(new SquadMemberEventsPresenter(members, squads, model));
        Lifetime.Retain(new SquadStatePresenter(squads, scenarios, model));
        Lifetime.Retain(new FriendsSquadListPresenter(squadFriends, friends, scenarios, model));
    }

    private T Keep<T>(T model)
        where T : IDisposable
    {
        Lifetime.Retain(model);
        return model;
    }
}

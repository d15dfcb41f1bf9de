using Deduz;
using Playhost;
using Playhost.Timeline;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Model.Squad;
using Vantor.Presentation;
using Vantor.Presentation.Squad;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>The squad: its slots, game mode, matchmaking states, notices, state and leave, and the friends to invite.</summary>
public sealed class SquadScreen : AbstractScreen
{
    public static readonly NameId JoinRefusedId = NameId.Intern("floating/event/join-refused");

    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    private SquadMembersModel? _members;
    private IFriendsModel? _friends;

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
        _members = members;
        _friends = friends;
        var matchmaking = Keep(new SquadMatchmakingModel(player, gameEvents, squads));
        var squadFriends = Keep(new SquadFriendsModel(player, gameEvents, squads));
        Lifetime.Retain(new SquadMembersPresenter(matchmaking, members, scenarios, model));
        Lifetime.Retain(new SquadMatchmakingPresenter(matchmaking, model));
        Lifetime.Retain(new SquadMemberEventsPresenter(members, squads, model));
        Lifetime.Retain(new SquadStatePresenter(squads, scenarios, model));
        Lifetime.Retain(new FriendsSquadListPresenter(squadFriends, friends, scenarios, model));
        // A join the player asked for on the way here (a squad's link) that was refused: said once, not again from the history.
        if (screenData is Vantor.Model.ScreenData.SquadScreenData { Joined: { } joined } data && joined != Vantor.Definitions.Squads.SquadJoinResult.Success)
        {
            data.Joined = null;
            model.GetEvent(JoinRefusedId, required: false)?.Dispatch();
        }
    }

    // The friends' statuses (who is alone, who is searching) and the members' names as they are now, and every few
    // seconds while the screen is open: the lobby's last fetch may be minutes old, and members who are no friends of
    // this player are fetched nowhere else.
    protected override Task OnAttachedAsync(IScreenData? screenData, CancellationToken token)
    {
        var follow = CancellationTokenSource.CreateLinkedTokenSource(token);
        Lifetime.Retain(() =>
        {
            follow.Cancel();
            follow.Dispose();
        });
        // Not awaited: without a connection the fetches wait for one, and the screen shows what it has meanwhile.
        Follow(_friends!, _members!, follow.Token).Forget(Trace.ForType<SquadScreen>());
        return Task.CompletedTask;
    }

    private static async Task Follow(IFriendsModel friends, SquadMembersModel members, CancellationToken token)
    {
        try
        {
            await Task.WhenAll(friends.FetchProfiles(PublicProfileRequest.All, token), members.FetchProfiles(token));
            await Task.WhenAll(friends.ScheduleProfilesFetching(PublicProfileRequest.OnlineStatus, token), members.ScheduleProfilesFetching(token));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
    }

    private T Keep<T>(T model)
        where T : IDisposable
    {
        Lifetime.Retain(model);
        return model;
    }
}

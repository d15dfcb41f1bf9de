using Deduz;
using Playhost;
using Playhost.Timeline;
using ReactiveBindings;
using Vantor.Context.Definitions.Friends;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Presentation;
using Vantor.Presentation.PublicProfile;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>
/// One player's public profile: name, id, rating, division, avatar and statistics; renaming and the avatar for the
/// player's own, the friendship and its requests for another player's.
/// </summary>
public sealed class PlayerProfileScreen : AbstractScreen
{
    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    protected override async Task OnAttachedAsync(IScreenData? screenData, CancellationToken token)
    {
        var data = screenData as PlayerProfileScreenData ?? new PlayerProfileScreenData();
        // The player's own id, from whichever row it was opened (the squad's own slot), is the own profile: renaming and
        // the avatar, no friendship with oneself.
        var mine = data.IsMine || (data.PlayerId is { } id && id == Kernel.RequireProperty<IPlayerModel>().PlayerId);
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        var busy = Kernel.RequireProperty<MetaBusynessModel>();
        Lifetime.Retain(new MetaIsBusyPresenter(busy, model));
        PublicProfileFullData profile;
        IPlayerProfilesModel profiles;
        using (busy.Lock())
        {
            profiles = Kernel.RequireProperty<IPlayerProfilesModel>();
            profile = mine ? profiles.GetMyProfile()
                : data.PlayerId is { } other ? await profiles.GetPlayerProfile(other) ?? Unavailable()
                : throw new InvalidOperationException("Another player's profile needs the player's id");
        }

        LeaderboardScreenParts.PlayLobbyState(this, lobbyState);
        LeaderboardScreenParts.BindNavigation(this, model, home: false);
        var type = mine ? PlayerProfileType.Mine : PlayerProfileType.Others;
        Lifetime.Retain(new CommonInfoPresenter(type, profile, model, profiles));
        Lifetime.Retain(new ProgressionInfoPresenter(profile, model));
        Lifetime.Retain(new BattleStatisticsPresenter(profile, model));
        AvatarPresenter.Present(profile.Avatar, model);
        var scenarios = Kernel.Locate<IScenarioService>();
        if (mine)
        {
            Lifetime.Retain(new PlayerChangeNamePresenter(Kernel.Locate<IPopupService>(), Kernel.RequireProperty<IPlayerModel>(), model));
            Lifetime.Retain(new ChangeAvatarScenarioPresenter(scenarios, () => AvatarPresenter.Present(profiles.GetMyProfile().Avatar, model), model));
            return;
        }

        var friends = Kernel.RequireProperty<IFriendsModel>();
        Lifetime.Retain(new FriendshipPresenter(scenarios, friends, data.PlayerId!, model));
        Lifetime.Retain(new FriendshipRequestsPresenter(data.PlayerId!, profile.PublicId, Kernel.RequireProperty<IFriendRequestsModel>(), friends, model, busy,
            ScreenId.Profile));
    }

    // Without a connection the profiles model has none: the screen shows an unreadable profile, its actions still bound.
    private PublicProfileFullData Unavailable() => new(Kernel.Locate<ITimeService>().CurrentTime);
}

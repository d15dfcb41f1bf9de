/*
 * Wires the friends screen together: it takes the models and services from the kernel, builds the
 * presenters on one view model and ties them to the screen's Lifetime. OnAttached must run before
 * OnAttachedAsync, which uses the model fields set there. The async part loads friends, profiles
 * and requests under the busy lock, then leaves a status fetch running until the screen's Lifetime
 * ends. The selected tab travels both ways, from the screen data to the view model at the start
 * and back through OnTabChanged.
 */
using Deduz;
using Playhost;
using Playhost.Timeline;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Presentation;
using Vantor.Presentation.Friends;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>
/// The friend list and the incoming requests on two tabs, the player's public id with share and copy, and the way to
/// add a friend. While it is open the friends' online statuses are fetched every few seconds.
/// </summary>
public sealed class FriendsScreen : AbstractScreen
{
    /// <summary>
    /// The member names are also the texts held by the tab property and listed in
    /// FriendsView.Names, so renaming one means changing the other too.
    /// </summary>
    public enum Tabs
    {
        None = 0,
        Friends = 1,
        Requests = 2,
    }

    public static readonly NameId TabId = NameId.Intern("screen/tab");

    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    private IFriendsModel? _friendsModel;
    private IFriendRequestsModel? _friendRequestsModel;
    private MetaBusynessModel? _metaBusynessModel;
    /// <summary>
    /// Not null at any time: the setter of ScreenData puts fresh data in place of null.
    /// </summary>
    private FriendsScreenData _screenData = new();
    private IMutableProperty<string?>? _selectedTab;

    /// <summary>The data itself, so the history keeps the tab on screen; none opens the friends tab.</summary>
    public override IScreenData? ScreenData
    {
        get => _screenData;
        set => _screenData = value switch
        {
            null => new FriendsScreenData(),
            FriendsScreenData data => data,
            _ => throw new InvalidOperationException("The friends screen needs friends screen data, not " + value.GetType().Name),
        };
    }

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        var friends = _friendsModel = Kernel.RequireProperty<IFriendsModel>();
        var requests = _friendRequestsModel = Kernel.RequireProperty<IFriendRequestsModel>();
        var busy = _metaBusynessModel = Kernel.RequireProperty<MetaBusynessModel>();
        var publicId = Kernel.RequireProperty<IPlayerModel>().PublicId
            ?? throw new InvalidOperationException("The friends screen needs the player's public id");
        var localization = Kernel.Locate<ILocalizationService>();
        var scenarios = Kernel.Locate<IScenarioService>();
        var attributes = Kernel.Locate<PlayerAttributesSyncService>();
        LeaderboardScreenParts.PlayLobbyState(this, lobbyState);

        _selectedTab = model.GetString(TabId, required: true)!;
        // Set before the presenters are built and before OnTabChanged is attached, so
        // RequestsNotificationPresenter finds the opening tab in place.
        _selectedTab.Value = _screenData.Tab.ToString();
        LeaderboardScreenParts.BindNavigation(this, model, home: true);

        Lifetime.Retain(new MetaIsBusyPresenter(busy, model));
        Lifetime.Retain(new ShareIdPresenter(model, localization, publicId));
        Lifetime.Retain(new AddFriendsPresenter(model, friends, scenarios, ScreenId.Friends));
        Lifetime.Retain(new RequestsTabPresenter(model, requests, scenarios, busy));
        // With the squads at hand, the invitations here keep to the mode's seats as the squad screen's do.
        Vantor.Model.Squad.SquadFriendsModel? squadFriends = null;
        // Needs both the game events and the squad service; with either missing, squadFriends
        // stays null and the friends tab is built without it.
        if (Kernel.TryResolveProperty<IGameEventsModel>(out var gameEvents) && gameEvents is not null && Kernel.TryLocate<ISquadService>(out var squads))
        {
            squadFriends = new Vantor.Model.Squad.SquadFriendsModel(Kernel.RequireProperty<IPlayerModel>(), gameEvents, squads);
            Lifetime.Retain(squadFriends);
        }

        Lifetime.Retain(new FriendsTabPresenter(friends, scenarios, model, squadFriends));
        Lifetime.Retain(new RequestsNotificationPresenter(model, requests, attributes));
        Lifetime.Retain(_selectedTab, OnTabChanged);
    }

    protected override async Task OnAttachedAsync(IScreenData? screenData, CancellationToken token)
    {
        var friends = _friendsModel!;
        // One lock covers the three loads, which run one after another. It is let go before the
        // status fetch starts, so that long-running work does not keep the screen busy. If a load
        // throws, the lock is still released and the status fetch does not start.
        using (_metaBusynessModel!.Lock())
        {
            await friends.GetFriends();
            await friends.FetchProfiles(PublicProfileRequest.All, token);
            await _friendRequestsModel!.GetIncomingRequests();
        }

        // A source of its own, cancelled through Lifetime, because the fetch is not awaited and
        // goes on after this method has returned.
        var statuses = new CancellationTokenSource();
        Lifetime.Retain(() =>
        {
            statuses.Cancel();
            statuses.Dispose();
        });
        Schedule(friends, statuses.Token).Forget(Trace.ForType<FriendsScreen>());
    }

    private static async Task Schedule(IFriendsModel friends, CancellationToken token)
    {
        try
        {
            await friends.ScheduleProfilesFetching(PublicProfileRequest.OnlineStatus, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// TryParse also accepts numbers, so "7" would parse to a value with no name; IsDefined turns
    /// it into None. "Requests" gives Requests, and null gives None.
    /// </summary>
    private void OnTabChanged(string? tab) => _screenData.Tab = Enum.TryParse<Tabs>(tab, out var parsed) && Enum.IsDefined(parsed) ? parsed : Tabs.None;
}

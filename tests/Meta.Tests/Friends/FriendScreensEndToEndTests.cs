/*
 * Runs the friends screen's presenters and models for one signed-in client against an in-process
 * peer, with a second player acting through the backend API alone. Each test mounts the session,
 * calls StartServices to build services and models, then binds presenters to bare view models and
 * drives them by reading properties and firing events. Pushed changes are awaited by stepping
 * frames until a row count changes, and results are also checked in the peer's store. Whatever is
 * started lands in shared lists that StopServices empties in reverse, so a test can stop and start
 * the client around a peer restart, and Dispose can stop it once more.
 */
using Deduz;
using Meta.Tests.Session;
using Meta.Tests.Squads;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using Vantor;
using Vantor.Context.Definitions.Friends;
using Vantor.Meta.Core;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation.Friends;
using Vantor.Presentation.PublicProfile;
using Vantor.Screens.Content;
using Vantor.Services;

namespace Meta.Tests.Friends;

/// <summary>
/// The friends screen's presenters of one client against the in-process peer, a second player on the backend layer:
/// the second asks by public id, the first sees the pushed request on the requests tab and confirms it there, both are
/// friends in the peer's store after a restart, the first reads the second's public profile, and a deletion from the
/// friend list removes the pair.
/// </summary>
public sealed class FriendScreensEndToEndTests : IDisposable
{
    /// <summary>
    /// Handlers take a late maker from here in StartServices, so a test can add the popup itself
    /// afterwards, as long as that happens before the scenario runs.
    /// </summary>
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _ann = new();
    private readonly List<BackendPlayer> _others = [];
    private readonly List<IStorey> _mounted = [];
    /// <summary>
    /// Holds models and presenters in creation order; StopServices relies on that order to release
    /// presenters before the models they were built on.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    private FriendsModel _friends = null!;
    private FriendRequestsModel _requests = null!;
    private ScenarioService _scenarios = null!;

    public void Dispose()
    {
        // Harmless after a test has already stopped the services, because StopServices clears both
        // lists and a second pass finds nothing to release.
        SessionFixture.Frames(StopServices);
        foreach (var other in _others)
        {
            other.Dispose();
        }

        _ann.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_request_by_public_id_is_confirmed_on_the_requests_tab_kept_by_the_peer_shown_as_a_profile_and_deleted() => SessionFixture.Frames(() =>
    {
        _ann.Mount();
        StartServices();
        var bob = BackendPlayer.SignIn(_ann.Peer);
        _others.Add(bob);
        var busy = new MetaBusynessModel();
        var view = View(SocialViews.FriendsTable());
        Keep(new RequestsTabPresenter(view, _requests, _scenarios, busy));
        Keep(new FriendsTabPresenter(_friends, _scenarios, view));

        // Bob asks Ann by her public id; the pushed request shows on her requests tab, where she confirms it.
        BackendPlayer.Await(() => bob.Api.Friends.RequestFriendship(_ann.Model.PublicId, "friends"));
        Assert.True(SessionFixture.StepUntil(() => Rows(view, "requests/list").Length == 1), "the pushed request did not reach the tab");
        var request = Rows(view, "requests/list")[0];
        Assert.Equal(bob.Id.Value, Str(request, "friend/player-id"));
        Fire(request, "friend/request/confirm");
        Assert.True(SessionFixture.StepUntil(() => Rows(view, "requests/list").Length == 0), "the accepted request stayed listed");
        Assert.True(SessionFixture.StepUntil(() => Rows(view, "friends/list").Length == 1), "Bob did not reach the friend list");
        Assert.Equal(bob.Id.Value, Str(Rows(view, "friends/list")[0], "friend/player-id"));
        Assert.False(busy.MetaIsBusy);
        // Its confirm went with the row: pressed again, it asks the peer nothing and logs nothing.
        Fire(request, "friend/request/confirm");
        // These steps leave time for a wrongly repeated call to arrive; the single AcceptFriend
        // counted below is the one from the first press.
        SessionFixture.Step(10);
        Assert.Equal(1, _ann.Peer.Peer.Handlers.Received(Veltrix.Gateway.Protocol.Request.PayloadOneofCase.AcceptFriend));
        Assert.Empty(_log.Errors);

        // The peer keeps the pair both ways across its restart.
        StopServices();
        // Task.Run starts the restart without the caller's synchronization context, so blocking on
        // it here cannot hold up its own continuations.
        Task.Run(() => _ann.Peer.RestartAsync()).GetAwaiter().GetResult();
        var store = _ann.Peer.Peer.Store;
        Assert.True(store.AreFriends(_ann.Model.PlayerId.Value, bob.Id.Value));
        Assert.True(store.AreFriends(bob.Id.Value, _ann.Model.PlayerId.Value));
        // Replaces _friends, _requests and _scenarios with new objects; presenters made before the
        // stop are disposed, so views bound from here on need new ones.
        StartServices();
        bob.Dispose();
        // Bob is disposed just above, so he is dropped from the list to keep Dispose from doing it
        // twice. His ids are still read below.
        _others.Clear();

        // Ann reads Bob's public profile as the profile screen shows it, a friend's.
        var profiles = new PlayerProfilesModel(_ann.Model, new SystemTime(), _ann.Gateway);
        _owned.Add(profiles);
        var profile = SessionFixture.Run(profiles.GetPlayerProfile(bob.Id));
        Assert.NotNull(profile);
        var profileView = View(SocialViews.ProfileTable());
        Keep(new CommonInfoPresenter(PlayerProfileType.Others, profile, profileView, profiles));
        SessionFixture.Run(_friends.Init());
        Keep(new FriendshipPresenter(_scenarios, _friends, bob.Id, profileView));
        // Expected in order: Bob's public id, the not-available flag off, and the friend flag on.
        Assert.Equal((bob.PublicId.Value, false, true), (Str(profileView, "player/id"), Bool(profileView, "player/profile-not-availible"),
            Bool(profileView, "is-friend")));
        Assert.Equal(profile.Name, Str(profileView, "player/nickname"));

        // Deleted from the friend list once confirmed: gone from the list and from the peer.
        _popupMakers.Add<DeleteFriendPopupMaker>(static (_, _) => new Yes());
        // The first view's presenter went with StopServices, so the list is bound again to a fresh
        // view.
        var list = View(SocialViews.FriendsTable());
        Keep(new FriendsTabPresenter(_friends, _scenarios, list));
        Fire(Rows(list, "friends/list")[0], "friend/delete");
        Assert.True(SessionFixture.StepUntil(() => Rows(list, "friends/list").Length == 0), "the friend stayed listed");
        Assert.False(store.AreFriends(_ann.Model.PlayerId.Value, bob.Id.Value));
        Assert.False(store.AreFriends(bob.Id.Value, _ann.Model.PlayerId.Value));
        // The profile's presenter is still alive, so its flag must follow the deletion made
        // through the other view.
        Assert.False(Bool(profileView, "is-friend"));
    });

    [Fact]
    public void The_open_friend_list_shows_the_player_who_accepted_the_request_without_being_reopened() => SessionFixture.Frames(() =>
    {
        _ann.Mount();
        StartServices();
        var bob = BackendPlayer.SignIn(_ann.Peer);
        _others.Add(bob);
        var view = View(SocialViews.FriendsTable());
        Keep(new FriendsTabPresenter(_friends, _scenarios, view));
        SessionFixture.Run(_friends.GetFriends());
        using var open = new CancellationTokenSource();
        // What the open friends screen runs.
        var statuses = _friends.ScheduleProfilesFetching(Vantor.Definitions.PublicProfileRequest.OnlineStatus, open.Token);

        SessionFixture.Run(_requests.RequestFriendship(bob.PublicId, "friends"));
        // The request's own reload of the list ends before Bob answers.
        SessionFixture.StepUntil(static () => false, seconds: 1);
        Assert.Empty(Rows(view, "friends/list"));
        BackendPlayer.Await(() => bob.Api.Friends.AcceptFriendRequest(_ann.Model.PlayerId));
        Assert.True(SessionFixture.StepUntil(() => Rows(view, "friends/list").Length == 1), "Bob reached the list only by reopening it");
        Assert.Equal(bob.Id.Value, Str(Rows(view, "friends/list")[0], "friend/player-id"));

        open.Cancel();
        // Lets the fetching finish before the token source is disposed at the end of the test and
        // the models are disposed after it.
        SessionFixture.StepUntil(() => statuses.IsCompleted);
    });

    private static ViewModel View(ReactiveBindings.Detail.Table table)
    {
        var model = new SceneObject("view").AddComponent<ViewModel>();
        model.Table = table;
        return model;
    }

    /// <summary>
    /// Copies the rows present at the moment of the call, so a waiting condition must call it again
    /// each time. An unknown key fails here with a null reference instead of reading as an empty
    /// list.
    /// </summary>
    private static IViewModel[] Rows(IViewModel view, string key)
    {
        var list = (ICollection)view.LookupProperty(new PropertyKey(key, PropertyType.Collection))!;
        return [.. Enumerable.Range(0, list.Length).Select(list.GetItem)];
    }

    /// <summary>
    /// A null value reads as an empty string, while a missing property throws.
    /// </summary>
    private static string Str(IViewModel item, string key) => ((IProperty<string?>)item.LookupProperty(new PropertyKey(key, PropertyType.String))!).Value ?? string.Empty;

    private static bool Bool(IViewModel item, string key) => ((IProperty<bool>)item.LookupProperty(new PropertyKey(key, PropertyType.Boolean))!).Value;

    private static void Fire(IViewModel item, string key) => ((IEvent)item.LookupProperty(new PropertyKey(key, PropertyType.Event))!).Dispatch();

    /// <summary>
    /// Takes any presenter, but one that is not disposable fails the cast at once. Kept presenters
    /// live until the next StopServices.
    /// </summary>
    private void Keep(object presenter) => _owned.Add((IDisposable)presenter);

    /// <summary>
    /// Services are mounted before the models that use them, and the requests model is made before
    /// the friends model that takes it. Both models are initialised last, so callers find them
    /// loaded.
    /// </summary>
    private void StartServices()
    {
        _scenarios = new ScenarioService();
        var friendship = new FriendshipService(_ann.Gateway);
        var profiles = new PublicProfileService(_ann.Gateway);
        foreach (var storey in new IStorey[] { _scenarios, friendship, profiles })
        {
            SessionFixture.Run(storey.Mount(_ann.Kernel, CancellationToken.None));
            _mounted.Add(storey);
        }

        _requests = new FriendRequestsModel(friendship, _ann.Model);
        _friends = new FriendsModel(_ann.Model, _requests, friendship, profiles);
        _owned.Add(_requests);
        _owned.Add(_friends);
        _scenarios.Add(new DeleteFriendHandler(_ann.Popups, _friends, new MetaBusynessModel(), _popupMakers.Late<DeleteFriendPopupMaker>()));
        SessionFixture.Run(_requests.Init());
        SessionFixture.Run(_friends.Init());
    }

    /// <summary>
    /// Releases in reverse of creation: with requests, friends and two tab presenters owned, the
    /// presenters go first, then friends, then requests. Services are unmounted only after that, so
    /// no model outlives the service it uses.
    /// </summary>
    private void StopServices()
    {
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }

        _owned.Clear();
        for (var i = _mounted.Count - 1; i >= 0; i--)
        {
            _mounted[i].Unmount();
        }

        _mounted.Clear();
        SessionFixture.Step(2);
    }

    /// <summary>
    /// Confirms without a user: Show completes at once and the answer is already yes, so the delete
    /// scenario goes straight on.
    /// </summary>
    private sealed class Yes() : Popup(Vantor.Definitions.PopupId.DeleteFriend), IDeleteFriendPopup
    {
        public bool DeleteRequested => true;

        public override Task Show(IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }

    private sealed class SystemTime : ITimeService
    {
        public DateTimeOffset CurrentTime => DateTimeOffset.UtcNow;

        public DateTime CurrentUtcTime => DateTime.UtcNow;

        public Task Validate() => Task.CompletedTask;
    }
}

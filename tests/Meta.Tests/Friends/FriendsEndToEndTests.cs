using Deduz;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Vantor;
using Vantor.Meta.Core;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;

namespace Meta.Tests.Friends;

/// <summary>
/// Three players' meta sessions against one in-process peer, each with its friendship service, friend models and
/// public profiles: requests by public id and their pushes, a discard of all, the friend list with a friend's
/// published squad and event, a confirmed removal, and all of it in the peer's store after a restart.
/// </summary>
[Collection(ClientLogCollection.Name)]
public sealed class FriendsEndToEndTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _ann = new();
    private readonly List<SessionFixture> _others = [];
    private readonly List<IStorey> _mounted = [];
    private readonly List<IDisposable> _models = [];

    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            foreach (var model in _models)
            {
                model.Dispose();
            }

            foreach (var storey in _mounted)
            {
                storey.Unmount();
            }
        });
        foreach (var other in _others)
        {
            other.Dispose();
        }

        _ann.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Three_players_ask_accept_discard_see_and_remove_and_the_peer_keeps_it_all() => SessionFixture.Frames(() =>
    {
        _ann.Mount();
        var bob = Join();
        var cat = Join();
        var (annFriends, annRequests, _) = Models(_ann);
        var (bobFriends, bobRequests, bobProfiles) = Models(bob);
        var (_, catRequests, _) = Models(cat);
        var busy = new MetaBusynessModel();

        // Ann asks Bob by public id; Bob hears of it and accepts.
        MetaPopups.AddFriendPopup = _ => new TypedId(bob.Model.PublicId.Value);
        var added = SessionFixture.Run(((IScenarioHandler<AddFriendScenario>)new AddFriendHandler(busy, annRequests, annFriends, _ann.Popups))
            .RunScenario(new AddFriendScenario { Screen = Vantor.Definitions.ScreenId.Friends }, CancellationToken.None));
        Assert.Equal(FriendRequestResult.AddSuccess, added.Result);
        Assert.True(SessionFixture.StepUntil(() => bobRequests.HasIncomingRequest(_ann.Model.PlayerId)));
        SessionFixture.Run(bobRequests.AcceptFriendRequest(_ann.Model.PlayerId));

        // Cat asks Ann; Ann discards all once confirmed.
        SessionFixture.Run(catRequests.RequestFriendship(_ann.Model.PublicId, "friends"));
        Assert.True(SessionFixture.StepUntil(() => annRequests.HasIncomingRequest(cat.Model.PlayerId)));
        MetaPopups.RejectAllFriendRequestsPopup = static () => new Yes();
        SessionFixture.Run(((IScenarioHandler<DiscardAllFriendRequestsScenario>)new DiscardAllFriendRequestsHandler(_ann.Popups, annRequests, busy))
            .RunScenario(new DiscardAllFriendRequestsScenario(), CancellationToken.None));
        Assert.Empty(annRequests.Requests);

        // Bob publishes his squad size and event; Ann's list shows him online with them.
        SessionFixture.Run(bobProfiles.UpdateAttribute(PublicProfileServiceExtensions.SquadSizePath, 1));
        SessionFixture.Run(bobProfiles.UpdateAttribute(PublicProfileServiceExtensions.GameEventIdPath, "squads"));
        SessionFixture.Run(annFriends.GetFriends());
        var friend = Assert.Single(annFriends.Friends.Values);
        Assert.Equal((bob.Model.PlayerId, LocationOnlineStatus.Menu, 1, "squads"),
            (friend.MiniProfile.Id, friend.Location, friend.SquadSize, friend.GameEventId));
        Assert.True(SessionFixture.StepUntil(() => bobFriends.IsFriend(_ann.Model.PlayerId) || Reload(bobFriends)));

        // Removed once confirmed; with Cat's request to Bob waiting, the peer keeps both states across a restart.
        MetaPopups.DeleteFriendPopup = static (_, _) => new Yes();
        var removed = SessionFixture.Run(((IScenarioHandler<DeleteFriendScenario>)new DeleteFriendHandler(_ann.Popups, annFriends, busy))
            .RunScenario(new DeleteFriendScenario { PlayerId = bob.Model.PlayerId }, CancellationToken.None));
        Assert.Equal(FriendRequestResult.DeleteSuccess, removed.Result);
        Assert.Empty(annFriends.Friends);
        SessionFixture.Run(catRequests.RequestFriendship(bob.Model.PlayerId, "profile"));
        Assert.False(busy.MetaIsBusy);

        Task.Run(() => _ann.Peer.RestartAsync()).GetAwaiter().GetResult();
        var store = _ann.Peer.Peer.Store;
        Assert.False(store.AreFriends(_ann.Model.PlayerId.Value, bob.Model.PlayerId.Value));
        Assert.Empty(store.GetIncomingFriendRequests(_ann.Model.PlayerId.Value));
        Assert.Equal([cat.Model.PlayerId.Value], store.GetIncomingFriendRequests(bob.Model.PlayerId.Value).Select(static r => r.PlayerId));
    });

    private static bool Reload(FriendsModel friends)
    {
        SessionFixture.Run(friends.GetFriends());
        return false;
    }

    private SessionFixture Join()
    {
        // Each further session asks for an account of its own.
        ClientPrefs.AuthToken = string.Empty;
        var session = new SessionFixture(_ann.Peer, _ann);
        session.Mount();
        _others.Add(session);
        return session;
    }

    private (FriendsModel Friends, FriendRequestsModel Requests, PublicProfileService Profiles) Models(SessionFixture session)
    {
        var service = new FriendshipService(session.Gateway);
        SessionFixture.Run(((IStorey)service).Mount(session.Kernel, CancellationToken.None));
        _mounted.Add(service);
        var profiles = new PublicProfileService(session.Gateway);
        var requests = new FriendRequestsModel(service, session.Model);
        var friends = new FriendsModel(session.Model, requests, service, profiles);
        _models.Add(friends);
        _models.Add(requests);
        return (friends, requests, profiles);
    }

    private sealed class TypedId(string text) : Popup(Vantor.Definitions.PopupId.AddFriend), IAddFriendPopup
    {
        public string PublicIdText { get; } = text;

        public override Task Show(ReactiveBindings.IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }

    private sealed class Yes() : Popup(Vantor.Definitions.PopupId.DeleteFriend), IDeleteFriendPopup, IRejectAllFriendRequestsPopup
    {
        public bool DeleteRequested => true;

        public bool RejectAllRequested => true;

        public override Task Show(ReactiveBindings.IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }
}

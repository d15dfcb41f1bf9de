/*
 * Runs the add, delete and discard-all friend handlers for two players, Ann on the first session
 * and Bob on the second, who share one peer. A test registers a scripted popup and runs a handler;
 * the handler goes through the friend models and the mounted FriendshipService to the peer.
 * Outcomes are read from the scenario's result, the peer's counts of received requests, its store,
 * and the number of busy notices. The counts keep running, so tests take them before and after a
 * step and compare the difference.
 */
using Deduz;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using Vantor;
using Vantor.Definitions;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Gateway.Protocol;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;

namespace Meta.Tests.Friends;

/// <summary>
/// The friend flows of two players against one in-process peer whose lists hold one friend, with popups answered by
/// script; the busy lock is watched through its notices (one when taken, one when released).
/// </summary>
public sealed class FriendHandlersTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _first;
    private readonly SessionFixture _second;
    private readonly List<IStorey> _mounted = [];
    private readonly MetaBusynessModel _busy = new();
    private readonly Counter _busyNotices = new();
    private readonly IDisposable? _busySubscription;
    /// <summary>
    /// Filled in the constructor, once both sessions are mounted.
    /// </summary>
    private Side _ann = null!;
    private Side _bob = null!;

    public FriendHandlersTests()
    {
        // Starting on the thread pool keeps the blocking wait from deadlocking on a
        // synchronization context of the test thread. The limit of one friend lets a single
        // friendship fill a list.
        var peer = Task.Run(() => TestPeer.StartAsync(settings: new PeerSettings { Friends = new FriendRules { MaxFriends = 1 } })).GetAwaiter().GetResult();
        _first = new SessionFixture(peer);
        _first.Mount();
        // The token preference is static and so shared by both sessions. Resetting it between the
        // two mounts keeps the second session from coming up as the first player.
        ClientPrefs.AuthToken = string.Empty;
        _second = new SessionFixture(_first.Peer, _first);
        _second.Mount();
        SessionFixture.Frames(() => (_ann, _bob) = (Make(_first), Make(_second)));
        _busySubscription = _busy.Subscribe(_busyNotices);
    }

    /// <summary>
    /// Teardown runs against the order of setup: the models let go first, then their services are
    /// unmounted, then the sessions close, the second before the first it was built on. The peer
    /// goes after both sessions, since they are its clients.
    /// </summary>
    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            foreach (var side in new[] { _ann, _bob })
            {
                ((IDisposable)side.Friends).Dispose();
                ((IDisposable)side.Requests).Dispose();
            }

            foreach (var storey in _mounted)
            {
                storey.Unmount();
            }
        });
        _busySubscription?.Dispose();
        _second.Dispose();
        _first.Dispose();
        Task.Run(async () => await _first.Peer.DisposeAsync()).GetAwaiter().GetResult();
        _log.Dispose();
    }

    private HandlerTable Handlers => _first.Peer.Peer.Handlers;

    /// <summary>
    /// A count of 0 means the client settled the case itself, 1 that the peer gave the answer.
    /// "Already a friend" needs the peer because Ann's own list does not know of the friendship
    /// yet.
    /// </summary>
    public static TheoryData<string, FriendRequestResult, int> Additions => new()
    {
        // Case, result, requests that reached the peer.
        { "closed", FriendRequestResult.None, 0 },
        { "own public id", FriendRequestResult.AddOwnId, 0 },
        { "unknown public id", FriendRequestResult.AddNotFound, 1 },
        { "own list full", FriendRequestResult.AddLimitReached, 1 },
        { "already asked", FriendRequestResult.AddAlreadyAsked, 0 },
        { "already a friend", FriendRequestResult.AddAlreadyFriend, 1 },
        { "their public id", FriendRequestResult.AddSuccess, 1 },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Adding_a_friend_turns_every_outcome_into_a_result(string why, FriendRequestResult result, int sent) => SessionFixture.Frames(() =>
    {
        // The last arm covers four cases that all type Bob's public id and differ in what is
        // arranged beforehand.
        var typed = why switch
        {
            "closed" => string.Empty,
            "own public id" => _first.Model.PublicId.Value,
            "unknown public id" => "ZZZZZZZZ",
            _ => _second.Model.PublicId.Value,
        };
        if (why == "own list full")
        {
            // A third player is Ann's one friend already.
            var store = _first.Peer.Peer.Store;
            var now = DateTimeOffset.UtcNow;
            var cat = store.CreateAccount(Vantor.Gateway.Storage.GatewayStore.HashToken("cat"), NewPlayer.Bytes(now), now);
            // Request and acceptance are written straight into the store, so the peer's handlers
            // never see them as received requests.
            store.AddFriendRequest(cat.PlayerId, _first.Model.PlayerId.Value, now.UtcDateTime, "friends");
            store.AcceptFriendRequest(cat.PlayerId, _first.Model.PlayerId.Value, now.UtcDateTime);
        }
        else if (why == "already a friend")
        {
            // Bob became Ann's friend on the peer; Ann's list has not heard of it.
            var now = DateTimeOffset.UtcNow;
            _first.Peer.Peer.Store.AddFriendRequest(_first.Model.PlayerId.Value, _second.Model.PlayerId.Value, now.UtcDateTime, "friends");
            _first.Peer.Peer.Store.AcceptFriendRequest(_first.Model.PlayerId.Value, _second.Model.PlayerId.Value, now.UtcDateTime);
        }
        else if (why == "already asked")
        {
            // The first request goes through the handler, so that Ann's model remembers it; the
            // second one can then be turned down without being sent.
            Assert.Equal(FriendRequestResult.AddSuccess, Add(typed));
        }

        // Taken after the arrangement, so the first request of the "already asked" case is not
        // counted.
        var before = Handlers.Received(Request.PayloadOneofCase.RequestFriendshipRequest);
        var notices = _busyNotices.Count;

        Assert.Equal(result, Add(typed));

        Assert.Equal(sent, Handlers.Received(Request.PayloadOneofCase.RequestFriendshipRequest) - before);
        // Two notices are one lock taken and one released. A popup closed without an id ends the
        // flow before the lock is touched.
        Assert.Equal(why == "closed" ? 0 : 2, _busyNotices.Count - notices);
        Assert.False(_busy.MetaIsBusy);
    });

    [Fact]
    public void A_removal_or_a_discard_goes_out_only_once_confirmed() => SessionFixture.Frames(() =>
    {
        var discards = Handlers.Received(Request.PayloadOneofCase.DiscardFriend);
        Assert.Equal(FriendRequestResult.AddSuccess, Add(_second.Model.PublicId.Value));
        // Bob has to load his requests himself before there is anything for him to discard.
        SessionFixture.Run(_bob.Requests.GetIncomingRequests());
        _popupMakers.Add<RejectAllFriendRequestsPopupMaker>(static () => new Answer(false));
        // The popup answers no, so the discard must neither reach the peer nor change Bob's list.
        SessionFixture.Run(Run(new DiscardAllFriendRequestsHandler(_second.Popups, _bob.Requests, _busy, _popupMakers.Late<RejectAllFriendRequestsPopupMaker>()), new DiscardAllFriendRequestsScenario()));
        Assert.Equal(discards, Handlers.Received(Request.PayloadOneofCase.DiscardFriend));
        Assert.Single(_bob.Requests.Requests);

        SessionFixture.Run(_bob.Requests.AcceptFriendRequest(_first.Model.PlayerId));
        // Bob accepted on his own session, so Ann reloads her list before she tries to remove him.
        SessionFixture.Run(_ann.Friends.GetFriends());
        var unfriends = Handlers.Received(Request.PayloadOneofCase.Unfriend);
        var notices = _busyNotices.Count;
        _popupMakers.Add<DeleteFriendPopupMaker>(static (_, _) => new Answer(false));
        Assert.Equal(FriendRequestResult.None, Delete(_second.Model.PlayerId));
        // A refused confirmation costs nothing: no request to the peer and no busy notice.
        Assert.Equal((unfriends, notices), (Handlers.Received(Request.PayloadOneofCase.Unfriend), _busyNotices.Count));

        // Registering the same popup maker again replaces the earlier answer, and the next handler
        // run sees a yes.
        _popupMakers.Add<DeleteFriendPopupMaker>(static (_, _) => new Answer(true));
        Assert.Equal(FriendRequestResult.DeleteSuccess, Delete(_second.Model.PlayerId));
        Assert.False(_ann.Friends.IsFriend(_second.Model.PlayerId));
        // The model's list and the peer's store are checked apart, because a removal that stayed
        // local would satisfy the first check alone.
        Assert.False(_first.Peer.Peer.Store.AreFriends(_first.Model.PlayerId.Value, _second.Model.PlayerId.Value));
        Assert.False(_busy.MetaIsBusy);
    });

    /// <summary>
    /// Registers the popup before the handler asks for it and makes a fresh handler per call; what
    /// carries over between calls is held by Ann's models. The final Result is the scenario's
    /// property, not a blocking wait on a task.
    /// </summary>
    private FriendRequestResult Add(string typed)
    {
        _popupMakers.Add<AddFriendPopupMaker>(_ => new TypedId(typed));
        var handler = new AddFriendHandler(_busy, _ann.Requests, _ann.Friends, _first.Popups, _popupMakers.Late<AddFriendPopupMaker>());
        return SessionFixture.Run(Run(handler, new AddFriendScenario { Screen = ScreenId.Friends })).Result;
    }

    private FriendRequestResult Delete(PlayerId friend) =>
        SessionFixture.Run(Run(new DeleteFriendHandler(_first.Popups, _ann.Friends, _busy, _popupMakers.Late<DeleteFriendPopupMaker>()), new DeleteFriendScenario { PlayerId = friend })).Result;

    private static Task<TScenario> Run<TScenario>(IScenarioHandler<TScenario> handler, TScenario scenario) where TScenario : IScenario =>
        handler.RunScenario(scenario, CancellationToken.None);

    /// <summary>
    /// Mounts the service before the models use it and notes it for unmounting in Dispose. The
    /// friends model is given the requests model of the same session, so the two work on one state.
    /// </summary>
    private Side Make(SessionFixture session)
    {
        var service = new FriendshipService(session.Gateway);
        SessionFixture.Run(((IStorey)service).Mount(session.Kernel, CancellationToken.None));
        _mounted.Add(service);
        var requests = new FriendRequestsModel(service, session.Model);
        var friends = new FriendsModel(session.Model, requests, service, new Vantor.Services.PublicProfileService(session.Gateway));
        return new Side(friends, requests);
    }

    private sealed record Side(FriendsModel Friends, FriendRequestsModel Requests);

    /// <summary>
    /// Show completes at once, as if the player had typed the id and closed the popup, so the
    /// handler goes straight on to read the text.
    /// </summary>
    private sealed class TypedId(string text) : Popup(PopupId.AddFriend), IAddFriendPopup
    {
        public string PublicIdText { get; } = text;

        public override Task Show(IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }

    /// <summary>
    /// One class answers both confirmations, so it carries the DeleteFriend id even when it serves
    /// as the reject-all popup.
    /// </summary>
    private sealed class Answer(bool yes) : Popup(PopupId.DeleteFriend), IDeleteFriendPopup, IRejectAllFriendRequestsPopup
    {
        public bool DeleteRequested => yes;

        public bool RejectAllRequested => yes;

        public override Task Show(IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }
}

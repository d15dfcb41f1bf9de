/*
 * Checks the friend-request model and the friends model wired together over one scripted service,
 * with no gateway or peer behind them. Tests set the service's lists or failures, load through
 * Init or a get call, act, and then compare the models' lists, the notice counts, the recorded
 * calls and the captured log. The friends model listens to the requests model, so a change of
 * requests also causes a load of friends. Work arriving from another thread waits for the frame
 * context that the constructor installs and takes effect when the host is stepped.
 */
using System.Text.Json.Nodes;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using TestSupport;
using TQ.Common.Playhost;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;
using Vantor.Testing;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Friends.Exceptions;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Exceptions;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Friends;
using static Meta.Tests.Friends.Friends;

namespace Meta.Tests.Friends;

/// <summary>The friend-request and friends models over a scripted friendship service and profile cache.</summary>
public sealed class FriendModelsTests : IDisposable
{
    /// <summary>
    /// The player's last look at the requests, stored in the profile by Player below. A request is
    /// new if it was created later, so Before and After lie one hour to either side of it.
    /// </summary>
    private static readonly DateTime LastView = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Before = LastView.AddHours(-1);
    private static readonly DateTime After = LastView.AddHours(1);

    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this catches the context that was
    /// current before the frame context replaced it.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly ScriptedFriendship _service = new();
    private readonly Profiles _profiles = new();
    private readonly StubPlayerModel _player = new();
    private readonly FriendRequestsModel _requests;
    private readonly FriendsModel _friends;
    private readonly Counter _requestNotices = new();
    private readonly Counter _friendNotices = new();

    public FriendModelsTests()
    {
        // Comes before the models are made, so that what they post lands in the host's frames.
        FrameSynchronizationContext.Install();
        // The models reach the player through the stub, not through a copy taken here, which lets
        // the lock test put in another player later.
        _player.Player = Player(Vantor.Content.SampleCatalog.Load());
        _requests = new FriendRequestsModel(_service, _player);
        // The friends model is given the requests model, the link behind the reloads counted
        // further down.
        _friends = new FriendsModel(_player, _requests, _service, _profiles);
        _requests.Subscribe(_requestNotices);
        _friends.Subscribe(_friendNotices);
    }

    /// <summary>
    /// The friends model is disposed before the requests model it depends on, and the host after
    /// both.
    /// </summary>
    public void Dispose()
    {
        ((IDisposable)_friends).Dispose();
        ((IDisposable)_requests).Dispose();
        // Puts the earlier context back, or later tests on this thread would post to frames that
        // nobody runs.
        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public async Task Loaded_requests_count_those_after_the_last_look_an_accepted_one_leaves_and_a_push_keeps_a_listed_notice()
    {
        // With nothing loaded the latest creation time is the lowest date, not null.
        Assert.Equal(DateTime.MinValue, _requests.LastRequestCreateAt);
        _service.Incoming = new IncomingFriendRequestsList([Request("old", Before), Request("new", After), Request("later", After.AddHours(1))], 30);
        await _requests.Init();
        // Three are listed and two of them, at 13:00 and 14:00, come after the look at 12:00. The
        // latest is the 14:00 one, and 30 is the limit sent with the list.
        Assert.Equal((3, 2, After.AddHours(1), 30), (_requests.Requests.Count, _requests.NewNotificationsCount, _requests.LastRequestCreateAt, _requests.RequestsLimit));
        Assert.Equal([false, true, true], _requests.Requests.Values.Select(static r => r.IsNew));

        var notices = _requestNotices.Count;
        await _requests.AcceptFriendRequest(new PlayerId("later"));
        Assert.False(_requests.HasIncomingRequest(new PlayerId("later")));
        Assert.Equal(["old", "new"], _requests.Requests.Keys.Select(static k => k.Value));
        // The accepted request was a new one, so the count of new ones drops from 2 to 1, and the
        // whole change gives a single notice.
        Assert.Equal((1, notices + 1), (_requests.NewNotificationsCount, _requestNotices.Count));

        // A second notice from a listed player keeps the first one and its time; it arrives on another thread.
        var gateway = new Thread(() =>
        {
            _service.Push(Request("new", After.AddHours(5)));
            _service.Push(Request("third", Before));
        });
        gateway.Start();
        // After the join both pushes have been handed over, so the step that follows is sure to
        // find them.
        gateway.Join();
        // Runs one frame, in which the pushes queued by the other thread reach the model.
        _host.Step(0.05f);
        Assert.True(_requests.HasIncomingRequest(new PlayerId("new")));
        // The entry keeps its 13:00; the second notice, created at 18:00, is dropped.
        Assert.Equal(After, _requests.Requests[new PlayerId("new")].Request!.CreatedAt);
        Assert.Equal(["old", "new", "third"], _requests.Requests.Keys.Select(static k => k.Value));
        // Newness goes by creation time and not by arrival: this request came last but was created
        // at 11:00, before the look.
        Assert.False(_requests.Requests[new PlayerId("third")].IsNew);
    }

    /// <summary>
    /// An accept refused because the request does not exist takes the entry out, whereas other
    /// failures leave it. In the "request" rows the asker's entry is a bystander: asking somebody
    /// else must not disturb it.
    /// </summary>
    public static TheoryData<string, string, bool, bool> AnsweredFailures => new()
    {
        // the call, its failure, whether the asker's request stays listed, whether the model logs an error
        { "accept", nameof(RequestNotExistsException), false, false },
        { "accept", nameof(ClientDisconnectedException), true, false },
        { "accept", nameof(InvalidOperationException), true, true },
        { "request", nameof(PlayerNotFoundException), true, false },
        { "request", nameof(AlreadyFriendsException), true, false },
        { "request", nameof(ClientDisconnectedException), true, false },
        { "request", nameof(InvalidOperationException), true, true },
        { "discard", nameof(RequestNotExistsException), true, false },
    };

    // Every such failure reaches the caller, who tells the player. The gateway layer tells its own failures (the
    // backend's refusals, a lost link) once; the model adds a line only for what nobody foresaw, as an error.
    [Theory]
    [MemberData(nameof(AnsweredFailures))]
    public async Task A_failed_friends_call_reaches_the_caller_and_only_an_unforeseen_one_is_logged_by_the_model(string call, string failure, bool listed,
        bool error)
    {
        _service.Incoming = new IncomingFriendRequestsList([Request("asker", After)], 30);
        await _requests.Init();
        var thrown = Failure(failure);
        _service.Failures[call] = thrown;

        // Record catches an exception thrown by the call itself as well as one from the awaited
        // task, so the check does not depend on where the model fails.
        var caught = await Record.ExceptionAsync(() => call switch
        {
            "accept" => _requests.AcceptFriendRequest(new PlayerId("asker")),
            "discard" => _requests.DiscardFriendRequest(new PlayerId("asker")),
            _ => _requests.RequestFriendship(new PublicId("ASKED123"), "friends"),
        });

        // The caller gets the very exception object, not a wrapper. The discard row differs: the
        // model swallows that refusal, so nothing is caught.
        Assert.Same(call == "discard" ? null : thrown, caught);
        Assert.Equal(listed, _requests.HasIncomingRequest(new PlayerId("asker")));
        Assert.Equal(error ? 1 : 0, _log.Errors.Count);
        Assert.Empty(_log.Of(TQ.Logs.Infrastructure.LogLevel.Warning));
    }

    public static TheoryData<string, string?, bool> Discards => new()
    {
        // Failure of the discard, whether the discard itself fails.
        { "none", null, false },
        { "request not there", nameof(RequestNotExistsException), false },
        { "requestee full", nameof(RequesteeFriendListIsFullException), false },
        { "requester full", nameof(RequesterFriendListIsFullException), false },
        { "already friends", nameof(AlreadyFriendsException), true },
        { "not connected", nameof(ClientDisconnectedException), true },
    };

    /// <summary>
    /// A quiet refusal and a thrown failure leave the same list. The entry goes when the service
    /// accepts the discard and stays in the other five cases, so a discard that returns without an
    /// exception does not prove that the entry is gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Discards))]
    public async Task A_discard_removes_the_entry_or_keeps_it_failing_only_outside_the_three_quiet_refusals(string why, string? failure, bool fails)
    {
        _service.Incoming = new IncomingFriendRequestsList([Request("asker", After)], 30);
        await _requests.Init();
        if (failure is not null)
        {
            _service.Failures["discard"] = Failure(failure);
        }

        var thrown = await Record.ExceptionAsync(() => _requests.DiscardFriendRequest(new PlayerId("asker")));

        // The pattern test binds tighter than the comparison, so this reads: fails equals whether
        // something was thrown.
        Assert.True(fails == thrown is not null, why);
        Assert.Equal(failure is null ? 0 : 1, _requests.Requests.Count);
    }

    [Fact]
    public async Task Only_a_request_by_public_id_that_succeeded_is_recorded_as_outgoing()
    {
        var asked = new PublicId("ASKED123");
        // Two different failures in a row, a refusal and a lost link, must both leave the id
        // unrecorded; otherwise the player could not ask again.
        _service.Failures["request"] = new PlayerNotFoundException("no such player", untracked: false);
        await Assert.ThrowsAsync<PlayerNotFoundException>(() => _requests.RequestFriendship(asked, "friends"));
        _service.Failures["request"] = new ClientDisconnectedException("offline");
        await Assert.ThrowsAsync<ClientDisconnectedException>(() => _requests.RequestFriendship(asked, "friends"));
        Assert.False(_requests.HasOutgoingRequest(asked));
        Assert.Empty(_log.Errors);

        // Clears the failures so that the same id can now succeed.
        _service.Failures.Clear();
        await _requests.RequestFriendship(new PlayerId("by-id"), "postcombat");
        await _requests.RequestFriendship(asked, "friends");
        // A new PublicId with the same text is found, so outgoing requests are matched by value.
        Assert.True(_requests.HasOutgoingRequest(new PublicId("ASKED123")));
        // The first two recorded requests are the failed attempts above, as the service notes a
        // call before it fails; skipping them leaves the two that went through.
        Assert.Equal(["request player by-id postcombat", "request public ASKED123 friends"], _service.Calls.Where(static c => c.StartsWith("request", StringComparison.Ordinal)).Skip(2));
        // Once an id is recorded as outgoing, the friends model refuses another request to it by
        // throwing, not by answering false.
        Assert.Throws<InvalidOperationException>(() => _friends.CanSendRequest(asked));
    }

    [Fact]
    public async Task Every_change_of_the_requests_reloads_the_friends_and_a_failed_load_or_removal_keeps_the_list()
    {
        _service.FriendList = new FriendsList([Friend("ann"), Friend("bob")], 2);
        await _friends.Init();
        // Two friends against a limit of two: the limit counts as reached on equality.
        Assert.Equal((2, 2, true), (_friends.CurrentFriendsCount, _friends.FriendsLimit, _friends.LimitReached));

        // Init has loaded the friends already, so the count starts from here.
        var loads = Loads();
        _service.Incoming = new IncomingFriendRequestsList([Request("asker", After), Request("other", After)], 30);
        await _requests.GetIncomingRequests();
        await _requests.AcceptFriendRequest(new PlayerId("asker"));
        await _requests.DiscardFriendRequest(new PlayerId("other"));
        await _requests.RequestFriendship(new PublicId("ASKED123"), "friends");
        // Four changes of the requests, namely a load, an accept, a discard and a sent request,
        // give one reload of the friends each.
        Assert.Equal(loads + 4, Loads());

        _service.Failures["friends"] = new InvalidOperationException("down");
        _service.Failures["unfriend"] = new ClientDisconnectedException("offline");
        await _friends.GetFriends();
        // The failed removal is logged and not thrown, unlike a failed friend request, so the
        // caller has to look at the list to learn of it.
        await _friends.Unfriend(new PlayerId("ann"));
        Assert.True(_friends.IsFriend(new PlayerId("ann")));
        // The "friends" failure stays set, so the removal below has to take ann out of the list
        // without a fresh one from the service.
        _service.Failures.Remove("unfriend");
        await _friends.Unfriend(new PlayerId("ann"));
        // Removing someone who is not a friend neither throws nor changes the list.
        await _friends.Unfriend(new PlayerId("stranger"));
        Assert.Equal(["bob"], _friends.Friends.Keys.Select(static k => k.Value));
        // This comes from the removal tried while the link was down; the other line comes from the
        // failed load.
        Assert.Contains(_log.Errors, static e => e.Contains("Can't unfriend user ann", StringComparison.Ordinal));
        Assert.Contains(_log.Errors, static e => e.Contains("Can't get friends list", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool> FetchFailures => new()
    {
        // the fetch's failure, whether the model logs an error
        { "refused", false },
        { "unanswered", false },
        { "link lost", false },
        { "client closed", false },
        { "unforeseen", true },
    };

    // A fetch the peer refuses, leaves unanswered or loses the link on is warned of where the request went out: the
    // list keeps what it had, and the model only notes it. Both the first load and a screen's reload.
    [Theory]
    [MemberData(nameof(FetchFailures))]
    public async Task A_failed_friends_fetch_keeps_the_list_and_only_an_unforeseen_failure_is_an_error(string failure, bool error)
    {
        // A good first load gives the model a list it could lose.
        _service.FriendList = new FriendsList([Friend("ann")], 50);
        await _friends.GetFriends();
        // The strings stand for exception types: the peer's refusal, a timeout and two forms of a
        // closed link are foreseen, and the last arm is a type the model does not expect.
        _service.Failures["friends"] = failure switch
        {
            "refused" => new Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException("too large"),
            "unanswered" => new TimeoutException("Request timeout"),
            "link lost" => new ClientDisconnectedException("offline"),
            "client closed" => new ClientDisconnectedException("closed") { Closed = true },
            _ => new InvalidOperationException("unforeseen"),
        };

        await _friends.GetFriends();
        // Asking for profiles reloads the friends as well, so this is a second way into the same
        // failing fetch.
        await _friends.FetchProfiles(PublicProfileRequest.All, CancellationToken.None);

        Assert.Equal(["ann"], _friends.Friends.Keys.Select(static k => k.Value));
        // Two failing loads, one per call above, so an unforeseen failure gives two error lines.
        Assert.Equal(error ? 2 : 0, _log.Errors.Count);
        Assert.Empty(_log.Of(TQ.Logs.Infrastructure.LogLevel.Warning));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "own public id", "you can't be self-friended" },
        { "own player id", "you can't be self-friended" },
        { "a friend", "user with id ann is your friend already" },
        { "an asker", "there is incoming request by user with id asker" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_the_models_refuse_fails_with_its_reason(string why, string message)
    {
        // Ann is a friend and "asker" has a request waiting; both models must be loaded before the
        // checks, which use the loaded lists and not the service.
        _service.FriendList = new FriendsList([Friend("ann")], 50);
        _service.Incoming = new IncomingFriendRequestsList([Request("asker", After)], 30);
        await _friends.Init();
        await _requests.Init();
        // Held as a delegate so that the exception is thrown inside Assert.Throws. The public id
        // and the player id go through different overloads with one message.
        Func<bool> check = why switch
        {
            "own public id" => () => _friends.CanSendRequest(_player.PublicId),
            "own player id" => () => _friends.CanSendRequest(_player.PlayerId),
            "a friend" => () => _friends.CanSendRequest(new PlayerId("ann")),
            _ => () => _friends.CanSendRequest(new PlayerId("asker")),
        };

        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => check()).Message);
        // A stranger still passes, so the refusals above come from the ids and not from a check
        // that refuses everybody.
        Assert.True(_friends.CanSendRequest(new PlayerId("someone")));
    }

    [Fact]
    public async Task Profiles_are_asked_for_the_friends_only_and_a_fetch_refreshes_the_changed_friends_once()
    {
        // No friends are loaded yet, so there is nobody to ask about and no profile fetch goes
        // out.
        await _friends.FetchProfiles(PublicProfileRequest.All, CancellationToken.None);
        _service.FriendList = new FriendsList([Friend("ann"), Friend("bob")], 50);
        await _friends.Init();
        // Now there are friends but nothing is requested about them, which must not cause a fetch
        // either.
        await _friends.FetchProfiles(PublicProfileRequest.None, CancellationToken.None);
        Assert.Empty(_profiles.Fetches);

        await _friends.FetchProfiles(PublicProfileRequest.OnlineStatus, CancellationToken.None);
        Assert.Equal(["OnlineStatus ann,bob"], _profiles.Fetches);

        var notices = _friendNotices.Count;
        _profiles.Statuses[new PlayerId("bob")] = new Online(MetaPlayers.Bundle(("squad_size", 2), ("game_event_id", "squads")));
        // Carl is no friend and is ignored. Bob's status changed, so the friends model refreshes
        // him and gives one notice for the whole announcement.
        _profiles.Announce("bob", "carl");
        Assert.Equal(notices + 1, _friendNotices.Count);
        Assert.Equal((2, "squads"), (_friends.Friends[new PlayerId("bob")].SquadSize, _friends.Friends[new PlayerId("bob")].GameEventId));
        // Bob is named again with the same status, and an update that changes nothing must stay
        // silent.
        _profiles.Announce("bob");
        Assert.Equal(notices + 1, _friendNotices.Count);
    }

    /// <summary>
    /// A rating of -1 is a mark, not a value: it tells the test to take the expected rating from
    /// the catalog's entry for level 2.
    /// </summary>
    public static TheoryData<int?, bool, int> Locks => new()
    {
        // Unlock level in the catalog (none: absent), locked for a player of level 1, unlock rating.
        { null, false, 0 },
        { 1, false, 0 },
        { 2, true, -1 },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void The_feature_is_locked_only_below_the_unlock_level(int? unlockLevel, bool locked, int rating)
    {
        var catalog = SampleCatalogVariant.Create(part =>
        {
            if (unlockLevel is { } level)
            {
                SampleCatalogVariant.SetGlobal(part, FriendsModel.UnlockLevelPath, new JsonObject { ["Int"] = level });
            }
            else
            {
                // Moving the entry to another path leaves the unlock level absent under its own,
                // which must count as unlocked.
                SampleCatalogVariant.Rename(part, FriendsModel.UnlockLevelPath, "friends/unused");
            }
        });
        // Replaces the player after the models were made, so the lock has to be worked out from
        // the current player.
        _player.Player = Player(catalog);

        Assert.Equal(locked, _friends.IsLockedByLevel);
        // Below the unlock level the rating is the one that level 2 requires; with no lock in
        // force it is 0.
        Assert.Equal(rating < 0 ? catalog.PlayerProgression[new Vantor.Meta.Model.Catalog.LevelIndex(2)].RequiredRating : rating, _friends.UnlockRating);
        // Availability does not follow the lock: it holds even in the row where the level is too
        // low.
        Assert.True(_friends.IsAvailable);
        Assert.Equal("^[A-HJ-NP-Z2-9]{8}$", _requests.PublicIdRegex);
    }

    /// <summary>
    /// Counts attempted loads, including those the service fails.
    /// </summary>
    private int Loads() => _service.Calls.Count(static c => c == "friends");

    /// <summary>
    /// The last arm takes any name not listed, so a new row with another exception name would
    /// silently get a disconnection unless an arm is added here.
    /// </summary>
    private static Exception Failure(string name) => name switch
    {
        nameof(RequestNotExistsException) => new RequestNotExistsException("gone"),
        nameof(RequesteeFriendListIsFullException) => new RequesteeFriendListIsFullException("full"),
        nameof(RequesterFriendListIsFullException) => new RequesterFriendListIsFullException("full"),
        nameof(AlreadyFriendsException) => new AlreadyFriendsException("friends"),
        nameof(PlayerNotFoundException) => new PlayerNotFoundException("no such player", untracked: false),
        nameof(InvalidOperationException) => new InvalidOperationException("unforeseen"),
        _ => new ClientDisconnectedException("offline"),
    };

    /// <summary>
    /// Stores the last look under the profile path that the requests model reads; without it the
    /// split into old and new requests would not hold.
    /// </summary>
    private static Vantor.Meta.Model.SatchelModel.Player Player(Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog catalog) =>
        MetaPlayers.ReadOnly(catalog, "Ada", MetaPlayers.Bundle(("friends/request-view-time", Ticks(LastView))));

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    /// <summary>A profile cache the test fills; it records fetches and announces the players the test names.</summary>
    private sealed class Profiles : IPublicProfileService
    {
        private readonly List<ISubscriber> _subscribers = [];
        private HashSet<PlayerId> _updated = [];

        public List<string> Fetches { get; } = [];

        public Dictionary<PlayerId, OnlineStatus> Statuses { get; } = [];

        public IReadOnlySet<PlayerId> UpdatedPlayers => _updated;

        /// <summary>
        /// The updated set is filled just while the subscribers run and is emptied afterwards, so
        /// they have to read it inside OnChanged. The subscriber list is walked directly, so a
        /// handler must not subscribe or unsubscribe meanwhile.
        /// </summary>
        public void Announce(params string[] players)
        {
            _updated = [.. players.Select(static p => new PlayerId(p))];
            foreach (var subscriber in _subscribers)
            {
                subscriber.OnChanged();
            }

            _updated = [];
        }

        public IDisposable? Subscribe(ISubscriber subscriber)
        {
            _subscribers.Add(subscriber);
            // Disposing takes out one registration of this subscriber; the models rely on it to
            // stop hearing announcements.
            return new Unsubscribe(() => _subscribers.Remove(subscriber));
        }

        public Task UpdateAttribute(BundlePath path, BundleValue? value) => Task.CompletedTask;

        public Task Fetch(PublicProfileRequest request, IReadOnlyList<PlayerId> players, CancellationToken token)
        {
            // Written as the request's name, a space and the ids in the order given, for example
            // "OnlineStatus ann,bob", so the tests check order too.
            Fetches.Add(request + " " + string.Join(",", players.Select(static p => p.Value)));
            return Task.CompletedTask;
        }

        /// <summary>
        /// Never has a profile, so the friends keep the profiles that came with the friends list.
        /// </summary>
        public bool TryGetProfile(PlayerId playerId, out MiniProfile? profile)
        {
            profile = null;
            return false;
        }

        public bool TryGetStatus(PlayerId playerId, out OnlineStatus? status) => Statuses.TryGetValue(playerId, out status);
    }

    private sealed class Unsubscribe(Func<bool> action) : IDisposable
    {
        /// <summary>
        /// The result of the removal is ignored, so a second Dispose finds nothing to remove and
        /// does no harm.
        /// </summary>
        public void Dispose() => action();
    }
}

/*
 * Checks what happens on the result screen when the local player asks to befriend someone from the
 * finished battle. The constructor builds a world with five players, gives each a row on the
 * shared test screen and adds the system under test to a post-combat loop. A test runs the loop so
 * the system can set the rows up, subscribes to a row's outcome events, dispatches its add event
 * and reads what was heard. Two nested fakes steer the run: one answers who is a friend or already
 * asked, the other records requests and fails for chosen ids.
 */
using Lattix;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.Model;
using Vantor.Battle.Systems.Postcombat;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;
using Vantor.Model;
using Vantor.Server.Hosting;
using Veltrix.Domain.Model.Players;
using Veltrix.Exceptions;

namespace BattleClient.Tests.Vantor.Battle.Postcombat;

/// <summary>The result screen's friend requests: a human who exists, one who does not, one who fails, and a bot.</summary>
public sealed class FriendRequestViewSystemTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host stands before the world and the
    /// screen are made.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private readonly World _world = new();
    private readonly FriendList _friends = new();
    private readonly Requests _requests = new();
    private readonly ViewModelBase _screen = PlayAgainTests.ResultScreen();
    private readonly PostcombatLoop _loop;
    private readonly FriendRequestViewSystem _system;

    public FriendRequestViewSystemTests()
    {
        // The factory has to know the world and the screen before the first player gets the
        // component below, because that is how a row gets into this screen's collection.
        PlayerStatisticsViewModelReference.SetupFactory(_world, _screen);
        // Ids and names match the entities made below, so client 3 is meta-gone both in the
        // results and in the world.
        var results = new BattleResultsModel("meta-ann",
            [Rewards(1, "meta-ann", human: true), Rewards(2, "meta-bob", human: true), Rewards(3, "meta-gone", human: true),
                Rewards(4, "meta-bot", human: false), Rewards(5, "meta-cy", human: true)],
            PlayerLeaderboardProgress.Default, BattleResultType.Victory);
        foreach (var (id, name) in new (uint, string)[] { (1, "meta-ann"), (2, "meta-bob"), (3, "meta-gone"), (4, "meta-bot"), (5, "meta-cy") })
        {
            var player = _world.CreateEntity();
            _world.AddComponent(player, new ClientId(id));
            StringBuffer.AddString<PlayerMetaId>(_world, player, name);
            // The one-element buffer comes from the world's view arena and is given back when the
            // scope ends with each pass. Adding the players one by one in id order makes the row
            // index the id minus one: meta-bob, id 2, is row 1.
            using var scope = _world.ViewArena.EnterScope();
            var one = _world.ViewArena.Take<Entity>(1);
            one[0] = player;
            _world.AddManagedComponents<PlayerStatisticsViewModelReference>(one, sorted: true);
        }

        _loop = PostcombatLoop.Create(_world, new BattleParameters
        {
            Execution = new ExecutionFlags { HasInput = true },
            SatchelCatalog = PlayAgainTests.Catalog,
            GameTime = new PlayAgainTests.Clock(),
            Debugger = new CollectingDebugger(),
        });
        // A friend who is also closed to new requests: its row shows the friend mark, and its add
        // event sends nothing.
        _friends.FriendIds.Add("meta-cy");
        _friends.Asked.Add("meta-cy");
        _system = new FriendRequestViewSystem(results, _friends, _requests, _screen);
        _loop.AddSystem(_system);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1, "meta-bob", "success")] // the backend takes it
    [InlineData(2, "meta-gone", "success")] // a player the backend does not know counts as asked
    [InlineData(3, "meta-bot", "success")] // a bot: no request at all
    [InlineData(4, "meta-cy", "")] // already a friend: nothing is sent
    public void Adding_a_friend_tells_its_row_how_it_went(int row, string id, string outcome)
    {
        // Registered in each case, but it only takes effect where a request for that id is really
        // made.
        _requests.Failures["meta-gone"] = new PlayerNotFoundException(new PlayerId("meta-gone"));
        // The loop runs first so that the system can set the rows up. Subscribing also has to come
        // before the dispatch, since the outcome is checked right after it without any waiting.
        _loop.Execute();
        var seen = Outcomes(row);

        Row(row).GetEvent(NameId.Intern(FriendRequestViewSystem.AddId), required: true)!.Dispatch();

        Assert.Equal(outcome.Length == 0 ? [] : [outcome], seen);
        // Only the two humans who are not friends yet reach the backend. Row 2 leaves one entry
        // for meta-gone and still reports success, while the bot in row 3 reports success with
        // nothing sent.
        var asked = id is "meta-bob" or "meta-gone";
        Assert.Equal(asked ? [(id, FriendRequestViewSystem.Source)] : [], _requests.Sent);
    }

    [Fact]
    public void Another_failure_is_an_error_each_player_is_set_up_once_and_friends_and_the_lock_show()
    {
        _requests.Failures["meta-bob"] = new InvalidOperationException("backend down");
        // Set after the constructor has built the first system, so only the one built below sees
        // the lock. That one is not added to a loop, which means the flag on its screen is written
        // during construction.
        _friends.IsLockedByLevel = true;
        var lockedScreen = PlayAgainTests.ResultScreen();
        _ = new FriendRequestViewSystem(new BattleResultsModel(null, [], PlayerLeaderboardProgress.Default, BattleResultType.Victory),
            _friends, _requests, lockedScreen);
        // Two runs show that a row is set up once: a second handler on it would send two requests
        // and report two errors.
        _loop.Execute();
        _loop.Execute();
        var seen = Outcomes(1);

        Row(1).GetEvent(NameId.Intern(FriendRequestViewSystem.AddId), required: true)!.Dispatch();

        Assert.Equal(["error"], seen);
        Assert.Single(_requests.Sent);
        // One component per player after two runs, the bot included.
        Assert.Equal(5, _world.GetTagTableSize<PlayerFriendInfo>());
        Assert.Equal([false, false, false, false, true], [.. Enumerable.Range(0, 5).Select(i => Row(i).GetBoolean(NameId.Intern(FriendRequestViewSystem.IsFriendId), required: true)!.Value)]);
        Assert.False(_screen.GetBoolean(NameId.Intern(FriendRequestViewSystem.IsLockedId), required: true)!.Value);
        Assert.True(lockedScreen.GetBoolean(NameId.Intern(FriendRequestViewSystem.IsLockedId), required: true)!.Value);
    }

    /// <summary>
    /// The human flag is the only mark of a bot in this set-up; the entities themselves carry none.
    /// </summary>
    private static PlayerGameRewards Rewards(int id, string playerId, bool human) =>
        new(new PlayerEarnings(human, 0, 0, 0, string.Empty, 0, 0), new SatchelPlayerStatistics { Id = id, PlayerId = playerId, PlayerName = playerId },
            new PlayerQuestsProgress([]));

    private IViewModel Row(int index) =>
        _screen.GetMutableCollection(NameId.Intern(PlayerStatisticsViewModelReference.CollectionId), required: true)!.GetItem(index);

    /// <summary>
    /// Returns a live list that fills as the events fire, so call it before the dispatch. Both
    /// outcomes land in the same list, which also shows up a double report.
    /// </summary>
    private List<string> Outcomes(int row)
    {
        var seen = new List<string>();
        Row(row).GetEvent(NameId.Intern(FriendRequestViewSystem.AddSuccessId), required: true)!.Subscribe(() => seen.Add("success"));
        Row(row).GetEvent(NameId.Intern(FriendRequestViewSystem.AddErrorId), required: true)!.Subscribe(() => seen.Add("error"));
        return seen;
    }

    /// <summary>
    /// Friend list whose answers come from two sets the tests fill. The limit is never reached and
    /// the level lock starts off, so neither blocks a request unless a test changes that.
    /// </summary>
    private sealed class FriendList : IFriendsModel
    {
        public HashSet<string> FriendIds { get; } = [];

        public HashSet<string> Asked { get; } = [];

        public IReadOnlyDictionary<PlayerId, global::Vantor.Definitions.Friends.FriendData> Friends { get; } =
            new Dictionary<PlayerId, global::Vantor.Definitions.Friends.FriendData>();

        public bool IsLockedByLevel { get; set; }

        public bool IsAvailable => true;

        public int UnlockRating => 0;

        public int FriendsLimit => 50;

        public int CurrentFriendsCount => FriendIds.Count;

        public bool LimitReached => false;

        public bool IsFriend(PlayerId playerId) => FriendIds.Contains(playerId.Value);

        /// <summary>
        /// Being a friend does not close this by itself; the id has to be in Asked as well.
        /// </summary>
        public bool CanSendRequest(PlayerId playerId) => !Asked.Contains(playerId.Value);

        public bool CanSendRequest(Veltrix.Domain.Model.Profiles.Public.PublicId publicId) => true;

        public Task GetFriends() => Task.CompletedTask;

        public Task FetchProfiles(global::Vantor.Definitions.PublicProfileRequest request, CancellationToken token) => Task.CompletedTask;

        public Task Unfriend(PlayerId playerId) => Task.CompletedTask;

        public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;
    }

    private sealed class Requests : IFriendRequestsModel
    {
        public Dictionary<string, Exception> Failures { get; } = [];

        public List<(string, string)> Sent { get; } = [];

        /// <summary>
        /// Implemented explicitly because a class cannot declare a member with its own name.
        /// </summary>
        IReadOnlyDictionary<PlayerId, global::Vantor.Definitions.Friends.FriendRequestData> IFriendRequestsModel.Requests { get; } =
            new Dictionary<PlayerId, global::Vantor.Definitions.Friends.FriendRequestData>();

        public int NewNotificationsCount => 0;

        public DateTime LastRequestCreateAt => DateTime.UnixEpoch;

        public int RequestsLimit => 50;

        public string PublicIdRegex => ".*";

        public bool HasIncomingRequest(PlayerId playerId) => false;

        public bool HasOutgoingRequest(Veltrix.Domain.Model.Profiles.Public.PublicId publicId) => false;

        public Task RequestFriendship(PlayerId playerId, string screenName)
        {
            // The attempt is recorded before the failure is looked up, so a failed request counts
            // as sent too. The task returned is already completed or faulted, so the tests have
            // nothing to wait for.
            Sent.Add((playerId.Value, screenName));
            return Failures.TryGetValue(playerId.Value, out var failure) ? Task.FromException(failure) : Task.CompletedTask;
        }

        public Task RequestFriendship(Veltrix.Domain.Model.Profiles.Public.PublicId publicId, string screenName) => Task.CompletedTask;

        public Task AcceptFriendRequest(PlayerId playerId) => Task.CompletedTask;

        public Task DiscardFriendRequest(PlayerId playerId) => Task.CompletedTask;

        public Task GetIncomingRequests() => Task.CompletedTask;

        public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;
    }
}

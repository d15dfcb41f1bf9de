/*
 * Tests the profile cache against a peer and the status observers against fakes. The cache tests
 * move a clock by hand, switch the connection off through SwitchedGateway, and count the profile
 * requests that reach the peer to tell a cached answer from a fetched one. The observer test needs
 * no connection: the fakes feed the observers, and Published records their updates as text in the
 * order sent. Fake members that throw NotSupportedException are ones the observers are not
 * expected to touch, so a call to one shows up as a failure.
 */
using Meta.Tests.Model;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using ReactiveBindings;
using TestSupport;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Model.PublicProfile;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Protocol;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using OnlineStatus = Veltrix.Domain.Model.Profiles.Public.OnlineStatus.OnlineStatus;

namespace Meta.Tests.Friends;

/// <summary>The profile cache over a session against the peer with a set clock, and the three status observers over fakes.</summary>
public sealed class PublicProfilesTests : IDisposable
{
    /// <summary>
    /// The zero point of the clock: the cache test writes its moments as seconds after it, so ages
    /// can be read off directly.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly LogCapture _log = new();
    private readonly SessionFixture _session = new();
    private readonly SetClock _clock = new();

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_cached_profile_is_served_until_exactly_its_validity_and_a_stale_one_gives_none_without_a_connection() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var gateway = new SwitchedGateway(_session.Gateway);
        var model = new PlayerProfilesModel(_session.Model, _clock, gateway);
        var me = _session.Model.PlayerId;

        var first = SessionFixture.Run(model.GetPlayerProfile(me));
        // One second short of the 600 second validity, so the cached object is still served and
        // the count stays at 1.
        _clock.Now = Start.AddSeconds(599);
        Assert.Same(first, SessionFixture.Run(model.GetPlayerProfile(me)));
        Assert.Equal(1, Fetches());

        // Exactly the validity old: fetched again, into the same object.
        _clock.Now = Start.AddSeconds(600);
        // At an age of exactly 600 the entry counts as stale. The refresh fills the existing
        // object, so whoever already holds it sees the new data and the new RefreshTime.
        Assert.Same(first, SessionFixture.Run(model.GetPlayerProfile(me)));
        Assert.Equal((2, Start.AddSeconds(600)), (Fetches(), first!.RefreshTime));
        Assert.Equal(_session.Model.PublicId, first.PublicId);

        gateway.Offline = true;
        // The last refresh was at 600, so the age is 700 and the entry is stale. Offline there is
        // nothing to fetch, and the old data is not given out instead.
        _clock.Now = Start.AddSeconds(1300);
        Assert.Null(SessionFixture.Run(model.GetPlayerProfile(me)));
        // The failed attempt must leave the entry as it was, or it would pass for fresh later.
        Assert.Equal(Start.AddSeconds(600), first.RefreshTime);
        // The clock is set back: 1000 minus 600 is an age of 400, within the validity. The same
        // object comes back while still offline, so the stale answer did not evict it.
        _clock.Now = Start.AddSeconds(1000);
        Assert.Same(first, SessionFixture.Run(model.GetPlayerProfile(me)));

        // Two calls for a player not cached yet: both fetch, one entry holds, both get it.
        gateway.Offline = false;
        // The account is written straight into the peer's store, so the model has not seen this
        // player. The write runs on a pool thread, and the test blocks until it is done.
        var other = Task.Run(() => new PlayerId(_session.Peer.Peer.Store.CreateAccount(
            Vantor.Gateway.Storage.GatewayStore.HashToken("other"), Vantor.Gateway.Handlers.NewPlayer.Bytes(Start), Start).PlayerId)).Result;
        // Both calls start before either is driven to its end, so neither finds an entry left by
        // the other.
        var one = model.GetPlayerProfile(other);
        var two = model.GetPlayerProfile(other);
        Assert.Same(SessionFixture.Run(one), SessionFixture.Run(two));
        // Two fetches from before and one for each of these calls. The offline calls added none.
        Assert.Equal(4, Fetches());
        ((IDisposable)model).Dispose();
    });

    [Fact]
    public void An_unknown_player_fails_the_call_and_caches_nothing() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var model = new PlayerProfilesModel(_session.Model, _clock, _session.Gateway);
        Assert.IsType<Veltrix.Exceptions.PlayerNotFoundException>(SessionFixture.Fail(model.GetPlayerProfile(new PlayerId("nobody"))));
        // Asked again on purpose: a remembered failure would leave the count at 1, while two
        // requests show that nothing was stored for the unknown id.
        Assert.IsType<Veltrix.Exceptions.PlayerNotFoundException>(SessionFixture.Fail(model.GetPlayerProfile(new PlayerId("nobody"))));
        Assert.Equal(2, Fetches());
        ((IDisposable)model).Dispose();
    });

    [Fact]
    public void The_observers_publish_the_squad_size_and_event_at_once_and_the_level_only_after_the_first_change()
    {
        var published = new Published();
        var player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(Vantor.Content.SampleCatalog.Load(), "Ada") };
        var squads = new OneSquad();
        // The id is set before the observer exists, because the fake model announces no changes
        // and the value has to be there when the observer is built.
        var events = new Events { GameEventId = "squads" };

        // Built first, yet it adds nothing to the list until the player changes. The other two
        // publish while being constructed, so their order here is the order of the first two
        // entries.
        using var level = new PlayerLevelObserver(player, published);
        using var size = new SquadSizeStatusObserver(squads, published);
        using var gameEvent = new GameEventStatusObserver(events, published);
        Assert.Equal(["squad_size 0", "game_event_id squads"], published.Sent);

        // The first change after construction makes the level observer publish, giving
        // "player_level 1".
        player.Changed();
        // Pending invitations count towards the size: 2 members and 1 invitation publish 3. Taking
        // the squad away afterwards publishes 0 again.
        squads.Install(new SizedSquad(members: 2, invites: 1));
        squads.Install(null);
        Assert.Equal(["squad_size 0", "game_event_id squads", "player_level 1", "squad_size 3", "squad_size 0"], published.Sent);
    }

    /// <summary>
    /// Counted at the peer, so a call answered from the cache or stopped for lack of a connection
    /// is not included.
    /// </summary>
    private int Fetches() => _session.Peer.Peer.Handlers.Received(Request.PayloadOneofCase.GetPublicProfile);

    /// <summary>
    /// Stands still until a test sets Now. Both time properties derive from it, so they cannot
    /// disagree.
    /// </summary>
    private sealed class SetClock : ITimeService
    {
        public DateTimeOffset Now { get; set; } = Start;

        public DateTimeOffset CurrentTime => Now;

        public DateTime CurrentUtcTime => Now.UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }

    private sealed class Published : IPublicProfileService
    {
        /// <summary>
        /// Grows across all three observers, since they share one instance, so it shows the order
        /// between them too.
        /// </summary>
        public List<string> Sent { get; } = [];

        public IReadOnlySet<PlayerId> UpdatedPlayers => new HashSet<PlayerId>();

        /// <summary>
        /// Gives no subscription, so a caller is never told of a change through this fake.
        /// </summary>
        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        public Task UpdateAttribute(BundlePath path, BundleValue? value)
        {
            // Writes the path, a space and the value, as in "squad_size 3". A null value becomes
            // "none", which keeps a removed attribute distinct from an empty text; strings are
            // unwrapped, other kinds use their own text form.
            Sent.Add(path.Value + " " + value switch { null => "none", BundleStringValue => value.AsString(), _ => value.ToString() });
            return Task.CompletedTask;
        }

        public Task Fetch(PublicProfileRequest request, IReadOnlyList<PlayerId> players, CancellationToken token) => Task.CompletedTask;

        public bool TryGetProfile(PlayerId playerId, out MiniProfile? profile) => throw new NotSupportedException();

        public bool TryGetStatus(PlayerId playerId, out OnlineStatus? status) => throw new NotSupportedException();
    }

    /// <summary>
    /// Offers the observer the current event id through the model it owns; the schedule and mode
    /// queries throw.
    /// </summary>
    private sealed class Events : IGameEventsService
    {
        private readonly EventsModel _model = new();

        /// <summary>
        /// Write-only and passed on to the model, so the id is stored in one place.
        /// </summary>
        public string GameEventId { set => _model.GameEventId = value; }

        /// <summary>
        /// Implemented explicitly, so the model is reachable only through the interface, which is
        /// how an observer receives this service.
        /// </summary>
        IGameEventsModel Deduz.IPropertyOwner<IGameEventsModel>.Property => _model;

        public DateTimeOffset GetNextBattleModeChangeDateTime(string gameEventId) => throw new NotSupportedException();

        public Vantor.Foundation.BattleMode GetCurrentBattleMode(string gameEventId) => throw new NotSupportedException();

        public bool TryGetCurrentBattleModeIdForLevel(string gameEventId, int level, out string battleModeId) => throw new NotSupportedException();

        public bool TryGetCurrentBattleModeId(string gameEventId, out string battleModeId) => throw new NotSupportedException();

        public int GetEventTeamSize(string gameEventId) => throw new NotSupportedException();

        public int GetEventTeamSizeForLevel(string gameEventId, int level) => throw new NotSupportedException();

        public string GetDefaultGameEvent() => throw new NotSupportedException();

        public bool IsGameEventValid(string gameEventId) => throw new NotSupportedException();

        public bool IsGameEventActive(string gameEventId) => throw new NotSupportedException();

        public bool HasRotateModes(string gameEventId) => throw new NotSupportedException();

        public Vantor.Foundation.GameEventDefinition GetGameEventDefinition(string gameEventId) => throw new NotSupportedException();
    }

    private sealed class EventsModel : IGameEventsModel
    {
        public string GameEventId { get; set; } = string.Empty;

        /// <summary>
        /// The subscriber is dropped and null returned, so setting GameEventId later reaches
        /// nobody.
        /// </summary>
        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        public Vantor.Foundation.BattleMode GetBattleMode(string gameEventId) => throw new NotSupportedException();

        public bool TryGetBattleModeId(string gameEventId, out string battleModeId) => throw new NotSupportedException();

        public int GetEventTeamSize(string gameEventId) => throw new NotSupportedException();

        public DateTimeOffset GetBattleModeChangeTimestamp(string gameEventId) => throw new NotSupportedException();

        public bool HasRotateModes(string gameEventId) => throw new NotSupportedException();

        public bool HasEndTime(string gameEventId) => throw new NotSupportedException();

        public Vantor.Foundation.GameEventDefinition GetGameEventDefinition(string gameEventId) => throw new NotSupportedException();
    }

    /// <summary>A squad of that many members and pending invitations.</summary>
    private sealed class SizedSquad(int members, int invites) : ISquadModel
    {
        /// <summary>
        /// Built once per squad with ids m0, m1 and so on, so each read returns the same list. A
        /// count of 0 gives an empty list, not null.
        /// </summary>
        public IReadOnlyList<SquadMemberSnapshot> Members { get; } =
            [.. Enumerable.Range(0, members).Select(static i => new SquadMemberSnapshot(new PlayerId("m" + i), DateTime.UnixEpoch, ReadonlyBundle.Empty))];

        /// <summary>
        /// Each invitation names m0 as the first id and i0, i1 and so on as the second, so invited
        /// ids never coincide with member ids.
        /// </summary>
        public IReadOnlyList<SquadInvitedMemberSnapshot> Invites { get; } =
            [.. Enumerable.Range(0, invites).Select(static i => new SquadInvitedMemberSnapshot(new PlayerId("m0"), new PlayerId("i" + i), DateTime.UnixEpoch))];

        /// <summary>
        /// Returns a real disposable that does nothing, so a subscriber can release it as usual.
        /// The squad never reports a change, so a new size reaches the observer only when another
        /// squad is installed.
        /// </summary>
        public IDisposable SubscribeToMembers(ISubscriber subscriber) => new Unsubscribing(static () => { });

        public IDisposable SubscribeToMatchmaking(ISubscriber subscriber) => new Unsubscribing(static () => { });

        /// <summary>
        /// From here on the members throw: the size is meant to come from the two lists alone.
        /// </summary>
        public SquadId Id => throw new NotSupportedException();

        public PlayerId? Leader => throw new NotSupportedException();

        public IReadOnlyList<ISquadEvent> Events => throw new NotSupportedException();

        public bool ReadyForBattle => throw new NotSupportedException();

        public string? SelectedGameEventId => throw new NotSupportedException();

        public SquadPlayerStatus GetPlayerStatus(PlayerId playerId) => throw new NotSupportedException();

        public SquadMemberMatchmakingStatus GetMemberMatchmakingStatus(PlayerId? playerId) => throw new NotSupportedException();

        public Task<SquadInvitationResult> Invite(PlayerId playerId, CancellationToken token) => throw new NotSupportedException();

        public Task<SquadInvitationResult> Invite(PublicId publicId, CancellationToken token) => throw new NotSupportedException();

        public Task<bool> Recall(PlayerId playerId, CancellationToken token) => throw new NotSupportedException();

        public Task<bool> Kick(PlayerId playerId, CancellationToken token) => throw new NotSupportedException();

        public Task Leave(CancellationToken token) => throw new NotSupportedException();

        public Task SetReadyForBattle(bool ready, CancellationToken token) => throw new NotSupportedException();

        public Task<bool> SelectGameEventId(string gameEventId, CancellationToken token) => throw new NotSupportedException();

        public Task StartBattle(CancellationToken token) => throw new NotSupportedException();

        public Task TakeLeadership(CancellationToken token) => throw new NotSupportedException();
    }
}

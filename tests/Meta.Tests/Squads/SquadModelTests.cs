/*
 * Exercises SquadModel in two settings: over hand-built snapshots, where events are fed in
 * directly and nothing may be sent, and over squads created on an in-process peer, whose handler
 * table counts the requests that arrive. The constructor starts the peer and creates the first
 * session; TwoPlayers adds a second one for tests that need a real invitee. Each test body runs
 * inside SessionFixture.Frames and mounts the first session, itself or through TwoPlayers, before
 * building a model. Recorder copies what subscribers see while they are told, and SwitchedGateway
 * makes the model's connection wait answer false.
 */
using Meta.Tests.Session;
using Meta.Tests.Startup;
using ReactiveBindings;
using TQ.Logs.Infrastructure;
using Vantor;
using Vantor.Definitions.Squads;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Gateway.Protocol;
using Veltrix.Sandbox;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;

namespace Meta.Tests.Squads;

/// <summary>The squad model over a squad client of a signed-in session against an in-process peer (squads of two).</summary>
public sealed class SquadModelTests : IDisposable
{
    private static readonly LobbyId Lobby = new("lobby-squads");
    private static readonly PlayerId Ann = new("ann");
    private static readonly PlayerId Bob = new("bob");
    /// <summary>
    /// Created by a field initializer, so it exists before the peer and sessions start; it is
    /// disposed after them.
    /// </summary>
    private readonly TestSupport.LogCapture _log = new();
    private readonly TestPeer _peer;
    private readonly SessionFixture _first;
    /// <summary>
    /// Stays null unless a test calls TwoPlayers, hence the conditional dispose.
    /// </summary>
    private SessionFixture? _second;

    public SquadModelTests()
    {
        // Task.Run starts the peer on a pool thread, so blocking here cannot deadlock on a
        // continuation posted back to the test's thread. The limit of two lets one member plus one
        // invitation fill a squad.
        _peer = Task.Run(() => TestPeer.StartAsync(settings: new PeerSettings { Squads = new SquadRules { MaxMembers = 2 } })).GetAwaiter().GetResult();
        _first = new SessionFixture(_peer);
    }

    public void Dispose()
    {
        // Sessions go before the peer they are connected to, the newest first.
        _second?.Dispose();
        _first.Dispose();
        Task.Run(async () => await _peer.DisposeAsync()).GetAwaiter().GetResult();
        _log.Dispose();
    }

    /// <summary>
    /// Tests read Received before and after a call: an unchanged count proves that no request went
    /// out. Replace lets a test change how the peer answers.
    /// </summary>
    private HandlerTable Handlers => _peer.Peer.Handlers;

    /// <summary>
    /// Names are joined by one space in the order told, and an empty string means that the group
    /// saw no event. The ready row, for example, feeds one event and expects two for matchmaking,
    /// the second added by the model.
    /// </summary>
    public static TheoryData<string, string, string> Sorting => new()
    {
        // Event, then what the member and the matchmaking subscribers see, as type names.
        { "joined", "PlayerJoined", "" },
        { "left", "PlayerLeft", "" },
        { "invited", "PlayerInvited", "" },
        { "rejected", "InviteRejected", "" },
        { "recalled", "InviteRecalled", "" },
        { "cooldown", "InviteCooldownFinished", "" },
        { "kicked", "PlayerKicked", "" },
        { "ticket", "", "MatchmakingTicketCreated" },
        { "lobby", "", "" },
        { "leader", "SquadAttributesChanged SquadLeaderResolved", "" },
        { "leader-not-text", "", "" },
        { "event", "", "SquadAttributesChanged" },
        { "event-not-text", "", "SquadAttributesChanged" },
        { "leader-and-event", "SquadAttributesChanged SquadLeaderResolved", "SquadAttributesChanged" },
        { "other-attribute", "", "" },
        { "ready", "SquadMemberAttributesChanged", "SquadMemberAttributesChanged MemberReadyFlagChanged" },
        { "ready-not-bool", "", "" },
    };

    [Theory]
    [MemberData(nameof(Sorting))]
    public void Each_event_reaches_the_member_the_matchmaking_subscribers_both_or_neither(string kind, string members, string matchmaking) =>
        SessionFixture.Frames(() =>
        {
            _first.Mount();
            // The leader id names no member, so the model starts without a leader; Ann can become
            // leader only through the event under test.
            using var model = Offline(Snapshot([Ann], Attributes(("leader_id", "nobody"))));
            // Both recorders must subscribe before HandleEvents, or they would miss the only
            // batch.
            var seenByMembers = new Recorder(model, model.SubscribeToMembers);
            var seenByMatchmaking = new Recorder(model, model.SubscribeToMatchmaking);

            model.HandleEvents([Event(kind)]);

            // Batches are flattened, so this checks the names and order of events, not how many
            // notifications carried them.
            Assert.Equal(members, string.Join(' ', seenByMembers.Seen.SelectMany(static b => b).Select(static e => e.GetType().Name)));
            Assert.Equal(matchmaking, string.Join(' ', seenByMatchmaking.Seen.SelectMany(static b => b).Select(static e => e.GetType().Name)));
            // Events holds a batch only while subscribers are being told, and is empty again once
            // HandleEvents returns.
            Assert.Empty(model.Events);
            // The length check leaves out leader-not-text, which shares the prefix but must
            // resolve nobody.
            if (kind.StartsWith("leader", StringComparison.Ordinal) && members.Length > 0)
            {
                Assert.Equal(Ann, model.Leader);
                // The leader must already be in place when members are notified, not just after
                // the call.
                Assert.Equal(Ann, seenByMembers.LeaderWhileTold);
            }

            // A lobby change reaches neither group of subscribers, so the warning is its only
            // visible trace.
            if (kind == "lobby")
            {
                Assert.Contains("Lobby id was changed. New value: other", _log.Of(LogLevel.Warning).Select(TestSupport.LogCapture.Message));
            }

            if (kind == "ready")
            {
                // Single demands exactly one notification, with the derived flag event at index 1,
                // after the raw attribute change.
                var flag = Assert.IsType<MemberReadyFlagChanged>(seenByMatchmaking.Seen.Single()[1]);
                // LeaderId carries the member whose flag changed, here Bob, who is not the leader.
                Assert.Equal((Bob, true), (flag.LeaderId, flag.Ready));
            }
        });

    [Fact]
    public void Statuses_follow_the_leader_members_invitations_cooldowns_and_ready_flags() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        var me = _first.Model.PlayerId;
        var cat = new PlayerId("cat");
        var dan = new PlayerId("dan");
        // Each player stands for one case: Bob's ready value is text and Ann has none, so both
        // count as idle; cat has an open invitation, dan a running cooldown, and eve, added in the
        // table, appears nowhere.
        var snapshot = new SquadSnapshot(
            DateTime.UtcNow, me, Lobby,
            [Member(me, ("ready", true)), Member(Bob, ("ready", "yes")), Member(Ann)],
            [new SquadInvitedMemberSnapshot(me, cat, DateTime.UtcNow.AddMinutes(1))],
            Attributes(("leader_id", me.Value), ("selected_event", "everyday")),
            [new SquadInviteCooldownSnapshot(dan, DateTime.UtcNow.AddSeconds(30))],
            new SquadSettingsSnapshot(4, TimeSpan.FromSeconds(30)), []);
        using var model = Offline(snapshot);

        var table = new (PlayerId? Player, SquadPlayerStatus Status, SquadMemberMatchmakingStatus Matchmaking)[]
        {
            (me, SquadPlayerStatus.Leader, SquadMemberMatchmakingStatus.Ready),
            (Bob, SquadPlayerStatus.Member, SquadMemberMatchmakingStatus.Idle),
            (Ann, SquadPlayerStatus.Member, SquadMemberMatchmakingStatus.Idle),
            (cat, SquadPlayerStatus.Invited, SquadMemberMatchmakingStatus.Rejected),
            (dan, SquadPlayerStatus.Rejected, SquadMemberMatchmakingStatus.Rejected),
            (new PlayerId("eve"), SquadPlayerStatus.NotInvited, SquadMemberMatchmakingStatus.Rejected),
        };
        foreach (var (player, status, matchmaking) in table)
        {
            // The player is part of both tuples so that a failure shows which row broke.
            Assert.Equal((player, status), (player, model.GetPlayerStatus(player!)));
            Assert.Equal((player, matchmaking), (player, model.GetMemberMatchmakingStatus(player)));
        }

        // No player at all gives None, unlike a known id outside the squad, which gives Rejected.
        Assert.Equal(SquadMemberMatchmakingStatus.None, model.GetMemberMatchmakingStatus(null));
        // True while Bob and Ann are idle, so it does not wait for the other members.
        Assert.True(model.ReadyForBattle);
        Assert.Equal("everyday", model.SelectedGameEventId);
        // The limit comes from the snapshot's settings, 4, not from the peer's rule of 2.
        Assert.Equal(4, model.MaxMembers);

        // A leader id that is not text, or names no member, resolves no leader.
        using var unnamed = Offline(Snapshot([me], Attributes(("leader_id", 7), ("selected_event", 3))));
        Assert.Null(unnamed.Leader);
        // The number 3 is not turned into text; a value of the wrong type reads as no selection.
        Assert.Null(unnamed.SelectedGameEventId);
        // Snapshot gives its members no attributes, so there is no ready flag to read.
        Assert.False(unnamed.ReadyForBattle);
    });

    [Fact]
    public void Preconditions_answer_without_a_request_and_refusals_map_to_results() => SessionFixture.Frames(() =>
    {
        var (mine, bob) = TwoPlayers();
        var actions = Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction);

        // Not the leader: kicking and choosing the event send nothing.
        using (var led = Over(SquadModel.GetCreationAttributes(bob, "everyday")))
        {
            // Counted once the squad exists, so whatever its creation sent stays out of the
            // comparison.
            actions = Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction);
            Assert.False(SessionFixture.Run(led.Kick(bob, CancellationToken.None)));
            Assert.False(SessionFixture.Run(led.SelectGameEventId("async-weekend", CancellationToken.None)));
            Assert.Equal(actions, Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction));
            SessionFixture.Run(led.Leave(CancellationToken.None));
        }

        // Here the player is named leader, so Kick gets past the check that stopped it above.
        using var model = Over(SquadModel.GetCreationAttributes(_first.Model.PlayerId, "everyday"));
        // The delegates delay each invitation until its row is reached, and the order matters: the
        // two unknown players take no place, Bob takes the last one, and only then is the squad
        // full for cat.
        var table = new (string Case, Func<Task<SquadInvitationResult>> Invite, SquadInvitationResult Expected)[]
        {
            ("unknown player", () => model.Invite(new PlayerId("nobody"), CancellationToken.None), SquadInvitationResult.PlayerNotFound),
            ("unknown public id", () => model.Invite(new Veltrix.Domain.Model.Profiles.Public.PublicId("NOBODY99"), CancellationToken.None), SquadInvitationResult.PlayerNotFound),
            ("bob", () => model.Invite(bob, CancellationToken.None), SquadInvitationResult.Success),
            // One member and one invitation fill a squad of two: no request.
            ("full", () => model.Invite(new PlayerId("cat"), CancellationToken.None), SquadInvitationResult.SquadFull),
        };
        foreach (var (name, invite, expected) in table)
        {
            Assert.Equal((name, expected), (name, SessionFixture.Run(invite())));
        }

        Assert.Equal(SquadPlayerStatus.Invited, model.GetPlayerStatus(bob));
        Assert.True(SessionFixture.Run(model.Recall(bob, CancellationToken.None)));
        // The first recall removed the invitation, so the second has nothing to recall; that
        // refusal leaves the model unexpired.
        Assert.False(SessionFixture.Run(model.Recall(bob, CancellationToken.None)));
        Assert.False(model.Expired);

        // Kicking a non-member: the backend says the player's place is gone, which expires the model.
        Assert.False(SessionFixture.Run(model.Kick(bob, CancellationToken.None)));
        Assert.True(model.Expired);
    });

    [Fact]
    public void Without_connection_nothing_is_sent_and_not_ready_still_forgets_the_ticket() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        // Only the model gets the switchable gateway; the squad itself is created through the real
        // one.
        var gateway = new SwitchedGateway(_first.Gateway);
        var squad = SessionFixture.Run(_first.Gateway.Sandbox.CreateAndJoinSquad(Lobby, SquadModel.DefaultJoinAttributes,
            SquadModel.GetCreationAttributes(_first.Model.PlayerId, "everyday")));
        using var model = new SquadModel(squad, gateway);
        var matchmaking = new Recorder(model, model.SubscribeToMatchmaking);

        SessionFixture.Run(model.StartBattle(CancellationToken.None));
        // Counts notifications rather than events: one StartBattle tells matchmaking subscribers
        // twice with a ticket event in the batch.
        Assert.Equal(2, matchmaking.Seen.Count(static b => b.OfType<MatchmakingTicketCreated>().Any()));
        var actions = Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction);
        // A ticket is already held, so a second start sends nothing.
        SessionFixture.Run(model.StartBattle(CancellationToken.None));
        Assert.Equal(actions, Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction));

        gateway.Offline = true;
        // Offline calls return their failure values instead of throwing.
        Assert.Equal(SquadInvitationResult.Unknown, SessionFixture.Run(model.Invite(new PlayerId("cat"), CancellationToken.None)));
        Assert.False(SessionFixture.Run(model.Recall(new PlayerId("cat"), CancellationToken.None)));
        Assert.False(SessionFixture.Run(model.Kick(new PlayerId("cat"), CancellationToken.None)));
        // Sends nothing, yet drops the held ticket locally; the start at the end of the test
        // depends on this.
        SessionFixture.Run(model.SetReadyForBattle(false, CancellationToken.None));
        SessionFixture.Run(model.Leave(CancellationToken.None));
        // Leaving offline does not expire the model, whereas a leave whose request fails does.
        Assert.False(model.Expired);
        Assert.Equal(actions, Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction));

        // The ticket was forgotten: back online, a start asks for a new one.
        gateway.Offline = false;
        SessionFixture.Run(model.StartBattle(CancellationToken.None));
        Assert.Equal(actions + 1, Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction));
    });

    [Fact]
    public void A_token_cancelled_during_the_request_skips_its_events_and_a_failing_leave_still_expires() => SessionFixture.Frames(() =>
    {
        var (_, bob) = TwoPlayers();
        using var model = Over(SquadModel.GetCreationAttributes(_first.Model.PlayerId, "everyday"));
        var members = new Recorder(model, model.SubscribeToMembers);
        // The handler below captures this variable, not its value, so it cancels whichever source
        // is assigned when a request arrives.
        var cancellation = new CancellationTokenSource();
        Handlers.TryGet(Request.PayloadOneofCase.ExecuteSquadAction, out var original);
        Handlers.Replace(Request.PayloadOneofCase.ExecuteSquadAction, (request, context) =>
        {
            // The token is live when the call begins and cancelled before the answer returns,
            // while the original handler still does its work.
            cancellation.Cancel();
            return original(request, context);
        });

        // The result is Unknown although the peer accepted the invitation, as the next assertion
        // shows.
        Assert.Equal(SquadInvitationResult.Unknown, SessionFixture.Run(model.Invite(bob, cancellation.Token)));
        Assert.Single(model.Invites);
        // Cancelled before the wait, a call is as good as offline.
        Assert.False(SessionFixture.Run(model.Recall(bob, cancellation.Token)));
        cancellation.Dispose();
        // A fresh source lets Recall pass the connection wait; the handler then cancels this one
        // during the request.
        cancellation = new CancellationTokenSource();
        // Unlike Invite, Recall still reports success when cancelled at this point.
        Assert.True(SessionFixture.Run(model.Recall(bob, cancellation.Token)));
        cancellation.Dispose();
        // Neither the invitation nor the recall was announced, since both tokens were cancelled by
        // the time the events came back.
        Assert.Empty(members.Seen);
        // The squad client has the events all the same.
        Assert.Empty(model.Invites);

        Handlers.Replace(Request.PayloadOneofCase.LeaveSquad, static (_, _) => throw new InvalidOperationException("leave is down"));
        // The failure reaches the caller, but the model expires regardless.
        Assert.NotNull(SessionFixture.Fail(model.Leave(CancellationToken.None)));
        Assert.True(model.Expired);
    });

    private static ReadonlyBundle Attributes(params (string Path, BundleValue Value)[] pairs)
    {
        // Paths are matched by the comparer, and a repeated path keeps its last value.
        var values = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance);
        foreach (var (path, value) in pairs)
        {
            values[path] = value;
        }

        // The dictionary is local and not written again, so nothing changes under the bundle.
        return new ReadonlyBundle(values, copyOnWrite: false);
    }

    /// <summary>
    /// Without pairs the member has an empty bundle, which means no ready flag.
    /// </summary>
    private static SquadMemberSnapshot Member(PlayerId player, params (string Path, BundleValue Value)[] pairs) =>
        new(player, DateTime.UtcNow, Attributes(pairs));

    /// <summary>
    /// The array must not be empty, because its first player is also passed as the snapshot's own
    /// player.
    /// </summary>
    private static SquadSnapshot Snapshot(PlayerId[] members, ReadonlyBundle attributes) =>
        new(DateTime.UtcNow, members[0], Lobby, [.. members.Select(static m => Member(m))], [], attributes, [],
            new SquadSettingsSnapshot(4, TimeSpan.FromSeconds(30)), []);

    /// <summary>
    /// A new row in Sorting needs an arm here, or the test throws. The not-text and not-bool kinds
    /// carry numbers to test type checks, and the leader kinds name Ann because she is the only
    /// member of that test's snapshot.
    /// </summary>
    private static ISquadEvent Event(string kind) => kind switch
    {
        "joined" => new PlayerJoined(Bob, DateTime.UtcNow, ReadonlyBundle.Empty),
        "left" => new PlayerLeft(Bob),
        "invited" => new PlayerInvited(Bob, Ann, DateTime.UtcNow),
        "rejected" => new InviteRejected(Bob, SquadInviteRejectionReason.Manual, Option<DateTime>.None),
        "recalled" => new InviteRecalled(Bob, Ann),
        "cooldown" => new InviteCooldownFinished(Bob),
        "kicked" => new PlayerKicked(Bob),
        "ticket" => new MatchmakingTicketCreated(new TicketId("t")),
        "lobby" => new LobbyIdChanged(new LobbyId("other")),
        "leader" => new SquadAttributesChanged(Attributes(("leader_id", Ann.Value))),
        "leader-not-text" => new SquadAttributesChanged(Attributes(("leader_id", 1))),
        "event" => new SquadAttributesChanged(Attributes(("selected_event", "everyday"))),
        "event-not-text" => new SquadAttributesChanged(Attributes(("selected_event", 2))),
        "leader-and-event" => new SquadAttributesChanged(Attributes(("leader_id", Ann.Value), ("selected_event", "everyday"))),
        "other-attribute" => new SquadAttributesChanged(Attributes(("colour", "red"))),
        "ready" => new SquadMemberAttributesChanged(Bob, Attributes(("ready", true))),
        "ready-not-bool" => new SquadMemberAttributesChanged(Bob, Attributes(("ready", 1))),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    // A model over a squad the peer does not know: only what sends nothing may be used.
    private SquadModel Offline(SquadSnapshot snapshot) =>
        new(new SquadSandbox(_first.Gateway.Api, SquadId.ValueOf("offline"), new SquadSnapshotVersioned(0, snapshot)), _first.Gateway);

    // A squad of the peer's, made by the first player with those squad attributes.
    private SquadModel Over(ReadonlyBundle attributes)
    {
        // The first session must be mounted already; callers do so through TwoPlayers.
        var squad = SessionFixture.Run(_first.Gateway.Sandbox.CreateAndJoinSquad(Lobby, SquadModel.DefaultJoinAttributes, attributes));
        return new SquadModel(squad, _first.Gateway);
    }

    private (PlayerId Me, PlayerId Them) TwoPlayers()
    {
        _first.Mount();
        // ClientPrefs is static and shared by both sessions, so the token is cleared after the
        // first mount and before the second, to keep the second session from signing in as the
        // first player.
        ClientPrefs.AuthToken = string.Empty;
        _second = new SessionFixture(_peer, _first);
        _second.Mount();
        return (_first.Model.PlayerId, _second.Model.PlayerId);
    }

    /// <summary>The events of every notification of one kind, read while being told.</summary>
    private sealed class Recorder : ISubscriber
    {
        private readonly SquadModel _model;

        public Recorder(SquadModel model, Func<ISubscriber, IDisposable> subscribe)
        {
            _model = model;
            // Subscribes last, so the model field is set before any notification can arrive.
            subscribe(this);
        }

        /// <summary>
        /// One array per notification, so the number of entries is the number of times the
        /// subscriber was told.
        /// </summary>
        public List<ISquadEvent[]> Seen { get; } = [];

        /// <summary>
        /// Overwritten by each notification; null if none came or no leader was resolved.
        /// </summary>
        public PlayerId? LeaderWhileTold { get; private set; }

        public void OnChanged()
        {
            // Copies the events, because the model's own list is empty again after the
            // notification.
            Seen.Add([.. _model.Events]);
            LeaderWhileTold = _model.Leader;
        }
    }

    /// <summary>The session's gateway, whose connection wait can be made to answer false.</summary>
    private sealed class SwitchedGateway(IGatewayService inner) : IGatewayService
    {
        public bool Offline { get; set; }

        public bool Connected => !Offline && inner.Connected;

        /// <summary>
        /// Api and Sandbox pass through even when offline, so a model that skipped the connection
        /// wait would still reach the peer and raise its counts.
        /// </summary>
        public Veltrix.Gateway.Client.GatewayApi Api => inner.Api;

        public Veltrix.Sandbox.Sandbox Sandbox => inner.Sandbox;

        public IPlayerModel PlayerModel => inner.PlayerModel;

        public Vantor.Analytics.RequestDurationTracker DurationTracker => inner.DurationTracker;

        public Task<bool> WaitForConnection(CancellationToken token) => Offline ? Task.FromResult(false) : inner.WaitForConnection(token);

        public Task<bool> FetchCatalog(Veltrix.Domain.Model.Catalogs.CatalogVersion catalogVersion, CancellationToken token) =>
            inner.FetchCatalog(catalogVersion, token);
    }
}

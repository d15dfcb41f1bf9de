/*
 * Exercises the view models built over a squad: member list, friend statuses and invitations,
 * battle-mode status, ready flag and battle start. A test installs a Squad in _squads, scripts the
 * cached profiles, the friend list or the selected event, then builds a real model over those
 * doubles and reads its properties. Notices travel through ISubscriber: Cache.Announce pushes to
 * the models, and a Counter subscribed to a model counts what it passes on. Squad and
 * SelectedEvent send no notices of their own, so some tests call a model's OnChanged by hand. Many
 * members of the doubles throw NotSupportedException, so a model that starts to rely on one fails
 * at that call.
 */
using Playhost;
using Meta.Tests.Model;
using Meta.Tests.Startup;
using ReactiveBindings;
using TestSupport;
using TQ.Common.Playhost;
using Vantor.Definitions;
using Vantor.Definitions.Friends;
using Vantor.Definitions.Squads;
using Vantor.Foundation;
using Vantor.Model;
using Vantor.Model.Squad;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Domain.Model.Squads;
using static Meta.Tests.Friends.Friends;

namespace Meta.Tests.Friends;

/// <summary>The squad view models over a scripted squad, profile cache and game events model.</summary>
public sealed class SquadViewModelsTests
{
    /// <summary>
    /// The expected lists below spell this player's id out as "player-1", so the id that
    /// MetaPlayers gives has to stay the same.
    /// </summary>
    private readonly StubPlayerModel _player = new() { Player = MetaPlayers.ReadOnly(Vantor.Content.SampleCatalog.Load(), "Ada") };
    private readonly OneSquad _squads = new();
    private readonly Cache _profiles = new();
    private readonly SelectedEvent _events = new();

    private string Me => _player.PlayerId.Value;

    /// <summary>
    /// In an expected entry a trailing colon after Member means the name is empty, as in
    /// "cat:Member:". In the invitees case the invitations are (Me, dan) and (bob, eve), which
    /// gives "dan:Invited:True" and "eve:Invited:False".
    /// </summary>
    public static TheoryData<string, string, string[]> Lists => new()
    {
        // Case, cached profiles, the list as "id:state[:invited by me]".
        { "no squad", "", ["player-1:Self"] },
        { "leader listed later", "bob,cat", ["cat:Member", "player-1:Self", "bob:Member"] },
        // A squad of three, its leader no friend of this player and not fetched yet: every member is listed, the
        // leader first and nameless until its profile comes; before, the leader was left out.
        { "leader not cached", "bob", ["cat:Member:", "player-1:Self", "bob:Member"] },
        { "none cached", "", ["cat:Member:", "player-1:Self", "bob:Member:"] },
        { "invitees", "bob,cat,dan,eve", ["cat:Member", "player-1:Self", "bob:Member", "dan:Invited:True", "eve:Invited:False"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_member_list_puts_the_leader_first_lists_every_member_leaves_out_unknown_invitees_and_marks_own_invitations(string why, string cached, string[] list)
    {
        // Dropping empty entries matters for the cases that cache nobody: splitting "" would
        // otherwise yield one empty id and cache a profile under it.
        foreach (var id in cached.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            _profiles.Profiles[new PlayerId(id)] = Profile(id);
        }

        if (why != "no squad")
        {
            // The leader, cat, joins last, so only the leader rule can bring it to the front;
            // player-1 and bob then keep their join order behind it.
            _squads.Install(new Squad("cat", [Me, "bob", "cat"], why == "invitees" ? [(Me, "dan"), ("bob", "eve")] : []));
        }

        using var model = new SquadMembersModel(_player, new NoFriends(), _squads, _profiles);

        // Flattens each member to the text form used in Lists. The suffix depends on the state: an
        // invitee gets whether this player invited it, a member gets a bare colon only when its
        // name is empty, and Self gets nothing.
        Assert.Equal(list, model.Members.Select(static m => m.Id!.Value + ":" + m.State + (m.State == SquadMemberState.Invited ? ":" + m.InvitedByPlayer
            : m.State == SquadMemberState.Member && m.Name.Length == 0 ? ":" : "")));
        // Without a squad the model still has a leader, the player, and PlayerIsLeader is true.
        Assert.Equal(why == "no squad" ? Me : "cat", model.Leader.Value);
        Assert.Equal(why == "no squad", model.PlayerIsLeader);
    }

    [Fact]
    public void A_friend_the_profile_cache_has_not_met_is_listed_from_the_friend_list_leader_first()
    {
        // The invitee's view: the inviting friend leads, and another friend is invited; neither profile was fetched.
        var friends = new NoFriends();
        // Nothing is put in _profiles in this test, so this map is the one source from which cat
        // and dan can be known.
        friends.Map[new PlayerId("cat")] = new FriendData(Profile("cat"), Squadded(2));
        friends.Map[new PlayerId("dan")] = new FriendData(Profile("dan"), Squadded(1));
        _squads.Install(new Squad("cat", [Me, "cat"], [("cat", "dan")]));

        using var model = new SquadMembersModel(_player, friends, _squads, _profiles);

        Assert.Equal(["cat:Member", "player-1:Self", "dan:Invited"], model.Members.Select(static m => m.Id!.Value + ":" + m.State));
        Assert.Equal("cat", model.Leader.Value);
    }

    /// <summary>
    /// Follows the notice count through three announcements: zed is outside the squad and leaves it
    /// at 0, bob is listed and makes it 1, and cat, listed without a name until then, makes it 2.
    /// </summary>
    [Fact]
    public void Only_a_profile_change_of_a_listed_player_rebuilds_the_list_and_a_nameless_members_profile_names_it()
    {
        _profiles.Profiles[new PlayerId("bob")] = Profile("bob");
        _squads.Install(new Squad(Me, [Me, "bob", "cat"], []));
        using var model = new SquadMembersModel(_player, new NoFriends(), _squads, _profiles);
        var notices = new Counter();
        model.Subscribe(notices);

        _profiles.Profiles[new PlayerId("zed")] = Profile("zed");
        _profiles.Announce("zed");
        Assert.Equal(0, notices.Count);
        _profiles.Announce("bob");
        Assert.Equal(1, notices.Count);
        // The profile goes into the map before Announce, because Announce calls its subscribers
        // synchronously and a rebuild would otherwise still find no name for cat.
        _profiles.Profiles[new PlayerId("cat")] = Profile("cat");
        _profiles.Announce("cat");
        Assert.Equal(2, notices.Count);
        // The count stays at three: cat's entry gains a name and is not added a second time.
        Assert.Equal(3, model.Members.Count);
        Assert.NotEqual(string.Empty, model.Members.Single(static m => m.Id!.Value == "cat").Name);
    }

    [Fact]
    public async Task A_profile_fetch_asks_for_the_squad_but_the_player_and_the_friends_and_keeps_its_list_until_the_fetch_ends()
    {
        var friends = new NoFriends();
        friends.Map[new PlayerId("bob")] = new FriendData(Profile("bob"), Squadded(2));
        using var model = new SquadMembersModel(_player, friends, _squads, _profiles);
        await model.FetchProfiles(CancellationToken.None);
        // With no squad installed there is nobody to ask about, so no request is sent, not even
        // one with an empty list.
        Assert.Empty(_profiles.Fetches);

        // Of the members only cat is left, since Me is the player and bob a friend. The
        // invitations then give dan (inviter Me skipped), eve and cat, and fay (inviter bob
        // skipped), which makes cat, dan, eve, cat, fay.
        _squads.Install(new Squad(Me, [Me, "bob", "cat"], [(Me, "dan"), ("cat", "eve"), ("bob", "fay")]));
        var answer = new TaskCompletionSource();
        // The unfinished answer holds the fetch open, so the request can be inspected while the
        // model is still waiting for it.
        _profiles.Answer = () => answer.Task;
        var fetch = model.FetchProfiles(CancellationToken.None);

        var (request, players) = Assert.Single(_profiles.Fetches);
        Assert.Equal(PublicProfileRequest.MiniProfile, request);
        // Members, then each invitation's invitee and inviter; a player in two places is asked for twice.
        string[] asked = ["cat", "dan", "eve", "cat", "fay"];
        // Cache stores the list by reference. Reading it while the fetch is pending shows that the
        // model has not cleared or reused it; a model that recycled the list too early would fail
        // the next comparison.
        Assert.False(fetch.IsCompleted);
        Assert.Equal(asked, players.Select(static p => p.Value));
        answer.SetResult();
        await fetch;
    }

    [Fact]
    public async Task The_schedule_fetches_every_five_seconds_of_scaled_time_until_cancelled_and_a_failed_fetch_ends_it()
    {
        // Taken before Install replaces the thread's context, so that the finally block can put it
        // back for whatever runs on this thread next.
        var previous = SynchronizationContext.Current;
        using var host = new HeadlessHost();
        using var entered = host.Use();
        FrameSynchronizationContext.Install();
        try
        {
            _squads.Install(new Squad(Me, [Me, "bob"], []));
            using var model = new SquadMembersModel(_player, new NoFriends(), _squads, _profiles);
            using var stop = new CancellationTokenSource();
            var schedule = model.ScheduleProfilesFetching(stop.Token);
            var counts = new List<int>();
            // The stops lie half a second either side of the 5 and 10 second marks, so the
            // expected counts 0, 1, 1, 2 do not hang on the exact frame in which a fetch falls.
            foreach (var until in new[] { 4.5f, 5.5f, 9.5f, 10.5f })
            {
                // Each stop is a point on the host's clock, so only the remainder is run: from 5.5
                // to 9.5 that is 4 seconds, or 16 frames.
                Run(host, until - Time.UnscaledTime);
                counts.Add(_profiles.Fetches.Count);
            }

            Assert.Equal([0, 1, 1, 2], counts);
            stop.Cancel();
            // Six seconds is longer than one period, so a schedule that outlived its cancellation
            // would have fetched a third time.
            Run(host, 6f);
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => schedule);
            Assert.Equal(2, _profiles.Fetches.Count);

            // At twice the speed the period is two and a half seconds of the frame loop; the failure ends the schedule.
            Time.TimeScale = 2f;
            _profiles.Answer = static () => Task.FromException(new IOException("no connection"));
            var failing = model.ScheduleProfilesFetching(CancellationToken.None);
            // Two seconds of frames are four scaled seconds, short of the period of five; the
            // further second below brings it to six and lets the fetch happen.
            Run(host, 2f);
            Assert.False(failing.IsCompleted);
            Run(host, 1f);
            Assert.Equal("no connection", (await Assert.ThrowsAsync<IOException>(() => failing)).Message);
            // The failed fetch counts too, because Cache records a request before it asks Answer
            // for the outcome.
            Assert.Equal(3, _profiles.Fetches.Count);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Steps whole frames of a quarter second. The frame count is rounded rather than truncated, so
    /// a difference of clock readings that comes out slightly under a multiple of 0.25 does not
    /// lose a frame.
    /// </summary>
    private static void Run(HeadlessHost host, float seconds)
    {
        for (var frames = (int)Math.Round(seconds / 0.25f); frames > 0; frames--)
        {
            host.Step(0.25f);
        }
    }

    [Fact]
    public void A_friend_is_invited_forbidden_or_free_and_an_invitation_past_a_limit_runs_no_flow()
    {
        var scenarios = new Scenarios();
        _events.TeamSize = 1;
        using var friends = new SquadFriendsModel(_player, _events, _squads);
        // The two friends differ only in the size of the squad their online status reports: 1
        // leaves the friend free to invite, 2 makes the friend Forbidden.
        Assert.Equal(SquadPlayerStatus.NotInvited, friends.GetFriendStatus(new FriendData(Profile("bob"), Squadded(1))));
        Assert.Equal(SquadPlayerStatus.Forbidden, friends.GetFriendStatus(new FriendData(Profile("bob"), Squadded(2))));
        // A mode of one seat is played alone: said as such, not as a full squad.
        Assert.Equal(SquadInvitationResult.PlayedAlone, SessionlessRun(friends.Invite(new PlayerId("bob"), scenarios)));

        // Two members with two open invitations give SquadFull, while two members without
        // invitations and a selected two-seat event give ModeLimit further down. The two refusals
        // have separate results and have to stay apart.
        _squads.Install(new Squad(Me, [Me, "bob"], [(Me, "cat"), (Me, "dan")]));
        Assert.Equal(SquadPlayerStatus.Invited, friends.GetFriendStatus(new FriendData(Profile("cat"), Squadded(0))));
        Assert.Equal(SquadInvitationResult.SquadFull, SessionlessRun(friends.Invite(new PlayerId("eve"), scenarios)));
        // Both refusals so far came from the model itself, before the scenario service was
        // reached.
        Assert.Equal(0, scenarios.Runs);

        _squads.Install(new Squad(Me, [Me], []) { Selected = "squads" });
        _events.TeamSize = 2;
        // Here the Success is the value Scenarios writes into the invitation, so it shows that the
        // model hands back the scenario's result.
        Assert.Equal(SquadInvitationResult.Success, SessionlessRun(friends.Invite(new PlayerId("eve"), scenarios)));
        Assert.Equal(1, scenarios.Runs);

        _squads.Install(new Squad(Me, [Me, "bob"], []) { Selected = "squads" });
        Assert.Equal(SquadInvitationResult.ModeLimit, SessionlessRun(friends.Invite(new PlayerId("eve"), scenarios)));
        Assert.Equal(1, scenarios.Runs);
    }

    [Fact]
    public void The_battle_mode_status_counts_members_skips_unknown_levels_and_takes_no_selection_as_available()
    {
        // An empty event id stands for no selection. The squad has three members against the
        // default team size of two, so Available can only come from the missing selection.
        _events.GameEventId = string.Empty;
        _squads.Install(new Squad(Me, [Me, "bob", "cat"], []));
        using var model = new SquadBattleModeModel(_player, _events, _squads, _profiles);
        Assert.Equal(SquadBattleModeStatus.Available, model.BattleModeStatus);

        // Three members exceed a team of two but fit a team of three, so the limit is inclusive.
        _events.TeamSize = 2;
        Assert.Equal(SquadBattleModeStatus.TooManyMembers, model.GetStatus("squads"));
        _events.TeamSize = 3;
        Assert.Equal(SquadBattleModeStatus.Available, model.GetStatus("squads"));
        // SelectedEvent answers the same for any id, so this exception, whose exact text is
        // checked, is raised outside it.
        Assert.Equal("Can't find battleModeId = nowhere blueprint in catalog",
            Assert.Throws<InvalidOperationException>(() => model.GetStatus("nowhere")).Message);
    }

    [Fact]
    public void The_matchmaking_model_shows_a_ready_flag_as_soon_as_it_changes()
    {
        var squad = new Squad(Me, [Me, "bob"], []);
        _squads.Install(squad);
        using var model = new SquadMatchmakingModel(_player, _events, _squads);
        var notices = new Counter();
        model.Subscribe(notices);
        Assert.False(model.ReadyForBattle);

        // Changing the flag notifies nobody, because Squad's subscriptions are inert; the call to
        // OnChanged plays the part of the squad's notice.
        squad.Ready = true;
        model.OnChanged();
        Assert.True(model.ReadyForBattle);
        Assert.Equal(1, notices.Count);
        // A repeated notice without a change must not be passed on, so the count stays at 1.
        model.OnChanged();
        Assert.Equal(1, notices.Count);
    }

    [Fact]
    public void The_start_battle_model_follows_the_squad_and_its_battle_mode_status_and_always_starts()
    {
        using var modes = new SquadBattleModeModel(_player, _events, _squads, _profiles);
        // Not declared with using, because the test disposes it midway to check that it stops
        // following the squad.
        var model = new StartBattleModel(modes, new Scenarios(), _squads);
        var notices = new Counter();
        var watching = model.Subscribe(notices);
        Assert.Equal((StartBattleState.Single, SquadBattleModeStatus.Available), (model.State, model.BattleModeStatus));

        // Three members in a team of two.
        var squad = new Squad(Me, [Me, "bob", "cat"], []);
        _squads.Install(squad);
        // No OnChanged is called here, so the model has to pick up the installed squad by itself.
        Assert.Equal((StartBattleState.Idle, SquadBattleModeStatus.TooManyMembers), (model.State, model.BattleModeStatus));
        // Start gives true even with too many members: the status is there to be shown and does
        // not block the call.
        Assert.True(SessionlessRun(model.Start(CancellationToken.None)));

        // Installing the squad may already have raised notices, so the ready change is measured
        // against this count. Two OnChanged calls with one real change must add exactly one.
        var before = notices.Count;
        squad.Ready = true;
        model.OnChanged();
        model.OnChanged();
        Assert.Equal(StartBattleState.Ready, model.State);
        Assert.Equal(before + 1, notices.Count);
        Assert.True(SessionlessRun(model.Start(CancellationToken.None)));

        watching?.Dispose();
        ((IDisposable)model).Dispose();
        // A model still listening would drop back to Single when the squad goes; after Dispose it
        // keeps the last state it had.
        _squads.Install(null);
        Assert.Equal(StartBattleState.Ready, model.State);

        // This constructor takes neither a squad nor a battle-mode model, so OnChanged has to cope
        // without them and leave Single and Available.
        var alone = new StartBattleModel(new Scenarios());
        alone.OnChanged();
        Assert.Equal((StartBattleState.Single, SquadBattleModeStatus.Available), (alone.State, alone.BattleModeStatus));
    }

    private static OnlineStatus Squadded(int size) => new Online(MetaPlayers.Bundle(("squad_size", size)));

    /// <summary>
    /// Reads the result of a task that must already be finished. The check comes first because no
    /// frames are pumped in these tests, and Result on a pending task would block the thread
    /// instead of failing the test.
    /// </summary>
    private static T SessionlessRun<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    private sealed class Scenarios : IScenarioService
    {
        public int Runs { get; private set; }

        /// <summary>
        /// Counts every run and ends at once. An invitation is marked as successful, and the marked
        /// object is what goes back: were the scenario a struct, the pattern would have made a copy
        /// and the argument would lack the result. The cast through object is needed because the
        /// compiler cannot relate TScenario to the concrete type.
        /// </summary>
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
        {
            Runs++;
            if (scenario is SquadInvitationScenario invitation)
            {
                invitation.Result = SquadInvitationResult.Success;
                return Task.FromResult((TScenario)(object)invitation);
            }

            return Task.FromResult(scenario);
        }

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
    }

    private sealed class SelectedEvent : IGameEventsModel
    {
        public string GameEventId { get; set; } = "squads";

        /// <summary>
        /// Read afresh on each GetEventTeamSize call and the same for every event id, so a test can
        /// change the limit under a model that already exists.
        /// </summary>
        public int TeamSize { get; set; } = 2;

        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        public BattleMode GetBattleMode(string gameEventId) => BattleMode.Sandbox;

        public bool TryGetBattleModeId(string gameEventId, out string battleModeId) => throw new NotSupportedException();

        public int GetEventTeamSize(string gameEventId) => TeamSize;

        public DateTimeOffset GetBattleModeChangeTimestamp(string gameEventId) => throw new NotSupportedException();

        public bool HasRotateModes(string gameEventId) => throw new NotSupportedException();

        public bool HasEndTime(string gameEventId) => throw new NotSupportedException();

        public GameEventDefinition GetGameEventDefinition(string gameEventId) => throw new NotSupportedException();
    }

    private sealed class Cache : IPublicProfileService
    {
        private readonly List<ISubscriber> _subscribers = [];
        /// <summary>
        /// Holds ids only while Announce is running; outside it UpdatedPlayers is empty.
        /// </summary>
        private HashSet<PlayerId> _updated = [];

        public Dictionary<PlayerId, MiniProfile> Profiles { get; } = [];

        public IReadOnlySet<PlayerId> UpdatedPlayers => _updated;

        /// <summary>
        /// Publishes the given ids as UpdatedPlayers for the length of the round, so a subscriber
        /// must read them inside OnChanged. The round goes over a copy of the subscribers, since
        /// one that unsubscribes from its callback would otherwise break the enumeration.
        /// </summary>
        public void Announce(params string[] players)
        {
            _updated = [.. players.Select(static p => new PlayerId(p))];
            foreach (var subscriber in _subscribers.ToArray())
            {
                subscriber.OnChanged();
            }

            _updated = [];
        }

        public IDisposable? Subscribe(ISubscriber subscriber)
        {
            _subscribers.Add(subscriber);
            return new Unsubscribing(() => _subscribers.Remove(subscriber));
        }

        public Task UpdateAttribute(BundlePath path, BundleValue? value) => Task.CompletedTask;

        /// <summary>Each fetch's request and the list it was given, as given: the list is the caller's.</summary>
        public List<(PublicProfileRequest Request, IReadOnlyList<PlayerId> Players)> Fetches { get; } = [];

        /// <summary>
        /// Called once per fetch to give its task; null means the fetch completes at once.
        /// </summary>
        public Func<Task>? Answer { get; set; }

        public Task Fetch(PublicProfileRequest request, IReadOnlyList<PlayerId> players, CancellationToken token)
        {
            Fetches.Add((request, players));
            return Answer?.Invoke() ?? Task.CompletedTask;
        }

        public bool TryGetProfile(PlayerId playerId, out MiniProfile? profile) => Profiles.TryGetValue(playerId, out profile);

        /// <summary>
        /// No status is ever known here, so a friend's squad size can reach a model only through
        /// FriendData.
        /// </summary>
        public bool TryGetStatus(PlayerId playerId, out OnlineStatus? status)
        {
            status = null;
            return false;
        }
    }

    /// <summary>A squad of those members (in join order) and invitations (inviter, invitee) led by the named member.</summary>
    private sealed class Squad(string leader, string[] members, (string Inviter, string Invitee)[] invites) : ISquadModel
    {
        public bool Ready { get; set; }

        public string? Selected { get; init; }

        /// <summary>
        /// Built once from the constructor's names, so a change of membership needs a new Squad
        /// passed to Install.
        /// </summary>
        public IReadOnlyList<SquadMemberSnapshot> Members { get; } =
            [.. members.Select(static m => new SquadMemberSnapshot(new PlayerId(m), DateTime.UnixEpoch, ReadonlyBundle.Empty))];

        public IReadOnlyList<SquadInvitedMemberSnapshot> Invites { get; } =
            [.. invites.Select(static i => new SquadInvitedMemberSnapshot(new PlayerId(i.Inviter), new PlayerId(i.Invitee), DateTime.UnixEpoch))];

        public PlayerId? Leader => new(leader);

        public bool ReadyForBattle => Ready;

        public string? SelectedGameEventId => Selected;

        /// <summary>
        /// Looks at the invitations alone: a player who is already a member comes back as
        /// NotInvited.
        /// </summary>
        public SquadPlayerStatus GetPlayerStatus(PlayerId playerId) =>
            Invites.Any(i => i.InviteeId.Equals(playerId)) ? SquadPlayerStatus.Invited : SquadPlayerStatus.NotInvited;

        /// <summary>
        /// The subscription does nothing, so a change to Ready reaches a model only when the test
        /// calls its OnChanged.
        /// </summary>
        public IDisposable SubscribeToMembers(ISubscriber subscriber) => new Unsubscribing(static () => { });

        public IDisposable SubscribeToMatchmaking(ISubscriber subscriber) => new Unsubscribing(static () => { });

        public SquadId Id => throw new NotSupportedException();

        public IReadOnlyList<ISquadEvent> Events => throw new NotSupportedException();

        public SquadMemberMatchmakingStatus GetMemberMatchmakingStatus(PlayerId? playerId) =>
            playerId is null ? SquadMemberMatchmakingStatus.None : SquadMemberMatchmakingStatus.Idle;

        /// <summary>
        /// Inviting on the squad directly throws, so an invitation that succeeds in these tests
        /// must have gone through the scenario service.
        /// </summary>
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

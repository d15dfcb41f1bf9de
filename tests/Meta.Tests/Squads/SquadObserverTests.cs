/*
 * Drives the squad leadership, ready-flags and start-battle observers through fakes and checks
 * which scenario runs, squad configurations and scene switches follow. A test installs a
 * `NotifyingSquad` in the shared `_squads` holder, builds an observer on it and sends batches
 * through `NotifyMembers` or `NotifyMatchmaking`. The observer can read a batch from the squad's
 * `Events` while it is being told, and the test then reads what the fakes recorded. Scenario runs
 * stay pending in `_scenarios` until the test completes them, so a test decides whether a change
 * arrives during a run or after it.
 */
using Meta.Tests.Model;
using Meta.Tests.Startup;
using ReactiveBindings;
using TestSupport;
using TQ.Logs.Infrastructure;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;

namespace Meta.Tests.Squads;

/// <summary>
/// The three squad observers over a squad the test notifies with batches of its choosing and a scenario service
/// whose runs stay open until the test ends them.
/// </summary>
public sealed class SquadObserverTests : IDisposable
{
    private const string Leader = "leader";
    private const string Member = "member";

    private readonly LogCapture _log = new();
    private readonly OneSquad _squads = new();
    private readonly HeldScenarios _scenarios = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the context that was
    /// current before the constructor clears it.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    // Without a context the observers continue inline, so each step is seen as soon as the test takes it.
    public SquadObserverTests() => SynchronizationContext.SetSynchronizationContext(null);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the context is put back after each one
    /// and code run later on this thread does not inherit the null.
    /// </summary>
    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previous);
        _log.Dispose();
    }

    /// <summary>
    /// The two rows with a resolution beside a departure hold the same events and differ in order:
    /// resolved then left expects 0 runs, left then resolved expects 1. An observer that merely
    /// looked for a departure somewhere in the batch would fail the first of them.
    /// </summary>
    public static TheoryData<string, string?, ISquadEvent[], int> LeaderBatches => new()
    {
        // Case, the squad's leader, the member batch, resolutions started.
        { "the leader left", Leader, [new PlayerLeft(new PlayerId(Leader))], 1 },
        { "the leader was kicked", Leader, [new PlayerKicked(new PlayerId(Leader))], 1 },
        { "the leader left and was kicked", Leader, [new PlayerLeft(new PlayerId(Leader)), new PlayerKicked(new PlayerId(Leader))], 1 },
        { "another member was kicked", Leader, [new PlayerKicked(new PlayerId("third"))], 0 },
        { "another member left", Leader, [new PlayerLeft(new PlayerId("third"))], 0 },
        { "a leader resolved before the departure", Leader, [new SquadLeaderResolved(new PlayerId(Member)), new PlayerLeft(new PlayerId(Leader))], 0 },
        { "a leader resolved after the departure", Leader, [new PlayerLeft(new PlayerId(Leader)), new SquadLeaderResolved(new PlayerId(Member))], 1 },
        { "nothing happened to a known leader", Leader, [], 0 },
        { "a leader resolved in a squad naming none", null, [new SquadLeaderResolved(new PlayerId(Member))], 1 },
    };

    [Theory]
    [MemberData(nameof(LeaderBatches))]
    public void A_member_batch_starts_a_resolution_only_when_the_leader_is_gone(string why, string? leader, ISquadEvent[] batch, int started)
    {
        // The squad is installed with a known leader whatever the row says, because one without a
        // leader would start a resolution on installation and spoil the count.
        var squad = new NotifyingSquad { Leader = Id(Leader) };
        _squads.Install(squad);
        using var observer = new SquadLeadershipObserver(_squads, _scenarios);
        Assert.Empty(_scenarios.Runs);

        // Setting the leader tells no subscriber, so the batch on the next step is what makes the
        // observer look. In the last row the leader turns null here and the batch then starts the
        // one run.
        squad.Leader = Id(leader);
        squad.NotifyMembers(batch);

        // The comparison goes through `Assert.True` so that a failure prints the row's
        // description.
        Assert.True(started == _scenarios.Count<SquadLeadershipResolutionScenario>(), why);
        // The matchmaking side is not followed.
        squad.NotifyMatchmaking(new PlayerLeft(new PlayerId(Leader)));
        // This counts runs of any scenario type, so a different scenario started by either batch
        // would fail here too.
        Assert.True(started == _scenarios.Runs.Count, why);
    }

    [Fact]
    public void A_squad_without_a_leader_is_resolved_at_once_and_one_resolution_runs_at_a_time()
    {
        // Built before a squad is installed, so the observer has to cope with an empty holder. It
        // is disposed by hand near the end and again by `using`, so its `Dispose` must accept a
        // second call.
        using var observer = new SquadLeadershipObserver(_squads, _scenarios);
        Assert.Empty(_scenarios.Runs);

        // An installed squad naming no leader starts a resolution at once; refreshes meanwhile start none.
        var squad = new NotifyingSquad { Leader = null };
        _squads.Install(squad);
        Assert.Single(_scenarios.Runs);
        // The squad still names no leader and the first run is open, so these two batches and the
        // reinstallation each give a reason to resolve and are held back by the open run.
        squad.NotifyMembers(new PlayerLeft(new PlayerId(Leader)));
        squad.NotifyMembers(new SquadLeaderResolved(new PlayerId(Member)));
        _squads.Install(squad);
        Assert.Single(_scenarios.Runs);
        // The refreshes must leave the open run alone, neither cancelling nor replacing it.
        Assert.False(_scenarios.Runs[0].Token.IsCancellationRequested);

        // Once it ended, failed or not, the next refresh may start the next.
        _scenarios.Runs[0].Fail(new InvalidOperationException("the flow broke"));
        // Without arguments the batch is empty, so the missing leader alone is what starts the
        // second run.
        squad.NotifyMembers();
        Assert.Equal(2, _scenarios.Runs.Count);
        // The run is ended before a leader is named. With no run open, the count staying at 2
        // shows that a known leader is what prevents a third.
        _scenarios.Runs[1].End();
        squad.Leader = Id(Member);
        squad.NotifyMembers();
        Assert.Equal(2, _scenarios.Runs.Count);

        // Released, it hears nothing more.
        observer.Dispose();
        // No leader, a departure and a fresh installation would each be grounds for a resolution,
        // so an unchanged count shows that the disposed observer has stopped listening.
        squad.Leader = null;
        squad.NotifyMembers(new PlayerLeft(new PlayerId(Member)));
        _squads.Install(squad);
        Assert.Equal(2, _scenarios.Runs.Count);
        Assert.Equal(0, squad.Subscribers);
    }

    [Fact]
    public void Only_the_leaders_client_starts_the_battle_once_per_ready_change_at_a_time()
    {
        var squad = new NotifyingSquad { Leader = Id(Leader) };
        _squads.Install(squad);

        // A member's client never runs it, whatever the flags do.
        using (new SquadReadyFlagsObserver(new StubPlayerModel { PlayerId = new PlayerId(Member) }, _squads, _scenarios))
        {
            // The batch includes the leader's own flag, which shows that the local player's
            // identity decides and not whose flag changed.
            squad.NotifyMatchmaking(Ready(Member), Ready(Leader));
            squad.NotifyMatchmaking(Ready(Member));
            Assert.Empty(_scenarios.Runs);
        }

        // The member's observer must be gone before the leader's is built, or the counts below
        // would mix the work of two observers.
        Assert.Equal(0, squad.Subscribers);

        // The leader's client runs it once when the lobby opens, even without any event.
        using var observer = new SquadReadyFlagsObserver(new StubPlayerModel { PlayerId = new PlayerId(Leader) }, _squads, _scenarios);
        // The squad was installed before the observer was built and no batch has been sent since,
        // so the constructor alone led to this run.
        Assert.Single(_scenarios.Runs);
        Assert.IsType<SquadStartBattleScenario>(_scenarios.Runs[0].Scenario);
        // Ending the opening run clears the way; left open, it would count as in progress and the
        // ready changes below would start nothing.
        _scenarios.Runs[0].End();

        // Batches without a ready change start nothing; two changes in one batch start one run.
        squad.NotifyMatchmaking(new MatchmakingTicketCreated(new TicketId("ticket")));
        Assert.Single(_scenarios.Runs);
        squad.NotifyMatchmaking(Ready(Member), Ready(Leader));
        // Run 1 is the opening one, so two flags in one batch raise the count from 1 to 2 and not
        // to 3.
        Assert.Equal(2, _scenarios.Runs.Count);

        // A change while the run goes only says so.
        squad.NotifyMatchmaking(Ready(Member));
        Assert.Equal(2, _scenarios.Runs.Count);
        // The `squad-1` in the expected text is the fake squad's `Id`, so changing one means
        // changing the other.
        Assert.True(Logged("get ticket request for squad-1 is in progress, return"), "get ticket request for squad-1 is in progress, return");
        Assert.True(Logged("refresh on squad changed"), "refresh on squad changed");

        // A failed run lets the next change start another.
        _scenarios.Runs[1].Fail(new InvalidOperationException("no ticket"));
        squad.NotifyMatchmaking(Ready(Member));
        Assert.Equal(3, _scenarios.Runs.Count);
        Assert.False(_scenarios.Runs[2].Token.IsCancellationRequested);
        // Ended so that an open run cannot be the reason the count stays at 3 after the leadership
        // changes.
        _scenarios.Runs[2].End();

        // A squad led by someone else stops the leader's former client.
        squad.Leader = Id(Member);
        squad.NotifyMatchmaking(Ready(Member));
        Assert.Equal(3, _scenarios.Runs.Count);
    }

    [Fact]
    public void Disposing_the_ready_flags_observer_cancels_a_running_start()
    {
        var squad = new NotifyingSquad { Leader = Id(Leader) };
        _squads.Install(squad);
        var observer = new SquadReadyFlagsObserver(new StubPlayerModel { PlayerId = new PlayerId(Leader) }, _squads, _scenarios);
        // `Assert.Single` also returns the element, here the run started on construction, which is
        // still open when the observer is disposed.
        var run = Assert.Single(_scenarios.Runs);

        observer.Dispose();

        Assert.True(run.Token.IsCancellationRequested);
        Assert.True(Logged("cancel SquadStartBattleScenario"), "cancel SquadStartBattleScenario");
        Assert.Equal(0, squad.Subscribers);
        // The cancelled run ending later is quiet, and nothing starts again.
        run.Cancel();
        // The leader is unchanged and a ready flag arrives, which would start a run if the
        // observer were still subscribed.
        squad.NotifyMatchmaking(Ready(Member));
        Assert.Single(_scenarios.Runs);
    }

    /// <summary>
    /// In each row the configured mode equals the mode given out, even where the lookup reports
    /// false: with no event selected, `fallback` is still expected. The out value counts, not the
    /// returned flag.
    /// </summary>
    public static TheoryData<string, string?, string, bool, string> Tickets => new()
    {
        // Case, the squad's event, the mode the events model gives out, whether it reports one, the mode configured.
        { "an event with a mode", "squads", "duo", true, "duo" },
        { "an event whose mode the backend picks", "random", "", false, "" },
        { "no event selected", null, "fallback", false, "fallback" },
    };

    [Theory]
    [MemberData(nameof(Tickets))]
    public void The_first_ticket_of_a_batch_configures_the_squads_search_and_opens_matchmaking(string why, string? gameEvent, string mode, bool found,
        string configured)
    {
        var squad = new NotifyingSquad { Leader = Id(Leader), SelectedGameEventId = gameEvent };
        var scenes = new Scenes();
        var matchmaking = new Matchmaking();
        var events = new GameEvents(mode, found);
        using var observer = new SquadStartBattleObserver(_squads, scenes, matchmaking, events);

        // No squad, then batches without a ticket and member batches, do nothing.
        _squads.Install(squad);
        squad.NotifyMatchmaking(Ready(Member));
        // A ticket sent on the member side must be ignored, as this observer follows the
        // matchmaking side.
        squad.NotifyMembers(new MatchmakingTicketCreated(new TicketId("members")));
        Assert.Empty(matchmaking.Configured);
        Assert.Empty(scenes.Switches);

        squad.NotifyMatchmaking(Ready(Member), new MatchmakingTicketCreated(new TicketId("first")), new MatchmakingTicketCreated(new TicketId("second")));

        // The batch carries tickets `first` and `second`; exactly one configuration may result,
        // and it must hold `first`.
        var config = Assert.Single(matchmaking.Configured);
        Assert.True(new TicketId("first") == config.TicketId, why);
        Assert.True(configured == config.BattleModeId, why);
        // The event id stays null even in the rows where the squad has an event selected; that id
        // is used to look up the mode.
        Assert.Null(config.GameEventId);
        // One entry means one lookup for the whole batch and none for the earlier batches without
        // a ticket. In the last row the entry itself is null.
        Assert.Equal(new[] { gameEvent }, events.Asked);
        Assert.Equal([SceneId.Matchmaking], scenes.Switches);
        // The text is compared character by character with the end of the logged line, so it must
        // be spelled exactly as the observer logs it.
        Assert.True(Logged("configure suad config with id = first"), "configure suad config with id = first");

        // The ticket's creator is told twice in a row and so configures and switches twice.
        squad.NotifyMatchmaking(new MatchmakingTicketCreated(new TicketId("first")));
        Assert.Equal(2, matchmaking.Configured.Count);
        Assert.Equal([SceneId.Matchmaking, SceneId.Matchmaking], scenes.Switches);

        observer.Dispose();
        squad.NotifyMatchmaking(new MatchmakingTicketCreated(new TicketId("late")));
        Assert.Equal(2, matchmaking.Configured.Count);
        Assert.Equal(0, squad.Subscribers);
    }

    /// <summary>
    /// Matches the end of a line, so whatever the logger puts before the message does not matter;
    /// lines of other levels are not searched.
    /// </summary>
    private bool Logged(string message) => _log.Of(LogLevel.Info).Any(l => l.EndsWith(message, StringComparison.Ordinal));

    private static PlayerId? Id(string? id) => id is null ? null : new PlayerId(id);

    private static MemberReadyFlagChanged Ready(string member) => new(new PlayerId(member), true);

    /// <summary>A squad the test leads or not and tells its subscribers batches of member or matchmaking events.</summary>
    private sealed class NotifyingSquad : ISquadModel
    {
        /// <summary>
        /// Members and matchmaking have separate subscriber lists, which lets a test prove that an
        /// observer ignores the side it does not follow.
        /// </summary>
        private readonly Dispatcher _members = new();
        private readonly Dispatcher _matchmaking = new();
        private IReadOnlyList<ISquadEvent> _events = [];

        public PlayerId? Leader { get; set; }

        public string? SelectedGameEventId { get; set; }

        public SquadId Id { get; } = SquadId.ValueOf("squad-1");

        public IReadOnlyList<ISquadEvent> Events => _events;

        /// <summary>
        /// Sums both sides, so zero after a disposal means that neither subscription was left
        /// behind.
        /// </summary>
        public int Subscribers => _members.Count + _matchmaking.Count;

        public IDisposable SubscribeToMembers(ISubscriber subscriber) => _members.Subscribe(subscriber);

        public IDisposable SubscribeToMatchmaking(ISubscriber subscriber) => _matchmaking.Subscribe(subscriber);

        public void NotifyMembers(params ISquadEvent[] batch) => Notify(_members, batch);

        public void NotifyMatchmaking(params ISquadEvent[] batch) => Notify(_matchmaking, batch);

        /// <summary>
        /// From here to `TakeLeadership` the members throw, so an observer that begins to use one
        /// of them shows up as a failure and not as a silent default.
        /// </summary>
        public IReadOnlyList<SquadMemberSnapshot> Members => throw new NotSupportedException();

        public IReadOnlyList<SquadInvitedMemberSnapshot> Invites => throw new NotSupportedException();

        public bool ReadyForBattle => throw new NotSupportedException();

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

        /// <summary>
        /// The batch is visible through `Events` only while subscribers are being told. The
        /// `finally` clears it even when a subscriber throws, so a later read outside a
        /// notification finds an empty list.
        /// </summary>
        private void Notify(Dispatcher dispatcher, ISquadEvent[] batch)
        {
            _events = batch;
            try
            {
                dispatcher.Dispatch();
            }
            finally
            {
                _events = [];
            }
        }
    }

    /// <summary>Subscribers told in order; the count of those still subscribed.</summary>
    private sealed class Dispatcher
    {
        private readonly List<ISubscriber> _subscribers = [];

        public int Count => _subscribers.Count;

        public IDisposable Subscribe(ISubscriber subscriber)
        {
            _subscribers.Add(subscriber);
            return new Unsubscribing(() => _subscribers.Remove(subscriber));
        }

        public void Dispatch()
        {
            // Iterates over a copy, because a subscriber may unsubscribe or subscribe from within
            // `OnChanged` and changing the list during the loop would throw. One added meanwhile
            // is first told at the next dispatch.
            foreach (var subscriber in _subscribers.ToArray())
            {
                subscriber.OnChanged();
            }
        }
    }

    /// <summary>Every run of a record, open until the test ends, fails or cancels it.</summary>
    private sealed class HeldScenarios : IScenarioService
    {
        public List<Run> Runs { get; } = [];

        /// <summary>
        /// Ended runs stay in the list, so this is the number ever started and not the number open.
        /// </summary>
        public int Count<T>() => Runs.Count(static r => r.Scenario is T);

        /// <summary>
        /// The run is recorded before the first `await`, so it can be counted as soon as the
        /// caller's call returns. Cancelling the token does not complete the run; the test does
        /// that through `End`, `Fail` or `Cancel`, and a failure or cancellation is thrown to the
        /// awaiting observer.
        /// </summary>
        public async Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
        {
            var run = new Run(scenario, token);
            Runs.Add(run);
            await run.Ended.Task;
            return scenario;
        }

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
    }

    private sealed class Run(IScenario scenario, CancellationToken token)
    {
        public IScenario Scenario { get; } = scenario;

        public CancellationToken Token { get; } = token;

        /// <summary>
        /// Created without asynchronous continuations. With no synchronization context, the code
        /// awaiting the run continues inside the completing call, so the test can assert on the
        /// next line without waiting.
        /// </summary>
        public TaskCompletionSource Ended { get; } = new();

        /// <summary>
        /// A run can be completed once; a second `End`, `Fail` or `Cancel` throws
        /// `InvalidOperationException`.
        /// </summary>
        public void End() => Ended.SetResult();

        public void Fail(Exception failure) => Ended.SetException(failure);

        public void Cancel() => Ended.SetCanceled(Token);
    }

    private sealed class Scenes : ISceneService
    {
        public List<SceneId> Switches { get; } = [];

        public SceneId ActualScene => Switches.Count > 0 ? Switches[^1] : SceneId.Unknown;

        /// <summary>
        /// The asynchronous switch throws, so a scene change is accepted only through
        /// `SwitchSceneSync`, which records it in order.
        /// </summary>
        public Task SwitchScene(SceneId id, CancellationToken token) => throw new NotSupportedException();

        public void SwitchSceneSync(SceneId id) => Switches.Add(id);
    }

    private sealed class Matchmaking : IMatchmakingService
    {
        public List<SquadConfig> Configured { get; } = [];

        public bool CancellationLocked { get; set; }

        public void ConfigureSquad(SquadConfig config) => Configured.Add(config);

        public Task<FindGameResult> FindGame(CancellationToken token) => throw new NotSupportedException();

        public Task<bool> Cancel() => throw new NotSupportedException();
    }

    /// <summary>A game events service whose model gives out one mode for any event and records the events asked about.</summary>
    private sealed class GameEvents(string mode, bool found) : IGameEventsService, IGameEventsModel
    {
        public List<string?> Asked { get; } = [];

        /// <summary>
        /// The object serves as both the service and its model, so lookups made through the model
        /// land in the same `Asked` list.
        /// </summary>
        public IGameEventsModel Property => this;

        public string GameEventId { get; set; } = string.Empty;

        public bool TryGetBattleModeId(string gameEventId, out string battleModeId)
        {
            Asked.Add(gameEventId);
            // The mode is handed out even when `found` is false, which is how the `fallback` row
            // reaches the configuration.
            battleModeId = mode;
            return found;
        }

        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        /// <summary>
        /// The remaining lookups throw, so `TryGetBattleModeId` is the one way for the observer to
        /// learn a mode here.
        /// </summary>
        public Vantor.Foundation.BattleMode GetBattleMode(string gameEventId) => throw new NotSupportedException();

        public int GetEventTeamSize(string gameEventId) => throw new NotSupportedException();

        public DateTimeOffset GetBattleModeChangeTimestamp(string gameEventId) => throw new NotSupportedException();

        public bool HasRotateModes(string gameEventId) => throw new NotSupportedException();

        public bool HasEndTime(string gameEventId) => throw new NotSupportedException();

        public Vantor.Foundation.GameEventDefinition GetGameEventDefinition(string gameEventId) => throw new NotSupportedException();

        public DateTimeOffset GetNextBattleModeChangeDateTime(string gameEventId) => throw new NotSupportedException();

        public Vantor.Foundation.BattleMode GetCurrentBattleMode(string gameEventId) => throw new NotSupportedException();

        public bool TryGetCurrentBattleModeIdForLevel(string gameEventId, int level, out string battleModeId) => throw new NotSupportedException();

        public bool TryGetCurrentBattleModeId(string gameEventId, out string battleModeId) => throw new NotSupportedException();

        public int GetEventTeamSizeForLevel(string gameEventId, int level) => throw new NotSupportedException();

        public string GetDefaultGameEvent() => throw new NotSupportedException();

        public bool IsGameEventValid(string gameEventId) => throw new NotSupportedException();

        public bool IsGameEventActive(string gameEventId) => throw new NotSupportedException();
    }
}

/*
 * Runs the matchmaking screen against scripted services and checks the player counter, the waiting
 * times, cancelling, and the scene loaded for each outcome. A test sets the mode, player or lock
 * first, then calls Attach, which starts the search, and moves time on with Step or StepUntil. The
 * search stays open until the test calls Answer or Fail, or until the screen cancels its token.
 * The services, pushed into a kernel as one storey, record scene loads and player commands, while
 * analytics events are kept apart in their own recorder.
 */
using System.Text.Json.Nodes;
using Deduz;
using Playhost;
using ReactiveBindings;
using TestSupport;
using Vantor.Analytics;
using Vantor.Content;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Screens;
using Vantor.Services;
using Vantor.Signals;
using Veltrix.Domain.Model.Catalogs;
using static Presentation.Tests.Views;

namespace Presentation.Tests.Matchmaking;

/// <summary>
/// The wait for a game over the sample catalog, on the frame clock (a frame is 0.02 s of game time), against a
/// matchmaking service whose answer the test gives.
/// </summary>
public sealed class MatchmakingScreenTests : FrameFixture
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, so it must not be changed; a test that
    /// needs other settings builds its own catalog, as NoOnboarding does.
    /// </summary>
    private static readonly ISatchelServerCatalog Sample = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());
    /// <summary>
    /// Lazy, because building the variant reads and parses the catalog parts again and only the
    /// cases without onboarding need it.
    /// </summary>
    private static readonly Lazy<ISatchelServerCatalog> NoOnboarding = new(static () => BattleVariant("Profile/RunOnboarding", false));

    private readonly Kernel _kernel = new();
    private readonly ScriptedMatchmaking _matchmaking = new();
    private readonly Services _services;
    private readonly RecordingAnalytics _analytics = new();

    public MatchmakingScreenTests()
    {
        _services = new Services(_matchmaking);
        var funnels = new AnalyticsFunnelService(_analytics);
        // The funnel is opened at its matchmaking step here, so the tests can look for the later
        // battle step in the recorded events.
        funnels.CreateFunnel(MatchMakingFunnel.EventName, MatchMakingFunnel.GoToMatchmaking);
        // Both storeys are pushed before a test attaches a screen, because Attach hands the screen
        // this kernel to work with.
        _ = _kernel.Push(funnels, CancellationToken.None);
        _ = _kernel.Push(_services, CancellationToken.None);
    }

    public override void Dispose()
    {
        // The kernel is released before the base fixture, the reverse of the order in which they
        // were set up.
        _kernel.Dispose();
        base.Dispose();
    }

    private static ViewModel View() => Model([
        S("tavern/id"), S("tavern/view-id"), E("mm/cancel"), B("mm/cancel-locked"), I("players/current"), I("players/total"),
    ]);

    private (MatchmakingScreen Screen, ViewModel View) Attach()
    {
        var view = View();
        var screen = view.SceneObject.AddComponent<MatchmakingScreen>();
        // Set before Attach, which needs the view to bind to.
        screen.viewModel = view;
        // The task is dropped on purpose: the search stays open until the test answers it, so
        // awaiting here would block. Tests follow the end through screen.Flow.
        _ = screen.Attach(null, _kernel, CancellationToken.None);
        return (screen, view);
    }

    /// <summary>
    /// Keeps only the battle steps, so the events of other steps do not disturb the counts.
    /// </summary>
    private string[] GoToBattleSteps => [.. _analytics.Events.Select(static e => (string)e[AnalyticsFunnel.StepParamKey]!)
        .Where(static s => s == MatchMakingFunnel.GoToBattle)];

    /// <summary>
    /// The total starts from the mode's teams times their size, as with 2 for a duel, and the
    /// current count starts at 1 for the player alone. The empty mode makes TryGetBattleModeId
    /// return false, which leads to the default of 8.
    /// </summary>
    [Theory]
    [InlineData("", 8)]
    [InlineData("satchel-duel", 2)]
    [InlineData("satchel-squads", 4)]
    [InlineData("ffa-async", 8)]
    public void The_total_is_the_modes_teams_times_their_size_and_eight_without_a_mode(string mode, int total)
    {
        _services.Mode = mode;
        var (_, view) = Attach();
        Assert.Equal((total, 1), (view.Int("players/total"), view.Int("players/current")));
    }

    [Fact]
    public void The_count_rises_from_one_to_one_short_of_the_total_over_the_waiting_time_and_a_duel_stays_at_one()
    {
        // A new player's band waits 8 s in the sample.
        var (_, view) = Attach();
        var seen = new List<int>();
        // 8 / 0.02 is 400 frames, and ten more leave room for the last rise. The value is read
        // before the step, so an index in the list equals the number of frames passed.
        for (var frame = 0; frame < 8 / 0.02 + 10; frame++)
        {
            seen.Add(view.Int("players/current"));
            Step();
        }

        // Distinct keeps the order of first appearance, so this also checks the order of the
        // numbers. The count ends at 7 of 8, since the last player is not shown while the search
        // is open.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], seen.Distinct());
        // The last rise falls at the end of the wait: frame 400, with three frames either way for
        // rounding.
        Assert.InRange(seen.IndexOf(7), 8 / 0.02 - 3, 8 / 0.02 + 3);

        _services.Mode = "satchel-duel";
        var (_, duel) = Attach();
        // 500 frames are 10 s, longer than the 8 s wait, so a rise would have shown. With a total
        // of 2, one short of it is 1, where the count already starts.
        Step(500);
        Assert.Equal(1, duel.Int("players/current"));
    }

    /// <summary>
    /// With onboarding on, the number of games picks the scripted battle: 1 game gives 3 s and 2
    /// games give 5 s. With 0 or 3 games, or onboarding off, the rating picks the band, so 600
    /// falls in the band from 500 and waits 15 s.
    /// </summary>
    public static TheoryData<string, bool, int, int, float> WaitingTimes => new()
    {
        // Games played, onboarding, rating: the scripted battles' waits are 3 and 5 s, the bands' 8 s from 0 and 15 s from 500.
        { "no game yet", true, 0, 0, 8f },
        { "one game of two scripted", true, 1, 0, 3f },
        { "two games of two scripted", true, 2, 0, 5f },
        { "past the scripted battles", true, 3, 600, 15f },
        { "one game, onboarding off", false, 1, 0, 8f },
    };

    [Theory]
    [MemberData(nameof(WaitingTimes))]
    public void The_waiting_time_is_the_scripted_battles_within_the_onboarding_else_the_rating_bands(string _, bool onboarding, int games, int rating,
        float seconds)
    {
        var catalog = onboarding ? Sample : NoOnboarding.Value;
        var player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(catalog, "Ada", MetaPlayers.Bundle(("bs/games_count", games), ("rating", rating))) };
        Assert.Equal(seconds, MatchMakingFakeCounterPresenter.GetWaitingTime(catalog, player));
    }

    [Theory]
    [InlineData(8, 7.5f)]
    [InlineData(4, 20f)]
    [InlineData(3, 1f)]
    public void The_delays_are_two_fewer_than_the_players_each_within_a_weight_of_one_to_eleven_and_sum_to_the_waiting_time(int players, float wait)
    {
        var (_, view) = Attach();
        var counter = new MatchMakingFakeCounterPresenter(string.Empty, Sample, _services.Player, view, CancellationToken.None);
        // The same counter is filled again and again, so the fixed number of delays also proves
        // that a fill replaces the former delays instead of adding to them.
        for (var run = 0; run < 20; run++)
        {
            counter.FillDelays(players, wait);
            // One delay for each rise: with 8 players the count goes from 1 to 7, which is six
            // rises, or 8 - 2.
            Assert.Equal(players - 2, counter.Delays.Count);
            Assert.Equal(wait, counter.Delays.Sum(), 3);
            // No weight is more than eleven times another.
            Assert.True(counter.Delays.Max() <= counter.Delays.Min() * 11 + 1e-4f);
        }

        // Two players leave no rise to time. The list must be empty even though the loop above had
        // filled it.
        counter.FillDelays(2, wait);
        Assert.Empty(counter.Delays);
    }

    /// <summary>
    /// The bool tells how the scene was loaded: true for SwitchSceneSync, false for SwitchScene.
    /// SceneId.Unknown marks the case where no load is expected.
    /// </summary>
    public static TheoryData<FindGameResult, SceneId, bool, int> Results => new()
    {
        { FindGameResult.NetworkGameFound, SceneId.NetworkBattle, true, 1 },
        { FindGameResult.LocalGameFound, SceneId.LocalBattle, true, 1 },
        { FindGameResult.NotFound, SceneId.Meta, false, 0 },
        { FindGameResult.SessionKnockedOut, SceneId.Unknown, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Each_result_loads_its_scene_and_a_battle_found_sends_the_go_to_battle_step(FindGameResult result, SceneId scene, bool sync, int steps)
    {
        var (screen, _) = Attach();
        _matchmaking.Answer(result);
        // Gives the screen's flow frames in which to take up the answer and finish.
        Step(2);

        Assert.True(screen.Flow.IsCompletedSuccessfully);
        Assert.Equal(scene == SceneId.Unknown ? [] : [(scene, sync)], _services.Loads);
        Assert.Equal(steps, GoToBattleSteps.Length);
    }

    /// <summary>
    /// The step passes only when both conditions hold: a battle was found and the player is at step
    /// 3. The third case breaks the first condition, and the last two break the second with a step
    /// before and one after.
    /// </summary>
    public static TheoryData<FindGameResult, int, bool> StepResults => new()
    {
        // A squad's start or a replay reaches a battle without the lobby's hinted Battle: the second-battle step passes here.
        { FindGameResult.NetworkGameFound, 3, true },
        { FindGameResult.LocalGameFound, 3, true },
        { FindGameResult.NotFound, 3, false },
        { FindGameResult.NetworkGameFound, 1, false },
        { FindGameResult.NetworkGameFound, 4, false },
    };

    [Theory]
    [MemberData(nameof(StepResults))]
    public void A_battle_found_at_the_second_battle_step_passes_the_step_and_nothing_else_does(FindGameResult result, int step, bool passes)
    {
        // Replaces the stub's player before the screen is attached, so the flow works with this
        // onboarding step from its start.
        _services.Player.Player = MetaPlayers.ReadOnly(Sample, "Ada", MetaPlayers.Bundle(("Onboarding/Step", step)));
        _ = Attach();
        _matchmaking.Answer(result);
        Step(2);

        Assert.Equal(passes ? 1 : 0, _services.Player.Commands.OfType<Vantor.Meta.Model.Commands.GoToNextOnboardingStepCommand>().Count());
    }

    [Fact]
    public void Cancel_stops_the_wait_ends_the_request_and_goes_to_the_lobby_once_however_often_it_is_tapped()
    {
        var (screen, view) = Attach();
        Step(100);
        // Taken after 100 frames, 2 s into the wait, to prove later that the counter stood still
        // from the cancel on.
        var shown = view.Int("players/current");
        view.Fire("mm/cancel");
        view.Fire("mm/cancel");
        // The cancel goes through the thread pool; then as many frames again for a second tap to show, if it counted.
        StepUntil(() => screen.Flow.IsCompleted && _services.Loads.Count > 0);
        // 400 frames are 8 s, the whole wait of this band, so a counter still running would have
        // moved past the value kept above.
        Step(400);

        Assert.True(_matchmaking.Token.IsCancellationRequested);
        Assert.Equal(1, _matchmaking.Cancels);
        // One entry shows that the second tap started no second load, and false that the lobby is
        // loaded through the asynchronous switch.
        Assert.Equal([(SceneId.Meta, false)], _services.Loads);
        Assert.Equal(shown, view.Int("players/current"));
        Assert.True(screen.Flow.IsCompleted);
    }

    [Fact]
    public void A_cancel_the_backend_refuses_for_a_game_found_keeps_the_wait_which_goes_into_the_battle()
    {
        // Makes the backend's answer to a cancel false, as for a game that was found already.
        _matchmaking.CancelTaken = false;
        var (screen, view) = Attach();
        Step(10);
        view.Fire("mm/cancel");
        // Waits until the request has reached the service; the 50 frames after it give the refusal
        // time to come back to the screen.
        StepUntil(() => _matchmaking.Cancels > 0);
        Step(50);

        // The token must stay uncancelled after a refusal, or the search could no longer deliver
        // the game that was found.
        Assert.False(_matchmaking.Token.IsCancellationRequested);
        Assert.Empty(_services.Loads);
        _matchmaking.Answer(FindGameResult.NetworkGameFound);
        StepUntil(() => screen.Flow.IsCompleted);
        Assert.Equal([(SceneId.NetworkBattle, true)], _services.Loads);
    }

    // The refusal left the button and the back key dead: the player waited on the screen for as long as the backend
    // held the search.
    [Fact]
    public void After_a_refused_cancel_the_next_tap_asks_again_and_once_taken_goes_to_the_lobby()
    {
        _matchmaking.CancelTaken = false;
        var (screen, view) = Attach();
        Step(10);
        view.Fire("mm/cancel");
        StepUntil(() => _matchmaking.Cancels > 0);
        Step(50);
        view.Fire("mm/cancel");
        // The result of StepUntil is asserted, so a tap that was swallowed fails here with its own
        // message and not later at the count.
        Assert.True(StepUntil(() => _matchmaking.Cancels > 1), "the tap after the refusal was not asked");
        Step(50);
        Assert.Empty(_services.Loads);

        // From here the backend takes the cancel, so the third request is the one that ends the
        // wait.
        _matchmaking.CancelTaken = true;
        view.Fire("mm/cancel");
        StepUntil(() => screen.Flow.IsCompleted && _services.Loads.Count > 0);
        Step(100);
        view.Fire("mm/cancel");
        Step(100);
        // Two refused requests and one taken make 3. The tap after the flow ended adds nothing.
        Assert.Equal(3, _matchmaking.Cancels);
        Assert.True(_matchmaking.Token.IsCancellationRequested);
        Assert.Equal([(SceneId.Meta, false)], _services.Loads);
    }

    [Fact]
    public void A_knock_out_stops_the_counter_and_the_search_and_changes_no_scene()
    {
        var (screen, view) = Attach();
        Step(100);
        var shown = view.Int("players/current");
        // Raises the signal to the handlers subscribed at this moment, so the screen has to be
        // attached before.
        _services.KnockOut();
        // The service gives up on its own token as the real one does.
        Step(400);

        Assert.True(_matchmaking.Token.IsCancellationRequested);
        Assert.Equal(shown, view.Int("players/current"));
        Assert.Empty(_services.Loads);
        // The search is ended through its token alone; the backend is not asked to cancel.
        Assert.Equal(0, _matchmaking.Cancels);
        Assert.True(screen.Flow.IsCompleted);
    }

    [Fact]
    public void A_failed_search_is_logged_as_an_error_at_once_and_goes_back_to_the_lobby()
    {
        // Opened before the screen is attached, so that an error logged at any point of the flow
        // is caught.
        using var log = new LogCapture();
        var (screen, _) = Attach();
        _matchmaking.Fail(new InvalidOperationException("the peer refused the search"));
        Step(2);

        // The failure is handled inside the flow: it ends successfully and does not pass the
        // exception on.
        Assert.True(screen.Flow.IsCompletedSuccessfully);
        Assert.Contains(log.Errors, static e => e.Contains("the peer refused the search", StringComparison.Ordinal));
        Assert.Equal([(SceneId.Meta, false)], _services.Loads);
        Assert.Empty(GoToBattleSteps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cancel_lock_the_screen_opened_with_is_shown_and_lifted_when_it_closes(bool locked)
    {
        // Set before Attach, because the screen shows the lock it finds when it opens.
        _matchmaking.CancellationLocked = locked;
        var (screen, view) = Attach();
        Assert.Equal(locked, view.Bool("mm/cancel-locked"));
        Assert.Equal(locked, _matchmaking.CancellationLocked);

        // The cancel event, which the button and the back key raise, stops only a wait without the lock.
        view.Fire("mm/cancel");
        // An unlocked cancel goes through the thread pool; a locked one is refused at the press.
        StepUntil(() => locked || _matchmaking.Cancels > 0);
        Step(2);
        // With the lock there are 0 requests and the token stays live; without it there is 1
        // request and the token is cancelled.
        Assert.Equal((locked ? 0 : 1, !locked), (_matchmaking.Cancels, _matchmaking.Token.IsCancellationRequested));

        // Deactivating the object closes the screen. In both cases the lock is lifted and the
        // token cancelled, so a locked search does not outlive its screen.
        screen.SceneObject.SetActive(false);
        Assert.False(_matchmaking.CancellationLocked);
        Assert.True(_matchmaking.Token.IsCancellationRequested);
    }

    [Fact]
    public void The_screen_shows_the_tavern_of_the_players_level()
    {
        var (_, view) = Attach();
        // The stub player has no rating set, so the first level's tavern is expected.
        ref readonly var first = ref Sample.PlayerProgression[Vantor.Meta.Model.Catalog.LevelIndex.First];
        Assert.Equal((first.Tavern ?? string.Empty, first.ViewId), (view.Text("tavern/id"), view.Text("tavern/view-id")));
        // Without this the test would also pass if both sides were empty.
        Assert.NotEqual(string.Empty, view.Text("tavern/id"));
    }

    /// <summary>
    /// Builds a catalog that differs from the sample in one boolean battle setting. It edits the
    /// JSON of the battle part, reads that part again and swaps it into a fresh list of parts, so
    /// Sample stays unchanged.
    /// </summary>
    private static ISatchelServerCatalog BattleVariant(string setting, bool value)
    {
        const string part = SampleBackendCatalog.ResourcePrefix + "battle.json";
        var battle = JsonNode.Parse(SampleBackendCatalog.ReadText(part))!.AsObject();
        battle["Settings"]![setting] = new JsonObject { ["Bool"] = value };
        battle["Version"] = 3_000_001;
        var names = SampleBackendCatalog.ResourceNames().ToList();
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        // Names and parts are matched by position, so ResourceNames and LoadParts must give the
        // same order. A name that is not found yields index -1 and makes the array access throw.
        parts[names.IndexOf(part)] = BackendCatalogJsonReader.ReadPart(battle.ToJsonString(), part);
        return SatchelServerDefinitionCatalog.Create(Catalog.FromParts(parts));
    }

    /// <summary>A search that waits for the test's answer and ends, as the real one, when its token is cancelled.</summary>
    private sealed class ScriptedMatchmaking : IMatchmakingService
    {
        /// <summary>
        /// Replaced on each FindGame. An answer given before the search has begun completes this
        /// first instance and is lost, so tests attach the screen before they answer.
        /// </summary>
        private TaskCompletionSource<FindGameResult> _answer = new();

        public bool CancellationLocked { get; set; }

        public int Cancels { get; private set; }

        /// <summary>
        /// The token of the latest search, kept so tests can see whether the screen cancelled it.
        /// </summary>
        public CancellationToken Token { get; private set; }

        public void ConfigureSquad(SquadConfig config)
        {
        }

        public async Task<FindGameResult> FindGame(CancellationToken token)
        {
            Token = token;
            _answer = new TaskCompletionSource<FindGameResult>();
            // Cancelling the token ends the waiting task as cancelled, and the registration is
            // removed once the search is over. The Try methods let the first outcome win: a cancel
            // after an answer, or an answer after a cancel, changes nothing.
            await using (token.Register(() => _answer.TrySetCanceled(token)))
            {
                return await _answer.Task;
            }
        }

        public void Answer(FindGameResult result) => _answer.TrySetResult(result);

        public void Fail(Exception failure) => _answer.TrySetException(failure);

        /// <summary>What the backend answers a cancel: taken, or refused for a game found already.</summary>
        public bool CancelTaken { get; set; } = true;

        /// <summary>
        /// Counts the request and gives the scripted reply but does not touch the token. A
        /// cancelled token in a test is therefore the screen's doing.
        /// </summary>
        public Task<bool> Cancel()
        {
            Cancels++;
            return Task.FromResult(CancelTaken);
        }
    }

    /// <summary>
    /// One storey plays all the services the screen looks up. Matchmaking calls are passed on to
    /// the scripted service, so what a test sets there is what the screen sees.
    /// </summary>
    private sealed class Services(ScriptedMatchmaking matchmaking) : Storey, IMatchmakingService, ISceneService, IPropertyOwner<IGameEventsModel>,
        IPropertyOwner<ISatchelServerCatalog>, IPropertyOwner<IPlayerModel>, ISignalDispatcher<SessionKnockedOutSignal>, IGameEventsModel
    {
        private readonly List<Action<SessionKnockedOutSignal>> _knockOuts = [];

        public string Mode { get; set; } = string.Empty;

        public StubPlayerModel Player { get; } = new() { Player = MetaPlayers.ReadOnly(Sample, "Ada") };

        public List<(SceneId Scene, bool Sync)> Loads { get; } = [];

        IGameEventsModel IPropertyOwner<IGameEventsModel>.Property => this;

        ISatchelServerCatalog IPropertyOwner<ISatchelServerCatalog>.Property => Sample;

        IPlayerModel IPropertyOwner<IPlayerModel>.Property => Player;

        public bool CancellationLocked { get => matchmaking.CancellationLocked; set => matchmaking.CancellationLocked = value; }

        public void ConfigureSquad(SquadConfig config) => matchmaking.ConfigureSquad(config);

        public Task<FindGameResult> FindGame(CancellationToken token) => matchmaking.FindGame(token);

        public Task<bool> Cancel() => matchmaking.Cancel();

        /// <summary>
        /// The scene loaded last, or Unknown before the first load.
        /// </summary>
        public SceneId ActualScene => Loads.Count == 0 ? SceneId.Unknown : Loads[^1].Scene;

        /// <summary>
        /// Differs from SwitchSceneSync only in the recorded flag, by which tests tell the lobby's
        /// load from a battle's.
        /// </summary>
        public Task SwitchScene(SceneId id, CancellationToken token)
        {
            Loads.Add((id, false));
            return Task.CompletedTask;
        }

        public void SwitchSceneSync(SceneId id) => Loads.Add((id, true));

        public IDisposable Subscribe(Action<SessionKnockedOutSignal> handler)
        {
            _knockOuts.Add(handler);
            return new Unsubscribe(() => _knockOuts.Remove(handler));
        }

        public void KnockOut()
        {
            // Loops over a copy, because a handler may dispose its subscription while it runs;
            // removing from the list during its own enumeration would throw.
            foreach (var handler in _knockOuts.ToArray())
            {
                handler(new SessionKnockedOutSignal(default));
            }
        }

        public string GameEventId { get; set; } = "event";

        /// <summary>
        /// An empty Mode means the event has no battle mode: the result is false and the id is left
        /// empty.
        /// </summary>
        public bool TryGetBattleModeId(string gameEventId, out string battleModeId)
        {
            battleModeId = Mode;
            return Mode.Length > 0;
        }

        public Vantor.Foundation.BattleMode GetBattleMode(string gameEventId) => default;

        public int GetEventTeamSize(string gameEventId) => 1;

        public DateTimeOffset GetBattleModeChangeTimestamp(string gameEventId) => DateTimeOffset.MaxValue;

        public bool HasRotateModes(string gameEventId) => false;

        public bool HasEndTime(string gameEventId) => false;

        public Vantor.Foundation.GameEventDefinition GetGameEventDefinition(string gameEventId) => default;

        /// <summary>
        /// Returns no subscription, as this stub never reports a change of the events.
        /// </summary>
        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        private sealed class Unsubscribe(Action action) : IDisposable
        {
            public void Dispose() => action();
        }
    }
}

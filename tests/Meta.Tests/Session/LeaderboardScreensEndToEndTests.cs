/*
 * Drives the leaderboard details screen with real sessions, a real LeaderboardsModel and an
 * in-process peer, and reads what the rows and labels show. A test mounts its sessions and scores
 * points, then Details pushes the services and texts into the kernel, registers the templates,
 * copies the screen and attaches it to a tab. Services stands in for the surrounding lobby: it
 * answers for time, screens, scenarios and the models the screen looks up. Two clocks are in play:
 * the leaderboards model follows the peer's, while the screen sees a fixed moment in the sample
 * board's week. Objects made on the way are collected in _made and destroyed in Dispose.
 */
using Deduz;
using Meta.Tests.Startup;
using Microsoft.Extensions.Time.Testing;
using Playhost;
using Vantor;
using Vantor.Definitions;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Meta.Scenario;
using Vantor.Context.Model.Scenario;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Services;
using Vantor.UI;
using ReactiveBindings.Extensions;
using Veltrix.Domain.Model.Leaderboards;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;

namespace Meta.Tests.Session;

/// <summary>The leaderboard details screen, built from its template, over a real session against the in-process peer.</summary>
public sealed class LeaderboardScreensEndToEndTests : IDisposable
{
    private static readonly LeaderboardId Weekly = new("arena-weekly");
    private readonly TestSupport.LogCapture _log = new();
    private readonly FakeTimeProvider _clock;
    private readonly TestPeer _peer;
    private readonly SessionFixture _first;
    /// <summary>
    /// Holds the template and the screen copied from it; Dispose destroys both.
    /// </summary>
    private readonly List<SceneObject> _made = [];
    /// <summary>
    /// Made inside the tests, so it is still null if one fails before reaching that step.
    /// </summary>
    private SessionFixture? _second;

    public LeaderboardScreensEndToEndTests()
    {
        TestAuthority.Trust();
        _clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1));
        _peer = Task.Run(() => TestPeer.StartAsync(clock: _clock)).GetAwaiter().GetResult();
        _first = new SessionFixture(_peer);
    }

    public void Dispose()
    {
        // The scene objects are destroyed inside Frames, as they were made there. They go before
        // the templates are unregistered and the kernel is disposed, because the screen is
        // attached to that kernel.
        SessionFixture.Frames(() =>
        {
            foreach (var made in _made)
            {
                PlayhostObject.Destroy(made);
            }

            LeaderboardViews.UnregisterTemplates();
            _kernel.Dispose();
        });
        // Sessions close in reverse order of creation, the second having been built from the
        // first, and both before the peer they talk to.
        _second?.Dispose();
        _first.Dispose();
        Task.Run(async () => await _peer.DisposeAsync()).GetAwaiter().GetResult();
        _log.Dispose();
    }

    [Fact]
    public void Two_scored_accounts_show_on_the_leaderboard_tab_in_place_order_with_the_players_own_block() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        // Reset between the two mounts because the test needs two separate accounts; with one
        // shared account the group would not reach two members. The restart test leaves the token
        // alone, as it wants the same player back.
        ClientPrefs.AuthToken = string.Empty;
        _second = new SessionFixture(_peer, _first);
        _second.Mount();
        var me = ((IPropertyOwner<PlayerId>)_first.Service).Property;
        // The viewing player gets fewer points than the other, so its own row must come second and
        // the order cannot pass by chance of who signed in first.
        SessionFixture.Run(_first.Model.ExecuteCommand(new CheatAddLeaderboardPointsCommand { Id = Weekly.Value, Count = 30 }, CancellationToken.None));
        SessionFixture.Run(_second.Model.ExecuteCommand(new CheatAddLeaderboardPointsCommand { Id = Weekly.Value, Count = 70 }, CancellationToken.None));
        var time = new PeerTime(_clock);
        using var leaderboards = new LeaderboardsModel(_first.Model, _first.Gateway, time);
        Assert.True(SessionFixture.StepUntil(() => leaderboards.Leaderboards[Weekly].Members.Count == 2), "the fill fetched no members");

        var (screen, items) = Details(leaderboards, _first.Model, LeaderboardDetailsScreen.Tabs.Leaderboard);
        // The screen asks the peer for the group again before it lists it.
        Assert.True(SessionFixture.StepUntil(() => items.Length >= 2), "the screen listed no members");
        // The collection's length tells that the data is there; a few more frames let the row
        // objects catch up before their text is read.
        SessionFixture.Step(3);

        var view = screen.SceneObject.GetComponent<LeaderboardDetailsView>()!;
        var rows = view.Members!.Shown.Select(static v => v.SceneObject.GetComponent<ListRow>()!.Shown.Trim()).Take(2).ToArray();
        Assert.Equal(2, rows.Length);
        // The shown scores lie 500 above the points added here: 500 + 70 gives 570 for the other
        // account and 500 + 30 gives 530 for the viewer, whose row also carries the marker.
        Assert.Matches(@"^1\. .+ · 570 points$", rows[0]);
        Assert.Matches(@"^2\. .+ · 530 points  ◀$", rows[1]);
        // The player's own block sits outside the list and is found by object names, so renaming
        // either object in the template breaks this lookup.
        var own = screen.SceneObject.Transform.Find("page Leaderboard")!.Find("me")!.SceneObject.GetComponent<TextLabel>()!.Text;
        Assert.EndsWith(": place 2, 530 points", own);
        Assert.Equal(leaderboards.Leaderboards[Weekly].MyData.Profile!.Id, me);
    });

    // The peer keeps the real time for its certificates; the screen looks from inside the sample board's week.
    private static readonly DateTime InsideWeek = new(2026, 3, 11, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Filled by Details and disposed with the test.
    /// </summary>
    private readonly Kernel _kernel = new();
    /// <summary>
    /// Set by Details so that a test can watch the same busy state the milestone handler works
    /// with. It is null before that call.
    /// </summary>
    private MetaBusynessModel? _busy;

    /// <summary>The details screen made as the screen service makes it, on the tab; its member rows' collection.</summary>
    private (AbstractScreen Screen, ReactiveBindings.ICollection Items) Details(ILeaderboardsModel leaderboards, IPlayerModel player,
        LeaderboardDetailsScreen.Tabs tab)
    {
        // One object plays several services. The screen's time comes from FixedTime, noon on 11
        // March 2026, between the sample board's start on 9 March and its end on 16 March.
        var services = new Services(new FixedTime(InsideWeek), leaderboards, player);
        // The lobby's own milestone handler, as the lobby scene registers it.
        services.Scenarios.Add(new CollectLeaderboardMilestoneHandler(leaderboards, services.Busy, services, player));
        _busy = services.Busy;
        // The services and texts are pushed before the screen is attached, since Attach is given
        // this kernel to find them in.
        _ = _kernel.Push(services, CancellationToken.None);
        _ = _kernel.Push(new ShippedTexts(), CancellationToken.None);
        // Must come before the instantiation, which looks the template up by its address; Dispose
        // takes the registration back.
        LeaderboardViews.RegisterTemplates();
        var template = Templates.Instantiate(LeaderboardViews.DetailsAddress);
        // Switched off before it is copied, so the screen is made from an inactive object. The
        // template itself stays around just as the source of the copy.
        template.SetActive(false);
        _made.Add(template);
        var screen = PlayhostObject.Instantiate(template.GetComponent<AbstractScreen>()!);
        _made.Add(screen.SceneObject);
        // Run to completion before the view model's collection is looked up, which is marked as
        // required.
        SessionFixture.Run(screen.Attach(new LeaderboardDetailsScreenData(Weekly.Value, (int)tab), _kernel, CancellationToken.None));
        var items = screen.SceneObject.GetComponent<ReactiveBindings.ViewModel>()!.GetCollection(Playhost.NameId.Intern("leaderboard/items"), required: true)!;
        return (screen, items);
    }

    /// <summary>
    /// Follows one milestone from the button to the peer's storage and back: click, busy state,
    /// received list, row text, then a restart and a new session that must still know it.
    /// </summary>
    [Fact]
    public void A_reached_milestone_collected_by_a_click_on_its_row_stays_received_after_a_restart_of_the_peer_and_a_new_session() =>
        SessionFixture.Frames(() =>
        {
            _first.Mount();
            SessionFixture.Run(_first.Model.ExecuteCommand(new CheatAddLeaderboardPointsCommand { Id = Weekly.Value, Count = 150 }, CancellationToken.None));
            var time = new PeerTime(_clock);
            // The block ends the first model before its session is unmounted and the peer
            // restarts.
            using (var leaderboards = new LeaderboardsModel(_first.Model, _first.Gateway, time))
            {
                var board = leaderboards.Leaderboards[Weekly];
                Assert.True(SessionFixture.StepUntil(() => board.Members.Count == 1), "the group was not fetched");
                var (screen, _) = Details(leaderboards, _first.Model, LeaderboardDetailsScreen.Tabs.Milestones);
                SessionFixture.Step(3);
                var view = screen.SceneObject.GetComponent<LeaderboardDetailsView>()!;
                Assert.Equal("Milestones", view.SelectedTab);
                var row = view.Steps!.Shown.First();
                Assert.EndsWith("Collect", row.SceneObject.GetComponent<ListRow>()!.Shown);

                // Invokes the button's handler directly, without simulated input.
                row.SceneObject.Transform.Find("plate")!.SceneObject.GetComponent<Playhost.Button>()!.OnClick.Invoke();
                // Checked with no frame stepped in between, so the handler has to take the busy
                // state within the click itself; taking it a frame later would fail here.
                Assert.True(_busy!.MetaIsBusy, "the collect did not hold the lobby busy while it waits for the peer");
                // Three separate waits, because the received list, the release of the busy state
                // and the redrawn row need not arrive in the same frame.
                Assert.True(SessionFixture.StepUntil(() => board.ReceivedMilestones.Contains(100)), "the click collected nothing");
                Assert.True(SessionFixture.StepUntil(() => !_busy.MetaIsBusy), "the collect kept the lobby busy");
                Assert.True(SessionFixture.StepUntil(() => row.SceneObject.GetComponent<ListRow>()!.Shown.EndsWith("Collected", StringComparison.Ordinal)),
                    "the row still offers the collect");
            }

            // The old session leaves before the peer goes down, so the restart is not seen as a
            // lost link. What the second session finds can then come just from what the peer kept.
            _first.Unmount();
            Task.Run(() => _peer.RestartAsync()).GetAwaiter().GetResult();
            _second = new SessionFixture(_peer, _first);
            _second.Mount();
            using var again = new LeaderboardsModel(_second.Model, _second.Gateway, time);
            // Read at once, without stepping frames: the milestone must already be part of the
            // state the new session signed in with.
            Assert.Equal([100], again.Leaderboards[Weekly].ReceivedMilestones);
        });

    private sealed class PeerTime(TimeProvider clock) : ITimeService
    {
        public DateTimeOffset CurrentTime => clock.GetUtcNow();

        public DateTime CurrentUtcTime => clock.GetUtcNow().UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }

    /// <summary>The shipped enUS table, read from the repository.</summary>
    internal sealed class ShippedTexts : Storey, ILocalizationService
    {
        private readonly Dictionary<string, string> _texts = Load();

        public IReadOnlyList<string> SupportedLanguageIds => ["enUS"];

        public string CurrentLanguageId => "enUS";

        /// <summary>
        /// The language stays fixed, so there is no change to announce and no subscription to hand
        /// back.
        /// </summary>
        public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;

        /// <summary>
        /// A missing key gives false and leaves null in the text despite its type, so callers must
        /// look at the result first.
        /// </summary>
        public bool TryLocalize(string key, out string text) => _texts.TryGetValue(key, out text!);

        public void ChangeLocale(string locale)
        {
        }

        public Task Actualize(Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

        private static Dictionary<string, string> Load()
        {
            // Climbs from the test's output folder until it meets the one holding the solution
            // file, so the tests have to run from somewhere below the repository's root.
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
            {
                folder = folder.Parent;
            }

            // The file name carries a hash, so it is matched by pattern. Single throws when there
            // is no such table or more than one, rather than picking one.
            var table = Directory.GetFiles(Path.Combine(folder!.FullName, "content", "StreamingAssets", "languages"), "enUS.hashCode=*.cache").Single();
            return System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))!;
        }
    }

    private sealed class FixedTime(DateTime now) : ITimeService
    {
        /// <summary>
        /// A zero offset is accepted for a UTC value such as InsideWeek; a local time with another
        /// offset would make this constructor throw.
        /// </summary>
        public DateTimeOffset CurrentTime => new(now, TimeSpan.Zero);

        public DateTime CurrentUtcTime => now;

        public Task Validate() => Task.CompletedTask;
    }

    /// <summary>
    /// The three owner interfaces each declare a member called Property with a different type, so
    /// they are implemented explicitly. Screen calls complete at once and show nothing, which keeps
    /// the test on the one screen it made.
    /// </summary>
    private sealed class Services(ITimeService time, ILeaderboardsModel leaderboards, IPlayerModel player)
        : Storey, ITimeService, IScreenService, IScenarioService, IPropertyOwner<ILeaderboardsModel>, IPropertyOwner<MetaBusynessModel>,
        IPropertyOwner<IPlayerModel>
    {
        public MetaBusynessModel Busy { get; } = new();

        /// <summary>
        /// Holds the handlers a test registers; RunScenario looks here before it lets a scenario
        /// pass untouched.
        /// </summary>
        public ScenarioService Scenarios { get; } = new();

        public DateTimeOffset CurrentTime => time.CurrentTime;

        public DateTime CurrentUtcTime => time.CurrentUtcTime;

        public ScreenId ActualScreen => ScreenId.LeaderboardDetails;

        public IScreen? CurrentScreen => null;

        ILeaderboardsModel IPropertyOwner<ILeaderboardsModel>.Property => leaderboards;

        MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => Busy;

        IPlayerModel IPropertyOwner<IPlayerModel>.Property => player;

        public Task Validate() => Task.CompletedTask;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) => Task.CompletedTask;

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        // Flows this test does not follow (the Tasks tab's onboarding) end at once.
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario =>
            Scenarios.ContainsHandler(scenario) ? Scenarios.RunScenario(scenario, token) : Task.FromResult(scenario);

        /// <summary>
        /// True even for scenarios without a handler, so callers go on to RunScenario, which hands
        /// such a scenario straight back as finished.
        /// </summary>
        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
    }
}

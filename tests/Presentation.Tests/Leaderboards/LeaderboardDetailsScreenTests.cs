/*
 * Drives the leaderboard details screen through its view model, with no real services behind it.
 * The constructor sets up two boards, a and b, and pushes one Services object into a kernel;
 * Attach then builds a view with the screen's keys and attaches the screen to that kernel. Tests
 * act by writing the selected tab, firing events, or moving the fixed clock and running frames,
 * and they observe the view's properties, the screens recorded and the commands the player model
 * collected.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Screens;
using Vantor.Services;
using static Presentation.Tests.Leaderboards.LeaderboardFixture;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Leaderboards;

public sealed class LeaderboardDetailsScreenTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the host exists before the other instance fields
    /// and before the constructor body.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Shared by the reward lists of the view, so they have the same element keys.
    /// </summary>
    private static readonly P[] Reward = [S("reward/type"), S("reward/id"), S("reward/rarity"), I("reward/amount")];

    private readonly FixedTime _time = new(During);
    private readonly TestSupport.StubPlayerModel _player = PlayerModel();
    private readonly RecordingScreens _screens = new();
    private readonly Kernel _kernel = new();
    private readonly FakeLeaderboards _leaderboards;

    public LeaderboardDetailsScreenTests()
    {
        // On board a the player's 150 points are past the milestone at 100 and ahead of p2's 20.
        // Board b copies the shape under another id with the player alone on 5 points: first
        // place, milestone not reached.
        var shape = new BoardShape("a") { Milestones = [(100, Box(10))], Positions = [([1], Box(5))], Targets = [("win", 1, 10)] };
        _leaderboards = new FakeLeaderboards(_time, Board(shape, _player, ("me", 150), ("p2", 20)), Board(shape with { Id = "b" }, _player, ("me", 5)));
        _ = _kernel.Push(new Services(_time, _screens, new RecordingScenarios(), _leaderboards, _player), CancellationToken.None);
    }

    public void Dispose()
    {
        // The kernel goes first, so whatever its disposal tears down still has the host.
        _kernel.Dispose();
        _host.Dispose();
    }

    /// <summary>Every key the details screen's presenters look for.</summary>
    private static ViewModel DetailsView() => Model([
            E("screen/back"), E("screen/home"), S("screen/tab/selected-tab"), F("leaderboard/timer"), B("meta/is-busy"), S("screen/visual-style"),
            S("item/id"), B("item/is-completed"), I("item/place"), I("item/score"),
            E("screen/next/on-click"), S("screen/next/id"), B("screen/next/has-next"), S("screen/next/visual-style"),
            E("screen/previous/on-click"), S("screen/previous/id"), B("screen/previous/has-previous"), S("screen/previous/visual-style"),
            S("overview/id"), I("overview/start-date/day"), I("overview/start-date/month"), I("overview/finish-date/day"), I("overview/finish-date/month"),
            B("overview/is-completed"), I("overview/place"), I("overview/score"), E("overview/place/collect"), S("overview/place/position"),
            I("milestones/current"), I("milestones/current-score"), I("milestones/next-score"),
            I("leaderboard/me/place"), I("leaderboard/me/score"), S("leaderboard/me/nickname"), B("leaderboard/me/is-collect"), B("leaderboard/me/is-collected"),
            E("leaderboard/me/on-collect"), I("notification/milestones/count"), I("notification/leaderboard/count"),
            F("milestones/steps-progress"), F("overview/steps-progress"), E("screen/refresh"), E("screen/refresh-success"),
        ],
        new C("overview/place/rewards", Reward),
        new C("milestones/next-rewards", Reward),
        new C("milestones/steps", [I("step/id"), B("step/is-achieved"), I("step/required-points"), B("step/is-collected"), E("reward/on-click"), .. Reward]),
        new C("leaderboard/items", [I("item/place"), I("item/score"), S("item/nickname"), B("item/is-me"), B("item/is-filled"), E("item/on-click")],
            new C("item/rewards", Reward)),
        new C("leaderboard/me/rewards", Reward),
        new C("tasks", [S("quest-element/type"), I("quest-element/target"), S("quest-element/content/type"), S("quest-element/content/id")],
            new C("quest-element/rewards", [S("reward-element/id"), I("reward-element/value")])));

    /// <summary>
    /// The view model is assigned before Attach, which binds to it. The result of Attach is
    /// discarded rather than awaited, so a test sees the state reached when the call returns, plus
    /// whatever later frames add. Calling this twice in a test gives two separate views on the same
    /// kernel.
    /// </summary>
    private (LeaderboardDetailsScreen Screen, ViewModel View) Attach(IScreenData? data)
    {
        var view = DetailsView();
        var screen = view.SceneObject.AddComponent<LeaderboardDetailsScreen>();
        screen.viewModel = view;
        _ = screen.Attach(data, _kernel, CancellationToken.None);
        return (screen, view);
    }

    [Fact]
    public void The_screen_opens_the_named_leaderboard_and_tab_and_every_switch_to_tasks_moves_the_onboarding_on()
    {
        var (_, view) = Attach(new LeaderboardDetailsScreenData("b", 2));

        // Tab 2 is "Leaderboard". Board b comes second, so the previous one is a, and the place is
        // 1 because the player is its sole member.
        Assert.Equal(("Leaderboard", "board/b", "style-b", 1, "board/a"), (view.Text("screen/tab/selected-tab"), view.Text("item/id"),
            view.Text("screen/visual-style"), view.Int("leaderboard/me/place"), view.Text("screen/previous/id")));

        // The step through Milestones makes the second Tasks write a real switch. The count of 2
        // also shows that opening on the Leaderboard tab and visiting Milestones send no
        // onboarding command.
        view.Write("screen/tab/selected-tab", "Tasks");
        view.Write("screen/tab/selected-tab", "Milestones");
        view.Write("screen/tab/selected-tab", "Tasks");
        Assert.Equal(2, _player.Commands.OfType<GoToNextOnboardingStepCommand>().Count());

        view.Fire("screen/back");
        view.Fire("screen/home");
        Assert.Equal([ScreenId.Previous, ScreenId.Default], _screens.Shown.Select(static s => s.Id));
    }

    [Fact]
    public void The_history_entry_reopens_the_browsed_leaderboard_on_the_tab_left()
    {
        var (screen, view) = Attach(new LeaderboardDetailsScreenData("a"));
        view.Fire("screen/next/on-click");
        view.Write("screen/tab/selected-tab", "Milestones");

        // ScreenData is read after browsing, so it holds b and tab 3 (Milestones), not the a it
        // was opened with.
        var saved = (LeaderboardDetailsScreenData)screen.ScreenData!;
        Assert.Equal(("b", 3), (saved.LeaderboardId, saved.Tab));

        var (_, again) = Attach(saved);
        Assert.Equal(("Milestones", "board/b"), (again.Text("screen/tab/selected-tab"), again.Text("item/id")));
    }

    [Fact]
    public void The_timer_counts_down_at_most_every_three_tenths_of_a_second_and_stops_at_zero()
    {
        // Set before attaching, so the countdown starts from exactly ten seconds.
        var start = _time.Now = End.AddSeconds(-10);
        var (_, view) = Attach(null);
        // Moves the clock and then runs one frame, since the timer is refreshed by the frame and
        // not by the clock. The seconds count from the start, not from the previous call.
        float Timer(double seconds)
        {
            _time.Now = start.AddSeconds(seconds);
            HostFrame.Run(0.02f);
            return view.Float("leaderboard/timer");
        }

        // The value at 0.2 s is held back, 0.4 s is far enough from 0 to show 9.6, and 0.6 s is
        // again just 0.2 s after that refresh. At 11 s, one second past the end, the result is 0
        // and not -1.
        Assert.Equal([10f, 10f, 9.6f, 9.6f, 0f], new[] { 0, 0.2, 0.4, 0.6, 11 }.Select(Timer));
    }

    [Fact]
    public void With_no_leaderboard_to_show_the_screen_goes_back_instead_of_building_its_tabs()
    {
        // Thirty days after the end is well beyond the two-day finish phase the fixture gives its
        // boards, so asking for board a by name does not help.
        _time.Now = End.AddDays(30);
        var (_, view) = Attach(new LeaderboardDetailsScreenData("a", 3));
        // Several frames give a repeated request the chance to show up; Assert.Single then proves
        // that the screen went back once.
        for (var i = 0; i < 3; i++)
        {
            HostFrame.Run(0.02f);
        }

        Assert.Equal(ScreenId.Previous, Assert.Single(_screens.Shown).Id);
        Assert.Empty(view.Items("leaderboard/items"));
    }

    /// <summary>
    /// One kernel storey that answers for all the services the screen's presenters ask for. Screen
    /// and scenario calls are forwarded to the recorders the test inspects, and the waits complete
    /// at once so that nothing blocks on them. The models are exposed through explicit
    /// implementations because the three interfaces share the member name Property with different
    /// types.
    /// </summary>
    private sealed class Services(ITimeService time, IScreenService screens, IScenarioService scenarios, ILeaderboardsModel leaderboards, IPlayerModel player)
        : Storey, ITimeService, IScreenService, IScenarioService, IPropertyOwner<ILeaderboardsModel>, IPropertyOwner<MetaBusynessModel>,
        IPropertyOwner<IPlayerModel>
    {
        /// <summary>
        /// A single instance per storey, so presenters that mark work as busy and those that show
        /// it see the same state.
        /// </summary>
        private readonly MetaBusynessModel _busy = new();

        public DateTimeOffset CurrentTime => time.CurrentTime;

        public DateTime CurrentUtcTime => time.CurrentUtcTime;

        public ScreenId ActualScreen => screens.ActualScreen;

        public IScreen? CurrentScreen => screens.CurrentScreen;

        ILeaderboardsModel IPropertyOwner<ILeaderboardsModel>.Property => leaderboards;

        MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => _busy;

        IPlayerModel IPropertyOwner<IPlayerModel>.Property => player;

        public Task Validate() => Task.CompletedTask;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) =>
            screens.ShowScreen(id, styleId, screenData, token, saveInHistory);

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario =>
            scenarios.RunScenario(scenario, token);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
    }
}

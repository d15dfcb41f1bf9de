/*
 * Checks the three presenters built on a leaderboard's milestones and targets: the progress bar,
 * the detailed milestone steps, and the task list. Boards come from the fixture with chosen
 * points, milestones and targets, and reach a presenter through a fake model and a selection
 * model. The tests then read the bound view after construction, after a score change signalled by
 * the model, and after the selection moves to another board. The last two differ: a refresh
 * updates or leaves existing rows, while another board replaces them along with their tap
 * handlers.
 */
using Playhost;
using ReactiveBindings;
using Vantor.Context.Model.Scenario;
using Vantor.Model;
using Vantor.Presentation.Leaderboards;
using Vantor.Screens;
using static Presentation.Tests.Leaderboards.LeaderboardFixture;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;

namespace Presentation.Tests.Leaderboards;

public sealed class LeaderboardMilestonesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly Vantor.Battle.Utility.TableJson.Property[] Reward = [S("reward/type"), S("reward/id"), S("reward/rarity"), I("reward/amount")];

    private readonly FixedTime _time = new(During);
    private readonly TestSupport.StubPlayerModel _player = PlayerModel();

    /// <summary>
    /// Each step carries its reward keys directly, spread into the row, whereas the next
    /// milestone's rewards form a collection of their own that can be empty.
    /// </summary>
    private static ViewModel Details() => Model(
        [I("milestones/current"), I("milestones/current-score"), I("milestones/next-score")],
        new C("milestones/steps", [I("step/id"), B("step/is-achieved"), I("step/required-points"), B("step/is-collected"), E("reward/on-click"), .. Reward]),
        new C("milestones/next-rewards", Reward));

    /// <summary>
    /// A milestone's reward amount is a tenth of its points, so 300 gives 30. Only the first
    /// milestone can receive a chest; the others pass null. Received lists collected milestones by
    /// their point values, not by index.
    /// </summary>
    private LeaderboardData Board(int points, int[] milestones, int[]? received = null, string? chestOnFirst = null) =>
        LeaderboardFixture.Board(new BoardShape("a")
        {
            Milestones = [.. milestones.Select((m, i) => (m, Box(m / 10, i == 0 ? chestOnFirst : null)))],
            Received = received ?? [],
        }, _player, ("me", points), ("rival", 50));

    /// <summary>
    /// The first segment weighs as much as the scale and each later one weighs 1. For 100, 300, 600
    /// with scale 2 the total is 4. At 200 points the first segment is full (2) and the second is
    /// half full, (200 - 100) / (300 - 100) = 0.5, so the bar shows 2.5 / 4 = 0.625. Points beyond
    /// the last milestone stop at 1.
    /// </summary>
    public static TheoryData<int[], float, int, float> Fractions => new()
    {
        { [100, 300, 600], 2f, 200, 0.625f },
        { [100, 200], 1f, 150, 0.75f },
        { [100, 300], 1f, 0, 0f },
        { [100, 300], 1f, 300, 1f },
        { [100, 300], 3f, 1000, 1f },
        // Nothing to fill: no quotient over a zero-width bar.
        { [], 1f, 50, 0f },
    };

    [Theory]
    [MemberData(nameof(Fractions))]
    public void The_bar_fills_whole_segments_then_part_of_the_first_unreached_one(int[] milestones, float scale, int points, float expected)
    {
        var board = Board(points, milestones);
        // The scale is an input here: the view supplies it and the presenter reads it, while
        // steps-progress is the output.
        var view = Model([F("milestones/steps-progress"), F("milestones/first-element-scale", scale)]);
        using var selection = new LeaderboardsSelectionModel(null, new FakeLeaderboards(_time, board), _time);

        // The tab argument decides which keys are used: Milestones writes under "milestones/",
        // Overview under "overview/".
        using var presenter = new LeaderboardProgressPresenter(view, selection, LeaderboardDetailsScreen.Tabs.Milestones);

        // Compared to five decimal places, because the fraction comes from floating-point
        // division.
        Assert.Equal(expected, view.Float("milestones/steps-progress"), 5);
    }

    [Fact]
    public void A_view_without_a_scale_weighs_every_segment_alike_and_the_overview_has_keys_of_its_own()
    {
        var board = Board(150, [100, 200]);
        // Leaves out first-element-scale, so the presenter must cope with a missing property. The
        // result equals that of scale 1: one full segment plus half of the second, 1.5 / 2 = 0.75.
        var view = Model([F("overview/steps-progress")]);
        using var selection = new LeaderboardsSelectionModel(null, new FakeLeaderboards(_time, board), _time);

        using var presenter = new LeaderboardProgressPresenter(view, selection, LeaderboardDetailsScreen.Tabs.Overview);

        Assert.Equal(0.75f, view.Float("overview/steps-progress"), 5);
    }

    /// <summary>
    /// Reaching a milestone's exact points counts as achieved. Once all are reached the index
    /// equals the milestone count, one past the last step, the next reward list is empty and both
    /// scores stay at the last milestone: 900 points show as 300. With no milestones everything is
    /// 0, even though the player has 40 points.
    /// </summary>
    [Theory]
    // Points, milestones: the next index, current score, next score, next reward rows, achieved steps.
    [InlineData(0, new[] { 100, 300 }, 0, 0, 100, 1, "False,False")]
    [InlineData(150, new[] { 100, 300 }, 1, 150, 300, 1, "True,False")]
    [InlineData(300, new[] { 100, 300 }, 2, 300, 300, 0, "True,True")]
    [InlineData(900, new[] { 100, 300 }, 2, 300, 300, 0, "True,True")]
    [InlineData(40, new int[0], 0, 0, 0, 0, "")]
    public void The_next_milestone_its_scores_and_its_reward(int points, int[] milestones, int current, int currentScore, int nextScore, int rewards, string achieved)
    {
        var board = Board(points, milestones);
        var view = Details();
        using var selection = new LeaderboardsSelectionModel(null, new FakeLeaderboards(_time, board), _time);

        using var presenter = new LeaderboardProgressionDetailedPresenter(view, selection, new RecordingScenarios(), _player);

        Assert.Equal((current, currentScore, nextScore), (view.Int("milestones/current"), view.Int("milestones/current-score"), view.Int("milestones/next-score")));
        Assert.Equal(rewards, view.List("milestones/next-rewards").Length);
        Assert.Equal(achieved, string.Join(",", view.Items("milestones/steps").Select(static s => s.Bool("step/is-achieved"))));
    }

    [Fact]
    public void A_step_shows_its_points_reward_and_collected_flag_and_its_tap_collects_with_the_chest_of_a_chest_reward()
    {
        // 350 points pass both milestones, but only 100 is marked as received, so the collected
        // flag is seen to come from the received list and not from the score.
        var board = Board(350, [100, 300], received: [100], chestOnFirst: "common-chest");
        var view = Details();
        var scenarios = new RecordingScenarios();
        using var selection = new LeaderboardsSelectionModel(null, new FakeLeaderboards(_time, board), _time);
        using var presenter = new LeaderboardProgressionDetailedPresenter(view, selection, scenarios, _player);
        var steps = view.Items("milestones/steps");

        // The step id is the zero-based index. A box with a chest id shows type Chest with that
        // id, and one without shows the soft currency.
        Assert.Equal(
            ["0 100 True Chest common-chest", "1 300 False Currency soft"],
            steps.Select(static s => $"{s.Int("step/id")} {s.Int("step/required-points")} {s.Bool("step/is-collected")} {s.Text("reward/type")} {s.Text("reward/id")}"));
        // Taps both steps, the already collected one included; the presenter starts a scenario for
        // each.
        foreach (var step in steps)
        {
            step.Fire("reward/on-click");
        }

        // Cast throws if any other scenario type was run. The chest id is null for the currency
        // reward, so the scenario can tell the two kinds apart.
        Assert.Equal(
            [("a", 100, "common-chest"), ("a", 300, (string?)null)],
            scenarios.Runs.Cast<CollectLeaderboardMilestoneScenario>().Select(static s => (s.LeaderboardId!.Value, s.Milestone, s.ChestId)));
    }

    [Fact]
    public void The_steps_and_their_taps_are_rebuilt_only_when_another_leaderboard_is_selected()
    {
        var a = Board(120, [100, 300]);
        var b = LeaderboardFixture.Board(new BoardShape("b") { Milestones = [(50, Box(5))] }, _player, ("me", 10));
        var model = new FakeLeaderboards(_time, a, b);
        var view = Details();
        var scenarios = new RecordingScenarios();
        using var selection = new LeaderboardsSelectionModel(null, model, _time);
        using var presenter = new LeaderboardProgressionDetailedPresenter(view, selection, scenarios, _player);
        // Holds on to the row objects, so the test can later tell an update in place from a
        // rebuild.
        var before = view.Items("milestones/steps");

        // 400 points pass the second milestone at 300, which 120 did not, so its achieved flag
        // must flip on the row already held.
        Score(a, ("me", 400));
        model.Changed();
        Assert.Equal(before, view.Items("milestones/steps"));
        Assert.Equal("True,True", string.Join(",", before.Select(static s => s.Bool("step/is-achieved"))));

        selection.Next();
        var after = view.Items("milestones/steps");
        Assert.Equal([50], after.Select(static s => s.Int("step/required-points")));
        after[0].Fire("reward/on-click");
        // The old rows' taps went with them.
        before[0].Fire("reward/on-click");
        // Three taps would matter here only if old handlers survived: the new row yields "b", and
        // the stale one must add nothing.
        Assert.Equal(["b"], scenarios.Runs.Cast<CollectLeaderboardMilestoneScenario>().Select(static s => s.LeaderboardId!.Value));
    }

    [Fact]
    public void The_tasks_are_the_targets_with_their_points_first_and_stay_put_until_the_selection_moves()
    {
        // Each target gives a type, the amount to reach and the points it earns: winning 3 times
        // is worth 40.
        var a = LeaderboardFixture.Board(new BoardShape("a") { Targets = [("win", 3, 40), ("kill", 10, 5)] }, _player, ("me", 10));
        var b = LeaderboardFixture.Board(new BoardShape("b") { Targets = [("play", 1, 1)] }, _player, ("me", 10));
        var model = new FakeLeaderboards(_time, a, b);
        var view = Model([], new C("tasks", [S("quest-element/type"), I("quest-element/target"), S("quest-element/content/type"), S("quest-element/content/id")],
            new C("quest-element/rewards", [S("reward-element/id"), I("reward-element/value")])));
        using var selection = new LeaderboardsSelectionModel(null, model, _time);
        using var presenter = new LeaderboardTargetsPresenter(view, selection);
        // A local function, so each call reads the view afresh and can be compared before and
        // after the selection moves.
        string Shown() => string.Join(" | ", view.Items("tasks").Select(static t =>
            $"{t.Text("quest-element/type")} {t.Int("quest-element/target")} {t.Text("quest-element/content/type")}/{t.Text("quest-element/content/id")} "
            + string.Join(",", t.Items("quest-element/rewards").Select(static r => r.Text("reward-element/id") + "=" + r.Int("reward-element/value")))));
        // Counting starts after the presenter has filled the list, so the initial fill is not
        // included and 0 means the model's change left the list alone.
        var notified = view.List("tasks").Notifications();

        Assert.Equal("win 3 mode/duel leaderboard_point=40 | kill 10 mode/duel leaderboard_point=5", Shown());
        model.Changed();
        Assert.Equal(0, notified());
        selection.Next();
        Assert.Equal("play 1 mode/duel leaderboard_point=1", Shown());
    }
}

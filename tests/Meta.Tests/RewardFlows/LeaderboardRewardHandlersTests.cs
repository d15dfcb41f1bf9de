/*
 * Exercises the three leaderboard collection handlers through their scenarios, measuring a run by
 * the commands it sent and the soft currency it granted. Mount has to come first in a test: it
 * mounts the session, scores the boards, waits for their groups and only then registers the
 * handlers. Sent then runs a scenario and returns the differences, while the board objects show
 * what was marked as collected. Clock, session and boards live for the whole test, so the runs in
 * it build on one another.
 */
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Veltrix.Domain.Model.Leaderboards;

namespace Meta.Tests.RewardFlows;

/// <summary>
/// The leaderboard collections against the in-process peer with the sample's two boards: the weekly one (starting
/// points 500, ended on 16 March with two days of finish phase) and the monthly one (no starting points, ended on
/// 1 April). Both pay place 1 with 300 soft and the milestone of 100 points with 150 soft.
/// </summary>
public sealed class LeaderboardRewardHandlersTests : IDisposable
{
    private static readonly LeaderboardId Weekly = new("arena-weekly");
    private static readonly LeaderboardId Monthly = new("arena-monthly");
    private readonly RewardFlowFixture _flow = new();
    /// <summary>
    /// Stays null until Mount gets as far as creating it, so Dispose also works for a test that
    /// failed earlier.
    /// </summary>
    private LeaderboardsModel? _leaderboards;

    public void Dispose()
    {
        SessionFixture.Frames(() => _leaderboards?.Dispose());
        _flow.Dispose();
    }

    /// <summary>Mounts at the clock's time with the scores given and waits for the groups, so the player's own points are known.</summary>
    private LeaderboardsModel Mount(int weekly, int monthly)
    {
        _flow.Session.Mount();
        foreach (var (board, score) in new[] { (Weekly, weekly), (Monthly, monthly) }.Where(static b => b.Item2 > 0))
        {
            _flow.Cheat(new CheatAddLeaderboardPointsCommand { Id = board.Value, Count = score });
        }

        _leaderboards = new LeaderboardsModel(_flow.Model, _flow.Session.Gateway, _flow.Time);
        var leaderboards = _leaderboards;
        // A board with a score of zero is left out of the wait, because no group is expected for
        // it; with two zeros the condition holds at once. For a scored board, one member means the
        // player stands alone and so takes place 1.
        Assert.True(SessionFixture.StepUntil(() => (weekly == 0 || leaderboards.Leaderboards[Weekly].Members.Count == 1)
            && (monthly == 0 || leaderboards.Leaderboards[Monthly].Members.Count == 1)), "the groups were not fetched");
        _flow.Scenarios.Add(new CollectLeaderboardMilestoneHandler(leaderboards, _flow.Busy, _flow.Screens, _flow.Model));
        _flow.Scenarios.Add(new CollectLeaderboardPositionHandler(leaderboards, _flow.Busy, _flow.Screens, _flow.Model, _flow.Time));
        _flow.Scenarios.Add(new CollectExpiredLeaderboardsRewardsHandler(_flow.Model, leaderboards, _flow.Screens, _flow.Popups, _flow.Busy, _flow.Time));
        return leaderboards;
    }

    // Runs the record and tells what it sent and granted.
    private (int Commands, int Soft) Sent<TScenario>(TScenario scenario, bool alone = false) where TScenario : IScenario
    {
        // Both counters are running totals, so they are read before the run and subtracted
        // afterwards: (1, 450) means one more command and 450 more soft.
        var (commands, soft) = (_flow.Commands, _flow.Soft);
        if (alone)
        {
            _flow.RunAlone(scenario);
        }
        else
        {
            _flow.Run(scenario);
        }

        SessionFixture.Step(2);
        return (_flow.Commands - commands, _flow.Soft - soft);
    }

    [Fact]
    public void With_no_scored_board_the_ended_boards_run_sends_nothing() => SessionFixture.Frames(() =>
    {
        // Nobody scored: no board has a place to pay.
        Mount(weekly: 0, monthly: 0);
        Assert.Equal((0, 0), Sent(new CollectExpiredLeaderboardsRewardsScenario()));
        Assert.Empty(_flow.Steps);
    });

    [Fact]
    public void Two_ended_boards_are_collected_first_the_first_in_order_then_the_other_and_then_nothing() => SessionFixture.Frames(() =>
    {
        // The weekly 150 come on top of 500 starting points and the monthly 100 just reach the
        // milestone, so each board owes 300 for place 1 and 150 for the milestone: 450 in one
        // command.
        var boards = Mount(weekly: 150, monthly: 100);
        var (weekly, monthly) = (boards.Leaderboards[Weekly], boards.Leaderboards[Monthly]);

        // Place 1 and the milestone of the weekly board; the monthly one waits for the next run.
        Assert.Equal((1, 450), Sent(new CollectExpiredLeaderboardsRewardsScenario(), alone: true));
        // The run's busy share is given back before the screen opens.
        Assert.False(_flow.Screens.Shown[0].Busy);
        Assert.Equal((true, "100"), (weekly.IsPositionRewardCollected, string.Join(",", weekly.ReceivedMilestones)));
        Assert.Equal((false, 0), (monthly.IsPositionRewardCollected, monthly.ReceivedMilestones.Count));

        Assert.Equal((1, 450), Sent(new CollectExpiredLeaderboardsRewardsScenario()));
        Assert.Equal((true, "100"), (monthly.IsPositionRewardCollected, string.Join(",", monthly.ReceivedMilestones)));

        Assert.Equal((0, 0), Sent(new CollectExpiredLeaderboardsRewardsScenario()));
        // Three runs but two screens: a run that finds nothing to collect opens none.
        Assert.Equal(2, _flow.Screens.Shown.Count);
        Assert.All(_flow.Screens.Shown, static s => Assert.Equal((ScreenId.LootBoxUnpacking, "", "", false, true), (s.Id, s.LootBox.ChestId, s.LootBox.ChestViewId, s.Cancellable, s.LootBox.ShowSummary)));
        Assert.Empty(_flow.Popups.Shown);
    });

    [Fact]
    public void A_collected_place_with_its_milestone_left_is_still_collected_by_the_ended_boards_run_and_then_skipped() => SessionFixture.Frames(() =>
    {
        var board = Mount(weekly: 150, monthly: 0).Leaderboards[Weekly];

        // One command pays the place only, 300, and leaves the milestone; the repeat sends nothing
        // because the place is already collected.
        Assert.Equal((1, 300), Sent(new CollectLeaderboardPositionScenario { LeaderboardId = Weekly }));
        Assert.Equal((0, 0), Sent(new CollectLeaderboardPositionScenario { LeaderboardId = Weekly }));
        Assert.Equal((true, 1), (board.IsPositionRewardCollected, board.UncollectedMilestones));
        Assert.Empty(_flow.Screens.Shown);

        // The milestone alone keeps the board due: the run pays its 150 without paying the 300
        // again.
        Assert.Equal((1, 150), Sent(new CollectExpiredLeaderboardsRewardsScenario()));
        Assert.Equal((0, 0), Sent(new CollectExpiredLeaderboardsRewardsScenario()));
        Assert.Single(_flow.Screens.Shown);
    });

    [Fact]
    public void A_board_in_its_finish_phase_or_still_running_is_not_collected_by_the_ended_boards_run_until_the_phase_is_over() => SessionFixture.Frames(() =>
    {
        // Noon on 17 March lies between the weekly end on 16 March and the close of its two-day
        // finish phase, while the monthly board runs until 1 April.
        _flow.Clock.Now = new DateTimeOffset(2026, 3, 17, 12, 0, 0, TimeSpan.Zero);
        var board = Mount(weekly: 150, monthly: 100).Leaderboards[Weekly];
        Assert.True(board.IsInFinishPhase(_flow.Time.CurrentUtcTime));

        Assert.Equal((0, 0), Sent(new CollectExpiredLeaderboardsRewardsScenario()));
        // The running monthly board has no place to pay yet.
        Assert.Equal((0, 0), Sent(new CollectLeaderboardPositionScenario { LeaderboardId = Monthly }));

        // Only the clock moves; the session and models stay as mounted, so the run has to judge
        // the phase by the current time. The monthly board is still running, so the 450 are the
        // weekly board's alone and the next run finds nothing.
        _flow.Clock.Now = new DateTimeOffset(2026, 3, 18, 12, 0, 0, TimeSpan.Zero);
        Assert.Equal((1, 450), Sent(new CollectExpiredLeaderboardsRewardsScenario()));
        Assert.Equal((0, 0), Sent(new CollectExpiredLeaderboardsRewardsScenario()));
        Assert.True(board.IsPositionRewardCollected);
    });

    [Fact]
    public void A_milestone_is_collected_once_when_the_points_reach_it_exactly_and_never_above_the_points_or_for_an_unknown_board() =>
        SessionFixture.Frames(() =>
        {
            // The monthly board has no starting points: its 100 points meet the milestone of 100 exactly.
            var board = Mount(weekly: 0, monthly: 100).Leaderboards[Monthly];
            // The cases share one session, so their order counts: the first two must leave the
            // milestone uncollected, and "received already" relies on the case before it having
            // succeeded.
            var cases = new (string Case, CollectLeaderboardMilestoneScenario Scenario, int Commands, int Soft)[]
            {
                ("above the points", new() { LeaderboardId = Monthly, Milestone = 150 }, 0, 0),
                ("unknown board", new() { LeaderboardId = new LeaderboardId("no-such-board"), Milestone = 100 }, 0, 0),
                ("equal to the points", new() { LeaderboardId = Monthly, Milestone = 100, ChestId = "ignored" }, 1, 150),
                ("received already", new() { LeaderboardId = Monthly, Milestone = 100 }, 0, 0),
            };

            foreach (var (name, scenario, commands, soft) in cases)
            {
                Assert.True((commands, soft) == Sent(scenario), name);
            }

            Assert.Equal([100], board.ReceivedMilestones);
            Assert.Empty(_flow.Screens.Shown);
            Assert.Empty(_flow.Log.Errors);
        });

    [Fact]
    public void A_collection_naming_no_board_fails_through_the_base_and_a_refused_one_gives_its_lock_back() => SessionFixture.Frames(() =>
    {
        Mount(weekly: 150, monthly: 0);

        // These two scenarios set no LeaderboardId. Unlike the unknown board in the milestone
        // cases, which is passed over without an error, a missing id ends in a logged failure.
        Assert.Equal((0, 0), Sent(new CollectLeaderboardMilestoneScenario { Milestone = 100 }));
        Assert.Equal((0, 0), Sent(new CollectLeaderboardPositionScenario()));
        using (_flow.FailCommands())
        {
            // The ended-boards run starts right after the refused place collection on the same
            // board; its own logged failure, asserted below, shows that the first run did not hold
            // it up.
            _flow.Run(new CollectLeaderboardPositionScenario { LeaderboardId = Weekly });
            _flow.Run(new CollectExpiredLeaderboardsRewardsScenario());
        }

        Assert.True(_flow.Logged("Context.Model.Scenario.CollectLeaderboardMilestoneScenario"));
        Assert.True(_flow.Logged("Context.Model.Scenario.CollectLeaderboardPositionScenario"));
        Assert.True(_flow.Logged("Context.Model.Scenario.CollectExpiredLeaderboardsRewardsScenario"));
        Assert.Empty(_flow.Screens.Shown);
    });
}

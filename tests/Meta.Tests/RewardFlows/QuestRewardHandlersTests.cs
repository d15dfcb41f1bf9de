/*
 * Drives the quest reward scenarios end to end against the peer. Each test calls Mount first,
 * which mounts the session and builds one QuestsModel shared by three scenario handlers. Progress
 * then comes from won battles saved through the player model or from daily points added by a cheat
 * command. Scenario records run through the fixture, and the tests compare the command count,
 * wallet, log, screens and popups with what they held before. Test bodies run inside
 * SessionFixture.Frames, and changes that may take further frames are awaited with StepUntil.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using TQ.Logs.Infrastructure;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Meta.Scenario;
using Vantor.Popups;
using GameId = Veltrix.Domain.Model.GameId;

namespace Meta.Tests.RewardFlows;

/// <summary>
/// The quest collections against the in-process peer: finished quests, steps of the daily track (20, 50 and 100
/// daily points) and the steps left behind when the daily group is generated anew.
/// </summary>
public sealed class QuestRewardHandlersTests : IDisposable
{
    /// <summary>
    /// Mount hands the missed-rewards handler its maker through Late, which is why the last test
    /// can replace the maker after Mount and still see its own one called.
    /// </summary>
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private const string DailyPoints = "daily_quest_point";
    private readonly RewardFlowFixture _flow = new();
    /// <summary>
    /// Null until Mount has run, so Dispose has to cope with a test that failed before that.
    /// </summary>
    private QuestsModel? _quests;

    public void Dispose()
    {
        // The model goes before the fixture, because it was built on the session's player model
        // and clock.
        SessionFixture.Frames(() => ((IDisposable?)_quests)?.Dispose());
        _flow.Dispose();
    }

    /// <summary>
    /// The session must be mounted before the model is built on it. The handlers get the same
    /// model, busy counter and recorders that the tests read, so a handler's effect is visible
    /// without further wiring.
    /// </summary>
    private QuestsModel Mount()
    {
        _flow.Session.Mount();
        _quests = new QuestsModel(_flow.Model, _flow.Time);
        _flow.Scenarios.Add(new CollectQuestRewardHandler(_flow.Model, _quests, _flow.Busy, _flow.Screens));
        _flow.Scenarios.Add(new CollectQuestProgressRewardHandler(_flow.Model, _quests, _flow.Busy, _flow.Screens));
        _flow.Scenarios.Add(new GetMissedQuestProgressionRewardHandler(_flow.Model, _quests, _flow.Busy, _flow.Popups, _popupMakers.Late<MissedRewardsPopupMaker>()));
        return _quests;
    }

    // A battle won against a bot, saved as a game of its own.
    private static SatchelGameStatistics Won(string playerId) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { Id = 1, PlayerId = playerId, PlayerName = "Me", IsWinner = true, Lives = 1 },
            new SatchelPlayerStatistics { Id = 2, PlayerId = "bot", PlayerName = "Bot", Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = 0,
    };

    [Fact]
    public void A_finished_quest_is_collected_without_a_screen_and_a_second_collection_refused_by_the_peer_fails_through_the_base() =>
        SessionFixture.Frames(() =>
        {
            var quests = Mount();
            for (var i = 0; i < 3; i++)
            {
                // The text given to HandOut differs in each round ("won-0" to "won-2"), so the
                // three wins are saved as three games.
                SessionFixture.Run(_flow.Model.SaveLocalGameResult(new GameId(_flow.Peer.HandOut("won-" + i, _flow.Model.PlayerId.Value)), Won(_flow.Model.PlayerId.Value), CancellationToken.None));
            }

            var done = quests.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray().First(static q => q.CanBeCollected);
            var (commands, soft) = (_flow.Commands, _flow.Soft);

            _flow.Run(new CollectQuestRewardScenario { QuestId = done.Id });
            // GetValueOrDefault yields 0 for a quest that pays no soft currency, so the sum holds
            // whichever quest came first.
            Assert.Equal((commands + 1, soft + done.CurrencyReward.GetValueOrDefault("soft")), (_flow.Commands, _flow.Soft));
            Assert.Empty(_flow.Log.Errors);

            _flow.Run(new CollectQuestRewardScenario { QuestId = done.Id });
            _flow.Run(new CollectQuestRewardScenario());
            // The repeated claim reaches the peer and is counted even though it is refused; the
            // record without a quest id is never sent. That makes two commands for three runs.
            Assert.Equal(commands + 2, _flow.Commands);
            // The peer's refusal is told to the player, with one warning; a collection naming no quest fails in the client.
            Assert.Single(_flow.Log.Of(LogLevel.Warning), static w => w.Contains("(ExecuteCommand) refused with code 2: ", StringComparison.Ordinal));
            Assert.Single(_flow.Log.Errors, static e => e.Contains("Exception in Vantor.Context.Model.Scenario.CollectQuestRewardScenario", StringComparison.Ordinal));
            // Screens and popups both write to Steps, so an empty list rules out either for all
            // three runs.
            Assert.Empty(_flow.Steps);
        });

    // Each tab's count as the screen shows it: the group's new quests and the rewards ready in it and its track.
    private static string TabCounts(ViewModel view) => string.Join(" ", new[] { "daily", "weekly", "event" }.Select(tab =>
        tab + "=" + (view.GetInteger(NameId.Intern("tab/" + tab + "/notifications"), required: true)!.Value
            + view.GetInteger(NameId.Intern("tab/" + tab + "/rewards"), required: true)!.Value)));

    [Fact]
    public void The_daily_tab_on_screen_counts_what_is_ready_there_after_each_claim() => SessionFixture.Frames(() =>
    {
        var quests = Mount();
        for (var i = 0; i < 3; i++)
        {
            SessionFixture.Run(_flow.Model.SaveLocalGameResult(new GameId(_flow.Peer.HandOut("tab-" + i, _flow.Model.PlayerId.Value)), Won(_flow.Model.PlayerId.Value), CancellationToken.None));
        }

        var view = new SceneObject("quests tabs").AddComponent<ViewModel>();
        // Declares the six integers that TabCounts reads as required, two for each of three tabs,
        // and the selected tab starting at "Daily". The presenter below is given the view with
        // this table already in place.
        view.Table = Vantor.Battle.Utility.TableJson.Build(
            [.. new[] { "daily", "weekly", "event" }.SelectMany(static tab => new[] { "tab/" + tab + "/notifications", "tab/" + tab + "/rewards" })
                .Select(static key => new Vantor.Battle.Utility.TableJson.Property(key, PropertyType.Integer)),
             new Vantor.Battle.Utility.TableJson.Property(Vantor.Presentation.QuestTabsPresenter.SelectedTabId.ToString(), PropertyType.String, "Daily")]);
        // Using declarations are released in reverse order: the presenter first, then the sync
        // service it was given, and the quests model only later in Dispose.
        using var sync = new PlayerAttributesSyncService(_flow.Model, new WalletModel(_flow.Model));
        using var badges = new Vantor.Presentation.QuestNotificationsPresenter(view, quests, sync);
        var daily = quests.GetGroupByType(QuestGroupType.Daily)!;
        // The ids are copied before the first claim, since each claim changes which quests are
        // collectable while the loop is still running.
        var ready = daily.Quests.ToArray().Where(static q => q.CanBeCollected).Select(static q => q.Id).ToArray();
        // What the daily page holds ready: its quests and its track's reached steps.
        int Ready()
        {
            // Group and progression are looked up again on each call, so the count follows the
            // latest claim and not objects fetched earlier.
            var group = quests.GetGroupByType(QuestGroupType.Daily)!;
            return group.Quests.ToArray().Count(static q => q.CanBeCollected)
                + quests.GetProgressionForGroup(group)!.Steps.ToArray().Count(static s => s.CanBeCollected && !s.Collected);
        }

        // Both lists begin with the state before any claim, hence four entries for three claims.
        // One is read from the screen, the other worked out from the model.
        var seen = new List<string> { TabCounts(view) };
        var expected = new List<string> { "daily=" + Ready() + " weekly=1 event=0" };
        foreach (var id in ready)
        {
            _flow.Run(new CollectQuestRewardScenario { QuestId = id });
            // Read straight after the run without StepUntil, so the tab must already be up to date
            // when the claim returns.
            seen.Add(TabCounts(view));
            expected.Add("daily=" + Ready() + " weekly=1 event=0");
        }

        // Three won battles: three quests ready; the claims fill the track's first two steps (20 and 50 points).
        Assert.Equal(["daily-first-battle", "daily-win-three", "newcomer-first-steps"], ready);
        // Quests plus steps: 3+0, then 2+1 as the first claim reaches 20 points, 1+1 after the
        // second, and 0+2 once the third has passed 50. A claim that fills a step leaves the total
        // unchanged.
        Assert.Equal(["daily=3 weekly=1 event=0", "daily=3 weekly=1 event=0", "daily=2 weekly=1 event=0", "daily=2 weekly=1 event=0"], expected);
        Assert.Equal(expected, seen);

        // A round trip through the weekly tab leaves the daily count as the claims left it; each tab left is seen.
        var tab = view.GetString(Vantor.Presentation.QuestTabsPresenter.SelectedTabId, required: true)!;
        tab.Value = "Weekly";
        // Selecting the weekly tab takes its count from 1 to 0 while daily stays at 2. The second
        // argument prints the counts reached if the wait runs out.
        Assert.True(SessionFixture.StepUntil(() => TabCounts(view) == "daily=2 weekly=0 event=0"), TabCounts(view));
        tab.Value = "Daily";
        Assert.True(SessionFixture.StepUntil(() => TabCounts(view) == "daily=2 weekly=0 event=0"), TabCounts(view));
    });

    [Fact]
    public void A_track_step_is_shown_on_the_unpacking_screen_with_the_steps_chest_view_under_the_lock_once() => SessionFixture.Frames(() =>
    {
        var quests = Mount();
        // Twenty points reach step 0 and nothing further, which leaves index 2 (100 points) as the
        // case that is short.
        _flow.AddCurrency(DailyPoints, 20);
        var progression = quests.GetProgressionForGroup(quests.GetGroupByType(QuestGroupType.Daily))!;
        Assert.True(progression.Steps[0].CanBeCollected);
        var commands = _flow.Commands;

        _flow.Run(new CollectQuestProgressRewardScenario { Id = progression.Id, Index = 0, ChestViewId = "chest/track" });
        // Collected already: the peer refuses, no screen opens.
        _flow.Run(new CollectQuestProgressRewardScenario { Id = progression.Id, Index = 0, ChestViewId = "chest/track" });
        // Short of points: refused as well.
        _flow.Run(new CollectQuestProgressRewardScenario { Id = progression.Id, Index = 2, ChestViewId = "chest/track" });

        // The handler leaves the decision to the peer: all three records are sent, but only the
        // accepted one opens a screen.
        Assert.Equal(commands + 3, _flow.Commands);
        var shown = Assert.Single(_flow.Screens.Shown);
        // The scenario's ChestViewId fills both chest fields of the screen data, and the token
        // passed to the screen cannot be cancelled.
        Assert.Equal((ScreenId.LootBoxUnpacking, "chest/track", "chest/track", false, true), (shown.Id, shown.LootBox.ChestId, shown.LootBox.ChestViewId, shown.Cancellable, shown.Busy));
        Assert.NotEmpty(shown.LootBox.Reward.Items);
        Assert.True(quests.GetProgressionForGroup(quests.GetGroupByType(QuestGroupType.Daily))!.Steps[0].Collected);
        Assert.Empty(_flow.Log.Errors);
        Assert.Equal(2, _flow.Log.Of(LogLevel.Warning).Count(static w => w.Contains("(ExecuteCommand) refused with code 2: ", StringComparison.Ordinal)));
    });

    [Fact]
    public void Steps_left_behind_by_a_new_daily_group_are_granted_once_shown_in_their_popup_without_the_lock_and_a_refusal_gives_the_lock_back() =>
        SessionFixture.Frames(() =>
        {
            var quests = Mount();
            var commands = _flow.Commands;
            _flow.Run(new GetMissedQuestProgressionRewardScenario());
            // Nothing has been missed yet, so the run ends without asking the peer.
            Assert.Equal(commands, _flow.Commands);

            // Two steps reached and left: the group's next generation keeps them as missed.
            _flow.AddCurrency(DailyPoints, 60);
            // One minute past the group's next generation. The zero offset reads that time as UTC,
            // which is also how SettableClock keeps its ticks.
            _flow.Clock.Now = new DateTimeOffset(quests.GetGroupByType(QuestGroupType.Daily)!.NextGenerationTime.Value.AddMinutes(1), TimeSpan.Zero);
            // The peer generates groups anew as it counts a game.
            SessionFixture.Run(_flow.Model.SaveLocalGameResult(new GameId(_flow.Peer.HandOut("late", _flow.Model.PlayerId.Value)), Won(_flow.Model.PlayerId.Value), CancellationToken.None));
            Assert.True(SessionFixture.StepUntil(() => quests.HasMissedProgressionRewards), "the new group kept no missed steps");

            // The failure lasts only for this block; disposing it puts the peer's own command
            // handler back for the successful run below.
            using (_flow.FailCommands())
            {
                _flow.Run(new GetMissedQuestProgressionRewardScenario());
            }

            Assert.True(_flow.Logged("Context.Model.Scenario.GetMissedQuestProgressionRewardScenario"));
            Assert.Empty(_flow.Steps);
            var original = _popupMakers.Get<MissedRewardsPopupMaker>();
            try
            {
                IMissedRewardsPopup? made = null;
                // Wraps the real maker only to keep hold of the popup it builds, so that
                // Assert.Same can show that this very popup reached the popup service.
                _popupMakers.Add<MissedRewardsPopupMaker>((reward, player) => made = original(reward, player));
                // Taken again so that the failed run has no part in the difference checked below.
                commands = _flow.Commands;

                // With no outside lock held, the recorded Busy value is the handler's own: false
                // means it had let go before showing the popup.
                _flow.RunAlone(new GetMissedQuestProgressionRewardScenario());

                Assert.Equal(commands + 1, _flow.Commands);
                var popup = Assert.Single(_flow.Popups.Shown);
                Assert.Equal((PopupId.MissedRewards, Priority.Default, false), (popup.Popup.Id, popup.Priority, popup.Busy));
                Assert.Same(made, popup.Popup);
                Assert.NotEmpty(made!.Reward.Items);
                Assert.True(SessionFixture.StepUntil(() => !quests.HasMissedProgressionRewards), "the missed steps stay");

                // With the missed steps gone, another run sends no command and shows no second
                // popup.
                _flow.Run(new GetMissedQuestProgressionRewardScenario());
                Assert.Equal(commands + 1, _flow.Commands);
                Assert.Single(_flow.Popups.Shown);
            }
            finally
            {
                // Runs also when an assertion above throws, so the wrapping maker does not stay
                // registered.
                _popupMakers.Add<MissedRewardsPopupMaker>(original);
            }
        });
}

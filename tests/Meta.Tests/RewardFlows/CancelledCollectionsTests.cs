/*
 * Runs ten reward scenarios with a token cancelled beforehand and asserts that together they grant
 * no soft currency, record no step and log no error. The single test first makes rewards due with
 * a fixed clock, cheats and added currencies, then registers the handlers over models that read
 * the same mounted session. Scoring and the group fetch have to come before the runs, since an
 * empty result would otherwise prove only that nothing was due.
 */
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Vantor.Context.Model.Scenario;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Meta.Scenario;
using Vantor.Meta.Scenario.Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;

namespace Meta.Tests.RewardFlows;

/// <summary>
/// Every collection started with a token cancelled already, over a player for whom each of them is due: the run
/// ends quietly, shows nothing and gives the busy counter back as it found it, and the rewards stay to collect.
/// </summary>
public sealed class CancelledCollectionsTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private readonly RewardFlowFixture _flow = new();
    private readonly List<IDisposable> _models = [];

    public void Dispose()
    {
        // The models go before the fixture because they were built over its player model and its
        // time.
        SessionFixture.Frames(() => _models.ForEach(static m => m.Dispose()));
        _flow.Dispose();
    }

    [Fact]
    public void A_cancelled_collection_ends_quietly_shows_nothing_and_leaves_its_reward_to_collect() => SessionFixture.Frames(() =>
    {
        // Inside the spring season, with the weekly board scored and ended already.
        _flow.Clock.Now = new DateTimeOffset(2026, 3, 25, 12, 0, 0, TimeSpan.Zero);
        _flow.Session.Mount();
        // A player starts at level 1, so one next-level command makes level 2 the reward requested
        // further down. The 150 points exceed the milestone of 100 on their own.
        _flow.Cheat(new CheatNextLevelCommand(), new CheatAddLeaderboardPointsCommand { Id = "arena-weekly", Count = 150 });
        _flow.AddCurrency("battle_season_points", 120);
        _flow.AddCurrency("daily_quest_point", 20);
        var season = Keep(new BattleSeasonModel(_flow.Model, new Vantor.Model.InAppProductsModel(), _flow.Time));
        // Answers true to the unlocked check, so that check cannot be what ends the expired-season
        // run early; the other two season handlers get the model itself.
        var unlocked = Over<Vantor.Context.Model.IBattleSeasonModel>.Make(season, new() { ["get_IsUnlocked"] = static _ => true });
        var quests = Keep(new QuestsModel(_flow.Model, _flow.Time));
        var leaderboards = Keep(new LeaderboardsModel(_flow.Model, _flow.Session.Gateway, _flow.Time));
        var progression = Keep(new ProgressionModel(_flow.Model));
        var weekly = leaderboards.Leaderboards[new Veltrix.Domain.Model.Leaderboards.LeaderboardId("arena-weekly")];
        // The group arrives over later frames; without this wait the leaderboard handlers could do
        // nothing merely because no place was known yet.
        Assert.True(SessionFixture.StepUntil(() => weekly.Members.Count == 1), "the group was not fetched");
        var daily = quests.GetProgressionForGroup(quests.GetGroupByType(QuestGroupType.Daily))!.Id;
        _flow.Scenarios.Add(new CollectBattleSeasonLevelHandler(_flow.Model, _flow.Screens, season, _flow.Busy));
        _flow.Scenarios.Add(new CollectBattleSeasonAllRewardsHandler(_flow.Model, _flow.Screens, season, _flow.Busy));
        _flow.Scenarios.Add(new CollectExpiredBattleSeasonRewardsHandler(_flow.Model, unlocked, _flow.Screens, _flow.Popups, _flow.Busy, _popupMakers.Late<BattleSeasonMissedRewardsPopupMaker>()));
        _flow.Scenarios.Add(new CollectExpiredLeaderboardsRewardsHandler(_flow.Model, leaderboards, _flow.Screens, _flow.Popups, _flow.Busy, _flow.Time));
        _flow.Scenarios.Add(new CollectLeaderboardMilestoneHandler(leaderboards, _flow.Busy, _flow.Screens, _flow.Model));
        _flow.Scenarios.Add(new CollectLeaderboardPositionHandler(leaderboards, _flow.Busy, _flow.Screens, _flow.Model, _flow.Time));
        _flow.Scenarios.Add(new CollectQuestProgressRewardHandler(_flow.Model, quests, _flow.Busy, _flow.Screens));
        _flow.Scenarios.Add(new ShowLevelRewardsHandler(progression, _flow.Screens));
        _flow.Scenarios.Add(new ShowAllUncollectedLevelsRewardsHandler(progression, _flow.Screens));
        _flow.Scenarios.Add(new GetOnboardingStepRewardHandler(_flow.Model, _flow.Screens));
        using var cancelled = new CancellationTokenSource();
        // Cancelling before the first run means each handler receives a token that is already
        // cancelled, not one cancelled midway.
        cancelled.Cancel();
        var soft = _flow.Soft;

        _flow.Run(new CollectBattleSeasonLevelScenario { Level = 1 }, cancelled.Token);
        _flow.Run(new CollectBattleSeasonAllRewardsScenario(), cancelled.Token);
        _flow.Run(new CollectExpiredBattleSeasonRewardsScenario(), cancelled.Token);
        _flow.Run(new CollectExpiredLeaderboardsRewardsScenario(), cancelled.Token);
        _flow.Run(new CollectLeaderboardMilestoneScenario { LeaderboardId = weekly.Id, Milestone = 100 }, cancelled.Token);
        _flow.Run(new CollectLeaderboardPositionScenario { LeaderboardId = weekly.Id }, cancelled.Token);
        _flow.Run(new CollectQuestProgressRewardScenario { Id = daily, Index = 0 }, cancelled.Token);
        _flow.Run(new ShowLevelRewardsScenario(new LevelIndex(2)), cancelled.Token);
        _flow.Run(new CollectAllUncollectedLevelsRewardsScenario(), cancelled.Token);
        _flow.Run(new GetOnboardingStepRewardScenario(), cancelled.Token);
        // Three more frames give work left pending by a run the chance to surface before the
        // assertions.
        SessionFixture.Step(3);

        Assert.Empty(_flow.Steps);
        Assert.Empty(_flow.Log.Errors);
        Assert.Equal(soft, _flow.Soft);
        // The expected values read differently: true means season level 1 can still be collected,
        // while the two false values mean the weekly place and level 2 have not been.
        Assert.Equal((true, false, false), (season.ActiveSeason!.Levels[1].CanCollectRegular, weekly.IsPositionRewardCollected, progression.IsCollected(new LevelIndex(2))));
        Assert.Equal(1, weekly.UncollectedMilestones);
    });

    /// <summary>
    /// Hands the model to Dispose and returns it, so construction stays one expression. The
    /// constraint admits any class, so a model that is not IDisposable fails here with an invalid
    /// cast.
    /// </summary>
    private T Keep<T>(T model) where T : class
    {
        _models.Add((IDisposable)model);
        return model;
    }
}

/*
 * Runs the scenarios that collect battle-season, leaderboard and quest rewards. A run first
 * returns or throws when its request cannot be met, then takes a BusyHold around the collect
 * command, so the meta counts as busy while the session works. Handlers that show the outcome pass
 * the command's result to RewardCollection.Reward and open the LootBoxUnpacking screen with it;
 * the milestone, position and single-quest handlers end after the command. That screen is opened
 * without the run's token, because the reward is already collected by then. The handlers keep only
 * their injected services, so one run leaves nothing behind for the next.
 */
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using static Vantor.Meta.Scenario.RewardCollection;

namespace Vantor.Meta.Scenario;

/// <summary>Collects one battle-season level on one track when it is ready and shows it with the chest its reward starts with.</summary>
public sealed class CollectBattleSeasonLevelHandler(IPlayerModel playerModel, IScreenService screenService, IBattleSeasonModel battleSeasonModel,
    MetaBusynessModel metaBusynessModel) : ScenarioHandler<CollectBattleSeasonLevelScenario>
{
    /// <summary>
    /// The services are checked once at construction, so a missing one fails when the handler is
    /// made and not in the middle of a collection.
    /// </summary>
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IBattleSeasonModel _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));

    protected override async Task Run(CollectBattleSeasonLevelScenario scenario, CancellationToken token)
    {
        // A missing season or a level outside it means the request itself is wrong, so both throw.
        // A level that is merely not ready is a normal case and returns quietly below.
        var season = _battleSeasonModel.ActiveSeason ?? throw new InvalidOperationException("No battle season is active.");
        // The cast folds both bounds into one test: -1 becomes 4294967295 and fails like any index
        // that is too high. With 30 levels, 0 to 29 pass.
        if ((uint)scenario.Level >= (uint)season.Levels.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(scenario), scenario.Level, $"The season {season.Id} has {season.Levels.Count} levels.");
        }

        var level = season.Levels[scenario.Level];
        // Asked for the requested track only, as the regular and the premium reward of a level are
        // collected separately.
        if (!level.IsReadyToCollect(scenario.IsPremium))
        {
            return;
        }

        // Taken after the checks, so a run with nothing to collect does not make the meta busy. It
        // lasts to the end of the method, the opening of the screen included, and is released on
        // an exception too.
        using var busy = new BusyHold(_metaBusynessModel);
        // Reward throws OperationCanceledException when the command gives no result, so no screen
        // opens for a dropped command. The player's catalog is read after the await, not before
        // it.
        var reward = Reward(_playerModel, await _battleSeasonModel.CollectLevel(scenario.Level, scenario.IsPremium, token), token);
        // Only the collected track names the chest; the other track's chest is not this reward's.
        var track = scenario.IsPremium ? level.PremiumReward : level.RegularReward;
        // Only the first item decides the view. A missing track, an empty one, or one that starts
        // with something other than a chest gives an empty view id.
        var viewId = track is { Items.Count: > 0 } && track.Items[0] is ChestReward chest ? chest.ViewId : string.Empty;
        // The run's token is left out on purpose: a cancellation now would hide a reward the
        // player has already been given.
        await _screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(viewId, reward), CancellationToken.None, saveInHistory: true);
    }
}

/// <summary>Collects what an ended season still holds: its quests, then its levels, shown behind the missed-rewards popup.</summary>
public sealed class CollectExpiredBattleSeasonRewardsHandler(IPlayerModel playerModel, IBattleSeasonModel battleSeasonModel, IScreenService screenService,
    IPopupService popupService, MetaBusynessModel metaBusynessModel,
        BattleSeasonMissedRewardsPopupMaker makeBattleSeasonMissedRewardsPopup) : ScenarioHandler<CollectExpiredBattleSeasonRewardsScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IBattleSeasonModel _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly BattleSeasonMissedRewardsPopupMaker _makeBattleSeasonMissedRewardsPopup = makeBattleSeasonMissedRewardsPopup ?? throw new ArgumentNullException(nameof(makeBattleSeasonMissedRewardsPopup));

    protected override async Task Run(CollectExpiredBattleSeasonRewardsScenario scenario, CancellationToken token)
    {
        // Nothing to collect is normal here, so the run ends without an exception, unlike the
        // single-level handler, which throws when no season is active.
        if (!_battleSeasonModel.IsUnlocked || !_battleSeasonModel.HasActiveSeason)
        {
            return;
        }

        using var busy = new BusyHold(_metaBusynessModel);
        // The result is discarded: what the quests gave is not part of the reward shown below,
        // which is built from the levels alone.
        _ = await _battleSeasonModel.CollectSeasonQuestsRewards(token);
        // Stops before the levels are touched. Their rewards stay uncollected and are still there
        // for a later run.
        if (token.IsCancellationRequested)
        {
            return;
        }

        var levels = await _battleSeasonModel.CollectAllLevels(token);
        // Checked before Reward, which would throw on a missing result. A cancelled run therefore
        // ends quietly, while a missing result without a cancellation still throws.
        if (token.IsCancellationRequested)
        {
            return;
        }

        var reward = Reward(_playerModel, levels, token);
        // With nothing gained, neither the popup nor the unpacking screen appears.
        if (reward.Items.Count == 0)
        {
            return;
        }

        // The popup waits for the player: the lobby is not busy meanwhile.
        busy.Dispose();
        // The hold was released just above; the using releases it again at the end, which does
        // nothing because BusyHold gives its share back only once. The popup still follows the
        // run's token, so a cancellation can end the wait here.
        await _popupService.ShowPopup(_makeBattleSeasonMissedRewardsPopup(reward, _playerModel), Priority.Lowest, token);
        // Opened only after the popup call has completed, so the two are not shown together. No
        // view id is passed, since the reward can come from many levels.
        await _screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(reward), CancellationToken.None, saveInHistory: true);
    }
}

/// <summary>
/// Collects the missed rewards of the first ended leaderboard that still holds some and shows them; a further one
/// waits for the next run, so one run never stacks screens.
/// </summary>
public sealed class CollectExpiredLeaderboardsRewardsHandler(IPlayerModel playerModel, ILeaderboardsModel leaderboardsModel, IScreenService screenService,
    IPopupService popupService, MetaBusynessModel metaBusynessModel, ITimeService timeService) : ScenarioHandler<CollectExpiredLeaderboardsRewardsScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly ILeaderboardsModel _leaderboardsModel = leaderboardsModel ?? throw new ArgumentNullException(nameof(leaderboardsModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly ITimeService _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));

    protected override async Task Run(CollectExpiredLeaderboardsRewardsScenario scenario, CancellationToken token)
    {
        // The search only reads the model, so it runs without a hold, and a run that finds nothing
        // leaves the busy counter alone.
        if (FirstUnclaimed() is not { } leaderboard)
        {
            return;
        }

        ReceivedReward reward;
        // A block instead of a using declaration: the share is given back as soon as the reward is
        // built, so the meta is not held busy while the screen opens. The reward is declared
        // outside for that reason.
        using (new BusyHold(_metaBusynessModel))
        {
            reward = Reward(_playerModel, await _leaderboardsModel.GetMissedRewards(leaderboard.Id, token), token);
        }

        // The command may bring nothing that can be shown, and an empty unpacking screen would
        // only confuse the player.
        if (reward.Items.Count > 0)
        {
            await _screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(reward), CancellationToken.None, saveInHistory: true);
        }
    }

    /// <summary>
    /// Returns the first match in the order in which the model lists its leaderboards; no
    /// preference by end time or value is applied. Null means that none qualifies.
    /// </summary>
    private LeaderboardData? FirstUnclaimed()
    {
        foreach (var (_, leaderboard) in _leaderboardsModel.Leaderboards)
        {
            // Skips boards that still run or are finishing, boards without a position for the
            // player, and boards with nothing left. With the position reward collected, 2 open
            // milestones still qualify and 0 do not; with it uncollected, the board qualifies even
            // without milestones.
            if (leaderboard.IsActive(_timeService.CurrentUtcTime) || leaderboard.IsInFinishPhase(_timeService.CurrentUtcTime)
                || !leaderboard.HasPosition(_timeService.CurrentUtcTime)
                || (leaderboard.IsPositionRewardCollected && leaderboard.UncollectedMilestones < 1))
            {
                continue;
            }

            return leaderboard;
        }

        return null;
    }
}

/// <summary>Collects a leaderboard milestone the player's points have reached and that is not received yet.</summary>
public sealed class CollectLeaderboardMilestoneHandler(ILeaderboardsModel leaderboardsModel, MetaBusynessModel busynessModel, IScreenService screenService,
    IPlayerModel playerModel) : ScenarioHandler<CollectLeaderboardMilestoneScenario>
{
    private readonly ILeaderboardsModel _leaderboardsModel = leaderboardsModel ?? throw new ArgumentNullException(nameof(leaderboardsModel));
    private readonly MetaBusynessModel _busynessModel = busynessModel ?? throw new ArgumentNullException(nameof(busynessModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));

    protected override async Task Run(CollectLeaderboardMilestoneScenario scenario, CancellationToken token)
    {
        // A request without an id is a caller's mistake and throws, while an id that the model
        // does not list is passed over below.
        var id = scenario.LeaderboardId ?? throw new ArgumentException("The collection names no leaderboard.", nameof(scenario));
        // The lookup comes first because the other tests read the board it finds. Points equal to
        // the milestone are enough: 100 points reach milestone 100, 99 do not. A milestone already
        // received returns here, so no second command is sent.
        if (!_leaderboardsModel.Leaderboards.TryGetValue(id, out var leaderboard)
            || leaderboard.MyData.Points < scenario.Milestone || leaderboard.IsMilestoneReceived(scenario.Milestone))
        {
            return;
        }

        using var busy = new BusyHold(_busynessModel);
        // Awaited so that the hold covers the whole command. The answer is not read, and no screen
        // is opened from here.
        await _leaderboardsModel.GetMilestoneReward(id, scenario.Milestone, token);
    }
}

/// <summary>Collects the position reward of an ended leaderboard once.</summary>
public sealed class CollectLeaderboardPositionHandler(ILeaderboardsModel leaderboardsModel, MetaBusynessModel busynessModel, IScreenService screenService,
    IPlayerModel playerModel, ITimeService timeService) : ScenarioHandler<CollectLeaderboardPositionScenario>
{
    private readonly ILeaderboardsModel _leaderboardsModel = leaderboardsModel ?? throw new ArgumentNullException(nameof(leaderboardsModel));
    private readonly MetaBusynessModel _busynessModel = busynessModel ?? throw new ArgumentNullException(nameof(busynessModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly ITimeService _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));

    protected override async Task Run(CollectLeaderboardPositionScenario scenario, CancellationToken token)
    {
        var id = scenario.LeaderboardId ?? throw new ArgumentException("The collection names no leaderboard.", nameof(scenario));
        // Three quiet exits: an unknown board, no position reward at the current time, or one
        // already collected. The last keeps a repeated request from sending the command again.
        if (!_leaderboardsModel.Leaderboards.TryGetValue(id, out var leaderboard)
            || !leaderboard.HasPositionRewards(_timeService.CurrentUtcTime) || leaderboard.IsPositionRewardCollected)
        {
            return;
        }

        // Placed below the checks, so a refused request does not flicker the busy state.
        using var busy = new BusyHold(_busynessModel);
        // The exception of a failed command passes through to the caller, and the using gives the
        // hold back on the way out.
        await _leaderboardsModel.GetPositionReward(id, token);
    }
}

/// <summary>Collects one quest-progression step and shows it with the step's chest.</summary>
public sealed class CollectQuestProgressRewardHandler(IPlayerModel playerModel, IQuestsModel questsModel, MetaBusynessModel metaBusynessModel,
    IScreenService screenService) : ScenarioHandler<CollectQuestProgressRewardScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IQuestsModel _questsModel = questsModel ?? throw new ArgumentNullException(nameof(questsModel));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override async Task Run(CollectQuestProgressRewardScenario scenario, CancellationToken token)
    {
        // The id is checked before the hold is taken, so a faulty request throws without touching
        // the busy counter.
        var id = scenario.Id ?? throw new ArgumentException("The collection names no quest progression.", nameof(scenario));
        using var busy = new BusyHold(_metaBusynessModel);
        // The scenario's index tells the model which step to collect. As with season levels, a
        // missing result throws before any screen opens.
        var reward = Reward(_playerModel, await _questsModel.CollectProgressionReward(id, scenario.Index, token), token);
        // The chest's look comes from the scenario and not from the reward, so the caller decides
        // which chest is shown. A null view id becomes an empty one.
        await _screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(scenario.ChestViewId ?? string.Empty, reward),
            CancellationToken.None, saveInHistory: true);
    }
}

/// <summary>Collects a finished quest; the quest list shows what it gave.</summary>
public sealed class CollectQuestRewardHandler(IPlayerModel playerModel, IQuestsModel questsModel, MetaBusynessModel metaBusynessModel,
    IScreenService screenService) : ScenarioHandler<CollectQuestRewardScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IQuestsModel _questsModel = questsModel ?? throw new ArgumentNullException(nameof(questsModel));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override async Task Run(CollectQuestRewardScenario scenario, CancellationToken token)
    {
        // A missing quest id is an error in the request, so it throws before anything is sent.
        var questId = scenario.QuestId ?? throw new ArgumentException("The collection names no quest.", nameof(scenario));
        using var busy = new BusyHold(_metaBusynessModel);
        // Nothing is built from the result here, so no RewardBuilder is involved. The hold ends
        // with the method, right after the command completes.
        await _questsModel.CollectQuestReward(questId, token);
    }
}

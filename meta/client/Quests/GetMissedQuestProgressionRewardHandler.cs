/*
 * Pays out the quest-progression rewards a player missed. It asks the quests model whether any are
 * waiting, sends the collect command through it while the lobby is held busy, and turns the
 * command's result into a ReceivedReward. The popup comes last because it only displays what the
 * command has already granted.
 */
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Scenario;
using Vantor.Popups;
using Vantor.Services;
using static Vantor.Meta.Scenario.RewardCollection;

namespace Vantor.Model;

/// <summary>Grants the quest-progression rewards the player missed and shows them in the missed-rewards popup.</summary>
public sealed class GetMissedQuestProgressionRewardHandler(IPlayerModel playerModel, IQuestsModel questsModel, MetaBusynessModel metaBusynessModel,
    IPopupService popupService, MissedRewardsPopupMaker makeMissedRewardsPopup) : ScenarioHandler<GetMissedQuestProgressionRewardScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IQuestsModel _questsModel = questsModel ?? throw new ArgumentNullException(nameof(questsModel));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly MissedRewardsPopupMaker _makeMissedRewardsPopup = makeMissedRewardsPopup ?? throw new ArgumentNullException(nameof(makeMissedRewardsPopup));

    protected override async Task Run(GetMissedQuestProgressionRewardScenario scenario, CancellationToken token)
    {
        // Lets the scenario be started at any time: with nothing missed it ends without a command
        // or a popup.
        if (!_questsModel.HasMissedProgressionRewards)
        {
            return;
        }

        // Declared outside the using block because the popup needs it after the hold is disposed.
        // If the command throws, the hold is still released and no popup opens.
        ReceivedReward reward;
        // The popup waits for the player: the lobby is not busy meanwhile.
        using (new BusyHold(_metaBusynessModel))
        {
            reward = Reward(_playerModel, await _questsModel.GetMissedProgressionReward(token), token);
        }

        await _popupService.ShowPopup(_makeMissedRewardsPopup(reward, _playerModel), Priority.Default, token);
    }
}

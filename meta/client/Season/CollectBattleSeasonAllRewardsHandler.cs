/*
 * Carries out the collect-all scenario in a fixed order: hold the busy state, let the season model
 * send its command, then open the unpacking screen on the reward made from the result. The season
 * model fills in the season id, so the scenario itself carries no data.
 */
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Services;
using static Vantor.Meta.Scenario.RewardCollection;

namespace Vantor.Meta.Scenario.Vantor.Meta.Scenario;

/// <summary>Collects every collectable level of the season and shows what came, even when nothing did.</summary>
public sealed class CollectBattleSeasonAllRewardsHandler(IPlayerModel playerModel, IScreenService screenService, IBattleSeasonModel battleSeasonModel,
    MetaBusynessModel metaBusynessModel) : ScenarioHandler<CollectBattleSeasonAllRewardsScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IBattleSeasonModel _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));

    protected override async Task Run(CollectBattleSeasonAllRewardsScenario scenario, CancellationToken token)
    {
        // Held until Run ends, by return or by exception, so it also spans the awaited screen
        // call.
        using var busy = new BusyHold(_metaBusynessModel);
        var reward = Reward(_playerModel, await _battleSeasonModel.CollectAllLevels(token), token);
        // Takes no scenario token: the command has already run by now, so a late cancellation
        // should not keep its result from being shown.
        await _screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(reward), CancellationToken.None, saveInHistory: true);
    }
}

using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Sandbox;
using static Vantor.Meta.Scenario.RewardCollection;

namespace Vantor.Meta.Scenario;

/// <summary>Collects one player level and shows it with the level's chest and rating.</summary>
public sealed class ShowLevelRewardsHandler(IProgressionModel progressionModel, IScreenService screenService) : ScenarioHandler<ShowLevelRewardsScenario>
{
    private readonly IProgressionModel _progressionModel = progressionModel ?? throw new ArgumentNullException(nameof(progressionModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override async Task Run(ShowLevelRewardsScenario scenario, CancellationToken token)
    {
        if (!_progressionModel.ProgressionItems.TryGetValue(scenario.Level, out var item))
        {
            return;
        }

        var chest = _progressionModel.GetChestForProgression(item);
        var reward = await _progressionModel.CollectPlayerLevels([scenario.Level], token);
        await _screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(chest, reward, item.MaxRating), token, saveInHistory: true);
    }
}

/// <summary>
/// Collects every reached level not collected yet in one command. A single level shows with its own chest; several
/// show together without one, at the rating of the highest.
/// </summary>
public sealed class ShowAllUncollectedLevelsRewardsHandler(IProgressionModel progressionModel, IScreenService screenService)
    : ScenarioHandler<CollectAllUncollectedLevelsRewardsScenario>
{
    private readonly IProgressionModel _progressionModel = progressionModel ?? throw new ArgumentNullException(nameof(progressionModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override async Task Run(CollectAllUncollectedLevelsRewardsScenario scenario, CancellationToken token)
    {
        var levels = new List<LevelIndex>();
        _progressionModel.GetUncollectedLevels(levels);
        var chest = ChestDefinition.Empty;
        var highestRating = 0;
        // From the top, so a level without an entry is dropped before the lower ones ask whether they stand alone.
        for (var i = levels.Count - 1; i >= 0; i--)
        {
            if (!_progressionModel.ProgressionItems.TryGetValue(levels[i], out var item))
            {
                levels.RemoveAt(i);
                continue;
            }

            if (levels.Count == 1)
            {
                chest = _progressionModel.GetChestForProgression(item);
            }

            highestRating = Math.Max(highestRating, item.MaxRating);
        }

        var reward = await _progressionModel.CollectPlayerLevels([.. levels], token);
        await _screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(chest, reward, highestRating), token, saveInHistory: true);
    }
}

/// <summary>Grants the current onboarding step's reward and shows it; the onboarding goes on even when the screen cannot open.</summary>
public sealed class GetOnboardingStepRewardHandler(IPlayerModel playerModel, IScreenService screenService) : ScenarioHandler<GetOnboardingStepRewardScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override async Task Run(GetOnboardingStepRewardScenario scenario, CancellationToken token)
    {
        var result = await _playerModel.ExecuteCommandWithResult(new GrantOnboardingStepRewardCommand(), token);
        var reward = Reward(_playerModel, result, token);
        if (reward.Items.Count < 1)
        {
            return;
        }

        try
        {
            await _screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(reward), token, saveInHistory: true);
        }
        catch (Exception)
        {
            // The reward is granted already; a screen that cannot show it must not hold up the onboarding.
        }
    }
}

/// <summary>The grant of items for shards happens on the backend; nothing is left for the lobby to do.</summary>
public sealed class GrantItemsForShardsScenarioHandler(IScreenService screenService, IPlayerModel playerModel, IInventoryModel inventoryModel)
    : ScenarioHandler<GrantItemsForShardsScenario>
{
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IInventoryModel _inventoryModel = inventoryModel ?? throw new ArgumentNullException(nameof(inventoryModel));

    protected override Task Run(GrantItemsForShardsScenario scenario, CancellationToken token) => Task.CompletedTask;
}

/// <summary>The grant of shards for uncertain shards happens on the backend; nothing is left for the lobby to do.</summary>
public sealed class GrantShardsForUncertainShardsScenarioHandler(IScreenService screenService, IPlayerModel playerModel, IInventoryModel inventoryModel)
    : ScenarioHandler<GrantShardsForUncertainShardsScenario>
{
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IInventoryModel _inventoryModel = inventoryModel ?? throw new ArgumentNullException(nameof(inventoryModel));

    protected override Task Run(GrantShardsForUncertainShardsScenario scenario, CancellationToken token) => Task.CompletedTask;
}

/// <summary>A migration compensation shows nothing; its confirmation is kept for when the compensation is offered again.</summary>
public sealed class MigrationCompensationHandler(IPlayerModel playerModel, IScreenService screenService, IPopupService popupService)
    : ScenarioHandler<MigrationCompensationScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));

    protected override Task Run(MigrationCompensationScenario scenario, CancellationToken token) => Task.CompletedTask;

    private Task<SandboxCommandExecutionResult?> ConfirmCompensation(CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new ConfirmMigrationCommand(), token);
}

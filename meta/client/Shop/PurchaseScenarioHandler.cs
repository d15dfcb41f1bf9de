using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Meta.Scenario;

/// <summary>
/// Base of the store purchase flows: shows the rewards the backend granted for store purchases, one after another,
/// the battle pass on its own screen and everything else on the unpacking screen, and marks each as shown.
/// </summary>
public abstract class PurchaseScenarioHandler<TScenario> : ScenarioHandler<TScenario> where TScenario : struct, IScenario
{
    private readonly IScreenService _screenService;
    private readonly InAppPurchasesModel _purchasesModel;
    private readonly IBattleSeasonModel _battleSeasonModel;
    private readonly ShopService _shopService;

    protected PurchaseScenarioHandler(InAppPurchasesModel purchasesModel, IScreenService screenService, IBattleSeasonModel battleSeasonModel,
        ShopService shopService)
    {
        _purchasesModel = purchasesModel ?? throw new ArgumentNullException(nameof(purchasesModel));
        _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
        _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    }

    /// <summary>
    /// Shows every reward waiting when it starts; rewards that arrive meanwhile wait for the next run. A failure ends
    /// the loop and leaves the SKUs not yet shown in the model.
    /// </summary>
    protected async Task Process()
    {
        // A copy: its length is fixed for this run.
        foreach (var sku in _purchasesModel.SkuToShow)
        {
            var (offerId, reward) = _purchasesModel.GetRewardBySku(sku);
            if (reward is null)
            {
                // An overlapping run showed it already.
                _purchasesModel.RemoveShownReward(sku);
                continue;
            }

            if (_purchasesModel.IsBattlePass(sku) && HasBattlePassInReward(reward))
            {
                await ProcessBattlePass();
                _purchasesModel.RemoveShownReward(sku);
                continue;
            }

            var data = offerId.Length > 0 && _shopService.OfferItems.TryGetValue(offerId, out var offer) && offer.ChestContent is not null
                ? new LootBoxScreenData(offer.ImageId, reward)
                : new LootBoxScreenData(reward);
            await _screenService.ShowScreen(ScreenId.LootBoxUnpacking, data, CancellationToken.None, saveInHistory: true);
            // Shown once its screen is open, even when a screen opened by another flow stood in for it.
            _purchasesModel.RemoveShownReward(sku);
            await _screenService.WaitForClose(ScreenId.LootBoxUnpacking, CancellationToken.None);
        }
    }

    // The season's screen opens; the next reward does not wait for it to close.
    private Task ProcessBattlePass() =>
        _screenService.ShowScreen(ScreenId.BattleSeasonBoughtScreen, _battleSeasonModel.ActiveSeasonStyleId, CancellationToken.None, saveInHistory: true);

    private static bool HasBattlePassInReward(ReceivedReward reward)
    {
        foreach (var item in reward.Items)
        {
            if (item.Type == RewardItemType.BattlePass)
            {
                return true;
            }
        }

        return false;
    }
}

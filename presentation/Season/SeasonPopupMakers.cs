namespace Vantor.Popups;

/// <summary>The popups of the battle season and its pass, registered by their makers' types.</summary>
public static class SeasonPopupMakers
{
    public static void AddTo(PopupMakers popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Add<BattlePassPurchaseLevelConfirmationPopupMaker>(static season => new BattlePassPurchaseLevelConfirmationPopup(season));
        popups.Add<BattlePassPurchasePopupMaker>(static (season, scenarios, popups, products, player) => new BattlePassPurchasePopup(season, scenarios, popups,
            products, player));
        popups.Add<BattleSeasonMissedRewardsPopupMaker>(static (reward, player) => new BattleSeasonMissedRewardsPopup(reward, player));
    }
}

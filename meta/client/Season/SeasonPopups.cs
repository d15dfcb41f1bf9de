using Vantor.Context.Model;
using Vantor.Services;
using Vantor.Model;

namespace Vantor.Popups;

/// <summary>The question whether to buy the next battle season level: closed with the player's answer.</summary>
public interface IBattlePassPurchaseLevelConfirmationPopup : IPopup
{
    bool Result { get; }
}

/// <summary>Makes the confirmation of the next battle season level from the season model (its price).</summary>
[PopupMaker]
public delegate IBattlePassPurchaseLevelConfirmationPopup BattlePassPurchaseLevelConfirmationPopupMaker(IBattleSeasonModel season);

/// <summary>Makes the battle-pass purchase popup of the active season.</summary>
[PopupMaker]
public delegate IPopup BattlePassPurchasePopupMaker(IBattleSeasonModel season, IScenarioService scenarios, IPopupService popups, InAppProductsModel products,
    IPlayerModel player);

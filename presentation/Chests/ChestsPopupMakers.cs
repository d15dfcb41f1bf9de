/*
 * Fills a PopupMakers registry with one factory for each maker delegate type of the chest, reward,
 * game mode and chances popups. Each factory only passes its arguments to a constructor, so the
 * popup's services come from whoever calls the maker, and nothing is built at registration.
 */
namespace Vantor.Popups;

/// <summary>The popups of the chests and the rewards' information, registered by their makers' types.</summary>
public static class ChestsPopupMakers
{
    public static void AddTo(PopupMakers popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        // Within the lambda, popups is the maker's own parameter and hides the registry of the
        // same name; static rules out capturing the registry.
        popups.Add<BattleChestPopupMaker>(static (chest, type, reward, player, wallet, popups, screens, chances, isInfo, price) =>
            new BattleChestPopup(chest, type, reward, player, wallet, popups, screens, chances, isInfo, price));
        popups.Add<QuestChestPopupMaker>(static (chest, currency, price, reward, player, popups, chances, isInfo) =>
            new QuestChestPopup(chest, currency, price, reward, player, popups, chances, isInfo));
        popups.Add<ItemInfoPopupMaker>(static (id, amount, maxAmount) => new ItemInfoPopup(id, amount, maxAmount));
        popups.Add<GameModeInfoPopupMaker>(static mode => new GameModeInfoPopup(mode));
        popups.Add<ChestChancesPopupMaker>(static (chestId, chances) => new ChestChancesPopup(ChestChancesPopup.PopupPlace.Chest, chestId, chances));
        popups.Add<TempChestPopupMaker>(static (item, shop, player, popups, scenarios, chances, onNotEnough) =>
            new TempChestPopup(item, shop, player, popups, scenarios, chances, onNotEnough));
        // Here scenarios comes before popups, the reverse of the temporary chest's maker above.
        popups.Add<GuaranteedChestPopupMaker>(static (item, shop, player, scenarios, popups, chances, onNotEnough) =>
            new GuaranteedChestPopup(item, shop, player, scenarios, popups, chances, onNotEnough));
        popups.Add<MissedRewardsPopupMaker>(static (reward, player) => new MissedRewardsPopup(reward, player));
    }
}

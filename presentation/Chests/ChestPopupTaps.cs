using Vantor.Definitions;
using Vantor.Model.GachaProbabilities;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>What every chest popup does on a content tap and on its drop-chances link.</summary>
internal static class ChestPopupTaps
{
    /// <summary>The tapped entry's information above every popup on screen, the chest popup included; not awaited.</summary>
    public static void ShowRewardInfo(IPopupService popupService, string id, int amount, int maxAmount) =>
        _ = popupService.ShowPopup(new ItemInfoPopup(id, amount, maxAmount), popupService.HighestPriority.Next, CancellationToken.None);

    public static Task ShowChances(IPopupService popupService, IGachaProbabilitiesModel model, string chestId, Priority priority) =>
        popupService.ShowPopup(new ChestChancesPopup(ChestChancesPopup.PopupPlace.Chest, chestId, model), priority, CancellationToken.None);
}

namespace Vantor.Popups;

/// <summary>The popups of the shop's offers and currency packs, registered by their makers' types.</summary>
public static class ShopPopupMakers
{
    public static void AddTo(PopupMakers popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Add<OfferPopupMaker>(static (offer, player, shop, source, onNotEnough, scenarios, popups, id) =>
            new OfferPopup(offer, player, shop, source, onNotEnough, scenarios, popups, id));
        popups.Add<CurrencyPopupMaker>(static reward => new CurrencyPopup(reward));
    }
}

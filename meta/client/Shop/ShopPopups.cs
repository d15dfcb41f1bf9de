using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Services;
using Vantor.Model;

namespace Vantor.Popups;

/// <summary>Makes an offer's purchase popup from the offer, the player, the shop, where it is bought from, the step for too little money, the scenarios, the popups and the popup's id (the advert offer's or the plain one's).</summary>
[PopupMaker]
public delegate IPopup OfferPopupMaker(OfferShopItem offer, IPlayerModel player, IShopService shop, Source source, Action<IShopItem> onNotEnough,
    IScenarioService scenarios,
    IPopupService popups, PopupId popupId);

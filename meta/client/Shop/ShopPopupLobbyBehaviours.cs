using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Model;

/// <summary>
/// The shop's back step for an offer whose popup sent the player there for money: back to the previous screen and,
/// while the offer is still on, its popup once more, not awaited. Given anything but an offer it does nothing, so the
/// player stays in the shop.
/// </summary>
public sealed class OfferPopupLobbyBehaviour(IShopItem item, IPlayerModel playerModel, IPopupService popupService, IShopService shopService,
    IScreenService screenService, Action<IShopItem> onNotEnough, IScenarioService scenarioService, OfferPopupMaker makeOfferPopup) : IHaveNoMoneyBehaviour
{
    private static readonly Trace Trace = Trace.ForType<OfferPopupLobbyBehaviour>();

    private readonly IShopItem _item = item ?? throw new ArgumentNullException(nameof(item));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly Action<IShopItem> _onNotEnough = onNotEnough ?? throw new ArgumentNullException(nameof(onNotEnough));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    private readonly OfferPopupMaker _makeOfferPopup = makeOfferPopup ?? throw new ArgumentNullException(nameof(makeOfferPopup));

    public void Run()
    {
        if (_item is not OfferShopItem offer)
        {
            return;
        }

        ReturnAsync(offer).Forget(Trace);
    }

    private async Task ReturnAsync(OfferShopItem offer)
    {
        var popupId = offer.IsVideoAd ? PopupId.AdOffer : PopupId.Offer;
        await _screenService.ShowScreen(ScreenId.Previous, CancellationToken.None);
        // An offer that ran out while the player was in the shop is not offered again.
        if (offer.IsActive)
        {
            var popup = _makeOfferPopup(offer, _playerModel, _shopService, Source.Lobby, _onNotEnough, _scenarioService, _popupService, popupId);
            _popupService.ShowPopup(popup, Priority.Default, CancellationToken.None).Forget(Trace);
        }
    }
}

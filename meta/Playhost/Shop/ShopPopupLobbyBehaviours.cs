using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Model;

/// <summary>
/// The shop's back step for an offer whose popup sent the player there for money: back to the previous screen, and,
/// while the offer is still on, its popup once more, not awaited.
/// </summary>
public sealed class OfferPopupLobbyBehaviour(IShopItem item, IPlayerModel playerModel, IPopupService popupService, ShopService shopService,
    IScreenService screenService, Action<IShopItem> onNotEnough, IScenarioService scenarioService) : IHaveNoMoneyBehaviour
{
    private static readonly Trace Trace = Trace.ForType<OfferPopupLobbyBehaviour>();

    private readonly IShopItem _item = item ?? throw new ArgumentNullException(nameof(item));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly Action<IShopItem> _onNotEnough = onNotEnough ?? throw new ArgumentNullException(nameof(onNotEnough));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));

    public void Run()
    {
        _screenService.ShowScreen(ScreenId.Previous, CancellationToken.None).Forget(Trace);
        if (_item is OfferShopItem { IsActive: true } offer)
        {
            var popup = MetaPopups.OfferPopup(offer, _playerModel, _shopService, Source.Lobby, _onNotEnough, _scenarioService, _popupService,
                offer.IsVideoAd ? PopupId.AdOffer : PopupId.Offer);
            _popupService.ShowPopup(popup, Priority.Default, CancellationToken.None).Forget(Trace);
        }
    }
}

/// <summary>
/// The shop's back step for a temporary chest whose popup sent the player there for money: back to the previous
/// screen and, while the chest is still on, its popup again, holding the shop-item gate (when one is given) until it closes.
/// </summary>
public sealed class TempChestPopupLobbyBehaviour(IShopItem item, IScreenService screenService, IPopupService popupService, ShopService shopService,
    IScenarioService scenarioService, IPlayerModel playerModel, IGachaProbabilitiesModel gachaProbabilitiesModel, ShowShopItemModel? showShopItemModel,
    Action<IShopItem> onNotEnough) : IHaveNoMoneyBehaviour
{
    private static readonly Trace Trace = Trace.ForType<TempChestPopupLobbyBehaviour>();

    private readonly IShopItem _item = item ?? throw new ArgumentNullException(nameof(item));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    private readonly ShowShopItemModel? _showShopItemModel = showShopItemModel;
    private readonly Action<IShopItem> _onNotEnough = onNotEnough ?? throw new ArgumentNullException(nameof(onNotEnough));

    public void Run()
    {
        if (!_item.IsActive)
        {
            _screenService.ShowScreen(ScreenId.Previous, CancellationToken.None).Forget(Trace);
            return;
        }

        var popup = MetaPopups.TempChestPopup(_item, _shopService, _playerModel, _popupService, _scenarioService, _gachaProbabilitiesModel, _onNotEnough);
        ShopPopupAgain.Show(_screenService, _popupService, _showShopItemModel, _item, popup).Forget(Trace);
    }
}

/// <summary>
/// The shop's back step for a guaranteed chest whose popup sent the player there for money: back to the previous
/// screen and, while the chest is still on, its popup again, holding the shop-item gate (when one is given) until it closes.
/// </summary>
public sealed class GuaranteedChestPopupLobbyBehaviour(GuaranteedChestShopItem item, IScenarioService scenarioService, IScreenService screenService,
    IPopupService popupService, ShopService shopService, IPlayerModel playerModel, IGachaProbabilitiesModel gachaProbabilitiesModel,
    ShowShopItemModel? showShopItemModel, Action<IShopItem> onNotEnough) : IHaveNoMoneyBehaviour
{
    private static readonly Trace Trace = Trace.ForType<GuaranteedChestPopupLobbyBehaviour>();

    private readonly GuaranteedChestShopItem _item = item ?? throw new ArgumentNullException(nameof(item));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    private readonly ShowShopItemModel? _showShopItemModel = showShopItemModel;
    private readonly Action<IShopItem> _onNotEnough = onNotEnough ?? throw new ArgumentNullException(nameof(onNotEnough));

    public void Run()
    {
        if (!_item.IsActive)
        {
            _screenService.ShowScreen(ScreenId.Previous, CancellationToken.None).Forget(Trace);
            return;
        }

        var popup = MetaPopups.GuaranteedChestPopup(_item, _shopService, _playerModel, _scenarioService, _popupService, _gachaProbabilitiesModel, _onNotEnough);
        ShopPopupAgain.Show(_screenService, _popupService, _showShopItemModel, _item, popup).Forget(Trace);
    }
}

internal static class ShopPopupAgain
{
    /// <summary>
    /// Back to the previous screen, then the popup; the gate is held from the start, so an announcement waiting for the
    /// lobby's screen does not slip in before the popup, and released once it closes, whatever way it ends.
    /// </summary>
    public static async Task Show(IScreenService screenService, IPopupService popupService, ShowShopItemModel? gate, IShopItem item, IPopup popup)
    {
        gate?.Lock(item);
        try
        {
            await screenService.ShowScreen(ScreenId.Previous, CancellationToken.None);
            await popupService.ShowPopup(popup, Priority.Default, CancellationToken.None);
        }
        finally
        {
            gate?.Unlock();
        }
    }
}

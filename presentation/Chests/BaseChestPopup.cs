using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>Base of the popups that sell one shop chest: its drop chances, its content taps and the purchase.</summary>
public abstract class BaseChestPopup<T> : ConfirmationPopup
    where T : class, IShopItem
{
    public static readonly NameId ChestInfoProperty = NameId.Intern("chest/show-info");

    protected BaseChestPopup(PopupId popupId, IShopItem shopItem, IShopService shopService, IPlayerModel playerModel, IPopupService popupService,
        IGachaProbabilitiesModel gachaProbabilitiesModel, Action<IShopItem>? onNotEnoughAction)
        : base(popupId, playerModel, shopItem, Source.None, onNotEnoughAction)
    {
        ShopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
        PopupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        GachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    }

    public IShopService ShopService { get; }

    public IPopupService PopupService { get; }

    public IGachaProbabilitiesModel GachaProbabilitiesModel { get; }

    /// <summary>Where the drop chances of this chest are looked up.</summary>
    protected abstract ChestChancesPopup.PopupPlace ChancePopupPlace { get; }

    /// <summary>The chest's drop chances, shown over this popup.</summary>
    public async Task OnInfoClick()
    {
        if (ShopItem is not T)
        {
            Close();
            return;
        }

        await PopupService.ShowPopup(new ChestChancesPopup(ChancePopupPlace, GachaProbabilitiesModel, ShopItem), Priority.Default, CancellationToken.None);
    }

    /// <summary>Closes the popup first; then the not-enough action or the shop's purchase with the show's token.</summary>
    public Task BuyItem(CancellationToken token) => ConfirmPurchase(ShopService.BuyItem, token);

    public void ShowRewardInfo(string id, int amount, int maxAmount) => ChestPopupTaps.ShowRewardInfo(PopupService, id, amount, maxAmount);

    /// <summary>Writes a shop chest's info and contents and wires its info and reward taps.</summary>
    /// <returns>False when the item is no shop chest; the popup is closed then and nothing is written.</returns>
    protected bool PresentShopChest(IViewModel viewModel)
    {
        if (ShopItem is not ChestShopItem item)
        {
            Close();
            return false;
        }

        ChestInfoPresentationUtils.PresentChestCommonInfo(viewModel, item, CheckIsEnough());
        ChestInfoPresentationUtils.PresentShopChestInfo(viewModel, item, ChestType.Shop);
        viewModel.Subscribe(ChestInfoProperty, () => _ = OnInfoClick(), Lifetime);
        LootBoxContentPresenter.Present(item.Reward, PlayerModel, viewModel);
        LootBoxContentPresenter.SubscribeOnRewardClick(Lifetime, viewModel, ShowRewardInfo);
        return true;
    }
}

using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>A chest of the shop with its contents and its buy button.</summary>
public sealed class ShopChestPopup : BaseChestPopup<ChestShopItem>
{
    public static readonly NameId BuyProperty = NameId.Intern("popup/buy");

    public ShopChestPopup(IShopItem shopItem, IShopService shopService, IPlayerModel playerModel, IPopupService popupService,
        IGachaProbabilitiesModel gachaProbabilitiesModel, Action<IShopItem>? onNotEnoughAction)
        : base(PopupId.Chest, shopItem, shopService, playerModel, popupService, gachaProbabilitiesModel, onNotEnoughAction)
    {
    }

    protected override ChestChancesPopup.PopupPlace ChancePopupPlace => ChestChancesPopup.PopupPlace.Chest;

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        if (!PresentShopChest(viewModel))
        {
            return;
        }

        // Let go at the close: a purchase keeps the closed popup's view, which the unpacking screen then takes away.
        viewModel.Subscribe(BuyProperty, () => _ = BuyItem(token), Lifetime);
        await WaitForClose(viewModel, token);
    }
}

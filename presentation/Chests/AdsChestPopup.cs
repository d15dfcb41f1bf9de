/*
 * Shows a shop chest that is filled by ad points: the base class writes the chest's info and wires
 * its taps, then a progress presenter is added and the popup waits to be closed. No not-enough
 * action is handed to the base.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>The shop's ad chest: its contents and the ad points towards it; it is collected from the shop, not here.</summary>
public sealed class AdsChestPopup : BaseChestPopup<ChestShopItem>
{
    public AdsChestPopup(IShopItem shopItem, IShopService shopService, IPlayerModel playerModel, IPopupService popupService,
        IGachaProbabilitiesModel gachaProbabilitiesModel)
        : base(PopupId.AdsChest, shopItem, shopService, playerModel, popupService, gachaProbabilitiesModel, null)
    {
    }

    protected override ChestChancesPopup.PopupPlace ChancePopupPlace => ChestChancesPopup.PopupPlace.AdsChest;

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // On false the base has already closed the popup and written nothing, so neither the
        // progress nor the wait may follow.
        if (!PresentShopChest(viewModel))
        {
            return;
        }

        // Handing the presenter to Lifetime ties it to this popup rather than to the Show call.
        Lifetime.Retain(new AdChestProgressPresenter(viewModel, PlayerModel));
        await WaitForClose(viewModel, token);
    }
}

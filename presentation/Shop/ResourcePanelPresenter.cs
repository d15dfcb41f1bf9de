/*
 * Feeds a resource panel with the amounts of two wallet currencies. The constructor hands the
 * services to the base presenter and then calls FillResources; the overrides answer for a currency
 * by its name, taking the amount held, the amount viewed and the update of the viewed amount from
 * WalletModel. A click opens the shop and is not awaited.
 */
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model;

namespace Vantor.Presentation;

/// <summary>The wallet's soft and hard currency; a tap opens the shop's currency tab.</summary>
public class ResourcePanelPresenter : BaseResourcePanelPresenter
{
    /// <summary>
    /// Static, so the names exist before a constructor runs and Resources can return them at any
    /// time; the instances share one array.
    /// </summary>
    private static readonly string[] Currencies = [Vantor.Meta.Model.Currencies.Soft.Name, Vantor.Meta.Model.Currencies.Hard.Name];

    public ResourcePanelPresenter(IPlayerModel playerModel, IWalletModel walletModel, IScreenService screenService, IViewModel viewModel,
        bool animateCollectEveryUpdate, bool interactable)
        : base(playerModel, walletModel, screenService, viewModel, animateCollectEveryUpdate)
    {
        FillResources(interactable);
    }

    protected override string[] Resources => Currencies;

    // Nobody waits for the shop; a failure goes to the unobserved-task report.
    protected override void OnResourceClick() =>
        _ = ScreenService.ShowScreen(ScreenId.Shop, ShopCurrencyTab(), CancellationToken.None);

    /// <summary>
    /// The id is a currency's name, turned back into a Currency for this lookup; the viewed amounts
    /// take the name itself.
    /// </summary>
    protected override int GetResourceAmount(string resourceId) => WalletModel.GetCurrencyAmount(Currency.ValueOf(resourceId));

    protected override int GetResourceViewedAmount(string resourceId, int currentAmount) => WalletModel.GetViewedCurrencyAmount(resourceId, currentAmount);

    protected override int UpdateViewedResourceAmount(string resourceId, int currentAmount) =>
        WalletModel.UpdateViewedCurrencyAmount(resourceId, currentAmount);

    protected override void FillCustomResourceFields(IViewModel resourceItem)
    {
    }

    private static IScreenData ShopCurrencyTab() => new ShopScreenArguments(new ShopScreenData(Vantor.Meta.Model.ProductType.Currency));
}

/// <summary>The shop screen's arguments as the screen service takes them.</summary>
public sealed record ShopScreenArguments(ShopScreenData Data) : IScreenData;

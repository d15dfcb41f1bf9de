/*
 * Binds the shop's chest entries to their views: regular, ad, temporary and guaranteed chests. The
 * overridden hooks of ShopItemPresenter fill the keys, refresh them, update the countdown and open
 * the purchase popup. FillCustomFields stores the matched item in ChestShopItem and the tap
 * handlers read it from there, so they do nothing before a fill with the right item type.
 * AdChestItemPresenter extends ChestItemPresenter, while the temporary and guaranteed chests share
 * HeldChestItemPresenter<T> and supply their own content, info popup and purchase popup.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Presentation.Shop;

/// <summary>A chest of the shop's chest list: its keys, its drop chances and the chest popup on a buy tap.</summary>
public class ChestItemPresenter : ShopItemPresenter
{
    public static readonly NameId ShowInfoKey = NameId.Intern("chest/show-info");

    public ChestItemPresenter(IGachaProbabilitiesModel gachaProbabilitiesModel)
    {
        GachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    }

    /// <summary>
    /// Null until a fill receives a ChestShopItem; an item of another type leaves it unchanged.
    /// </summary>
    public ChestShopItem? ChestShopItem { get; private set; }

    /// <summary>
    /// Selects which chances popup the info tap opens; a subclass can set it only during
    /// construction.
    /// </summary>
    public ChestChancesPopup.PopupPlace PopupPlace { get; protected init; } = ChestChancesPopup.PopupPlace.Chest;

    public IGachaProbabilitiesModel GachaProbabilitiesModel { get; }

    public void OnInfoPopupClick()
    {
        if (ChestShopItem is { } chest)
        {
            // Forget takes the task, so the tap handler returns at once. The popup is not tied to
            // this presenter's Token, unlike the purchase popup in BuyItem.
            PopupService.ShowPopup(new ChestChancesPopup(PopupPlace, chest.Id, GachaProbabilitiesModel), Priority.Default, CancellationToken.None).Forget(Trace);
        }
    }

    protected override void FillCustomFields(IShopItem shopItem)
    {
        if (shopItem is not ChestShopItem chest)
        {
            return;
        }

        ChestInfoPresentationUtils.PresentShopChestInfo(ViewModel, chest, ChestType.Shop);
        // Optional, so an entry whose view has no info button can still be filled.
        ViewModel.SubscribeOptional(ShowInfoKey, OnInfoPopupClick, Lifetime);
        ChestShopItem = chest;
    }

    /// <summary>
    /// Empty, so a refresh does not rewrite the keys set by FillCustomFields; the ad chest's
    /// progress follows the player through its own presenter.
    /// </summary>
    protected override void RefreshCustomFields(IShopItem shopItem)
    {
    }

    /// <summary>
    /// Nothing is bought here: the popup receives the shop service and the not-enough action and
    /// carries the purchase on.
    /// </summary>
    protected override async Task BuyItem(IShopItem shopItem, IShopService shopService, Action<IShopItem>? notEnoughAction) =>
        await PopupService.ShowPopup(new ShopChestPopup(shopItem, shopService, PlayerModel, PopupService, GachaProbabilitiesModel, notEnoughAction),
            Priority.Default, Token);
}

/// <summary>The ad chest: its progress towards the next opening, collected straight through the shop.</summary>
public sealed class AdChestItemPresenter : ChestItemPresenter
{
    public static readonly NameId CollectKey = NameId.Intern("ad/box/on-collect");

    private readonly IShopService _shopService;

    public AdChestItemPresenter(IGachaProbabilitiesModel gachaProbabilitiesModel, IShopService shopService)
        : base(gachaProbabilitiesModel)
    {
        _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
        // Runs after the base constructor and replaces the default Chest place, so the inherited
        // info handler opens the ad chest's chances.
        PopupPlace = ChestChancesPopup.PopupPlace.AdsChest;
    }

    public void Collect()
    {
        if (ChestShopItem is { } chest)
        {
            // Buys the stored chest with no popup in between, unlike BuyItem below. With no token
            // passed, the purchase is not cancelled through the presenter.
            _shopService.BuyItem(chest, Source.Shop, CancellationToken.None).Forget(Trace);
        }
    }

    protected override void FillCustomFields(IShopItem shopItem)
    {
        // The base goes first because it sets ChestShopItem, which Collect reads. The collect key
        // is bound even when the item is no chest, and a tap then does nothing.
        base.FillCustomFields(shopItem);
        Lifetime.Retain(new AdChestProgressPresenter(ViewModel, PlayerModel));
        ViewModel.Subscribe(CollectKey, Collect, Lifetime);
    }

    protected override async Task BuyItem(IShopItem shopItem, IShopService shopService, Action<IShopItem>? notEnoughAction) =>
        await PopupService.ShowPopup(new AdsChestPopup(shopItem, shopService, PlayerModel, PopupService, GachaProbabilitiesModel), Priority.Default, Token);
}

/// <summary>What the temporary and guaranteed chest entries share: the info button, the content taps and the countdown.</summary>
public abstract class HeldChestItemPresenter<T> : ShopItemPresenter
    where T : HeldChestShopItem
{
    public static readonly NameId ShowInfoKey = ChestItemPresenter.ShowInfoKey;
    public static readonly NameId IsActiveKey = ChestInfoPresentationUtils.IsActiveKey;

    /// <summary>
    /// Holds the content tap subscriptions apart from Lifetime, so Dispose has to release it
    /// explicitly.
    /// </summary>
    private readonly DisposableCollection _itemsLifetime = new();
    /// <summary>
    /// Null before the fill and for a chest without an expiry; Update passes it on as it is.
    /// </summary>
    private DateTime? _finishTime;

    protected HeldChestItemPresenter(IGachaProbabilitiesModel gachaProbabilitiesModel, IScenarioService scenarioService)
    {
        GachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
        HeldScenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    }

    protected IGachaProbabilitiesModel GachaProbabilitiesModel { get; }

    protected IScenarioService HeldScenarioService { get; }

    public T? ChestShopItem { get; private set; }

    public abstract void OnInfoPopupClick();

    /// <summary>The tapped content entry's information, above every popup already shown.</summary>
    public void ShowRewardInfo(string id, int amount, int maxAmount) =>
        PopupService.ShowPopup(new ItemInfoPopup(id, amount, maxAmount), PopupService.HighestPriority.Next, CancellationToken.None).Forget(Trace);

    /// <summary>
    /// Writes the chest's own keys; called in the fill after ChestShopItem is set and before the
    /// taps are bound.
    /// </summary>
    protected abstract void Present(T chest);

    protected override void FillCustomFields(IShopItem shopItem)
    {
        if (shopItem is not T chest)
        {
            return;
        }

        ChestShopItem = chest;
        Present(chest);
        ViewModel.Subscribe(ShowInfoKey, OnInfoPopupClick, Lifetime);
        LootBoxContentPresenter.SubscribeOnRewardClick(_itemsLifetime, ViewModel, ShowRewardInfo);
        // Read once per fill, so a later change of ExpireAt reaches the countdown only with the
        // next fill.
        _finishTime = chest.ExpireAt;
    }

    protected override void RefreshCustomFields(IShopItem shopItem)
    {
        if (shopItem is T chest)
        {
            // Takes just the active flag from the item; ChestShopItem and _finishTime keep what
            // the fill stored.
            ViewModel.Set(IsActiveKey, chest.IsActive);
        }
    }

    // A chest without an expiry keeps the countdown it shows.
    protected override void Update(DateTimeOffset now) => ChestInfoPresentationUtils.PresentTempChestTimer(ViewModel, _finishTime, now);

    protected override void Dispose()
    {
        // Released before the base tears down, so the content taps are let go while the rest of
        // the presenter is still intact.
        _itemsLifetime.Release();
        base.Dispose();
    }
}

/// <summary>A temporary chest held in the inventory.</summary>
public sealed class TempChestItemPresenter(IGachaProbabilitiesModel gachaProbabilitiesModel, IScenarioService scenarioService)
    : HeldChestItemPresenter<TempChestShopItem>(gachaProbabilitiesModel, scenarioService)
{
    public override void OnInfoPopupClick()
    {
        if (ChestShopItem is { } chest)
        {
            PopupService.ShowPopup(new ChestChancesPopup(ChestChancesPopup.PopupPlace.TempChest, chest.Id, GachaProbabilitiesModel), Priority.Default,
                CancellationToken.None).Forget(Trace);
        }
    }

    protected override void Present(TempChestShopItem chest) => ChestInfoPresentationUtils.PresentTempChestInfo(ViewModel, chest, PlayerModel);

    /// <summary>
    /// Passes no token, where ChestItemPresenter passes its own, so cancelling this presenter's
    /// Token does not reach the popup.
    /// </summary>
    protected override async Task BuyItem(IShopItem shopItem, IShopService shopService, Action<IShopItem>? notEnoughAction) =>
        await PopupService.ShowPopup(new TempChestPopup(shopItem, shopService, PlayerModel, PopupService, HeldScenarioService, GachaProbabilitiesModel,
            notEnoughAction), Priority.Default, CancellationToken.None);
}

/// <summary>A guaranteed chest held in the inventory, of either kind.</summary>
public sealed class GuaranteedChestItemPresenter(IScenarioService scenarioService, IGachaProbabilitiesModel gachaProbabilitiesModel)
    : HeldChestItemPresenter<GuaranteedChestShopItem>(gachaProbabilitiesModel, scenarioService)
{
    /// <summary>
    /// Content chests have a place of their own; any other kind, including one added later, falls
    /// to GuaranteedChest. A null chest throws.
    /// </summary>
    public static ChestChancesPopup.PopupPlace PlaceOf(GuaranteedChestShopItem chest) =>
        (chest ?? throw new ArgumentNullException(nameof(chest))).ChestType == GuaranteedChestType.Content
            ? ChestChancesPopup.PopupPlace.ContentGuaranteedChest
            : ChestChancesPopup.PopupPlace.GuaranteedChest;

    public override void OnInfoPopupClick()
    {
        if (ChestShopItem is { } chest)
        {
            // Passes the chest itself, where the shop and temporary chests pass only their id.
            PopupService.ShowPopup(new ChestChancesPopup(PlaceOf(chest), GachaProbabilitiesModel, chest), Priority.Default, CancellationToken.None).Forget(Trace);
        }
    }

    protected override void Present(GuaranteedChestShopItem chest) => ChestInfoPresentationUtils.PresentGuaranteedChestInfo(ViewModel, chest, PlayerModel);

    protected override async Task BuyItem(IShopItem shopItem, IShopService shopService, Action<IShopItem>? notEnoughAction)
    {
        // Uses the chest stored by the fill, already of the type the popup takes, and not the
        // shopItem argument. Before a successful fill no popup opens and the task simply
        // completes.
        if (ChestShopItem is { } chest)
        {
            await PopupService.ShowPopup(new GuaranteedChestPopup(chest, shopService, PlayerModel, HeldScenarioService, PopupService, GachaProbabilitiesModel,
                notEnoughAction), Priority.Default, CancellationToken.None);
        }
    }
}

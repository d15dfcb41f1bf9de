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

/// <summary>
/// Shared show of the chests held for a while (temporary and guaranteed): their info, countdown on the view's
/// request, featured content and buy button.
/// </summary>
public abstract class HeldChestPopup<T> : BaseChestPopup<T>
    where T : HeldChestShopItem
{
    public static readonly NameId BuyProperty = NameId.Intern("popup/buy");
    public static readonly NameId OnUpdateProperty = NameId.Intern("chest/on-update");
    public static readonly NameId ShowContentProperty = NameId.Intern("chest/show-content");

    private readonly IScenarioService _scenarioService;
    private IViewModel? _viewModel;
    private DateTime? _finishTime;

    protected HeldChestPopup(PopupId popupId, IShopItem shopItem, IShopService shopService, IPlayerModel playerModel, IPopupService popupService,
        IScenarioService scenarioService, IGachaProbabilitiesModel gachaProbabilitiesModel, Action<IShopItem>? onNotEnoughAction)
        : base(popupId, shopItem, shopService, playerModel, popupService, gachaProbabilitiesModel, onNotEnoughAction)
    {
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        if (ShopItem is not T item)
        {
            Close();
            return;
        }

        _viewModel = viewModel;
        _finishTime = item.ExpireAt;
        ChestInfoPresentationUtils.PresentChestCommonInfo(viewModel, item, CheckIsEnough());
        PresentInfo(viewModel, item);
        viewModel.Subscribe(ChestInfoProperty, () => _ = OnInfoClick(), Lifetime);
        LootBoxContentPresenter.SubscribeOnRewardClick(Lifetime, viewModel, ShowRewardInfo);
        // Let go at the close: a purchase keeps the closed popup's view, which the next screen may take away first.
        viewModel.SubscribeOptional(OnUpdateProperty, () => Update(ShopService.CurrentTime), Lifetime);
        viewModel.SubscribeOptional(ShowContentProperty, () => ShowContent(item), Lifetime);
        viewModel.Subscribe(BuyProperty, () => _ = BuyItem(token), Lifetime);
        await WaitForClose(viewModel, token);
    }

    /// <summary>The seconds left, written when the view asks.</summary>
    public void Update(DateTimeOffset now)
    {
        if (_viewModel is { } viewModel)
        {
            ChestInfoPresentationUtils.PresentTempChestTimer(viewModel, _finishTime, now);
        }
    }

    public void ShowContent(T item) => _ = _scenarioService.RunScenario(new ShowGuaranteedContentChestScenario(item), CancellationToken.None);

    protected abstract void PresentInfo(IViewModel viewModel, T item);
}

/// <summary>A chest on sale for a limited time.</summary>
public sealed class TempChestPopup : HeldChestPopup<TempChestShopItem>, ITempChestPopup
{
    public TempChestPopup(IShopItem shopItem, IShopService shopService, IPlayerModel playerModel, IPopupService popupService, IScenarioService scenarioService,
        IGachaProbabilitiesModel gachaProbabilitiesModel, Action<IShopItem>? onNotEnoughAction)
        : base(PopupId.TempChest, shopItem, shopService, playerModel, popupService, scenarioService, gachaProbabilitiesModel, onNotEnoughAction)
    {
    }

    protected override ChestChancesPopup.PopupPlace ChancePopupPlace => ChestChancesPopup.PopupPlace.TempChest;

    protected override void PresentInfo(IViewModel viewModel, TempChestShopItem item) =>
        ChestInfoPresentationUtils.PresentTempChestInfo(viewModel, item, PlayerModel);
}

/// <summary>A chest whose shards or content come after a number of openings; shard chests have a popup of their own.</summary>
public sealed class GuaranteedChestPopup : HeldChestPopup<GuaranteedChestShopItem>, IGuaranteedChestPopup
{
    private readonly GuaranteedChestShopItem _chestItem;

    public GuaranteedChestPopup(GuaranteedChestShopItem shopItem, IShopService shopService, IPlayerModel playerModel, IScenarioService scenarioService,
        IPopupService popupService, IGachaProbabilitiesModel gachaProbabilitiesModel, Action<IShopItem>? onNotEnoughAction)
        : base(IdOf(shopItem), shopItem, shopService, playerModel, popupService, scenarioService, gachaProbabilitiesModel, onNotEnoughAction)
    {
        _chestItem = shopItem;
    }

    // A chest of neither kind opens as a content chest but looks its chances up as a shards chest.
    protected override ChestChancesPopup.PopupPlace ChancePopupPlace => _chestItem.ChestType == GuaranteedChestType.Content
        ? ChestChancesPopup.PopupPlace.ContentGuaranteedChest
        : ChestChancesPopup.PopupPlace.GuaranteedChest;

    protected override void PresentInfo(IViewModel viewModel, GuaranteedChestShopItem item) =>
        ChestInfoPresentationUtils.PresentGuaranteedChestInfo(viewModel, item, PlayerModel);

    private static PopupId IdOf(GuaranteedChestShopItem item) =>
        (item ?? throw new ArgumentNullException(nameof(item))).ChestType == GuaranteedChestType.Shards ? PopupId.GuaranteedChest : PopupId.GuaranteedContentChest;
}

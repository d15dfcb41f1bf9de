/*
 * Builds the lobby's offer strip, the shop button's badge and the currency fly effect. Offers,
 * chests and the lucky-wheel entry come from separate presenters that share one view-model
 * collection, found under the same items key. Chests go in at the end of what is already there,
 * and the wheel writes to whichever entry is last, so the order in which the presenters are built
 * decides the strip's layout, and the wheel belongs after the others. Taps leave through
 * scenarios, and an offer the player cannot afford leads to the currency shop. The badge and the
 * fly effect do all their work in their constructors.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation.Shop;

/// <summary>
/// The offers of the lobby's strip. Too little money for one opens the currency shop, whose back step returns to the
/// offer's popup while the offer lasts.
/// </summary>
public sealed class OffersShopWidgetPresenter : ShopCategoryPresenter
{
    private readonly IScreenService _screenService;
    private readonly IScenarioService _scenarioService;
    private readonly Popups.OfferPopupMaker _makeOfferPopup;

    public OffersShopWidgetPresenter(IPlayerModel playerModel, IShopService shopService, NotificationService notificationService, IPopupService popupService,
        bool consumeNotifications, AnalyticsFunnelService funnelService, IScreenService screenService, IViewModel viewModel, IScenarioService scenarioService,
        ShopService.WidgetItems widgetItems, Popups.OfferPopupMaker makeOfferPopup)
        : base(playerModel, viewModel, AdWheelWidgetCategoryPresenter.ItemsKey, ProductType.Offer, shopService, popupService, funnelService,
            notificationService ?? throw new ArgumentNullException(nameof(notificationService)), scenarioService)
    {
        _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _makeOfferPopup = makeOfferPopup ?? throw new ArgumentNullException(nameof(makeOfferPopup));
        FillItems<OfferItemPresenter, OfferShopItem>(widgetItems.Offers);
        if (consumeNotifications)
        {
            // Every offer of the shop counts as seen, not only the few the strip shows.
            foreach (var offer in shopService.OfferItems.Values)
            {
                notificationService.Consume(offer.ItemId);
            }
        }

        // A shop change only notifies the collection; this callback neither adds nor removes
        // entries.
        Lifetime.Retain(shopService, () => Items.Notify());
    }

    public override void OnNotEnough(IShopItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // OnNotEnough itself goes into the back step, so the reopened popup gets the same handler
        // for a further shortfall.
        var back = new OfferPopupLobbyBehaviour(item, PlayerModel, PopupService, ShopService, _screenService, OnNotEnough, _scenarioService, _makeOfferPopup);
        // Nobody waits for the shop; a failure goes to the unobserved-task report.
        _ = _screenService.ShowScreen(ScreenId.Shop, new ShopScreenData(ProductType.Currency, back), CancellationToken.None, saveInHistory: true);
    }
}

/// <summary>The lucky-wheel entry of the lobby's offer strip: appended once, it refreshes whatever entry is last.</summary>
public sealed class AdWheelWidgetCategoryPresenter : Presenter
{
    public const string AdType = "Ad";

    /// <summary>
    /// The one key that ties the strip together: the offers presenter hands it to its base, and the
    /// wheel and the chests look their collection up by it.
    /// </summary>
    public static readonly NameId ItemsKey = OffersShopCategoryPresenter.ItemsProperty;
    public static readonly NameId TypeKey = OfferItemPresenter.TypeKey;
    public static readonly NameId VisualTypeKey = OfferItemPresenter.VisualTypeKey;
    public static readonly NameId IsActiveKey = OfferItemPresenter.IsActiveKey;
    public static readonly NameId ShowWidgetKey = OfferItemPresenter.ShowWidgetKey;
    public static readonly NameId ViewsKey = NameId.Intern("item/offer/ad/views");
    public static readonly NameId BuyKey = ShopItemPresenter.BuyClickKey;

    private readonly AdsPlacementsModel _adsPlacementsModel;
    private readonly IScenarioService _scenarioService;
    private readonly IMutableCollection _items;

    public AdWheelWidgetCategoryPresenter(AdsPlacementsModel adsPlacementsModel, IScenarioService scenarioService, IViewModel viewModel)
    {
        _adsPlacementsModel = adsPlacementsModel ?? throw new ArgumentNullException(nameof(adsPlacementsModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        ArgumentNullException.ThrowIfNull(viewModel);
        _items = viewModel.GetMutableCollection(ItemsKey, required: true)!;
        // Inserts one entry at the end: with 3 entries it goes in at index 3, the length becomes
        // 4, and the next line reads index 3 back.
        _items.Insert(_items.Length, 1);
        var entry = _items.GetItem(_items.Length - 1);
        Lifetime.Retain(adsPlacementsModel.Subscribe(Refresh));
        // The tap is bound once, to the entry appended here, while Refresh looks the last entry up
        // again on each run. The two meet on the same entry only as long as the wheel stays last.
        entry.Subscribe(BuyKey, OnBuy, Lifetime);
        // Writes the first values now, without waiting for the ads model to change.
        Refresh();
    }

    private void Refresh()
    {
        // The strip's last entry at this moment: entries appended after this one take its place.
        var entry = _items.GetItem(_items.Length - 1);
        entry.Set(TypeKey, AdType).Set(VisualTypeKey, AdType);
        // Stays false when the ads model has no lucky-wheel placement. The entry is then still
        // shown, but inactive, and its view count is left unwritten.
        var active = false;
        if (_adsPlacementsModel.Map.TryGetValue(PlacementType.LuckyWheel, out var definition))
        {
            // The definition must be available and the model must also allow showing the placement
            // now; either one alone leaves the entry inactive.
            active = definition.IsAvailable && _adsPlacementsModel.IsPlacementCanBeShow(PlacementType.LuckyWheel);
            entry.Set(ViewsKey, _adsPlacementsModel.GetRemainedViewCount(PlacementType.LuckyWheel));
        }

        entry.Set(IsActiveKey, active).Set(ShowWidgetKey, true);
        // Comes after the writes, so that whoever listens to the collection reads the finished
        // entry.
        _items.Notify();
    }

    /// <summary>
    /// Runs with no cancellation token, so the end of this presenter does not cancel a scenario
    /// already started through it.
    /// </summary>
    private void OnBuy() => _ = _scenarioService.RunScenario<VideoAdLuckyWheelLobbyScenario>(CancellationToken.None);
}

/// <summary>The temporary and guaranteed chests of the lobby's offer strip, each tap opening its chest's popup.</summary>
public class ChestsLobbyWidgetPresenter : Presenter
{
    private readonly IScenarioService _scenarioService;
    private readonly IMutableCollection _items;
    /// <summary>
    /// Index of the first chest entry, which is the strip's length before the chests went in.
    /// </summary>
    private readonly int _start;

    public ChestsLobbyWidgetPresenter(IScenarioService scenarioService, IPlayerModel playerModel, IViewModel viewModel, ShopService.WidgetItems widgetItems)
    {
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        _items = viewModel.GetMutableCollection(AdWheelWidgetCategoryPresenter.ItemsKey, required: true)!;
        // Must be read before Add inserts anything. With 3 offers in the strip and 2 chests to
        // add, it is 3 and the chests take positions 3 and 4.
        _start = _items.Length;
        Add(widgetItems.Chests);
    }

    private void Add(OrderedDictionary<string, ITempChestItem>? chests)
    {
        // Null and empty both end here, with the strip untouched and no notification sent.
        if (chests is not { Count: > 0 })
        {
            return;
        }

        _items.Insert(_start, chests.Count);
        var index = 0;
        // Position walks the strip and index walks the chests in step; the loop stops as soon as
        // either runs out.
        for (var position = _start; position < _items.Length && index < chests.Count; position++, index++)
        {
            // Declared inside the loop so that each tap handler below captures its own chest. A
            // variable shared by the iterations would make every entry open the last one.
            var chest = chests.GetAt(index).Value;
            var entry = _items.GetItem(position);
            // This call and the next each check the chest's type and write only for their own
            // kind, so both can run for any chest.
            TempChestWidgetPresenter.PresentTemp(entry, chest);
            TempChestWidgetPresenter.PresentGuaranteedContent(entry, chest);
            entry.Subscribe(AdWheelWidgetCategoryPresenter.BuyKey, () => OnBuy(chest), Lifetime);
            TempChestWidgetPresenter.Present(chest, entry);
        }

        _items.Notify();
    }

    private void OnBuy(ITempChestItem chest)
    {
        // Only the chest's id travels to the popup scenario. A chest of any other kind matches no
        // case, and its tap does nothing.
        switch (chest)
        {
            case TempChestShopItem temp:
                _ = _scenarioService.RunScenario(new ShowTempChestPopupScenario(temp.Id), CancellationToken.None);
                break;
            case GuaranteedChestShopItem guaranteed:
                _ = _scenarioService.RunScenario(new ShowGuaranteedChestPopupScenario(guaranteed.Id), CancellationToken.None);
                break;
        }
    }
}

/// <summary>Writes a chest entry of the lobby's offer strip.</summary>
public static class TempChestWidgetPresenter
{
    public const string TempType = "TempChest";
    public const string GuaranteedType = "GuaranteedChest";
    public const string GuaranteedContentType = "ContentGuaranteedChest";

    public static readonly NameId IdKey = ShopItemPresenter.IdKey;
    public static readonly NameId ImageIdKey = OfferItemPresenter.ImageIdKey;
    public static readonly NameId NewKey = NameId.Intern("item/notification/new");
    public static readonly NameId ContentTypeKey = NameId.Intern("item/temp-chest/content-type");
    public static readonly NameId ChanceKey = NameId.Intern("item/temp-chest/chance");
    public static readonly NameId IsAssemblyKey = NameId.Intern("item/guaranteed-chest/is-assembly");
    public static readonly NameId RemainingKey = NameId.Intern("item/guaranteed-chest/remaining-open-count");

    public static void Present(ITempChestItem chest, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(chest);
        ArgumentNullException.ThrowIfNull(viewModel);
        // A chest that is not also a shop item is still written, with an empty id and as inactive.
        var item = chest as IShopItem;
        viewModel.Set(IdKey, item?.Id ?? string.Empty)
            .Set(AdWheelWidgetCategoryPresenter.TypeKey, GetOfferType(chest))
            .Set(AdWheelWidgetCategoryPresenter.IsActiveKey, item?.IsActive ?? false)
            .Set(AdWheelWidgetCategoryPresenter.ShowWidgetKey, chest.ShowWidget)
            .Set(ImageIdKey, chest.FeaturedContent ?? string.Empty)
            .SetOptional(NewKey, chest.IsNew)
            .SetEnum(ContentTypeKey, chest.ContentType);
    }

    public static void PresentTemp(IViewModel viewModel, ITempChestItem chest)
    {
        if (chest is TempChestShopItem temp)
        {
            viewModel.Set(ChanceKey, temp.Chance);
        }
    }

    public static void PresentGuaranteedContent(IViewModel viewModel, ITempChestItem chest)
    {
        if (chest is GuaranteedChestShopItem guaranteed)
        {
            viewModel.Set(IsAssemblyKey, guaranteed.IsAssembly).Set(RemainingKey, guaranteed.RemainingOpenCount);
        }
    }

    /// <summary>
    /// The content arm has to stand before the general guaranteed arm, which matches those chests
    /// too. A chest of an unknown kind gets an empty type.
    /// </summary>
    public static string GetOfferType(ITempChestItem chest) => chest switch
    {
        TempChestShopItem => TempType,
        GuaranteedChestShopItem { ChestType: GuaranteedChestType.Content } => GuaranteedContentType,
        GuaranteedChestShopItem => GuaranteedType,
        _ => string.Empty,
    };
}

/// <summary>The shop button's badge: whether something there is free, and what kind of thing it is.</summary>
public sealed class ShopNotificationPresenter : Presenter
{
    public static readonly NameId FreeRewardKey = NameId.Intern("notification/free-reward");
    public static readonly NameId TypeKey = NameId.Intern("notification/type");

    /// <summary>
    /// The state is read once and nothing here subscribes to the shop, so a later change reaches
    /// the badge only through a newly built presenter.
    /// </summary>
    public ShopNotificationPresenter(IViewModel viewModel, IShopService shopService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(shopService);
        var dailyDeals = shopService.HasFreeDailyDeals;
        // Ad chests count as part of the wheel: an active ad chest with no wheel views left still
        // gives the badge the lucky-wheel type.
        var wheel = shopService.HasActiveWheelViews || shopService.HasActiveAdChests;
        var videoOffers = shopService.HasVideoAdOffers;
        viewModel.Set(FreeRewardKey, shopService.HasFreeCurrencies || dailyDeals || wheel || videoOffers);
        // The badge's kinds are the shop's tabs; free currencies alone badge the button without one.
        var type = dailyDeals ? ProductType.DailyDeal : wheel ? ProductType.LuckyWheel : videoOffers ? ProductType.Offer : ProductType.None;
        // One kind wins when several are free: daily deals, then the wheel, then video offers.
        // With a free deal and a video offer the text is the daily deal's; with free currencies
        // alone it is that of ProductType.None.
        viewModel.SetOptional(TypeKey, type.ToString());
    }
}

/// <summary>Flies what the shop added to the soft and hard currency into a resource panel, once.</summary>
public class ShopFlyEffectPresenter : Presenter
{
    public const string ResourcePrefix = "shop_";

    public ShopFlyEffectPresenter(IPlayerModel playerModel, IWalletModel walletModel, BaseResourcePanelPresenter resourcePanelPresenter)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(walletModel);
        ArgumentNullException.ThrowIfNull(resourcePanelPresenter);
        // Each currency is compared on its own, so one can fly while the other stays still.
        foreach (var currency in new[] { Currencies.Soft, Currencies.Hard })
        {
            var amount = walletModel.GetCurrencyAmount(currency);
            // The prefix keeps the shop's viewed amounts under their own names. The new amount is
            // handed over whether or not anything flies, and the returned value serves as the
            // earlier amount.
            var before = walletModel.UpdateViewedCurrencyAmount(ResourcePrefix + currency.Name, amount);
            // Only a gain flies: from 100 to 150 the panel gets 50, while an equal or smaller
            // amount plays nothing.
            if (before < amount)
            {
                resourcePanelPresenter.PlayCollectAnimation(currency.Name, amount - before);
            }
        }
    }
}

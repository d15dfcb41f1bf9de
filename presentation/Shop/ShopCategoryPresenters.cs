/*
 * Fills the lists of the shop screen and keeps some of them in step with the shop. A category's
 * constructor binds its view model, then FillItems filters the item map, makes an entry per item
 * left and initialises it with a child view model of its own. Items and Presenters keep the same
 * order, and _entries holds the presenters for release when the list is refilled or the category
 * ends. A purchase that lacks money calls back through OnNotEnoughAction. Held chests and offers
 * also subscribe to the shop; the other categories are filled just once, in their constructors.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Services;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Vantor.Presentation.Shop;

/// <summary>
/// One list of the shop screen, filled once from one of the shop's item maps with an item presenter per entry; it
/// starts the payment funnel of every priced item shown and, when a purchase lacks money, switches to the currency
/// tab and raises the not-enough hint.
/// </summary>
public abstract class ShopCategoryPresenter : Presenter
{
    public static readonly NameId ProductTypeProperty = NameId.Intern("category/product-type");
    public static readonly NameId ProductTypeStringProperty = NameId.Intern("category/product-type-string");
    public static readonly NameId SelectedTabProperty = NameId.Intern("tabs/selected");
    public static readonly NameId SelectedTabVisualProperty = NameId.Intern("tabs/selected-visual");
    public static readonly NameId TabClickEvent = NameId.Intern("tabs/on-click-global");
    public static readonly NameId NotEnoughProperty = NameId.Intern("category/not-enough");
    public static readonly NameId NotEnoughCurrencyProperty = NameId.Intern("not-enough/floating-currency");

    private readonly IViewModel _viewModel;
    private readonly ProductType _productType;

    /// <summary>
    /// Derived constructors fill their lists after this one has run, because FillItems reads the
    /// services, Items and OnNotEnoughAction set here. The notification and scenario services may
    /// be null; the other services and models may not.
    /// </summary>
    protected ShopCategoryPresenter(IPlayerModel playerModel, IViewModel viewModel, NameId itemsProperty, ProductType productType, IShopService shopService,
        IPopupService popupService, AnalyticsFunnelService funnelService, NotificationService? notificationService, IScenarioService? scenarioService)
    {
        PlayerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _productType = productType;
        ShopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
        PopupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        FunnelService = funnelService ?? throw new ArgumentNullException(nameof(funnelService));
        NotificationService = notificationService;
        ScenarioService = scenarioService;
        // The delegate goes through the virtual method, so an entry's call reaches an override
        // such as the one of the soft currency list.
        OnNotEnoughAction = item => OnNotEnough(item);
        // The list is the one binding asked for as required. The tab and hint bindings below may
        // be null on a view model that lacks them, and their uses check for that.
        Items = viewModel.GetMutableCollection(itemsProperty, required: true)!;
        SelectedTab = viewModel.GetInteger(SelectedTabProperty, required: false);
        SelectedTabVisual = viewModel.GetInteger(SelectedTabVisualProperty, required: false);
        TabClick = viewModel.GetEvent(TabClickEvent, required: false);
        NotEnough = viewModel.GetEvent(NotEnoughProperty, required: false);
        NotEnoughCurrency = viewModel.GetString(NotEnoughCurrencyProperty, required: false);
        // The type is written twice, as its number and as its name, so a chest list carries both
        // the value of ProductType.Chest and the text "Chest".
        viewModel.SetOptional(ProductTypeProperty, (int)productType).SetOptional(ProductTypeStringProperty, productType.ToString());
    }

    protected IViewModel ViewModel => _viewModel;

    public ProductType ProductType => _productType;

    protected IPlayerModel PlayerModel { get; }

    protected IPopupService PopupService { get; }

    protected AnalyticsFunnelService FunnelService { get; }

    protected IShopService ShopService { get; }

    protected IScenarioService? ScenarioService { get; }

    protected NotificationService? NotificationService { get; }

    protected IMutableCollection Items { get; }

    protected IMutableProperty<int>? SelectedTab { get; }

    protected IMutableProperty<int>? SelectedTabVisual { get; }

    protected IEvent? TabClick { get; }

    protected IEvent? NotEnough { get; }

    protected IMutableProperty<string?>? NotEnoughCurrency { get; }

    /// <summary>
    /// Handed to the entries by FillItems as their not-enough action; an entry passes it on to the
    /// purchase popup it opens.
    /// </summary>
    public Action<IShopItem> OnNotEnoughAction { get; }

    /// <summary>
    /// Null until the first fill, which also marks that the clean-up at the end of Lifetime is not
    /// yet registered. Later fills release its contents and use it again.
    /// </summary>
    private DisposableCollection? _entries;

    /// <summary>The presenters of the entries, in list order.</summary>
    public List<ShopItemPresenter> Presenters { get; } = [];

    public virtual void OnNotEnough(IShopItem item) => OnNotEnoughBase(item);

    /// <summary>The currency tab is selected (through -1, so a tab already shown still hears it) before the hint is raised.</summary>
    protected void OnNotEnoughBase(IShopItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (NotEnoughCurrency is { } currency)
        {
            // Written before the events below, so a listener to the hint reads this item's
            // currency and not that of an earlier one.
            currency.Value = item.GetCurrencyName().Name;
        }

        var index = ShopScreenData.CurrencyCategoryIndex();
        if (SelectedTab is { } selected)
        {
            selected.Value = -1;
            selected.Value = index;
        }

        if (SelectedTabVisual is { } visual)
        {
            // The visual index gets the final value alone; the step through -1 is for the selected
            // tab.
            visual.Value = index;
        }

        // The tab click goes out before the hint, so the hint is raised with the currency tab
        // already selected.
        TabClick?.Dispatch();
        NotEnough?.Dispatch();
    }

    /// <summary>A priced, active item starts its payment funnel when it is shown.</summary>
    protected void TrackAnalytics(IShopItem item)
    {
        // The two price types form one pattern, and the activity test is added to it. A paid offer
        // that is no longer active therefore stops here, as a free item does whether active or
        // not.
        if (item.PriceType is PriceType.Free or PriceType.VideoAd || !item.IsActive)
        {
            return;
        }

        // The funnel is given the current UI name, or an empty text when there is none.
        FunnelService.CreatePaymentFunnel(item, UiAnalyticsService.CurrentStringName ?? string.Empty).SendStartStep();
    }

    /// <summary>Entries made by their parameterless constructor, given the category's notification and scenario services.</summary>
    protected bool FillItems<TPresenter, TItem>(IReadOnlyDictionary<string, TItem>? items)
        where TPresenter : ShopItemPresenter, new()
        where TItem : IShopItem =>
        FillItems(items, static () => new TPresenter(), generic: true);

    /// <summary>
    /// Replaces the list with one entry per item in the map's order; a missing map, or an empty one while the list is
    /// empty, leaves the list as it is.
    /// </summary>
    /// <returns>Whether the list was filled.</returns>
    protected bool FillItems<TItem>(IReadOnlyDictionary<string, TItem>? items, Func<ShopItemPresenter> create, bool generic)
        where TItem : IShopItem
    {
        ArgumentNullException.ThrowIfNull(create);
        // An empty map empties a list that shows entries (the last offer ended, say).
        if (items is null || (items.Count == 0 && Presenters.Count == 0))
        {
            // False means that nothing was touched and nobody was notified. The held chests then
            // skip their set-up.
            return false;
        }

        // Copied to an array before anything is cleared, as its length sizes the list. It can be
        // shorter than the map: five items with one video-ad price, and no ads to show, give four
        // entries. If the filter drops every item, the list is emptied and the method still
        // returns true.
        var offered = items.Values.Where(Offered).ToArray();
        // Must be taken before Presenters is cleared. It remembers which items were already on
        // show, so that a refill does not start their funnels again; on the first fill it is empty
        // and each offered item is tracked.
        var shown = Presenters.Select(static p => p.Item).ToHashSet();
        Items.Clear();
        if (_entries is null)
        {
            // Registered on the first fill and not on later ones, so however often the list is
            // refilled, the end of Lifetime clears it and releases the entries through a single
            // registration.
            Items.ClearWith(Lifetime, notify: true);
            Lifetime.Retain(_entries = new DisposableCollection());
        }

        // A list filled again lets go of its old entries first.
        _entries.Release();
        Presenters.Clear();
        // The places are made first and then taken by index: three offered items give child view
        // models 0, 1 and 2, in the order of the map.
        Items.Insert(0, offered.Length);
        var index = 0;
        foreach (var item in offered)
        {
            if (!shown.Contains(item))
            {
                TrackAnalytics(item);
            }

            var presenter = create();
            // Entries made by a factory of their category get null for both services here. A chest
            // entry that needs the scenario service has it from its own constructor instead, and
            // without a notification service its refreshes come from the shop alone.
            presenter.Init(PlayerModel, Items.GetItem(index++), item, ShopService, PopupService, OnNotEnoughAction, generic ? NotificationService : null,
                generic ? ScenarioService : null);
            _entries.Retain(presenter);
            // Added in the order of Items, which Shows depends on when it compares by position.
            Presenters.Add(presenter);
        }

        // One notification after the loop, so listeners find entries whose fields are already
        // filled.
        Items.Notify();
        return true;
    }

    // What cannot be paid here is not offered: a video-ad price without an ad to play would stay loading for good.
    private bool Offered<TItem>(TItem item)
        where TItem : IShopItem => item.PriceType != PriceType.VideoAd || ShopService.ShowsVideoAds;

    /// <summary>Whether the entries stand for the map's items, the same objects in the same order.</summary>
    protected bool Shows<TItem>(IReadOnlyDictionary<string, TItem> items)
        where TItem : IShopItem
    {
        ArgumentNullException.ThrowIfNull(items);
        // The same filter as in FillItems. With three offers, one of them an ad that cannot be
        // played, two entries are shown; counting the unfiltered three would report a difference
        // at each shop change and rebuild the list each time.
        var offered = items.Values.Where(Offered).ToArray();
        if (offered.Length != Presenters.Count)
        {
            return false;
        }

        var index = 0;
        foreach (var item in offered)
        {
            // Compared by identity, because an entry goes on reading the item object it was given.
            // A new object with equal values, or the same two offers in swapped order, counts as a
            // difference.
            if (!ReferenceEquals(Presenters[index++].Item, item))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// Filled once, with no shop subscription of its own; cooldowns and price texts stay current
/// through the entries, which subscribe for themselves.
/// </summary>
public sealed class HardCurrencyShopCategoryPresenter : ShopCategoryPresenter
{
    public static readonly NameId ItemsProperty = NameId.Intern("category/hard/items");

    public HardCurrencyShopCategoryPresenter(IPlayerModel playerModel, IShopService shopService, IPopupService popupService, AnalyticsFunnelService funnelService,
        IViewModel viewModel)
        : base(playerModel, viewModel, ItemsProperty, ProductType.HardCurrency, shopService, popupService, funnelService, null, null) =>
        FillItems<CurrencyItemPresenter, CurrencyShopItem>(shopService.HardCurrencyItems);
}

/// <summary>The soft packs are bought with hard currency shown beside them: missing money hints without leaving the tab.</summary>
public sealed class SoftCurrencyShopCategoryPresenter : ShopCategoryPresenter
{
    public static readonly NameId ItemsProperty = NameId.Intern("category/soft/items");

    public SoftCurrencyShopCategoryPresenter(IPlayerModel playerModel, IShopService shopService, IPopupService popupService, AnalyticsFunnelService funnelService,
        IViewModel viewModel)
        : base(playerModel, viewModel, ItemsProperty, ProductType.SoftCurrency, shopService, popupService, funnelService, null, null) =>
        FillItems<CurrencyItemPresenter, CurrencyShopItem>(shopService.SoftCurrencyItems);

    /// <summary>
    /// Replaces the base behaviour instead of extending it: calling OnNotEnoughBase here would move
    /// the player to the currency tab.
    /// </summary>
    public override void OnNotEnough(IShopItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (NotEnoughCurrency is { } currency)
        {
            currency.Value = item.GetCurrencyName().Name;
        }

        NotEnough?.Dispatch();
    }
}

public sealed class AdsChestShopCategoryPresenter : ShopCategoryPresenter
{
    public static readonly NameId ItemsProperty = NameId.Intern("category/chests/adbox-items");

    /// <summary>
    /// The factory runs once per entry, so each gets a presenter of its own, while the
    /// probabilities model and the shop service are shared among them.
    /// </summary>
    public AdsChestShopCategoryPresenter(IPlayerModel playerModel, IShopService shopService, IPopupService popupService, AnalyticsFunnelService funnelService,
        IGachaProbabilitiesModel gachaProbabilitiesModel, IViewModel viewModel)
        : base(playerModel, viewModel, ItemsProperty, ProductType.Chest, shopService, popupService, funnelService, null, null) =>
        FillItems(shopService.AdsChestItems, () => new AdChestItemPresenter(gachaProbabilitiesModel, shopService), generic: false);
}

/// <summary>
/// Shares ProductType.Chest with the other chest lists; the view model tells them apart by the
/// items key.
/// </summary>
public sealed class ChestsShopCategoryPresenter : ShopCategoryPresenter
{
    public static readonly NameId ItemsProperty = NameId.Intern("category/chests/items");

    public ChestsShopCategoryPresenter(IPlayerModel playerModel, IShopService shopService, IPopupService popupService, AnalyticsFunnelService funnelService,
        IGachaProbabilitiesModel gachaProbabilitiesModel, IViewModel viewModel)
        : base(playerModel, viewModel, ItemsProperty, ProductType.Chest, shopService, popupService, funnelService, null, null) =>
        FillItems(shopService.ChestItems, () => new ChestItemPresenter(gachaProbabilitiesModel), generic: false);
}

/// <summary>
/// The chests held for a time: filled once, marked viewed, and the list notified when the number of active ones
/// changes (one expires), without a rebuild.
/// </summary>
public abstract class HeldChestsShopCategoryPresenter<T> : ShopCategoryPresenter, ISubscriber
    where T : HeldChestShopItem
{
    /// <summary>
    /// Kept from construction, so that a later count runs over the same map as the first one.
    /// </summary>
    private readonly IReadOnlyDictionary<string, T> _source;
    /// <summary>
    /// The number of active chests at the last check, which OnChanged compares with the new one. It
    /// stays 0 when there was nothing to fill.
    /// </summary>
    private int _activeCount;

    protected HeldChestsShopCategoryPresenter(IPlayerModel playerModel, IViewModel viewModel, NameId itemsProperty, IShopService shopService,
        IPopupService popupService, AnalyticsFunnelService funnelService, NotificationService? notificationService, IScenarioService? scenarioService,
        IReadOnlyDictionary<string, T> source, Func<ShopItemPresenter> create)
        : base(playerModel, viewModel, itemsProperty, ProductType.Chest, shopService, popupService, funnelService, notificationService, scenarioService)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        // With no map, or an empty one, the constructor ends here: no chest is marked viewed and
        // the shop is not subscribed to.
        if (!FillItems(source, create, generic: false))
        {
            return;
        }

        // Counted before subscribing, so the first shop change is measured against the chests on
        // show and not against 0.
        _activeCount = IShopService.GetActiveItemsAmount(source);
        foreach (var chest in source.Values)
        {
            Consume(chest.ItemId);
        }

        // FillItems has already notified once, but before the chests were marked viewed; this
        // second call lets listeners read the list after the marks are gone.
        Items.Notify();
        Lifetime.Retain(shopService, this);
    }

    public int ActiveCount => _activeCount;

    /// <summary>
    /// Called from the constructor of this class, before the body of a derived constructor runs. An
    /// override may use the services set by the base, but not a field that its own constructor
    /// assigns.
    /// </summary>
    protected abstract void Consume(int itemId);

    void ISubscriber.OnChanged()
    {
        var before = _activeCount;
        _activeCount = IShopService.GetActiveItemsAmount(_source);
        // When one of three active chests expires, 2 differs from 3 and the list is notified. The
        // next shop change that leaves 2 active passes silently.
        if (_activeCount != before)
        {
            Items.Notify();
        }
    }
}

public sealed class TempChestsShopCategoryPresenter : HeldChestsShopCategoryPresenter<TempChestShopItem>
{
    public static readonly NameId ItemsProperty = NameId.Intern("category/chests/temp-items");

    public TempChestsShopCategoryPresenter(IPlayerModel playerModel, IShopService shopService, NotificationService? notificationService, IPopupService popupService,
        IScenarioService scenarioService, AnalyticsFunnelService funnelService, IGachaProbabilitiesModel gachaProbabilitiesModel, IViewModel viewModel)
        : base(playerModel, viewModel, ItemsProperty, shopService, popupService, funnelService, notificationService, scenarioService,
            shopService.TempChestItems, () => new TempChestItemPresenter(gachaProbabilitiesModel, scenarioService))
    {
    }

    /// <summary>
    /// Without a notification service there is nothing to mark, and the call is skipped.
    /// </summary>
    protected override void Consume(int itemId) => NotificationService?.ConsumeTempChest(itemId);
}

public sealed class GuaranteedChestsShopCategoryPresenter : HeldChestsShopCategoryPresenter<GuaranteedChestShopItem>
{
    public static readonly NameId ItemsProperty = NameId.Intern("category/chests/guaranteed-items");

    /// <summary>
    /// The base gets null for the scenario service, while the chest entries receive it through the
    /// factory; ScenarioService is therefore null within this category.
    /// </summary>
    public GuaranteedChestsShopCategoryPresenter(IPlayerModel playerModel, IShopService shopService, NotificationService? notificationService,
        IScenarioService scenarioService, IPopupService popupService, AnalyticsFunnelService funnelService, IGachaProbabilitiesModel gachaProbabilitiesModel,
        IViewModel viewModel)
        : base(playerModel, viewModel, ItemsProperty, shopService, popupService, funnelService, notificationService, null,
            shopService.GuaranteedChestItems, () => new GuaranteedChestItemPresenter(scenarioService, gachaProbabilitiesModel))
    {
    }

    protected override void Consume(int itemId) => NotificationService?.ConsumeGuaranteedChest(itemId);
}

/// <summary>
/// Differs from the guaranteed chests in the map it reads and the key it fills. The item type, the
/// entry presenter and the way of marking as viewed are the same.
/// </summary>
public sealed class GuaranteedContentChestsShopCategoryPresenter : HeldChestsShopCategoryPresenter<GuaranteedChestShopItem>
{
    public static readonly NameId ItemsProperty = NameId.Intern("category/chests/content-guaranteed-items");

    public GuaranteedContentChestsShopCategoryPresenter(IPlayerModel playerModel, IShopService shopService, NotificationService? notificationService,
        IScenarioService scenarioService, IPopupService popupService, AnalyticsFunnelService funnelService, IGachaProbabilitiesModel gachaProbabilitiesModel,
        IViewModel viewModel)
        : base(playerModel, viewModel, ItemsProperty, shopService, popupService, funnelService, notificationService, null,
            shopService.GuaranteedContentChestItems, () => new GuaranteedChestItemPresenter(scenarioService, gachaProbabilitiesModel))
    {
    }

    protected override void Consume(int itemId) => NotificationService?.ConsumeGuaranteedChest(itemId);
}

/// <summary>
/// The offers: marked viewed when the shop passes the flag, the list notified on every shop change and filled again
/// when the shop's offers are no longer the ones it shows.
/// </summary>
public sealed class OffersShopCategoryPresenter : ShopCategoryPresenter
{
    public static readonly NameId ItemsProperty = NameId.Intern("category/offers/items");

    private readonly bool _consumeNotifications;

    public OffersShopCategoryPresenter(IPlayerModel playerModel, IShopService shopService, NotificationService? notificationService, IPopupService popupService,
        AnalyticsFunnelService funnelService, IScenarioService scenarioService, bool consumeNotifications, IViewModel viewModel)
        : base(playerModel, viewModel, ItemsProperty, ProductType.Offer, shopService, popupService, funnelService, notificationService, scenarioService)
    {
        _consumeNotifications = consumeNotifications;
        // The result is ignored on purpose of the subscription below: a list that starts without
        // offers still subscribes and is filled when some arrive.
        FillItems<OfferItemPresenter, OfferShopItem>(shopService.OfferItems);
        Consume();
        Lifetime.Retain(shopService, OnShopChanged);
    }

    // The shop makes a new map of its offers at each refresh, with offers come or gone and sorted again: the entries
    // follow it, or they would go on showing the offers they were first given.
    private void OnShopChanged()
    {
        // The refill is tried only when the entries differ from the map. It notifies the list
        // itself, hence the return; with the same offers still in place, the notification at the
        // end is enough.
        if (!Shows(ShopService.OfferItems) && FillItems<OfferItemPresenter, OfferShopItem>(ShopService.OfferItems))
        {
            // A refill may bring offers that were not there at the last marking, so they are
            // marked as well.
            Consume();
            return;
        }

        Items.Notify();
    }

    private void Consume()
    {
        if (_consumeNotifications && NotificationService is not null)
        {
            // Runs over the shop's whole map, so an offer left out for want of a video ad is
            // marked too.
            foreach (var offer in ShopService.OfferItems.Values)
            {
                NotificationService.Consume(offer.ItemId);
            }
        }
    }
}

/// <summary>The daily deals: a locked deal's tap tells the rating it needs in a floating message.</summary>
public sealed class DailyDealsShopCategoryPresenter : ShopCategoryPresenter
{
    public static readonly NameId ItemsProperty = NameId.Intern("category/daily-deals/items");
    public static readonly NameId FloatingExpProperty = NameId.Intern("daily-floating/exp");
    public static readonly NameId FloatingClickEvent = NameId.Intern("daily-floating/on-click");

    public DailyDealsShopCategoryPresenter(IPlayerModel playerModel, IShopService shopService, NotificationService? notificationService, IPopupService popupService,
        AnalyticsFunnelService funnelService, IViewModel viewModel)
        : base(playerModel, viewModel, ItemsProperty, ProductType.DailyDeal, shopService, popupService, funnelService, notificationService, null)
    {
        FillItems<DailyDealItemPresenter, DailyDealShopItem>(shopService.DailyDealItems);
        // Counts the entries and not the deals of the map, since the filter may have left some
        // out. The list is filled once, so an entry gets one handler.
        for (var i = 0; i < Items.Length; i++)
        {
            var item = Items.GetItem(i);
            // The entry's own presenter raises this event when a locked deal is tapped. The
            // variable is declared inside the loop, so each handler keeps the entry it was made
            // for.
            item.Subscribe(DailyDealItemPresenter.LockedClickKey, () =>
            {
                // The rating is read from the entry, where its presenter wrote it, and copied to
                // the category's view model before the event. A deal that needs 300 thus puts 300
                // in place by the time the message is shown.
                viewModel.Set(FloatingExpProperty, item.GetInteger(DailyDealItemPresenter.ExpRequiredKey, required: true)!.Value);
                viewModel.Dispatch(FloatingClickEvent);
            }, Lifetime);
        }
    }
}

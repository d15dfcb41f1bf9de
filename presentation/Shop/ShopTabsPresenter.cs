/*
 * Fills the shop's tab strip in the view model and keeps its selection and badge flags, and raises
 * the hint for a shop opened over missing money. The tabs presenter does its set-up in its
 * constructor: it adds one entry per category, wires each entry's click to Select, picks the
 * opening tab and then notifies the collection. After that, clicks arrive through Select, which
 * moves two selection properties that ShopView reads, while RefreshBadges copies the service's
 * flags into the model. The second presenter works only in its constructor and shares nothing with
 * the first but the screen data and the view model.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;
using Vantor.Services;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Vantor.Presentation.Shop;

/// <summary>
/// The shop's five tabs in category order, whether each has items (a tab without is not shown), the one selected, and
/// the free badges.
/// </summary>
public sealed class ShopTabsPresenter : Presenter, IShopTabsPresenter
{
    public static readonly NameId TabsProperty = NameId.Intern("tabs");
    /// <summary>
    /// The two selection ids are those of ShopCategoryPresenter, so a write here is seen by
    /// whatever reads the selection under that class's ids, ShopView among them.
    /// </summary>
    public static readonly NameId SelectedProperty = ShopCategoryPresenter.SelectedTabProperty;
    public static readonly NameId SelectedVisualProperty = ShopCategoryPresenter.SelectedTabVisualProperty;
    public static readonly NameId HasFreeCurrenciesProperty = NameId.Intern("has-free-currencies");
    public static readonly NameId HasFreeDailyDealsProperty = NameId.Intern("has-free-daily-deals");
    public static readonly NameId HasLuckyWheelViewsProperty = NameId.Intern("has-lucky-wheel-views");
    public static readonly NameId HasVideoOffersProperty = NameId.Intern("has-video-offers");
    public static readonly NameId TabCategoryProperty = NameId.Intern("tab/category");
    public static readonly NameId TabIndexProperty = NameId.Intern("tab/index");
    public static readonly NameId TabHasItemsProperty = NameId.Intern("tab/has-items");
    public static readonly NameId TabClickEvent = NameId.Intern("tab/on-click");

    private readonly IMutableCollection _buttons;
    private readonly IMutableProperty<int> _selectedIndex;
    private readonly IMutableProperty<int> _selectedIndexVisual;
    private readonly IMutableProperty<bool> _hasFreeCurrencies;
    private readonly IMutableProperty<bool> _hasFreeDailyDeals;
    private readonly IMutableProperty<bool> _hasLuckyWheelViews;
    private readonly IMutableProperty<bool> _hasVideoOffers;
    private readonly IShopService _shopService;
    private readonly ShopScreenData _shopScreenData;

    public ShopTabsPresenter(IViewModel viewModel, IShopService shopService, ShopScreenData shopScreenData)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
        _shopScreenData = shopScreenData;
        _buttons = viewModel.GetMutableCollection(TabsProperty, required: true)!;
        _selectedIndex = viewModel.GetInteger(SelectedProperty, required: true)!;
        _selectedIndexVisual = viewModel.GetInteger(SelectedVisualProperty, required: true)!;
        _hasFreeCurrencies = viewModel.GetBoolean(HasFreeCurrenciesProperty, required: true)!;
        _hasFreeDailyDeals = viewModel.GetBoolean(HasFreeDailyDealsProperty, required: true)!;
        _hasLuckyWheelViews = viewModel.GetBoolean(HasLuckyWheelViewsProperty, required: true)!;
        _hasVideoOffers = viewModel.GetBoolean(HasVideoOffersProperty, required: true)!;
        Lifetime.Retain(shopService, RefreshBadges);

        var categories = ShopScreenData.Categories;
        // The entries must exist before the loop, which fetches each by position with GetItem.
        _buttons.Insert(0, categories.Count);
        int? exact = null;
        int? first = null;
        int? asked = null;
        for (var i = 0; i < categories.Count; i++)
        {
            var type = categories[i];
            var hasItems = HasItems(type);
            if (type == _shopScreenData.SelectedProductType)
            {
                asked = i;
                // Stays null when the tab asked for has no items, while asked still remembers its
                // position as the last resort. With items at 1 and 3, asking for 3 gives exact 3
                // and opens 3; asking for 2 leaves exact null and opens first, which is 1.
                exact = hasItems ? i : null;
            }

            // Once set, the value is kept, so this holds the lowest position with items.
            first ??= hasItems ? i : null;
            var tab = _buttons.GetItem(i);
            // A for loop has one variable for all its passes, so a handler capturing i would
            // select categories.Count; the copy gives each tab its own position.
            var index = i;
            // The has-items flag is written only here, so RefreshBadges does not show or hide a
            // tab.
            tab.Set(TabCategoryProperty, type.ToString()).Set(TabIndexProperty, i).Set(TabHasItemsProperty, hasItems);
            tab.Subscribe(TabClickEvent, () => Select(index), Lifetime);
        }

        // The tab asked for wins over an earlier one with items; a tab with nothing to offer is not shown, so the
        // shop opens on the first with items instead, and on the one asked for only when no tab has any.
        Select(exact ?? first ?? asked ?? 0);
        // Notifies after the entries and the selection are set, so a subscriber such as
        // ShopView.ShowTabs reads finished values.
        _buttons.Notify();
        RefreshBadges();
    }

    /// <summary>The category of the tab drawn as selected.</summary>
    public ProductType SelectedProductType =>
        _selectedIndexVisual.Value is var i && i >= 0 && i < ShopScreenData.Categories.Count ? ShopScreenData.Categories[i] : ProductType.None;

    /// <summary>
    /// Keeps both selection properties equal. The index is not checked here; SelectedProductType
    /// answers None for one out of range. ShopView redraws when the visual property changes.
    /// </summary>
    public void Select(int index)
    {
        _selectedIndex.Value = index;
        _selectedIndexVisual.Value = index;
    }

    /// <summary>Whether the category has active items; ad, temporary and guaranteed chests do not count for the chest tab.</summary>
    public bool HasItems(ProductType type) => type switch
    {
        ProductType.Currency => IShopService.GetActiveItemsAmount(_shopService.HardCurrencyItems) + IShopService.GetActiveItemsAmount(_shopService.SoftCurrencyItems) > 0,
        ProductType.Offer => IShopService.GetActiveItemsAmount(_shopService.OfferItems) > 0,
        ProductType.Chest => IShopService.GetActiveItemsAmount(_shopService.ChestItems) > 0,
        ProductType.DailyDeal => IShopService.GetActiveItemsAmount(_shopService.DailyDealItems) > 0,
        _ => false,
    };

    private void RefreshBadges()
    {
        _hasFreeCurrencies.Value = _shopService.HasFreeCurrencies;
        _hasFreeDailyDeals.Value = _shopService.HasFreeDailyDeals;
        // One badge covers two sources: an active ad chest lights it even with no wheel views
        // left.
        _hasLuckyWheelViews.Value = _shopService.HasActiveWheelViews || _shopService.HasActiveAdChests;
        _hasVideoOffers.Value = _shopService.HasVideoAdOffers;
    }
}

/// <summary>The hint a shop opened for missing money starts with: the currency named, then the hint raised.</summary>
public sealed class NotEnoughCurrencyPresenter : Presenter
{
    public NotEnoughCurrencyPresenter(IViewModel viewModel, ShopScreenData screenData)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        if (!screenData.ShowNotEnough)
        {
            return;
        }

        // The name goes in before the event is raised, because ShopView's handler reads it while
        // building the hint's text.
        viewModel.Set(ShopCategoryPresenter.NotEnoughCurrencyProperty, screenData.NotEnoughCurrency.Name);
        if (viewModel.GetEvent(ShopCategoryPresenter.NotEnoughProperty, required: false) is { } hint)
        {
            hint.Dispatch();
        }
    }
}

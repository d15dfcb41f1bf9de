using System.Globalization;
using System.Text;
using Deduz;
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.Presentation.Shop;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Services;
using Vantor.UI;
using static Vantor.UI.Widgets;
using C = Vantor.Battle.Utility.TableJson.Collection;
using P = Vantor.Battle.Utility.TableJson.Property;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Game;

/// <summary>The shop screen's template built in code: the screen, its view model and the view that draws it.</summary>
public static class ShopViews
{
    public const string ShopAddress = "Screens/Shop";

    /// <summary>Every text key the shop's view shows; the shipped table carries each one.</summary>
    public static readonly string[] TextKeys =
    [
        "shop.title", "shop.back", "shop.home", "shop.tab.Offer", "shop.tab.LuckyWheel", "shop.tab.Chest", "shop.tab.DailyDeal", "shop.tab.Currency",
        "shop.empty", "shop.free", "shop.collected", "shop.not-enough", "shop.daily-locked", "shop.refresh", "shop.battle-pass", "shop.wallet",
        "shop.chests", "shop.held-chests", "shop.guaranteed-chests", "shop.content-chests", "shop.ad-chest",
        "shop.offer.row", "shop.offer.row.plain", "shop.offer.ends", "shop.currency.row", "shop.chest.row", "shop.deal.row", "shop.deal.state.Unavailable", "shop.deal.state.Free",
        "shop.deal.state.FreeCollected", "shop.deal.state.Paid", "shop.deal.state.PaidCollected", "shop.deal.state.New", "shop.deal.state.Locked",
        "shop.video-ad", "shop.price-pending", "shop.offer.bought", ShopOfferRow.BoughtWhyKey,
    ];

    public static void RegisterTemplates() => Templates.Register(ShopAddress, BuildShop);

    public static void UnregisterTemplates() => Templates.Unregister(ShopAddress);

    private static SceneObject BuildShop()
    {
        var canvas = Widgets.ViewCanvas("shop screen");
        canvas.SceneObject.AddComponent<ViewModel>().Table = ShopScreenTable.Build();
        canvas.SceneObject.AddComponent<ShopScreen>();
        canvas.SceneObject.AddComponent<ShopView>();
        return canvas.SceneObject;
    }
}

/// <summary>
/// The shop drawn: back and home, the wallet, the five tabs with their badges, one scrolling list per category on
/// the selected tab, the countdowns, the battle pass card, the ad chest's progress and the floating hints. Its
/// ShopScreen.OnUpdateProperty.ToString() ticks every entry's own update event too.
/// </summary>
public sealed class ShopView : CodeBuiltView
{
    public const float HintSeconds = 2.5f;

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopCenter = new(0.5f, 1);

    // The tabs, the category's page with its sections' headings and countdowns, the buttons in the bottom corners.
    private static readonly Vector2 TabSize = new(190, 46);
    private static readonly Vector2 PageSize = new(1160, 440);
    private const float RefreshHeight = 30;
    private const float SectionTitle = 28;
    private static readonly Vector2 BottomButton = new(400, 50);
    private static readonly Vector2 BottomCorner = new(220, 40);
    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.18f, 0.96f);
    private static readonly Color PlainColor = new(0.22f, 0.3f, 0.45f, 1);
    private static readonly Color ChosenColor = new(0.35f, 0.5f, 0.75f, 1);
    private static readonly NameId UpdateId = ShopItemPresenter.UpdateKey;

    private readonly Dictionary<string, WidgetList> _lists = [];
    private readonly List<RectTransform> _pages = [];
    private readonly List<WidgetButton> _tabs = [];
    private TextLabel? _hint;
    private float _hintLeft;

    public IReadOnlyDictionary<string, WidgetList> CategoryLists => _lists;

    public IReadOnlyList<WidgetButton> TabButtons => _tabs;

    /// <summary>The header's wallet: each currency's amount, right of its icon.</summary>
    public List<TextLabel> WalletSlots { get; } = [];

    private RectTransform[] _walletCells = [];

    private const float WalletWidth = 400;
    private static readonly Vector2 WalletSlot = new(130, 36);

    public TextLabel? Hint => _hint;

    public TextLabel? BattlePassCard { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "shop.back", ScreenProperties.BackId.ToString(), PlainColor);
        EventButton(bar.Left("home"), "shop.home", ScreenProperties.HomeId.ToString(), PlainColor);
        var wallet = bar.Right("wallet", WalletWidth);
        Label(bar.Title("title"), Text("shop.title"), 32, Color.White);
        var resources = Model.GetCollection(BaseResourcePanelPresenter.ResourcesId, required: true)!;
        // Each currency with its icon and amount, from the right edge of the strip; rebuilt as the wallet changes.
        void ShowWallet()
        {
            foreach (var cell in _walletCells)
            {
                Destroy(cell.SceneObject);
            }

            WalletSlots.Clear();
            var cells = _walletCells = Layout.Spread("currency", wallet, resources.Length, WalletSlot, LayoutStyle.Default.TightGap, Anchor.Right);
            for (var i = 0; i < cells.Length; i++)
            {
                var item = resources.GetItem(i);
                var name = Str(item, BaseResourcePanelPresenter.ResourceNameId);
                var icon = Layout.At("icon", cells[i], Anchor.Left, new Vector2(WalletSlot.Y, WalletSlot.Y)).SceneObject.AddComponent<Image>();
                icon.Sprite = Resources.Load<global::Utility.SpriteMapAsset>(ArtMaps.CurrenciesMap) is { } map && map.TryGetValue(name, out var sprite) ? sprite : null;
                (icon.PreserveAspect, icon.RaycastTarget) = (true, false);
                var amount = Label(Layout.Inset("amount", cells[i], WalletSlot.Y + LayoutStyle.Default.TightGap, 0, 0, 0),
                    Int(item, BaseResourcePanelPresenter.ResourceAmountId).ToString(CultureInfo.CurrentCulture), 22, Color.White, TextAnchor.MiddleLeft);
                amount.RaycastTarget = false;
                WalletSlots.Add(amount);
            }
        }

        Keep(new WalletWatch(resources, ShowWallet));

        // The tabs in a row under the top strip, the category's page under them, the card and the ad chest along the bottom.
        var style = LayoutStyle.Default;
        var categories = ShopScreenData.Categories;
        var tabs = Layout.Spread("tab", root, categories.Count, TabSize, style.Padding, Anchor.Top, new Vector2(0, bar.Bottom + style.Padding));
        for (var i = 0; i < categories.Count; i++)
        {
            var index = i;
            tabs[i].SceneObject.Name = "tab/" + categories[i];
            _tabs.Add(Button(tabs[i], Text("shop.tab." + categories[i]), 20, PlainColor, () => ClickTab(index)));
        }

        var pageTop = bar.Bottom + style.Padding + TabSize.Y + style.Margin + style.TightGap;
        var offers = Page(root, pageTop);
        var offerList = OffersShopCategoryPresenter.ItemsProperty.ToString();
        _lists[offerList] = List(Layout.Inset("rows " + offerList, offers, style.Padding), offerList, ListRow.BuildRow<ShopOfferRow>);
        var wheel = Page(root, pageTop);
        Label(Layout.At("empty", wheel, Anchor.Centre, new Vector2(600, style.RowHeight)), Text("shop.empty"), 22, Color.White);
        // The chests' four sections in two rows of two, each a heading over its list.
        var chests = Page(root, pageTop);
        var half = new Vector2(PageSize.X / 2 - 2 * style.Padding, PageSize.Y / 2 - 2 * style.Padding);
        var sections = new Grid(chests, 2, half, 2 * style.Padding, style.Padding, 2 * style.Padding);
        Section(sections.Cell("section chests", 0), Text("shop.chests"), ChestsShopCategoryPresenter.ItemsProperty.ToString(), ListRow.BuildRow<ShopChestRow>);
        Section(sections.Cell("section held", 1), Text("shop.held-chests"), TempChestsShopCategoryPresenter.ItemsProperty.ToString(), ListRow.BuildRow<ShopChestRow>);
        Section(sections.Cell("section guaranteed", 2), Text("shop.guaranteed-chests"), GuaranteedChestsShopCategoryPresenter.ItemsProperty.ToString(), ListRow.BuildRow<ShopChestRow>);
        Section(sections.Cell("section content", 3), Text("shop.content-chests"), GuaranteedContentChestsShopCategoryPresenter.ItemsProperty.ToString(), ListRow.BuildRow<ShopChestRow>);
        var deals = Page(root, pageTop);
        var dealsBody = Layout.Column(deals, 0, style.Padding);
        var dealsTimer = Label(dealsBody.Add("refresh", RefreshHeight), string.Empty, 18, Color.White);
        var dealList = DailyDealsShopCategoryPresenter.ItemsProperty.ToString();
        _lists[dealList] = List(Layout.Inset("rows " + dealList, deals, style.Padding, style.Padding + RefreshHeight + style.Gap,
            style.Padding, style.Padding), dealList, ListRow.BuildRow<ShopDealRow>);
        var currency = Page(root, pageTop);
        var freeTimer = Label(Layout.Column(currency, 0, style.Padding).Add("refresh", RefreshHeight), string.Empty, 18, Color.White);
        var columns = new Grid(currency, 2, new Vector2(half.X, PageSize.Y - 3 * style.Padding - RefreshHeight - style.Gap), 2 * style.Padding,
            2 * style.Padding + RefreshHeight + style.Gap - style.Padding);
        // Each currency's column is headed by the name every other screen gives it.
        Section(columns.Cell("section hard", 0), DisplayNames.Of(Localization, LocalizedEntityType.Currency, Vantor.Meta.Model.Currencies.Hard.Name),
            HardCurrencyShopCategoryPresenter.ItemsProperty.ToString(), ListRow.BuildRow<ShopCurrencyRow>);
        Section(columns.Cell("section soft", 1), DisplayNames.Of(Localization, LocalizedEntityType.Currency, Vantor.Meta.Model.Currencies.Soft.Name),
            SoftCurrencyShopCategoryPresenter.ItemsProperty.ToString(), ListRow.BuildRow<ShopCurrencyRow>);

        // The battle pass card offers the pass while the season sells it; a tap opens its purchase.
        var bottom = BottomCorner;
        var card = EventButton(Layout.At("card", root, Anchor.BottomLeft, BottomButton, bottom), "shop.battle-pass", BattlePassShopWidgetPresenter.OnClickId.ToString(), PlainColor);
        var battlePass = BattlePassCard = card.Caption;
        Watch(Model, () => card.Rect.SceneObject.IsActive = Bool(Model, BattlePassShopWidgetPresenter.IsActiveId), (BattlePassShopWidgetPresenter.IsActiveId.ToString(), T.Boolean));
        var adChest = EventButton(Layout.At("ad chest", root, Anchor.BottomRight, BottomButton, bottom), "shop.ad-chest", AdChestFloatingWidgetPresenter.OnClickProperty.ToString(), PlainColor).Caption;
        // The hint has its own strip under the bottom buttons, clear of the page's rows and of the buttons.
        _hint = Label(Layout.At("hint", root, Anchor.Bottom, new Vector2(800, bottom.Y - style.TightGap), new Vector2(0, style.TightGap / 2)),
            string.Empty, 22, new Color(1, 0.8f, 0.3f, 1));
        _hint.SceneObject.IsActive = false;

        if (Model.GetCollection(ShopTabsPresenter.TabsProperty, required: false)?.Subscribe(ShowTabs) is { } tabsFilled)
        {
            Keep(tabsFilled);
        }

        Watch(Model, ShowTabs, (ShopCategoryPresenter.SelectedTabVisualProperty.ToString(), T.Integer), (ShopTabsPresenter.HasFreeCurrenciesProperty.ToString(), T.Boolean), (ShopTabsPresenter.HasFreeDailyDealsProperty.ToString(), T.Boolean),
            (ShopTabsPresenter.HasLuckyWheelViewsProperty.ToString(), T.Boolean), (ShopTabsPresenter.HasVideoOffersProperty.ToString(), T.Boolean));
        // The countdowns move every refresh; each caption is formatted again only when its text would change.
        var (dealsCaption, freeCaption, battlePassCaption) = (new CountdownCaption("shop.refresh"), new CountdownCaption("shop.refresh"), new CountdownCaption("shop.battle-pass"));
        Watch(Model, () =>
            {
                dealsTimer.Text = Refresh(Localization, Num(Model, ShopScreen.DailyDealsRefreshTimeProperty), dealsCaption);
                freeTimer.Text = Refresh(Localization, Num(Model, ShopScreen.FreeItemsRefreshTimeProperty), freeCaption);
                battlePass.Text = battlePassCaption.Text(Localization, Num(Model, ShopScreen.BattlePassTimerProperty));
            },
            (ShopScreen.DailyDealsRefreshTimeProperty.ToString(), T.Float), (ShopScreen.FreeItemsRefreshTimeProperty.ToString(), T.Float), (ShopScreen.BattlePassTimerProperty.ToString(), T.Float));
        // A shop without an ad chest shows no button for one.
        Watch(Model, () =>
            {
                adChest.Text = Format("shop.ad-chest", Int(Model, AdChestProgressPresenter.CurrentProperty), Int(Model, AdChestProgressPresenter.TargetProperty));
                adChest.SceneObject.Transform.Parent!.SceneObject.IsActive = Int(Model, AdChestProgressPresenter.TargetProperty) > 0;
            },
            (AdChestProgressPresenter.CurrentProperty.ToString(), T.Integer), (AdChestProgressPresenter.TargetProperty.ToString(), T.Integer));
        // The model names the currency by its id; the hint by the name every other screen gives it.
        Keep(Model.GetEvent(ShopCategoryPresenter.NotEnoughProperty, required: true)!.Subscribe(() =>
            ShowHint(Format("shop.not-enough", DisplayNames.Of(LocalizedEntityType.Currency, Str(Model, ShopCategoryPresenter.NotEnoughCurrencyProperty)))))!);
        Keep(Model.GetEvent(DailyDealsShopCategoryPresenter.FloatingClickEvent, required: true)!.Subscribe(() =>
            ShowHint(Format("shop.daily-locked", Int(Model, DailyDealsShopCategoryPresenter.FloatingExpProperty))))!);
        Keep(Model.GetEvent(ShopScreen.OnUpdateProperty, required: true)!.Subscribe(TickEntries)!);
        // A tab switched by code (the ad chest widget, missing money) is drawn as its own tab's click would.
        Keep(Model.GetEvent(ShopCategoryPresenter.TabClickEvent, required: true)!.Subscribe(() =>
        {
            var wanted = Int(Model, ShopCategoryPresenter.SelectedTabProperty);
            if (wanted != SelectedTab)
            {
                ClickTab(wanted);
            }
        })!);
    }

    /// <summary>The position of the tab drawn as selected.</summary>
    public int SelectedTab => Int(Model, ShopCategoryPresenter.SelectedTabVisualProperty);

    public void ClickTab(int index)
    {
        var tabs = Model.GetCollection(ShopTabsPresenter.TabsProperty, required: true)!;
        if (index >= 0 && index < tabs.Length)
        {
            tabs.GetItem(index).GetEvent(ShopTabsPresenter.TabClickEvent, required: true)!.Dispatch();
        }
    }

    protected override void Update()
    {
        if (_hint is { } hint && _hintLeft > 0)
        {
            _hintLeft -= Time.UnscaledDeltaTime;
            hint.SceneObject.IsActive = _hintLeft > 0;
        }
    }

    /// <summary>Shows a line over the page for a while: why a tap did nothing.</summary>
    internal void ShowHint(string text)
    {
        _hint!.Text = text;
        _hint.SceneObject.IsActive = true;
        _hintLeft = HintSeconds;
    }

    /// <summary>
    /// The refresh line: a time still to wait; none once it is due, as the refresh then comes rather than a "0s".
    /// </summary>
    internal static string Refresh(ILocalizationService? localization, float seconds) =>
        Due(seconds) ? string.Empty : LeaderboardViews.Format(localization, "shop.refresh", LeaderboardViews.Timer(localization, seconds));

    // A refresh that is due shows nothing rather than "0s"; the caption keeps its text between steps.
    private static string Refresh(ILocalizationService? localization, float seconds, CountdownCaption caption) =>
        Due(seconds) ? string.Empty : caption.Text(localization, seconds);

    private static bool Due(float seconds) => !float.IsFinite(seconds) || Math.Floor(seconds) < 1;

    private void ShowTabs()
    {
        var selected = SelectedTab;
        var badges = new[]
        {
            Bool(Model, ShopTabsPresenter.HasVideoOffersProperty), Bool(Model, ShopTabsPresenter.HasLuckyWheelViewsProperty), false, Bool(Model, ShopTabsPresenter.HasFreeDailyDealsProperty), Bool(Model, ShopTabsPresenter.HasFreeCurrenciesProperty),
        };
        for (var i = 0; i < _tabs.Count; i++)
        {
            _tabs[i].SetColor(i == selected ? ChosenColor : PlainColor);
            _tabs[i].Caption.Text = Text("shop.tab." + ShopScreenData.Categories[i]) + (badges[i] ? " (!)" : string.Empty);
        }

        PlaceTabs(selected);

        for (var i = 0; i < _pages.Count; i++)
        {
            _pages[i].SceneObject.IsActive = i == selected;
        }
    }

    // A tab with nothing to offer is not shown (the selected one always is); the others close up in the middle of the row.
    private void PlaceTabs(int selected)
    {
        var tabs = Model.GetCollection(ShopTabsPresenter.TabsProperty, required: false);
        var shown = 0;
        for (var i = 0; i < _tabs.Count; i++)
        {
            var on = tabs is null || i >= tabs.Length || i == selected
                || tabs.GetItem(i).GetBoolean(ShopTabsPresenter.TabHasItemsProperty, required: false)?.Value != false;
            _tabs[i].Rect.SceneObject.IsActive = on;
            shown += on ? 1 : 0;
        }

        var gap = LayoutStyle.Default.Padding;
        var x = -(shown * TabSize.X + Math.Max(0, shown - 1) * gap) / 2;
        foreach (var tab in _tabs)
        {
            if (tab.Rect.SceneObject.IsActive)
            {
                tab.Rect.AnchoredPosition = new Vector2(x + TabSize.X / 2, tab.Rect.AnchoredPosition.Y);
                x += TabSize.X + gap;
            }
        }
    }

    // The entries' own countdowns follow the screen's tick; only the rows a list shows have a view, all have a model.
    private void TickEntries()
    {
        foreach (var key in ShopScreenTable.Lists)
        {
            if (Model.GetCollection(NameId.Intern(key), required: false) is not { } list)
            {
                continue;
            }

            for (var i = 0; i < list.Length; i++)
            {
                list.GetItem(i).GetEvent(UpdateId, required: false)?.Dispatch();
            }
        }
    }

    private RectTransform Page(RectTransform root, float top)
    {
        var page = Layout.At("page " + _pages.Count, root, Anchor.Top, PageSize, new Vector2(0, top));
        Backing(page, PanelColor);
        _pages.Add(page);
        return page;
    }

    // A section of a page: its heading over its list, in the cell the page's grid gave it.
    private void Section(RectTransform cell, string heading, string key, Action<RectTransform> buildRow)
    {
        var title = Label(Layout.At("title " + key, cell, Anchor.Top, new Vector2(cell.SizeDelta.X, SectionTitle)), heading, 18, Color.White);
        _lists[key] = List(Layout.Inset("rows " + key, cell, 0, SectionTitle + LayoutStyle.Default.TightGap, 0, 0), key, buildRow);
        // An empty section shows no heading over empty space.
        if (Model.GetCollection(NameId.Intern(key), required: false) is { } items)
        {
            void ShowTitle() => title.SceneObject.IsActive = items.Length > 0;
            if (items.Subscribe(ShowTitle) is { } subscription)
            {
                Keep(subscription);
            }

            ShowTitle();
        }
    }

    private WidgetList List(RectTransform viewport, string key, Action<RectTransform> buildRow)
    {
        var id = NameId.Intern(key);
        var frame = id == OffersShopCategoryPresenter.ItemsProperty ? "frame/offer"
            : id == DailyDealsShopCategoryPresenter.ItemsProperty ? "frame/deal"
            : id == HardCurrencyShopCategoryPresenter.ItemsProperty || id == SoftCurrencyShopCategoryPresenter.ItemsProperty ? "frame/pack"
            : "frame/chest";
        return WidgetList.Column(viewport, Model, key, viewport.Size.X, buildRow: row =>
        {
            buildRow(row);
            Dress(row, frame);
        });
    }

    /// <summary>The row's plate drawn in the shop's frame of its kind.</summary>
    private static void Dress(RectTransform row, string frame)
    {
        if (row.Find("plate")?.SceneObject.GetComponent<Image>() is { } plate && ShopArt(frame) is { } sprite)
        {
            plate.Sprite = sprite;
            plate.Type = ImageType.Sliced;
            plate.Color = Color.White;
        }
    }

    /// <summary>A sprite of the shop's art; none before the art was drawn.</summary>
    internal static Sprite? ShopArt(string name) =>
        Resources.Load<global::Utility.SpriteMapAsset>(ArtMaps.ShopMap) is { } sprites && sprites.TryGetValue(name, out var sprite) ? sprite : null;

    private sealed class WalletWatch : IDisposable
    {
        private readonly List<IDisposable> _subscriptions = [];
        private readonly ReactiveBindings.ICollection _resources;
        private readonly Action _show;

        public WalletWatch(ReactiveBindings.ICollection resources, Action show)
        {
            _resources = resources;
            _show = show;
            if (resources.Subscribe(Rebind) is { } subscription)
            {
                _subscriptions.Add(subscription);
            }

            Rebind();
        }

        public void Dispose()
        {
            foreach (var subscription in _subscriptions)
            {
                subscription.Dispose();
            }

            _subscriptions.Clear();
        }

        // The amounts move without the list changing: each entry's amount is watched.
        private void Rebind()
        {
            for (var i = _subscriptions.Count - 1; i >= 1; i--)
            {
                _subscriptions[i].Dispose();
                _subscriptions.RemoveAt(i);
            }

            for (var i = 0; i < _resources.Length; i++)
            {
                if (_resources.GetItem(i).GetInteger(BaseResourcePanelPresenter.ResourceAmountId, required: false)?.Subscribe(_show) is { } amount)
                {
                    _subscriptions.Add(amount);
                }
            }

            _show();
        }
    }
}

/// <summary>What an entry's price reads: free, the store's text, or an amount of a currency.</summary>
internal static class ShopRowText
{
    public static string Price(Func<string, string> text, IViewModel item, string priceString)
    {
        var type = item.GetString(ShopItemPresenter.PriceTypeKey, required: false)?.Value ?? string.Empty;
        var amount = item.GetInteger(ShopItemPresenter.PriceAmountKey, required: false)?.Value ?? 0;
        var currency = item.GetString(ShopItemPresenter.PriceCurrencyKey, required: false)?.Value ?? string.Empty;
        return type switch
        {
            "Free" => text("shop.free"),
            // No ads are shown here: a video-ad price stays loading.
            "VideoAd" => text("shop.video-ad"),
            "Real" => priceString.Length > 0 ? priceString : text("shop.price-pending"),
            _ => Amount(amount, currency),
        };
    }

    /// <summary>An amount of a currency by its name ("100 Coins").</summary>
    public static string Amount(int amount, string currency) => DisplayNames.Amount(null, currency, amount);

    public static string Content(IViewModel item)
    {
        // Each entry in the words of the offer popup's tile for it, so the row and the popup list the same goods.
        var goods = RewardEntriesView.Captions(item, LootBoxContentPresenter.RewardsKey);
        return goods.Length == 0 ? string.Empty : "  [" + goods + "]";
    }
}

/// <summary>An offer: its name, price, discount, countdown and contents; a tap buys it.</summary>
public sealed class ShopOfferRow : ListRow
{
    protected override string? ClickKey => ShopItemPresenter.BuyClickKey.ToString();

    protected override (string Key, T Type)[] Keys =>
        [(ShopItemPresenter.IdKey.ToString(), T.String), (OfferItemPresenter.PriceStringKey.ToString(), T.String), (OfferItemPresenter.DiscountKey.ToString(), T.Integer),
            (OfferItemPresenter.HasTimerKey.ToString(), T.Boolean), (OfferItemPresenter.IsActiveKey.ToString(), T.Boolean)];

    protected override string? CountdownKey => OfferItemPresenter.TimerKey.ToString();

    /// <summary>The line a tap on a bought offer shows.</summary>
    public const string BoughtWhyKey = "shop.offer.bought-why";

    // A bought one-time offer keeps its place, marked bought; its tap says why nothing opens.
    private static bool Bought(IViewModel item) => item.GetBoolean(OfferItemPresenter.IsActiveKey, required: false)?.Value == false;

    protected override bool Refuse(IViewModel item)
    {
        if (!Bought(item))
        {
            return false;
        }

        SceneObject.GetComponentInParent<ShopView>()?.ShowHint(Text(BoughtWhyKey));
        return true;
    }

    protected override string Describe(IViewModel item) =>
        Bought(item)
            ? Format("shop.offer.row.plain", DisplayNames.Of(LocalizedEntityType.Offer, Str(item, ShopItemPresenter.IdKey)), Text("shop.offer.bought"))
            : ForSale(item);

    private string ForSale(IViewModel item) =>
        // An offer without a discount shows none rather than "-0%".
        Format(Int(item, OfferItemPresenter.DiscountKey) > 0 ? "shop.offer.row" : "shop.offer.row.plain",
            DisplayNames.Of(LocalizedEntityType.Offer, Str(item, ShopItemPresenter.IdKey)), ShopRowText.Price(Text, item, Str(item, OfferItemPresenter.PriceStringKey)),
            Int(item, OfferItemPresenter.DiscountKey))
        + (Bool(item, OfferItemPresenter.HasTimerKey) ? "  " + Format("shop.offer.ends", Timer(item.GetFloat(OfferItemPresenter.TimerKey, required: false)?.Value ?? 0))
            : string.Empty)
        + ShopRowText.Content(item);
}

/// <summary>A currency pack: its pile, what it grants and its price; a tap opens its purchase.</summary>
public sealed class ShopCurrencyRow : ListRow
{
    /// <summary>The pile's picture, as high as the row's plate.</summary>
    public static float IconSize => LayoutStyle.Default.RowHeight;

    private Image? _icon;

    protected override string? ClickKey => ShopItemPresenter.BuyClickKey.ToString();

    protected override (string Key, T Type)[] Keys =>
        [(CurrencyItemPresenter.RewardAmountKey.ToString(), T.Integer), (CurrencyItemPresenter.PriceStringKey.ToString(), T.String), (CurrencyItemPresenter.CooldownKey.ToString(), T.Boolean)];

    protected override string Describe(IViewModel item)
    {
        var currency = Str(item, CurrencyItemPresenter.RewardCurrencyKey);
        var amount = Int(item, CurrencyItemPresenter.RewardAmountKey);
        Icon().Sprite = ShopView.ShopArt(ArtMaps.PackOf(currency, amount));
        return Format("shop.currency.row", amount, DisplayNames.CurrencyFor(null, currency, amount),
            Bool(item, CurrencyItemPresenter.CooldownKey) ? Text("shop.collected") : ShopRowText.Price(Text, item, Str(item, CurrencyItemPresenter.PriceStringKey)));
    }

    // Made once on the row's plate, left of its line.
    private Image Icon()
    {
        if (_icon is null)
        {
            var plate = (RectTransform)SceneObject.Transform.Find("plate")!;
            var gap = LayoutStyle.Default.TightGap;
            _icon = Layout.At("icon", plate, Anchor.Left, new Vector2(IconSize, IconSize), new Vector2(gap, 0)).SceneObject.AddComponent<Image>();
            _icon.PreserveAspect = true;
            _icon.RaycastTarget = false;
            // The line starts right of the icon.
            if (plate.Find("line") is RectTransform line)
            {
                Layout.Indent(line, gap + IconSize, 0);
            }
        }

        return _icon;
    }
}

/// <summary>A chest: its name and price; a tap opens its purchase, its chances button the drop chances.</summary>
public sealed class ShopChestRow : ListRow
{
    private WidgetButton? _chances;

    protected override string? ClickKey => ShopItemPresenter.BuyClickKey.ToString();

    // The line shows no countdown, so the chest's timer is not followed.
    protected override (string Key, T Type)[] Keys => [(ChestInfoPresentationUtils.IdKey.ToString(), T.String), (ChestInfoPresentationUtils.IsActiveKey.ToString(), T.Boolean)];

    protected override string Describe(IViewModel item)
    {
        Chances();
        return Format("shop.chest.row", DisplayNames.Of(LocalizedEntityType.Chest, Str(item, ShopItemPresenter.IdKey)), ShopRowText.Price(Text, item, string.Empty));
    }

    // Made once at the plate's right end; it asks the entry bound now.
    private void Chances()
    {
        if (_chances is not null || SceneObject.Transform.Find("plate") is not RectTransform plate)
        {
            return;
        }

        var style = LayoutStyle.Default;
        // The line ends before the button, so a long name never runs under it.
        if (plate.Find("line") is RectTransform line)
        {
            Layout.Indent(line, 0, style.RowButton.X + (2 * style.TightGap));
        }

        _chances = Widgets.Button(Layout.At("chances", plate, Anchor.Right, style.RowButton, new Vector2(style.TightGap, 0)),
            Text("popup.chest.chances"), style.ChipFont, style.ActionColor,
            () => SceneObject.GetComponentInParent<SubViewModelFactory>()?.Data?.GetEvent(Vantor.Presentation.Shop.ChestItemPresenter.ShowInfoKey, required: false)?.Dispatch());
    }
}

/// <summary>A daily deal: its content, state and price; a tap acts on its state.</summary>
public sealed class ShopDealRow : ListRow
{
    protected override string? ClickKey => ShopItemPresenter.BuyClickKey.ToString();

    protected override (string Key, T Type)[] Keys =>
        [(DailyDealItemPresenter.StateKey.ToString(), T.String), (DailyDealItemPresenter.CountKey.ToString(), T.Integer), (DailyDealItemPresenter.ContentTypeKey.ToString(), T.String),
            (DailyDealItemPresenter.CurrencyKey.ToString(), T.String), (ShopItemPresenter.PriceAmountKey.ToString(), T.Integer), (ShopItemPresenter.PriceCurrencyKey.ToString(), T.String),
            (LootBoxContentPresenter.RewardsKey.ToString(), T.Collection)];

    protected override Sprite? Icon(IViewModel item) => Good(item) is { } good ? RewardEntriesView.Icon(good) : null;

    // The good as the deal's reward entry names it: the same entry the purchase's reward screen shows.
    private static IViewModel? Good(IViewModel item) =>
        item.GetCollection(LootBoxContentPresenter.RewardsKey, required: false) is { Length: > 0 } goods ? goods.GetItem(0) : null;

    // A slot with nothing in it yet (no content, no price) shows its state alone.
    protected override string Describe(IViewModel item)
    {
        var state = Text("shop.deal.state." + Str(item, DailyDealItemPresenter.StateKey));
        if (Good(item) is not { } good)
        {
            return state;
        }

        var currency = Str(item, ShopItemPresenter.PriceCurrencyKey);
        var price = Bool(item, DailyDealItemPresenter.IsFreeKey) ? Text("shop.free")
            : currency.Length == 0 || currency == "Undefined" ? string.Empty : ShopRowText.Amount(Int(item, ShopItemPresenter.PriceAmountKey), currency);
        var amount = good.GetInteger(LootBoxItemPresenter.AmountKey, required: false)?.Value ?? 0;
        var line = Format("shop.deal.row", RewardEntriesView.NameOf(good), amount, state, price);
        return price.Length == 0 ? line.TrimEnd(' ', '·') : line;
    }
}

/*
 * Builds the shop screen from code and keeps it in step with its view model. Registering the
 * template ties an address to BuildShop, which assembles a canvas with the model's table, the
 * screen and ShopView. ShopView.Build creates the widgets, then subscribes to model properties and
 * events; changes in the model rewrite captions and switch pages, while taps go back as events
 * dispatched on the model or its entries. The ListRow classes turn one entry into a line of text,
 * sharing ShopRowText for prices and contents. Tabs, pages and badges are matched by position
 * alone, in the order of ShopScreenData.Categories.
 */
using System.Globalization;
using System.Text;
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.Screens;
using Vantor.Screens.Content;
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
        "shop.hard", "shop.soft", "shop.chests", "shop.held-chests", "shop.guaranteed-chests", "shop.content-chests", "shop.ad-chest",
        "shop.offer.row", "shop.offer.ends", "shop.currency.row", "shop.chest.row", "shop.deal.row", "shop.deal.state.Unavailable", "shop.deal.state.Free",
        "shop.deal.state.FreeCollected", "shop.deal.state.Paid", "shop.deal.state.PaidCollected", "shop.deal.state.New", "shop.deal.state.Locked",
        "shop.video-ad", "shop.price-pending",
    ];

    /// <summary>
    /// Hands over the method, not a finished screen, so registering creates no objects.
    /// </summary>
    public static void RegisterTemplates() => Templates.Register(ShopAddress, BuildShop);

    /// <summary>
    /// Has to use the same address as RegisterTemplates, which is why both go through ShopAddress.
    /// </summary>
    public static void UnregisterTemplates() => Templates.Unregister(ShopAddress);

    /// <summary>
    /// The model's table is assigned before ShopScreen and ShopView are added, so both find the
    /// properties, collections and events in place whenever they first look them up. Build asks for
    /// several of them as required.
    /// </summary>
    private static SceneObject BuildShop()
    {
        var canvas = Canvas.Create("shop screen");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = ShopScreenTable.Build();
        canvas.SceneObject.AddComponent<ShopScreen>();
        canvas.SceneObject.AddComponent<ShopView>();
        return canvas.SceneObject;
    }
}

/// <summary>
/// The shop drawn: back and home, the wallet, the five tabs with their badges, one scrolling list per category on
/// the selected tab, the countdowns, the battle pass card, the ad chest's progress and the floating hints. Its
/// "on-update" ticks every entry's own "item/on-update".
/// </summary>
public sealed class ShopView : CodeBuiltView
{
    /// <summary>
    /// Counted in unscaled seconds by Update, from the latest call of ShowHint.
    /// </summary>
    public const float HintSeconds = 2.5f;

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopCenter = new(0.5f, 1);
    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.18f, 0.96f);
    private static readonly Color PlainColor = new(0.22f, 0.3f, 0.45f, 1);
    private static readonly Color ChosenColor = new(0.35f, 0.5f, 0.75f, 1);
    /// <summary>
    /// Interned once here because TickEntries uses it for every entry on each tick.
    /// </summary>
    private static readonly NameId UpdateId = NameId.Intern("item/on-update");

    /// <summary>
    /// Keyed by the model's collection key, not by category: the chest page puts four lists in
    /// here, the currency page two, and the lucky wheel page none.
    /// </summary>
    private readonly Dictionary<string, WidgetList> _lists = [];
    /// <summary>
    /// The index is the tab's position, fixed by the order in which Build calls Page.
    /// </summary>
    private readonly List<RectTransform> _pages = [];
    private readonly List<WidgetButton> _tabs = [];
    private TextLabel? _hint;
    /// <summary>
    /// Seconds the hint still has to show; at zero or below Update leaves the label alone.
    /// </summary>
    private float _hintLeft;

    public IReadOnlyDictionary<string, WidgetList> CategoryLists => _lists;

    public IReadOnlyList<WidgetButton> TabButtons => _tabs;

    /// <summary>
    /// Null until Build has run, as are Hint and BattlePassCard.
    /// </summary>
    public TextLabel? Wallet { get; private set; }

    public TextLabel? Hint => _hint;

    public TextLabel? BattlePassCard { get; private set; }

    /// <summary>
    /// Widgets come first and subscriptions after them, because the handlers write straight into
    /// the labels, tabs and pages made here. The model must already hold the resources collection
    /// and the events asked for as required.
    /// </summary>
    protected override void Build(RectTransform root)
    {
        Label("title", root, TopCenter, new Vector2(0, -36), new Vector2(500, 50), Text("shop.title"), 32, Color.White);
        EventButton("back", root, new Vector2(0, 1), new Vector2(90, -36), new Vector2(140, 50), "shop.back", "screen/back", PlainColor);
        EventButton("home", root, new Vector2(0, 1), new Vector2(240, -36), new Vector2(140, 50), "shop.home", "screen/home", PlainColor);
        // The non-null local is what ShowWallet captures, so the closure needn't go through the
        // nullable property.
        var wallet = Wallet = Label("wallet", root, new Vector2(1, 1), new Vector2(-220, -36), new Vector2(400, 50), string.Empty, 22, Color.White);
        var resources = Model.GetCollection(BaseResourcePanelPresenter.ResourcesId, required: true)!;
        // Rewrites the whole line from the collection, so entries added, removed or reordered need
        // no bookkeeping. Three spaces follow each entry, and an empty collection gives an empty
        // text.
        void ShowWallet()
        {
            var text = new StringBuilder();
            for (var i = 0; i < resources.Length; i++)
            {
                var item = resources.GetItem(i);
                text.Append(Format("shop.wallet", Str(item, "resource/name"), Int(item, "resource/amount"))).Append("   ");
            }

            wallet.Text = text.ToString();
        }

        // The constructor already calls ShowWallet once, so the label and the collection have to
        // exist by this point; that call also fills the label, which was created empty.
        Keep(new WalletWatch(resources, ShowWallet));

        var categories = ShopScreenData.Categories;
        for (var i = 0; i < categories.Count; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy each tab
            // would pass the final value, categories.Count, to ClickTab and be ignored there as
            // out of range.
            var index = i;
            // Tabs stand 200 apart around index 2: index 0 lies at -400, index 2 at 0 and index 4
            // at 400. At 190 wide they leave a gap of 10.
            _tabs.Add(Button("tab/" + categories[i], root, TopCenter, new Vector2((i - 2) * 200, -100), new Vector2(190, 46),
                Text("shop.tab." + categories[i]), 20, PlainColor, () => ClickTab(index)));
        }

        var size = new Vector2(1160, 440);
        // From here the order of the Page calls matters: offers, wheel, chests, deals, currency
        // become pages 0 to 4, and ShowTabs shows the page whose index equals the selected tab.
        // Swapping two calls would put the content under the wrong tab.
        var offers = Page(root, size);
        _lists["category/offers/items"] = List(offers, "category/offers/items", ListRow.BuildRow<ShopOfferRow>, Vector2.Zero, new Vector2(size.X - 20, size.Y - 20));
        var wheel = Page(root, size);
        Label("empty", wheel, Center, Vector2.Zero, new Vector2(600, 40), Text("shop.empty"), 22, Color.White);
        var chests = Page(root, size);
        // Each quarter of the chest page gets a list of 560 by 180, from 1160 / 2 - 20 and 440 / 2
        // - 40. The 40 taken from the height makes room for the column's title.
        var half = new Vector2(size.X / 2 - 20, size.Y / 2 - 40);
        // The centres are a quarter of the page from its middle and 10 lower, so the upper lists
        // sit at y 100 and the lower ones at -120. An upper list ends at 10, and the title below
        // it is centred at -14.
        Column(chests, "shop.chests", "category/chests/items", ListRow.BuildRow<ShopChestRow>, new Vector2(-size.X / 4, size.Y / 4 - 10), half);
        Column(chests, "shop.held-chests", "category/chests/temp-items", ListRow.BuildRow<ShopChestRow>, new Vector2(size.X / 4, size.Y / 4 - 10), half);
        Column(chests, "shop.guaranteed-chests", "category/chests/guaranteed-items", ListRow.BuildRow<ShopChestRow>, new Vector2(-size.X / 4, -size.Y / 4 - 10), half);
        Column(chests, "shop.content-chests", "category/chests/content-guaranteed-items", ListRow.BuildRow<ShopChestRow>,
            new Vector2(size.X / 4, -size.Y / 4 - 10), half);
        var deals = Page(root, size);
        var dealsTimer = Label("refresh", deals, TopCenter, new Vector2(0, -20), new Vector2(600, 30), string.Empty, 18, Color.White);
        // The list is 70 shorter than the page and moved down by 20, which keeps the strip at the
        // top free for the refresh countdown.
        _lists["category/daily-deals/items"] = List(deals, "category/daily-deals/items", ListRow.BuildRow<ShopDealRow>, new Vector2(0, -20),
            new Vector2(size.X - 20, size.Y - 70));
        var currency = Page(root, size);
        var freeTimer = Label("refresh", currency, TopCenter, new Vector2(0, -20), new Vector2(600, 30), string.Empty, 18, Color.White);
        // Gives 560 by 330. Centred at -20, a column's top edge is at 145 and its title at 161,
        // below the countdown line that is 20 under the page's top edge at 220.
        var column = new Vector2(size.X / 2 - 20, size.Y - 110);
        Column(currency, "shop.hard", "category/hard/items", ListRow.BuildRow<ShopCurrencyRow>, new Vector2(-size.X / 4, -20), column);
        Column(currency, "shop.soft", "category/soft/items", ListRow.BuildRow<ShopCurrencyRow>, new Vector2(size.X / 4, -20), column);

        // The battle pass card offers the pass while the season sells it; a tap opens its purchase.
        var card = EventButton("card", root, new Vector2(0, 0), new Vector2(220, 40), new Vector2(400, 50), "shop.battle-pass", "battle-pass-offer-card/on-click",
            PlainColor);
        var battlePass = BattlePassCard = card.Caption;
        // Switches the whole button off, caption included; the countdown handler below goes on
        // writing the caption while the card is hidden.
        Watch(Model, () => card.Rect.SceneObject.IsActive = Bool(Model, "battle-pass-offer-card/is-active"), ("battle-pass-offer-card/is-active", T.Boolean));
        var adChest = EventButton("ad chest", root, new Vector2(1, 0), new Vector2(-220, 40), new Vector2(400, 44), "shop.ad-chest", "on-click", PlainColor).Caption;
        _hint = Label("hint", root, Center, new Vector2(0, -250), new Vector2(800, 50), string.Empty, 24, new Color(1, 0.8f, 0.3f, 1));
        // Update doesn't touch the label while _hintLeft is zero, so it has to be hidden here or
        // it would stay active, though empty, until the first hint ran out.
        _hint.SceneObject.IsActive = false;

        // The keys listed are the ones ShowTabs reads, through SelectedTab and the badges. A
        // further property read there must be added here too, or its changes won't redraw the
        // tabs.
        Watch(Model, ShowTabs, ("tabs/selected-visual", T.Integer), ("has-free-currencies", T.Boolean), ("has-free-daily-deals", T.Boolean),
            ("has-lucky-wheel-views", T.Boolean), ("has-video-offers", T.Boolean));
        // One handler redraws the three countdown texts whichever of the three times moves.
        Watch(Model, () =>
            {
                dealsTimer.Text = Format("shop.refresh", Timer(Num(Model, "category/daily-deals/timer/refresh-time")));
                freeTimer.Text = Format("shop.refresh", Timer(Num(Model, "free-items-refresh-time")));
                battlePass.Text = Format("shop.battle-pass", Timer(Num(Model, "battle-pass-offer-card/timer")));
            },
            ("category/daily-deals/timer/refresh-time", T.Float), ("free-items-refresh-time", T.Float), ("battle-pass-offer-card/timer", T.Float));
        Watch(Model, () => adChest.Text = Format("shop.ad-chest", Int(Model, "ad/box/current"), Int(Model, "ad/box/total")),
            ("ad/box/current", T.Integer), ("ad/box/total", T.Integer));
        // The currency is read when the event arrives, so the model has to set
        // "not-enough/floating-currency" before raising "category/not-enough".
        Keep(Model.GetEvent(NameId.Intern("category/not-enough"), required: true)!.Subscribe(() =>
            ShowHint(Format("shop.not-enough", Str(Model, "not-enough/floating-currency"))))!);
        // The same order holds here: "daily-floating/exp" is read at the moment of the event and
        // must be set by then.
        Keep(Model.GetEvent(NameId.Intern("daily-floating/on-click"), required: true)!.Subscribe(() =>
            ShowHint(Format("shop.daily-locked", Int(Model, "daily-floating/exp"))))!);
        Keep(Model.GetEvent(NameId.Intern("on-update"), required: true)!.Subscribe(TickEntries)!);
        // A tab switched by code (the ad chest widget, missing money) is drawn as its own tab's click would.
        Keep(Model.GetEvent(NameId.Intern("tabs/on-click-global"), required: true)!.Subscribe(() =>
        {
            // "tabs/selected" is the tab asked for and SelectedTab the one drawn. With 4 asked for
            // and 2 drawn, tab 4 is clicked; when both are equal nothing is dispatched.
            var wanted = Int(Model, "tabs/selected");
            if (wanted != SelectedTab)
            {
                ClickTab(wanted);
            }
        })!);
    }

    /// <summary>The position of the tab drawn as selected.</summary>
    public int SelectedTab => Int(Model, "tabs/selected-visual");

    /// <summary>
    /// Changes nothing in the view itself: it raises the tab entry's own click event, and the tabs
    /// are redrawn once the model changes "tabs/selected-visual". An index outside the collection
    /// is ignored.
    /// </summary>
    public void ClickTab(int index)
    {
        var tabs = Model.GetCollection(NameId.Intern("tabs"), required: true)!;
        if (index >= 0 && index < tabs.Length)
        {
            tabs.GetItem(index).GetEvent(NameId.Intern("tab/on-click"), required: true)!.Dispatch();
        }
    }

    protected override void Update()
    {
        // The test on _hintLeft makes the hiding happen once: the frame that brings it to zero or
        // below deactivates the label, and later frames skip the block. Unscaled time lets the
        // hint run out even when game time is slowed or stopped.
        if (_hint is { } hint && _hintLeft > 0)
        {
            _hintLeft -= Time.UnscaledDeltaTime;
            hint.SceneObject.IsActive = _hintLeft > 0;
        }
    }

    /// <summary>
    /// A hint raised while another is showing replaces its text and starts the full HintSeconds
    /// again; hints are not queued.
    /// </summary>
    private void ShowHint(string text)
    {
        _hint!.Text = text;
        _hint.SceneObject.IsActive = true;
        _hintLeft = HintSeconds;
    }

    private void ShowTabs()
    {
        var selected = SelectedTab;
        // Indexed by tab position, so it must stay in category order and hold at least one value
        // per tab; a shorter array would throw in the loop below. Index 2, the chest tab, has no
        // badge.
        var badges = new[]
        {
            Bool(Model, "has-video-offers"), Bool(Model, "has-lucky-wheel-views"), false, Bool(Model, "has-free-daily-deals"), Bool(Model, "has-free-currencies"),
        };
        for (var i = 0; i < _tabs.Count; i++)
        {
            _tabs[i].SetColor(i == selected ? ChosenColor : PlainColor);
            _tabs[i].Caption.Text = Text("shop.tab." + ShopScreenData.Categories[i]) + (badges[i] ? " (!)" : string.Empty);
        }

        // Exactly the page at the selected index is active. A selected value that matches no page
        // leaves them all hidden.
        for (var i = 0; i < _pages.Count; i++)
        {
            _pages[i].SceneObject.IsActive = i == selected;
        }
    }

    // The entries' own countdowns follow the screen's tick; only the rows a list shows have a view, all have a model.
    private void TickEntries()
    {
        foreach (var key in ShopScreenTable.Lists)
        {
            // A key the model has no collection for is skipped, so the remaining lists still tick.
            if (Model.GetCollection(NameId.Intern(key), required: false) is not { } list)
            {
                continue;
            }

            // Length is read again on each pass, so a list that shrinks while an entry handles its
            // tick isn't read past its end.
            for (var i = 0; i < list.Length; i++)
            {
                list.GetItem(i).GetEvent(UpdateId, required: false)?.Dispatch();
            }
        }
    }

    private RectTransform Page(RectTransform root, Vector2 size)
    {
        // The name takes the count before the page is added, so "page 0" is the page at index 0.
        // The page lies 40 below the screen's centre, under the row of tabs.
        var page = Place("page " + _pages.Count, root, Center, new Vector2(0, -40), size);
        Backing(page, PanelColor);
        _pages.Add(page);
        return page;
    }

    /// <summary>
    /// Places a titled list: center and size describe the list alone, and the title is centred 16
    /// above its top edge. A caller must leave that room itself.
    /// </summary>
    private void Column(RectTransform page, string titleKey, string key, Action<RectTransform> buildRow, Vector2 center, Vector2 size)
    {
        Label("title " + key, page, Center, center + new Vector2(0, size.Y / 2 + 16), new Vector2(size.X, 28), Text(titleKey), 18, Color.White);
        _lists[key] = List(page, key, buildRow, center, size);
    }

    private WidgetList List(RectTransform page, string key, Action<RectTransform> buildRow, Vector2 center, Vector2 size)
    {
        var viewport = Place("rows " + key, page, Center, center, size);
        // The frame follows from the collection key. The four chest lists fall to the default, so
        // a list of another kind would get the chest frame unless it has its own case here.
        var frame = key switch
        {
            "category/offers/items" => "frame/offer",
            "category/daily-deals/items" => "frame/deal",
            "category/hard/items" or "category/soft/items" => "frame/pack",
            _ => "frame/chest",
        };
        // The row is built before it is dressed, because Dress looks for the child named "plate"
        // and does nothing when it isn't there.
        return WidgetList.Column(viewport, Model, key, size.X, buildRow: row =>
        {
            buildRow(row);
            Dress(row, frame);
        });
    }

    /// <summary>The row's plate drawn in the shop's frame of its kind.</summary>
    private static void Dress(RectTransform row, string frame)
    {
        // Without a plate, or without the sprite, the row keeps the look it was built with.
        if (row.Find("plate")?.SceneObject.GetComponent<Image>() is { } plate && ShopArt(frame) is { } sprite)
        {
            plate.Sprite = sprite;
            // Slicing keeps the frame's borders at their own size when the plate is stretched, and
            // white below lets the sprite's colours through untinted.
            plate.Type = ImageType.Sliced;
            plate.Color = Color.White;
        }
    }

    /// <summary>A sprite of the shop's art; none before the art was drawn.</summary>
    internal static Sprite? ShopArt(string name) =>
        Resources.Load<global::Utility.SpriteMapAsset>(GameArt.ShopMap) is { } sprites && sprites.TryGetValue(name, out var sprite) ? sprite : null;

    /// <summary>
    /// Redraws the wallet when the resource list changes and when a single amount does. It owns its
    /// subscriptions and releases them in Dispose.
    /// </summary>
    private sealed class WalletWatch : IDisposable
    {
        /// <summary>
        /// Index 0 is for the subscription to the list itself; the amounts' subscriptions follow it
        /// and are replaced by Rebind.
        /// </summary>
        private readonly List<IDisposable> _subscriptions = [];
        private readonly ReactiveBindings.ICollection _resources;
        private readonly Action _show;

        public WalletWatch(ReactiveBindings.ICollection resources, Action show)
        {
            _resources = resources;
            _show = show;
            // The list's subscription has to be stored before the Rebind call below adds the
            // amounts, since Rebind spares only index 0.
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

            // Clearing makes a second Dispose do nothing.
            _subscriptions.Clear();
        }

        // The amounts move without the list changing: each entry's amount is watched.
        private void Rebind()
        {
            // Runs backwards so that removing an item doesn't shift those still to visit, and
            // stops at 1 to keep listening to the list. From list, a, b, c it drops c, b and a,
            // leaving list.
            for (var i = _subscriptions.Count - 1; i >= 1; i--)
            {
                _subscriptions[i].Dispose();
                _subscriptions.RemoveAt(i);
            }

            for (var i = 0; i < _resources.Length; i++)
            {
                // An entry without an amount, or whose Subscribe returns null, is passed over; the
                // show callback still draws it.
                if (_resources.GetItem(i).GetInteger(BaseResourcePanelPresenter.ResourceAmountId, required: false)?.Subscribe(_show) is { } amount)
                {
                    _subscriptions.Add(amount);
                }
            }

            // A change of the list need not change an amount, so the text is redrawn here
            // explicitly.
            _show();
        }
    }
}

/// <summary>What an entry's price reads: free, the store's text, or an amount of a currency.</summary>
internal static class ShopRowText
{
    /// <summary>
    /// The caller passes its own text lookup and the store's price text, since each kind of entry
    /// keeps that text under a different key. Chests pass an empty one. Missing properties read as
    /// an empty text or 0.
    /// </summary>
    public static string Price(Func<string, string> text, IViewModel item, string priceString)
    {
        var type = item.GetString(NameId.Intern("item/price-type"), required: false)?.Value ?? string.Empty;
        var amount = item.GetInteger(NameId.Intern("item/price-amount"), required: false)?.Value ?? 0;
        var currency = item.GetString(NameId.Intern("item/price-currency"), required: false)?.Value ?? string.Empty;
        // A "Real" price shows the pending text until the store's text is there. A type not named
        // here is taken as an in-game price: amount 250 with currency X reads "250 X".
        return type switch
        {
            "Free" => text("shop.free"),
            // No ads are shown here: a video-ad price stays loading.
            "VideoAd" => text("shop.video-ad"),
            "Real" => priceString.Length > 0 ? priceString : text("shop.price-pending"),
            _ => amount.ToString(CultureInfo.CurrentCulture) + " " + currency,
        };
    }

    public static string Content(IViewModel item)
    {
        // A missing and an empty collection both give an empty text, so the loop below runs at
        // least once and the closing bracket always has its opening one.
        if (item.GetCollection(LootBoxContentPresenter.RewardsKey, required: false) is not { Length: > 0 } rewards)
        {
            return string.Empty;
        }

        var text = new StringBuilder();
        for (var i = 0; i < rewards.Length; i++)
        {
            var reward = rewards.GetItem(i);
            // The first entry opens the bracket and later ones add a comma: rewards a with 3 and b
            // with 1 give "  [a x3, b x1]". The leading spaces set it off from the text before it.
            text.Append(i == 0 ? "  [" : ", ").Append(reward.GetString(LootBoxItemPresenter.IdKey, required: false)?.Value).Append(" x")
                .Append(reward.GetInteger(LootBoxItemPresenter.AmountKey, required: false)?.Value ?? 0);
        }

        return text.Append(']').ToString();
    }
}

/// <summary>An offer: its name, price, discount, countdown and contents; a tap buys it.</summary>
public sealed class ShopOfferRow : ListRow
{
    protected override string? ClickKey => "item/on-buy-click";

    protected override (string Key, T Type)[] Keys =>
        [("item/id", T.String), ("item/offer/price-string", T.String), ("item/offer/discount", T.Integer), ("item/offer/timer", T.Float),
            ("item/offer/has-timer", T.Boolean), ("item/offer/is-active", T.Boolean)];

    /// <summary>
    /// Joins up to three parts: the main line, the end time only when "item/offer/has-timer" is
    /// set, and the bracketed contents when there are rewards.
    /// </summary>
    protected override string Describe(IViewModel item) =>
        Format("shop.offer.row", Str(item, "item/id"), ShopRowText.Price(Text, item, Str(item, "item/offer/price-string")), Int(item, "item/offer/discount"))
        + (Bool(item, "item/offer/has-timer") ? "  " + Format("shop.offer.ends", Timer(item.GetFloat(NameId.Intern("item/offer/timer"), required: false)?.Value ?? 0))
            : string.Empty)
        + ShopRowText.Content(item);
}

/// <summary>A currency pack: its pile, what it grants and its price; a tap opens its purchase.</summary>
public sealed class ShopCurrencyRow : ListRow
{
    public const float IconSize = 40;

    /// <summary>
    /// Null until the row is first described, then reused: a row bound to another entry changes
    /// only the sprite.
    /// </summary>
    private Image? _icon;

    protected override string? ClickKey => "item/on-buy-click";

    protected override (string Key, T Type)[] Keys =>
        [("item/currency/reward-amount", T.Integer), ("item/currency/price-string", T.String), ("item/currency/cooldown", T.Boolean)];

    /// <summary>
    /// Besides returning the text it sets the icon, because the pile depends on the entry's
    /// currency and amount. During the cooldown the collected text takes the place of the price.
    /// </summary>
    protected override string Describe(IViewModel item)
    {
        var currency = Str(item, "item/currency/reward-currency");
        var amount = Int(item, "item/currency/reward-amount");
        Icon().Sprite = ShopView.ShopArt(Vantor.Content.Art.ShopRecipes.PackOf(currency, amount));
        return Format("shop.currency.row", amount, currency,
            Bool(item, "item/currency/cooldown") ? Text("shop.collected") : ShopRowText.Price(Text, item, Str(item, "item/currency/price-string")));
    }

    // Made once on the row's plate, left of its line.
    private Image Icon()
    {
        // Needs the row's plate to exist already, which is why the icon is made on first use from
        // Describe.
        if (_icon is null)
        {
            var plate = (RectTransform)SceneObject.Transform.Find("plate")!;
            // Centred 26 from the plate's left edge, the icon covers 6 to 46.
            _icon = Place("icon", plate, new Vector2(0, 0.5f), new Vector2(IconSize / 2 + 6, 0), new Vector2(IconSize, IconSize)).SceneObject.AddComponent<Image>();
            _icon.PreserveAspect = true;
            // Keeps the icon out of raycasts, so a tap on it reaches what lies beneath.
            _icon.RaycastTarget = false;
            // The line starts right of the icon.
            if (plate.Find("line") is RectTransform line)
            {
                // For a line stretched over the plate, taking 48 off the width and moving the
                // centre right by 24 starts it at 48, just past the icon, and leaves its right end
                // where it was.
                line.SizeDelta = new Vector2(-(IconSize + 8), line.SizeDelta.Y);
                line.AnchoredPosition = new Vector2((IconSize + 8) / 2, line.AnchoredPosition.Y);
            }
        }

        return _icon;
    }
}

/// <summary>A chest: its name and price; a tap opens its purchase, its chances button the drop chances.</summary>
public sealed class ShopChestRow : ListRow
{
    public const float ChancesWidth = 130;

    private WidgetButton? _chances;

    protected override string? ClickKey => "item/on-buy-click";

    protected override (string Key, T Type)[] Keys => [("chest/id", T.String), ("chest/is-active", T.Boolean), ("temp-chest/content/timer", T.Float)];

    protected override string Describe(IViewModel item)
    {
        // Called on every description, but it adds the button only the first time.
        Chances();
        return Format("shop.chest.row", Str(item, "item/id"), ShopRowText.Price(Text, item, string.Empty));
    }

    // Made once at the plate's right end; it asks the entry bound now.
    private void Chances()
    {
        // If there is no plate yet the field stays null, so the next description tries again.
        if (_chances is not null || SceneObject.Transform.Find("plate") is not RectTransform plate)
        {
            return;
        }

        // Leaves 4 free above and below. The button's centre is 71 in from the right edge, so it
        // covers the stretch from 136 to 6 before that edge.
        var height = plate.SizeDelta.Y - 8;
        // The entry is looked up at each click rather than captured here, so a reused row doesn't
        // ask for an earlier entry. If the factory, its data or the event is missing, the click
        // does nothing.
        _chances = Widgets.Button("chances", plate, new Vector2(1, 0.5f), new Vector2(-ChancesWidth / 2 - 6, 0), new Vector2(ChancesWidth, height),
            Text("popup.chest.chances"), 16, new Color(0.3f, 0.38f, 0.55f, 1),
            () => SceneObject.GetComponentInParent<SubViewModelFactory>()?.Data?.GetEvent(NameId.Intern("chest/show-info"), required: false)?.Dispatch());
    }
}

/// <summary>A daily deal: its content, state and price; a tap acts on its state.</summary>
public sealed class ShopDealRow : ListRow
{
    protected override string? ClickKey => "item/on-buy-click";

    protected override (string Key, T Type)[] Keys => [("item/state", T.String), ("item/count", T.Integer), ("item/shard/id", T.String)];

    /// <summary>
    /// The shard's type stands in when its id is empty. The state is appended to a text key, so
    /// "Paid" looks up "shop.deal.state.Paid", and a new state needs its own entry in TextKeys and
    /// the text table. The price comes from "item/is-free" and not from ShopRowText.
    /// </summary>
    protected override string Describe(IViewModel item) =>
        Format("shop.deal.row", Str(item, "item/shard/id") is { Length: > 0 } shard ? shard : Str(item, "item/shard/type"), Int(item, "item/count"),
            Text("shop.deal.state." + Str(item, "item/state")),
            Bool(item, "item/is-free") ? Text("shop.free") : Int(item, "item/price-amount").ToString(CultureInfo.CurrentCulture) + " " + Str(item, "item/price-currency"));
}

/*
 * Runs the shop screen, its category presenters and its popups against the shop of a
 * PurchaseFixture, with each test body executed inside SessionFixture.Frames. Screen tests go
 * through Attach, which fills the shared kernel on its first call, then builds a view model,
 * attaches a ShopScreen to it and steps a frame. After that they drive and read the screen through
 * string keys on View. Presenter and popup tests skip the screen and construct what they test
 * directly. Services answers the screen's lookups from the fixture and records requested screens
 * in Asked, so navigation is checked without a real screen change.
 */
using Deduz;
using Meta.Tests.Seasons;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Presentation.Shop;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Services;
using static Meta.Tests.Purchases.PurchaseFixture;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Meta.Tests.Purchases;

/// <summary>
/// The shop screen attached over its view-model table with the real shop of a peer's player, and the shop's popups
/// on that shop's items: tabs, timers, back, the hint, and what the popups show and close on.
/// </summary>
[Collection(ScriptedStoreCollection.Name)]
public sealed class ShopScreenTests : IDisposable
{
    /// <summary>
    /// Created ahead of the fixture and disposed after it, so lines logged while the fixture is
    /// built or torn down fall within the capture.
    /// </summary>
    private readonly TestSupport.LogCapture _log = new();
    private readonly PurchaseFixture _fixture = new();
    private readonly ShownPopups _popups = new();
    private readonly Kernel _kernel = new();
    /// <summary>
    /// Null until Attach runs. A test that detaches the screen as its last step sets this back to
    /// null, so Dispose does not detach it a second time.
    /// </summary>
    private ShopScreen? _screen;
    /// <summary>
    /// The kernel is filled once per test instance. A second Attach in the same test reuses the
    /// same Services, so Asked keeps what the first screen requested.
    /// </summary>
    private bool _pushed;
    private Services? _services;

    /// <summary>
    /// Tears down from user to provider: the screen leaves first, then the kernel it was attached
    /// with, then the fixture whose model and shop the kernel's storeys rely on.
    /// </summary>
    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            if (_screen is not null)
            {
                _screen.Detach();
            }

            _kernel.Dispose();
        });
        _fixture.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Follows _screen, so after a second Attach it gives the new screen's view model. Reading it
    /// before Attach fails on the null screen.
    /// </summary>
    private IViewModel View => _screen!.SceneObject.GetComponent<ViewModel>()!;

    public static TheoryData<string, ProductType, int> OpenedOn => new()
    {
        // Case, the screen data's type, the tab selected (Offer 0, LuckyWheel 1, Chest 2, DailyDeal 3, Currency 4).
        { "hard currency: the first category with items", ProductType.HardCurrency, 0 },
        { "soft currency: the same", ProductType.SoftCurrency, 0 },
        { "none: the same", ProductType.None, 0 },
        { "an empty category, whose tab is not shown, gives way to the first with items", ProductType.LuckyWheel, 0 },
        { "the currency tab", ProductType.Currency, 4 },
    };

    [Theory]
    [MemberData(nameof(OpenedOn))]
    public void The_shop_opens_on_the_tab_of_its_screen_data_and_its_history_entry_keeps_the_tab_last_selected(string why, ProductType type, int tab) =>
        SessionFixture.Frames(() =>
        {
            // LuckyWheel shows the fallback: its own index is 1, but that category has no items,
            // so both the selected and the visual index come out as 0.
            Attach(new ShopScreenData(type));
            Assert.Equal((tab, tab), (Int("tabs/selected"), Int("tabs/selected-visual")));
            var tabs = View.GetCollection(NameId.Intern("tabs"), required: true)!;
            Assert.Equal(["Offer", "LuckyWheel", "Chest", "DailyDeal", "Currency"],
                Enumerable.Range(0, tabs.Length).Select(i => tabs.GetItem(i).GetString(NameId.Intern("tab/category"), required: true)!.Value));
            // An empty category keeps its place in the collection and is marked by has-items. The
            // indices therefore stay fixed: DailyDeal is 3 even while LuckyWheel is not shown.
            Assert.False(tabs.GetItem(1).GetBoolean(NameId.Intern("tab/has-items"), required: true)!.Value);

            // None of the cases opens on DailyDeal, so finding that type in the screen data
            // afterwards proves that the click rewrote it. ShowNotEnough must be false there, or
            // reopening from this data would ask for the hint again.
            tabs.GetItem(3).GetEvent(NameId.Intern("tab/on-click"), required: true)!.Dispatch();
            var data = Assert.IsType<ShopScreenData>(_screen!.ScreenData);
            Assert.Equal((ProductType.DailyDeal, false), (data.SelectedProductType, data.ShowNotEnough));
            // The label just names the case in the test output, and this check keeps the parameter
            // in use.
            Assert.True(why.Length > 0);
        });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void At_every_early_level_the_shop_binds_every_category_and_its_tabs_switch(int level) => SessionFixture.Frames(() =>
    {
        // Sends one cheat command per missing level: from level 1, a target of 4 takes three
        // commands and a target of 1 takes none. The loop counts commands rather than rereading
        // the level, so the assertion further down confirms that each one raised it by one.
        for (var at = _fixture.Model.Player!.Profile.ProgressionData.Level; at < level; at++)
        {
            SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatNextLevelCommand(), CancellationToken.None));
        }

        // As at the next session start: the level's temporary chests are handed out.
        SessionFixture.Run(_fixture.Model.ExecuteCommand(new Vantor.Meta.Model.Commands.ActualizePlayerCommand(), CancellationToken.None));
        SessionFixture.Step(2);
        Assert.Equal(level, _fixture.Model.Player!.Profile.ProgressionData.Level);
        Attach(new ShopScreenData(ProductType.Offer));
        // Checked straight after attaching, so a binding that logs an error fails here, before the
        // list counts could hide the cause.
        Assert.Empty(_log.Errors);
        // Expected counts are computed from the shop itself, so the same comparison holds at each
        // tested level. The filters differ: offers must be active and not paid by an ad, hard
        // currency packs just must not be paid by an ad, and both chest lists are counted whole.
        var shop = _fixture.Shop;
        (string List, int Count)[] lists =
        [
            // Where no ad plays, what only an ad pays for is not listed.
            ("category/offers/items", shop.OfferItems.Values.Count(static o => o.IsActive && !o.IsVideoAd)), ("category/chests/temp-items", shop.TempChestItems.Count),
            ("category/chests/guaranteed-items", shop.GuaranteedChestItems.Count),
            ("category/hard/items", shop.HardCurrencyItems.Values.Count(static i => i.PriceType != Vantor.Meta.Model.PriceType.VideoAd)),
        ];
        // The key stands on both sides of the comparison, so a failure message tells which list
        // has the wrong length.
        Assert.All(lists, list => Assert.Equal((list.List, list.Count), (list.List, View.GetCollection(NameId.Intern(list.List), required: true)!.Length)));
        // From level 2 on there must be a temporary chest; otherwise the count comparison above
        // could pass as 0 against 0. Level 1 is allowed to have none.
        Assert.True(level < 2 || shop.TempChestItems.Count > 0, "no temporary chest at level " + level);

        var tabs = View.GetCollection(NameId.Intern("tabs"), required: true)!;
        tabs.GetItem(2).GetEvent(NameId.Intern("tab/on-click"), required: true)!.Dispatch();
        Assert.Equal(2, Int("tabs/selected"));
    });

    [Fact]
    public void Leaving_the_shop_releases_every_subscription_its_presenters_made_on_its_view_model() => SessionFixture.Frames(() =>
    {
        Attach(new ShopScreenData(ProductType.Offer));
        _screen!.Detach();
        // The log is read two frames after the detach, so a leak reported during those frames is
        // caught as well as one reported at once.
        SessionFixture.Step(2);
        Assert.DoesNotContain(_log.Lines, static l => l.Contains("is leaked", StringComparison.Ordinal));
        // The screen is already detached, and null keeps Dispose from doing it again.
        _screen = null;
    });

    [Fact]
    public void A_back_press_with_a_handler_only_runs_it_and_without_one_goes_to_the_previous_screen() => SessionFixture.Frames(() =>
    {
        var handler = new CountingBehaviour();
        Attach(new ShopScreenData(ProductType.Offer, handler));
        View.Dispatch(ScreenProperties.BackId);
        Assert.Equal(1, handler.Runs);
        // An empty list shows that the handler replaced the navigation rather than running in
        // addition to it.
        Assert.Empty(_services!.Asked);
        // The handler stays the back step of the shop's history entry.
        Assert.Same(handler, Assert.IsType<ShopScreenData>(_screen!.ScreenData).BackClickHandler);

        _screen.Detach();
        // The second screen shares the kernel and Services with the first. Asked was empty up to
        // here, so the single entry expected below can come just from this screen's back press.
        Attach(new ShopScreenData(ProductType.Offer));
        View.Dispatch(ScreenProperties.BackId);
        Assert.Equal([(ScreenId.Previous, true)], _services!.Asked);
    });

    [Theory]
    [InlineData("with the hint", true)]
    [InlineData("without", false)]
    public void The_hint_of_a_shop_opened_for_missing_money_names_its_currency(string why, bool hint) => SessionFixture.Frames(() =>
    {
        var data = hint ? new ShopScreenData(ProductType.Currency, showNotEnough: true, Currencies.Hard) : new ShopScreenData(ProductType.Currency);
        var raised = 0;
        // The callback runs before the screen exists. A hint raised during the attach would be
        // missed by a subscription made afterwards.
        Attach(data, view =>
        {
            // A marker value tells "not written" apart from "written as empty", which the case
            // without a hint depends on.
            view.Set(NameId.Intern("not-enough/floating-currency"), "untouched");
            _ = view.GetEvent(NameId.Intern("category/not-enough"), required: true)!.Subscribe(() => raised++);
        });
        Assert.Equal(hint ? ("hard", 1) : ("untouched", 0), (Text("not-enough/floating-currency"), raised));
        Assert.True(why.Length > 0);
    });

    [Fact]
    public void The_countdowns_refresh_at_most_every_three_tenths_and_a_past_or_missing_refresh_shows_zero() => SessionFixture.Frames(() =>
    {
        // Attach also steps a frame, and that frame performs the first timer refresh. The 0.3
        // second interval is already running when the test goes on.
        Attach(new ShopScreenData(ProductType.Offer));
        var updates = 0;
        _ = View.GetEvent(NameId.Intern("on-update"), required: true)!.Subscribe(() => updates++);
        // No refreshed countdown is negative, so finding -1 afterwards proves that the refresh was
        // skipped.
        View.Set(NameId.Intern("free-items-refresh-time"), -1f);
        _screen!.RefreshTimers();
        // The first frame after attaching refreshed already.
        Assert.Equal((0, -1f), (updates, Num("free-items-refresh-time")));

        // Just over the 0.3 second limit, so the next call has to refresh. The screen sees the
        // move because its time service reads this same clock.
        _fixture.Clock.Now += TimeSpan.FromSeconds(0.31);
        _screen.RefreshTimers();
        Assert.Equal(1, updates);
        Assert.Equal(Math.Max(0, (float)_fixture.Shop.TimeToRefreshDailyDeals.TotalSeconds), Num("category/daily-deals/timer/refresh-time"));
        Assert.True(Num("free-items-refresh-time") >= 0);
        // Negative spans are clamped: -3 seconds gives 0, while 5 seconds passes through as 5.
        Assert.Equal([0f, 0f, 0f, 5f], new[] { TimeSpan.Zero, TimeSpan.FromSeconds(-3), TimeSpan.FromTicks(1) / 1e9, TimeSpan.FromSeconds(5) }
            .Select(ShopScreen.Seconds));
    });

    [Fact]
    public void A_purchase_short_of_money_from_a_soft_pack_hints_on_its_tab_and_from_another_category_selects_the_currency_tab_first() =>
        SessionFixture.Frames(() =>
        {
            // Both presenters bind to this one view model, as they would inside the screen, so
            // they write to the same tab index and the same hint fields.
            var view = new SceneObject("shop view").AddComponent<ViewModel>();
            view.Table = ShopScreenTable.Build();
            var funnels = new AnalyticsFunnelService(new TestSupport.RecordingAnalytics());
            using var soft = (IDisposable)new SoftCurrencyShopCategoryPresenter(_fixture.Model, _fixture.Shop, _popups, funnels, view);
            using var chests = (IDisposable)new ChestsShopCategoryPresenter(_fixture.Model, _fixture.Shop, _popups, funnels, new NoOdds(), view);
            // Stores each event with the tab selected at that moment. This exposes the order of
            // the steps, which the final values alone would not show.
            var order = new List<(string, int)>();
            var selected = view.GetInteger(NameId.Intern("tabs/selected"), required: true)!;
            _ = view.GetEvent(NameId.Intern("tabs/on-click-global"), required: true)!.Subscribe(() => order.Add(("tab", selected.Value)));
            _ = view.GetEvent(NameId.Intern("category/not-enough"), required: true)!.Subscribe(() => order.Add(("hint", selected.Value)));
            // DailyDeal, which is neither the currency tab nor the tab of either presenter. An
            // unchanged 3 and a switch to 4 can therefore be told apart.
            selected.Value = 3;

            ((ShopCategoryPresenter)soft).OnNotEnough(_fixture.Shop.SoftCurrencyItems["soft-for-hard"]);
            // A soft pack is already sold on the currency tab, so its presenter raises the hint
            // and leaves the selection alone. The currency named is the one that is missing, hard,
            // not the one being bought.
            Assert.Equal([("hint", 3)], order);
            Assert.Equal("hard", view.GetString(NameId.Intern("not-enough/floating-currency"), required: true)!.Value);

            order.Clear();
            ((ShopCategoryPresenter)chests).OnNotEnough(_fixture.Shop.ChestItems["shop-wooden-chest"]);
            // The tab event already carries 4, so the index is written before the click is
            // announced, and the hint follows once the currency tab is selected.
            Assert.Equal([("tab", 4), ("hint", 4)], order);
            Assert.Equal((4, "soft"), (view.GetInteger(NameId.Intern("tabs/selected-visual"), required: true)!.Value,
                view.GetString(NameId.Intern("not-enough/floating-currency"), required: true)!.Value));
        });

    [Fact]
    public void The_samples_store_priced_packs_of_both_currencies_show_the_stores_price() => SessionFixture.Frames(() =>
    {
        var packs = new[] { _fixture.Shop.HardCurrencyItems["hard-store"], _fixture.Shop.SoftCurrencyItems["soft-store"] };
        // Store prices arrive over later frames, so the test steps until both packs have one. On a
        // timeout the message lists the ids still waiting.
        Assert.True(SessionFixture.StepUntil(() => packs.All(static p => p.HasResolvedPrice)),
            "unresolved: " + string.Join(", ", packs.Where(static p => !p.HasResolvedPrice).Select(static p => p.Id)));
        Assert.Equal(["0.99 USD", "0.99 USD"], packs.Select(static p => p.PriceString));
    });

    [Fact]
    public void Only_priced_active_items_start_a_payment_funnel() => SessionFixture.Frames(() =>
    {
        var analytics = new TestSupport.RecordingAnalytics();
        var funnels = new AnalyticsFunnelService(analytics);
        var view = new SceneObject("shop view").AddComponent<ViewModel>();
        view.Table = ShopScreenTable.Build();
        // Constructing the presenter is what starts the funnels, so the events are read right
        // after it with no frame in between.
        using var hard = (IDisposable)new HardCurrencyShopCategoryPresenter(_fixture.Model, _fixture.Shop, _popups, funnels, view);
        // An event without an offer id becomes an empty string instead of being dropped, so it
        // would break the comparison below.
        var started = analytics.Events.Where(static e => e.Name == "payment_funnel").Select(static e => e["offer_id"] as string ?? string.Empty).ToArray();
        // hard-free is free, hard-video is a video ad and inactive: neither starts one.
        Assert.Equal(["hard-store", "hard-for-soft"], started);
    });

    [Fact]
    public void A_shop_rebuild_before_the_shard_popup_shows_leaves_it_open_and_a_change_of_the_slots_content_closes_it() => SessionFixture.Frames(() =>
    {
        // Draws again until some deal is for sale, at most 20 times, and not at all if one already
        // is. If none turns up, First below throws and ends the test.
        for (var draws = 0; draws < 20 && !_fixture.Shop.DailyDealItems.Values.Any(static d => d.IsForSale); draws++)
        {
            SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatRefreshDailyDealsCommand(), CancellationToken.None));
            // The shop takes the new draw at its next refresh, which a loaded machine may bring a few frames later.
            SessionFixture.StepUntil(() => _fixture.Shop.DailyDealItems.Values.Any(static d => d.IsForSale), 1);
        }

        var deal = _fixture.Shop.DailyDealItems.Values.First(static d => d.IsForSale);
        // Kept for comparison, because the deal object stays the same across draws while its
        // Content is replaced.
        var content = deal.Content;
        var popup = new DailyDealShardPopup(_fixture.Model, _fixture.Shop, deal, null);
        // Announces a change while the slot still holds the same content, before the popup has
        // been shown. The popup must compare contents rather than close on the notification
        // itself.
        _fixture.Shop.OnChanged();
        Assert.False(popup.IsClosed);

        var view = ShownPopups.View(PopupId.DailyDealShard);
        // Not awaited, since the task completes when the popup closes, and that is what the end of
        // the test waits for.
        var show = popup.Show(view, CancellationToken.None);
        Assert.Equal((deal.PriceCurrency, deal.Content.Amount), (view.GetString(DailyDealShardPopup.PriceCurrencyKey, required: true)!.Value,
            view.GetInteger(DailyDealShardPopup.ShardAmountKey, required: true)!.Value));
        // A draw may give the same content again, so it is repeated until the content differs, up
        // to 20 times.
        for (var draws = 0; draws < 20 && deal.Content.Equals(content); draws++)
        {
            SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatRefreshDailyDealsCommand(), CancellationToken.None));
        }

        // Separates bad luck in the draws from a popup that failed to close: without new content
        // the popup has no reason to close.
        Assert.NotEqual(content, deal.Content);
        Assert.True(SessionFixture.StepUntil(() => show.IsCompleted));
        Assert.True(popup.IsClosed);
    });

    public static TheoryData<string, int, bool> ChestOfferTaps => new()
    {
        // Case, the index tapped in the offer's list (-1: its last, -2: one past it), whether an item information opens.
        { "the first entry", 0, true },
        { "the last entry", -1, true },
        { "one past the list", -2, false },
        { "below it", -5, false },
    };

    [Theory]
    [MemberData(nameof(ChestOfferTaps))]
    public void A_tap_in_a_chest_offers_list_shows_the_entry_shown_there(string why, int index, bool opens) => SessionFixture.Frames(() =>
    {
        var offer = _fixture.Shop.OfferItems[GemCrateOffer];
        // The popup lists what the purchase gives, as the shop's row does: the chest as the chest, and the shards.
        var shown = offer.Content;
        Assert.Equal([(RewardItemType.Chest, OfferChest), (RewardItemType.UncertainShard, "shard")], shown.Items.Select(static i => (i.Type, i.Id)));
        // The offer lists two entries, so -1 becomes 1 and -2 becomes 2, one past the end. Other
        // values, 0 and -5, are used as they are.
        var at = index switch { -1 => shown.Items.Count - 1, -2 => shown.Items.Count, _ => index };
        var popup = new OfferPopup(offer, _fixture.Model, _fixture.Shop, Source.Shop, static _ => { }, _fixture.Scenarios, _popups, PopupId.Offer);
        var view = ShownPopups.View(PopupId.Offer);
        _ = popup.Show(view, CancellationToken.None);
        var rewards = view.GetCollection(NameId.Intern("rewards"), required: true)!;
        Assert.Equal(shown.Items.Select(static i => i.Id), Enumerable.Range(0, rewards.Length).Select(i => rewards.GetItem(i).GetString(NameId.Intern("reward/id"), required: true)!.Value));
        // Taken after the offer popup is shown, so whatever is added from here on was opened by
        // the tap.
        var before = _popups.Shown.Count;

        // The click event carries no index. The popup reads it from this field, so it has to be
        // set before the dispatch.
        view.Set(OfferPopup.RewardSelectedKey, at);
        view.Dispatch(OfferPopup.RewardClickKey);

        if (opens)
        {
            var info = Assert.IsType<ItemInfoPopup>(Assert.Single(_popups.Shown.Skip(before)).Popup);
            // Single has just proved that one popup was added, so the last entry is that same
            // popup.
            var infoView = _popups.Shown[^1].View;
            Assert.Equal(shown.Items[at].Id, infoView.GetString(ItemInfoPopup.IdKey, required: true)!.Value);
            Assert.Equal(PopupId.ItemInfo, info.Id);
        }
        else
        {
            Assert.Equal(before, _popups.Shown.Count);
        }

        Assert.True(why.Length > 0);
    });

    [Fact]
    public void An_offer_without_an_end_has_no_timer_and_one_whose_end_passed_closes_on_its_tick_at_zero() => SessionFixture.Frames(() =>
    {
        var offer = _fixture.Shop.OfferItems[GemCrateOffer];
        var popup = new OfferPopup(offer, _fixture.Model, _fixture.Shop, Source.Shop, static _ => { }, _fixture.Scenarios, _popups, PopupId.Offer);
        var view = ShownPopups.View(PopupId.Offer);
        // A marker set before Show: if it is still there at the end, no tick wrote the timer.
        view.Set(OfferPopup.TimerKey, -7f);
        _ = popup.Show(view, CancellationToken.None);
        Assert.Equal(offer.DescLocKey + "_full", view.GetString(OfferPopup.LocDescKey, required: true)!.Value);
        Assert.Equal("InGame", view.GetString(OfferPopup.PriceTypeKey, required: true)!.Value);

        popup.Update(_fixture.Shop.CurrentTime);
        var end = offer.FinishTime;
        Assert.Equal(end.HasValue, view.GetBoolean(OfferPopup.HasTimerKey, required: true)!.Value);
        // The fixture's offer decides which branch runs, and the HasTimer check above has already
        // tied the view to the same condition.
        if (end is { } finish)
        {
            // One second past the end leaves -1 second, which must be shown as 0 and must close
            // the popup in the same tick.
            popup.Update(finish + TimeSpan.FromSeconds(1));
            Assert.Equal(0f, view.GetFloat(OfferPopup.TimerKey, required: true)!.Value);
            Assert.True(popup.IsClosed);
        }
        else
        {
            // The latest time that can be represented: if even this does not close the popup, an
            // offer without an end stays open at whatever time it is ticked.
            popup.Update(DateTimeOffset.MaxValue);
            Assert.Equal(-7f, view.GetFloat(OfferPopup.TimerKey, required: true)!.Value);
            Assert.False(popup.IsClosed);
        }
    });

    /// <summary>
    /// Opens a new shop screen on a new view model. The optional callback receives the view model
    /// once its table is built and before the screen component is added, the place for markers and
    /// subscriptions that must see the attach itself.
    /// </summary>
    private void Attach(ShopScreenData data, Action<ViewModel>? before = null)
    {
        if (!_pushed)
        {
            _pushed = true;
            // Wraps the fixture's clock, so a test that advances Clock.Now moves the screen's time
            // along with the shop's.
            var time = new SeasonFixture.ClockTime(_fixture.Clock);
            SessionFixture.Run(_kernel.Push(_services = new Services(_fixture, _popups, time), CancellationToken.None));
            SessionFixture.Run(_kernel.Push(new AnalyticsFunnelService(new TestSupport.RecordingAnalytics()), CancellationToken.None));
            SessionFixture.Run(_kernel.Push(_fixture.Shop, CancellationToken.None));
        }

        var model = new SceneObject("shop view").AddComponent<ViewModel>();
        model.Table = ShopScreenTable.Build();
        before?.Invoke(model);
        _screen = model.SceneObject.AddComponent<ShopScreen>();
        model.SceneObject.SetActive(false);
        // The task is dropped, and the frame stepped next lets the screen do its first update
        // before the test looks at it.
        _ = _screen.Attach(data, _kernel, CancellationToken.None);
        SessionFixture.Step();
    }

    /// <summary>
    /// Like the two readers below, goes through View at the time of the call, so it needs an
    /// earlier Attach and reads the screen attached last.
    /// </summary>
    private int Int(string key) => View.GetInteger(NameId.Intern(key), required: true)!.Value;

    private float Num(string key) => View.GetFloat(NameId.Intern(key), required: true)!.Value;

    private string? Text(string key) => View.GetString(NameId.Intern(key), required: true)!.Value;

    /// <summary>
    /// Counts runs instead of setting a flag, so a handler run twice by one back press would fail
    /// the test too.
    /// </summary>
    private sealed class CountingBehaviour : IHaveNoMoneyBehaviour
    {
        public int Runs { get; private set; }

        public void Run() => Runs++;
    }

    /// <summary>
    /// Answers with a new default object whatever id is asked for, so the chest presenter and the
    /// screen can be built without real odds.
    /// </summary>
    private sealed class NoOdds : IGachaProbabilitiesModel
    {
        public ChestProbabilities GetChestProbabilitiesFromChest(string chestId) => new();

        public ChestProbabilities GetTempChestProbabilitiesFromChest(string chestId) => new();

        public ChestProbabilities GetGuaranteedChestProbabilitiesFromChest(string chestId) => new();

        public ChestProbabilities GetAdsChestProbabilitiesFromChest() => new();

        public ChestProbabilities GetChestProbabilitiesFromLootBox(string lootBoxId) => new();

        public LuckyWheelProbabilities GetLuckyWheelProbabilities(string lootBoxId) => new();
    }

    /// <summary>What the shop screen finds in its kernel, from the fixture's session and shop.</summary>
    private sealed class Services(PurchaseFixture fixture, IPopupService popups, ITimeService time)
        : Storey, ITimeService, IScreenService, IScenarioService, IPopupService, IPropertyOwner<IPlayerModel>, IPropertyOwner<MetaBusynessModel>,
        IPropertyOwner<IBattleSeasonModel>, IPropertyOwner<IWalletModel>, IPropertyOwner<IGachaProbabilitiesModel>, IPropertyOwner<InAppProductsModel>
    {
        /// <summary>
        /// Created here and therefore disposed here, in Unmount. The other models handed out belong
        /// to the fixture, which disposes of its own.
        /// </summary>
        private readonly WalletModel _wallet = new(fixture.Model);

        public DateTimeOffset CurrentTime => time.CurrentTime;

        public DateTime CurrentUtcTime => time.CurrentUtcTime;

        public ScreenId ActualScreen => fixture.ScreenService.ActualScreen;

        public IScreen? CurrentScreen => fixture.ScreenService.CurrentScreen;

        public Priority HighestPriority => popups.HighestPriority;

        public PopupId ActualPopup => popups.ActualPopup;

        /// <summary>
        /// The class owns several properties that share the name Property and differ just in type,
        /// so each needs an explicit interface implementation.
        /// </summary>
        IPlayerModel IPropertyOwner<IPlayerModel>.Property => fixture.Model;

        MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => fixture.Busy;

        IBattleSeasonModel IPropertyOwner<IBattleSeasonModel>.Property => fixture.Season;

        IWalletModel IPropertyOwner<IWalletModel>.Property => _wallet;

        /// <summary>
        /// Makes a new instance per read, which is harmless because NoOdds holds no state.
        /// </summary>
        IGachaProbabilitiesModel IPropertyOwner<IGachaProbabilitiesModel>.Property => new NoOdds();

        InAppProductsModel IPropertyOwner<InAppProductsModel>.Property => fixture.Products;

        public Task Validate() => Task.CompletedTask;

        /// <summary>The screens the shop asked for, with whether each is saved in the history.</summary>
        public List<(ScreenId Id, bool Saved)> Asked { get; } = [];

        /// <summary>
        /// Records the request and reports success without changing screens, so ActualScreen and
        /// CurrentScreen keep giving what the fixture's screen service says.
        /// </summary>
        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
        {
            Asked.Add((id, saveInHistory));
            return Task.CompletedTask;
        }

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        /// <summary>
        /// Passes the scenario on to the fixture's scenario service, so what the shop starts goes
        /// through the same service the popups are given.
        /// </summary>
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario =>
            fixture.Scenarios.RunScenario(scenario, token);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;

        /// <summary>
        /// Goes to the test's own popup recorder, so popups opened by the screen land in the same
        /// Shown list as those opened by a popup under test.
        /// </summary>
        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup => popups.ShowPopup(popup, priority, token);

        /// <summary>
        /// Opening a popup by id is not supported here, and throwing makes such a call show up
        /// instead of passing unnoticed.
        /// </summary>
        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => throw new NotSupportedException();

        public void ClearAllPopups()
        {
        }

        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }

        /// <summary>
        /// Runs when the kernel lets go of this storey. In Dispose that comes after the screen is
        /// detached and before the fixture's model goes away, so the wallet is released while the
        /// model it was built on still exists.
        /// </summary>
        protected override void Unmount() => _wallet.Dispose();
    }
}

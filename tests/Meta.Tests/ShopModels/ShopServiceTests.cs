/*
 * Runs a ShopService over a stub player model, a clock moved by hand and recorders for scenarios,
 * analytics and log lines. A test first arranges _world with its profile, inventory items, catalog
 * and activated offers, then calls Start, which hands that world's player to the stub and builds
 * the service. Later edits to the player are announced with _stub.Changed(), after which the
 * shop's item lists, refresh counters or scheduled time are read again. Tests about reloads also
 * step the frames of a HeadlessHost after moving the clock. What Start creates is kept in _owned
 * and released by Dispose.
 */
using Meta.Tests.Economy;
using Meta.Tests.Startup;
using Microsoft.Extensions.Time.Testing;
using ReactiveBindings;
using TestSupport;
using Vantor.Analytics;
using Vantor.Context.Model.Scenario;
using Vantor.Meta.Backend;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Catalog.CatalogFixture;
using static Meta.Tests.Seasons.SeasonFixture;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Meta.Tests.ShopModels;

/// <summary>The shop service over the economy catalog's player, on the frame pump with a clock the test moves.</summary>
public sealed class ShopServiceTests : IDisposable
{
    /// <summary>
    /// Starting point of the fake clock and base of the relative times below. The widget chests
    /// spell their activation time out as text, 10:30 with a duration of two hours, so this value
    /// has to stay between 10:30 and 12:30 for them to be active.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 11, 0, 0, DateTimeKind.Utc);

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(Now));
    private readonly LogCapture _log = new();
    private readonly StubPlayerModel _stub = new();
    private readonly Session.SessionFixture.RecordingScenarios _scenarios = new();
    private readonly RecordingAnalytics _analytics = new();
    /// <summary>
    /// Filled in order of creation: the chests model, the ads model, then the shop service that
    /// uses both.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    private readonly InAppProductsModel _products = new();
    /// <summary>
    /// Start reads the player from here, so a test that needs another profile, catalog or inventory
    /// replaces the world before Start. Activate works on the current world too, so an offer
    /// activated before the replacement would be lost with the old player.
    /// </summary>
    private EconomyWorld _world = new();

    /// <summary>
    /// Releases in reverse order of creation, so the service goes before the models it was given.
    /// The log capture goes last and still covers whatever is logged while they shut down.
    /// </summary>
    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        _log.Dispose();
    }

    [Fact]
    public void Active_offers_become_items_sorted_by_priority_and_an_inactive_one_waits_until_it_is_active()
    {
        Activate("knight-deal");
        var shop = Start();

        // The catalog also holds cards-deal, which stays out of the list because only knight-deal
        // has been activated so far.
        Assert.Equal(["knight-deal"], shop.OfferItems.Keys);
        var knight = shop.OfferItems["knight-deal"];
        Assert.Equal((PriceType.InGame, "soft", 30, "30", "hero"), (knight.PriceType, knight.PriceCurrency, knight.PriceAmount, knight.PriceString, knight.OfferType));
        Assert.Null(knight.FinishTime);

        Activate("cards-deal");
        _stub.Changed();

        // Equal priorities keep the order the offers first appeared in.
        Assert.Equal(["knight-deal", "cards-deal"], shop.OfferItems.Keys);
        // A refresh keeps the item object it already made for an offer, so a reference taken
        // before the change is still the one in the list.
        Assert.Same(knight, shop.OfferItems["knight-deal"]);
    }

    [Fact]
    public void Currency_packs_come_from_the_configuration_in_its_order_and_the_free_one_taken_cools_down()
    {
        // The profile names gems-free as already bought, which is what puts that pack on cooldown
        // from the first load. The second free pack, gems-free-2, is not named, and
        // HasFreeCurrencies is still expected to be true.
        _world = new EconomyWorld(profile: Bundle(("shop/free-items-bought", new[] { "gems-free" })));
        var shop = Start();

        Assert.Equal(["gems-store", "gems-big", "gems-coins", "gems-free", "gems-free-2"], shop.HardCurrencyItems.Keys);
        Assert.Equal(["coins-hard"], shop.SoftCurrencyItems.Keys);
        Assert.True(shop.HardCurrencyItems["gems-free"].Cooldown);
        Assert.True(shop.HasFreeCurrencies);
        var store = shop.HardCurrencyItems["gems-store"];
        // A pack sold for real money has no price text until the store answers, and
        // HasResolvedPrice tells that state apart. The dollar price is there from the start, as no
        // store product has been supplied in this test.
        Assert.Equal((PriceType.Real, string.Empty, false, 4.99f), (store.PriceType, store.PriceString, store.HasResolvedPrice, store.DollarPrice));
        Assert.Equal((0, "hard", 500), (store.Priority, store.ContentId, store.ContentAmount));
        Assert.Equal(["gold-chest", "closed-chest"], shop.ChestItems.Keys);
        // An inactive chest is listed as well and only flagged, so a reader of ChestItems has to
        // check IsActive.
        Assert.Equal((true, false), (shop.ChestItems["gold-chest"].IsActive, shop.ChestItems["closed-chest"].IsActive));
        Assert.Empty(shop.AdsChestItems);
    }

    [Fact]
    public void A_change_refreshes_what_it_touched_the_catalogs_packs_once_the_free_items_when_the_bought_ones_change_the_offers_every_time()
    {
        var shop = Start();
        Assert.False(shop.HardCurrencyItems["gems-free"].Cooldown);

        // Another player over the same catalog, the free gems bought; then a change that touches nothing of the shop's.
        _stub.Player = new EconomyWorld(profile: Bundle(("shop/free-items-bought", new[] { "gems-free" }))).Player;
        _stub.Changed();
        Assert.True(shop.HardCurrencyItems["gems-free"].Cooldown);
        _stub.Changed();

        // Three passes have run: the one in Start and two changes. The packs, chests and store
        // prices were loaded in the first alone. The free items were loaded in the first and again
        // when the bought list changed, which makes two. Offers, daily deals and temporary chests
        // are reloaded in each pass, which makes three.
        Assert.Equal(1, shop.Refreshes["RefreshCurrencies"]);
        Assert.Equal(1, shop.Refreshes["RefreshShopChests"]);
        Assert.Equal(2, shop.Refreshes["RefreshFreeItems"]);
        Assert.Equal(1, shop.Refreshes["RefreshInAppPrices"]);
        Assert.Equal(3, shop.Refreshes["RefreshOffers"]);
        Assert.Equal(3, shop.Refreshes["RefreshDailyDeals"]);
        Assert.Equal(3, shop.Refreshes["RefreshTempChests"]);
    }

    [Fact]
    public void Store_prices_fill_in_when_the_store_answers_and_the_change_is_told()
    {
        Activate("starter");
        var shop = Start();
        var changes = new Counter();
        using var subscription = shop.Subscribe(changes);
        var offer = shop.OfferItems["starter"];
        var pack = shop.HardCurrencyItems["gems-store"];
        Assert.Equal((string.Empty, false, string.Empty, false), (offer.PriceString, offer.HasResolvedPrice, pack.PriceString, pack.HasResolvedPrice));

        // The catalog's SKUs have to be filled in before the store's products, because a refresh
        // drops a product whose SKU the model does not know.
        _products.FillProducts(EconomyFixture.Catalog);
        // The two SKUs differ only in letter case. The pack must get 4.99 USD and the starter
        // offer 5.49 EUR, so a lookup that ignored case would give one of them the other's price.
        _products.RefreshProducts([Priced("store.gems", "4.99 USD"), Priced("Store.Gems", "5.49 EUR")]);

        Assert.Equal(("5.49 EUR", true, "4.99 USD", true), (offer.PriceString, offer.HasResolvedPrice, pack.PriceString, pack.HasResolvedPrice));
        // Only the arrival of a notification is fixed here, not how many a single store answer may
        // cause.
        Assert.True(changes.Count >= 1);
    }

    /// <summary>
    /// The currency code is cut from the last three characters of the text, so "4.99 USD" gives
    /// "USD"; a text shorter than three characters would throw. The numeric price is 1 for each
    /// product, so only the text tells two of them apart.
    /// </summary>
    private static TQ.IAP.Product Priced(string sku, string text) =>
        new(new TQ.IAP.ProductDefinition(sku, sku, TQ.IAP.ProductType.Consumable), new TQ.IAP.ProductMetadata(text, sku, "", text[^3..], 1m));

    [Fact]
    public void With_no_timed_item_no_refresh_is_scheduled()
    {
        var shop = Start();

        // Having nothing to wait for reads as null for the scheduled time but as zero for the free
        // items' remaining time.
        Assert.Null(shop.ScheduledRefreshTime);
        Assert.Equal(TimeSpan.Zero, shop.TimeToRefreshFreeItems);
    }

    [Fact]
    public void A_chests_expiry_reloads_once_when_reached_a_later_time_keeps_it_and_an_earlier_one_replaces_it()
    {
        // The reload is awaited by stepping this host's frames. It is a local, so it is disposed
        // when the method ends, before the class's Dispose releases the shop.
        using var host = new Playhost.HeadlessHost();
        _world = new EconomyWorld(items: [Chest(10, "weekend", Now.AddHours(1))]);
        var shop = Start();
        Assert.Equal(Now.AddHours(1), shop.ScheduledRefreshTime);

        // The expiry moves from 12:00 to 12:30. The recorded 12:00 is sooner, so it stays, and the
        // refresh may come before the chest really expires.
        Expire(10, Now.AddHours(1.5));
        _stub.Changed();
        Assert.Equal(Now.AddHours(1), shop.ScheduledRefreshTime);

        // Now the expiry is 11:30, sooner than the recorded 12:00, so it takes its place.
        Expire(10, Now.AddMinutes(30));
        _stub.Changed();
        Assert.Equal(Now.AddMinutes(30), shop.ScheduledRefreshTime);

        // The clock reads 11:29, one minute short, and five frames must pass without a reload. The
        // next step brings it to exactly 11:30, which already counts as reached.
        _clock.Advance(TimeSpan.FromMinutes(29));
        Assert.False(HostFrames.Within(host, () => _stub.Reloads > 0, frames: 5));
        _clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(Session.SessionFixture.StepUntil(host, () => _stub.Reloads == 1, seconds: 120), "the chest's expiry reloaded nothing");
        // Further frames at the same clock time must not reload again: a time that has been
        // reached fires once.
        Assert.False(HostFrames.Within(host, () => _stub.Reloads > 1, frames: 5));
    }

    [Fact]
    public void A_refresh_time_already_passed_is_stored_without_a_reload()
    {
        using var host = new Playhost.HeadlessHost();
        // The free items' refresh is put at 10:59, a minute before the clock's start, and before
        // Start so that the first load finds it.
        _world.Player.Schedule.ScheduleTask(Shop.RefreshFreeShopItemsTaskId, Veltrix.Domain.Model.Bundles.ReadonlyBundle.Empty, new DateTimeOffset(Now.AddMinutes(-1)));
        var shop = Start();

        Assert.Equal(Now.AddMinutes(-1), shop.ScheduledRefreshTime);
        // The remaining time is not clamped at zero: a refresh that is a minute overdue reads as
        // minus one minute.
        Assert.Equal(TimeSpan.FromMinutes(-1), shop.TimeToRefreshFreeItems);
        Assert.False(HostFrames.Within(host, () => _stub.Reloads > 0, frames: 5));
    }

    [Fact]
    public void Once_the_recorded_refresh_has_passed_the_free_items_time_takes_part_again()
    {
        using var host = new Playhost.HeadlessHost();
        _world = new EconomyWorld(items: [Chest(10, "weekend", Now.AddMinutes(30))]);
        _world.Player.Schedule.ScheduleTask(Shop.RefreshFreeShopItemsTaskId, Veltrix.Domain.Model.Bundles.ReadonlyBundle.Empty, new DateTimeOffset(Now.AddHours(2)));
        var shop = Start();
        // Two times compete here, the chest's 11:30 and the free items' 13:00, and the sooner one
        // is recorded.
        Assert.Equal(Now.AddMinutes(30), shop.ScheduledRefreshTime);

        _clock.Advance(TimeSpan.FromMinutes(31));
        Assert.True(Session.SessionFixture.StepUntil(host, () => _stub.Reloads == 1, seconds: 120));
        // The clock is at 11:31, so the recorded 11:30 is over and no longer holds back later
        // times. Nothing here removes the chest or its expiry, yet the next pass has to choose
        // 13:00.
        _stub.Changed();

        Assert.Equal(Now.AddHours(2), shop.ScheduledRefreshTime);
    }

    [Fact]
    public void No_widget_offer_admits_no_widget_chest()
    {
        Activate("knight-deal");
        _world.Player.Chests.ActivateGuaranteedChests(EconomyFixture.Catalog.ChestsConfig.GuaranteedContentChests, Now);
        var shop = Start();

        var widgets = shop.GetWidgetItems();

        Assert.Empty(widgets.Offers);
        Assert.Empty(widgets.Chests);
    }

    /// <summary>
    /// The number shown is the smaller of the two counts: two offers and three chests show two,
    /// while one offer and no chest show none.
    /// </summary>
    public static TheoryData<int, int, int> Widgets => new()
    {
        // widget offers, widget content chests, chests shown
        { 0, 3, 0 },
        { 1, 3, 1 },
        { 2, 3, 2 },
        { 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void Each_widget_offer_admits_one_widget_chest(int offers, int contentChests, int shown)
    {
        var extra = new List<ItemBlueprint>();
        for (var i = 0; i < offers; i++)
            extra.Add(EconomyFixture.Offer("widget-offer-" + i, new Veltrix.Domain.Model.Price(10, Currencies.Soft), [("content_id", "knight-deal-box"), ("ShowWidget", true)]));
        for (var i = 0; i < contentChests; i++)
        {
            extra.Add(Item("widget-chest-" + i, "guaranteed_content_chest",
                ("IsActive", true), ("ShowPopup", true), ("ShowWidget", true), ("ViewId", "chest/view"), ("Duration", TimeSpan.FromHours(2)),
                ("ActivationTimes", "2026-05-01 10:30:00"), ("LootBoxId", "gold-box"), ("PriceCurrency", "soft"), ("PriceAmount", 5),
                ("MinLevel", 1), ("MaxLevel", 3), ("GuaranteedOpensCount", 5), ("FeaturedContent", "mage")));
        }

        // The same extended catalog has to serve both the world and the chest activation below;
        // the fixture's plain catalog does not contain the added chests.
        var catalog = EconomyFixture.WithItems([.. extra]);
        _world = new EconomyWorld(catalog: catalog);
        for (var i = 0; i < offers; i++)
            Activate("widget-offer-" + i);
        _world.Player.Chests.ActivateGuaranteedChests(catalog.ChestsConfig.GuaranteedContentChests, Now);
        var shop = Start();
        // Makes sure first that each added chest is active and asks for a widget. A smaller number
        // of shown chests then comes from the offer count and not from chests that failed to
        // activate.
        Assert.Equal(contentChests, shop.GuaranteedContentChestItems.Values.Count(static c => c.IsActive && c.ShowWidget));

        var widgets = shop.GetWidgetItems();

        Assert.Equal(offers, widgets.Offers.Count);
        Assert.Equal(shown, widgets.Chests.Count);
        Assert.All(widgets.Chests.Keys, static id => Assert.StartsWith("widget-chest-", id, StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty scenario name means that no scenario may run, and a null step that no funnel event
    /// may be sent. The free, video-ad and store purchases do run a scenario but send no buy step.
    /// </summary>
    public static TheoryData<string, string, string?> Purchases => new()
    {
        // the item, the scenario record run, the funnel step sent
        { "in-game pack", nameof(BuyInGameCurrencyScenario), PaymentFunnel.Buy },
        { "store pack", nameof(BuyInAppItemScenario), null },
        { "in-game offer", nameof(BuyInGameOfferScenario), PaymentFunnel.Buy },
        { "temporary chest", nameof(BuyTemporaryChestScenario), PaymentFunnel.Buy },
        { "shop chest", nameof(OpenChestScenario), PaymentFunnel.Buy },
        { "free pack", nameof(BuyInGameCurrencyScenario), null },
        { "daily deal", nameof(BuyDailyDealScenario), PaymentFunnel.Buy },
        { "lucky wheel", nameof(VideoAdLuckyWheelShopScenario), PaymentFunnel.Buy },
        { "video-ad offer", nameof(BuyAdOfferScenario), null },
        { "inactive chest", "", null },
        { "unsupported", "", null },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public async Task An_item_is_bought_through_the_scenario_of_its_kind_and_in_game_prices_send_the_funnels_buy(string kind, string scenario, string? step)
    {
        // One world holds something for most of the kinds, so the theory's rows differ only in the
        // item picked. The ad offer has to be added to the catalog here before Activate can find
        // it.
        _world = new EconomyWorld(items: [Chest(10, "weekend", Now.AddHours(1)), Chest(11, "veteran", Now.AddHours(1)),
            MetaPlayers.Item(12, "deal-coins", ("ContentType", 2), ("ContentId", "soft"), ("ContentAmount", 30), ("PriceAmount", 3), ("PriceCurrency", "soft"))],
            catalog: EconomyFixture.WithItems(EconomyFixture.Offer("ad-offer", new Veltrix.Domain.Model.Price(2, Veltrix.Receipts.Offers.OfferConstants.Currency.VideoAd),
                [("content_id", "knight-deal-box"), ("Placement", "offer-ads")])));
        Activate("knight-deal");
        Activate("ad-offer");
        var shop = Start();
        // Most items come from the shop's own lists, as a caller would pass them. The lucky wheel,
        // the inactive chest and the unsupported item are built by hand, so BuyItem is also tried
        // with objects it did not create.
        IShopItem item = kind switch
        {
            "in-game pack" => shop.HardCurrencyItems["gems-coins"],
            "store pack" => shop.HardCurrencyItems["gems-store"],
            "in-game offer" => shop.OfferItems["knight-deal"],
            "temporary chest" => shop.TempChestItems["weekend"],
            "shop chest" => shop.ChestItems["gold-chest"],
            "free pack" => shop.HardCurrencyItems["gems-free"],
            "daily deal" => shop.DailyDealItems["deal-coins"],
            "video-ad offer" => shop.OfferItems["ad-offer"],
            "lucky wheel" => new UnsupportedItem(ProductType.LuckyWheel),
            "inactive chest" => new ChestShopItem(EconomyFixture.Catalog.ChestsConfig.GetChestById("closed-chest"), new ReceivedReward([], []), false),
            _ => new UnsupportedItem(),
        };
        // This is the instance Start gave to the service, so the funnel opened here is the one
        // BuyItem moves on. It has to be open before the purchase.
        var funnels = Funnels();
        funnels.CreatePaymentFunnel(item, "shop");

        await shop.BuyItem(item, Source.Shop, CancellationToken.None);

        Assert.Equal(scenario is "" ? [] : [scenario], _scenarios.Runs.Select(static r => r.Scenario.GetType().Name));
        // The whole event list is compared, so opening the funnel must not send anything by itself
        // either.
        Assert.Equal(step is null ? [] : [step], _analytics.Events.Select(static e => e["step"]));
        // Neither refusal throws: BuyItem completes, and the log line is the only trace that says
        // why nothing was bought.
        if (kind == "inactive chest")
        {
            Assert.Contains(_log.Lines, static l => l.Contains("buy item error: item closed-chest isn't active", StringComparison.Ordinal));
        }
        else if (kind == "unsupported")
        {
            Assert.Contains(_log.Lines, static l => l.Contains("try to buy unsupported item: type = HardCurrency, id = odd", StringComparison.Ordinal));
        }
    }

    private AnalyticsFunnelService? _funnels;

    /// <summary>
    /// Created on first use and then shared, so the service and the test body work on the same
    /// funnels within one test.
    /// </summary>
    private AnalyticsFunnelService Funnels() => _funnels ??= new AnalyticsFunnelService(_analytics);

    /// <summary>
    /// The rows meet at the limit: one point below is locked, the exact rating is open. The last
    /// row shows that the highest rating decides, since the current one is 40 below the limit and
    /// the slot is still open.
    /// </summary>
    public static TheoryData<int, int, bool> Locks => new()
    {
        // The rating, the highest one reached, and whether the slot of level 3 reads locked.
        { 0, 0, true },
        { EconomyFixture.Level3Rating - 1, EconomyFixture.Level3Rating - 1, true },
        { EconomyFixture.Level3Rating, EconomyFixture.Level3Rating, false },
        // Rating lost after the level was reached: the backend keeps selling the slot, so it stays open.
        { EconomyFixture.Level3Rating - 40, EconomyFixture.Level3Rating + 10, false },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_deal_slot_opens_at_the_rating_of_its_level_and_stays_open_once_the_level_is_reached(int rating, int maxRating, bool locked)
    {
        _world = new EconomyWorld(profile: MetaPlayers.Bundle(("rating", rating), ("max_rating", maxRating)),
            items: [MetaPlayers.Item(12, "deal-locked", ("ContentType", 1), ("ContentId", "sword_cards"), ("ContentAmount", 3), ("PriceAmount", 1), ("PriceCurrency", "hard"))]);

        var deal = Start().DailyDealItems["deal-locked"];

        // In these rows a slot is for sale exactly when it is not locked, so both flags are
        // checked against the one expected value.
        Assert.Equal((locked, !locked), (deal.IsLocked, deal.IsForSale));
    }

    /// <summary>
    /// Call it once the world is arranged. The stub gets its player before the models are built on
    /// it, and the service is registered last so that it is released first.
    /// </summary>
    private ShopService Start()
    {
        _stub.Player = _world.Player;
        var time = new ClockTime(_clock);
        var chests = Own(new ChestsModel(_stub));
        var ads = new AdsPlacementsModel(_stub, time);
        _owned.Add(ads);
        return Own(new ShopService(new NoModels(), _stub, _scenarios, chests, _products, time, ads, Funnels()));
    }

    /// <summary>
    /// Registers the object for Dispose and hands it back, so it can be created inside an
    /// expression.
    /// </summary>
    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    /// <summary>
    /// Dates the activation an hour before the clock's start, so the offer is already running. The
    /// offer must exist in the catalog of the current world.
    /// </summary>
    private void Activate(string offerId) => EconomyBackend.Activate(EconomyBackend.Offer(_world.Player, offerId), Now.AddHours(-1));

    /// <summary>
    /// Changes the item inside the player's own inventory and tells nobody; the test calls
    /// _stub.Changed() afterwards to have the shop look again.
    /// </summary>
    private void Expire(int itemId, DateTime at) =>
        TempChestUtilities.SetTempChestAttributes(_world.Player.Inventory.GetItemWithId(ItemId.ValueOf(itemId)), at);

    /// <summary>
    /// The expiry is stored as text, in the format TempChestUtilities declares and with the
    /// invariant culture, so the machine's regional settings cannot alter it.
    /// </summary>
    private static Veltrix.Domain.Model.Items.ItemSnapshot Chest(int id, string blueprint, DateTime expireAt) =>
        MetaPlayers.Item(id, blueprint, ("expire-at", expireAt.ToString(TempChestUtilities.ExpireAtFormat, System.Globalization.CultureInfo.InvariantCulture)));


    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    /// <summary>
    /// Throws on access, so a test fails as soon as the shop starts to depend on the progression or
    /// the collection.
    /// </summary>
    private sealed class NoModels : IMetaModels
    {
        public IProgressionModel Progression => throw new NotSupportedException();

        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException();
    }

    /// <summary>
    /// An active item with an in-game price whose class is none of the shop's own. With the type
    /// HardCurrency it is refused, so the type alone does not make a pack; with LuckyWheel the type
    /// is enough to reach a scenario.
    /// </summary>
    private sealed class UnsupportedItem(ProductType type = ProductType.HardCurrency) : IShopItem
    {
        public string Id => "odd";

        public ProductType Type => type;

        public PriceType PriceType => PriceType.InGame;

        public int Priority => 0;

        public string PriceCurrency => "soft";

        public int PriceAmount => 1;

        public bool IsActive => true;

        public string OfferType => string.Empty;

        public float DollarPrice => 0f;
    }
}

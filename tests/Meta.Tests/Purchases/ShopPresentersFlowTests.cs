/*
 * Drives the shop's category, tab and item presenters together with the popups they open, and
 * checks the outcome in the client's models and on the peer. Open builds a fresh view with its
 * presenters; Tap and Buy find an entry by list and item id, dispatch its click, then press the
 * buy key of the popup that ShownPopups recorded. A purchase ends some frames later, so tests step
 * until a balance or flag changes, or step a few fixed frames where nothing should happen. Open
 * must run before the helpers that read the view, and baselines are taken after the grants, cheats
 * and deal draws that would shift them.
 */
using Meta.Tests.Seasons;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Reactive;
using Vantor.Analytics;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.Screens.Content;
using Vantor.Services;
using Veltrix.Gateway.Protocol;
using static Meta.Tests.Purchases.PurchaseFixture;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Meta.Tests.Purchases;

/// <summary>
/// The shop's presenters over the shop screen's view model, with the real session and shop against the peer: a tap
/// on an entry's buy opens its purchase popup (shown here on a plain view model of its keys), whose buy goes to the
/// peer; what was bought stays on the peer for a new session after a restart.
/// </summary>
[Collection(ScriptedStoreCollection.Name)]
public sealed class ShopPresentersFlowTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = new();
    private readonly PurchaseFixture _fixture = new();
    private readonly ShownPopups _popups = new();
    /// <summary>
    /// Filled by Open in creation order. Whoever disposes the presenters early must also clear the
    /// list, or Dispose goes over them a second time.
    /// </summary>
    private readonly List<IDisposable> _presenters = [];
    /// <summary>
    /// Null until Open runs, so the helpers that read keys or lists cannot be called before it.
    /// </summary>
    private ViewModel _view = null!;

    public void Dispose()
    {
        // Presenters end in the reverse of their creation, tabs before categories, and before the
        // fixture whose shop and model they were given.
        SessionFixture.Frames(() =>
        {
            foreach (var presenter in Enumerable.Reverse(_presenters))
            {
                presenter.Dispose();
            }
        });
        _fixture.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Counts the command requests that reached the peer so far. A test compares two readings to
    /// show that a tap or a buy sent nothing.
    /// </summary>
    private int Commands => _fixture.Peer.Peer.Handlers.Received(Request.PayloadOneofCase.ExecuteCommand);

    [Fact]
    public void Packs_an_offer_a_chest_and_a_paid_deal_bought_from_the_shop_stay_on_the_peer_for_a_new_session() => SessionFixture.Frames(() =>
    {
        // The offer and the shop chest bought below both hold a chest, so the handler that opens
        // chests is registered before any purchase.
        _fixture.Scenarios.Add(new Vantor.Meta.Scenario.OpenChestHandler(_fixture.Chests, _fixture.ScreenService));
        _fixture.Grant("hard", 300);
        _fixture.Grant("soft", 2000);
        Open();
        // Read after the grants, so the expected amounts below are differences from whatever a new
        // player starts with plus 300 hard and 2000 soft.
        var (soft, hard) = (_fixture.Wallet("soft"), _fixture.Wallet("hard"));

        // A soft pack for hard currency.
        Buy("category/soft/items", "soft-for-hard", PopupId.Currency, CurrencyPopupKeys.BuyKey);
        // Buy returns once the popup's button is pressed, so the grant is awaited by stepping
        // frames rather than read at once.
        Assert.True(SessionFixture.StepUntil(() => _fixture.Wallet("soft") == soft + 1000), "the soft pack was not granted");
        Assert.Equal(hard - 20, _fixture.Wallet("hard"));
        _fixture.Back();

        // A store-priced hard pack through the store's confirmation; the peer checks the receipt before it grants.
        ScriptedStore.Buys = true;
        Buy("category/hard/items", "hard-store", PopupId.Currency, CurrencyPopupKeys.BuyKey);
        // The first pack took 20 hard and this one adds 80, which leaves hard + 60. The store's
        // price is real money, so no currency goes down here.
        Assert.True(SessionFixture.StepUntil(() => _fixture.Wallet("hard") == hard - 20 + 80), "the store pack was not granted");
        // The list holds exactly one product: the soft pack paid with hard currency went past the
        // store without asking it.
        Assert.Equal([HardPack], ScriptedStore.Asked);
        _fixture.Back();

        // An in-game offer with a chest inside, and a shop chest.
        Buy("category/offers/items", GemCrateOffer, PopupId.Offer, OfferPopup.BuyKey);
        // The two packs left hard + 60, and the offer takes a net 30 from that.
        Assert.True(SessionFixture.StepUntil(() => _fixture.Wallet("hard") == hard + 60 - 30), "the offer was not bought");
        _fixture.Back();
        Buy("category/chests/items", "shop-wooden-chest", PopupId.Chest, ShopChestPopup.BuyProperty);
        Assert.True(SessionFixture.StepUntil(() => _fixture.Wallet("soft") != soft + 1000), "the chest was not bought");
        _fixture.Back();

        // A paid deal, whatever it sells: its popup buys it, nothing is taken before.
        var deal = PaidDeal();
        // Both balances are kept because the drawn deal may be priced in either currency.
        var before = (_fixture.Wallet("soft"), _fixture.Wallet("hard"));
        var shown = _popups.Shown.Count;
        Tap("category/daily-deals/items", deal.Id);
        // Waits for the count to grow, not for a non-empty list: the popups of the earlier
        // purchases are still recorded.
        Assert.True(SessionFixture.StepUntil(() => _popups.Shown.Count > shown), "no deal popup");
        var dealPopup = Assert.IsType<DailyDealShardPopup>(_popups.Shown[^1].Popup);
        Assert.False(deal.IsBought);
        Assert.Equal(before, (_fixture.Wallet("soft"), _fixture.Wallet("hard")));
        _popups.Shown[^1].View.Dispatch(DailyDealShardPopup.BuyKey);
        Assert.True(SessionFixture.StepUntil(() => deal.IsBought), "the deal was not bought");
        Assert.True(dealPopup.IsClosed);
        Assert.NotEqual(before, (_fixture.Wallet("soft"), _fixture.Wallet("hard")));
        _fixture.Back();

        // What the live session shows is noted before it is unmounted, to be compared with what a
        // new session reads from the restarted peer.
        var wallet = (_fixture.Wallet("soft"), _fixture.Wallet("hard"));
        // True only while the offer is still listed and active; an offer missing from the items
        // and one listed as inactive both give false.
        var offerBought = _fixture.Shop.OfferItems.TryGetValue(GemCrateOffer, out var offer) ? offer.IsActive : false;
        _fixture.Session.Unmount();
        // The peer issues its certificates at the real time, as at its first start.
        var season = _fixture.Clock.Now;
        _fixture.Clock.Now = DateTimeOffset.UtcNow;
        // The restart runs on a pool thread, so its awaits do not try to resume on this thread,
        // which is blocked until it ends.
        Task.Run(() => _fixture.Peer.RestartAsync()).GetAwaiter().GetResult();
        // The season's time returns before the new session mounts, so the deal and the offer are
        // judged at the same game time as when they were bought.
        _fixture.Clock.Now = season;
        using var again = new SessionFixture(_fixture.Peer, _fixture.Session);
        again.Mount();
        var player = again.Model.Player!;
        Assert.Equal(wallet, (player.Wallet.GetCurrencyAmount(Currencies.Soft), player.Wallet.GetCurrencyAmount(Currencies.Hard)));
        // A second shop is built by hand over the new session's model. It shares the fixture's
        // clock, scenarios and products, but its deals and offers come from the player just read
        // from the peer.
        using var shop = new ShopService(new Progression.NotificationServiceTests.NoModels(), again.Model, _fixture.Scenarios, new ChestsModel(again.Model),
            _fixture.Products, new SeasonFixture.ClockTime(_fixture.Clock), new AdsPlacementsModel(again.Model, new SeasonFixture.ClockTime(_fixture.Clock)),
            new AnalyticsFunnelService(new TestSupport.RecordingAnalytics()));
        // The indexer throws when the id is absent, so this also proves that the restart did not
        // draw other deals.
        Assert.True(shop.DailyDealItems[deal.Id].IsBought);
        Assert.Equal(offerBought, shop.OfferItems.TryGetValue(GemCrateOffer, out var still) && still.IsActive);
    });

    [Fact]
    public void A_soft_pack_bought_for_hard_leaves_the_shown_amounts_as_the_wallet_showed_them_on_both_sides_with_no_reload() => SessionFixture.Frames(() =>
    {
        // Covers the pack's price of 20 hard with room to spare.
        _fixture.Grant("hard", 300);
        using var wallet = new WalletModel(_fixture.Model);
        // Carries the wallet's shown amounts to the player's stored profile. Each Flush below is
        // run to its end before anything is compared.
        using var sync = new PlayerAttributesSyncService(_fixture.Model, wallet);
        var (soft, hard) = (_fixture.Wallet("soft"), _fixture.Wallet("hard"));
        // The panels showed the wallet as it is before the purchase.
        wallet.UpdateViewedCurrencyAmount("soft", soft);
        wallet.UpdateViewedCurrencyAmount("hard", hard);
        // Sends the amounts from before the purchase first, so the later flush has to replace
        // stored values and not merely write them for the first time.
        SessionFixture.Run(sync.Flush());
        Open();
        Buy("category/soft/items", "soft-for-hard", PopupId.Currency, CurrencyPopupKeys.BuyKey);
        Assert.True(SessionFixture.StepUntil(() => _fixture.Wallet("soft") == soft + 1000), "the soft pack was not granted");
        // Read after the purchase is granted, so the comparison at the end covers just the two
        // shown-amount changes and their flush.
        var reloads = _fixture.Peer.Peer.Handlers.Received(Request.PayloadOneofCase.GetPlayer);

        // The panels show the new amounts in one frame, one currency after the other; each change flushes.
        wallet.UpdateViewedCurrencyAmount("hard", hard - 20);
        wallet.UpdateViewedCurrencyAmount("soft", soft + 1000);
        SessionFixture.Run(sync.Flush());

        var service = _fixture.Session.Service;
        // A local function, not a value: each call reads the peer's store again, so the wait below
        // sees the version move.
        Vantor.Gateway.Storage.StoredPlayer Stored() => _fixture.Peer.Peer.Store.GetPlayer(_fixture.Model.PlayerId.Value)!;
        // Versions are matched before snapshots, since comparing contents while the client still
        // lags behind would report differences that are only a matter of time.
        Assert.True(SessionFixture.StepUntil(() => service.PlayerVersion!.Value == Stored().Version), "the client holds another version than the peer");
        // The peer's bytes are decoded and compared with the snapshot the client holds. An empty
        // list means the client applied the changes exactly as the peer did.
        Assert.Empty(global::Backend.Tests.Support.SnapshotComparer.Differences(Veltrix.Serialization.Serializer.PlayerFromBytes(Stored().Snapshot), service.HeldSnapshot!));
        var profile = _fixture.Model.Player!.Profile;
        Assert.Equal((soft + 1000, hard - 20), (profile.ShownCurrency("soft", -1), profile.ShownCurrency("hard", hard - 20)));
        // An unchanged count of player requests shows that both sides agree because the client
        // applied the changes, not because it fetched the player again.
        Assert.Equal(reloads, _fixture.Peer.Peer.Handlers.Received(Request.PayloadOneofCase.GetPlayer));
        Assert.DoesNotContain(_log.Lines, static l => l.Contains("PlayerDataInconsistencyDetected", StringComparison.Ordinal));
    });

    /// <summary>
    /// The tab -2 is the value the test itself writes before buying, so that row expects the
    /// selection to stay untouched, while the rows with 4 expect it to move.
    /// </summary>
    public static TheoryData<string, string, string, int> TooDear => new()
    {
        // Case, the list, the item, the tab selected after (the soft packs hint without leaving theirs).
        { "a chest for hard", "category/chests/items", "shop-gold-chest", 4 },
        { "a hard pack for soft", "category/hard/items", "hard-for-soft", 4 },
        { "a soft pack for hard", "category/soft/items", "soft-for-hard", -2 },
    };

    [Theory]
    [MemberData(nameof(TooDear))]
    public void A_purchase_one_unit_short_selects_the_currency_tab_with_the_hint_and_sends_nothing(string why, string list, string id, int tab) =>
        SessionFixture.Frames(() =>
        {
            Open();
            // The item is taken before the wallet is emptied, because its price decides what to
            // grant.
            var item = (IShopItem)Item(list, id).Presenter.Item;
            var currency = Veltrix.Domain.Model.Currency.ValueOf(item.PriceCurrency);
            // Emptying the wallet first makes the shortfall exact: for a price of 20 the player
            // holds 19 of that currency and none of the others.
            SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatRemoveAllCurrenciesCommand(), CancellationToken.None));
            _fixture.Grant(currency.Name, item.PriceAmount - 1);
            Assert.Equal(item.PriceAmount - 1, _fixture.Wallet(currency.Name));
            // Count subscribes at this moment, so both counters start from zero just before the
            // purchase.
            var (tabs, hints) = (Count("tabs/on-click-global"), Count("category/not-enough"));
            // Marks the selection with a value that is not the expected tab 4, so a move to that
            // tab can be told from no move.
            _view.Set(ShopTabsPresenter.SelectedProperty, -2);
            // Read after the wallet is set up, so the cheat and the grant are not mistaken for a
            // purchase.
            var commands = Commands;

            // The popup still opens when the price is not covered, and Buy asserts that it does.
            // The shortage is met only when the popup's buy is pressed.
            Buy(list, id, IdOf(item), item is ChestShopItem ? ShopChestPopup.BuyProperty : CurrencyPopupKeys.BuyKey);
            // There is no event to await for a command that must not be sent, so a few frames give
            // it the chance to appear.
            SessionFixture.Step(3);

            Assert.Equal(tab, Int("tabs/selected"));
            // A move to tab 4 fires the global tab click once, and the soft pack's case fires it
            // zero times. The hint fires exactly once in each case.
            Assert.Equal((tab == 4 ? 1 : 0, 1), (tabs(), hints()));
            Assert.Equal(currency.Name, Text("not-enough/floating-currency"));
            Assert.Equal(commands, Commands);
            Assert.Equal(item.PriceAmount - 1, _fixture.Wallet(currency.Name));
            // The name of the case only labels the row in the test's output; this is its single
            // use in the body.
            Assert.True(why.Length > 0);
        });

    [Fact]
    public void A_currency_deal_one_unit_short_selects_the_currency_tab_with_the_hint_from_its_popups_buy_and_sends_nothing() => SessionFixture.Frames(() =>
    {
        Open();
        // May refresh the deals several times, each refresh being a command, so it comes before
        // the command count is read.
        var deal = Drawn(static d => d.IsForSale && d.PriceType == PriceType.InGame && d.Content.Type == DailyDealContentType.Currency);
        SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatRemoveAllCurrenciesCommand(), CancellationToken.None));
        // One unit below the price in a wallet just emptied: a deal for 50 leaves the player with
        // 49.
        _fixture.Grant(deal.PriceCurrency, deal.PriceAmount - 1);
        var (tabs, hints) = (Count("tabs/on-click-global"), Count("category/not-enough"));
        _view.Set(ShopTabsPresenter.SelectedProperty, -2);
        var (commands, shown) = (Commands, _popups.Shown.Count);

        Tap("category/daily-deals/items", deal.Id);
        Assert.True(SessionFixture.StepUntil(() => _popups.Shown.Count > shown), "no deal popup");
        Assert.IsType<DailyDealShardPopup>(_popups.Shown[^1].Popup);
        _popups.Shown[^1].View.Dispatch(DailyDealShardPopup.BuyKey);
        SessionFixture.Step(3);

        Assert.Equal((4, 1, 1), (Int("tabs/selected"), tabs(), hints()));
        Assert.Equal(Veltrix.Domain.Model.Currency.ValueOf(deal.PriceCurrency).Name, Text("not-enough/floating-currency"));
        // One popup more than before is the deal's own, so the shortage is shown by the tab and
        // the hint and opens no second popup.
        Assert.Equal((commands, shown + 1), (Commands, _popups.Shown.Count));
        Assert.False(deal.IsBought);
        Assert.Equal(deal.PriceAmount - 1, _fixture.Wallet(deal.PriceCurrency));
    });

    [Fact]
    public void A_currency_deal_bought_from_its_popup_is_granted_once_and_its_entry_ended_meanwhile_ends_nothing_with_an_error() =>
        SessionFixture.Frames(() =>
        {
            Open();
            var deal = Drawn(static d => d.IsForSale && d.PriceType == PriceType.InGame && d.Content.Type == DailyDealContentType.Currency);
            _fixture.Grant(deal.PriceCurrency, deal.PriceAmount);
            var (currency, amount) = (deal.Content.Id, deal.Content.Amount);
            // The balance expected once the price is paid, before the deal's content arrives. With
            // 500 in the wallet, a price of 50 and a content of 100 in the same currency, this is
            // 450 and the end is 550; with the price in another currency it stays 500 and the end
            // is 600.
            var before = _fixture.Wallet(currency) - (currency == deal.PriceCurrency ? deal.PriceAmount : 0);
            var shown = _popups.Shown.Count;

            Tap("category/daily-deals/items", deal.Id);
            Assert.True(SessionFixture.StepUntil(() => _popups.Shown.Count > shown), "no deal popup");
            Assert.False(deal.IsBought);
            // No frame is stepped between this press and the disposal below, so the purchase is
            // still under way when its entry ends.
            _popups.Shown[^1].View.Dispatch(DailyDealShardPopup.BuyKey);
            // The purchase's screen takes the shop away while the answer is on its way, ending the deal's entry.
            foreach (var presenter in Enumerable.Reverse(_presenters))
            {
                presenter.Dispose();
            }

            // Keeps the fixture's Dispose from ending the same presenters again.
            _presenters.Clear();
            // Asks the shop and not the list, whose entries are gone by now.
            Assert.True(SessionFixture.StepUntil(() => _fixture.Shop.DailyDealItems[deal.Id].IsBought), "the deal was not bought");
            // Extra frames after the grant let a late continuation of the ended entry show itself,
            // as a second grant or a logged error.
            SessionFixture.Step(5);

            Assert.Equal(1, _fixture.Model.Player!.Profile.DailyDealsData.GetDailyDealsBuyAmount(deal.Id));
            Assert.Equal(before + amount, _fixture.Wallet(currency));
            Assert.Empty(_log.Errors);
        });

    [Fact]
    public void Without_ads_to_play_no_list_offers_what_only_an_ad_pays_for() => SessionFixture.Frames(() =>
    {
        Open();
        var shop = _fixture.Shop;
        var lists = new (string List, IEnumerable<IShopItem> Items)[]
        {
            ("category/hard/items", shop.HardCurrencyItems.Values), ("category/soft/items", shop.SoftCurrencyItems.Values), ("category/offers/items", shop.OfferItems.Values),
        };
        // Without at least one item paid by an ad, the comparisons below would hold without
        // proving anything.
        Assert.Contains(lists, static l => l.Items.Any(static i => i.PriceType == PriceType.VideoAd));
        foreach (var (list, items) in lists)
        {
            var ids = Items(list).Select(static e => e.GetString(NameId.Intern("item/id"), required: true)!.Value).ToArray();
            // Compares sequences, so the entries must also keep the shop's order and not just hold
            // the same ids.
            Assert.Equal(items.Where(static i => i.PriceType != PriceType.VideoAd).Select(static i => i.Id), ids);
        }

        // A change of the shop keeps them out.
        shop.OnChanged();
        // Looks each listed id up in the shop, since an entry itself is not asked how its offer is
        // paid.
        Assert.DoesNotContain(Items("category/offers/items"), e => shop.OfferItems[e.GetString(NameId.Intern("item/id"), required: true)!.Value!].IsVideoAd);
    });

    [Fact]
    public void The_deals_list_holds_every_slot_of_the_catalog_and_sells_the_one_a_new_players_level_opens() => SessionFixture.Frames(() =>
    {
        Open();

        var entries = Items("category/daily-deals/items");
        Assert.Equal(["deal-1 Paid soft", "deal-2 Locked", "deal-3 Locked"], entries.Select(static e =>
        {
            var (id, state) = (e.GetString(ShopItemPresenter.IdKey, required: true)!.Value, e.GetString(DailyDealItemPresenter.StateKey, required: true)!.Value);
            // A currency is added to the text only when price and count are both above zero. The
            // first deal reads "deal-1 Paid soft", while a locked one stops after its state, as in
            // "deal-2 Locked".
            var priced = e.GetInteger(ShopItemPresenter.PriceAmountKey, required: true)!.Value > 0 && e.GetInteger(DailyDealItemPresenter.CountKey, required: true)!.Value > 0;
            return id + " " + state + (priced ? " " + e.GetString(ShopItemPresenter.PriceCurrencyKey, required: true)!.Value : string.Empty);
        }));
    });

    [Fact]
    public void A_bought_one_time_offer_stays_listed_as_inactive_and_its_tap_opens_no_purchase() => SessionFixture.Frames(() =>
    {
        // The offer is bought for hard currency, and 300 leaves enough for its price.
        _fixture.Grant("hard", 300);
        Open();
        Buy("category/offers/items", "coin-sack", PopupId.Offer, OfferPopup.BuyKey);
        Assert.True(SessionFixture.StepUntil(() => !_fixture.Shop.OfferItems["coin-sack"].IsActive), "the offer was not bought");
        _fixture.Back();
        SessionFixture.Step(3);
        // The lookup throws when the id is not in the list, so reaching the next line already
        // proves that the bought offer is still shown.
        var entry = Item("category/offers/items", "coin-sack").Entry;
        Assert.False(entry.GetBoolean(OfferItemPresenter.IsActiveKey, required: true)!.Value);
        var (commands, shown) = (Commands, _popups.Shown.Count);

        Tap("category/offers/items", "coin-sack");
        SessionFixture.Step(3);

        Assert.Equal((commands, shown), (Commands, _popups.Shown.Count));
        // The tap has to be stopped at the entry. If it went as far as the shop's own refusal,
        // this error would be in the log.
        Assert.DoesNotContain(_log.Errors, static e => e.Contains("isn't active", StringComparison.Ordinal));
    });

    private int Int(string key) => _view.GetInteger(NameId.Intern(key), required: true)!.Value;

    private string? Text(string key) => _view.GetString(NameId.Intern(key), required: true)!.Value;

    /// <summary>
    /// Returns an array of the entries as they are now. After a change of the shop it must be
    /// called again, because the array does not grow or shrink with the list.
    /// </summary>
    private IViewModel[] Items(string list)
    {
        var items = _view.GetCollection(NameId.Intern(list), required: true)!;
        return [.. Enumerable.Range(0, items.Length).Select(items.GetItem)];
    }

    /// <summary>How many times the event fires from now on.</summary>
    private Func<int> Count(string key)
    {
        // The counter lives in the closure shared by the subscription and the returned function,
        // so each call of Count has its own. It must be called before the action it measures.
        var count = 0;
        _ = _view.GetEvent(NameId.Intern(key), required: true)!.Subscribe(() => count++);
        return () => count;
    }

    [Fact]
    public void Offer_entries_count_down_to_their_end_and_only_video_offers_write_the_ad_loading_flags() => SessionFixture.Frames(() =>
    {
        // A host that plays ads offers its video offers.
        _fixture.Shop.ShowsVideoAds = true;
        // Opened after the flag is set, so the list is built with the video offers in it.
        Open();
        var offers = _presenters.OfType<OffersShopCategoryPresenter>().Single().Presenters;
        var timed = offers.First(static p => ((OfferShopItem)p.Item).FinishTime is not null);
        // Video offers are left out here so that this entry can stand for the ones whose ad flags
        // must stay unwritten.
        var endless = offers.First(static p => ((OfferShopItem)p.Item).FinishTime is null && !((OfferShopItem)p.Item).IsVideoAd);
        var video = offers.First(static p => ((OfferShopItem)p.Item).IsVideoAd);
        var entries = Items("category/offers/items");
        // Presenters and entries share their order, so a presenter's index finds its entry. The
        // array was taken before any change, so an entry can still be reached through it later.
        IViewModel Entry(ShopItemPresenter p) => entries[offers.IndexOf(p)];

        foreach (var entry in entries)
        {
            // A remaining time is not negative, so an entry that still reads -1 after its update
            // was not written to.
            entry.GetFloat(NameId.Intern("item/offer/timer"), required: true)!.Value = -1;
            entry.Dispatch(NameId.Intern("item/on-update"));
        }

        Assert.True(Entry(timed).GetBoolean(NameId.Intern("item/offer/has-timer"), required: true)!.Value);
        Assert.True(Entry(timed).GetFloat(NameId.Intern("item/offer/timer"), required: true)!.Value > 0);
        // Never activated or without a duration: no timer, and none written.
        Assert.Equal((false, -1f), (Entry(endless).GetBoolean(NameId.Intern("item/offer/has-timer"), required: true)!.Value,
            Entry(endless).GetFloat(NameId.Intern("item/offer/timer"), required: true)!.Value));

        // No ads play here: a video offer stays loading; the others' flags are never written.
        Entry(endless).GetBoolean(NameId.Intern("offer/ad/loading"), required: true)!.Value = true;
        // Each flag starts at the opposite of what a write would leave: the endless offer's true
        // must survive, and the video offer's false must turn to true.
        Entry(video).GetBoolean(NameId.Intern("offer/ad/loading"), required: true)!.Value = false;
        _fixture.Shop.OnChanged();
        Assert.Equal((true, true, true), (Entry(endless).GetBoolean(NameId.Intern("offer/ad/loading"), required: true)!.Value,
            Entry(video).GetBoolean(NameId.Intern("offer/ad/loading"), required: true)!.Value,
            Entry(video).GetBoolean(NameId.Intern("item/is-busy"), required: true)!.Value));

        // At its end the entry reads no time left; once the shop renews, the ended offer leaves the list.
        _fixture.Clock.Now = ((OfferShopItem)timed.Item).FinishTime!.Value + TimeSpan.FromMinutes(1);
        Entry(timed).Dispatch(NameId.Intern("item/on-update"));
        // The clock stands one minute past the end, so the plain difference would be minus 60
        // seconds; the entry shows zero instead.
        Assert.Equal(0f, Entry(timed).GetFloat(NameId.Intern("item/offer/timer"), required: true)!.Value);
        _fixture.Shop.OnChanged();
        // Read again, since the shop's change may have altered the list since the first reading.
        var listed = _presenters.OfType<OffersShopCategoryPresenter>().Single().Presenters;
        Assert.DoesNotContain(listed, p => p.Item.Id == timed.Item.Id);
        Assert.Contains(listed, p => ReferenceEquals(p.Item, endless.Item));
        Assert.Equal(listed.Count, Items("category/offers/items").Length);
    });

    [Fact]
    public void An_offer_that_comes_while_the_shop_is_open_gets_its_entry_and_every_entry_stands_for_the_shops_offer_of_its_place() =>
        SessionFixture.Frames(() =>
        {
            Open();
            var category = _presenters.OfType<OffersShopCategoryPresenter>().Single();
            // Picks an offer that is neither active in the model nor known to the shop, so its
            // arrival must add exactly one entry.
            var late = _fixture.Model.Player!.Shop.Offers.First(o => !o.IsActive && !_fixture.Shop.OfferItems.ContainsKey(o.Description.Id.Value)).Description.Id.Value;
            var before = category.Presenters.Count;

            SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatActivateOfferCommand { OfferId = late }, CancellationToken.None));

            // Asserted with no waiting: by the time the command has run, the shop has already
            // taken up the offer and the category has its entry.
            Assert.True(_fixture.Shop.OfferItems.ContainsKey(late), "the shop did not take up " + late);
            Assert.Equal(before + 1, category.Presenters.Count);
            // Video offers are not offered where no ad plays.
            var offered = _fixture.Shop.OfferItems.Values.Where(static o => !o.IsVideoAd).ToArray();
            Assert.Equal(offered.Select(static o => o.Id), Items("category/offers/items").Select(static e => e.GetString(NameId.Intern("item/id"), required: true)!.Value));
            // Equal ids are not enough, as a presenter could hold an outdated item with the right
            // id. Each one must hold the very object the shop has at that place.
            Assert.All(category.Presenters.Zip(offered), static pair => Assert.Same(pair.Second, pair.First.Item));
            // The new entry is live: it reads its offer's activity, and its tap opens the offer's purchase only while
            // the shop would sell it (the cheat's offer may be out of its dates, which the shop refuses to sell).
            var onSale = _fixture.Shop.OfferItems[late].IsActive;
            Assert.Equal(onSale, Item("category/offers/items", late).Entry.GetBoolean(OfferItemPresenter.IsActiveKey, required: true)!.Value);
            Tap("category/offers/items", late);
            if (onSale)
            {
                // Nothing was tapped earlier in this test, so any recorded popup belongs to this
                // offer.
                Assert.True(SessionFixture.StepUntil(() => _popups.Shown.Count > 0), "no popup for " + late);
                Assert.Equal(late, _popups.Shown[^1].View.GetString(OfferPopup.IdKey, required: true)!.Value);
            }
            else
            {
                SessionFixture.Step(5);
                Assert.Empty(_popups.Shown);
            }
        });

    /// <summary>
    /// Covers the items the short-purchase cases use: chests have their own popup and both kinds of
    /// currency pack share one.
    /// </summary>
    private static PopupId IdOf(IShopItem item) => item is ChestShopItem ? PopupId.Chest : PopupId.Currency;

    /// <summary>The shop's categories and tabs over a fresh view model of the screen's table.</summary>
    private void Open()
    {
        _view = new SceneObject("shop view").AddComponent<ViewModel>();
        // The table gives the view its keys, so it is set before any presenter is built over the
        // view.
        _view.Table = ShopScreenTable.Build();
        var (player, shop, funnels) = (_fixture.Model, _fixture.Shop, new AnalyticsFunnelService(new TestSupport.RecordingAnalytics()));
        var chances = new NoOdds();
        _presenters.Add(new HardCurrencyShopCategoryPresenter(player, shop, _popups, funnels, _view));
        _presenters.Add(new SoftCurrencyShopCategoryPresenter(player, shop, _popups, funnels, _view));
        _presenters.Add(new ChestsShopCategoryPresenter(player, shop, _popups, funnels, chances, _view));
        _presenters.Add(new OffersShopCategoryPresenter(player, shop, null, _popups, funnels, _fixture.Scenarios, consumeNotifications: true, _view));
        _presenters.Add(new DailyDealsShopCategoryPresenter(player, shop, null, _popups, funnels, _view));
        // Added last, so it is the first to be disposed, while the categories are still alive.
        _presenters.Add(new ShopTabsPresenter(_view, shop, new ShopScreenData(ProductType.Offer)));
    }

    private (ShopItemPresenter Presenter, IViewModel Entry) Item(string list, string id)
    {
        // Finds the category by its content, not by the list's name: it must present the id and
        // have as many presenters as the list has entries. Single throws when no category or more
        // than one fits, so a wrong list or id fails here.
        var category = _presenters.OfType<ShopCategoryPresenter>().Single(c => c.Presenters.Count > 0 && Items(list).Length == c.Presenters.Count
            && c.Presenters.Any(p => p.Item.Id == id));
        var index = category.Presenters.FindIndex(p => p.Item.Id == id);
        // The presenter's index is also the place of its entry in the list, which is what lets a
        // test go from an item to its view.
        return (category.Presenters[index], Items(list)[index]);
    }

    private void Tap(string list, string id) => Item(list, id).Entry.GetEvent(NameId.Intern("item/on-buy-click"), required: true)!.Dispatch();

    /// <summary>
    /// Taps the entry, waits for its popup and presses the popup's buy. It returns without waiting
    /// for the purchase, so the caller steps until the effect it expects.
    /// </summary>
    private void Buy(string list, string id, PopupId popup, NameId buy)
    {
        var shown = _popups.Shown.Count;
        Tap(list, id);
        Assert.True(SessionFixture.StepUntil(() => _popups.Shown.Count > shown), "no popup for " + id);
        // The newest popup is the last one recorded; older ones stay in the list before it.
        var (opened, view) = _popups.Shown[^1];
        Assert.Equal(popup, opened.Id);
        view.Dispatch(buy);
    }

    [Fact]
    public void A_currency_deals_entry_names_the_currency_it_grants() => SessionFixture.Frames(() =>
    {
        Open();
        // Neither the price nor the sale state matters here, so any deal with a currency inside
        // will do.
        var deal = Drawn(static d => d.Content.Type == DailyDealContentType.Currency);
        var entry = Item("category/daily-deals/items", deal.Id).Entry;

        Assert.Equal(("Currency", deal.Content.Id), (entry.GetString(NameId.Intern("item/shard/type"), required: true)!.Value,
            entry.GetString(NameId.Intern("item/currency/reward-currency"), required: true)!.Value));
    });

    private DailyDealShopItem PaidDeal() => Drawn(static d => d.IsForSale && d.PriceType == PriceType.InGame);

    /// <summary>
    /// Deals are drawn by chance, so this looks at the current ones and refreshes them until one
    /// fits, for at most 30 looks. A refresh replaces the deals and sends a command, so callers
    /// take their baselines and entries afterwards.
    /// </summary>
    private DailyDealShopItem Drawn(Func<DailyDealShopItem, bool> wanted)
    {
        for (var draws = 0; draws < 30; draws++)
        {
            if (_fixture.Shop.DailyDealItems.Values.FirstOrDefault(wanted) is { } deal)
            {
                return deal;
            }

            SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatRefreshDailyDealsCommand(), CancellationToken.None));
        }

        // Ends the test with a clear reason instead of handing back null when no draw fits.
        throw new InvalidOperationException("no such daily deal was drawn");
    }

    /// <summary>
    /// Answers each question about odds with an empty result, as the chest category needs such a
    /// model while these tests do not look at the odds.
    /// </summary>
    private sealed class NoOdds : Vantor.Model.GachaProbabilities.IGachaProbabilitiesModel
    {
        public Vantor.Model.GachaProbabilities.ChestProbabilities GetChestProbabilitiesFromChest(string chestId) => new();

        public Vantor.Model.GachaProbabilities.ChestProbabilities GetTempChestProbabilitiesFromChest(string chestId) => new();

        public Vantor.Model.GachaProbabilities.ChestProbabilities GetGuaranteedChestProbabilitiesFromChest(string chestId) => new();

        public Vantor.Model.GachaProbabilities.ChestProbabilities GetAdsChestProbabilitiesFromChest() => new();

        public Vantor.Model.GachaProbabilities.ChestProbabilities GetChestProbabilitiesFromLootBox(string lootBoxId) => new();

        public Vantor.Model.GachaProbabilities.LuckyWheelProbabilities GetLuckyWheelProbabilities(string lootBoxId) => new();
    }
}

/// <summary>
/// A popup service that shows every popup at once on a plain view model of the keys its kind reads, and keeps both,
/// so a test taps the popup's buttons as the player would.
/// </summary>
internal sealed class ShownPopups : IPopupService
{
    /// <summary>
    /// The keys of one item in a popup's "rewards" collection, the same for each kind of popup.
    /// </summary>
    private static readonly P[] Reward =
    [
        new("reward/index", PropertyType.Integer), new("reward/type", PropertyType.String), new("reward/id", PropertyType.String),
        new("reward/rarity", PropertyType.String), new("reward/amount", PropertyType.Integer), new("reward/max-amount", PropertyType.Integer),
        new("reward/view-id", PropertyType.String), new("reward/priority", PropertyType.Integer), new("reward/on-click", PropertyType.Event),
    ];

    /// <summary>
    /// Kept in the order of opening. Nothing here removes a popup, closed or not, so tests compare
    /// counts and take the last element.
    /// </summary>
    public List<(IPopup Popup, ViewModel View)> Shown { get; } = [];

    public Priority HighestPriority { get; set; } = Priority.Default;

    /// <summary>
    /// The last popup shown, even if it has closed since, or Undefined before the first one.
    /// </summary>
    public PopupId ActualPopup => Shown.Count > 0 ? Shown[^1].Popup.Id : PopupId.Undefined;

    /// <summary>A plain view model of the keys the kind of popup reads.</summary>
    public static ViewModel View(PopupId id)
    {
        var view = new SceneObject("popup view").AddComponent<ViewModel>();
        // The close key is added here for each kind, so the lists in Keys leave it out.
        view.Table = TableJson.BuildWithCollection([.. Keys(id), new P(Popup.CloseKey, PropertyType.Event)], "rewards", Reward);
        return view;
    }

    /// <summary>
    /// The popup is recorded before it is shown, so a test can reach its view while the returned
    /// task is still running. The priority is ignored: nothing is queued.
    /// </summary>
    public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
    {
        var view = View(popup.Id);
        Shown.Add((popup, view));
        return popup.Show(view, token);
    }

    /// <summary>
    /// An id alone brings no popup object to show or record, so a caller that takes this route
    /// fails at once.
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
    /// Lists what each kind of popup reads, by name and type. When a popup starts to read another
    /// key, it is added here too. Kinds not named fall to the last list, which is the chest
    /// popup's.
    /// </summary>
    private static P[] Keys(PopupId id) => id switch
    {
        PopupId.Currency =>
        [
            S("currency/id"), S("currency/price-currency"), I("currency/price-amount"), B("currency/price-enough"), S("currency/price-type"),
            S("currency/reward-currency"), I("currency/reward-amount"), B("currency/is-free"), B("currency/cooldown"), S("currency/price-string"),
            B("currency/has-resolved-price"), B("popup/is-info"), E("popup/buy"),
        ],
        PopupId.Offer or PopupId.AdOffer =>
        [
            S("offer/id"), I("offer/discount"), I("offer/benefit"), S("offer/loc-key"), S("offer/loc-sub-key"), S("offer/loc-key-desc"), S("offer/visual-type"),
            S("offer/image-id"), S("offer/price-currency"), I("offer/price-amount"), B("offer/currency/price-enough"), S("offer/price-string"),
            S("offer/price-type"), B("offer/has-old-price"), S("offer/old-price"), I("offer/old-price-amount"), B("offer/has-resolved-price"),
            B("offer/is-ad-available"), B("offer/has-timer"), new("offer/timer", PropertyType.Float), E("offer/on-update"), E("offer/reward/on-click"),
            I("offer/reward/selected"), E("offer/content/show-probability"), E("popup/buy"), S("offer/content/rarity"), S("offer/content/currency-type"),
            S("offer/content/main-content-id"),
        ],
        PopupId.DailyDealShard =>
        [
            S("price-currency"), I("price-amount"), B("price-enough"), S("shard-type"), I("shard-amount"), S("shard-id"), S("rarity"), E("on-buy-click"),
        ],
        _ =>
        [
            S("chest/type"), S("chest/id"), S("chest/chest-id"), S("chest/view-id"), B("popup/is-info"), I("chest/price-amount"), S("chest/price-type"),
            S("chest/price-currency"), B("chest/price-enough"), E("chest/show-info"), E("popup/buy"), B("chest/is-active"), B("chest/notification/new"),
            S("item/id"), I("item/amount"), I("item/max-amount"),
        ],
    };

    private static P S(string id) => new(id, PropertyType.String);

    private static P I(string id) => new(id, PropertyType.Integer);

    private static P B(string id) => new(id, PropertyType.Boolean);

    private static P E(string id) => new(id, PropertyType.Event);
}

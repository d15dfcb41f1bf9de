/*
 * Drives the lobby's announcement handlers: new offers, temporary and guaranteed chests, the
 * season popup and the leaderboard refresh. Start builds the player, the shop and the notification
 * service, and has to come before a handler that takes them. A flow is then advanced by hand: Pump
 * steps frames until a condition holds, HeldPopups keeps a popup open until Close, LobbyScreens
 * reports the screen the test chose, and Finish pumps a run to its end. Three shared things are
 * checked around the flows: _gate, which holds the item whose popup is up, the _busy lock, and the
 * seen markers that Flushed reads from the player's commands.
 */
using System.Globalization;
using System.Reflection;
using Meta.Tests.Economy;
using Meta.Tests.Progression;
using Meta.Tests.Seasons;
using Meta.Tests.Startup;
using Microsoft.Extensions.Time.Testing;
using Playhost;
using TestSupport;
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model.Items;
using static TestSupport.MetaPlayers;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Meta.Tests.Lobby;

/// <summary>
/// The announcement flows over the economy catalog's player with the real shop, badges and attribute sync: popups
/// held open until the test closes them, the lobby's screen switched by the test, frames pumped by the test.
/// </summary>
public sealed class AnnouncementHandlersTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    /// <summary>
    /// The one instant the fake clocks stand at. Offers are activated at it and chests expire an
    /// hour after it, so nothing runs out during a test however many frames are pumped.
    /// </summary>
    private static readonly DateTime Now = EconomyFixture.ActivationDay.AddHours(10).AddMinutes(5);

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this is the context from before
    /// FrameSynchronizationContext.Install, and Dispose can restore it.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly LogCapture _log = new();
    private readonly StubPlayerModel _player = new();
    private readonly MetaBusynessModel _busy = new();
    private readonly HeldPopups _popups = new();
    private readonly LobbyScreens _screens = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly ShowShopItemModel _gate = new();
    /// <summary>
    /// What Own has registered, in the order it was built; Dispose goes through it backwards.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    /// <summary>
    /// This and the fields after it are empty until Start runs; a test that needs the shop, the
    /// notifications or the funnels has to call Start first.
    /// </summary>
    private ShopService _shop = null!;
    private NotificationService _notifications = null!;
    private AnalyticsFunnelService _funnels = null!;
    private EconomyWorld _world = null!;

    public AnnouncementHandlersTests()
    {
        FrameSynchronizationContext.Install();
        // The shop-item gate waits with a routine of the host's.
        CoroutineManager.Initialize();
    }

    public void Dispose()
    {
        // Services go in reverse order of creation, because later ones are built over earlier
        // ones: the notification service takes the shop and the attribute sync, so it has to go
        // before them.
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Of the six offers, coins and second are shown. Video is new but has no video, quiet does not
    /// ask for a popup, seen was consumed by Start, and inactive is switched off.
    /// </summary>
    [Fact]
    public void Only_a_new_offer_shows_its_popup_a_video_offer_without_a_video_stays_unseen_and_the_seen_one_is_flushed()
    {
        Start(Offers());
        var offers = _shop.OfferItems.Values.ToDictionary(static o => o.Id);

        var run = RunOffers();
        Pump(() => _popups.Open.Count == 1);
        var shown = _popups.Open[0];
        Assert.Equal((PopupId.Offer, Priority.Default, false), (shown.Popup.Id, shown.Priority, shown.Token.CanBeCanceled));
        // The gate holds the very shop item the popup is for, and does so while the popup is open.
        Assert.Same(offers["coins"], _gate.Current);
        // The in-game price starts its payment funnel before the popup.
        Assert.Single(_analytics.Events);
        _popups.Close(shown);
        Pump(() => _popups.Open.Count == 1);
        _popups.Close(_popups.Open[0]);
        Finish(run);

        // In the shop's order, highest priority first.
        Assert.Equal(["coins", "second"], _popups.Made);
        Assert.Null(_gate.Current);
        Assert.Contains(offers["coins"].ItemId, _notifications.ViewedNewOffers);
        Assert.DoesNotContain(offers["video"].ItemId, _notifications.ViewedNewOffers);
        // Start numbers the offers' items from 60 in the order of Offers, so this expects 60, 61
        // and 64: the two just shown and the one seen before. Video, 62, is missing, so it can be
        // announced later.
        Assert.Equal(new[] { offers["coins"].ItemId, offers["second"].ItemId, offers["seen"].ItemId }.Order(), Flushed("shown/offers").Order());
        Assert.False(_busy.MetaIsBusy);
    }

    [Fact]
    public void Offers_that_are_not_new_are_still_waited_for_until_the_lobby_screen_is_shown()
    {
        Start(Offers());
        // Consuming both leaves no offer with a popup to show, so the wait seen below cannot come
        // from a popup.
        foreach (var offer in _shop.OfferItems.Values.Where(static o => o.Id is "coins" or "second"))
        {
            _notifications.Consume(offer.ItemId);
        }

        _screens.Actual = ScreenId.Shop;
        var run = RunOffers();
        // Ten frames give the run ample chance to end by mistake while the shop screen is up.
        Step(10);
        Assert.False(run.IsCompleted);

        _screens.Actual = ScreenId.Default;
        Finish(run);
        Assert.Empty(_popups.Made);
    }

    [Fact]
    public void After_a_popup_the_next_waits_for_a_collect_flows_lock_and_for_the_gate_a_chest_popup_holds()
    {
        Start(Offers(), Chest(40, "weekend"));
        var run = RunOffers();
        Pump(() => _popups.Open.Count == 1);

        // A collect flow starts while the offer is up and still runs when it closes.
        var collect = _busy.Lock();
        _popups.Close(_popups.Open[0]);
        Step(10);
        Assert.Empty(_popups.Open);
        collect.Dispose();
        Pump(() => _popups.Open.Count == 1);
        Assert.Equal(["coins", "second"], _popups.Made);

        // A chest popup shown again by the shop's back step holds the gate: the offers wait for it.
        var chest = _shop.TempChestItems["weekend"];
        _popups.Close(_popups.Open[0]);
        Finish(run);
        _gate.Lock(chest);
        // Both offers have been shown by now, and this run still waits for the gate. Finish could
        // not end if the run opened a popup, as nothing would close it.
        var again = RunOffers();
        Step(10);
        Assert.False(again.IsCompleted);
        _gate.Unlock();
        Finish(again);
    }

    [Fact]
    public void A_shop_refresh_during_a_chest_popup_leaves_the_walk_whole_and_the_seen_chest_is_flushed()
    {
        Start(Array.Empty<string>(), Chest(40, "weekend"));
        var run = Run<ShowNewTempChestsScenario>(TempChests());
        Pump(() => _popups.Open.Count == 1);
        Assert.Equal(PopupId.TempChest, _popups.Open[0].Popup.Id);

        // The shop refreshes with a chest it did not hold: it adds the chest to the map the walk started from.
        _world = new EconomyWorld(items: [Chest(40, "weekend"), Chest(41, "veteran")]);
        _player.Player = _world.Player;
        _player.Changed();
        // Checks the setup: unless the shop really took in the new chest here, the rest of the
        // test would prove nothing about a map that changes during the walk.
        Assert.True(_shop.TempChestItems.ContainsKey("veteran"));
        _popups.Close(_popups.Open[0]);
        Finish(run);

        // A handler's exception is logged by its base and does not come out of Finish, so a
        // collection modified during the walk would show only here.
        Assert.DoesNotContain(_log.Errors, static e => e.Contains("Exception in", StringComparison.Ordinal));
        // Only 40 is written. Chest 41 arrived during the run and was not shown, so marking it as
        // seen would lose its announcement.
        Assert.Equal([40], Flushed("shown/temp-chests"));
        // The chest that came with the refresh is the next run's.
        var next = Run<ShowNewTempChestsScenario>(TempChests());
        Pump(() => _popups.Open.Count == 1);
        _popups.Close(_popups.Open[0]);
        Finish(next);
        Assert.Equal(["weekend", "veteran"], _popups.Made);
    }

    [Fact]
    public void New_guaranteed_chests_show_content_chests_first_each_with_the_popup_of_its_kind()
    {
        // The weekend chest is a temporary one, present so that the last assertion can show this
        // handler leaves it alone.
        Start(Array.Empty<string>(), Chest(50, "shard-chest"), Chest(51, "mage-chest"), Chest(52, "weekend"));
        MetaPopups.AddNotices(_popupMakers);
        var run = Run<ShowNewGuaranteedChestsScenario>(GuaranteedChests());
        var ids = new List<PopupId>();
        // Popups come one at a time, each opening only after the last was closed, so ids ends up
        // in display order rather than inventory order.
        while (ids.Count < 2)
        {
            Pump(() => _popups.Open.Count == 1);
            ids.Add(_popups.Open[0].Popup.Id);
            _popups.Close(_popups.Open[0]);
        }

        Finish(run);
        // The least popups of the slot: the chest's kind picks the popup.
        Assert.Equal([PopupId.GuaranteedContentChest, PopupId.GuaranteedChest], ids);
        Assert.Equal([50, 51], Flushed("shown/guaranteed-chests").Order());
        Assert.Empty(_notifications.ViewedNewTempChests);
    }

    public static TheoryData<string, string> ChestKinds => new()
    {
        // The chest's kind, the currency of its price.
        { "temporary", "soft" },
        { "guaranteed", "hard" },
    };

    [Theory]
    [MemberData(nameof(ChestKinds))]
    public void Too_little_money_opens_the_currency_shop_and_its_back_step_shows_the_chest_again_behind_the_gate(string kind, string currency)
    {
        // Both chests are in the inventory in either case; the kind only decides which handler
        // runs and so which chest is announced.
        Start(Array.Empty<string>(), Chest(40, "weekend"), Chest(50, "shard-chest"));
        var run = kind == "temporary" ? Run<ShowNewTempChestsScenario>(TempChests()) : Run<ShowNewGuaranteedChestsScenario>(GuaranteedChests());
        Pump(() => _popups.Open.Count == 1);
        var first = _popups.Open[0];
        var item = (IShopItem)_gate.Current!;

        // Calls the step the handler gave to the popup, as the popup itself would on a purchase
        // the player cannot afford.
        first.NotEnough!(item);
        var (screen, data) = Assert.Single(_screens.Shown);
        Assert.Equal(ScreenId.Shop, screen);
        var shop = Assert.IsType<ShopScreenData>(data);
        Assert.Equal((ProductType.Currency, true, currency), (shop.SelectedProductType, shop.ShowNotEnough, shop.NotEnoughCurrency.Name));
        // Asking for the shop does not close the popup by itself here; the test does that, and
        // only then can the run end and free the gate.
        _popups.Close(first);
        Finish(run);
        Assert.Null(_gate.Current);

        // Back from the shop: the previous screen, the chest's popup again with the same step, the gate held meanwhile.
        shop.BackClickHandler!.Run();
        Pump(() => _popups.Open.Count == 1);
        Assert.Equal(ScreenId.Previous, _screens.Shown[^1].Id);
        Assert.Same(item, _gate.Current);
        Assert.NotNull(_popups.Open[0].NotEnough);
        _popups.Close(_popups.Open[0]);
        // The back step gives no task to wait on, so its end is read from the gate becoming free.
        Pump(() => _gate.Current is null);
        Assert.Equal([item.Id, item.Id], _popups.Made);
    }

    public static TheoryData<string, bool, bool> OfferReturns => new()
    {
        // what the shop's back step holds, whether it leaves the shop, whether the offer shows again
        { "the offer", true, true },
        { "an offer no longer on", true, false },
        { "a chest", false, false },
    };

    [Theory]
    [MemberData(nameof(OfferReturns))]
    public void Too_little_money_for_an_offer_goes_through_the_currency_shop_and_back_to_the_same_offer_while_it_lasts(string held, bool leaves,
        bool shownAgain)
    {
        Start(Offers(), Chest(40, "weekend"));
        var run = RunOffers();
        Pump(() => _popups.Open.Count == 1);
        var first = _popups.Open[0];
        var offer = (IShopItem)_gate.Current!;
        // Stays null for "the offer", which tells the test to use the back step the handler itself
        // put into the shop's data.
        IShopItem? other = held switch
        {
            "a chest" => _shop.TempChestItems["weekend"],
            "an offer no longer on" => _shop.OfferItems["inactive"],
            _ => null,
        };
        // Guards the setup: an offer chosen as the other item must be one that is no longer
        // active, or the case would not test what its name says.
        Assert.False(other?.IsActive == true && other is OfferShopItem);
        // Built by hand over the other item, because the handler only ever makes a step for the
        // offer it is showing.
        var step = other is not null ? new OfferPopupLobbyBehaviour(other, _player, _popups, _shop, _screens, first.NotEnough!, new ScenarioService(), _popupMakers.Late<OfferPopupMaker>()) : null;

        first.NotEnough!(offer);
        var shop = Assert.IsType<ShopScreenData>(Assert.Single(_screens.Shown).Data);
        Assert.Equal((ProductType.Currency, true), (shop.SelectedProductType, shop.ShowNotEnough));
        var back = step ?? Assert.IsType<OfferPopupLobbyBehaviour>(shop.BackClickHandler);
        // With coins closed the run goes on to the second offer, so that one is closed as well and
        // the run finished before the back step is tried.
        _popups.Close(first);
        Pump(() => _popups.Open.Count == 1);
        _popups.Close(_popups.Open[0]);
        Finish(run);
        // Two popups have been made by now, coins and second. The back step must bring this to 3
        // when the offer shows again and leave it at 2 otherwise.
        var made = _popups.Made.Count;
        back.Run();
        Step(5);
        // The first Shop entry comes from the shortfall. An offer adds Previous even when it is no
        // longer on, while a chest held by an offer's step leaves the shop where it is.
        Assert.Equal(leaves ? [ScreenId.Shop, ScreenId.Previous] : [ScreenId.Shop], _screens.Shown.Select(static s => s.Id));
        Assert.Equal(shownAgain ? made + 1 : made, _popups.Made.Count);
        if (!shownAgain)
        {
            return;
        }

        // The offer again, with the same step: a second shortfall opens the shop once more with a fresh back step.
        var again = _popups.Open[^1];
        Assert.Equal(offer.Id, _popups.Made[^1]);
        again.NotEnough!(offer);
        var second = Assert.IsType<ShopScreenData>(_screens.Shown[^1].Data);
        Assert.NotSame(back, Assert.IsType<OfferPopupLobbyBehaviour>(second.BackClickHandler));
        _popups.Close(again);
    }

    public static TheoryData<string, bool> Failures => new()
    {
        // How the run ends, whether the base logs it.
        { "the popup fails", true },
        { "the token ends while the lobby screen is away", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_cancelled_run_ends_with_the_gate_free_the_lock_untouched_and_nothing_flushed(string why, bool logged)
    {
        Start(Offers());
        using var cancel = new CancellationTokenSource();
        if (why == "the popup fails")
        {
            _popups.Fail = true;
        }
        else
        {
            // With another screen up the run stays in WaitForShow, so the cancellation finds it
            // there with no popup made.
            _screens.Actual = ScreenId.Shop;
        }

        var run = RunOffers(cancel.Token);
        Step(3);
        cancel.Cancel();
        // Finish would rethrow a failure, so passing here shows that the run's task ends normally
        // in both cases and that only the log tells them apart.
        Finish(run);

        Assert.Null(_gate.Current);
        Assert.False(_busy.MetaIsBusy);
        Assert.Empty(Flushed("shown/offers"));
        Assert.Equal(logged, _log.Errors.Any(static e => e.Contains("Exception in " + typeof(ShowNewOffersScenario).FullName, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_new_season_popup_waits_for_its_time_and_the_asked_for_popup_is_shown_without_being_recorded()
    {
        var season = SeasonStandIn.Create();
        // No offers or items are needed; the call is there for _funnels and the player, which the
        // season handlers take.
        Start(Array.Empty<string>());
        var products = new InAppProductsModel();
        var newSeason = (IScenarioHandler<ShowNewBattleSeasonPopupScenario>)new ShowNewBattleSeasonPopupHandler(season, _popups, new ScenarioService(), products,
            _funnels, _player, _popupMakers.Late<BattlePassPurchasePopupMaker>());
        var asked = (IScenarioHandler<ShowBattlePassPurchasePopupScenario>)new ShowBattlePassPurchasePopupHandler(_popups, season, new ScenarioService(), products,
            _player, _popupMakers.Late<BattlePassPurchasePopupMaker>());

        // Not its time: no funnel, no popup, nothing saved.
        Finish(newSeason.RunScenario(new ShowNewBattleSeasonPopupScenario(), CancellationToken.None));
        Assert.Equal((0, 0, 0), (_popups.Made.Count, ((SeasonStandIn)(object)season).Saves, _analytics.Events.Count));

        ((SeasonStandIn)(object)season).TimeToShow = true;
        using var token = new CancellationTokenSource();
        // A real token is passed so that the next check can see it arrive at the popup; the run
        // made later with CancellationToken.None gives a popup whose token cannot be cancelled.
        var shown = newSeason.RunScenario(new ShowNewBattleSeasonPopupScenario(), token.Token);
        Pump(() => _popups.Open.Count == 1);
        Assert.Equal((PopupId.BattlePassPurchasePopup, 0, true), (_popups.Open[0].Popup.Id, _popups.Open[0].Priority.Level, _popups.Open[0].Token.CanBeCanceled));
        // The show is not recorded while the popup is open, only after it closes: 0 here and 1
        // once the run has finished.
        Assert.Equal(0, ((SeasonStandIn)(object)season).Saves);
        // One payment funnel per battle-pass item, its start step sent.
        Assert.Single(_analytics.Events);
        _popups.Close(_popups.Open[0]);
        Finish(shown);
        Assert.Equal(1, ((SeasonStandIn)(object)season).Saves);

        // Asked for after the season's popup was shown: shown again, without a token, and not recorded.
        var again = asked.RunScenario(new ShowBattlePassPurchasePopupScenario(), CancellationToken.None);
        Pump(() => _popups.Open.Count == 1);
        Assert.Equal((0, false), (_popups.Open[0].Priority.Level, _popups.Open[0].Token.CanBeCanceled));
        _popups.Close(_popups.Open[0]);
        Finish(again);
        // Both numbers stay at 1. The asked-for handler is not even given the funnel service, and
        // its run must not save the show again.
        Assert.Equal((1, 1), (((SeasonStandIn)(object)season).Saves, _analytics.Events.Count));
    }

    public static TheoryData<bool, bool> Leaderboards => new()
    {
        // A new leaderboard, the reload fails.
        { false, false },
        { true, false },
        { true, true },
    };

    [Theory]
    [MemberData(nameof(Leaderboards))]
    public void A_new_leaderboard_reloads_the_player_under_the_busy_lock_released_on_every_way_out(bool hasNew, bool fails)
    {
        var boards = LeaderboardsStandIn.Create(hasNew);
        var meta = MetaStandIn.Create(fails);
        var time = new SeasonFixture.ClockTime(new FakeTimeProvider(new DateTimeOffset(Now)));
        var handler = (IScenarioHandler<RefreshNewLeaderboardsScenario>)new RefreshNewLeaderboardsHandler(meta, _busy, boards, time);
        // Samples the lock from inside the reload, the only moment at which it can be seen held,
        // since it is free again once the handler has finished.
        var busyDuringReload = false;
        ((MetaStandIn)(object)meta).OnReload = () => busyDuringReload = _busy.MetaIsBusy;

        Finish(handler.RunScenario(new RefreshNewLeaderboardsScenario(), CancellationToken.None));

        Assert.Equal(Now, ((LeaderboardsStandIn)(object)boards).AskedAt);
        // Without a new leaderboard there is no reload, so the callback does not run and the flag
        // stays false; both values therefore follow hasNew.
        Assert.Equal((hasNew ? 1 : 0, hasNew), (((MetaStandIn)(object)meta).Reloads, busyDuringReload));
        Assert.False(_busy.MetaIsBusy);
        Assert.Equal(fails, _log.Errors.Any(static e => e.Contains("Exception in", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The ids match those in AnnouncementCatalog, and their order fixes the inventory ids: coins
    /// gets 60, second 61, and so on up to inactive with 65.
    /// </summary>
    private static string[] Offers() => ["coins", "second", "video", "quiet", "seen", "inactive"];

    /// <summary>
    /// The expiry is stored as text, so it is written in the format of TempChestUtilities and in
    /// the invariant culture; the machine's own culture could produce a different string.
    /// </summary>
    private static ItemSnapshot Chest(int id, string blueprint) =>
        Item(id, blueprint, (TempChestAttributes.ExpireAtPath.Value, Now.AddHours(1).ToString(TempChestUtilities.ExpireAtFormat, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Builds the world in dependency order: the offers are activated before the services are
    /// created over the player, and the notification service comes after the shop and the sync it
    /// is given.
    /// </summary>
    private void Start(string[] offers, params ItemSnapshot[] items)
    {
        // Each offer is backed by an inventory item, whose id is what the seen markers keep.
        _world = new EconomyWorld(catalog: AnnouncementCatalog.Catalog, items: [.. items, .. offers.Select(static (offer, i) => Item(60 + i, offer))]);
        foreach (var offer in offers)
        {
            Vantor.Meta.Backend.EconomyBackend.Activate(Vantor.Meta.Backend.EconomyBackend.Offer(_world.Player, offer), Now);
        }

        _player.Player = _world.Player;
        var time = new SeasonFixture.ClockTime(new FakeTimeProvider(new DateTimeOffset(Now)));
        var chests = Own(new ChestsModel(_player));
        var ads = Own(new AdsPlacementsModel(_player, time));
        _funnels = new AnalyticsFunnelService(_analytics);
        // The shop gets a funnel service with a recorder of its own, so its events do not mix with
        // those in _analytics, which the tests count.
        _shop = Own(new ShopService(new NotificationServiceTests.NoModels(), _player, new Session.SessionFixture.RecordingScenarios(), chests,
            new InAppProductsModel(), time, ads, new AnalyticsFunnelService(new RecordingAnalytics())));
        var sync = Own(new PlayerAttributesSyncService(_player, new ScriptedWallet()));
        _notifications = Own(new NotificationService(new NotificationServiceTests.NoModels(), _player, new NotificationServiceTests.StillEvents(), time, sync, _shop));
        // Marks this offer as seen before a handler exists, so the handlers meet it as one from an
        // earlier visit.
        foreach (var seen in _shop.OfferItems.Values.Where(static o => o.Id == "seen"))
        {
            _notifications.Consume(seen.ItemId);
        }

        // Each maker keeps only the item's id and the step for too little money. An offer's popup
        // id comes from the handler, while the chest makers below fix theirs.
        _popupMakers.Add<OfferPopupMaker>(static (offer, _, _, _, notEnough, _, _, id) => new HeldPopup(id, offer.Id, notEnough));
        _popupMakers.Add<TempChestPopupMaker>(static (chest, _, _, _, _, _, notEnough) => new HeldPopup(PopupId.TempChest, chest.Id, notEnough));
        _popupMakers.Add<GuaranteedChestPopupMaker>(static (chest, _, _, _, _, _, notEnough) => new HeldPopup(PopupId.GuaranteedChest, chest.Id, notEnough));
    }

    /// <summary>
    /// Makes a new handler on every call. What was already shown is therefore remembered by
    /// _notifications and not by the handler, which lets a second run skip it.
    /// </summary>
    private Task RunOffers(CancellationToken token = default) =>
        Run<ShowNewOffersScenario>(new ShowNewOffersHandler(_player, _popups, _screens, _notifications, _shop, _funnels, _busy, new ScenarioService(), _gate, _popupMakers.Late<OfferPopupMaker>()), token);

    private IScenarioHandler<ShowNewTempChestsScenario> TempChests() =>
        new ShowNewTempChestsHandler(_popups, _screens, _notifications, _shop, _busy, _gate, _player, NoChances.Instance, new ScenarioService(), _popupMakers.Late<TempChestPopupMaker>());

    private IScenarioHandler<ShowNewGuaranteedChestsScenario> GuaranteedChests() =>
        new ShowNewGuaranteedChestsHandler(new ScenarioService(), _popups, _screens, _notifications, _shop, _busy, _gate, _player, NoChances.Instance, _popupMakers.Late<GuaranteedChestPopupMaker>());

    /// <summary>
    /// The scenarios run this way are structs without input, so their default value is all a
    /// handler needs.
    /// </summary>
    private static Task Run<TScenario>(IScenarioHandler<TScenario> handler, CancellationToken token = default)
        where TScenario : struct, IScenario =>
        handler.RunScenario(default, token);

    /// <summary>The ids of the attribute written by the flushes so far; empty when none was.</summary>
    private int[] Flushed(string path)
    {
        // Two frames let a write that is still pending go out. The last command with the path then
        // decides, rather than a union of them all, so an earlier write cannot hide a later one
        // that dropped an id.
        Step(2);
        return _player.Commands.OfType<ApplyIntArrayAttributeCommand>().Where(c => c.Attributes.ContainsKey(path)).Select(c => c.Attributes[path].ToArray()).LastOrDefault() ?? [];
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Step(0.05f);
        }
    }

    /// <summary>
    /// Steps up to 400 frames, 20 seconds of the host's time, and stops as soon as the condition
    /// holds. The condition is tested before the first step, so one that already holds costs no
    /// frame. On failure the message names the popups made, those open and the gate's item, which
    /// shows where the flow is stuck.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        for (var i = 0; i < 400 && !done(); i++)
        {
            Step(1);
        }

        Assert.True(done(), "the flow did not get there; popups made: " + string.Join(", ", _popups.Made) + "; open: " + _popups.Open.Count + "; gate: " + _gate.Current?.Id);
    }

    private void Finish(Task run)
    {
        Pump(() => run.IsCompleted);
        // Rethrows a failure of the run as the exception itself, where Wait or Result would wrap
        // it in an AggregateException.
        run.GetAwaiter().GetResult();
    }

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    /// <summary>The economy catalog with offers that announce themselves, and their neighbours that do not.</summary>
    private static class AnnouncementCatalog
    {
        public static readonly Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog Catalog = EconomyFixture.WithItems(
            Offer("coins", 9, ("ShowPopup", true)),
            Offer("second", 8, ("ShowPopup", true)),
            Offer("video", 7, ("ShowPopup", true)),
            Offer("quiet", 6),
            Offer("seen", 5, ("ShowPopup", true)),
            Offer("inactive", 4, ("ShowPopup", true), ("IsActive", false)));

        /// <summary>
        /// The extra attributes are what set the offers apart: ShowPopup asks for the announcement
        /// and IsActive false switches one off. The priority gives the shop's order, so coins with
        /// 9 comes before second with 8.
        /// </summary>
        private static ItemBlueprint Offer(string id, int priority, params (string, Veltrix.Domain.Model.Bundles.BundleValue)[] more)
        {
            // Only the video offer is priced in the ad currency; the others cost 30 of the soft
            // one, which is why coins starts a payment funnel for an in-game price.
            var price = id == "video"
                ? new Veltrix.Domain.Model.Price(1, Veltrix.Receipts.Offers.OfferConstants.Currency.VideoAd)
                : new Veltrix.Domain.Model.Price(30, EconomyFixture.Soft);
            return new ItemBlueprint(new ItemBlueprintId(id), id, [Veltrix.Domain.Model.Tag.ValueOf("offer")],
                [Bundle([("lua/activate", "true"), ("lua/complete", "false"), ("lua/invalidate", "false"), ("content_id", "gold-box"), ("ViewPriority", priority), .. more])],
                new Veltrix.Domain.Model.Prices([price]));
        }
    }

    /// <summary>Records each popup made and shown; a shown one stays open until the test closes it.</summary>
    private sealed class HeldPopups : IPopupService
    {
        public List<Shown> Open { get; } = [];

        public List<string> Made { get; } = [];

        public bool Fail { get; set; }

        public Priority HighestPriority => Priority.Lowest;

        public PopupId ActualPopup => Open.Count == 0 ? PopupId.Undefined : Open[^1].Popup.Id;

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
        {
            // Thrown before the popup is recorded, so a failed show appears neither in Made nor in
            // Open. The method is not async, so the exception leaves the call itself and not a
            // returned task.
            if (Fail)
            {
                throw new InvalidOperationException("the popup could not be shown");
            }

            var shown = new Shown(popup, priority, token, popup is HeldPopup held ? held.NotEnough : null);
            Made.Add(popup is HeldPopup named ? named.ItemId : popup.Id.ToString());
            Open.Add(shown);
            // The caller's await lasts until Close completes this task. The token is only kept for
            // checking: cancelling it does not close the popup.
            return shown.Closed.Task;
        }

        public void Close(Shown shown)
        {
            // Removed before the task completes, so a flow that resumes finds the popup already
            // gone.
            Open.Remove(shown);
            shown.Closed.TrySetResult();
        }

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

        public sealed record Shown(IPopup Popup, Priority Priority, CancellationToken Token, Action<IShopItem>? NotEnough)
        {
            /// <summary>
            /// Keeps the handler's continuation from running inside Close. What follows a closed
            /// popup therefore happens later, which is why the tests pump frames after closing one.
            /// </summary>
            public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>A popup of a shop item that keeps the item's id and its step for too little money.</summary>
    private sealed class HeldPopup(PopupId id, string itemId, Action<IShopItem>? notEnough) : Popup(id), ITempChestPopup, IGuaranteedChestPopup
    {
        public string ItemId { get; } = itemId;

        public Action<IShopItem>? NotEnough { get; } = notEnough;

        public override Task Show(ReactiveBindings.IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }

    /// <summary>The lobby's screen as the test sets it; each show is recorded and changes nothing.</summary>
    internal sealed class LobbyScreens : IScreenService
    {
        public ScreenId Actual { get; set; } = ScreenId.Default;

        public List<(ScreenId Id, IScreenData? Data)> Shown { get; } = [];

        public ScreenId ActualScreen => Actual;

        public IScreen? CurrentScreen => null;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
        {
            Shown.Add((id, screenData));
            return Task.CompletedTask;
        }

        public Task WaitForClose(ScreenId id, CancellationToken token) => throw new NotSupportedException();

        /// <summary>
        /// Returns at once, without looking at the token, when the screen is already up. Otherwise
        /// it checks once per frame, and the token comes before the screen: a cancellation wins
        /// over a switch made in the same frame.
        /// </summary>
        public async Task WaitForShow(ScreenId id, CancellationToken token)
        {
            while (Actual != id)
            {
                await FrameSynchronizationContext.NextFrame();
                token.ThrowIfCancellationRequested();
            }
        }
    }

    /// <summary>Chances no flow here reads.</summary>
    private sealed class NoChances : IGachaProbabilitiesModel
    {
        public static readonly NoChances Instance = new();

        public ChestProbabilities GetChestProbabilitiesFromChest(string chestId) => throw new NotSupportedException();

        public ChestProbabilities GetTempChestProbabilitiesFromChest(string chestId) => throw new NotSupportedException();

        public ChestProbabilities GetGuaranteedChestProbabilitiesFromChest(string chestId) => throw new NotSupportedException();

        public ChestProbabilities GetAdsChestProbabilitiesFromChest() => throw new NotSupportedException();

        public ChestProbabilities GetChestProbabilitiesFromLootBox(string lootBoxId) => throw new NotSupportedException();

        public LuckyWheelProbabilities GetLuckyWheelProbabilities(string lootBoxId) => throw new NotSupportedException();
    }

    /// <summary>A season whose popup time the test sets; it counts the recorded shows and has one battle-pass item.</summary>
    public class SeasonStandIn : DispatchProxy
    {
        public bool TimeToShow { get; set; }

        public int Saves { get; private set; }

        /// <summary>
        /// DispatchProxy generates a class that derives from this one and implements the interface,
        /// so the class cannot be sealed. The same object is both, and the tests cast it through
        /// object to reach TimeToShow and Saves.
        /// </summary>
        public static IBattleSeasonModel Create() => DispatchProxy.Create<IBattleSeasonModel, SeasonStandIn>();

        /// <summary>
        /// Calls are matched by name, with get_ in front for a property. A member not listed
        /// throws, so a handler that starts using more of the season shows up at once.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
        {
            "get_IsTimeToShowPopup" => TimeToShow,
            "get_BattlePassItems" => new IBattlePassItem[] { new Pass() },
            "SaveBattleSeasonPopupShow" => Saved(),
            _ => throw new NotSupportedException("The season stand-in was asked for " + targetMethod?.Name),
        };

        private Task Saved()
        {
            Saves++;
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The season's single item. Since one payment funnel starts per item, the tests expect exactly
    /// one analytics event.
    /// </summary>
    private sealed class Pass : IBattlePassItem
    {
        public string Sku => "store.pass";

        public int Bonus => 0;

        public int Benefit => 0;

        public string? Price => null;

        public float DollarPrice => 7.99f;

        public void ResolvePrice(string? price)
        {
        }
    }

    /// <summary>Leaderboards that answer whether one is new and keep the time they were asked at.</summary>
    public class LeaderboardsStandIn : DispatchProxy
    {
        public bool HasNew { get; set; }

        public DateTime? AskedAt { get; private set; }

        public static ILeaderboardsModel Create(bool hasNew)
        {
            var made = DispatchProxy.Create<ILeaderboardsModel, LeaderboardsStandIn>();
            ((LeaderboardsStandIn)(object)made).HasNew = hasNew;
            return made;
        }

        /// <summary>
        /// Answers only the question about new leaderboards and keeps its first argument, which
        /// lets the test compare the handler's time with Now.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name != nameof(ILeaderboardsModel.HasNewLeaderboards))
            {
                throw new NotSupportedException("The leaderboards stand-in was asked for " + targetMethod?.Name);
            }

            AskedAt = (DateTime)args![0]!;
            return HasNew;
        }
    }

    /// <summary>A meta service whose player reload is counted, and fails when told to.</summary>
    public class MetaStandIn : DispatchProxy
    {
        public bool Fails { get; set; }

        public int Reloads { get; private set; }

        public Action? OnReload { get; set; }

        public static IMetaService Create(bool fails)
        {
            var made = DispatchProxy.Create<IMetaService, MetaStandIn>();
            ((MetaStandIn)(object)made).Fails = fails;
            return made;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name != nameof(IMetaService.GetPlayerAsync))
            {
                throw new NotSupportedException("The meta stand-in was asked for " + targetMethod?.Name);
            }

            // Counted before the outcome is decided, so a failing reload counts too. The callback
            // runs while the handler is still inside its call, and the failure comes back as a
            // faulted task, so it appears where the handler awaits it.
            Reloads++;
            OnReload?.Invoke();
            return Fails ? Task.FromException(new InvalidOperationException("no connection")) : Task.CompletedTask;
        }
    }
}

/*
 * Runs the lobby's purchase scenarios against an in-process peer and compares what the player ends
 * up with: wallet, waiting SKUs, screen requests, store calls and log lines. A test works inside
 * SessionFixture.Frames, where Run, Step and StepUntil pump frames so that flows can move on. Some
 * flows stay running until the player leaves the unpacking screen; those are started without
 * waiting, inspected while the screen is up, released with Back and then pumped to their end. The
 * scripted store keeps static state, which the shared test collection and the fixture's resets
 * keep from mixing between tests.
 */
using System.Reflection;
using Meta.Tests.Session;
using Meta.Tests.ShopModels;
using Meta.Tests.Startup;
using TQ.Logs.Infrastructure;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Model;
using Vantor.Popups;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol;
using Veltrix.Sandbox;
using PlayerDataVersion = Veltrix.Sandbox.PlayerDataVersion;
using static Meta.Tests.Purchases.PurchaseFixture;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Meta.Tests.Purchases;

/// <summary>
/// The lobby's purchase flows against the peer, run through the scenario service: what each sends, what the peer
/// grants and which screens they ask for; the busy counter is checked against a hold the test keeps through every run.
/// </summary>
[Collection(ScriptedStoreCollection.Name)]
public sealed class PurchaseHandlersTests : IDisposable
{
    /// <summary>
    /// Declared before the fixture, because field initialisers run in order: the capture is in
    /// place while the fixture sets itself up.
    /// </summary>
    private readonly TestSupport.LogCapture _log = new();
    private readonly PurchaseFixture _fixture = new();

    public void Dispose()
    {
        // The fixture goes first, so that the log capture still stands while the session and the
        // peer shut down.
        _fixture.Dispose();
        _log.Dispose();
    }

    private RecordingScreens Screens => _fixture.ScreenService;

    private InAppPurchasesModel Purchases => _fixture.Purchases;

    /// <summary>
    /// A running total since the peer started. Grants and cheats are commands as well, so a test
    /// reads it after its setup and compares with that reading.
    /// </summary>
    private int Commands => _fixture.Peer.Peer.Handlers.Received(Request.PayloadOneofCase.ExecuteCommand);

    /// <summary>
    /// A waiting reward is written as SKU, "@", offer id, with nothing after the "@" for no offer;
    /// "pass" makes Wait record a battle pass instead of currency. So
    /// "vantor.flash_199_a@gem-crate-deal" must give "unpack:offer/gem-crate", while the same SKU
    /// with "gone-offer" finds no image and gives a bare "unpack:".
    /// </summary>
    public static TheoryData<string, string[], string[]> WaitingRewards => new()
    {
        // Case, the SKUs waiting (with their offer ids), the screens asked for in order (unpacking with its chest view).
        { "nothing waits", [], [] },
        { "three rewards", [HardPack + "@hard-store", "vantor.soft_pack@", "vantor.weekend_deal@weekend-deal"], ["unpack:", "unpack:", "unpack:"] },
        { "a pass product without a pass", [BattlePass + "@"], ["unpack:"] },
        { "the pass", [BattlePass + "@pass"], ["season:spring"] },
        { "the pass between two rewards", [HardPack + "@", BattlePass + "@pass", "vantor.soft_pack@"], ["unpack:", "season:spring", "unpack:"] },
        { "an offer with a chest", ["vantor.flash_199_a@" + GemCrateOffer], ["unpack:" + GemCrateImage] },
        { "an offer the shop does not hold", ["vantor.flash_199_a@gone-offer"], ["unpack:"] },
    };

    /// <summary>
    /// Follows one run through its screens in step with the player. An unpacking blocks the run
    /// until Back, while the season screen does not: in the row with the pass between two rewards,
    /// the third screen is asked for without anyone leaving the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaitingRewards))]
    public void Waiting_store_rewards_open_one_screen_after_another_each_forgotten_once_its_screen_is_open(string why, string[] waiting, string[] screens) =>
        SessionFixture.Frames(() =>
        {
            Wait(waiting);
            // The test's own hold makes the final count meaningful in both directions: 1 means the
            // flow gave back what it took, 2 that it kept a hold, 0 that it released one too many.
            using var hold = _fixture.Busy.Lock();
            // Not pumped to its end here, since the run cannot finish before the loop below has
            // played the player's part.
            var run = _fixture.Scenarios.RunScenario(new ProcessPendingInAppsScenario(), CancellationToken.None);

            var seen = new List<string>();
            for (var i = 0; i < screens.Length; i++)
            {
                Assert.True(SessionFixture.StepUntil(() => Screens.Requests.Count > i), why + ": screen " + i + " was not asked for");
                var (id, style, data, cancellable, saved) = Screens.Requests[i];
                // Cancellable is whether the token given to the screen service could be cancelled,
                // so the flow must ask with one that cannot, and must let the screen into the
                // history.
                Assert.True(!cancellable && saved, why);
                var sku = waiting[i].Split('@')[0];
                if (id == ScreenId.LootBoxUnpacking)
                {
                    seen.Add("unpack:" + ((LootBoxScreenData)data!).ChestViewId);
                    // The request is recorded before the real service starts to show the screen,
                    // so seeing the request is not enough; the screen itself has to be up before
                    // the SKU is checked.
                    Assert.True(SessionFixture.StepUntil(() => Screens.ActualScreen == id), why);
                    Assert.DoesNotContain(sku, Purchases.SkuToShow);
                    // The next one waits for the player to leave this one.
                    SessionFixture.Step(5);
                    // With three rewards waiting, exactly one request may exist while the first
                    // unpacking is up, two during the second, and so on.
                    Assert.True(Screens.Requests.Count == i + 1, why + ": a screen opened over the unpacking");
                    _fixture.Back();
                }
                else
                {
                    seen.Add("season:" + style.AsString);
                    Assert.Equal(ScreenId.BattleSeasonBoughtScreen, id);
                }
            }

            SessionFixture.Run(run);
            Assert.Equal(screens, seen);
            // The loop stops after the expected screens, so this is what catches a further request
            // made while the run was ending.
            Assert.Equal(screens.Length, Screens.Requests.Count);
            Assert.Empty(Purchases.SkuToShow);
            Assert.Equal(1, BusyCount());
        });

    /// <summary>
    /// Covers two edges of a run. A reward recorded while the first run shows its screen stays in
    /// SkuToShow when that run ends. The next run finds an unpacking already up, takes the reward
    /// off the list without opening another, and ends after that screen closes.
    /// </summary>
    [Fact]
    public void A_reward_arriving_during_a_run_waits_for_the_next_and_an_unpacking_already_open_stands_for_the_reward() => SessionFixture.Frames(() =>
    {
        Wait([HardPack + "@"]);
        var first = _fixture.Scenarios.RunScenario(new ProcessPendingInAppsScenario(), CancellationToken.None);
        Assert.True(SessionFixture.StepUntil(() => Screens.ActualScreen == ScreenId.LootBoxUnpacking));
        Wait(["vantor.soft_pack@"]);
        _fixture.Back();
        SessionFixture.Run(first);
        Assert.Equal(["vantor.soft_pack"], Purchases.SkuToShow);

        // Another flow's unpacking is up: the reward counts as shown, and the run waits for that screen to close.
        SessionFixture.Run(Screens.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(Reward()), CancellationToken.None));
        // The view instance is kept because the screen id would be the same after a reopening;
        // only Assert.Same can show that nothing replaced it.
        var open = Screens.CurrentScreen;
        var second = _fixture.Scenarios.RunScenario(new ProcessPendingInAppsScenario(), CancellationToken.None);
        SessionFixture.Step(5);
        Assert.Empty(Purchases.SkuToShow);
        Assert.Same(open, Screens.CurrentScreen);
        Assert.False(second.IsCompleted);
        _fixture.Back();
        SessionFixture.Run(second);
    });

    /// <summary>
    /// Two runs share one list of waiting SKUs. While the first is held by the hard pack's screen,
    /// the second takes the soft pack, so the first must look at the list again after Back instead
    /// of trusting what it saw at its start.
    /// </summary>
    [Fact]
    public void A_reward_an_overlapping_run_showed_first_is_forgotten_and_shows_nothing_more() => SessionFixture.Frames(() =>
    {
        Wait([HardPack + "@", "vantor.soft_pack@"]);
        var first = _fixture.Scenarios.RunScenario(new ProcessPendingInAppsScenario(), CancellationToken.None);
        Assert.True(SessionFixture.StepUntil(() => Screens.ActualScreen == ScreenId.LootBoxUnpacking));
        // The second run takes the soft pack while the first one's screen is up.
        var second = _fixture.Scenarios.RunScenario(new ProcessPendingInAppsScenario(), CancellationToken.None);
        SessionFixture.Step(3);
        Assert.Empty(Purchases.SkuToShow);
        // Read after the second run has taken the soft pack, so the comparison at the end covers
        // just the requests made once the player went back.
        var asked = Screens.Requests.Count;

        _fixture.Back();
        SessionFixture.Run(first);
        SessionFixture.Run(second);

        // The first run found nothing left for the soft pack and asked for no screen.
        Assert.Equal(asked, Screens.Requests.Count);
    });

    /// <summary>
    /// Buys the same item twice, first with the store's window cancelled and then with a real
    /// purchase, so the two outcomes differ by the store's answer and nothing else.
    /// </summary>
    [Fact]
    public void A_store_item_bought_in_the_store_window_is_granted_by_the_peer_and_unpacked_and_a_cancelled_one_shows_nothing() => SessionFixture.Frames(() =>
    {
        var item = _fixture.Shop.HardCurrencyItems["hard-store"];
        var hard = _fixture.Wallet("hard");
        ScriptedStore.Buys = false;
        _fixture.Run(new BuyInAppItemScenario(item, Source.Shop));
        // The store notes the SKU before it decides between sale and cancellation, so this shows
        // that the cancelled purchase did reach the store and did not end earlier in the flow.
        Assert.Equal([HardPack], ScriptedStore.Asked);
        Assert.Equal(hard, _fixture.Wallet("hard"));
        Assert.Empty(Screens.Requests);

        ScriptedStore.Buys = true;
        using var hold = _fixture.Busy.Lock();
        var run = _fixture.Scenarios.RunScenario(new BuyInAppItemScenario(item, Source.Shop), CancellationToken.None);
        Assert.True(SessionFixture.StepUntil(() => Screens.ActualScreen == ScreenId.LootBoxUnpacking));
        // The grant is already in the wallet while the unpacking is still open. The reward on the
        // screen must name the same 80, so that the player sees what was received.
        Assert.Equal(hard + 80, _fixture.Wallet("hard"));
        var reward = ((LootBoxScreenData)Assert.Single(Screens.Requests).Data!).Reward;
        Assert.Equal(80, Assert.IsAssignableFrom<IAmountableReward>(Assert.Single(reward.Items)).MaxAmount);
        Assert.Empty(Purchases.SkuToShow);
        _fixture.Back();
        SessionFixture.Run(run);
        Assert.Equal(1, BusyCount());
    });

    // A purchase the store delivered again at a later start, with no purchase flow waiting for it, once changed the
    // wallet and showed nothing.
    [Fact]
    public void In_the_lobby_a_purchase_no_flow_waits_for_opens_its_unpacking_and_one_bought_through_its_flow_opens_one_only() => SessionFixture.Frames(() =>
    {
        // A reward that waits when the lobby opens.
        Wait([HardPack + "@"]);
        // Created after Wait, so the reward is already on the list when the observer starts: it
        // has to look at what is there and not just react to later arrivals.
        using var observer = new HeldBackPurchasesObserver(Purchases, _fixture.Scenarios);
        Assert.True(SessionFixture.StepUntil(() => Screens.ActualScreen == ScreenId.LootBoxUnpacking), "the waiting reward showed nothing");
        Assert.Empty(Purchases.SkuToShow);
        _fixture.Back();
        SessionFixture.Step(5);
        // Cleared so that the next Assert.Single counts the delivered purchase alone. The frames
        // stepped before it let the observer's run finish after Back.
        Screens.Requests.Clear();

        // A purchase the store delivers while the lobby is open.
        var hard = _fixture.Wallet("hard");
        // Handing the response straight to the store service skips the buying scenario, so no flow
        // is waiting for this purchase. The receipt is signed at the fixture's clock, the time the
        // peer runs in.
        _fixture.Store.OnBuy(new TQ.IAP.PurchaseResponse
        {
            ProductSku = HardPack, TransactionId = "t-held",
            Receipt = Vantor.Gateway.Testing.TestStoreKey.Receipt(HardPack, Vantor.Gateway.Testing.TestStoreKey.NewTransactionId(), time: _fixture.Clock.Now),
        });
        Assert.True(SessionFixture.StepUntil(() => Screens.ActualScreen == ScreenId.LootBoxUnpacking), "the delivered purchase showed nothing");
        var reward = ((LootBoxScreenData)Assert.Single(Screens.Requests).Data!).Reward;
        Assert.Equal(80, Assert.IsAssignableFrom<IAmountableReward>(Assert.Single(reward.Items)).MaxAmount);
        Assert.Equal(hard + 80, _fixture.Wallet("hard"));
        _fixture.Back();
        SessionFixture.Step(5);
        Screens.Requests.Clear();

        // One bought through its flow is shown by the flow alone.
        var run = _fixture.Scenarios.RunScenario(new BuyInAppItemScenario(_fixture.Shop.HardCurrencyItems["hard-store"], Source.Shop), CancellationToken.None);
        Assert.True(SessionFixture.StepUntil(() => Screens.ActualScreen == ScreenId.LootBoxUnpacking));
        _fixture.Back();
        SessionFixture.Run(run);
        // Extra frames after the flow has ended give the observer its chance to open a second
        // unpacking; without them the check below could pass too early.
        SessionFixture.Step(5);
        Assert.Equal([ScreenId.LootBoxUnpacking], Screens.Ids);
        Assert.Empty(Purchases.SkuToShow);
    });

    /// <summary>
    /// The observer's last argument says whether the guide holds the lobby. With true the reward
    /// must stay untouched on the list, and a later observer answering false must still find and
    /// show it.
    /// </summary>
    [Fact]
    public void While_the_guide_stands_on_the_lobby_a_held_back_purchase_waits_for_a_lobby_it_leaves_free() => SessionFixture.Frames(() =>
    {
        Wait([HardPack + "@"]);
        using (new HeldBackPurchasesObserver(Purchases, _fixture.Scenarios, static () => true))
        {
            // That nothing happens cannot be waited for, so a fixed number of frames is pumped
            // before looking. The first observer is disposed before the second is made, which
            // leaves one at a time on the list.
            SessionFixture.Step(30);
            Assert.Empty(Screens.Requests);
            Assert.NotEmpty(Purchases.SkuToShow);
        }

        using var free = new HeldBackPurchasesObserver(Purchases, _fixture.Scenarios, static () => false);
        Assert.True(SessionFixture.StepUntil(() => Screens.ActualScreen == ScreenId.LootBoxUnpacking), "the waiting reward showed nothing");
        Assert.Empty(Purchases.SkuToShow);
    });

    /// <summary>
    /// The season sells two passes, so 0 and 1 are the valid indexes and 2 is the first one past
    /// the end. The case text is also read by the test: "a pass already owned" grants a pass
    /// beforehand, and "a negative index" expects a logged exception.
    /// </summary>
    public static TheoryData<string, int, string?> BattlePasses => new()
    {
        // Case, item index, the SKU the store is asked for (none: the flow ends before the store).
        { "the pass", 0, BattlePass },
        { "the pass with its bonus", 1, BattlePassPlus },
        { "the item count", 2, null },
        { "a negative index", -1, null },
        { "a pass already owned", 0, null },
    };

    [Theory]
    [MemberData(nameof(BattlePasses))]
    public void A_battle_pass_is_bought_by_its_index_and_opens_the_season_screen_in_the_season_style(string why, int index, string? sku) =>
        SessionFixture.Frames(() =>
        {
            if (why == "a pass already owned")
            {
                SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatGrantBattlePassCommand(), CancellationToken.None));
            }

            // Guards the table's bounds: with a third item on sale, index 2 would be a valid
            // purchase and its row would no longer test the end of the list.
            Assert.Equal(2, _fixture.Season.BattlePassItems.Count);
            using var hold = _fixture.Busy.Lock();

            _fixture.Run(new BuyBattlePassScenario(index, Source.None));

            Assert.Equal(sku is null ? Array.Empty<string>() : [sku], ScriptedStore.Asked);
            // True in three rows: the two purchases and the pass granted beforehand. The two rows
            // with a bad index must leave the player without one.
            Assert.Equal(sku is not null || why == "a pass already owned", _fixture.Season.HasBattlePass);
            Assert.Equal(sku is null ? Array.Empty<(ScreenId, string)>() : [(ScreenId.BattleSeasonBoughtScreen, "spring")],
                Screens.Requests.Select(static r => (r.Id, r.Style.AsString)));
            // An index past the end finishes quietly, while -1 throws inside the handler, and the
            // scenario service logs that under the scenario's full type name instead of passing it
            // on to the caller.
            Assert.Equal(why == "a negative index", _log.Errors.Any(static e => e.Contains("Exception in " + typeof(BuyBattlePassScenario).FullName, StringComparison.Ordinal)));
            Assert.Empty(Purchases.SkuToShow);
            Assert.Equal(1, BusyCount());
        });

    /// <summary>
    /// The free pack goes on cooldown with its first purchase, which adds 1 hard. Two more attempts
    /// must be stopped on the client: no command, no wallet change, no screen, one log line apiece.
    /// </summary>
    [Fact]
    public void A_currency_pack_is_sold_once_and_on_cooldown_sends_nothing_and_logs_once_per_attempt() => SessionFixture.Frames(() =>
    {
        var free = _fixture.Shop.HardCurrencyItems["hard-free"];
        var hard = _fixture.Wallet("hard");
        _fixture.Run(new BuyInGameCurrencyScenario(free));
        Assert.Equal(hard + 1, _fixture.Wallet("hard"));
        Assert.Equal(ScreenId.LootBoxUnpacking, Assert.Single(Screens.Requests).Id);
        Assert.True(free.Cooldown);
        _fixture.Back();

        // Read after the successful purchase, so that its own command is not counted against the
        // attempts that follow.
        var commands = Commands;
        _fixture.Run(new BuyInGameCurrencyScenario(free));
        _fixture.Run(new BuyInGameCurrencyScenario(free));
        // Not a currency pack: nothing at all.
        _fixture.Run(new BuyInGameCurrencyScenario(_fixture.Shop.ChestItems.Values.First()));

        Assert.Equal(commands, Commands);
        // Three runs follow the sale but two lines are expected, because the chest item is no
        // currency pack and is passed over without a log entry.
        Assert.Equal(2, _log.Errors.Count(static e => e.Contains("currency item hard-free is on cooldown now", StringComparison.Ordinal)));
        Assert.Equal(hard + 1, _fixture.Wallet("hard"));
        Assert.Single(Screens.Requests);
    });

    /// <summary>
    /// Both cases end without a purchase but must be reported differently, and the test picks its
    /// setup and its expected warning count by this text.
    /// </summary>
    public static TheoryData<string> Failures => new() { "refused by the peer", "cancelled before it went out" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refused_purchase_is_told_with_one_warning_and_a_cancelled_one_ends_quietly_both_showing_nothing(string why) => SessionFixture.Frames(() =>
    {
        // An empty wallet makes the peer refuse the price. The other case grants 1000 soft again,
        // so that the token cancelled before the run, and not a lack of funds, is what stops it.
        SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatRemoveAllCurrenciesCommand(), CancellationToken.None));
        using var cancellation = new CancellationTokenSource();
        if (why != "refused by the peer")
        {
            _fixture.Grant("soft", 1000);
            cancellation.Cancel();
        }

        var soft = _fixture.Wallet("soft");
        using var hold = _fixture.Busy.Lock();

        _fixture.Run(new BuyInGameCurrencyScenario(_fixture.Shop.HardCurrencyItems["hard-for-soft"]), cancellation.Token);

        Assert.Empty(Screens.Requests);
        Assert.Equal(soft, _fixture.Wallet("soft"));
        // A refusal is an expected answer and is logged as a warning; neither case may leave an
        // error behind.
        Assert.Empty(_log.Errors);
        Assert.Equal(why == "refused by the peer" ? 1 : 0, _log.Of(LogLevel.Warning).Count(static w => w.Contains("(ExecuteCommand) refused with code 2: ", StringComparison.Ordinal)));
        Assert.Equal(1, BusyCount());
    });

    [Fact]
    public void An_offer_with_a_chest_unpacks_in_the_offers_image_and_a_second_purchase_under_an_open_unpacking_opens_none() => SessionFixture.Frames(() =>
    {
        _fixture.Grant("hard", 200);
        var offer = _fixture.Shop.OfferItems[GemCrateOffer];
        // Makes sure the offer really holds a chest, which the fixture adds to the sample;
        // otherwise the image check would not concern a chest offer at all.
        Assert.NotNull(offer.ChestContent);
        var hard = _fixture.Wallet("hard");
        using var hold = _fixture.Busy.Lock();

        _fixture.Run(new BuyInGameOfferScenario(GemCrateOffer, Source.Shop));
        var data = (LootBoxScreenData)Assert.Single(Screens.Requests).Data!;
        // The offer costs 30 hard. Its image, and not a view of the chest inside it, must reach
        // the unpacking screen.
        Assert.Equal((GemCrateImage, hard - 30), (data.ChestViewId, _fixture.Wallet("hard")));
        var open = Screens.CurrentScreen;

        // Another chest offer bought while the unpacking is up: bought on the peer, and the screen is the one already
        // open. (The same one-time offer again is refused by the peer now that it is complete.) Its gold chest may
        // give gems back.
        Assert.NotNull(_fixture.Shop.OfferItems["chest-bundle"].ChestContent);
        _fixture.Run(new BuyInGameOfferScenario("chest-bundle", Source.Shop));
        Assert.Equal((2, true), (Screens.Requests.Count, _fixture.Model.Player!.Shop.Offers.FindById("chest-bundle").Value.IsCompleted));
        // The bundle costs 45 and its gold chest can return up to 20 hard. Starting from 200, the
        // wallet stands at 170 after the first offer and then between 125 and 145.
        Assert.InRange(_fixture.Wallet("hard"), hard - 30 - 45, hard - 30 - 45 + 20);
        // The second purchase does make a screen request, hence the count of 2, but the instance
        // on show stays the one opened by the first.
        Assert.Same(open, Screens.CurrentScreen);
        Assert.Equal(1, BusyCount());
    });

    public static TheoryData<string, string, string[]> ShownOffers => new()
    {
        // Case, the offer, what its tile shows to a new player, who owns every first-level item.
        { "a pack of currency", "starter-pack", ["hard x30"] },
        { "a pack of an owned item shows its compensation", "shield-bundle", ["soft x150"] },
        { "an owned item beside currency: the compensation replaces both", "mace-bundle", ["soft x300"] },
    };

    /// <summary>
    /// Compares one expected list twice, with the shop's tile before the purchase and with the
    /// unpacked reward after it, so the tile cannot promise something other than what is granted.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShownOffers))]
    public void An_offer_shows_what_a_purchase_grants_and_a_one_time_pack_leaves_the_shop_once_bought(string why, string id, string[] shown) =>
        SessionFixture.Frames(() =>
        {
            _fixture.Grant("soft", 1000);
            _fixture.Grant("hard", 100);
            // Puts the offer on sale through the peer whatever its usual conditions are; the
            // frames stepped next let the shop take up the change before its tile is read.
            SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatActivateOfferCommand { OfferId = id }, CancellationToken.None));
            SessionFixture.Step(2);
            var offer = _fixture.Shop.OfferItems[id];
            Assert.True(offer.IsActive, id + " is not on sale");
            Assert.Equal(shown, Entries(offer.Content));

            _fixture.Run(new BuyInGameOfferScenario(id, Source.Shop));
            var unpacked = (LootBoxScreenData)Assert.Single(Screens.Requests).Data!;
            Assert.Equal(shown, Entries(unpacked.Reward));
            SessionFixture.Step(2);
            // Looked up again by id instead of through the offer read before the purchase, so the
            // shop's present state is what is judged.
            Assert.False(_fixture.Shop.OfferItems[id].IsActive, id + " is still on sale");
            Assert.True(why.Length > 0);
        });

    /// <summary>
    /// Writes a reward as "id xamount", with 1 for one that has no amount, and sorts ordinally so
    /// that the order of the items does not matter to the comparison.
    /// </summary>
    private static string[] Entries(ReceivedReward reward) =>
        [.. reward.Items.Select(static r => r.Id + " x" + (r is IAmountableReward amountable ? amountable.Amount : 1)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Provokes a race between the deal the shop shows and a reroll on the peer. Since a reroll may
    /// repeat the content, the purchase is tried up to 8 times until the peer refuses one; a
    /// purchase that goes through must open the unpacking as usual.
    /// </summary>
    [Fact]
    public void A_daily_deal_is_sold_with_the_content_shown_and_one_rerolled_on_the_peer_meanwhile_shows_nothing() => SessionFixture.Frames(() =>
    {
        _fixture.Grant("soft", 5000);
        _fixture.Grant("hard", 500);
        _fixture.Run(new BuyDailyDealScenario("no-such-slot"));
        Assert.Empty(Screens.Requests);
        // A draw the slot cannot price leaves it empty until the next one.
        for (var draws = 0; draws < 20 && !_fixture.Shop.DailyDealItems.Values.Any(static d => d.IsForSale); draws++)
        {
            // Asks for up to 20 new draws and stops as soon as some slot has something for sale.
            SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatRefreshDailyDealsCommand(), CancellationToken.None));
        }

        // Half a day on, the peer re-rolls the slots as the purchase arrives, whose content the shop read before; a
        // reroll may draw the same content again, and then the purchase goes through.
        var refused = false;
        for (var attempt = 0; attempt < 8 && !refused; attempt++)
        {
            if (!_fixture.Shop.DailyDealItems.Values.Any(static d => d.IsForSale))
            {
                SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatRefreshDailyDealsCommand(), CancellationToken.None));
                // A redraw uses up one of the 8 attempts, which keeps the loop bounded even if no
                // slot ever gets a deal.
                continue;
            }

            var id = _fixture.Shop.DailyDealItems.First(static d => d.Value.IsForSale).Key;
            var wallet = (_fixture.Wallet("soft"), _fixture.Wallet("hard"));
            var asked = Screens.Requests.Count;
            // The clock moves after the deal was chosen and before it is bought, so the shop still
            // shows the old content when the purchase reaches the peer.
            _fixture.Clock.Now += TimeSpan.FromHours(12);
            _fixture.Run(new BuyDailyDealScenario(id));
            // The whole log is searched, yet a match belongs to this attempt, because the loop
            // ends at the first refusal.
            refused = _log.Of(LogLevel.Warning).Any(static e => e.Contains("is out of stock", StringComparison.Ordinal));
            if (refused)
            {
                Assert.Equal(wallet, (_fixture.Wallet("soft"), _fixture.Wallet("hard")));
                Assert.Equal(asked, Screens.Requests.Count);
                // The handler must deal with the sold-out answer itself; had it escaped, the
                // scenario service would have logged "Exception in".
                Assert.True(!_log.Errors.Any(static e => e.Contains("Exception in", StringComparison.Ordinal)), string.Join("\n", _log.Errors));
            }
            else
            {
                Assert.Equal(ScreenId.LootBoxUnpacking, Screens.Requests[^1].Id);
                // Closes the unpacking so that the next attempt starts from a free lobby and must
                // open a screen of its own.
                _fixture.Back();
            }
        }

        // Without this the test would pass when no attempt was refused, and the sold-out path
        // would have gone unchecked.
        Assert.True(refused, "every reroll drew the content shown");
    });

    public static TheoryData<string, bool> Chests => new()
    {
        // Chest kind, whether the flow's token is cancelled once the purchase has reached the peer.
        { "guaranteed", false },
        { "guaranteed", true },
        { "temporary", false },
        { "temporary", true },
    };

    /// <summary>
    /// Buys one chest of either kind and checks its view, then the same with the token cancelled
    /// while the purchase is under way: the opening is kept in the player's history, but no screen
    /// is asked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chests))]
    public void A_bought_chest_unpacks_in_its_own_view_and_cancelled_meanwhile_stays_bought_but_shows_nothing(string kind, bool cancelled) =>
        SessionFixture.Frames(() =>
        {
            // The chests are on sale in the first days of May, from the second level on, once the peer has activated them.
            _fixture.Clock.Now = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);
            SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatNextLevelCommand(), CancellationToken.None));
            // Has to follow the clock and the level change, since the peer activates the chests by
            // the state it finds when this command arrives.
            SessionFixture.Run(_fixture.Model.ExecuteCommand(new Vantor.Meta.Model.Commands.ActualizePlayerCommand(), CancellationToken.None));
            _fixture.Grant("hard", 300);
            var (id, view) = kind == "guaranteed" ? ("shard-guaranteed-chest", "chest/shard-guaranteed-chest") : ("weekend-chest", "chest/weekend-chest");
            var hard = _fixture.Wallet("hard");
            var commands = Commands;
            using var hold = _fixture.Busy.Lock();
            var cancellation = new CancellationTokenSource();

            // The sample's draws now and then come up empty, and the peer refuses such an opening: it is bought again.
            var from = _log.Errors.Count;
            // The chest history decides whether the purchase went through, as a cancelled flow
            // leaves no screen to tell by. Up to 6 attempts allow for openings the peer refuses.
            for (var attempt = 0; attempt < 6 && Opened(id) == 0; attempt++)
            {
                var run = kind == "guaranteed"
                    ? _fixture.Scenarios.RunScenario(new BuyGuaranteedChestScenario(id), cancellation.Token)
                    : (Task)_fixture.Scenarios.RunScenario(new BuyTemporaryChestScenario(id), cancellation.Token);
                if (cancelled)
                {
                    // Cancelling before the peer has the command would stop the purchase from
                    // going out, which is a different case; waiting for the count to rise makes
                    // sure it can no longer be taken back.
                    Assert.True(SessionFixture.StepUntil(() => Commands > commands));
                    cancellation.Cancel();
                }

                SessionFixture.Run(run);
                // A cancelled flow may end before the opening shows in the model, so the history
                // gets up to 2 more seconds. The result is not asserted, because an empty draw
                // legitimately leaves it at 0.
                SessionFixture.StepUntil(() => Opened(id) != 0, seconds: 2);
                if (Opened(id) == 0)
                {
                    // An empty reward list is the one accepted reason for a retry, so another
                    // failure ends the test here instead of being hidden by the next attempt.
                    Assert.Contains(_log.Errors.Skip(from), static e => e.Contains("Reward list is empty", StringComparison.Ordinal));
                    Assert.Empty(Screens.Requests);
                    from = _log.Errors.Count;
                    // Moved up to the present total; with the old reading the next wait would be
                    // satisfied at once by the refused command, and the cancellation would come
                    // too early.
                    commands = Commands;
                    if (cancelled)
                    {
                        // A cancelled source stays cancelled, so the next attempt needs a new one
                        // to get its purchase out.
                        cancellation = new CancellationTokenSource();
                    }
                }
            }

            Assert.Equal(1, Opened(id));
            Assert.NotEqual(hard, _fixture.Wallet("hard"));
            Assert.Equal(cancelled ? [] : [view], Screens.Requests.Select(static r => ((LootBoxScreenData)r.Data!).ChestViewId));
            cancellation.Dispose();
            // Looks at the errors of the last attempt alone, since the starting point was moved
            // past those of the refused openings.
            Assert.DoesNotContain(_log.Errors.Skip(from), static e => e.Contains("Exception in", StringComparison.Ordinal));
            Assert.Equal(1, BusyCount());
        });

    public static TheoryData<string> SeasonLevels => new() { "not enough currency", "declined", "confirmed" };

    /// <summary>
    /// Walks the three ways through the level purchase: too little currency leads to the shop
    /// without a question, declining changes nothing, and confirming sends one command that takes
    /// the price and adds season points.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeasonLevels))]
    public void The_next_season_level_asks_first_and_without_the_currency_opens_the_shop_instead(string why) => SessionFixture.Frames(() =>
    {
        // Emptying the wallet first makes the amount exact: 0 in the first case and the price plus
        // 5 in the others, whatever a new player starts with.
        SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatRemoveAllCurrenciesCommand(), CancellationToken.None));
        var price = _fixture.Season.NextLevelPrice;
        Assert.True(price.Amount > 0);
        if (why != "not enough currency")
        {
            _fixture.Grant(price.Currency.Name, price.Amount + 5);
        }

        var hard = _fixture.Wallet(price.Currency.Name);
        Assert.Equal(why == "not enough currency" ? 0 : price.Amount + 5, hard);

        var asked = 0;
        // The handler was built by the fixture with a late lookup of this maker, so registering it
        // here, before the run, is early enough. The counter shows whether the question was put at
        // all.
        _fixture.PopupMakers.Add<BattlePassPurchaseLevelConfirmationPopupMaker>(season =>
        {
            asked++;
            return new Answer(why == "confirmed");
        });
        var commands = Commands;
        var points = _fixture.Season.ActiveSeason!.SeasonPoints;
        using var hold = _fixture.Busy.Lock();

        _fixture.Run(new BuyBattleSeasonLevelScenario());

        if (why == "not enough currency")
        {
            SessionFixture.StepUntil(() => Screens.ActualScreen == ScreenId.Shop);
            var (id, _, data, _, saved) = Assert.Single(Screens.Requests);
            var shop = (ShopScreenData)data!;
            // The shop must open on its currency section and name the currency that was missing,
            // so that the player can see what to get.
            Assert.Equal((ScreenId.Shop, ProductType.Currency, true, price.Currency, true), (id, shop.SelectedProductType, shop.ShowNotEnough, shop.NotEnoughCurrency, saved));
        }
        else
        {
            Assert.Empty(Screens.Requests);
        }

        Assert.Equal(why == "not enough currency" ? 0 : 1, asked);
        Assert.Equal(why == "confirmed" ? commands + 1 : commands, Commands);
        // A confirmed purchase leaves exactly the 5 granted on top of the price.
        Assert.Equal(why == "confirmed" ? hard - price.Amount : hard, _fixture.Wallet(price.Currency.Name));
        Assert.Equal(why == "confirmed", _fixture.Season.ActiveSeason!.SeasonPoints > points);
        Assert.Equal(1, BusyCount());
    });

    // Rewards the backend granted for store purchases, recorded as the store service records them.
    private void Wait(string[] waiting)
    {
        // With nothing waiting, the store service is not called at all, so the row "nothing waits"
        // starts from an untouched list.
        if (waiting.Length == 0)
        {
            return;
        }

        // The purchases and the snapshot carry the player's present version plus one, and the
        // present version is passed beside them as the one before. With version 7, the rewards are
        // stamped 8.
        var version = _fixture.Session.Service.PlayerVersion!.Value;
        // The text must contain an "@", or reading the second half throws. "vantor.hard_pack@"
        // becomes 5 hard without an offer; "vantor.battle_pass@pass" becomes a battle pass change
        // with "pass" as its offer id.
        var purchases = waiting.Select(w => w.Split('@')).Select(p => ShopFixture.Purchase(p[0], version + 1, p[1].Length == 0 ? null : p[1],
            p[1] == "pass" ? ShopFixture.Changed("battlepass", null, true) : ShopFixture.Received(Currencies.Hard, 5)));
        Purchases.ParseRewards(
            new SandboxHandleReceiptResult(new PlayerSnapshotVersioned(global::Backend.Tests.Support.PlayerFixtures.Empty, new PlayerDataVersion(version + 1)), purchases),
            new PlayerDataVersion(version));
    }

    private ReceivedReward Reward() => RewardBuilder.FromCommandResult(ShopFixture.CommandResult(ShopFixture.Received(Currencies.Soft, 1)), _fixture.Model.Player!.Catalog);

    /// <summary>
    /// Read from the player model on the client, so it rises once the peer's answer has been
    /// applied there, which can be later than the command's arrival.
    /// </summary>
    private int Opened(string chestId) => _fixture.Model.Player!.Profile.PlayerChestHistory.GetChestOpenAmount(chestId);

    // The holds on the busy lock now.
    private int BusyCount()
    {
        // The count is private, so it is read by reflection through two field names. Renaming
        // _lock or _locksCount still compiles, but then the tests that call this fail at run time.
        var busyLock = typeof(MetaBusynessModel).GetField("_lock", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_fixture.Busy)!;
        return (int)busyLock.GetType().GetField("_locksCount", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(busyLock)!;
    }

    /// <summary>The confirmation answered at once through its answer.</summary>
    private sealed class Answer(bool confirmed) : Popup(PopupId.BattleSeasonLevelConfirmation), IBattlePassPurchaseLevelConfirmationPopup
    {
        /// <summary>
        /// False until Show has run, so a flow that read the answer without showing the popup would
        /// take it as declined.
        /// </summary>
        public bool Result { get; private set; }

        public override Task Show(ReactiveBindings.IViewModel viewModel, CancellationToken token)
        {
            // The answer is set before the finished task is returned, so it is ready as soon as
            // the flow has awaited Show.
            Result = confirmed;
            return Task.CompletedTask;
        }
    }
}

/*
 * Drives the started game client from the test thread and checks the shop through the scene
 * objects it builds. A StartupHarness loads the root and starts the client; StepUntil then
 * advances it until a condition holds, because screens, popups and purchases finish some steps
 * after they are requested. The helpers at the end form the usual path: Shop or Offers opens the
 * screen on a tab, Row finds an item's row, Open presses it and returns the popup's view, and
 * Press works its buttons. Views, imported from ShownPlates, gives the popup views now on screen,
 * and Open takes the first, so a test closes one popup before opening another. The kernel is
 * reached statically through the harness, so a harness must be started before any service is
 * located.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Screens.Content;
using Vantor.Services;
using Vantor.UI;
using ProductType = Vantor.Meta.Model.ProductType;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>
/// The shop's popups and its screen over the peer's signed-in player: each popup is the game's class, its view comes
/// from its template, its show finds every key, and no text is a missing language key; the shop screen shows its
/// tabs and lists the same way.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class ShopPopupViewsTests
{
    /// <summary>
    /// Shows the popups one after another through the popup service itself, not through the shop's
    /// rows, and ends each by cancelling its token. One started client serves the whole list, so a
    /// popup that stayed open would spoil the checks of the next.
    /// </summary>
    [Fact]
    public void Every_shop_popup_view_is_built_shown_and_localised()
    {
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var popups = kernel.Locate<IPopupService>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var shop = kernel.Locate<IShopService>();
        var scenarios = kernel.Locate<IScenarioService>();
        // First throws when nothing matches, so the catalog must hold at least one offer that is
        // not a video ad, as well as a daily deal for sale and a hard currency item.
        var offer = shop.OfferItems.Values.First(static o => !o.IsVideoAd);
        // A deal on sale: its popup shows the good it sells as a reward entry.
        var deal = shop.DailyDealItems.Values.First(static d => d.IsForSale);

        // The flag beside each popup says whether its view must carry a RewardEntriesView. It is
        // checked both ways, so a popup marked false fails if it gains one.
        List<(IPopup Popup, bool WithRewards)> shown =
        [
            (Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.OfferPopupMaker>()(offer, player, shop, Source.Lobby, static _ => { }, scenarios, popups, OfferPopup.IdOf(offer)), true),
            (Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.CurrencyPopupMaker>()(new CurrencyReward("soft", RewardPriority.Main, 5, 5)), false),
            (new ShopCurrencyPopup(shop.HardCurrencyItems.Values.First(), player, shop, Source.Shop, null), false),
            (new DailyDealShardPopup(player, shop, deal, null), true),
            // Shown by no flow: built for the gallery.
            (new BuyShardsContentConfirmationPopup(default, "CharacterShard", 3), false),
            (new CurrenciesFontPopup(), false),
        ];
        // The first two popups come from makers and are held as IPopup, so their concrete class is
        // checked here. The indexes follow the order of the list above: a new entry belongs after
        // these two.
        Assert.IsType<OfferPopup>(shown[0].Popup);
        Assert.IsType<CurrencyPopup>(shown[1].Popup);

        foreach (var (popup, withRewards) in shown)
        {
            using var cancel = new CancellationTokenSource();
            var show = popups.ShowPopup(popup, Priority.Highest, cancel.Token);
            PlateView? view = null;
            // The condition also assigns view, so the view found by the last step is the one
            // examined below. A show that completes early ends the wait as well, which lets the
            // next assert report its exception instead of a timeout.
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted || (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no view of " + popup.Id);
            Assert.False(show.IsFaulted, popup.Id + ": " + show.Exception);
            Assert.Equal(popup.Id, popups.ActualPopup);
            var entries = view!.SceneObject.GetComponent<RewardEntriesView>();
            Assert.Equal(withRewards, entries is not null);
            if (entries is not null)
            {
                // The labels can be there before the reward entries are, so the entries get a wait
                // of their own; without it the texts read below could miss their captions.
                Assert.True(StartupHarness.StepUntil(() => entries.Entries.Count > 0), popup.Id + " shows no rewards");
            }

            Assert.All(Texts(view), text => Assert.DoesNotContain("##", text, StringComparison.Ordinal));
            // Cancelling is how the popup is closed here. The show has to end as a success and not
            // as a cancelled task, and its view has to be gone before the next pass, which would
            // otherwise pick up the old one.
            cancel.Cancel();
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted && Views().Count == 0), popup.Id + " stayed");
            Assert.True(show.IsCompletedSuccessfully, popup.Id + ": " + show.Exception);
        }

        // The currency reward's information has no buy button; the pack's purchase has.
        Assert.All(ShopViews.TextKeys.Concat(ShopPopupViews.TextKeys), static key => Assert.DoesNotContain("##", LobbyTutorial.Localized(key), StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks one open shop screen through several states in order: the currency tab it was opened
    /// on, a clicked tab, a tab set through the view model, and an offer marked as bought. Each
    /// part starts from the tab the part before it left selected.
    /// </summary>
    [Fact]
    public void The_shop_screen_shows_its_tabs_and_the_lists_of_its_categories()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var screens = kernel.Locate<IScreenService>();
        var show = screens.ShowScreen(ScreenId.Shop, new ShopScreenData(ProductType.Currency), CancellationToken.None);
        ShopView? view = null;
        // A faulted show ends the wait too, so a failure to open surfaces at the next assert with
        // its exception. Five tab buttons are the sign that the view has been built and not merely
        // created.
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<ShopView>())
            is { TabButtons.Count: 5 } || show.IsFaulted), "no shop view: " + screens.ActualScreen + " " + show.Status + " " + string.Join(" | ", harness.Reports.TakeLast(8)));
        Assert.False(show.IsFaulted, show.Exception?.ToString());
        // The screen was asked for ProductType.Currency, and that category stands at tab index 4,
        // counted from zero.
        Assert.Equal(4, view!.SelectedTab);
        Assert.True(StartupHarness.StepUntil(() => view.CategoryLists["category/hard/items"].Shown.Any()), "no hard packs shown");
        var labels = new List<TextLabel>();
        view.SceneObject.GetComponentsInChildren(true, labels);
        Assert.All(labels, static l => Assert.DoesNotContain("##", l.Text ?? string.Empty, StringComparison.Ordinal));

        view.ClickTab(0);
        Assert.Equal(0, view.SelectedTab);
        // A tab switched by code, as the ad chest widget does, is drawn too.
        var model = view.SceneObject.GetComponent<ReactiveBindings.ViewModel>()!;
        model.GetInteger(Playhost.NameId.Intern("tabs/selected"), required: true)!.Value = 2;
        // The value is written before the event is dispatched, so whatever answers the event
        // already reads 2. The assert follows with no step between, so the view must take the new
        // tab during the dispatch.
        model.GetEvent(Playhost.NameId.Intern("tabs/on-click-global"), required: true)!.Dispatch();
        Assert.Equal(2, view.SelectedTab);
        view.ClickTab(0);
        Assert.True(StartupHarness.StepUntil(() => view.CategoryLists["category/offers/items"].Shown.Any()), "no offers shown");

        // A bought one-time offer keeps its row, read as bought; its tap says why and opens no purchase.
        var row = view.CategoryLists["category/offers/items"].Shown.Select(static f => f.SceneObject.GetComponent<ShopOfferRow>()).OfType<ShopOfferRow>().First(static r => r.Item is not null);
        // The row's bound value is switched off directly, with no purchase made, so this covers
        // only how the row reads and answers a tap. The steps after it let the row draw its text
        // again.
        row.Item!.GetBoolean(Playhost.NameId.Intern("item/offer/is-active"), required: true)!.Value = false;
        StartupHarness.Step(2);
        Assert.EndsWith(" · Bought", row.Shown, StringComparison.Ordinal);
        // The press is sent by hand because Open waits for a popup and would fail here, where none
        // may appear.
        row.SceneObject.Transform.Find("plate")!.SceneObject.GetComponent<Playhost.Button>()!.OnPointerClick(new Playhost.PointerEventData(0));
        StartupHarness.Step(5);
        Assert.Equal(("Bought already: this offer comes once", true), (view.Hint!.Text, view.Hint.SceneObject.IsActive));
        Assert.Null(Scene.FindFirstObjectOfType<PlateView>());
        // The hint stands in its own strip: clear of the pages with their rows and of the bottom buttons.
        var hint = ((RectTransform)view.Hint.SceneObject.Transform).ScreenRect;
        var root = view.SceneObject.Transform;
        var clear = Enumerable.Range(0, root.ChildCount).Select(root.GetChild)
            .Where(static c => c.SceneObject.Name.StartsWith("page ", StringComparison.Ordinal) || c.SceneObject.Name is "card" or "ad chest")
            .Select(static c => (c.SceneObject.Name, ((RectTransform)c).ScreenRect)).ToList();
        // Guards the name filter above: a page, card or chest that was renamed would drop out of
        // the list, and the overlap check would then pass without having looked at it.
        Assert.Equal(7, clear.Count);
        Assert.All(clear, c => Assert.False(Intersects(hint, c.ScreenRect), $"the hint {hint} lies over {c.Name} {c.ScreenRect}"));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not intersect. With a
    /// ending at XMax 10 and b starting at X 10, b.X &lt; a.XMax is 10 &lt; 10, which is false.
    /// </summary>
    private static bool Intersects(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_shop_screen_left_for_another_screen_leaves_no_subscription_behind()
    {
        // Declared before the harness so that it captures from the start of the client; using
        // declarations are disposed in reverse order, so it also outlives the harness.
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var screens = StartupHarness.Kernel.Locate<IScreenService>();
        var show = screens.ShowScreen(ScreenId.Shop, new ShopScreenData(ProductType.Offer), CancellationToken.None);
        ShopView? view = null;
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<ShopView>()) is { TabButtons.Count: 5 } && view.CategoryLists["category/offers/items"].Shown.Any()
            || show.IsFaulted), "no offers shown");
        // Every tab drawn once, so each list has made its rows.
        for (var tab = 0; tab < 5; tab++)
        {
            view!.ClickTab(tab);
            StartupHarness.Step();
        }

        // Showing the default screen is what takes the shop down. The log is read only after the
        // view has gone and one more step has run, so that messages written during the teardown
        // are in it.
        var leave = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => Scene.FindFirstObjectOfType<ShopView>() is null), "the shop's view stayed");
        StartupHarness.Step();

        Assert.False(leave.IsFaulted, leave.Exception?.ToString());
        // Leaks are recognised by this phrase alone, and an empty list is a pass, so the phrase
        // has to stay in line with the wording of the log message.
        var leaks = log.Lines.Where(static l => l.Contains(" is leaked with ", StringComparison.Ordinal)).ToList();
        Assert.True(leaks.Count == 0, string.Join(Environment.NewLine, leaks));
    }

    /// <summary>
    /// The goods are compared word for word and in order: joined with commas they must end the
    /// row's text, as in "[Gems x40, Shards x10]", and one by one they must equal the captions of
    /// the popup's tiles.
    /// </summary>
    public static TheoryData<string, string[], bool> OfferGoods => new()
    {
        // The offer, the goods its row and its popup list, whether the test buys it to see what it gives.
        { "hour-sale", ["Gems x40", "Shards x10"], true },
        { "shard-bundle", ["Shards x30"], true },
        // The chest stands as itself, its own chances behind Drop chances.
        { "chest-bundle", ["Coins x300", "Gold chest"], false },
    };

    /// <summary>
    /// Follows one offer through three places that could disagree: the row's text, the popup's
    /// tiles and, where the case buys it, the reward handed to the unpacking screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(OfferGoods))]
    public void An_offers_row_and_popup_list_the_same_goods_the_purchase_gives(string id, string[] goods, bool buy)
    {
        using var harness = new StartupHarness();
        var view = Offers(harness);
        var row = Row(view, id);
        Assert.EndsWith("  [" + string.Join(", ", goods) + "]", row.Shown, StringComparison.Ordinal);

        var popup = Open(row);
        var tiles = popup.SceneObject.GetComponent<RewardEntriesView>()!;
        Assert.True(StartupHarness.StepUntil(() => tiles.Entries.Count > 0), "the popup shows no goods");
        Assert.Equal(goods, tiles.Entries.Select(static e => e.Caption.Text));
        var popups = StartupHarness.Kernel.Locate<IPopupService>();
        var offer = StartupHarness.Kernel.Locate<IShopService>().OfferItems[id];
        // Taken for an offer that has a chest: its listed goods name only the chest, so the popup
        // must also lead on to the chances of what is inside.
        if (offer.ChestId is not null)
        {
            Press(popup.Buttons[OfferPopup.ShowProbabilityKey.ToString()]);
            Assert.True(StartupHarness.StepUntil(() => popups.ActualPopup == PopupId.ChestChancesPopup), "Drop chances showed no chances");
        }

        if (buy)
        {
            // What the purchase unpacks is what the popup listed, thing by thing.
            var screens = StartupHarness.Kernel.Locate<IScreenService>();
            Press(popup.Buttons[OfferPopup.BuyKey.ToString()]);
            // Both conditions are needed: ActualScreen names the screen, while the reward is read
            // from CurrentScreen, which must be set before the next statement uses it.
            Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.LootBoxUnpacking && screens.CurrentScreen is not null), "the purchase was not unpacked");
            var given = Assert.IsType<LootBoxScreenData>(screens.CurrentScreen!.ScreenData).Reward;
            // Compared as type, id and amount in order, not as reward objects, so separate
            // instances with the same content count as equal.
            Assert.Equal(Goods(offer.Content), Goods(given));
        }
    }

    [Fact]
    public void An_offers_row_and_popup_name_it_by_the_shops_name_of_it()
    {
        using var harness = new StartupHarness();
        // The table's name, not the readable form of the id ("Coin sack"), nor a chest's.
        var row = Row(Offers(harness), "coin-sack");
        // The separator is part of the expected start, so a longer name that merely begins with
        // these words fails. Trim drops any blanks the row puts before its text.
        Assert.StartsWith("Sack of coins ·", row.Shown.Trim(), StringComparison.Ordinal);

        var popup = Open(row);

        Assert.Contains("Sack of coins", popup.Labels.Select(static l => l.Text));
    }

    public static TheoryData<string, bool> OfferChances => new()
    {
        // The offer, whether its content holds a chest whose drop chances its popup offers.
        { "chest-bundle", true },
        { "mace-bundle", false },
        { "flask-bundle", false },
        { "hour-sale", false },
    };

    [Theory]
    [MemberData(nameof(OfferChances))]
    public void An_offer_popup_offers_drop_chances_only_when_its_content_holds_a_chest(string id, bool chances)
    {
        using var harness = new StartupHarness();
        var popup = Open(Row(Offers(harness), id));
        // The button is looked up for every case, so it must exist in the view even when it is not
        // offered; only whether it is active differs. The steps that follow give the view time to
        // settle before that is read.
        var button = popup.Buttons[OfferPopup.ShowProbabilityKey.ToString()];
        StartupHarness.Step(2);

        Assert.Equal(chances, button.Rect.SceneObject.ActiveInHierarchy);
        // An active button could still lead nowhere, so where chances are expected it is pressed
        // and its popup awaited.
        if (chances)
        {
            Press(button);
            Assert.True(StartupHarness.StepUntil(() => StartupHarness.Kernel.Locate<IPopupService>().ActualPopup == PopupId.ChestChancesPopup), "Drop chances showed no chances");
        }
    }

    /// <summary>
    /// Covers the two ways out of an offer's popup in one client: closed by its button, then left
    /// through a purchase. The log is checked once at the end, so a leak from either way fails the
    /// test.
    /// </summary>
    [Fact]
    public void An_offer_popup_closed_or_bought_leaves_no_subscription_of_its_view_behind()
    {
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        var view = Offers(harness);
        // The shop screen stays open beneath the popup, so the same view serves for the second
        // offer. The wait after closing keeps the next Open from returning this popup's view
        // again.
        Press(Open(Row(view, "chest-bundle")).Buttons[Popup.CloseKey]);
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0), "the closed popup stayed");

        // The purchase keeps the closed popup's view until its answer; the unpacking screen then takes it away.
        var screens = StartupHarness.Kernel.Locate<IScreenService>();
        Press(Open(Row(view, "hour-sale")).Buttons[OfferPopup.BuyKey.ToString()]);
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.LootBoxUnpacking), "the purchase was not unpacked");
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0), "the offer's view stayed");
        StartupHarness.Step(5);

        var leaks = log.Lines.Where(static l => l.Contains(" is leaked with ", StringComparison.Ordinal)).ToList();
        Assert.True(leaks.Count == 0, string.Join(Environment.NewLine, leaks));
    }

    public static TheoryData<ProductType, string, string, string> Purchases => new()
    {
        // The tab, its list, the thing bought through its popup and a line the popup reads, as the row reads it.
        { ProductType.Chest, "category/chests/items", "shop-wooden-chest", "Wooden chest" },
        // Coins paid with gems.
        { ProductType.Currency, "category/soft/items", "soft-for-hard", "1000 Coins" },
    };

    /// <summary>
    /// The expected line is looked for in two ways: anywhere within the row's text, but as one
    /// whole label in the popup. For the coins, the row may read more than "1000 Coins", while the
    /// popup needs a label that is exactly that.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_chest_or_a_currency_pack_bought_through_its_popup_leaves_no_subscription_of_its_view_behind(ProductType tab, string list, string id, string line)
    {
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        var view = Shop(harness, tab, list);
        var player = StartupHarness.Kernel.RequireProperty<IPlayerModel>();
        // Taken before the popup opens, as the amounts that Spent compares with after the
        // purchase.
        var wallet = (Soft: player.Player!.Wallet.GetCurrencyAmount(Currencies.Soft), Hard: player.Player.Wallet.GetCurrencyAmount(Currencies.Hard));

        var row = Row(view, list, id);
        var popup = Open(row);
        Assert.Contains(line, row.Shown, StringComparison.Ordinal);
        Assert.Contains(line, popup.Labels.Select(static l => l.Text));
        Press(popup.Buttons["popup/buy"]);
        // The popup closing and the wallet changing are separate results of the purchase, so both
        // must hold in the same step. Views alone would also be empty if the popup had closed
        // without buying anything.
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0 && Spent(player, wallet)), "the purchase's popup stayed or nothing was paid");
        StartupHarness.Step(5);

        var leaks = log.Lines.Where(static l => l.Contains(" is leaked with ", StringComparison.Ordinal)).ToList();
        Assert.True(leaks.Count == 0, string.Join(Environment.NewLine, leaks));
    }

    // The shop's chest and the lobby's victory chest share one view: Game modes stands on the one it leads from.
    [Fact]
    public void Game_modes_is_offered_by_the_lobbys_victory_chest_and_opens_them_and_not_by_the_shops_chest()
    {
        using var harness = new StartupHarness();
        var view = Shop(harness, ProductType.Chest, "category/chests/items");
        var bought = Open(Row(view, "category/chests/items", "shop-wooden-chest"));
        var modes = BattleChestPopup.ToGameModesKey.ToString();
        // An active Buy shows that the view is already filled, which gives meaning to the check
        // that Game modes is hidden: on an unfilled view it would prove little.
        Assert.True(bought.Buttons["popup/buy"].Rect.SceneObject.ActiveInHierarchy);
        Assert.False(bought.Buttons[modes].Rect.SceneObject.ActiveInHierarchy, "the shop's chest offers Game modes");
        // This popup has to be gone before the victory chest is awaited, since that wait takes the
        // first view that has buttons and could otherwise find the shop's chest.
        Press(bought.Buttons[Popup.CloseKey]);
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0), "the shop's chest stayed");

        var kernel = StartupHarness.Kernel;
        var victory = kernel.RequireProperty<IPlayerModel>().Player!.Catalog.ChestsConfig.GetBattleChestsByType(ChestType.Victory);
        // The scenario's task is not awaited; the test watches for the popup it brings up. If the
        // scenario fails, that shows as "no victory chest".
        _ = kernel.Locate<IScenarioService>().RunScenario(new ShowChestInfoScenario(victory, ChestType.Victory, isInfo: false), CancellationToken.None);
        PlateView? earned = null;
        Assert.True(StartupHarness.StepUntil(() => (earned = Views().FirstOrDefault()) is { Buttons.Count: > 0 }), "no victory chest");
        Assert.True(earned!.Buttons[modes].Rect.SceneObject.ActiveInHierarchy, "the victory chest offers no Game modes");
        Press(earned.Buttons[modes]);
        var screens = kernel.Locate<IScreenService>();
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Mode && Views().Count == 0), "Game modes did not open them: " + screens.ActualScreen);
    }

    /// <summary>
    /// A change of either currency in either direction counts, so one check serves a chest and a
    /// pack of coins paid with gems. It does not check the price.
    /// </summary>
    private static bool Spent(IPlayerModel player, (int Soft, int Hard) before) =>
        player.Player!.Wallet.GetCurrencyAmount(Currencies.Soft) != before.Soft || player.Player.Wallet.GetCurrencyAmount(Currencies.Hard) != before.Hard;

    [Fact]
    public void A_buy_of_an_offer_that_ended_while_its_popup_was_open_says_so_in_the_popup_and_is_logged()
    {
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        var view = Offers(harness);
        var popup = Open(Row(view, "hour-sale"));
        // Bought meanwhile elsewhere: the one-time offer is no longer on sale when Buy is pressed.
        var player = StartupHarness.Kernel.RequireProperty<IPlayerModel>();
        // The command goes straight to the player model, past the popup, which stays open with the
        // offer it was built for.
        var bought = player.ExecuteCommand(new Vantor.Meta.Model.Commands.Shop.BuyOfferCommand { Id = "hour-sale", Source = Source.Shop }, CancellationToken.None);
        var offer = StartupHarness.Kernel.Locate<IShopService>().OfferItems["hour-sale"];
        // The command's completion and the offer going inactive are awaited together, so that Buy
        // is pressed only once the client itself knows the offer has ended.
        Assert.True(StartupHarness.StepUntil(() => bought.IsCompleted && !offer.IsActive), "the offer stayed on sale: " + bought.Exception);
        // Read after the first purchase, so its price is already taken off and any later change
        // could only come from the press on Buy.
        var hard = player.Player!.Wallet.GetCurrencyAmount(Currencies.Hard);

        Press(popup.Buttons[OfferPopup.BuyKey.ToString()]);
        StartupHarness.Step(5);

        // The popup must be the same view as before and the only one: SingleOrDefault throws if a
        // second view has opened over it.
        Assert.Same(popup, Views().SingleOrDefault());
        Assert.Contains("This offer has ended", popup.Labels.Select(static l => l.Text));
        Assert.Contains(log.Errors, static e => e.Contains("buy item error: item hour-sale isn't active", StringComparison.Ordinal));
        Assert.Equal(hard, player.Player.Wallet.GetCurrencyAmount(Currencies.Hard));
        Assert.NotEqual(ScreenId.LootBoxUnpacking, StartupHarness.Kernel.Locate<IScreenService>().ActualScreen);
    }

    private const string OfferList = "category/offers/items";

    // The started client of a player past the onboarding with money for any offer, on the shop's offers.
    private static ShopView Offers(StartupHarness harness) => Shop(harness, ProductType.Offer, OfferList);

    // The started client of a player past the onboarding with money for anything of the shop, on the tab of the list.
    private static ShopView Shop(StartupHarness harness, ProductType tab, string list)
    {
        // The account is prepared before the root is loaded and the client started, so the client
        // starts with this player's progress and money. The amounts are added to whatever the
        // account already holds.
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard, new Vantor.Meta.Model.Commands.Cheats.CheatAddCurrencyCommand { Currency = "hard", Amount = 100 },
            new Vantor.Meta.Model.Commands.Cheats.CheatAddCurrencyCommand { Currency = "soft", Amount = 1000 });
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var show = StartupHarness.Kernel.Locate<IScreenService>().ShowScreen(ScreenId.Shop, new ShopScreenData(tab), CancellationToken.None);
        ShopView? view = null;
        // The wait needs the list of the requested tab to have rows, not just the view to exist,
        // because callers go on to look for a row at once. A faulted show ends the wait as well.
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<ShopView>()) is { TabButtons.Count: 5 } shown && shown.CategoryLists[list].Shown.Any()
            || show.IsFaulted), "no " + list + " shown: " + show.Exception);
        return view!;
    }

    // The offer's row as the list shows it, once it has its text.
    private static ShopOfferRow Row(ShopView view, string id) => (ShopOfferRow)Row(view, OfferList, id);

    // The item's row of the list as it shows it, once it has its text.
    private static ListRow Row(ShopView view, string list, string id)
    {
        ListRow? row = null;
        // Rows are matched by the id in their bound item, not by their text or place. A row with
        // no component, item or id is passed over, and the match counts only once it has text,
        // since callers read Shown directly.
        Assert.True(StartupHarness.StepUntil(() => (row = view.CategoryLists[list].Shown.Select(static f => f.SceneObject.GetComponent<ListRow>())
            .FirstOrDefault(r => r?.Item?.GetString(Vantor.Presentation.Shop.ShopItemPresenter.IdKey, required: false)?.Value == id)) is { Shown.Length: > 0 }), "no row of " + id);
        return row!;
    }

    // A press on the row opens its item's popup.
    private static PlateView Open(ListRow row)
    {
        row.SceneObject.Transform.Find("plate")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        PlateView? popup = null;
        // Waits for buttons and not just a view, because callers index Buttons by key straight
        // away. Any earlier popup must be closed first, or its view would be returned here.
        Assert.True(StartupHarness.StepUntil(() => (popup = Views().FirstOrDefault()) is { Buttons.Count: > 0 }), "the popup did not open");
        return popup!;
    }

    /// <summary>
    /// Runs the click handlers directly, with no pointer event, then advances one step. What the
    /// press sets off may take longer, so callers wait for the result themselves.
    /// </summary>
    private static void Press(WidgetButton button)
    {
        button.Control.OnClick.Invoke();
        StartupHarness.Step();
    }

    /// <summary>
    /// Reduces a reward to values that can be compared; a reward that carries no amount counts as
    /// 1.
    /// </summary>
    private static List<(RewardItemType, string, int)> Goods(ReceivedReward reward) =>
        [.. reward.Items.Select(static i => (i.Type, i.Id, i is IAmountableReward amount ? amount.Amount : 1))];

    /// <summary>
    /// Gathers the texts the view itself keeps: its labels, its button captions and the captions of
    /// its reward entries. A popup without a RewardEntriesView adds nothing for the last.
    /// </summary>
    private static IEnumerable<string> Texts(PlateView view) =>
        view.Labels.Select(static l => l.Text).Concat(view.Buttons.Values.Select(static b => b.Caption.Text))
            .Concat(view.SceneObject.GetComponent<RewardEntriesView>()?.Entries.Select(static e => e.Caption.Text) ?? []);
}

/*
 * Runs the battle, quest, shop, temporary, guaranteed and ad chest popups and the ad kit popup
 * against view models, with recording or empty fakes in place of the services. The usual path is
 * to build a view, call Show, read the filled keys, dispatch a button's event, step a few frames
 * and then check whether the showing ended and what the fakes noted. The Popups fake never opens
 * what it receives, so a test that cares about a follow-up popup takes it from Shown and shows it
 * itself. Where a key must stay unwritten, or must be seen to be written, the test first sets it
 * to a telling value.
 */
using Reactive;
using ReactiveBindings;
using TestSupport;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Wallets;
using static Presentation.Tests.Rewards.RewardViews;
using FakeWallet = Presentation.Tests.Wallet.ResourcePanelTests.FakeWallet;
using P = Vantor.Battle.Utility.TableJson.Property;
using Screens = Presentation.Tests.Wallet.ResourcePanelTests.Screens;

namespace Presentation.Tests.Popups;

public sealed class ChestPopupTests : FrameFixture
{
    /// <summary>
    /// The keys shared by the chest tests. A test that needs one more, such as the refusal text or
    /// the ad total, appends it to a copy of this set.
    /// </summary>
    private static readonly P[] ChestKeys =
    [
        new("chest/type", PropertyType.String), new("chest/id", PropertyType.String), new("chest/chest-id", PropertyType.String),
        new("chest/view-id", PropertyType.String), new("popup/is-info", PropertyType.Boolean), new("chest/price-amount", PropertyType.Integer),
        new("chest/price-type", PropertyType.String), new("chest/price-currency", PropertyType.String), new("chest/price-enough", PropertyType.Boolean),
        new("chest/price/progress", PropertyType.Float), new("chest/price/available", PropertyType.Integer), new("chest/show-info", PropertyType.Event),
        new("chest/to-gamemodes", PropertyType.Event), new("popup/buy", PropertyType.Event), new("popup/close", PropertyType.Event),
        new("chest/is-active", PropertyType.Boolean), new("chest/notification/new", PropertyType.Boolean),
    ];

    private static ReactiveBindings.ViewModel View() => WithCollection("rewards", Entry(), ChestKeys);

    /// <summary>
    /// Two rewards, which is why the filled reward lists below are expected to have a length of 2.
    /// </summary>
    private static ReceivedReward Rewards() => new([new CurrencyReward("soft", RewardPriority.Main, 5, 9), new CurrencyReward("hard", RewardPriority.Main, 1, 1)], []);

    /// <summary>
    /// Notes each popup with its priority and reports it finished at once, so code awaiting
    /// ShowPopup goes straight on.
    /// </summary>
    private sealed class Popups : IPopupService
    {
        public readonly List<(IPopup Popup, Priority Priority)> Shown = [];

        /// <summary>
        /// Popups meant to lie above all others are expected at the priority after this one, so the
        /// tests compare with High.Next.
        /// </summary>
        public Priority HighestPriority { get; set; } = Priority.High;

        public PopupId ActualPopup => PopupId.Undefined;

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
        {
            Shown.Add((popup, priority));
            return Task.CompletedTask;
        }

        /// <summary>
        /// Popups requested by id alone are not noted, so they would not turn up in Shown.
        /// </summary>
        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => Task.CompletedTask;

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
    }

    /// <summary>
    /// Answers with empty probabilities. The tests here look at which chances popup is opened and
    /// for which place, not at its figures.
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

    // override price, definition price, wallet -> progress, available (-1: not written), price written
    [Theory]
    [InlineData(5, 10, 12, 0.4f, 2, 5)]
    [InlineData(0, 10, 25, 0.5f, 5, 10)]
    [InlineData(0, 0, 25, -1f, -1, 0)]
    public void A_battle_chest_shows_the_balance_towards_its_price(int overridePrice, int definitionPrice, int wallet, float progress, int available, int price)
    {
        // The with expression makes a changed copy, so the catalogue's own definition keeps its
        // price.
        var definition = Catalog.ChestsConfig.BattleChest with { Price = new Price(definitionPrice, Currency.ValueOf("soft")) };
        var money = new FakeWallet();
        money.Amounts["soft"] = wallet;
        var popups = new Popups();
        var screens = new Screens();
        var view = View();
        // With a price of 0 there is no progress to work out, and both keys must keep these marks.
        view.Set("chest/price/progress", -1f).Set("chest/price/available", -1);
        // An override of 0 means the definition's price counts; otherwise the override wins, as in
        // the first case, where 5 replaces 10.
        var popup = new BattleChestPopup(definition, ChestType.Battle, Rewards(), Player(), money, popups, screens, new NoOdds(), isInfo: true, overridePrice);
        var show = popup.Show(view, CancellationToken.None);

        // Available is what is left over after whole prices, not the number of chests the wallet
        // could pay for: 25 at a price of 10 leaves 5, and progress is 5 / 10 = 0.5. The case of
        // 12 at 5 leaves 2 and gives 0.4; there the count of whole prices also happens to be 2, so
        // only the other case tells the two readings apart.
        Assert.Equal((progress, available, price), (Value<float>(view, "chest/price/progress", PropertyType.Float),
            Value<int>(view, "chest/price/available", PropertyType.Integer), Value<int>(view, "chest/price-amount", PropertyType.Integer)));
        Assert.Equal(("Battle", "InGame", true), (Value<string>(view, "chest/type", PropertyType.String), Value<string>(view, "chest/price-type", PropertyType.String),
            Value<bool>(view, "popup/is-info", PropertyType.Boolean)));
        Assert.Equal(2, Collection(view).Length);

        // The tapped entry's information goes above every popup shown; the chances at the default level.
        view.GetItemEvent(1, "reward/on-click");
        view.Dispatch("chest/show-info");
        Assert.Equal([(PopupId.ItemInfo, Priority.High.Next), (PopupId.ChestChancesPopup, Priority.Default)],
            popups.Shown.Select(static s => (s.Popup.Id, s.Priority)));

        // Leaving for the game modes does two things: it ends the popup and asks for the Mode
        // screen.
        view.Dispatch("chest/to-gamemodes");
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal([ScreenId.Mode], screens.Shown);
    }

    [Theory]
    [InlineData(ChestType.Victory, BattleChestPopup.VictoryRefusal)]
    [InlineData(ChestType.Battle, BattleChestPopup.BattleRefusal)]
    public void Buy_on_a_chest_battles_fill_stays_open_and_says_battles_fill_it(ChestType type, string refusal)
    {
        var definition = Catalog.ChestsConfig.GetBattleChestsByType(type);
        // The refusal key is added for this test only, as the shared key set does not have it.
        var view = WithCollection("rewards", Entry(), [.. ChestKeys, new("chest/refusal", PropertyType.String)]);
        var screens = new Screens();
        var popup = new BattleChestPopup(definition, type, Rewards(), Player(), new FakeWallet(), new Popups(), screens, new NoOdds(), isInfo: false, 0);
        var show = popup.Show(view, CancellationToken.None);
        // Read before the press, so the text found afterwards must come from pressing buy and not
        // from filling the view.
        Assert.Equal(string.Empty, Value<string>(view, "chest/refusal", PropertyType.String));

        view.Dispatch("popup/buy");
        Step(2);

        Assert.Equal(refusal, Value<string>(view, "chest/refusal", PropertyType.String));
        // Two frames have passed since the press, which is enough for the other popups here to
        // finish, so an unfinished task means the popup really stayed open.
        Assert.False(show.IsCompleted);
        Assert.Empty(screens.Shown);
    }

    /// <summary>
    /// The price comes in through the constructor as a currency and an amount, not from the chest
    /// definition, and the type written is "Shop" although the popup belongs to a quest.
    /// </summary>
    [Fact]
    public void The_quest_chest_only_informs_and_its_buy_button_closes_it()
    {
        var definition = Catalog.ChestsConfig.ShopChests[0];
        var popups = new Popups();
        var view = View();
        var show = new QuestChestPopup(definition, Currency.ValueOf("hard"), 30, Rewards(), Player(), popups, new NoOdds(), isInfo: true)
            .Show(view, CancellationToken.None);
        Assert.Equal((definition.Id, "Shop", "hard", 30), (Value<string>(view, "chest/id", PropertyType.String), Value<string>(view, "chest/type", PropertyType.String),
            Value<string>(view, "chest/price-currency", PropertyType.String), Value<int>(view, "chest/price-amount", PropertyType.Integer)));
        view.Dispatch("chest/show-info");
        // Here the chances go above the highest popup, unlike the battle chest, which opens them
        // at the default priority.
        Assert.Equal(Priority.High.Next, Assert.Single(popups.Shown).Priority);
        // Buy has no purchase behind it in this popup: the same event that buys elsewhere merely
        // ends the showing.
        view.Dispatch("popup/buy");
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The test player cannot pay for the catalogue's first shop chest, which the view reports
    /// through price-enough. Pressing buy must then close the popup and hand the item to the
    /// action, leaving both the shop and the player's commands untouched.
    /// </summary>
    [Fact]
    public void A_shop_chest_the_player_cannot_afford_closes_and_runs_the_not_enough_action_without_buying()
    {
        var chest = new ShopChestItemFixture(Catalog.ChestsConfig.ShopChests[0], Rewards());
        var notEnough = new List<IShopItem>();
        // Never reached on this path: the shop's purchase is not called.
        var shop = new NoShop();
        var player = Player();
        var view = View();
        var popup = new ShopChestPopup(chest.Item, shop, player, new Popups(), new NoOdds(), notEnough.Add);
        var show = popup.Show(view, CancellationToken.None);
        Assert.False(Value<bool>(view, "chest/price-enough", PropertyType.Boolean));
        Assert.False(Value<bool>(view, "popup/is-info", PropertyType.Boolean));

        view.Dispatch("popup/buy");
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        // Checked besides the task, because a finished showing and a popup marked as closed are
        // separate facts.
        Assert.True(popup.IsClosed);
        Assert.Equal([chest.Item], notEnough);
        Assert.Empty(player.Commands);
        Assert.Empty(shop.Bought);
    }

    /// <summary>
    /// TempChestPopup is handed an ordinary ChestShopItem. No event is dispatched, so the showing
    /// must end on its own, and the empty reward list shows that it gave up before filling the
    /// view.
    /// </summary>
    [Fact]
    public void A_popup_given_another_kind_of_item_closes_at_once_without_filling_anything()
    {
        var chest = new ShopChestItemFixture(Catalog.ChestsConfig.ShopChests[0], Rewards());
        var shop = new NoShop();
        var view = View();
        var popup = new TempChestPopup(chest.Item, shop, Player(), new Popups(), new NoScenarios(), new NoOdds(), null);
        var show = popup.Show(view, CancellationToken.None);
        Step(1);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.True(popup.IsClosed);
        Assert.Equal(0, Collection(view).Length);
    }

    // guaranteed chest type -> popup id, chances place
    [Theory]
    [InlineData(GuaranteedChestType.Shards, PopupId.GuaranteedChest, ChestChancesPopup.PopupPlace.GuaranteedChest)]
    [InlineData(GuaranteedChestType.Content, PopupId.GuaranteedContentChest, ChestChancesPopup.PopupPlace.ContentGuaranteedChest)]
    [InlineData(GuaranteedChestType.None, PopupId.GuaranteedContentChest, ChestChancesPopup.PopupPlace.GuaranteedChest)]
    public void A_guaranteed_chest_picks_its_popup_and_its_chances_by_kind(GuaranteedChestType type, PopupId id, ChestChancesPopup.PopupPlace place)
    {
        // The popup id and the chances place are chosen by separate rules, which the None case
        // brings out. Only Shards gives the GuaranteedChest id, while only Content gives the
        // ContentGuaranteedChest place, so None gets the content popup together with the plain
        // guaranteed chances.
        var definition = Catalog.ChestsConfig.GuaranteedChests[0] with { Type = type };
        var item = new GuaranteedChestShopItem(definition, ItemUnion.Wrap(MetaPlayers.Item(1, definition.Id)), Rewards(), DateTime.UtcNow, Player(), Catalog);
        var popups = new Popups();
        var popup = new GuaranteedChestPopup(item, new NoShop(), Player(), new NoScenarios(), popups,
            new NoOdds(), null);
        Assert.Equal(id, popup.Id);
        // Called without showing the popup first, so opening the chances must not depend on a
        // view.
        _ = popup.OnInfoClick();
        var chances = Assert.IsType<ChestChancesPopup>(Assert.Single(popups.Shown).Popup);
        var view = Model(new P("type", PropertyType.String), new("id", PropertyType.String));
        // The view has only the type and id keys, and Show is expected to throw on it. The place
        // can still be read afterwards because it is written before that point; writing it later
        // in ChestChancesPopup would break this check.
        Assert.ThrowsAny<Exception>(() => chances.Show(view, CancellationToken.None).GetAwaiter().GetResult());
        Assert.Equal(place.ToString(), Value<string>(view, "type", PropertyType.String));
    }

    /// <summary>
    /// Has the ad keys and its own info event in place of the chest keys, and the same reward list.
    /// </summary>
    private static ReactiveBindings.ViewModel KitView() => WithCollection("rewards", Entry(),
        new("ad/id", PropertyType.String), new("ad/type", PropertyType.String), new("ad/is-available", PropertyType.Boolean),
        new("ad/is-loading", PropertyType.Boolean), new("ad/watch", PropertyType.Event), new("ad/decline", PropertyType.Event),
        new("rewards/info", PropertyType.Event), new("popup/close", PropertyType.Event));

    // the view's answer ("" for a plain close) -> Result, what the result action heard
    [Theory]
    [InlineData("ad/watch", true, new[] { true })]
    [InlineData("ad/decline", false, new[] { false })]
    [InlineData("popup/close", false, new bool[0])]
    public void The_ad_kit_answers_once_through_its_result_and_action(string answer, bool result, bool[] heard)
    {
        // Result is false both for declining and for a plain close, so only this list separates
        // them: declining adds one false, closing adds nothing.
        var answers = new List<bool>();
        var placement = Catalog.AdsPlacementsConfig.FindAdsPlacement("winner-kit-ad");
        var kit = new AdKitPopup(Player(), Rewards(), placement, PlacementType.WinnerKit, answers.Add, new Popups(), new NoOdds(), PopupId.AdKit);
        var view = KitView();
        // Starts as loading, so the false read after Show proves that the popup wrote the key
        // itself.
        view.Set("ad/is-loading", true);
        var show = kit.Show(view, CancellationToken.None);
        Assert.Equal((placement.Id, "WinnerKit", true, false), (Value<string>(view, "ad/id", PropertyType.String), Value<string>(view, "ad/type", PropertyType.String),
            Value<bool>(view, "ad/is-available", PropertyType.Boolean), Value<bool>(view, "ad/is-loading", PropertyType.Boolean)));
        Assert.Equal(2, Collection(view).Length);
        view.Dispatch(answer);
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(result, kit.Result);
        Assert.Equal(heard, answers);
        // The view outlives the showing, so a late press is still possible. It must not add a
        // second answer, nor a first one after a plain close.
        view.Dispatch("ad/watch");
        Assert.Equal(heard, answers);
    }

    /// <summary>
    /// Following the chances link ends the first showing with no answer given, and the kit is
    /// queued again behind the chances. The answer then comes from the second showing and must
    /// reach the same action.
    /// </summary>
    [Fact]
    public void After_the_chances_link_the_kit_opens_again_and_that_showing_answers()
    {
        var answers = new List<bool>();
        var placement = Catalog.AdsPlacementsConfig.FindAdsPlacement("winner-kit-ad");
        var popups = new Popups();
        var kit = new AdKitPopup(Player(), Rewards(), placement, PlacementType.SupportKit, answers.Add, popups, new NoOdds(), PopupId.AdKit);
        var first = kit.Show(KitView(), CancellationToken.None);
        _ = kit.OnInfoClick();
        Step(2);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.False(kit.Result);
        // An entry here would mean that looking at the chances had been counted as declining the
        // ad.
        Assert.Empty(answers);
        // The order matters: the chances are requested first and the kit after them, so the player
        // comes back to the offer.
        Assert.Equal([PopupId.ChestChancesPopup, PopupId.AdKit], popups.Shown.Select(static s => s.Popup.Id));
        var chances = Model(new P("type", PropertyType.String), new("id", PropertyType.String));
        // Show throws on this two-key view as well, after writing the place and the id. The place
        // is Kit even though the placement type is SupportKit, and the id is the placement's own.
        Assert.ThrowsAny<Exception>(() => popups.Shown[0].Popup.Show(chances, CancellationToken.None).GetAwaiter().GetResult());
        Assert.Equal(("Kit", placement.Id), (Value<string>(chances, "type", PropertyType.String), Value<string>(chances, "id", PropertyType.String)));

        // The Popups fake opened nothing, so the test plays the service's part and shows the
        // queued kit on a fresh view.
        var again = Assert.IsType<AdKitPopup>(popups.Shown[1].Popup);
        var view = KitView();
        _ = again.Show(view, CancellationToken.None);
        view.Dispatch("ad/watch");
        Assert.Equal([true], answers);
    }

    [Fact]
    public void The_ad_chest_popup_shows_the_points_towards_it_and_its_chances_without_a_chest_id()
    {
        var chest = new ShopChestItemFixture(Catalog.ChestsConfig.AdsChest, Rewards());
        var popups = new Popups();
        var view = WithCollection("rewards", Entry(), [.. ChestKeys, new("ad/box/total", PropertyType.Integer)]);
        // The mark makes sure the total found later was written by the popup. It is expected to
        // equal the ad chest's price amount.
        view.Set("ad/box/total", -1);
        var popup = new AdsChestPopup(chest.Item, new NoShop(), Player(), popups, new NoOdds());
        using var cts = new CancellationTokenSource();
        _ = popup.Show(view, cts.Token);
        Assert.Equal(Catalog.ChestsConfig.AdsChest.Price.Amount, Value<int>(view, "ad/box/total", PropertyType.Integer));
        Assert.Equal(2, Collection(view).Length);
        view.Dispatch("chest/show-info");
        var chances = Model(new P("type", PropertyType.String), new("id", PropertyType.String));
        Assert.ThrowsAny<Exception>(() => Assert.Single(popups.Shown).Popup.Show(chances, CancellationToken.None).GetAwaiter().GetResult());
        Assert.Equal("AdsChest", Value<string>(chances, "type", PropertyType.String));
        // Nothing has closed this popup, so its token ends the wait before the test returns.
        cts.Cancel();
        Step(2);
    }

    /// <summary>
    /// Builds the item in a property initialiser because an in parameter of a primary constructor
    /// cannot be captured for later use by a member.
    /// </summary>
    private sealed class ShopChestItemFixture(in ChestDefinition definition, ReceivedReward reward)
    {
        public ChestShopItem Item { get; } = new(definition, reward, false);
    }

    /// <summary>A shop whose items no popup here reads: it only records what was bought.</summary>
    private sealed class NoShop : IShopService
    {
        /// <summary>
        /// Stays empty in the tests that must not buy, and is the one piece of state this shop
        /// keeps.
        /// </summary>
        public List<IShopItem> Bought { get; } = [];

        public DateTimeOffset CurrentTime => DateTimeOffset.UnixEpoch;

        /// <summary>
        /// Throwing, instead of returning an empty value, makes a popup that starts reading the
        /// shop's stock fail loudly. The same goes for the item dictionaries below.
        /// </summary>
        public TimeSpan TimeToRefreshFreeItems => throw new NotSupportedException();

        public TimeSpan TimeToRefreshDailyDeals => throw new NotSupportedException();

        public IReadOnlyDictionary<string, OfferShopItem> OfferItems => throw new NotSupportedException();

        public IReadOnlyDictionary<string, CurrencyShopItem> HardCurrencyItems => throw new NotSupportedException();

        public IReadOnlyDictionary<string, CurrencyShopItem> SoftCurrencyItems => throw new NotSupportedException();

        public IReadOnlyDictionary<string, ChestShopItem> ChestItems => throw new NotSupportedException();

        public IReadOnlyDictionary<string, ChestShopItem> AdsChestItems => throw new NotSupportedException();

        public IReadOnlyDictionary<string, TempChestShopItem> TempChestItems => throw new NotSupportedException();

        public IReadOnlyDictionary<string, GuaranteedChestShopItem> GuaranteedChestItems => throw new NotSupportedException();

        public IReadOnlyDictionary<string, GuaranteedChestShopItem> GuaranteedContentChestItems => throw new NotSupportedException();

        public IReadOnlyDictionary<string, DailyDealShopItem> DailyDealItems => throw new NotSupportedException();

        public bool HasFreeCurrencies => false;

        public bool HasFreeDailyDeals => false;

        public bool HasActiveWheelViews => false;

        public bool HasActiveAdChests => false;

        public bool HasVideoAdOffers => false;

        /// <summary>
        /// Notes the item and finishes at once. The source and the token are dropped, so they
        /// cannot be checked through this fake.
        /// </summary>
        public Task BuyItem(IShopItem item, Source source, CancellationToken cancellationToken)
        {
            Bought.Add(item);
            return Task.CompletedTask;
        }

        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }

    /// <summary>
    /// Hands a scenario back without running it, so whatever the scenario would have changed does
    /// not happen in these tests.
    /// </summary>
    private sealed class NoScenarios : IScenarioService
    {
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario => Task.FromResult(scenario);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => false;
    }
}

/// <summary>
/// Lets a test press a button inside a reward entry. The lookup result is used without a null
/// check, so a wrong key or a row without that event fails right at the call.
/// </summary>
internal static class ChestViewExtensions
{
    /// <summary>Raises an entry's event of the reward list.</summary>
    public static void GetItemEvent(this IViewModel view, int index, string key) =>
        ((IEvent)Collection(view).GetItem(index).LookupProperty(new PropertyKey(key, PropertyType.Event))!).Dispatch();
}

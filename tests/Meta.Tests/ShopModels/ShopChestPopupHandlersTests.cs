/*
 * Runs the scenario handlers that open chest popups and offer content from the shop, and checks
 * which popups and screens they ask for. The constructor builds a ShopService over a player
 * prepared at a fixed time and registers a temporary chest popup maker that stores its arguments
 * in _made. A test passes a scenario to Run, then reads the recorders. The shortfall tests go
 * further: they call the not-enough action the maker received, take the back handler out of the
 * recorded ShopScreenData and run it to return to the popup.
 */
using Meta.Tests.Economy;
using Meta.Tests.Model;
using Meta.Tests.Startup;
using Microsoft.Extensions.Time.Testing;
using Playhost;
using TestSupport;
using Vantor.Analytics;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Backend;
using Vantor.Meta.Model;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using static Meta.Tests.Seasons.SeasonFixture;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Meta.Tests.ShopModels;

/// <summary>
/// The shop's chest popups, offer content and the way back from the shop, over the economy catalog's player (a
/// temporary chest "weekend", the guaranteed chests "shard-chest" and "mage-chest" activated at the clock's time and
/// the offer "knight-deal", none of which the player can afford), with screens and popups that record what they were
/// asked to show.
/// </summary>
public sealed class ShopChestPopupHandlersTests : IDisposable
{
    /// <summary>
    /// Late gives a handler a maker that is looked up when it is called, so a test may still
    /// replace the maker after building the handler, as the guaranteed chest test does.
    /// </summary>
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    /// <summary>
    /// The sale times are set around this moment: the "weekend" chest expires an hour after it, at
    /// 11:10, and the "knight-deal" offer was activated an hour before it, at 09:10.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 10, 10, 0, DateTimeKind.Utc);

    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly StubPlayerModel _player = new();
    private readonly ChestFlowScreens _screens = new();
    private readonly ChestFlowPopups _popups = new();
    private readonly Session.SessionFixture.RecordingScenarios _scenarios = new();
    /// <summary>
    /// Filled by Own in order of creation and emptied from the end by Dispose.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    private readonly GachaProbabilitiesModel _chances;
    private readonly ShopService _shop;
    /// <summary>
    /// One entry for each temporary chest popup made, oldest first, so index 0 is the first opening
    /// and ^1 the latest reopening.
    /// </summary>
    private readonly List<(string Slot, IShopItem Item, Action<IShopItem>? OnNotEnough)> _made = [];

    public ShopChestPopupHandlersTests()
    {
        // The expiry is written with the format constant of TempChestUtilities and the invariant
        // culture, because with the machine's culture the separators could differ from the
        // expected text.
        var world = new EconomyWorld(items: [MetaPlayers.Item(10, "weekend",
            ("expire-at", Now.AddHours(1).ToString(TempChestUtilities.ExpireAtFormat, System.Globalization.CultureInfo.InvariantCulture)))]);
        // The catalog keeps its guaranteed chests in two lists, and both must be activated for the
        // two rows of the guaranteed chest test. All of the player's state is set before _player
        // hands the player to the models built below.
        world.Player.Chests.ActivateGuaranteedChests(EconomyFixture.Catalog.ChestsConfig.GuaranteedChests, Now);
        world.Player.Chests.ActivateGuaranteedChests(EconomyFixture.Catalog.ChestsConfig.GuaranteedContentChests, Now);
        EconomyBackend.Activate(EconomyBackend.Offer(world.Player, "knight-deal"), Now.AddHours(-1));
        _player.Player = world.Player;
        // The fake provider stands still unless it is advanced, so the shop sees exactly Now for
        // the whole test and the "weekend" chest can't expire halfway.
        var time = new ClockTime(new FakeTimeProvider(new DateTimeOffset(Now)));
        var chests = Own(new ChestsModel(_player));
        var ads = Own(new AdsPlacementsModel(_player, time));
        // NoModels throws on any read, so a path through the shop that starts to need progression
        // or collection data shows up as a failure here.
        _shop = Own(new ShopService(new NoModels(), _player, _scenarios, chests, new InAppProductsModel(), time, ads,
            new AnalyticsFunnelService(new TestSupport.RecordingAnalytics())));
        _chances = Own(new GachaProbabilitiesModel(_player, null));
        // Stores the not-enough action instead of wiring it to a popup, which lets a test play a
        // failed purchase by calling the action itself.
        _popupMakers.Add<TempChestPopupMaker>((item, shop, player, popups, scenarios, chances, onNotEnough) =>
        {
            _made.Add(("temporary", item, onNotEnough));
            return new MetaLeastChestPopup(PopupId.TempChest, "", "");
        });
    }

    public void Dispose()
    {
        // Reverse order disposes the shop before the placements and chests models it was built
        // from. The host and the log go last, after the models.
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Follows the round trip from popup to shop and back two times, since the second trip starts
    /// from the action given to the reopened popup and would show an action lost or changed on the
    /// way.
    /// </summary>
    [Fact]
    public void A_temporary_chest_bought_short_of_currency_goes_to_the_shops_currency_tab_and_back_to_its_popup_twice()
    {
        var handler = new ShowTempChestPopupHandler(_popups, _shop, _player, _chances, _screens, _scenarios, _popupMakers.Late<TempChestPopupMaker>());

        // An unknown id must end quietly: Run still requires success, and no popup is requested.
        Run(handler, new ShowTempChestPopupScenario("no-such-chest"));
        Assert.Empty(_popups.Shown);

        Run(handler, new ShowTempChestPopupScenario("weekend"));
        var chest = _shop.TempChestItems["weekend"];
        Assert.Equal([PopupId.TempChest], _popups.Ids);
        // Run passes CancellationToken.None, so a token that can't be cancelled shows that the
        // handler puts no cancellation source of its own in between.
        Assert.Equal((Priority.Default, false), (_popups.Shown[0].Priority, _popups.Shown[0].Token.CanBeCanceled));
        Assert.Same(chest, _made[0].Item);

        // Each pass calls the newest action, so the second pass uses the one from the reopened
        // popup. The count of made popups goes from 1 to 2, then to 3.
        for (var shortfall = 1; shortfall <= 2; shortfall++)
        {
            // The popup's buy finds too little soft currency.
            _made[^1].OnNotEnough!(chest);

            var (id, data, token, saveInHistory) = _screens.Requests[^1];
            Assert.Equal((ScreenId.Shop, true, false), (id, saveInHistory, token.CanBeCanceled));
            var shop = Assert.IsType<ShopScreenData>(data);
            Assert.Equal((ProductType.Currency, true, "soft"), (shop.SelectedProductType, shop.ShowNotEnough, shop.NotEnoughCurrency.Name));
            // The way back travels inside the screen's data, so the shop needs no knowledge of the
            // chest it was opened for.
            var back = Assert.IsType<TempChestPopupLobbyBehaviour>(shop.BackClickHandler);

            // Leaving the shop returns to the lobby and shows the chest again with the same action.
            back.Run();
            Assert.Equal(ScreenId.Previous, _screens.Requests[^1].Id);
            Assert.Equal(1 + shortfall, _made.Count);
            Assert.Same(chest, _made[^1].Item);
            // Delegates are equal when target and method are equal, so wrapping the action anew on
            // each return would fail here.
            Assert.Equal(_made[0].OnNotEnough, _made[^1].OnNotEnough);
        }

        // Two trips give two shop and two return requests, and three popups: the first opening
        // plus one for each return. No scenario is run, as the moves go straight to the screens.
        Assert.Equal([ScreenId.Shop, ScreenId.Previous, ScreenId.Shop, ScreenId.Previous], _screens.Ids);
        Assert.Equal([PopupId.TempChest, PopupId.TempChest, PopupId.TempChest], _popups.Ids);
        Assert.Empty(_scenarios.Runs);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Both lobby behaviours request the previous screen whatever the chest's state, but reopen the
    /// popup only for a chest that is still active. The not-enough action is an empty lambda
    /// because no popup is there to use it.
    /// </summary>
    [Fact]
    public void Leaving_the_shop_after_the_chest_went_off_sale_only_returns_to_the_lobby()
    {
        var gone = new OffSaleChest();
        new TempChestPopupLobbyBehaviour(gone, _screens, _popups, _shop, _scenarios, _player, _chances, null, static _ => { }, _popupMakers.Late<TempChestPopupMaker>()).Run();
        new GuaranteedChestPopupLobbyBehaviour(gone, _scenarios, _screens, _popups, _shop, _player, _chances, null, static _ => { }, _popupMakers.Late<GuaranteedChestPopupMaker>()).Run();

        Assert.Equal([ScreenId.Previous, ScreenId.Previous], _screens.Ids);
        Assert.Empty(_popups.Shown);
    }

    /// <summary>
    /// One handler serves both kinds of guaranteed chest. The rows pair each chest with its popup
    /// id and with the currency that the shop must present as missing.
    /// </summary>
    [Theory]
    [InlineData("shard-chest", PopupId.GuaranteedChest, "hard")]
    [InlineData("mage-chest", PopupId.GuaranteedContentChest, "soft")]
    public void A_guaranteed_chest_opens_the_popup_of_its_kind_and_a_shortfall_takes_the_same_way_back(string chestId, PopupId popupId, string currency)
    {
        var handler = new ShowGuaranteedChestPopupHandler(_popups, _shop, _player, _chances, _scenarios, _screens, _popupMakers.Late<GuaranteedChestPopupMaker>());
        Action<IShopItem>? onNotEnough = null;
        // Fetched before the wrapper is registered, because the wrapper relies on the earlier
        // maker to build the popup.
        var least = _popupMakers.Get<GuaranteedChestPopupMaker>();
        // This delegate takes scenarios before popups, the reverse of the temporary chest's maker.
        _popupMakers.Add<GuaranteedChestPopupMaker>((item, shop, player, scenarios, popups, chances, action) =>
        {
            onNotEnough = action;
            return least(item, shop, player, scenarios, popups, chances, action);
        });

        // "weekend" is in the shop, but as a temporary chest, so the guaranteed chest handler must
        // find nothing under that id.
        Run(handler, new ShowGuaranteedChestPopupScenario("weekend"));
        Assert.Empty(_popups.Shown);

        Run(handler, new ShowGuaranteedChestPopupScenario(chestId));
        var chest = _shop.AllGuaranteedChests[chestId];
        Assert.Equal([popupId], _popups.Ids);

        // The action is set while the handler runs; if the maker were not called, it would still
        // be null and fail here.
        onNotEnough!(chest);
        var shop = Assert.IsType<ShopScreenData>(_screens.Requests[^1].Data);
        Assert.Equal((ProductType.Currency, currency), (shop.SelectedProductType, shop.NotEnoughCurrency.Name));
        Assert.IsType<GuaranteedChestPopupLobbyBehaviour>(shop.BackClickHandler).Run();

        Assert.Equal([ScreenId.Shop, ScreenId.Previous], _screens.Ids);
        Assert.Equal([popupId, popupId], _popups.Ids);
        Assert.Empty(_log.Errors);
    }

    // An offer's content is its loot box's preview, which holds currencies and chests only, so no offer here has the
    // character or equipment entry that would turn the stage.
    public static TheoryData<string, bool> OfferContents => new()
    {
        // the entry asked for, whether the run logs a failure
        { "currency", false },
        { "past the end", false },
        { "negative", true },
        { "offer not in the shop", false },
    };

    /// <summary>
    /// An index past the end and an unknown offer are passed over silently, while a negative index
    /// ends in a logged exception. Even then the scenario completes successfully, which Run checks,
    /// so the log is the place where the failure shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(OfferContents))]
    public void An_offer_entry_other_than_a_character_or_equipment_leaves_the_lobby_stage_as_it_is(string entry, bool logged)
    {
        // Starts disabled, so a handler that turned the stage to the content would be seen by the
        // check at the end.
        var canvas = Canvas.Create("content");
        canvas.Enabled = false;
        var scene = new MetaSceneService(new MetaSceneDefinition { contentCanvas = canvas });
        var items = _shop.OfferItems["knight-deal"].Content.Items;
        // With entries at 0 to Count - 1, Count is the nearest index outside the list. The last
        // arm uses index 0, so that the offer's id, not the index, is what can't be found.
        var (offerId, index) = entry switch
        {
            "currency" => ("knight-deal", IndexOf(items, RewardItemType.Currency)),
            "past the end" => ("knight-deal", items.Count),
            "negative" => ("knight-deal", -1),
            _ => ("cards-deal", 0),
        };

        Run(new ShowOfferContentHandler(_shop, scene, _screens), new ShowOfferContentScenario(offerId, index));

        Assert.False(canvas.Enabled);
        Assert.Equal(logged, _log.Errors.Any(static e => e.Contains("Exception in " + typeof(ShowOfferContentScenario).FullName, StringComparison.Ordinal)));
        Assert.Empty(_screens.Requests);
    }

    [Fact]
    public void The_show_content_action_of_a_guaranteed_chest_popup_changes_nothing()
    {
        var canvas = Canvas.Create("content");
        canvas.Enabled = false;
        var scene = new MetaSceneService(new MetaSceneDefinition { contentCanvas = canvas });

        Run(new ShowGuaranteedContentChestHandler(scene, _screens, _player), new ShowGuaranteedContentChestScenario(_shop.AllGuaranteedChests["mage-chest"]));

        Assert.False(canvas.Enabled);
        Assert.Empty(_screens.Requests);
        Assert.Empty(_popups.Shown);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Throws when nothing matches instead of returning -1, since -1 is the input of the "negative"
    /// case and would silently turn the "currency" case into that one.
    /// </summary>
    private static int IndexOf(IReadOnlyList<IReward> items, RewardItemType type)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Type == type)
            {
                return i;
            }
        }

        throw new InvalidOperationException("The offer's content has no " + type + " entry: " + string.Join(",", items.Select(i => i.Type + " " + i.Id)));
    }

    /// <summary>
    /// Requires the task to be complete on return, so tests can read the recorders straight away. A
    /// handler that really waits for something fails here.
    /// </summary>
    private static void Run<TScenario>(IScenarioHandler<TScenario> handler, TScenario scenario)
        where TScenario : struct, IScenario =>
        Assert.True(handler.RunScenario(scenario, CancellationToken.None).IsCompletedSuccessfully);

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    private sealed class NoModels : IMetaModels
    {
        public IProgressionModel Progression => throw new NotSupportedException();

        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException();
    }

    /// <summary>
    /// Has the id of the temporary chest that the shop does hold, so for that behaviour a missing
    /// id can't be what keeps the popup away; IsActive is false.
    /// </summary>
    private sealed class OffSaleChest : IShopItem
    {
        public string Id => "weekend";

        public ProductType Type => ProductType.Chest;

        public PriceType PriceType => PriceType.InGame;

        public int Priority => 0;

        public string PriceCurrency => "soft";

        public int PriceAmount => 5;

        public bool IsActive => false;

        public string OfferType => string.Empty;

        public float DollarPrice => 0f;
    }
}

/*
 * Checks three season pass widgets: the season card, the shop card and the lobby widget. Each test
 * shapes the fake season and its companions, builds a view model declaring the paths it will read,
 * and then constructs the presenter, which writes its first values straight away. Edits to the
 * fake season send no signal themselves, so a test edits first, calls `_season.Changed()` second
 * and reads the view third. Taps go the other way: firing a trigger on the view ends in a recorded
 * scenario, popup or screen.
 */
using Playhost;
using ReactiveBindings;
using TestSupport;
using TQ.IAP;
using Vantor.Analytics;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Presentation.Tests.Popups;
using Presentation.Tests.Quests;
using static Presentation.Tests.Views;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Seasons;

/// <summary>
/// xUnit creates a new instance of the class for each test case, so the fakes below start from
/// their defaults and no recorded event or run carries over.
/// </summary>
public sealed class BattlePassWidgetsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private readonly FakeSeasonModel _season = new();
    private readonly FakeQuests _quests = new();
    private readonly RecordingScenarios _scenarios = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly StubPlayerModel _player = new();

    /// <summary>
    /// Each call wraps the shared recorder in a new service, so the events land in `_analytics`
    /// whichever presenter raised them, and the tests count them there.
    /// </summary>
    private AnalyticsFunnelService Funnels() => new(_analytics);

    /// <summary>
    /// The paths are plain strings repeated in the tests, so renaming one means changing it here
    /// and wherever it is read or fired.
    /// </summary>
    private static ViewModel CardView() => Model([S("battle-pass-card/state"), S("battle-pass-card/id"), E("battle-pass-card/buy"), E("battle-pass-card/collect")]);

    private static ViewModel ShopView() => Model([
        B("battle-pass-offer-card/is-active"), I("battle-pass-offer-card/levels"), S("battle-pass-offer-card/season-id"), S("battle-pass-offer-card/price-string"),
        B("battle-pass-offer-card/has-resolved-price"), B("battle-pass-offer-card/is-season-over"), B("battle-pass-offer-card/has-skins"),
        S("battle-pass-offer-card/reskin-id"), I("battle-pass-offer-card/rewards-count"), E("battle-pass-offer-card/on-click"),
    ]);

    private static ViewModel LobbyView() => Model([
        B("battle-pass/show-battle-pass"), B("battle-pass/is-available-by-level"), I("battle-pass/current-value"), I("battle-pass/target-value"),
        F("battle-pass/progression"), B("battle-pass/is-new-season"), B("battle-pass/is-premium"), B("battle-pass/has-rewards"),
        S("battle-pass/notification/type"), I("battle-pass/notification/count"), E("battle-pass/to-battle-pass"),
    ]);

    /// <summary>
    /// The third row has rewards waiting too, yet reads "buy": without the pass the offer wins over
    /// the rewards. With no season the id is empty.
    /// </summary>
    public static TheoryData<bool, bool, int, string, string> CardStates => new()
    {
        // A season, the pass, uncollected rewards: the card's state and id.
        { true, true, 0, "empty", "spring-pass" },
        { true, true, 3, "hasrewards", "spring-pass" },
        { true, false, 3, "buy", "spring-pass" },
        { false, false, 0, "empty", "" },
    };

    [Theory]
    [MemberData(nameof(CardStates))]
    public void The_season_card_offers_the_pass_or_the_rewards(bool hasSeason, bool hasPass, int uncollected, string state, string id)
    {
        // Reach takes an index, so the count is lowered by one: 3 reaches levels 0 to 2, each with
        // one regular reward to collect, and 0 gives -1, which reaches none. The mixed-case id
        // goes in here and is expected back in lower case.
        _season.Season = hasSeason ? new FakeSeasonData("Spring-Pass", 5).Reach(uncollected - 1) : null;
        _season.HasBattlePass = hasPass;
        var view = CardView();

        using var presenter = new BattlePassScreenWidgetPresenter(view, _season, _scenarios, Funnels());

        Assert.Equal((state, id), (view.Text("battle-pass-card/state"), view.Text("battle-pass-card/id")));
        // One funnel per pass item, only for a season whose pass can be bought.
        Assert.Equal(hasSeason && !hasPass ? 2 : 0, _analytics.Events.Count);
    }

    [Fact]
    public void The_season_card_follows_the_season_and_runs_its_taps()
    {
        _season.HasBattlePass = true;
        var view = CardView();
        using var presenter = new BattlePassScreenWidgetPresenter(view, _season, _scenarios, Funnels());
        Assert.Equal("empty", view.Text("battle-pass-card/state"));

        // Reach alone tells nobody; the presenter reads the season again when Changed calls it.
        // Levels 0 and 1 now hold one reward each.
        _season.Season!.Reach(1);
        _season.Changed();
        Assert.Equal("hasrewards", view.Text("battle-pass-card/state"));

        // Both taps are fired while the card shows "hasrewards", so the buy trigger runs its
        // scenario in that state too. The runs are compared by type and in firing order.
        view.Fire("battle-pass-card/buy");
        view.Fire("battle-pass-card/collect");
        Assert.Equal([typeof(ShowBattlePassPurchasePopupScenario), typeof(CollectBattleSeasonAllRewardsScenario)], _scenarios.Runs.Select(static r => r.GetType()));
    }

    [Fact]
    public void The_shop_card_shows_the_stores_price_once_it_has_answered()
    {
        var products = new InAppProductsModel();
        // The key is present with no product behind it, the state before the store has answered.
        // The card must then be active, with an empty price that does not count as resolved.
        products.ResolvedProducts["pass"] = null;
        var view = ShopView();
        using var presenter = new BattlePassShopWidgetPresenter(view, _season, products, new RecordingPopups(), products, _scenarios, Funnels(), _player);
        Assert.Equal(("", false, true), (view.Text("battle-pass-offer-card/price-string"), view.Bool("battle-pass-offer-card/has-resolved-price"),
            view.Bool("battle-pass-offer-card/is-active")));
        Assert.Equal(("spring", "spring", 4), (view.Text("battle-pass-offer-card/season-id"), view.Text("battle-pass-offer-card/reskin-id"),
            view.Int("battle-pass-offer-card/rewards-count")));
        // 250 bonus points over no points reach the third level (its target of the second and third levels is 200).
        Assert.Equal((3, false), (view.Int("battle-pass-offer-card/levels"), view.Bool("battle-pass-offer-card/is-season-over")));
        // The fake model offers two items, "pass" and "bundle", and each has started its funnel by
        // the time the presenter is built.
        Assert.Equal(2, _analytics.Events.Count);

        // The product has the id "pass", the key that was empty above. The text shown is the
        // store's own price string, not one formatted from 4.99. The season change that follows
        // makes the presenter read again.
        products.RefreshProducts([new Product(new ProductDefinition("pass", "play.pass", ProductType.Consumable),
            new ProductMetadata("4,99 €", "pass", "", "EUR", 4.99m))]);
        _season.Changed();
        Assert.Equal(("4,99 €", true), (view.Text("battle-pass-offer-card/price-string"), view.Bool("battle-pass-offer-card/has-resolved-price")));
    }

    [Fact]
    public void A_bonus_that_lifts_no_level_reads_as_the_season_over()
    {
        // Index 3 is the last of four levels, so the 250 bonus points have no level left to lift.
        // The card reports that as the season being over, although the model still has its season.
        _season.Season!.Reach(3);
        var view = ShopView();
        var products = new InAppProductsModel();
        using var presenter = new BattlePassShopWidgetPresenter(view, _season, products, new RecordingPopups(), products, _scenarios, Funnels(), _player);
        Assert.Equal((0, true), (view.Int("battle-pass-offer-card/levels"), view.Bool("battle-pass-offer-card/is-season-over")));
    }

    [Fact]
    public void A_pass_owner_sees_no_shop_card_and_starts_no_funnel()
    {
        // Ownership is set before the presenter exists, because the funnels start while it is
        // being built and a later change could not take back events already recorded.
        _season.HasBattlePass = true;
        var view = ShopView();
        var products = new InAppProductsModel();
        using var presenter = new BattlePassShopWidgetPresenter(view, _season, products, new RecordingPopups(), products, _scenarios, Funnels(), _player);
        Assert.Equal((false, ""), (view.Bool("battle-pass-offer-card/is-active"), view.Text("battle-pass-offer-card/season-id")));
        Assert.Empty(_analytics.Events);
    }

    [Fact]
    public void A_tap_on_the_shop_card_opens_the_purchase_popup()
    {
        var popups = new RecordingPopups();
        var view = ShopView();
        var products = new InAppProductsModel();
        // No price has been resolved in this test, and the tap still has to open the popup.
        // Assert.Single also fails if one tap shows more than one.
        using var presenter = new BattlePassShopWidgetPresenter(view, _season, products, popups, products, _scenarios, Funnels(), _player);
        view.Fire("battle-pass-offer-card/on-click");
        Assert.IsType<BattlePassPurchasePopup>(Assert.Single(popups.Shown).Popup);
    }

    [Fact]
    public void The_lobby_widget_shows_the_level_in_progress_and_the_last_one_once_reached()
    {
        var season = _season.Season!;
        // Reach(0) makes level 0 the current one, so the widget shows the one after it: 40 of the
        // 100 points of level 1, a fill of 0.4. Reach leaves LevelPoints alone.
        season.LevelList[1].LevelPoints = 40;
        season.Reach(0);
        var view = LobbyView();
        using var presenter = new BattlePassWidgetPresenter(_season, new RecordingScreens(), _quests, view);
        Assert.Equal((40, 100, 0.4f), (view.Int("battle-pass/current-value"), view.Int("battle-pass/target-value"), view.Float("battle-pass/progression")));

        // With index 3 current there is no further level, so the widget stays on level 3 and shows
        // it full, 100 of 100. The same presenter has to move from one case to the other.
        season.LevelList[3].LevelPoints = 100;
        season.Reach(3);
        _season.Changed();
        Assert.Equal((100, 100, 1f), (view.Int("battle-pass/current-value"), view.Int("battle-pass/target-value"), view.Float("battle-pass/progression")));
    }

    /// <summary>
    /// In the first row new quests win over waiting rewards: the type is "New" with their count of
    /// 2, while has-rewards is still true. In the second only a quest reward waits, and the count
    /// stays 0 because it adds up level rewards alone. The fifth row adds 1 regular and 3 premium
    /// rewards to 4.
    /// </summary>
    public static TheoryData<int, int, bool, int, int, string, int, bool> Badges => new()
    {
        // New season quests, season quests with rewards, the pass, regular and premium level rewards: badge type, count, has-rewards.
        { 2, 1, false, 1, 0, "New", 2, true },
        { 0, 1, false, 0, 0, "Rewards", 0, true },
        { 0, 0, false, 2, 0, "Rewards", 2, true },
        // Premium rewards count only with the pass.
        { 0, 0, false, 0, 3, "None", 0, false },
        { 0, 0, true, 1, 3, "Rewards", 4, true },
        { 0, 0, false, 0, 0, "None", 0, false },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void The_lobby_badge_follows_the_season_quests_and_the_level_rewards(int @new, int questRewards, bool pass, int regular, int premium, string type,
        int count, bool hasRewards)
    {
        _quests.SeasonNotifications = new QuestNotification(@new, questRewards);
        _season.HasBattlePass = pass;
        var levels = _season.Season!.LevelList;
        // Reach overwrites CanCollectRegular on each level, so it has to run before the loops.
        // With collectable false it clears the flags, and the loops then set as many as the row
        // asks for.
        _season.Season.Reach(3, collectable: false);
        for (var i = 0; i < regular; i++)
        {
            levels[i].CanCollectRegular = true;
        }

        // Premium flags are set even when the row has no pass; leaving them out of the count is up
        // to the presenter. Both loops index a season of four levels, so a row may ask for at most
        // four of each.
        for (var i = 0; i < premium; i++)
        {
            levels[i].CanCollectPremium = true;
        }

        var view = LobbyView();
        // No change is raised here: the badge has to be right from construction alone.
        using var presenter = new BattlePassWidgetPresenter(_season, new RecordingScreens(), _quests, view);
        Assert.Equal((type, count, hasRewards), (view.Text("battle-pass/notification/type"), view.Int("battle-pass/notification/count"),
            view.Bool("battle-pass/has-rewards")));
    }

    [Fact]
    public void The_lobby_widget_opens_the_season_screen_in_its_style_and_hides_without_a_season()
    {
        var screens = new RecordingScreens();
        var view = LobbyView();
        using var presenter = new BattlePassWidgetPresenter(_season, screens, _quests, view);
        view.Fire("battle-pass/to-battle-pass");
        // The cast gives the null a type, without which the tuple would have none to infer.
        Assert.Equal((ScreenId.BattleSeason, new StyleId("spring"), (Vantor.Services.IScreenData?)null, true),
            (screens.Shown[0].Id, screens.Shown[0].Style, screens.Shown[0].Data, screens.Shown[0].SaveInHistory));

        // Clearing Season also turns HasActiveSeason false, since the fake derives it. The
        // presenter must get through a refresh without a season and hide the widget.
        _season.Season = null;
        _season.Changed();
        Assert.False(view.Bool("battle-pass/show-battle-pass"));
    }
}

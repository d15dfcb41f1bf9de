using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TestSupport;
using TQ.IAP;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Popups;

public sealed class BattlePassPopupsTests : FrameFixture
{
    private readonly InAppProductsModel _products = new();
    private readonly RecordingPopups _popups = new();
    private readonly Scenarios _scenarios = new();

    public BattlePassPopupsTests()
    {
        // Both skus are listed without a resolved product, which is the state in which the popup
        // shows empty prices and its loading flag.
        _products.ResolvedProducts["pass"] = null;
        _products.ResolvedProducts["bundle"] = null;
    }

    /// <summary>
    /// Fakes a season by member name, so the keys must match the interface members exactly. It has
    /// four levels of 100 points each, and the current level index stays 0 whatever points are
    /// passed. Inactive means both the flag is false and the season data is null. The order of the
    /// items matters: the pass is index 0 and the bundle index 1, the numbers a purchase is
    /// expected to carry.
    /// </summary>
    private static IBattleSeasonModel Season(double secondsLeft, int points, int bonus, bool active = true) => Fake<IBattleSeasonModel>.Make(new()
    {
        ["HasActiveSeason"] = active,
        ["ActiveSeason"] = active
            ? Fake<IBattleSeasonData>.Make(new()
            {
                ["Id"] = "season-1",
                ["SeasonPoints"] = points,
                ["CurrentLevelIndex"] = 0,
                ["Levels"] = (IReadOnlyList<IBattleSeasonLevelData>)[.. Enumerable.Range(0, 4).Select(static _ =>
                    Fake<IBattleSeasonLevelData>.Make(new() { ["TargetPoints"] = 100, ["PremiumReward"] = null }))],
            })
            : null,
        ["TimeToRefresh"] = TimeSpan.FromSeconds(secondsLeft),
        ["ActiveSeasonStyleId"] = StyleId.Default,
        ["BattlePassItems"] = (IReadOnlyList<IBattlePassItem>)
        [
            Fake<IBattlePassItem>.Make(new() { ["Sku"] = "pass", ["Bonus"] = 0, ["Benefit"] = 0 }),
            Fake<IBattlePassItem>.Make(new() { ["Sku"] = "bundle", ["Bonus"] = bonus, ["Benefit"] = 300 }),
        ],
        ["NextLevelPrice"] = new Price(30, Currency.ValueOf("hard")),
    });

    /// <summary>
    /// Lists the fields the purchase tests rely on; the close event is added by the shared View
    /// helper.
    /// </summary>
    private static ViewModel PurchaseView() => AccountPopupsTests.View(
        new P(BattlePassPurchasePopup.BuyPassKey, PropertyType.Event), new P(BattlePassPurchasePopup.BuyBundleKey, PropertyType.Event),
        new P(BattlePassPurchasePopup.ShowInfoKey, PropertyType.Event), new P(BattlePassPurchasePopup.UpdateKey, PropertyType.Event),
        new P(BattlePassPurchasePopup.PassPriceKey, PropertyType.String), new P(BattlePassPurchasePopup.BundlePriceKey, PropertyType.String),
        new P(BattlePassPurchasePopup.PricesLoadingKey, PropertyType.Boolean), new P(BattlePassPurchasePopup.SeasonLevelsKey, PropertyType.Integer),
        new P(BattlePassPurchasePopup.SeasonIsOverKey, PropertyType.Boolean), new P(BattlePassPurchasePopup.TimerKey, PropertyType.Float),
        new P(BattlePassPurchasePopup.SeasonIdKey, PropertyType.String), new P(BattlePassPurchasePopup.BenefitKey, PropertyType.Integer),
        new P(BattlePassPurchasePopup.HasSkinsKey, PropertyType.Boolean), new P(BattlePassPurchasePopup.RewardsCountKey, PropertyType.Integer));

    private static string? Text(IViewModel view, string key) => view.GetString(NameId.Intern(key), true)!.Value;

    private static bool Flag(IViewModel view, string key) => view.GetBoolean(NameId.Intern(key), true)!.Value;

    private static int Number(IViewModel view, string key) => view.GetInteger(NameId.Intern(key), true)!.Value;

    /// <summary>
    /// Passes in this test's own recorders, so what the popup starts or opens can be read from the
    /// fields afterwards.
    /// </summary>
    private BattlePassPurchasePopup Purchase(IBattleSeasonModel season) =>
        new(season, _scenarios, _popups, _products, new StubPlayerModel());

    [Fact]
    public void Prices_load_with_the_stores_next_change()
    {
        var view = PurchaseView();
        var show = Purchase(Season(3600, 0, 250)).Show(view, CancellationToken.None);
        // Read straight after Show: no price text yet, and the view says that prices are loading.
        Assert.Equal(("", true), (Text(view, BattlePassPurchasePopup.PassPriceKey), Flag(view, BattlePassPurchasePopup.PricesLoadingKey)));

        // The prices must reach the view within this call, as they are checked before any Step.
        // One refresh carries both products, after which loading is false.
        _products.RefreshProducts([Resolved("pass", "4,99 €"), Resolved("bundle", "9,99 €")]);
        Assert.Equal(("4,99 €", "9,99 €", false), (Text(view, BattlePassPurchasePopup.PassPriceKey), Text(view, BattlePassPurchasePopup.BundlePriceKey),
            Flag(view, BattlePassPurchasePopup.PricesLoadingKey)));
        Assert.Equal(("season-1", 300, 4), (Text(view, BattlePassPurchasePopup.SeasonIdKey), Number(view, BattlePassPurchasePopup.BenefitKey),
            Number(view, BattlePassPurchasePopup.RewardsCountKey)));
        Step(2);
        // Receiving prices must not end the popup.
        Assert.False(show.IsCompleted);
    }

    /// <summary>
    /// With levels of 100 points, a bonus of 250 adds 2 levels and a bonus of 50 adds none. In the
    /// third row 250 + 1000 points go far past the end, and the result stops at 3, the index of the
    /// last of the four levels. The last row has half a second left, and there the popup closes.
    /// </summary>
    [Theory]
    // Seconds left, season points, bundle bonus: levels the bundle adds, and whether the popup stays open.
    [InlineData(3600, 0, 250, 2, true)]
    [InlineData(3600, 0, 50, 0, true)]
    [InlineData(3600, 250, 1000, 3, true)]
    [InlineData(0.5, 0, 250, 2, false)]
    public void The_bundles_levels_and_the_seasons_end(double secondsLeft, int points, int bonus, int levels, bool open)
    {
        var view = PurchaseView();
        var show = Purchase(Season(secondsLeft, points, bonus)).Show(view, CancellationToken.None);
        Step(2);

        // The season-over flag follows the level count, not the clock: the second row sets it with
        // an hour left, while the last row leaves it unset although the popup closes.
        Assert.Equal((levels, levels == 0), (Number(view, BattlePassPurchasePopup.SeasonLevelsKey), Flag(view, BattlePassPurchasePopup.SeasonIsOverKey)));
        // Exact comparison works here because 3600 and 0.5 have exact float values.
        Assert.Equal((float)secondsLeft, view.GetFloat(NameId.Intern(BattlePassPurchasePopup.TimerKey), true)!.Value);
        Assert.Equal(!open, show.IsCompletedSuccessfully);
    }

    [Fact]
    public void Without_an_active_season_the_popup_closes_at_once()
    {
        // The view is complete, so the early close comes from the missing season and not from a
        // missing field.
        var show = Purchase(Season(3600, 0, 0, active: false)).Show(PurchaseView(), CancellationToken.None);
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Each button maps to the index of its item in the season's list.
    /// </summary>
    [Theory]
    [InlineData(BattlePassPurchasePopup.BuyPassKey, 0)]
    [InlineData(BattlePassPurchasePopup.BuyBundleKey, 1)]
    public void A_purchase_runs_its_scenario_and_closes_once_it_has_ended(string key, int index)
    {
        var view = PurchaseView();
        var show = Purchase(Season(3600, 0, 250)).Show(view, CancellationToken.None);
        AccountPopupsTests.Raise(view, key);
        Step(2);
        // The scenario has started but not ended, so the popup has to stay open.
        Assert.False(show.IsCompleted);
        // Single throws unless exactly one scenario ran, so a press that started two purchases
        // would fail here.
        Assert.Equal((index, Vantor.Meta.Model.Source.None), (_scenarios.Runs.Single().BattlePassItemIndex, _scenarios.Runs.Single().Source));

        _scenarios.Finish();
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_rules_open_over_the_purchase_popup()
    {
        var view = PurchaseView();
        // The task is dropped because this test looks at the second popup and not at how the first
        // one ends.
        _ = Purchase(Season(3600, 0, 250)).Show(view, CancellationToken.None);
        AccountPopupsTests.Raise(view, BattlePassPurchasePopup.ShowInfoKey);
        var (popup, priority) = Assert.Single(_popups.Shown);
        // The rules are expected one step above the recorder's highest priority, so that they open
        // over the purchase popup.
        Assert.Equal((PopupId.BattlePassRules, _popups.HighestPriority.Next), (popup.Id, priority));
    }

    /// <summary>
    /// Both keys complete the popup, so a finished task alone does not mean consent; the caller has
    /// to read Result.
    /// </summary>
    [Theory]
    [InlineData(BattlePassPurchaseLevelConfirmationPopup.ConfirmKey, true)]
    [InlineData(Popup.CloseKey, false)]
    public void The_level_is_confirmed_only_by_its_confirm(string key, bool result)
    {
        var view = AccountPopupsTests.View(new P(BattlePassPurchaseLevelConfirmationPopup.TypeKey, PropertyType.String),
            new P(BattlePassPurchaseLevelConfirmationPopup.AmountKey, PropertyType.Integer), new P(BattlePassPurchaseLevelConfirmationPopup.PriceKey, PropertyType.String),
            new P(BattlePassPurchaseLevelConfirmationPopup.ConfirmKey, PropertyType.Event));
        var popup = new BattlePassPurchaseLevelConfirmationPopup(Season(3600, 0, 0));
        var show = popup.Show(view, CancellationToken.None);
        // The currency and the amount come from the season's next level price, 30 of "hard".
        Assert.Equal(("hard", 30), (Text(view, BattlePassPurchaseLevelConfirmationPopup.TypeKey), Number(view, BattlePassPurchaseLevelConfirmationPopup.AmountKey)));
        AccountPopupsTests.Raise(view, key);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(result, popup.Result);
    }

    /// <summary>
    /// The price text is the part that varies. The numeric amount is 4.99 for both products, yet
    /// the bundle is expected to show "9,99 €", so the popup must display the text and not format
    /// the number.
    /// </summary>
    private static Product Resolved(string sku, string price) =>
        new(new ProductDefinition(sku, "play." + sku, ProductType.Consumable), new ProductMetadata(price, sku, "", "EUR", 4.99m));

    /// <summary>
    /// Records each scenario and keeps it running until the test ends it, in place of a real
    /// purchase.
    /// </summary>
    private sealed class Scenarios : IScenarioService
    {
        private readonly TaskCompletionSource _done = new();

        public List<BuyBattlePassScenario> Runs { get; } = [];

        /// <summary>
        /// Ends every waiting run, and later runs finish without waiting. A second call throws,
        /// because the source can be completed once.
        /// </summary>
        public void Finish() => _done.SetResult();

        public async Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
        {
            // Recorded before the first await, so a run is visible while it is still pending. The
            // cast goes through object because a type parameter cannot be cast straight to an
            // unrelated class; a scenario of another type fails the returned task.
            Runs.Add((BuyBattlePassScenario)(object)scenario!);
            await _done.Task;
            return scenario;
        }

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
    }
}

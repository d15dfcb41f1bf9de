using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation.BattleSeason;
using Vantor.Screens.Content;
using static Meta.Tests.Purchases.PurchaseFixture;

namespace Meta.Tests.Purchases;

/// <summary>
/// The season screen's pass card and level feed over the peer's spring season: the pass bought through the stand-in
/// store (its receipt checked by the peer) unlocks the premium track; a purchase the store refuses, or whose receipt
/// the peer refuses, unlocks nothing.
/// </summary>
[Collection(ScriptedStoreCollection.Name)]
public sealed class SeasonPassCardsTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = new();
    private readonly PurchaseFixture _fixture = new();

    public void Dispose()
    {
        _fixture.Dispose();
        _log.Dispose();
    }

    private static string Text(IViewModel view, string key) => view.GetString(NameId.Intern(key), required: true)!.Value ?? string.Empty;

    private static bool Locked(IViewModel view, int level) =>
        view.GetCollection(BattleSeasonRewardsFeedPresenter.LevelsId, required: true)!.GetItem(level)
            .GetBoolean(NameId.Intern("premium/reward/is-locked"), required: true)!.Value;

    [Theory]
    // Whether the store sells, whether its receipt is signed by a key the peer does not trust: the card's state after
    // the flow, whether the premium track stays locked.
    [InlineData(true, false, "hasrewards", false)]
    [InlineData(false, false, "buy", true)]
    [InlineData(true, true, "buy", true)]
    public void The_pass_bought_through_the_store_unlocks_the_premium_track(bool sells, bool forged, string state, bool locked) => SessionFixture.Frames(() =>
    {
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        ScriptedStore.SignedBy = forged ? other : null;
        var view = new SceneObject("season").AddComponent<ViewModel>();
        view.Table = SeasonViews.SeasonTable();
        using var card = (IDisposable)new BattlePassScreenWidgetPresenter(view, _fixture.Season, _fixture.Scenarios,
            new AnalyticsFunnelService(new TestSupport.RecordingAnalytics()));
        using var feed = (IDisposable)new BattleSeasonRewardsFeedPresenter(view, _fixture.Season, _fixture.Scenarios, _fixture.Model);
        Assert.Equal(("buy", "spring-pass", true), (Text(view, "battle-pass-card/state"), Text(view, "battle-pass-card/id"), Locked(view, 1)));

        // What the card's purchase opens; its pass button buys the first pass item.
        var popup = new BattlePassPurchasePopup(_fixture.Season, _fixture.Scenarios, _fixture.Popups, _fixture.Products, _fixture.Model);
        ScriptedStore.Buys = sells;
        var buy = popup.PurchasePass();
        Assert.True(SessionFixture.StepUntil(() => buy.IsCompleted), "the purchase flow did not end");

        Assert.Equal([BattlePass], ScriptedStore.Asked);
        Assert.True(SessionFixture.StepUntil(() => Text(view, "battle-pass-card/state") == state), "the card shows " + Text(view, "battle-pass-card/state"));
        Assert.Equal((locked, !locked), (Locked(view, 1), _fixture.Season.HasBattlePass));
        Assert.Equal(!locked, _fixture.ScreenService.Ids.Contains(ScreenId.BattleSeasonBoughtScreen));
        // What the peer stores for the player agrees: a refused receipt granted no pass there either.
        Assert.Equal(!locked, StoredHasBattlePass());
    });

    // A new session on the same peer reads the player as the peer stored it.
    private bool StoredHasBattlePass()
    {
        _fixture.Session.Unmount();
        using var again = new SessionFixture(_fixture.Peer, _fixture.Session);
        again.Mount();
        using var season = new BattleSeasonModel(again.Model, new InAppProductsModel(), new Seasons.SeasonFixture.ClockTime(_fixture.Clock));
        return season.HasBattlePass;
    }

    [Fact]
    public void The_next_level_bought_by_its_button_takes_its_price_from_the_wallet_and_moves_the_bar() => SessionFixture.Frames(() =>
    {
        SessionFixture.Run(_fixture.Model.ExecuteCommand(new CheatRemoveAllCurrenciesCommand(), CancellationToken.None));
        var price = _fixture.Season.NextLevelPrice;
        _fixture.Grant(price.Currency.Name, price.Amount + 5);
        var view = new SceneObject("season").AddComponent<ViewModel>();
        view.Table = SeasonViews.SeasonTable();
        using var wallet = new WalletModel(_fixture.Model);
        using var next = (IDisposable)new BattleSeasonNextLevelPresenter(view, _fixture.Season, _fixture.Scenarios, wallet);
        using var bar = (IDisposable)new BattleSeasonProgress(view, _fixture.Season, _fixture.Model, wallet);
        var step = view.GetInteger(BattleSeasonProgress.CurrentStepId, required: true)!;
        var before = step.Value;
        Assert.True(SessionFixture.StepUntil(() => view.GetBoolean(BattleSeasonNextLevelPresenter.HasEnoughMoneyId, required: true)!.Value),
            "the wallet does not cover the level");
        Assert.Equal(price.Amount, view.GetInteger(BattleSeasonNextLevelPresenter.PriceValueId, required: true)!.Value);
        var original = _fixture.PopupMakers.Get<BattlePassPurchaseLevelConfirmationPopupMaker>();
        try
        {
            _fixture.PopupMakers.Add<BattlePassPurchaseLevelConfirmationPopupMaker>(static _ => new Confirmed());
            view.GetEvent(BattleSeasonNextLevelPresenter.BuyLevelId, required: true)!.Dispatch();
            Assert.True(SessionFixture.StepUntil(() => step.Value == before + 1), "the bar did not move to the next level");
        }
        finally
        {
            _fixture.PopupMakers.Add<BattlePassPurchaseLevelConfirmationPopupMaker>(original);
        }

        Assert.Equal(5, _fixture.Wallet(price.Currency.Name));
    });

    /// <summary>The level's confirmation, answered yes at once.</summary>
    private sealed class Confirmed() : Popup(PopupId.BattleSeasonLevelConfirmation), IBattlePassPurchaseLevelConfirmationPopup
    {
        public bool Result { get; private set; }

        public override Task Show(IViewModel viewModel, CancellationToken token)
        {
            Result = true;
            return Task.CompletedTask;
        }
    }
}

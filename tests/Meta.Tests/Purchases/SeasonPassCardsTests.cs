using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Presentation.BattleSeason;
using Vantor.Screens.Content;
using static Meta.Tests.Purchases.PurchaseFixture;

namespace Meta.Tests.Purchases;

/// <summary>
/// The season screen's pass card and level feed over the peer's spring season: the pass bought through the stand-in
/// store (its receipt checked by the peer) unlocks the premium track; a purchase the store refuses unlocks nothing.
/// </summary>
[Collection(ClientLogCollection.Name)]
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
    // Whether the store sells: the card's state after the flow, whether the premium track opened.
    [InlineData(true, "hasrewards", false)]
    [InlineData(false, "buy", true)]
    public void The_pass_bought_through_the_store_unlocks_the_premium_track(bool sells, string state, bool locked) => SessionFixture.Frames(() =>
    {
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
        Assert.Equal(sells, _fixture.ScreenService.Ids.Contains(ScreenId.BattleSeasonBoughtScreen));
    });
}

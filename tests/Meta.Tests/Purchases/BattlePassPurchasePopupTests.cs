/*
 * Drives the battle pass popup from opening to closing, against a scripted store and a peer that
 * grants the pass. The Popup helper makes a view with the properties the popup uses and a popup
 * over the fixture's services. Each test runs inside SessionFixture.Frames and steps the frames
 * itself, because the purchase, the grant and the closing finish only in later frames.
 * ScriptedStore is static, so the tests that buy set its answer before they start the purchase.
 */
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Popups;
using static Meta.Tests.Purchases.PurchaseFixture;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Meta.Tests.Purchases;

/// <summary>
/// The battle pass popup over the peer's spring season: its buttons run the purchase flow through the scripted store,
/// the peer grants the pass and the season model reports it; the popup also goes when the season runs out.
/// </summary>
[Collection(ScriptedStoreCollection.Name)]
public sealed class BattlePassPurchasePopupTests : IDisposable
{
    /// <summary>
    /// Fields are initialized in textual order, so the log capture is in place before the fixture
    /// starts; Dispose goes the other way round and ends the capture last.
    /// </summary>
    private readonly TestSupport.LogCapture _log = new();
    private readonly PurchaseFixture _fixture = new();

    public void Dispose()
    {
        _fixture.Dispose();
        _log.Dispose();
    }

    public static TheoryData<string, string, string?> Buttons => new()
    {
        // Case, the button pressed, the SKU the store is asked for.
        { "the pass", BattlePassPurchasePopup.BuyPassKey, BattlePass },
        { "the pass with levels", BattlePassPurchasePopup.BuyBundleKey, BattlePassPlus },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_buy_button_buys_through_the_store_the_peer_grants_the_pass_and_the_popup_closes(string why, string button, string? sku) =>
        SessionFixture.Frames(() =>
        {
            Assert.True(_fixture.Season.HasActiveSeason, why);
            // Without this check a pass held from the start would make the later wait for
            // HasBattlePass succeed at once.
            Assert.False(_fixture.Season.HasBattlePass);
            var (popup, view) = Popup();
            // The task ends when the popup closes. It is kept and not awaited, since the test has
            // to step the frames that let it finish.
            var show = popup.Show(view, CancellationToken.None);
            Assert.Equal("spring-pass", view.GetString(NameId.Intern(BattlePassPurchasePopup.SeasonIdKey), required: true)!.Value);

            // Set before the button is pressed, so the answer is ready when the flow asks the
            // store.
            ScriptedStore.Buys = true;
            // Goes through the view's event and not a method of the popup, so the row also proves
            // which button leads to which SKU.
            view.GetEvent(NameId.Intern(button), required: true)!.Dispatch();

            Assert.True(SessionFixture.StepUntil(() => show.IsCompleted), "the popup stayed open");
            // IsCompleted is also true for a failed or cancelled task, so success is checked
            // apart, with the exception as the message.
            Assert.True(show.IsCompletedSuccessfully, show.Exception?.ToString());
            Assert.Equal([sku!], ScriptedStore.Asked);
            // Waits again, because the popup's closing alone doesn't prove that the season already
            // reports the granted pass.
            Assert.True(SessionFixture.StepUntil(() => _fixture.Season.HasBattlePass), "the season reports no pass");
            Assert.Contains(ScreenId.BattleSeasonBoughtScreen, _fixture.ScreenService.Ids);
            Assert.True(popup.IsClosed);
        });

    [Fact]
    public void A_store_refusal_leaves_no_pass_and_the_popup_closes_after_its_flow() => SessionFixture.Frames(() =>
    {
        var (popup, view) = Popup();
        var show = popup.Show(view, CancellationToken.None);
        ScriptedStore.Buys = false;
        // Calls the flow directly to get its task, so the test can wait for both the flow and the
        // popup to end before it checks that nothing was granted.
        var buy = popup.PurchasePass();
        Assert.True(SessionFixture.StepUntil(() => buy.IsCompleted && show.IsCompleted), "the flow or the popup did not end");
        Assert.Equal([BattlePass], ScriptedStore.Asked);
        Assert.False(_fixture.Season.HasBattlePass);
        Assert.DoesNotContain(ScreenId.BattleSeasonBoughtScreen, _fixture.ScreenService.Ids);
    });

    [Fact]
    public void The_popup_closes_when_the_season_runs_out_while_it_is_open() => SessionFixture.Frames(() =>
    {
        var (popup, view) = Popup();
        var show = popup.Show(view, CancellationToken.None);
        var timer = view.GetFloat(NameId.Intern(BattlePassPurchasePopup.TimerKey), required: true)!;
        Assert.True(timer.Value > 1, "the season shows no time left: " + timer.Value);
        var update = view.GetEvent(NameId.Intern(BattlePassPurchasePopup.UpdateKey), required: true)!;
        update.Dispatch();
        // Gives a wrong closing ten steps to show itself; without this check the later closing
        // wouldn't prove that the season's end caused it.
        SessionFixture.Step(10);
        Assert.False(show.IsCompleted, "the popup closed while the season ran");

        // One second more than the time left puts the clock past the end and not exactly on it.
        // The update event then lets the popup see the new time.
        _fixture.Clock.Now += _fixture.Season.TimeToRefresh + TimeSpan.FromSeconds(1);
        update.Dispatch();
        Assert.True(SessionFixture.StepUntil(() => show.IsCompleted), "the popup stayed after its season");
        Assert.True(show.IsCompletedSuccessfully, show.Exception?.ToString());
        Assert.Empty(ScriptedStore.Asked);
    });

    private (BattlePassPurchasePopup Popup, ViewModel View) Popup()
    {
        var view = new SceneObject("battle pass popup").AddComponent<ViewModel>();
        // A property that the popup looks up as required needs an entry here with the matching
        // type, so a new key in the popup means a new line in this table. The close key is written
        // with its full namespace because plain Popup means this method inside the class.
        view.Table = TableJson.Build(
            new P(BattlePassPurchasePopup.BuyPassKey, PropertyType.Event), new P(BattlePassPurchasePopup.BuyBundleKey, PropertyType.Event),
            new P(BattlePassPurchasePopup.ShowInfoKey, PropertyType.Event), new P(BattlePassPurchasePopup.UpdateKey, PropertyType.Event),
            new P(BattlePassPurchasePopup.PassPriceKey, PropertyType.String), new P(BattlePassPurchasePopup.BundlePriceKey, PropertyType.String),
            new P(BattlePassPurchasePopup.PricesLoadingKey, PropertyType.Boolean), new P(BattlePassPurchasePopup.SeasonLevelsKey, PropertyType.Integer),
            new P(BattlePassPurchasePopup.SeasonIsOverKey, PropertyType.Boolean), new P(BattlePassPurchasePopup.TimerKey, PropertyType.Float),
            new P(BattlePassPurchasePopup.SeasonIdKey, PropertyType.String), new P(BattlePassPurchasePopup.BenefitKey, PropertyType.Integer),
            new P(BattlePassPurchasePopup.HasSkinsKey, PropertyType.Boolean), new P(BattlePassPurchasePopup.RewardsCountKey, PropertyType.Integer),
            new P(Vantor.Popups.Popup.CloseKey, PropertyType.Event));
        var popup = new BattlePassPurchasePopup(_fixture.Season, _fixture.Scenarios, _fixture.Popups, _fixture.Products, _fixture.Model);
        return (popup, view);
    }
}

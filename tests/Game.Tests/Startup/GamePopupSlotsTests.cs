using Deduz;
using Desktop.Tests;
using Playhost;
using Playhost.Native.Services;
using Vantor;
using Vantor.Content;
using Vantor.Game;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Gateway.Testing;
using Vantor.Popups;
using Vantor.Services;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>
/// The popups the game puts in the lobby's slots, in the started client over a peer that runs the sample season around
/// today. The battle pass: the lobby's scenario shows the purchase popup, its pass button opens the desktop store's
/// dialog, whose confirm makes the receipt the peer checks; the pass is the season model's once the peer granted it,
/// and again after a reload.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class GamePopupSlotsTests : IDisposable
{
    private readonly StartupHarness _harness = new(catalog: SampleSeasonSchedule.Parts(DateTimeOffset.UtcNow));

    public GamePopupSlotsTests()
    {
        _harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        _harness.LoadRoot();
        // The store signs with the key the peer was given.
        var store = Path.Combine(Application.PersistentDataPath, LocalStore.Folder);
        Directory.CreateDirectory(store);
        File.WriteAllText(Path.Combine(store, LocalStore.KeyFile), TestStoreKey.Key.ExportPkcs8PrivateKeyPem());
        Assert.True(_harness.StartUp());
    }

    private static IBattleSeasonModel Season => StartupHarness.Kernel.RequireProperty<IBattleSeasonModel>();

    public void Dispose()
    {
        ModalDialog.AnswerAll(DialogEnd.WindowClosed);
        _harness.Dispose();
    }

    [Fact]
    public void The_pass_confirmed_in_the_store_dialog_is_granted_by_the_peer_and_the_season_reports_it_after_a_reload()
    {
        using var log = new TestSupport.LogCapture();
        Assert.True(StartupHarness.StepUntil(() => Season.HasActiveSeason), "the peer runs no season");
        Assert.False(Season.HasBattlePass);
        var sku = Season.BattlePassItems[0].Sku;
        var products = StartupHarness.Kernel.Locate<InAppPurchaseService>().Property;
        Assert.True(StartupHarness.StepUntil(() => products.GetResolvedProduct(sku) is not null), "the store did not price the pass");

        StartupHarness.Kernel.Locate<IScenarioService>().RunAndForget(new ShowBattlePassPurchasePopupScenario());
        PlateView? popup = null;
        Assert.True(StartupHarness.StepUntil(() => (popup = Views().FirstOrDefault(static v => v.Buttons.ContainsKey(BattlePassPurchasePopup.BuyPassKey))) is not null),
            "no battle pass popup");
        popup!.Buttons[BattlePassPurchasePopup.BuyPassKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => ModalDialog.Top is not null), "the store showed no dialog");
        InAppPurchaseTests.Press(ModalDialog.Top!.ButtonOf(DialogButton.Positive)!);

        Assert.True(StartupHarness.StepUntil(() => Season.HasBattlePass), "the season reports no pass");
        Assert.True(StartupHarness.StepUntil(() => !Views().Contains(popup)), "the popup stayed open after the purchase");
        Assert.Equal(ScreenId.BattleSeasonBoughtScreen, StartupHarness.Kernel.Locate<IScreenService>().ActualScreen);
        StartupHarness.Step(3);
        // The popup, the store's dialog and the screens they passed through let go of what they watched.
        var leaks = log.Lines.Where(static l => l.Contains(" is leaked with ", StringComparison.Ordinal)).ToList();
        Assert.True(leaks.Count == 0, leaks.Count + " leaked:" + Environment.NewLine + string.Join(Environment.NewLine, leaks));

        // The pass is the peer's: a new start reads it back.
        StartupHarness.Kernel.Locate<ApplicationService>().ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(_harness.LobbyShown), "the reload did not reach the lobby");
        Assert.True(StartupHarness.StepUntil(() => Season.HasActiveSeason), "the reloaded client knows no season");
        Assert.True(Season.HasBattlePass);
    }

    [Fact]
    public void The_rate_us_question_and_its_survey_are_the_games_popups()
    {
        Assert.IsType<RateUsPopup>(Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.RateUsPopupMaker>()());
        var popups = StartupHarness.Kernel.Locate<IPopupService>();
        Assert.IsType<SurveyPopup>(Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.RateUsSurveyPopupMaker>()(StartupHarness.Kernel.Locate<ZendeskService>(), popups, "https://survey.example/{0}", "p1"));
    }
}

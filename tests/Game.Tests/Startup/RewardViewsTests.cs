using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Screens;
using Vantor.Services;
using Vantor.UI;

namespace Game.Tests.Startup;

/// <summary>
/// The reward screens and the missed-reward popups over the peer's signed-in player: each view comes from its
/// template and finds every key, no text is a missing language key, and a chest opened in the lobby is revealed on
/// the unpacking screen, whose Collect puts the lobby's stage back.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class RewardViewsTests
{
    private const string WoodenChest = "shop-wooden-chest";

    private static ReceivedReward Reward() => new(
        [new CurrencyReward("soft", RewardPriority.Main, 120, 120), new CurrencyReward("hard", RewardPriority.Main, 7, 7),
            new ChestReward(StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!.Catalog.ChestsConfig.ShopChests[0].Id, "box", "box", RewardPriority.Main)],
        []);

    [Fact]
    public void Every_missed_reward_popup_is_built_shown_and_localised()
    {
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var popups = kernel.Locate<IPopupService>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var catalog = player.Player!.Catalog;
        var tavern = catalog.TavernConfig.Taverns[0];
        IPopup[] shown =
        [
            MetaPopups.BattleSeasonMissedRewardsPopup(Reward(), player),
            MetaPopups.MissedRewardsPopup(Reward(), player),
            // Shown by no flow: built for the gallery.
            new LeaderboardMissedRewardsPopup(Reward(), player, "weekly"),
            new DivisionRewardsPopup(catalog, new ProgressionItem(Reward(), 0, 10, false, "level", tavern.Id), new TavernData { Definition = tavern }),
        ];
        Assert.All(shown, static p => Assert.IsNotType<MetaLeastMissedRewardsPopup>(p));

        foreach (var popup in shown)
        {
            var show = popups.ShowPopup(popup, Priority.Highest, CancellationToken.None);
            PlateView? view = null;
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted || (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no view of " + popup.Id);
            Assert.False(show.IsFaulted, popup.Id + ": " + show.Exception);
            var entries = view!.SceneObject.GetComponent<RewardEntriesView>()!;
            if (popup is not DivisionRewardsPopup)
            {
                Assert.True(StartupHarness.StepUntil(() => entries.Entries.Count == 3), popup.Id + " shows no rewards");
            }

            Assert.All(Texts(view), text => Assert.DoesNotContain("##", text, StringComparison.Ordinal));
            var button = view.Buttons.TryGetValue(MissedRewardsBasePopup.CollectKey, out var collect) ? collect : view.Buttons[Popup.CloseKey];
            button.Control.OnClick.Invoke();
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted && Views().Count == 0), popup.Id + " stayed");
            Assert.True(show.IsCompletedSuccessfully, popup.Id + ": " + show.Exception);
        }
    }

    [Fact]
    public void The_unpacking_and_lucky_wheel_screens_show_their_rewards_and_lead_back()
    {
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var screens = kernel.Locate<IScreenService>();
        var wallet = kernel.RequireProperty<IWalletModel>();
        var (soft, hard) = (wallet.GetCurrencyAmount(Currencies.Soft), wallet.GetCurrencyAmount(Currencies.Hard));

        _ = screens.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(Reward()), CancellationToken.None);
        LootBoxUnpackingView? view = null;
        LootBoxRevealView? reveal = null;
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<LootBoxUnpackingView>()) is { Collect: not null }
            && (reveal = Scene.FindFirstObjectOfType<LootBoxRevealView>()) is { Count: 3 }), "no unpacking screen with its rewards");
        Assert.True(StageHidden());
        Assert.Equal([(soft - 120).ToString(System.Globalization.CultureInfo.CurrentCulture), (hard - 7).ToString(System.Globalization.CultureInfo.CurrentCulture)],
            view!.Balances.Select(static b => b.Text));
        Assert.True(StartupHarness.StepUntil(() => reveal!.IsDone), "the reveal never ended");
        Assert.Equal(LootBoxArt.Lid(), reveal!.SceneObject.Transform.Find("chest")!.Find("lid")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.DoesNotContain("##", view.Collect!.Caption.Text, StringComparison.Ordinal);
        view.Collect.Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Scene.FindFirstObjectOfType<LootBoxUnpackingView>() is null && screens.ActualScreen == ScreenId.Default),
            "Collect did not lead back");
        Assert.False(StageHidden());
        Assert.Null(Scene.FindFirstObjectOfType<LootBoxRevealView>());

        var sectors = new ReceivedReward([.. Enumerable.Range(1, 8).Select(static i => (IReward)new CurrencyReward("soft", RewardPriority.Main, i * 10, i * 10))], []);
        var won = new ReceivedReward([new CurrencyReward("soft", RewardPriority.Main, 60, 60)], []);
        _ = screens.ShowScreen(ScreenId.AdWheelReward, new LuckyWheelRewardScreenData(sectors, won), CancellationToken.None);
        LuckyWheelView? wheel = null;
        Assert.True(StartupHarness.StepUntil(() => (wheel = Scene.FindFirstObjectOfType<LuckyWheelView>()) is { Collect.Rect.SceneObject.IsActive: true }),
            "the wheel never stopped");
        Assert.Equal(8, wheel!.Sectors);
        Assert.Equal((5 + 3 * 8) * 45f, wheel.Angle, 0.01f);
        wheel.Collect!.Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Scene.FindFirstObjectOfType<LuckyWheelView>() is null), "the wheel stayed");
    }

    private static bool StageHidden()
    {
        var camera = StartupHarness.Kernel.Locate<MetaSceneService>().Camera!;
        return (camera.CullingMask & (1 << LayerMask.NameToLayer(MetaSceneService.StaticGeometryLayer))) == 0;
    }

    private static List<PlateView> Views() =>
        [.. Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<PlateView>()).OfType<PlateView>()];

    private static IEnumerable<string> Texts(PlateView view) =>
        view.Labels.Select(static l => l.Text).Concat(view.Buttons.Values.Select(static b => b.Caption.Text));
}

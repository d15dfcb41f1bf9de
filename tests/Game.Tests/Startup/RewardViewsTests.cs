/*
 * Drives reward popups and screens in a started game by stepping frames, reading the views found
 * in the scene and invoking their buttons' click events. The first test shows each popup in turn,
 * the second opens the unpacking and wheel screens directly with rewards made here, and the third
 * reaches the unpacking screen through a real purchase and then restarts the peer. Views are
 * looked up again on each poll, since they appear some frames after the call that shows them. The
 * kernel is reached through StartupHarness statically, so a harness must be started before any
 * helper here is used.
 */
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
using static Game.Tests.Support.ShownPlates;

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

    /// <summary>
    /// Three main rewards and no unlocks; the counts of 3 below rest on this. The chest's id comes
    /// from the signed-in player's catalog, so this can be called only after the start.
    /// </summary>
    private static ReceivedReward Reward() => new(
        [new CurrencyReward("soft", RewardPriority.Main, 120, 120), new CurrencyReward("hard", RewardPriority.Main, 7, 7),
            new ChestReward(StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!.Catalog.ChestsConfig.ShopChests[0].Id, "box", "box", RewardPriority.Main)],
        []);

    [Fact]
    public void Every_missed_reward_popup_is_built_shown_and_localised()
    {
        // The value is discarded: the property is read for its effect, before the harness starts.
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
            Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.BattleSeasonMissedRewardsPopupMaker>()(Reward(), player),
            Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.MissedRewardsPopupMaker>()(Reward(), player),
            // Shown by no flow: built for the gallery.
            new LeaderboardMissedRewardsPopup(Reward(), player, "weekly"),
            new DivisionRewardsPopup(catalog, new ProgressionItem(Reward(), 0, 10, false, "level", tavern.Id), new TavernData { Definition = tavern }),
        ];
        // IsNotType compares the exact type, so this fails if a maker hands back the MetaLeast
        // variant itself.
        Assert.All(shown, static p => Assert.IsNotType<MetaLeastMissedRewardsPopup>(p));

        foreach (var popup in shown)
        {
            // The task is held and not awaited: it ends when the popup closes, and nothing would
            // step the frames that lead there if the test blocked on it.
            var show = popups.ShowPopup(popup, Priority.Highest, CancellationToken.None);
            PlateView? view = null;
            // Stopping on a completed show lets a failed one reach the next assertion with its
            // exception, instead of running out the wait.
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted || (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no view of " + popup.Id);
            Assert.False(show.IsFaulted, popup.Id + ": " + show.Exception);
            var entries = view!.SceneObject.GetComponent<RewardEntriesView>()!;
            // The division popup is held only to having an entries view; the others must list the
            // three items of Reward().
            if (popup is not DivisionRewardsPopup)
            {
                Assert.True(StartupHarness.StepUntil(() => entries.Entries.Count == 3), popup.Id + " shows no rewards");
            }

            // A text containing "##" is taken as a language key that was not found.
            Assert.All(Texts(view), text => Assert.DoesNotContain("##", text, StringComparison.Ordinal));
            // A popup without a collect button is closed by its close button; the indexer throws
            // if it has neither.
            var button = view.Buttons.TryGetValue(MissedRewardsBasePopup.CollectKey, out var collect) ? collect : view.Buttons[Popup.CloseKey];
            button.Control.OnClick.Invoke();
            // The view must be gone too, because the next round takes the first view it finds and
            // could otherwise pick up this one.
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
        // Read before the screen opens, as the baseline for the balances it shows.
        var (soft, hard) = (wallet.GetCurrencyAmount(Currencies.Soft), wallet.GetCurrencyAmount(Currencies.Hard));

        _ = screens.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(Reward()), CancellationToken.None);
        LootBoxUnpackingView? view = null;
        LootBoxRevealView? reveal = null;
        // The pattern assigns view and reveal on each poll, and the reveal is looked up only once
        // the view has its Collect button.
        Assert.True(StartupHarness.StepUntil(() => (view = Active<LootBoxUnpackingView>()) is { Collect: not null }
            && (reveal = Reveal()) is { Count: 3 }), "no unpacking screen with its rewards");
        Assert.True(StageHidden());
        // The panel shows the wallet less the reward, as it stood before the reward was added:
        // with 500 soft in the wallet it reads 380. Soft comes first, then hard.
        Assert.Equal([(soft - 120).ToString(System.Globalization.CultureInfo.CurrentCulture), (hard - 7).ToString(System.Globalization.CultureInfo.CurrentCulture)],
            view!.Balances.Select(static b => b.Text));
        // The lid's sprite is compared only after the reveal has ended.
        Assert.True(StartupHarness.StepUntil(() => reveal!.IsDone), "the reveal never ended");
        Assert.Equal(LootBoxArt.Lid(), reveal!.SceneObject.Transform.Find("chest")!.Find("lid")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.DoesNotContain("##", view.Collect!.Caption.Text, StringComparison.Ordinal);
        view.Collect.Control.OnClick.Invoke();
        // Both conditions are needed: the view is no longer active and the service again reports
        // the default screen.
        Assert.True(StartupHarness.StepUntil(() => Active<LootBoxUnpackingView>() is null && screens.ActualScreen == ScreenId.Default),
            "Collect did not lead back");
        Assert.False(StageHidden());
        Assert.Null(Reveal());

        // Eight sectors worth 10 to 80 soft; the reward of 60 below matches the sixth, at index 5.
        var sectors = new ReceivedReward([.. Enumerable.Range(1, 8).Select(static i => (IReward)new CurrencyReward("soft", RewardPriority.Main, i * 10, i * 10))], []);
        var won = new ReceivedReward([new CurrencyReward("soft", RewardPriority.Main, 60, 60)], []);
        _ = screens.ShowScreen(ScreenId.AdWheelReward, new LuckyWheelRewardScreenData(sectors, won), CancellationToken.None);
        LuckyWheelView? wheel = null;
        // The Collect button's own object becoming active is the sign that the wheel has stopped.
        Assert.True(StartupHarness.StepUntil(() => (wheel = Active<LuckyWheelView>()) is { Collect.Rect.SceneObject.IsActive: true }),
            "the wheel never stopped");
        Assert.Equal(8, wheel!.Sectors);
        // Eight sectors take 45 degrees each. Three full turns are 24 sectors, and index 5 adds
        // five more: 29 * 45 = 1305 degrees.
        Assert.Equal((5 + 3 * 8) * 45f, wheel.Angle, 0.01f);
        wheel.Collect!.Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Active<LuckyWheelView>() is null), "the wheel stayed");
    }

    [Fact]
    public void A_shop_chest_bought_in_the_lobby_is_revealed_with_its_rewards_and_Collect_puts_the_stage_back_and_the_peer_keeps_them()
    {
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var shop = kernel.Locate<IShopService>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var item = shop.ChestItems[WoodenChest];
        var popups = kernel.Locate<IPopupService>();
        var popup = new ShopChestPopup(item, shop, player, popups, kernel.RequireProperty<Vantor.Model.GachaProbabilities.IGachaProbabilitiesModel>(), null);
        _ = popups.ShowPopup(popup, Priority.Default, CancellationToken.None);
        PlateView? chest = null;
        Assert.True(StartupHarness.StepUntil(() => (chest = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no chest popup");
        // Must be read before the click, which spends the price.
        var before = Soft(player);
        chest!.Buttons[ShopChestPopup.BuyProperty.ToString()].Control.OnClick.Invoke();

        LootBoxUnpackingView? view = null;
        LootBoxRevealView? reveal = null;
        // The message names the screen, the view's state and the reveal's count, so a timeout
        // tells which stage was not reached.
        Assert.True(StartupHarness.StepUntil(() => (view = Active<LootBoxUnpackingView>()) is { Collect: not null }
            && (reveal = Reveal()) is not null),
            "the chest was not revealed; screen " + kernel.Locate<IScreenService>().ActualScreen + "; view " + (view is null ? "none" : view.Collect is null ? "unbuilt" : "built")
            + "; screen " + (Active<LootBoxUnpackingScreen>() is { } shown ? "filled " + shown.IsFilled + ", content " + (shown.Content is not null) + ", data " + shown.ScreenData : "none")
            + "; reveal " + (reveal is null ? "none" : reveal.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var screen = Active<LootBoxUnpackingScreen>()!;
        var reward = Assert.IsType<LootBoxScreenData>(screen.ScreenData).Reward;
        // Each item and each unlock gets one entry in the reveal. The contents are read from the
        // screen's data, so the test does not depend on what the chest yields.
        Assert.Equal(reward.Items.Count + reward.Unlocks.Count, reveal!.Count);
        // Sums only the soft currency of the reward; it is 0 when the chest holds none, and the
        // checks below still hold.
        var soft = reward.Items.OfType<IAmountableReward>().Where(static r => r.Id == "soft").Sum(static r => r.Amount);
        // The panel stands at the balance before the reward: after the price, before the chest's own coins.
        Assert.Equal((Soft(player) - soft).ToString(System.Globalization.CultureInfo.CurrentCulture), view!.Balances[0].Text);
        // With 1000 before, a price of 100 and 30 soft in the chest, the wallet holds 930 while
        // the panel reads 900.
        Assert.Equal(before - item.PriceAmount + soft, Soft(player));
        Assert.True(StageHidden());

        view.Collect!.Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Active<LootBoxUnpackingView>() is null), "Collect did not lead back");
        Assert.False(StageHidden());
        // Taken before the peer restarts, to be compared with what the game loads from it
        // afterwards.
        var kept = Soft(player);

        // The restart comes before the reload, so the balance read at the end comes from what the
        // peer kept across it.
        RestartPeer(harness);
        var application = kernel.Locate<Vantor.ApplicationService>();
        // Two reloads are asked for with no frame between them, and the lobby must still come up.
        application.ReloadApplication();
        application.ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown));
        // The player model is taken from the kernel anew, not from the one held since before the
        // reload.
        Assert.Equal(kept, Soft(StartupHarness.Kernel.RequireProperty<IPlayerModel>()));
    }

    // Off the frame context, which nothing pumps while this waits.
    private static void RestartPeer(StartupHarness harness) => Task.Run(harness.Peer.RestartAsync).GetAwaiter().GetResult();

    private static int Soft(IPlayerModel player) => player.Player!.Wallet.GetCurrencyAmount(Currencies.Soft);

    // Shown objects only: templates and their inner content wait inactive.
    private static T? Active<T>()
        where T : Behaviour =>
        Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<T>()).FirstOrDefault(static c => c is not null);

    // The copy on the stage, not the template the screen carries.
    private static LootBoxRevealView? Reveal() => Active<LootBoxUnpackingScreen>()?.Content?.SceneObject.GetComponent<LootBoxRevealView>();

    /// <summary>
    /// Tests one bit of the camera's culling mask: for a layer at index 8 the bit is 256, and the
    /// stage is hidden when that bit is clear.
    /// </summary>
    private static bool StageHidden()
    {
        var camera = StartupHarness.Kernel.Locate<MetaSceneService>().Camera!;
        return (camera.CullingMask & (1 << LayerMask.NameToLayer(MetaSceneService.StaticGeometryLayer))) == 0;
    }

    /// <summary>
    /// Button captions are added to the labels so that the "##" check covers both.
    /// </summary>
    private static IEnumerable<string> Texts(PlateView view) =>
        view.Labels.Select(static l => l.Text).Concat(view.Buttons.Values.Select(static b => b.Caption.Text));
}

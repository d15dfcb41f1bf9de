/*
 * Checks popups and screens by measuring where their parts stand on screen once a started game has
 * laid them out. Each test prepares an account, loads the root and starts the game, in that order,
 * and only then asks the static kernel for services and models. It shows one popup or screen,
 * steps frames until the wanted view has its content, and compares screen rectangles, texts or
 * colours. The calls that show something are not awaited, so a view that fails to come up appears
 * as a failed wait. Window size is shared state, so the test that changes it also puts it back.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Services;
using Vantor.UI;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>
/// Small slips of the popups and screens over the peer's signed-in player, read from the boxes they are laid out in:
/// rows that stand evenly and clear of each other, and what a screen shows standing where it is read.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class ScreenSlipsTests
{
    // The chest popup's buttons stood with a hole where Game modes is hidden, its reward tiles touched them and it did not
    // say what it costs.
    [Theory]
    [InlineData("shop-wooden-chest")]
    [InlineData("shop-gold-chest")]
    [InlineData("quest")]
    public void A_chests_popup_says_its_price_and_stands_its_tiles_clear_over_an_even_row_of_buttons(string chest)
    {
        // The value is dropped: the property is read for what reading it brings about, before the
        // harness is built.
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var shop = kernel.Locate<IShopService>();
        var popups = kernel.Locate<IPopupService>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var chances = kernel.RequireProperty<IGachaProbabilitiesModel>();
        // A quest's chest, bought for 10 Coins, shows in the same popup.
        var (price, popup) = chest == "quest"
            ? (DisplayNames.Amount(null, "soft", 10), Support.GameMakers.Popups.Get<QuestChestPopupMaker>()(player.Player!.Catalog.ChestsConfig.BattleChest,
                Veltrix.Domain.Model.Currency.ValueOf("soft"), 10, Preview(kernel), player, popups, chances, false))
            : (DisplayNames.Amount(null, shop.ChestItems[chest].PriceCurrency, shop.ChestItems[chest].PriceAmount),
                (IPopup)new ShopChestPopup(shop.ChestItems[chest], shop, player, popups, chances, null));
        // The returned task is dropped because the test goes on while the popup is open; the wait
        // below is what proves that it came up.
        _ = popups.ShowPopup(popup, Priority.Highest, CancellationToken.None);
        PlateView? view = null;
        RewardEntriesView? tiles = null;
        // The lambda fills both locals as it polls. The view can exist before its rewards do, so
        // the wait holds out for at least one entry; otherwise the minimum over the tiles below
        // would have nothing to work on.
        Assert.True(StartupHarness.StepUntil(() => (view = Views().FirstOrDefault()) is not null
            && (tiles = view.SceneObject.GetComponent<RewardEntriesView>()) is { Entries.Count: > 0 }), "no chest popup with its rewards");
        StartupHarness.Step(2);

        Assert.Contains("Price: " + price, view!.Labels.Select(static l => l.Text));
        // Hidden buttons stay in the dictionary, so they are filtered out first. Sorting by left
        // edge matters because the gaps below are taken between neighbours, and dictionary order
        // need not be screen order.
        var buttons = view.Buttons.Values.Where(static b => b.Rect.SceneObject.ActiveInHierarchy).Select(static b => b.Rect.ScreenRect).OrderBy(static r => r.X).ToList();
        Assert.Equal(3, buttons.Count);
        // Three buttons give two gaps, each from one's right edge to the next one's left. Buttons
        // at 0-100, 120-220 and 240-340 give 20 and 20; a hole in the row, with the last at
        // 360-460, gives 20 and 140 and fails.
        var gaps = buttons.Zip(buttons.Skip(1), static (a, b) => b.X - a.XMax).ToList();
        Assert.All(gaps, g => Assert.Equal(gaps[0], g, 1));
        var plate = ((RectTransform)view.SceneObject.Transform.Find("plate")!).ScreenRect;
        // Even gaps alone would also pass for a row pushed to one side, so the middle of its outer
        // edges must meet the plate's centre, to one decimal.
        Assert.Equal(plate.Center.X, (buttons[0].X + buttons[^1].XMax) / 2, 1);
        // The screen's rectangles count up from the bottom: the tiles' foot stands a gap over the buttons' top.
        var gap = LayoutStyle.Default.Gap * Screen.Height / LayoutStyle.Default.Reference.Y;
        // Y is a rectangle's lower edge, so the smallest one belongs to the bottom row of tiles
        // however many rows there are.
        var lowestTile = tiles!.Entries.Min(static e => e.Rect.ScreenRect.Y);
        Assert.True(lowestTile - buttons.Max(static b => b.YMax) >= gap, $"the tiles end at {lowestTile}, the buttons at {buttons.Max(static b => b.YMax)}");
    }

    // The avatar popup's two tiles stood at the left of a row of three, its right half empty.
    [Fact]
    public void The_avatar_popups_tiles_stand_in_the_middle_of_the_plate()
    {
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var inventory = kernel.RequireProperty<IInventoryModel>();
        string[] avatars = [.. inventory.CatalogAvatars.Select(b => inventory.GetDefinition(b).ViewId)];
        // Guards the test's premise: a full row has no empty columns, so it could not tell a
        // centred layout from a left-aligned one.
        Assert.True(avatars.Length is > 0 and < PlateView.ListColumns, avatars.Length + " avatars fill the row");
        _ = kernel.Locate<IPopupService>().ShowPopup(new ChangeAvatarPopup(kernel.Locate<AvatarService>(), 0, avatars), Priority.Highest, CancellationToken.None);
        PlateView? view = null;
        Assert.True(StartupHarness.StepUntil(() => (view = Views().FirstOrDefault()) is { Items.Count: > 0 }), "no avatar popup");
        StartupHarness.Step(2);

        var tiles = view!.Items.Select(static i => i.Rect.ScreenRect).ToList();
        var plate = ((RectTransform)view.SceneObject.Transform.Find("plate")!).ScreenRect;
        // The outermost edges are used, so item order does not matter. With three columns of 100
        // on a plate centred at 150, two left-aligned tiles span 0-200 with their middle at 100
        // and fail; centred they span 50-250 and pass.
        Assert.Equal(plate.Center.X, (tiles.Min(static t => t.X) + tiles.Max(static t => t.XMax)) / 2, 1);
    }

    // A level that gave only money showed its one row at the screen's foot under an empty middle.
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_levels_goods_alone_stand_under_its_tavern_not_at_the_screens_foot(int level)
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var item = kernel.RequireProperty<IProgressionModel>().ProgressionItems[new LevelIndex(level)];
        // Keeps the case to goods alone: if the level's rewards gain a character or equipment,
        // this fails here rather than as a puzzling layout error below.
        Assert.DoesNotContain(item.Rewards.Items, static r => r.Type is RewardItemType.Character or RewardItemType.Equipment);
        _ = kernel.Locate<IScreenService>().ShowScreen(ScreenId.SatchelReward, new LootBoxScreenData(item.Rewards, item.Tavern, item.ViewId, level), CancellationToken.None);
        SatchelRewardView? view = null;
        // Goods being set is not enough, since its rows may not be filled yet; at least one row
        // must hold an item before anything is measured.
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<SatchelRewardView>()) is { Goods: not null } && Rows(view).Count > 0),
            "no reward screen with its goods");
        StartupHarness.Step(2);

        var goods = view!.Goods!.ScreenRect;
        var badge = ((RectTransform)view.SceneObject.Transform.Find("badge")!).ScreenRect;
        var close = ((RectTransform)view.SceneObject.Transform.Find(SatchelRewardView.CloseButton)!).ScreenRect;
        // Right under the tavern's badge, the way to Close below it.
        Assert.True(badge.Y - goods.YMax < 2 * LayoutStyle.Default.Gap, $"the goods {goods} stand far below the badge {badge}");
        // The space above Close must exceed the row's own height: with Close ending at 100 and
        // goods 60 high, the goods must start above 160.
        Assert.True(goods.Y - close.YMax > goods.Height, $"the goods {goods} stand on Close {close}");
    }

    // "Tap to see everything" read light grey on the orange floor and stayed once every reward was shown.
    [Fact]
    public void The_unpacking_hint_stands_on_a_plate_while_there_is_more_to_show_and_goes_once_all_is_shown()
    {
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var reward = new ReceivedReward([new CurrencyReward("soft", RewardPriority.Main, 10, 10), new CurrencyReward("hard", RewardPriority.Main, 2, 2)], []);
        _ = StartupHarness.Kernel.Locate<IScreenService>().ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(reward), CancellationToken.None);
        LootBoxUnpackingView? view = null;
        LootBoxRevealView? reveal = null;
        // No extra frames are stepped after this wait, unlike in the other tests, because the
        // reveal must still be running for the checks that follow.
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<LootBoxUnpackingView>()) is { Hint: not null }
            && (reveal = Scene.FindFirstObjectOfType<LootBoxRevealView>()) is { Count: 2 }), "no unpacking screen");

        var hint = view!.Hint!;
        Assert.False(reveal!.IsDone);
        Assert.True(hint.SceneObject.ActiveInHierarchy, "no hint while the rewards come");
        // The plate is looked for on the hint's direct parent. If an element is put between them,
        // or the parent has no image, the check below fails.
        var plate = hint.SceneObject.Transform.Parent!.SceneObject.GetComponent<Image>();
        Assert.True(plate is { Color.A: > 0.5f } && hint.Color.R > 0.95f && hint.Color.G > 0.95f && hint.Color.B > 0.95f, "the hint stands on no plate of its own");
        Assert.True(StartupHarness.StepUntil(() => reveal.IsDone), "the reveal never ended");
        // Gives the view frames to react to the end of the reveal before the hint is checked.
        StartupHarness.Step(2);
        Assert.False(hint.SceneObject.ActiveInHierarchy, "the hint stays once every reward is shown");
    }

    // At 1024 x 576 the unpacking screen kept its 1280 x 720 pixels: the balances stood on its title.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    public void The_unpacking_screen_scales_with_the_window_and_keeps_its_title_clear_of_the_balances(int width, int height)
    {
        // Read before anything changes the size, so that the finally block can restore it even
        // when an assertion fails.
        var before = (Screen.Width, Screen.Height);
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        try
        {
            Assert.True(harness.StartUp());
            // Set after start-up but before the screen is shown, so the screen opens in a window
            // of the tested size.
            Screen.SetSize(width, height);
            var reward = new ReceivedReward([new CurrencyReward("soft", RewardPriority.Main, 10, 10)], []);
            _ = StartupHarness.Kernel.Locate<IScreenService>().ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(reward), CancellationToken.None);
            LootBoxUnpackingView? view = null;
            Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<LootBoxUnpackingView>()) is { Collect: not null }), "no unpacking screen");
            StartupHarness.Step(2);

            var root = view!.SceneObject.Transform;
            var title = ((RectTransform)root.Find("title")!).ScreenRect;
            var window = new Rect(0, 0, width, height);
            foreach (var name in new[] { "resource soft", "resource hard" })
            {
                var slot = ((RectTransform)root.Find(name)!).ScreenRect;
                Assert.True(slot.X >= 0 && slot.XMax <= width && slot.Y >= 0 && slot.YMax <= height, $"{name} {slot} leaves the window {window}");
                // Two rectangles overlap only if they cross on both axes. The comparisons are
                // strict, so touching edges count as clear: a slot ending at X 100 beside a title
                // starting at 100 passes.
                Assert.False(slot.X < title.XMax && title.X < slot.XMax && slot.Y < title.YMax && title.Y < slot.YMax, $"{name} {slot} stands on the title {title}");
            }

            // The expected width follows the window's width, so the 1024 case asks for 0.8 of what
            // the 1280 case does; a button of fixed pixel width cannot pass both.
            Assert.Equal(LayoutStyle.Default.LargeButton.X * width / LayoutStyle.Default.Reference.X, view.Collect!.Rect.ScreenRect.Width, 1);
        }
        finally
        {
            Screen.SetSize(before.Width, before.Height);
        }
    }

    /// <summary>
    /// Gets the battle chest's reward for the quest popup. The chests model is reached by testing
    /// whether the meta models object also owns such a property and has it set; if not, this throws
    /// instead of returning an empty preview. It needs a signed-in player, so call it only after
    /// start-up.
    /// </summary>
    private static ReceivedReward Preview(Kernel kernel)

    {
        var chests = kernel.Locate<IMetaModels>() is IPropertyOwner<ChestsModel> { Property: { } model } ? model : throw new InvalidOperationException("no chests model");
        return chests.GetReward(kernel.RequireProperty<IPlayerModel>().Player!.Catalog.ChestsConfig.BattleChest.LootBoxId ?? string.Empty);
    }

    /// <summary>
    /// Collects the row components under the view and drops those without an item, so an empty
    /// result means that no row has been filled yet. The wait for the reward screen relies on this.
    /// </summary>
    private static List<ListRow> Rows(SatchelRewardView view)

    {
        var rows = new List<ListRow>();
        view.SceneObject.GetComponentsInChildren(false, rows);
        return [.. rows.Where(static r => r.Item is not null)];
    }
}

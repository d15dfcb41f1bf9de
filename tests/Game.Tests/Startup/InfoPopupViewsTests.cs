/*
 * Starts the whole client on a StartupHarness with a new account and checks what several
 * information views show and how their buttons behave. The four tests set up alike: register the
 * art, make the account, load the root, start up. They then open a popup or find a widget, step
 * the game until its labels exist, press buttons through OnClick and read the texts back. The
 * kernel is reached through a static property, so the tests share one xunit collection and do not
 * run side by side. A view appears some steps after it is asked for, so a StepUntil has to stand
 * between the request and the first read.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Game;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Services;
using Vantor.UI;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>
/// The views the information popups, the wallet and the lobby's chests add, over the peer's signed-in player: the
/// random event's carousel, the equipment's merge steps with the rules page above them, a wallet panel counting a gain
/// up, and the chests widget on the lobby.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class InfoPopupViewsTests
{
    /// <summary>A random event over the catalog's first two modes.</summary>
    public static GameEventDefinition RandomEvent(ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // Ids are gathered in the registry's order, which decides which two modes the event gets
        // and which page of the carousel each one takes.
        catalog.GetRegistry(out QorPlay.Catalog.Registry<BattleModeBlueprint> modes);
        var ids = new List<string>();
        foreach (var mode in modes.Blueprints)
        {
            ids.Add(catalog.GetDefinition(mode).Id);
        }

        // Take gives fewer than two ids if the catalog has fewer, so the caller checks the length
        // before relying on it.
        return new GameEventDefinition { Id = "random-event", BattleModeIds = [.. ids.Take(2)], BattleModeChoosingType = BattleModeChoosingType.Random };
    }

    /// <summary>
    /// Walks one item popup and one mode popup through all their buttons in a single start-up. The
    /// carousel must be closed before the item opens, because the view is found as the first one
    /// shown.
    /// </summary>
    [Fact]
    public void The_carousel_wraps_the_merge_steps_stop_at_both_ends_and_the_rules_page_opens_above_the_item()
    {
        // Captured before the start-up, so that the check on the log further down covers the merge
        // step presses too.
        using var log = new LogCapture();
        // The value is thrown away; the read is made for its effect, and ahead of the start-up
        // that shows the first views.
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var popups = kernel.Locate<IPopupService>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var catalog = player.Player!.Catalog;

        var random = RandomEvent(catalog);
        // The page texts below say "of 2", and wrapping in both directions needs exactly this
        // length to match the expected sequence.
        Assert.Equal(2, random.BattleModeIds.Length);
        _ = popups.ShowPopup(new GameRandomModeInfoPopup(random, catalog), Priority.Default, CancellationToken.None);
        PlateView? view = null;
        // The condition stores the view it finds, so after success the variable holds a view whose
        // labels are already built.
        Assert.True(StartupHarness.StepUntil(() => (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no carousel");
        var carousel = view!.SceneObject.GetComponent<ModeCarouselView>()!;
        // The page text may come later than the labels, hence a second wait. Arguments are
        // evaluated in order, so the failure message shows the text as it stood when the wait ran
        // out.
        Assert.True(StartupHarness.StepUntil(() => carousel.Shown?.Text.StartsWith("Mode 1 of 2", StringComparison.Ordinal) == true), carousel.Shown?.Text);
        // Right, right again (wraps to the first), left (wraps to the last).
        foreach (var (button, shown) in new[] { ("popup/right", "Mode 2 of 2"), ("popup/right", "Mode 1 of 2"), ("popup/left", "Mode 2 of 2") })
        {
            view.Buttons[button].Control.OnClick.Invoke();
            StartupHarness.Step();
            Assert.StartsWith(shown, carousel.Shown!.Text, StringComparison.Ordinal);
        }

        // The last press left the carousel on page 2, which is index 1 of the event's modes.
        Assert.Contains(random.BattleModeIds.Length > 0 ? catalog.GetModeDefinition(random.BattleModeIds[1]).Mode.ToString() : "?", carousel.Shown!.Text,
            StringComparison.Ordinal);
        view.Buttons[Popup.CloseKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0), "the carousel stayed");

        // The item with the most merge steps the collection holds.
        var item = kernel.RequireProperty<ICollectionModel>().GetEquipments().MaxBy(static e => e.Merges.Count);
        // With two merges or more, step 1 and the last step differ, so one arrow can be off while
        // the other is on.
        Assert.True(item.Merges.Count >= 2, "no item of the collection merges");
        _ = popups.ShowPopup(Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.EquipmentInfoPopupMaker>()(player, item, popups), Priority.Default, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no item information");
        var steps = view!.SceneObject.GetComponent<MergeStepControl>()!;
        Assert.True(StartupHarness.StepUntil(() => steps.Step is not null));
        // The number is read from the view model and the arrows from the control, so the test sees
        // whether the two agree.
        var step = view.SceneObject.GetComponent<ViewModel>()!.GetInteger(Vantor.Popups.Satchel.SatchelEquipmentInfoPopup.MergeStepKey, required: true)!;
        // The popup opens on step 1: there is nothing before it and at least one step after it.
        Assert.Equal((1, item.Merges.Count, false, true), (step.Value, steps.Steps, steps.Previous!.Interactable, steps.Next!.Interactable));
        var seen = new List<int>();
        // The last step is reached after one press fewer than there are merges; the two further
        // presses try to run past it.
        for (var i = 0; i < item.Merges.Count + 1; i++)
        {
            steps.Next.Control.OnClick.Invoke();
            StartupHarness.Step();
            seen.Add(step.Value);
        }

        // With 3 merges, four presses from step 1 must read 2, 3, 3, 3: the range gives 2 and 3,
        // and the two extra presses repeat 3.
        Assert.Equal([.. Enumerable.Range(2, item.Merges.Count - 1), item.Merges.Count, item.Merges.Count], seen);
        Assert.Equal((false, true), (steps.Next.Interactable, steps.Previous.Interactable));
        Assert.Equal($"Step {item.Merges.Count} of {item.Merges.Count}", steps.Step!.Text);
        // The same two surplus presses in the other direction, now against step 1.
        for (var i = 0; i < item.Merges.Count + 1; i++)
        {
            steps.Previous.Control.OnClick.Invoke();
            StartupHarness.Step();
        }

        Assert.Equal(1, step.Value);
        // The surplus presses must be held at the ends before a step out of range reaches the code
        // that logs it.
        Assert.DoesNotContain(log.Lines, static l => l.Contains("is outside 1 to", StringComparison.Ordinal));

        steps.Details!.Control.OnClick.Invoke();
        PlateView? rules = null;
        // The item's view is still shown beneath, so it has to be left out of the search.
        Assert.True(StartupHarness.StepUntil(() => (rules = Views().FirstOrDefault(v => v != view)) is { Labels.Count: > 0 }), "no rules page");
        Assert.True(Order(rules!) > Order(view), "the rules page stands below the item");
        // The step label belongs to the item's view, not the rules page, and is added so that both
        // are checked.
        Assert.All(rules!.Labels.Concat([steps.Step]).Select(static l => l.Text), static t => Assert.DoesNotContain("##", t, StringComparison.Ordinal));
        rules.Buttons[Popup.CloseKey].Control.OnClick.Invoke();
        // One view left means the close button took away the rules page and kept the item.
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 1), "the rules page stayed");
        view.Buttons[Popup.CloseKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0), "the item stayed");
    }

    // currency, amount shown before, the runs of the count the panel's build starts
    [Fact]
    public void A_wallet_panel_counts_a_gain_up_once_for_its_currency_and_shows_a_plain_change_at_once()
    {
        // The panel is built by hand on a canvas of its own, so the amounts seen before can be set
        // first and the count watched from its first step.
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var wallet = kernel.RequireProperty<IWalletModel>();
        var soft = wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Soft);
        var hard = wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Hard);
        // The amount seen before is set 100 below this one and must not fall under zero.
        Assert.True(soft >= 100, "a new player holds " + soft + " soft");
        // Soft was last seen 100 lower; hard as it stands.
        wallet.UpdateViewedCurrencyAmount("soft", soft - 100);
        // Seen and current amounts are equal for hard, so it has no gain to count.
        wallet.UpdateViewedCurrencyAmount("hard", hard);

        var canvas = Canvas.Create("wallet test", 10);
        var model = canvas.SceneObject.AddComponent<ViewModel>();
        // The table needs its empty resources list before the panel watches it, and the presenter
        // comes last so that the panel is already watching when the entries are filled in.
        model.Table = Vantor.Battle.Utility.TableJson.BuildWithCollection([], BaseResourcePanelPresenter.ResourcesId.ToString(), WalletPanelView.Entry);
        var panel = canvas.SceneObject.AddComponent<WalletPanelView>();
        panel.Watch(model);
        using var presenter = new ResourcePanelPresenter(kernel.RequireProperty<IPlayerModel>(), wallet, kernel.Locate<IScreenService>(), model,
            animateCollectEveryUpdate: false, interactable: false);
        // The slots are taken by index below, so their order is checked first.
        Assert.Equal(["soft", "hard"], panel.Slots.Select(static s => s.Name));
        Assert.All(panel.Slots, static s => Assert.NotNull(s.Icon.Sprite));
        var softSlot = panel.Slots[0];
        var hardSlot = panel.Slots[1];

        var shown = new List<int>();
        // The condition also records the amount at each step, which makes the list a trace of the
        // count. It ends when the full amount is reached and the slot has stopped counting.
        Assert.True(StartupHarness.StepUntil(() =>
        {
            shown.Add(int.Parse(softSlot.Amount.Text, System.Globalization.CultureInfo.CurrentCulture));
            return shown[^1] == soft && !softSlot.Count.IsCounting;
        }), "soft shows " + softSlot.Amount.Text);
        Assert.Equal((1, 0), (softSlot.Runs, hardSlot.Runs));
        // The first amount read must lie near the one seen before: with 500 soft, between 400 and
        // 440.
        Assert.InRange(shown[0], soft - 100, soft - 60);
        Assert.True(shown.Distinct().Count() > 3, "soft jumped: " + string.Join(",", shown.Distinct()));
        // A list equal to its own sorted copy has not gone down at any point.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(hard.ToString(System.Globalization.CultureInfo.CurrentCulture), hardSlot.Amount.Text);
        // Seen now: the wallet records it.
        Assert.Equal(soft, wallet.GetViewedCurrencyAmount("soft", 0));

        // A refresh without a gain shows the amount at once and counts nothing.
        model.GetCollection(BaseResourcePanelPresenter.ResourcesId, required: true)!.GetItem(0)
            .GetInteger(BaseResourcePanelPresenter.ResourceAmountId, required: true)!.Value = soft - 40;
        // The entry was lowered by 40 directly in the model. The run count must stay at the 1 left
        // by the gain.
        StartupHarness.Step(2);
        Assert.Equal(((soft - 40).ToString(System.Globalization.CultureInfo.CurrentCulture), 1), (softSlot.Amount.Text, softSlot.Runs));
        // The canvas was made by the test itself, so the test removes it.
        UnityDestroy(canvas.SceneObject);
    }

    /// <summary>
    /// Goes through the chest entry's two buttons: the entry itself opens the chest, and the small
    /// one inside it opens the drop chances.
    /// </summary>
    [Fact]
    public void The_lobby_shows_both_chests_and_a_press_shows_the_battle_chest_and_its_drop_chances()
    {
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        LobbyChestsWidget? widget = null;
        Assert.True(StartupHarness.StepUntil(() => (widget = Scene.FindFirstObjectOfType<LobbyChestsWidget>()) is { Entries.Count: 2 }), "no chests on the lobby");
        // Index 1 is pressed below as the battle chest, which holds as long as this order does.
        Assert.Equal(["chest/Victory", "chest/Battle"], widget!.Entries.Select(static e => e.Rect.SceneObject.Name));
        var texts = Labels(widget.SceneObject);
        Assert.All(texts, static t => Assert.DoesNotContain("##", t, StringComparison.Ordinal));
        Assert.Contains("Battle", texts);
        // Each entry shows its chest's drawn icon.
        Assert.All(widget.Entries, static e => Assert.NotNull(e.Rect.Find("icon")!.SceneObject.GetComponent<Image>()!.Sprite));

        widget.Entries[1].Control.OnClick.Invoke();
        PlateView? chest = null;
        Assert.True(StartupHarness.StepUntil(() => (chest = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no battle chest");
        chest!.Buttons[Popup.CloseKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0), "the chest stayed");

        widget.Entries[1].Rect.Find("chest/show-info")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => (chest = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no drop chances");
        // Chest and chances are both plain views to the search above, so the popup's id tells
        // which of them opened.
        Assert.Equal(PopupId.ChestChancesPopup, StartupHarness.Kernel.Locate<IPopupService>().ActualPopup);
        // The figures in percent with one decimal, under the title.
        var rows = chest!.SceneObject.GetComponent<ChanceRowsView>()!;
        Assert.True(StartupHarness.StepUntil(() => rows.Lines?.Text.Contains('%', StringComparison.Ordinal) == true), "no chances: " + rows.Lines?.Text);
        // Needs a decimal: "12.5%" matches, "12%" does not.
        Assert.Matches(@"\d\.\d%", rows.Lines!.Text);
        Assert.DoesNotContain("##", rows.Lines.Text, StringComparison.Ordinal);
        chest!.Buttons[Popup.CloseKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0), "the drop chances stayed");
    }

    /// <summary>
    /// Opens the chances of one fixed chest, then compares screen rectangles to see that the texts,
    /// the plate and the buttons fit together.
    /// </summary>
    [Fact]
    public void A_chests_drop_chances_give_its_content_a_share_and_fit_its_plate_inside_the_window()
    {
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        // This token closes the popup at the end, in place of its close button.
        using var cancel = new CancellationTokenSource();
        var popup = Support.GameMakers.Popups.Get<ChestChancesPopupMaker>()("shop-gold-chest", kernel.RequireProperty<Vantor.Model.GachaProbabilities.IGachaProbabilitiesModel>());
        var show = kernel.Locate<IPopupService>().ShowPopup(popup, Priority.Highest, cancel.Token);
        PlateView? view = null;
        Assert.True(StartupHarness.StepUntil(() => (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no drop chances");
        var rows = view!.SceneObject.GetComponent<ChanceRowsView>()!;
        Assert.True(StartupHarness.StepUntil(() => rows.Lines?.Text.Contains("Shards", StringComparison.Ordinal) == true), "no content chances: " + rows.Lines?.Text);
        // A few more steps pass between the arrival of the text and the measuring of the
        // rectangles.
        StartupHarness.Step(3);

        // The gold chest gives a new player gems and a shard stack: each reads a share above 0. The mace it holds too is
        // the player's already and never drops again, and it holds no character: neither is listed, though weights
        // are published for both.
        Assert.DoesNotContain("Characters:", rows.Lines!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("Equipment:", rows.Lines!.Text, StringComparison.Ordinal);
        foreach (var kind in new[] { "Gems", "Shards" })
        {
            var line = rows.Lines!.Text.Split('\n').FirstOrDefault(l => l.Contains(kind, StringComparison.Ordinal));
            // The match must start at a number's first digit and may not be 0.0%: "0.3%" and
            // "10.0%" pass, "0.0%" fails.
            Assert.True(line is not null && System.Text.RegularExpressions.Regex.IsMatch(line, @"(?<![\d.])(?!0\.0%)\d+\.\d%"), kind + " has no chance above 0: " + rows.Lines.Text);
        }

        var plate = ((RectTransform)view.SceneObject.Transform.Find("plate")!).ScreenRect;
        var figures = ((RectTransform)rows.Lines!.SceneObject.Transform).ScreenRect;
        var buttons = view.Buttons.Values.Select(static b => b.Rect.ScreenRect).ToArray();
        // The plate stands in the window's middle: no larger than the window, it stays inside it.
        Assert.True(plate.Width <= GameWindow.Width && plate.Height <= GameWindow.Height, $"the plate {plate} runs off the {GameWindow.Width} x {GameWindow.Height} window");
        Assert.True(figures.X >= plate.X && figures.XMax <= plate.XMax && figures.Y >= plate.Y && figures.YMax <= plate.YMax, $"the figures {figures} run off the plate {plate}");
        // A button must lie wholly above or wholly below the figures; one beside them at the same
        // height fails too.
        Assert.All(buttons, b => Assert.True(b.YMax <= figures.Y || b.Y >= figures.YMax, $"a button {b} covers the figures {figures}"));
        cancel.Cancel();
        // Cancelling has to end both the popup's task and its view.
        Assert.True(StartupHarness.StepUntil(() => show.IsCompleted && Views().Count == 0), "the drop chances stayed");
    }

    private static void UnityDestroy(SceneObject o) => PlayhostObject.Destroy(o);

    private static List<string> Labels(SceneObject root)
    {
        var labels = new List<TextLabel>();
        root.GetComponentsInChildren(false, labels);
        return [.. labels.Select(static l => l.Text)];
    }

    /// <summary>
    /// A higher sorting order is drawn on top, so comparing two of these tells which view covers
    /// the other.
    /// </summary>
    private static int Order(PlateView view) => view.SceneObject.GetComponent<Canvas>()!.SortingOrder;
}

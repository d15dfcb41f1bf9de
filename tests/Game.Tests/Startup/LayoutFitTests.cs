using Deduz;
using Desktop.Tests;
using Playhost;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.Content;
using Vantor.Battle.Content.Overlay;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Vantor.UI;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Game.Tests.Startup;

/// <summary>
/// The main screens and the popups over the sample's signed-in player, the window resized under each of them to the
/// three usual sizes: no widget leaves the window (or the list that clips it), no two widgets of one parent or of one
/// plate cover each other, and no text is wider than its rectangle, read from the laid-out rectangles and measured
/// with the face the window draws them in.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class LayoutFitTests
{
    private static readonly (int Width, int Height)[] Sizes = [(800, 600), (1280, 720), (1920, 1080)];

    [Fact]
    public void Screens_and_popups_fit_the_window_at_every_size_without_overlaps()
    {
        // The GPU tests of this collection draw at their own screen size; it comes back at the end.
        var before = (Screen.Width, Screen.Height);
        using var harness = AtTheLobby();
        var kernel = StartupHarness.Kernel;
        var screens = kernel.Locate<IScreenService>();
        var wrong = new List<string>();
        try
        {
            // The season's screen stands only while a season is held, as its lobby entry shows only then: without one,
            // the first change of the season model a loaded machine lets land during the visit sends it back to the lobby.
            Assert.True(StartupHarness.StepUntil(() => kernel.RequireProperty<IBattleSeasonModel>().HasActiveSeason), "the peer runs no season");
            StartupHarness.Step(10);
            AtEverySize("lobby", null, wrong);
            (ScreenId Id, IScreenData? Data, string Name)[] visits =
            [
                (ScreenId.Profile, null, "profile"), (ScreenId.Mode, null, "modes"), (ScreenId.Friends, null, "friends"), (ScreenId.Squad, null, "squad"),
                (ScreenId.Quests, null, "quests"), (ScreenId.BattleSeason, null, "season"), (ScreenId.Leaderboards, null, "leaderboards"),
                (ScreenId.TrophyRoad, null, "trophy road"), (ScreenId.CharacterSelection, null, "character selection"),
                (ScreenId.SatchelCollection, Vantor.Screens.Satchel.SatchelEquipmentScreenData.CreateCharacters(), "characters"),
                (ScreenId.SatchelCollection, Vantor.Screens.Satchel.SatchelEquipmentScreenData.CreateEquipments(), "equipment"),
                (ScreenId.Shop, new ShopScreenData(ProductType.Offer), "shop offers"), (ScreenId.Shop, new ShopScreenData(ProductType.Chest), "shop chests"),
                (ScreenId.Shop, new ShopScreenData(ProductType.DailyDeal), "shop deals"), (ScreenId.Shop, new ShopScreenData(ProductType.Currency), "shop currency"),
                (ScreenId.Shop, new ShopScreenData(ProductType.LuckyWheel), "shop wheel"),
            ];
            foreach (var (id, data, name) in visits)
            {
                var show = screens.ShowScreen(id, data, CancellationToken.None);
                Assert.True(StartupHarness.StepUntil(() => (screens.ActualScreen == id && screens.CurrentScreen is not null) || show.IsFaulted), name + " was not shown");
                Assert.False(show.IsFaulted, name + ": " + show.Exception);
                StartupHarness.Step(20);
                AtEverySize(name, null, wrong);
                var home = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
                Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default || home.IsFaulted), "the lobby did not come back after " + name);
                StartupHarness.Step(3);
            }

            var popups = kernel.Locate<IPopupService>();
            foreach (var (name, popup) in Gallery.ScreenGalleryWindow.Popups(kernel))
            {
                using var cancel = new CancellationTokenSource();
                var show = popups.ShowPopup(popup, Priority.Highest, cancel.Token);
                // A plate of the lobby's popups, or the session's notice.
                Assert.True(StartupHarness.StepUntil(() => show.IsCompleted || Scene.FindFirstObjectOfType<PlateView>() is { Labels.Count: > 0 }
                    || Scene.FindFirstObjectOfType<MetaNoticeView>() is { LineLabel.Text.Length: > 0 }), "no view of " + name);
                StartupHarness.Step(10);
                AtEverySize(name, Scene.FindFirstObjectOfType<PlateView>()?.SceneObject ?? Scene.FindFirstObjectOfType<MetaNoticeView>()?.SceneObject, wrong);
                if (Scene.FindFirstObjectOfType<PlateView>() is { } plate)
                {
                    wrong.AddRange(Tiles(name, plate));
                }

                cancel.Cancel();
                Assert.True(StartupHarness.StepUntil(() => show.IsCompleted && Scene.FindFirstObjectOfType<PlateView>() is null
                    && Scene.FindFirstObjectOfType<MetaNoticeView>() is null), name + " stayed");
            }
        }
        finally
        {
            Screen.SetSize(before.Width, before.Height);
        }

        wrong = [.. wrong.Distinct()];
        Assert.True(wrong.Count == 0, wrong.Count + " widgets do not fit:" + Environment.NewLine + string.Join(Environment.NewLine, wrong));
    }

    // A player past the onboarding's leaderboard step, started up to the lobby, over a peer that runs a season around today.
    private static StartupHarness AtTheLobby()
    {
        _ = Support.RegisteredArt.Art;
        var harness = new StartupHarness(catalog: Vantor.Content.SampleSeasonSchedule.Parts(DateTimeOffset.UtcNow));
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        var started = harness.StartUp();
        if (!started)
        {
            harness.Dispose();
        }

        Assert.True(started, "the start-up did not reach the lobby");
        return harness;
    }

    // The texts shown when an action is refused, by the view-model key that holds them and the text they are given.
    private static readonly (string Key, string Text)[] Refusals =
    [
        (Vantor.Popups.BattleChestPopup.RefusalKey.ToString(), Vantor.Popups.BattleChestPopup.VictoryRefusal),
        (Vantor.Popups.AddFriendPopup.RefusalKey, Vantor.Popups.AddFriendPopup.EmptyIdText),
    ];

    [Fact]
    public void Refusals_and_notices_stand_in_places_of_their_own_at_every_size()
    {
        var before = (Screen.Width, Screen.Height);
        using var harness = AtTheLobby();
        var kernel = StartupHarness.Kernel;
        var screens = kernel.Locate<IScreenService>();
        var wrong = new List<string>();
        var seen = new List<string>();
        try
        {
            StartupHarness.Step(10);
            var lobby = Scene.FindFirstObjectOfType<Vantor.Screens.Satchel.SatchelLobbyScreen>()!.Model;
            // A squad the mode cannot seat: the battle button reads why.
            lobby.GetString(Vantor.Presentation.StartBattlePresenter.BattleModeStatusId, required: true)!.Value = "TooManyMembers";
            StartupHarness.Step(2);
            AtEverySize("lobby, a squad too big", null, wrong, lines: true);
            lobby.GetString(Vantor.Presentation.StartBattlePresenter.BattleModeStatusId, required: true)!.Value = "Available";
            // The season entry pressed with no season running.
            lobby.GetBoolean(Vantor.Presentation.BattlePassWidgetPresenter.ShowBattlePassId, required: true)!.Value = false;
            lobby.GetBoolean(Vantor.Presentation.BattlePassWidgetPresenter.IsAvailableByLevelId, required: true)!.Value = true;
            StartupHarness.Step(2);
            var season = Scene.Objects.Where(static o => o.ActiveInHierarchy && o.Name == "season" && o.GetComponent<Button>() is not null).Single();
            season.GetComponent<Button>()!.OnPointerClick(new PointerEventData(0));
            StartupHarness.Step(2);
            seen.Add("season why");
            AtEverySize("lobby, no season", null, wrong, lines: true);

            // The shop's hint after a refused buy.
            var show = screens.ShowScreen(ScreenId.Shop, new ShopScreenData(ProductType.Offer), CancellationToken.None);
            ShopView? shop = null;
            Assert.True(StartupHarness.StepUntil(() => (shop = Scene.FindFirstObjectOfType<ShopView>()) is { TabButtons.Count: 5 } || show.IsFaulted), "no shop");
            StartupHarness.Step(10);
            // As a refused buy shows it; the hint stays while nothing counts its time down.
            shop!.Hint!.Text = LobbyTutorial.Localized("shop.offer.bought-why");
            shop.Hint.SceneObject.IsActive = true;
            StartupHarness.Step(1);
            seen.Add("shop hint");
            AtEverySize("shop, a refused buy", null, wrong, lines: true);
            var home = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
            Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default || home.IsFaulted), "the lobby did not come back");

            // The screens' floating notices: an add of an id nobody holds, an invitation to a full squad.
            (ScreenId Id, string Name, string Event)[] notices =
            [
                (ScreenId.Friends, "friends", Vantor.Presentation.Friends.AddFriendsPresenter.NotFoundId.ToString()),
                (ScreenId.Squad, "squad", Vantor.Presentation.Squad.FriendsSquadListPresenter.ResultEventId(Vantor.Definitions.Squads.SquadInvitationResult.SquadFull).ToString()),
            ];
            foreach (var (id, name, notice) in notices)
            {
                var opened = screens.ShowScreen(id, CancellationToken.None);
                Assert.True(StartupHarness.StepUntil(() => (screens.ActualScreen == id && screens.CurrentScreen is not null) || opened.IsFaulted), name + " was not shown");
                StartupHarness.Step(10);
                var view = Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<Vantor.Screens.Content.CodeBuiltView>())
                    .OfType<Vantor.Screens.Content.CodeBuiltView>().First(static v => v is Vantor.Screens.Content.FriendsView or Vantor.Screens.Content.SquadView);
                view.SceneObject.GetComponent<ReactiveBindings.ViewModelBase>()!.GetEvent(NameId.Intern(notice), required: true)!.Dispatch();
                StartupHarness.Step(2);
                Assert.Contains(Scene.Objects, static o => o.ActiveInHierarchy && o.Name == "floating" && o.GetComponent<TextLabel>() is { Text.Length: > 0 });
                seen.Add(name + " notice");
                AtEverySize(name + ", a notice", null, wrong, lines: true);
                var back = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
                Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default || back.IsFaulted), "the lobby did not come back after " + name);
                StartupHarness.Step(3);
            }

            // Every popup that holds a refusal, once it shows one.
            var popups = kernel.Locate<IPopupService>();
            foreach (var (name, popup) in Gallery.ScreenGalleryWindow.Popups(kernel))
            {
                using var cancel = new CancellationTokenSource();
                var shown = popups.ShowPopup(popup, Priority.Highest, cancel.Token);
                PlateView? plate = null;
                // The session's notices hold no refusal.
                Assert.True(StartupHarness.StepUntil(() => shown.IsCompleted || (plate = Scene.FindFirstObjectOfType<PlateView>()) is { Labels.Count: > 0 }
                    || Scene.FindFirstObjectOfType<MetaNoticeView>() is { LineLabel.Text.Length: > 0 }), "no view of " + name);
                var model = plate?.SceneObject.GetComponent<ReactiveBindings.ViewModel>();
                foreach (var (key, text) in Refusals)
                {
                    if (model?.GetString(NameId.Intern(key), required: false) is { } refusal)
                    {
                        refusal.Value = text;
                        StartupHarness.Step(2);
                        seen.Add(name);
                        AtEverySize(name + ", refused", plate!.SceneObject, wrong, lines: true);
                    }
                }

                cancel.Cancel();
                Assert.True(StartupHarness.StepUntil(() => shown.IsCompleted && Scene.FindFirstObjectOfType<PlateView>() is null
                    && Scene.FindFirstObjectOfType<MetaNoticeView>() is null), name + " stayed");
            }
        }
        finally
        {
            Screen.SetSize(before.Width, before.Height);
        }

        Assert.Contains("add-friend", seen);
        Assert.Contains("battle-chest", seen);
        wrong = [.. wrong.Distinct()];
        Assert.True(wrong.Count == 0, wrong.Count + " widgets do not fit:" + Environment.NewLine + string.Join(Environment.NewLine, wrong));
    }

    // The battle's windows: the 16:9 one it is laid out for first, then the lobby's squarer and smaller ones and a 16:10 desktop's.
    private static readonly (int Width, int Height)[] BattleSizes = [(1280, 720), (800, 600), (1024, 768), (800, 450), (1280, 800)];

    // The packing board in a 1280 x 720 window as the report tells it (left, top, width, height): every other window
    // is measured against it.
    private static readonly (string Name, string Box)[] BattleReference =
    [
        ("grid", "496,324,288,288"), ("sell", "1000,342,144,144"), ("bag", "489,317,302,302"), ("storage", "424,130,432,108"),
        ("slot 0", "204,40,151,94"), ("slot 2", "564,40,151,94"), ("slot 4", "924,40,151,94"), ("top bar", "0,0,1280,47"),
        ("reroll", "14,158,166,54"), ("lock", "187,158,166,54"), ("bag stats", "14,223,227,81"), ("player stats", "938,158,324,151"),
        ("ready", "505,634,270,72"), ("protagonist panel", "14,518,396,187"), ("antagonist panel", "870,518,396,187"),
    ];

    [Fact]
    public void The_battle_keeps_its_board_and_hud_inside_the_window_and_apart_at_every_size_while_packing_fighting_and_at_the_result()
    {
        var before = (Screen.Width, Screen.Height);
        using var harness = AtTheLobby();
        var wrong = new List<string>();
        try
        {
            _ = StartupHarness.Kernel.Locate<ISceneService>().SwitchScene(SceneId.LocalBattle, CancellationToken.None);
            SatchelOverlayView? overlay = null;
            Assert.True(StartupHarness.StepUntil(() => (overlay = Scene.FindFirstObjectOfType<SatchelOverlayView>()) is { IsVersusShown: false }
                && overlay.FindControl(SatchelOverlayView.ReadyName) is { ActiveInHierarchy: true } && Board() is { DragAndDrop: not null }, 4000),
                "the battle did not reach its packing");
            StartupHarness.Step(10);
            var board = Board()!;

            // The 16:9 layout stays as it was laid out.
            Screen.SetSize(1280, 720);
            StartupHarness.Step(2);
            var shown = BattleControls(overlay!, board, fight: false).ToDictionary(static c => c.Name, static c => WindowBox(c.Box));
            var dnd = board.DragAndDrop!;
            shown["grid"] = WindowBox(OnScreen(board.SceneCamera!, new Rect(dnd.InventoryOffset.X, dnd.InventoryOffset.Y, dnd.BagSize.X, dnd.BagSize.Y)));
            foreach (var (name, box) in BattleReference)
            {
                if (shown.GetValueOrDefault(name) != box)
                {
                    wrong.Add("at 1280x720 " + name + " stands at " + shown.GetValueOrDefault(name) + ", not " + box);
                }
            }

            BattleAtEverySize("packing", () => BattleControls(overlay!, board, fight: false), wrong);
            // The packing board's fight view: the two battle bags with Ready under them.
            var view = overlay!.FindControl(SatchelOverlayView.ShowBattleItemsName)!.GetComponent<Toggle>()!;
            view.IsOn = true;
            StartupHarness.Step(3);
            BattleAtEverySize("packing, the fight view", () => BattleControls(overlay, board, fight: true), wrong);
            view.IsOn = false;
            StartupHarness.Step(3);

            overlay.Input!.SetReady();
            Assert.True(StartupHarness.StepUntil(() => board.SceneCamera!.SceneObject.Transform.Position == SatchelBoard.FightView
                && overlay.FindControl(SatchelOverlayView.ReadyName) is { ActiveInHierarchy: false }, 4000), "the fight did not start");
            StartupHarness.Step(3);
            BattleAtEverySize("fight", () => BattleControls(overlay, board, fight: true), wrong);

            overlay.Input.Surrender();
            Assert.True(StartupHarness.StepUntil(() => overlay.IsResultShown, 4000), "no result screen");
            // What it says grows in.
            StartupHarness.Step(40);
            var result = overlay.FindControl(SatchelOverlayView.ResultName)!.Transform;
            BattleAtEverySize("the result", () =>
            {
                var controls = new List<Control>();
                Controls(result, controls);
                Assert.Contains(controls, static c => c.Name.EndsWith(SatchelOverlayView.LeaveName, StringComparison.Ordinal));
                return controls;
            }, wrong);
        }
        finally
        {
            Screen.SetSize(before.Width, before.Height);
        }

        wrong = [.. wrong.Distinct()];
        Assert.True(wrong.Count == 0, wrong.Count + " places do not fit:" + Environment.NewLine + string.Join(Environment.NewLine, wrong));
    }

    private static BattleSceneDescriptor? Board() =>
        StartupHarness.Kernel.TryResolveProperty<BattleSceneDescriptor>(out var board) && board?.SceneCamera is { IsDestroyed: false } ? board : null;

    // The battle at the reference size and then at each other: whatever covers another deeper than at the reference
    // (in the reference's pixels) or leaves the window does not fit.
    private static void BattleAtEverySize(string where, Func<List<Control>> shown, List<string> into)
    {
        Dictionary<(string, string), float>? reference = null;
        foreach (var (width, height) in BattleSizes)
        {
            Screen.SetSize(width, height);
            StartupHarness.Step(2);
            var controls = shown();
            reference ??= Depths(controls);
            into.AddRange(Misfits(where + " at " + width + "x" + height, controls, reference));
        }

        Screen.SetSize(1280, 720);
        StartupHarness.Step(2);
    }

    /// <summary>A place on the window a player reads or presses: the HUD's widget or the board's plate, in screen pixels.</summary>
    private readonly record struct Control(string Name, Transform? Node, Rect Box);

    // The HUD's outermost widgets and those that stand out of them, and the board's plates in the camera's view.
    private static List<Control> BattleControls(SatchelOverlayView overlay, BattleSceneDescriptor board, bool fight)
    {
        var controls = new List<Control>();
        Controls(overlay.HudRoot, controls);
        var camera = board.SceneCamera!;
        Control Plate(string name, Transform anchor) =>
            new(name, null, OnScreen(camera, anchor.SceneObject.GetComponentInChildren<SpriteRenderer>()!.WorldRect));
        if (fight)
        {
            controls.Add(Plate("own bag", board.BattleProtogonistBagCenter!));
            controls.Add(Plate("opponent bag", board.BattleOpponentBagCenter!));
            return controls;
        }

        controls.Add(Plate("bag", board.ProtagonistBagRoot!));
        controls.Add(Plate("storage", Scene.Objects.Single(static o => o.Name == "storage area").Transform));
        // The box a release over sells.
        var sell = board.ShopSellBox!;
        controls.Add(new("sell", null, OnScreen(camera, new Rect(sell.Position.X - (sell.LocalScale.X / 2), sell.Position.Y - (sell.LocalScale.Y / 2), sell.LocalScale.X, sell.LocalScale.Y))));
        for (var i = 0; i < board.ShopSlots.Length; i++)
        {
            controls.Add(Plate("slot " + i, board.ShopSlots[i]));
        }

        return controls;
    }

    // The widgets under the root: each outermost one, and each that stands out of the one it is drawn on; named by their path below it.
    private static void Controls(Transform root, List<Control> into) => Controls(PathOf(root.SceneObject).Length + 1, root, null, into);

    private static void Controls(int below, Transform node, Rect? on, List<Control> into)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            // Numbers and pulses float over what they tell of, and a faded widget shows nothing.
            if (!child.SceneObject.ActiveInHierarchy || child.SceneObject.GetComponent<CanvasGroup>() is { BlocksRaycasts: false } or { Alpha: < 0.01f }
                || child.SceneObject.GetComponent<Vantor.Battle.Views.DamageNumberView>() is not null)
            {
                continue;
            }

            var within = on;
            if (child is RectTransform rect && IsWidget(child.SceneObject) && !Stretched(rect) && (on is null || !Inside(rect.ScreenRect, on.Value)))
            {
                into.Add(new(PathOf(child.SceneObject)[below..], child, rect.ScreenRect));
                within = rect.ScreenRect;
            }

            Controls(below, child, within, into);
        }
    }

    // How deep each two controls cover each other, by their names.
    private static Dictionary<(string, string), float> Depths(List<Control> controls)
    {
        var depths = new Dictionary<(string, string), float>();
        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                depths[(controls[i].Name, controls[j].Name)] = Depth(controls[i], controls[j]);
            }
        }

        return depths;
    }

    private static float Depth(Control a, Control b)
    {
        // A widget standing out of the one it is drawn on belongs with it.
        if (a.Node is not null && b.Node is not null && (a.Node.IsChildOf(b.Node) || b.Node.IsChildOf(a.Node)))
        {
            return 0;
        }

        var across = Math.Min(a.Box.XMax, b.Box.XMax) - Math.Max(a.Box.X, b.Box.X);
        var down = Math.Min(a.Box.YMax, b.Box.YMax) - Math.Max(a.Box.Y, b.Box.Y);
        return across > 0 && down > 0 ? Math.Min(across, down) : 0;
    }

    // Controls off the window, and two that cover each other deeper than at the reference, scaled to this window.
    private static IEnumerable<string> Misfits(string where, List<Control> controls, Dictionary<(string, string), float>? reference)
    {
        var window = new Rect(0, 0, Screen.Width, Screen.Height);
        // The board and the HUD scale alike.
        var scale = SatchelOverlayView.ScaleFor(Screen.Width, Screen.Height) / SatchelOverlayView.ScaleFor(1280, 720);
        foreach (var control in controls)
        {
            if (!Inside(control.Box, window))
            {
                yield return where + ": " + control.Name + " " + Show(control.Box) + " stands outside " + Show(window);
            }
        }

        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                var allowed = reference is not null && reference.TryGetValue((a.Name, b.Name), out var depth) ? depth * scale : 0;
                if (Depth(a, b) > allowed + Slack)
                {
                    yield return where + ": " + b.Name + " " + Show(b.Box) + " covers " + a.Name + " " + Show(a.Box);
                }
            }
        }
    }

    // A rectangle of the board's world as the camera shows it, in screen pixels.
    private static Rect OnScreen(Camera camera, Rect world)
    {
        var a = camera.WorldToScreenPoint(new Vector3(world.X, world.Y, 0));
        var b = camera.WorldToScreenPoint(new Vector3(world.XMax, world.YMax, 0));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    // As the report writes a box: left, top, width and height in window pixels.
    private static string WindowBox(Rect r) => FormattableString.Invariant(
        $"{(int)MathF.Round(r.X)},{(int)MathF.Round(Screen.Height - r.YMax)},{(int)MathF.Round(r.Width)},{(int)MathF.Round(r.Height)}");

    [Fact]
    public void The_check_finds_a_widget_off_the_window_and_two_that_cover_each_other()
    {
        var before = (Screen.Width, Screen.Height);
        Screen.SetSize(1280, 720);
        List<string> problems;
        try
        {
            problems = Probe();
        }
        finally
        {
            Screen.SetSize(before.Width, before.Height);
        }

        Assert.Contains(problems, static p => p.Contains("off", StringComparison.Ordinal) && p.Contains("outside", StringComparison.Ordinal));
        Assert.Contains(problems, static p => p.Contains("over", StringComparison.Ordinal) && p.Contains("covers", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, static p => p.Contains("corner", StringComparison.Ordinal));
        Assert.Contains(problems, static p => p.Contains("long", StringComparison.Ordinal) && p.Contains("is wider than", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, static p => p.Contains("text of probe/plate/short", StringComparison.Ordinal));
        Assert.Contains(problems, static p => p.Contains("mark", StringComparison.Ordinal) && p.Contains("covers", StringComparison.Ordinal));
    }

    // A column of two fills and a corner fill that fit, then one off the window's right edge and one over the column's first.
    private static List<string> Probe()
    {
        using var host = new HeadlessHost();
        host.RunStartup();
        var canvas = Widgets.ViewCanvas("probe");
        var root = (RectTransform)canvas.SceneObject.Transform;
        var column = Layout.Column(root, 12, 16);
        Widgets.Backing(column.Add("first", 40), Color.White);
        Widgets.Backing(column.Add("second", 40), Color.White);
        Widgets.Backing(Layout.At("corner", root, Anchor.BottomRight, new Vector2(100, 40), new Vector2(16, 16)), Color.White);
        var plate = Layout.At("plate", root, Anchor.Centre, new Vector2(400, 60));
        Widgets.Backing(plate, new Color(0.3f, 0.3f, 0.3f, 1));
        Widgets.Label(Layout.At("short", plate, Anchor.Left, new Vector2(200, 40)), "Fits", 20, Color.White);
        var side = Layout.At("side", plate, Anchor.Right, new Vector2(180, 40));
        host.Step(0.05f);
        Assert.Empty(Problems("probe", canvas.SceneObject));
        Widgets.Backing(Widgets.Place("off", root, new Vector2(1, 1), new Vector2(50, 0), new Vector2(100, 40)), Color.White);
        Widgets.Backing(Widgets.Place("over", root, new Vector2(0, 1), new Vector2(40, -20), new Vector2(100, 40)), Color.White);
        Widgets.Label(Layout.At("long", root, Anchor.Bottom, new Vector2(60, 30), new Vector2(0, 80)), "A caption far too long for its chip", 20, Color.White);
        // A fill of the plate's right half, laid over the plate's left label from another parent.
        Widgets.Backing(Layout.At("mark", side, Anchor.Right, new Vector2(300, 30)), Color.White);
        host.Step(0.05f);
        return Problems("probe", canvas.SceneObject);
    }

    private static void AtEverySize(string where, SceneObject? under, List<string> into, bool lines = false)
    {
        foreach (var (width, height) in Sizes)
        {
            Screen.SetSize(width, height);
            StartupHarness.Step(2);
            into.AddRange(Problems(where + " at " + width + "x" + height, under, lines));
        }

        Screen.SetSize(1280, 720);
        StartupHarness.Step(2);
    }

    // A popup's reward tiles stand apart from its plate's lines and buttons, whichever parent each has.
    private static IEnumerable<string> Tiles(string where, PlateView plate)
    {
        if (plate.SceneObject.GetComponent<RewardEntriesView>() is not { } rewards)
        {
            yield break;
        }

        var others = plate.Labels.Where(static l => l.SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(l.Text)).Select(static l => (l.SceneObject.Name, (RectTransform)l.SceneObject.Transform))
            .Concat(plate.Buttons.Where(static b => b.Value.Rect.SceneObject.ActiveInHierarchy).Select(static b => (b.Key, b.Value.Rect)));
        foreach (var tile in rewards.Entries)
        {
            foreach (var (other, rect) in others)
            {
                var (a, b) = (tile.Rect.ScreenRect, rect.ScreenRect);
                if (Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X) > Slack && Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y) > Slack)
                {
                    yield return where + ": the reward " + tile.Rect.SceneObject.Name + " " + Show(a) + " covers " + other + " " + Show(b);
                }
            }
        }
    }

    // Pixels two rectangles may share, or a widget may stand over an edge, before it counts.
    private const float Slack = 1;

    /// <summary>What does not fit of the code-built views now on screen, or of the one under <paramref name="under"/>.</summary>
    internal static List<string> Problems(string where, SceneObject? under = null, bool lines = false)
    {
        var problems = new List<string>();
        var window = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var sceneObject in Scene.Objects)
        {
            if (!IsWidget(sceneObject) || (under is not null && !sceneObject.Transform.IsChildOf(under.Transform))
                || sceneObject.GetComponentInParent<StyleScaler>() is null)
            {
                continue;
            }

            // A list's rows scroll out of its clip, which is checked in their place.
            if (ClipOf(sceneObject) is not null)
            {
                continue;
            }

            var rect = ((RectTransform)sceneObject.Transform).ScreenRect;
            var bounds = window;
            if (rect.X < bounds.X - Slack || rect.Y < bounds.Y - Slack || rect.XMax > bounds.XMax + Slack || rect.YMax > bounds.YMax + Slack)
            {
                problems.Add(where + ": " + PathOf(sceneObject) + " " + Show(rect) + " stands outside " + Show(bounds));
            }
        }

        foreach (var mask in Scene.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<RectMask2D>() is not null && o.GetComponentInParent<StyleScaler>() is not null
                     && (under is null || o.Transform.IsChildOf(under.Transform))))
        {
            var rect = ((RectTransform)mask.Transform).ScreenRect;
            if (rect.X < -Slack || rect.Y < -Slack || rect.XMax > window.XMax + Slack || rect.YMax > window.YMax + Slack)
            {
                problems.Add(where + ": the list " + PathOf(mask) + " " + Show(rect) + " stands outside " + Show(window));
            }
        }

        foreach (var sceneObject in Scene.Objects)
        {
            if (!sceneObject.ActiveInHierarchy || sceneObject.Transform is not RectTransform parent
                || (under is not null && !sceneObject.Transform.IsChildOf(under.Transform)) || sceneObject.GetComponentInParent<StyleScaler>() is null)
            {
                continue;
            }

            var children = new List<RectTransform>();
            for (var i = 0; i < parent.ChildCount; i++)
            {
                if (parent.GetChild(i) is RectTransform child && IsWidget(child.SceneObject) && !Stretched(child))
                {
                    children.Add(child);
                }
            }

            for (var i = 0; i < children.Count; i++)
            {
                for (var j = i + 1; j < children.Count; j++)
                {
                    var a = children[i].ScreenRect;
                    var b = children[j].ScreenRect;
                    var across = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
                    var down = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
                    // One wholly inside the other is a picture in its frame, or a line in the place of an empty list.
                    if (across > Slack && down > Slack && !Inside(a, b) && !Inside(b, a))
                    {
                        problems.Add(where + ": " + PathOf(children[j].SceneObject) + " " + Show(b) + " covers " + children[i].SceneObject.Name + " " + Show(a));
                    }
                }
            }
        }

        var plates = new Dictionary<SceneObject, List<RectTransform>>();
        foreach (var sceneObject in Scene.Objects)
        {
            if (!IsWidget(sceneObject) || (under is not null && !sceneObject.Transform.IsChildOf(under.Transform))
                || sceneObject.GetComponentInParent<StyleScaler>() is null)
            {
                continue;
            }

            var rect = (RectTransform)sceneObject.Transform;
            if (sceneObject.GetComponent<TextLabel>() is { } label && TextWidth(label, label.FontSize * rect.ScreenScale.Y) is var width
                && width > rect.ScreenRect.Width + TextSlack)
            {
                problems.Add(where + ": the text of " + PathOf(sceneObject) + " (" + width.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
                    + " wide) is wider than " + Show(rect.ScreenRect));
            }

            // Its lines, at the least the face's size each, stand inside its rectangle too.
            if (lines && sceneObject.GetComponent<TextLabel>() is { } tall && tall.Text.Split('\n').Length * tall.FontSize * rect.ScreenScale.Y is var needed
                && needed > rect.ScreenRect.Height + TextSlack)
            {
                problems.Add(where + ": the " + tall.Text.Split('\n').Length + " lines of " + PathOf(sceneObject) + " (" + needed.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
                    + " high) are taller than " + Show(rect.ScreenRect));
            }

            // Widgets of one plate that stand under different parents of it (a row's icon and its line's text).
            if (!Stretched(rect) && PlateOf(rect) is { } plate && rect.Parent != plate.Transform)
            {
                if (!plates.TryGetValue(plate, out var members))
                {
                    plates[plate] = members = [];
                }

                members.Add(rect);
            }
        }

        foreach (var (plate, members) in plates)
        {
            for (var i = 0; i < members.Count; i++)
            {
                for (var j = i + 1; j < members.Count; j++)
                {
                    var a = members[i];
                    var b = members[j];
                    if (a.Parent == b.Parent || a.IsChildOf(b) || b.IsChildOf(a))
                    {
                        continue;
                    }

                    CoverCheck(where, problems, a, b);
                }
            }

            // And each of them against the plate's own children it does not stand under.
            foreach (var member in members)
            {
                for (var k = 0; k < plate.Transform.ChildCount; k++)
                {
                    if (plate.Transform.GetChild(k) is RectTransform child && IsWidget(child.SceneObject) && !Stretched(child) && !member.IsChildOf(child))
                    {
                        CoverCheck(where, problems, child, member);
                    }
                }
            }
        }

        return problems;
    }

    // Reported once a pair, the later in the scene's order as the one that covers.
    private static void CoverCheck(string where, List<string> problems, RectTransform first, RectTransform second)
    {
        var a = first.ScreenRect;
        var b = second.ScreenRect;
        var across = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
        var down = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
        if (across > Slack && down > Slack && !Inside(a, b) && !Inside(b, a))
        {
            problems.Add(where + ": " + PathOf(second.SceneObject) + " " + Show(b) + " covers " + PathOf(first.SceneObject) + " " + Show(a));
        }
    }

    // The nearest widget above that is a fill: the plate, row or button a widget is drawn on.
    private static SceneObject? PlateOf(RectTransform rect)
    {
        for (var t = rect.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Image>() is { Color.A: > 0.01f } && IsWidget(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    // Pixels a text may run over its rectangle before it counts: the face is rasterised at whole pixel sizes.
    private const float TextSlack = 2;

    private static readonly Playhost.Desktop.Text.Fonts Face = Playhost.Desktop.Text.Fonts.Default;

    // The widest line of the label as the window draws it: a sprite font's glyphs by their advance, the rest in the host's face.
    private static float TextWidth(TextLabel label, float pixelSize)
    {
        if (pixelSize < 1)
        {
            return 0;
        }

        var face = Face.Get(pixelSize);
        var widest = 0f;
        foreach (var line in label.Text.Split('\n'))
        {
            var width = 0f;
            var run = new System.Text.StringBuilder();
            var trailing = 0f;
            foreach (var c in line)
            {
                if (label.Font is { HasSpriteGlyphs: true } font && font.TryFindGlyph(c, out var glyph, out var from))
                {
                    var k = pixelSize / from.LineHeight;
                    width += (run.Length > 0 ? face.MeasureString(run.ToString()).X : 0) + (glyph.Size.X + from.Spacing) * k;
                    run.Clear();
                    trailing = from.Spacing * k;
                }
                else
                {
                    run.Append(c);
                    trailing = 0;
                }
            }

            width += (run.Length > 0 ? face.MeasureString(run.ToString()).X : 0) - trailing;
            widest = Math.Max(widest, width);
        }

        return widest;
    }

    // A widget shows something or takes presses: a visible fill, a text, a button.
    private static bool IsWidget(SceneObject sceneObject)
    {
        if (!sceneObject.ActiveInHierarchy || sceneObject.Transform is not RectTransform rect || rect.ScreenRect.Width <= Slack
            || rect.ScreenRect.Height <= Slack)
        {
            return false;
        }

        return sceneObject.GetComponent<Selectable>() is not null
            || sceneObject.GetComponent<TextLabel>() is { Text.Length: > 0 }
            || sceneObject.GetComponent<Image>() is { Color.A: > 0.01f };
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack;

    // A fill across its parent (a backing, a caption) is the parent's own look, not a widget beside others.
    private static bool Stretched(RectTransform rect) => rect.AnchorMin == Vector2.Zero && rect.AnchorMax == Vector2.One;

    private static Rect? ClipOf(SceneObject sceneObject)
    {
        for (var t = sceneObject.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask2D>() is not null && t is RectTransform clip)
            {
                return clip.ScreenRect;
            }
        }

        return null;
    }

    private static string PathOf(SceneObject sceneObject)
    {
        var names = new List<string>();
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private static string Show(Rect r) => FormattableString.Invariant($"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");
}

/*
 * Drives a first start inside the test process and measures the screen rectangles of what the
 * player sees. The one test runs in stages that depend on each other: the comics are paged to
 * their end, which leads to the lobby, then the lobby is measured at each size, then other screens
 * are opened and left again. Layout and screen changes take effect as frames are stepped, so a
 * step or a wait stands between a change and its measurement. The helpers below find active scene
 * objects and compare their rectangles.
 */
using Deduz;
using Desktop.Tests;
using Game.Tests.Startup;
using Playhost;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Presentation.Components;
using Vantor.Screens.Content;
using Vantor.Services;

namespace Game.Tests;

/// <summary>
/// A new player's start in a window of another size than the layout's: the opening comics whole at 800x450, then the
/// lobby's welcome banner, the dimming's cut-out and the hint beside Battle laid out with the lobby at every size the
/// window is turned to, the banner clear of the header, the hint clear of every lobby control, the banner shown over
/// the lobby only.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class TutorialOverlayWindowTests
{
    /// <summary>
    /// The first size sets the cut-out's reference ratio for the others. 800x600 is the one 4:3
    /// window; the rest are 16:9.
    /// </summary>
    private static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1920, 1080), (800, 600), (800, 450)];

    [Fact]
    public void The_comics_fit_800x450_and_the_welcome_banner_and_the_hint_over_Battle_follow_the_lobby_at_every_size_and_only_there()
    {
        // The screen size is shared state that outlives the test, so it is kept here and put back
        // in the finally block.
        var before = (Screen.Width, Screen.Height);
        using var harness = new StartupHarness();
        try
        {
            // Set before the root is loaded: the loop below presses through the pages itself,
            // measuring each one first.
            StartupHarness.PagesComics = false;
            harness.LoadRoot();
            Screen.SetSize(800, 450);
            // A view without its Next button does not count yet, as the pages are turned by a
            // button.
            Assert.True(harness.StartUp(static () => Active<ComicsView>() is { Next: not null }), "the comics were not shown");
            StartupHarness.Step(5);
            var comics = Active<ComicsView>()!;
            var window = new Rect(0, 0, Screen.Width, Screen.Height);
            // Each pass measures a page and then presses its button, so the press on the last page
            // is what lets the start go on to the lobby.
            for (var page = 0; page < ComicsView.PageCount; page++)
            {
                // Read anew on each page, since the press may have changed the current button.
                var button = comics.Current!;
                AssertInside(window, ((RectTransform)comics.SceneObject.Transform.Find("plate")!).ScreenRect, "the comics' plate on page " + page);
                AssertInside(window, button.Rect.ScreenRect, "the comics' button on page " + page);
                button.Control.OnClick.Invoke();
                StartupHarness.Step(3);
            }

            // Assigned inside the wait's condition, so after the wait it holds the panel that met
            // it.
            MentorPanelView? mentor = null;
            Assert.True(StartupHarness.StepUntil(() => (mentor = Active<MentorPanelView>()) is { IsShown: true } && Active<SatchelLobbyView>() is { Battle: not null }),
                "the welcome banner did not show in the lobby");
            var lobby = Active<SatchelLobbyView>()!;
            var overlay = mentor!.SceneObject.GetComponent<OnboardingOverlay>()!;
            Assert.True(StartupHarness.StepUntil(() => overlay.IsFrameShown, 400), "Battle was not cut out of the dimming");
            float? cutOut = null;
            foreach (var (width, height) in Sizes)
            {
                var size = width + "x" + height;
                Screen.SetSize(width, height);
                // The new size reaches the layout over the next frames; rectangles read at once
                // could still be those of the size before.
                StartupHarness.Step(8);
                window = new Rect(0, 0, width, height);
                var banner = mentor.Panel!.ScreenRect;
                AssertInside(window, banner, "the banner at " + size);
                // Battle's rectangle is the measure for the rest of this pass: the cut-out, its
                // width and the hint are all compared with it.
                var battle = lobby.Battle!.Rect.ScreenRect;
                var header = new (string Name, Rect Rect)[]
                {
                    ("Rename", Find(lobby, "change-nickname").ScreenRect), ("the rating", ((RectTransform)lobby.Rating!.SceneObject.Transform).ScreenRect),
                    ("the tavern line", ((RectTransform)lobby.Tavern!.SceneObject.Transform).ScreenRect), ("Battle", battle),
                };
                foreach (var (name, rect) in header)
                {
                    Assert.False(Overlap(banner, rect), "the banner " + banner + " covers " + name + " " + rect + " at " + size);
                }

                // The cut-out stands on Battle and keeps its size beside it; the hint over Battle is drawn at the lobby's scale.
                var frame = overlay.frame!.ScreenRect;
                // The centres may differ by less than 2 on each axis.
                Assert.True(Math.Abs(frame.Center.X - battle.Center.X) < 2 && Math.Abs(frame.Center.Y - battle.Center.Y) < 2,
                    "the cut-out " + frame + " is off Battle " + battle + " at " + size);
                // Only the first size fills this in. If the frame were 330 wide beside a Battle of
                // 300, the ratio would be 1.1, and a later Battle of 450 would need a frame of
                // about 495.
                cutOut ??= frame.Width / battle.Width;
                Assert.True(Math.Abs(frame.Width / battle.Width - cutOut.Value) < 0.02f, "the cut-out is " + frame.Width + " wide beside Battle's " + battle.Width + " at " + size);
                var tooltip = Tooltip(overlay);
                Assert.True(tooltip is not null, "no hint over Battle at " + size);
                // Compared to two decimals.
                Assert.Equal(lobby.Battle.Rect.ScreenScale.Y, tooltip!.ScreenScale.Y, 2);
                var hint = tooltip.ScreenRect;
                // Either side will do: the hint's left edge near Battle's right one, or its right
                // edge near Battle's left one, with the centres level.
                Assert.True(Math.Abs(hint.Center.Y - battle.Center.Y) < 2 && (Near(hint.X, battle.XMax) || Near(hint.XMax, battle.X)),
                    "the hint " + hint + " is not beside Battle " + battle + " at " + size);
                // Its place is its own: no control or text of the lobby (the game-mode widget above Battle among them) lies under it.
                AssertInside(window, hint, "the hint at " + size);
                // The controls are looked up again at each size, so their rectangles belong to the
                // layout just measured.
                foreach (var (name, rect) in Controls(lobby))
                {
                    Assert.False(Overlap(hint, rect), "the hint " + hint + " lies over " + name + " " + rect + " at " + size);
                }
            }

            // The banner is the lobby's: the other screens a new player may open show their headers bare.
            var screens = StartupHarness.Kernel.Locate<IScreenService>();
            // The reward screen needs data to show, so it is given the rewards of level 1.
            var first = StartupHarness.Kernel.RequireProperty<Vantor.Model.IProgressionModel>().ProgressionItems[new Vantor.Meta.Model.Catalog.LevelIndex(1)];
            (ScreenId Id, IScreenData? Data)[] others =
            [
                (ScreenId.SatchelCollection, Vantor.Screens.Satchel.SatchelEquipmentScreenData.CreateCharacters()), (ScreenId.Profile, null), (ScreenId.TrophyRoad, null),
                (ScreenId.SatchelReward, new Vantor.Model.LootBoxScreenData(first.Rewards, first.Tavern, first.ViewId, 1)),
            ];
            foreach (var (id, data) in others)
            {
                // The task is not awaited: the test steps the frames itself, and the screen comes
                // up while it does.
                var show = screens.ShowScreen(id, data, CancellationToken.None);
                Assert.True(StartupHarness.StepUntil(() => (screens.ActualScreen == id && screens.CurrentScreen is not null) || show.IsFaulted), id + " was not shown");
                StartupHarness.Step(5);
                // False when the panel or any of its parents is switched off, so either way of
                // hiding it passes.
                Assert.False(mentor.Panel!.SceneObject.ActiveInHierarchy, "the banner stayed over " + id);
                Assert.False(overlay.IsFrameShown || Tooltip(overlay) is not null, "the dimming or the hint stayed over " + id);
                // Each round returns to the lobby, so the next screen is opened from there and the
                // banner's return is checked every time.
                var home = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
                Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default || home.IsFaulted), "the lobby did not come back after " + id);
                StartupHarness.Step(5);
                Assert.True(mentor.IsShown, "the banner did not come back to the lobby after " + id);
                // Back in the lobby, the first battle is still asked for: Battle is cut out again, with its hint.
                Assert.True(overlay.IsFrameShown && Tooltip(overlay) is not null, "Battle was not cut out again after " + id);
                var frame = overlay.frame!.ScreenRect;
                Assert.True(Math.Abs(frame.Center.X - lobby.Battle!.Rect.ScreenRect.Center.X) < 2, "the cut-out " + frame + " is off Battle after " + id);
            }
        }
        finally
        {
            // Runs after a failed assertion as well, so later tests do not inherit this window
            // size.
            Screen.SetSize(before.Width, before.Height);
        }
    }

    /// <summary>
    /// Inactive children are left out of the search, so null means that no hint is showing; the
    /// checks on the other screens rely on this.
    /// </summary>
    private static RectTransform? Tooltip(OnboardingOverlay overlay)
    {
        var tooltips = new List<TooltipWidget>();
        overlay.SceneObject.GetComponentsInChildren(false, tooltips);
        return tooltips.Select(static t => t.SceneObject.Transform).OfType<RectTransform>().FirstOrDefault();
    }

    // The lobby's presses and texts a player reads, each by its object's name.
    private static IEnumerable<(string Name, Rect Rect)> Controls(SatchelLobbyView lobby) =>
        Scene.Objects.Where(o => o.ActiveInHierarchy && o.Transform.IsChildOf(lobby.SceneObject.Transform) && o.Transform is RectTransform
                && (o.GetComponent<Button>() is not null || o.GetComponent<TextLabel>() is { Text.Length: > 0 }))
            .Select(static o => (o.Name, ((RectTransform)o.Transform).ScreenRect));

    /// <summary>
    /// Matches the exact name at any depth below the view and throws when no active object has it,
    /// so a renamed object fails the test here.
    /// </summary>
    private static RectTransform Find(Behaviour under, string name) =>
        Scene.Objects.Where(o => o.ActiveInHierarchy && o.Name == name && o.Transform.IsChildOf(under.SceneObject.Transform)).Select(static o => o.Transform).OfType<RectTransform>().First();

    /// <summary>
    /// Wide enough for the gap between Battle and its hint: 39 apart passes, 40 does not.
    /// </summary>
    private static bool Near(float a, float b) => Math.Abs(a - b) < 40;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one from 0 to 10
    /// and one from 10 to 20 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Half a unit of slack on each edge absorbs rounding: in a window 800 wide a right edge at
    /// 800.5 passes and one at 801 fails.
    /// </summary>
    private static void AssertInside(Rect window, Rect rect, string what) =>
        Assert.True(rect.X >= window.X - 0.5f && rect.Y >= window.Y - 0.5f && rect.XMax <= window.XMax + 0.5f && rect.YMax <= window.YMax + 0.5f,
            what + " " + rect + " leaves the window " + window);

    /// <summary>
    /// Takes the first match in scene order and gives null when no active object has the component,
    /// which lets the waits poll it before the view exists.
    /// </summary>
    private static T? Active<T>()
        where T : Behaviour =>
        Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<T>()).FirstOrDefault(static c => c is not null);
}

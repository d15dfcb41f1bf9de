/*
 * Drives the opening comics and three further popups as a player would see them, and checks their
 * texts for "##", taken here as the mark of text that was not localised. The comics test loads the
 * bootstrap scene itself and clicks through page by page, since the lobby comes only after the
 * comics are closed. The other test completes StartUp first, because the rename popup needs the
 * signed-in player's model, then shows each popup in turn and cancels it before the next.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;

namespace Game.Tests.Startup;

/// <summary>
/// The onboarding's own popups and the plain reconnecting one over the peer's player: a new account's start-up holds
/// at the opening comics until the player has paged through them, and the tap-to-continue, rename and reconnecting
/// views come from their templates with every text a language key's.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class OnboardingPopupViewsTests
{
    [Fact]
    public void A_new_player_pages_through_the_comics_before_the_lobby_loads()
    {
        using var harness = new StartupHarness();
        // Must be set before the scene loads, so that the comics wait for this test's own clicks.
        StartupHarness.PagesComics = false;
        harness.LoadRoot();
        SceneManager.LoadSceneNow(StartupScenes.BootstrapScene, LoadSceneMode.Single);
        ComicsView? comics = null;
        // Finding the view is not enough: the caption must exist too, as the loop reads it at
        // once.
        Assert.True(StartupHarness.StepUntil(() => (comics = Scene.FindFirstObjectOfType<ComicsView>()) is { Caption: not null }), "no comics");
        var popups = StartupHarness.Kernel.Locate<IPopupService>();
        Assert.Equal(PopupId.OnboardingComics, popups.ActualPopup);

        var captions = new HashSet<string>(StringComparer.Ordinal);
        for (var page = 0; page < ComicsView.PageCount; page++)
        {
            Assert.Equal(page, comics!.Page);
            var caption = comics.Caption!.Text;
            // A caption equal to its own key means the lookup returned the key instead of a text.
            Assert.False(string.IsNullOrWhiteSpace(caption) || caption.Contains("##", StringComparison.Ordinal) || caption == ComicsView.CaptionKey(page),
                "page " + page + " shows '" + caption + "'");
            Assert.True(captions.Add(caption), "page " + page + " repeats its caption");
            // Page counts from zero and the counter from one, so page 0 must show a counter
            // starting with "1 / ".
            Assert.Equal($"{page + 1} / {ComicsView.PageCount}", comics.Counter!.Text);
            var last = page == ComicsView.PageCount - 1;
            // Next is active on every page but the last and Close only there: (true, false) before
            // it, (false, true) on it.
            Assert.Equal((!last, last), (comics.Next!.Rect.SceneObject.ActiveInHierarchy, comics.Close!.Rect.SceneObject.ActiveInHierarchy));
            Assert.DoesNotContain("##", comics.Current!.Caption.Text, StringComparison.Ordinal);
            if (!last)
            {
                // No frame is stepped before the next pass checks Page, so the click has to turn
                // the page immediately.
                comics.Next.Control.OnClick.Invoke();
            }
        }

        // On the last page nothing but its own button goes on: the start-up waits.
        Assert.False(StartupHarness.StepUntil(harness.LobbyShown, maxFrames: 20));
        Assert.Equal(PopupId.OnboardingComics, popups.ActualPopup);
        comics!.Close!.Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown), "the lobby did not load after the comics");
        Assert.Null(Scene.FindFirstObjectOfType<ComicsView>());
        Assert.NotEqual(PopupId.OnboardingComics, popups.ActualPopup);
    }

    [Fact]
    public void The_tap_rename_and_reconnecting_views_are_built_shown_and_localised_over_the_signed_in_player()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var popups = kernel.Locate<IPopupService>();
        Popup[] shown =
        [
            new OnboardingTapToContinuePopup(60_000), new RenamePopup(kernel.RequireProperty<IPlayerModel>(), isOnboarding: false),
            new Popup(PopupId.Reconnecting),
        ];
        foreach (var popup in shown)
        {
            // The view counts as built once more labels are active than before it was shown.
            var before = Labels().Count;
            using var cancel = new CancellationTokenSource();
            var show = popups.ShowPopup(popup, Priority.Highest, cancel.Token);
            // Also stops when the task ends early, so that the assertion below can report the
            // popup's exception.
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted || (popups.ActualPopup == popup.Id && Labels().Count > before)), "no view of " + popup.Id);
            // The condition is never true, so this simply runs five frames, in which a popup that
            // ends by itself would be found out.
            StartupHarness.StepUntil(static () => false, maxFrames: 5);
            Assert.False(show.IsCompleted, popup.Id + " ended at once: " + show.Exception);
            Assert.All(Labels(), text => Assert.DoesNotContain("##", text, StringComparison.Ordinal));
            // Cancelling is how each popup is closed here, and its task must then complete
            // successfully, not as cancelled. Waiting for ActualPopup to change keeps this popup
            // from passing for the next one.
            cancel.Cancel();
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted && popups.ActualPopup != popup.Id), popup.Id + " stayed");
            Assert.True(show.IsCompletedSuccessfully, popup.Id + ": " + show.Exception);
        }
    }

    /// <summary>
    /// A label with null text becomes an empty string, so it still counts as a label and passes the
    /// "##" check.
    /// </summary>
    private static List<string> Labels() =>
        [.. Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<TextLabel>()).OfType<TextLabel>().Select(static l => l.Text ?? string.Empty)];
}

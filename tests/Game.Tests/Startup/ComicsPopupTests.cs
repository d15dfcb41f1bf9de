using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Services;

namespace Game.Tests.Startup;

/// <summary>
/// A new account's start-up holds at the opening comics until the player has paged through them: each page shows its
/// own caption from the language table, Next turns, and only the last page's button lets the lobby load.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class ComicsPopupTests
{
    [Fact]
    public void A_new_player_pages_through_the_comics_before_the_lobby_loads()
    {
        using var harness = new StartupHarness();
        StartupHarness.PagesComics = false;
        harness.LoadRoot();
        SceneManager.LoadSceneNow(StartupScenes.BootstrapScene, LoadSceneMode.Single);
        ComicsView? comics = null;
        Assert.True(StartupHarness.StepUntil(() => (comics = Scene.FindFirstObjectOfType<ComicsView>()) is { Caption: not null }), "no comics");
        var popups = StartupHarness.Kernel.Locate<IPopupService>();
        Assert.Equal(PopupId.OnboardingComics, popups.ActualPopup);

        var captions = new HashSet<string>(StringComparer.Ordinal);
        for (var page = 0; page < ComicsView.PageCount; page++)
        {
            Assert.Equal(page, comics!.Page);
            var caption = comics.Caption!.Text;
            Assert.False(string.IsNullOrWhiteSpace(caption) || caption.Contains("##", StringComparison.Ordinal) || caption == ComicsView.CaptionKey(page),
                "page " + page + " shows '" + caption + "'");
            Assert.True(captions.Add(caption), "page " + page + " repeats its caption");
            Assert.Equal($"{page + 1} / {ComicsView.PageCount}", comics.Counter!.Text);
            var last = page == ComicsView.PageCount - 1;
            Assert.Equal((!last, last), (comics.Next!.Rect.SceneObject.ActiveInHierarchy, comics.Close!.Rect.SceneObject.ActiveInHierarchy));
            Assert.DoesNotContain("##", comics.Current!.Caption.Text, StringComparison.Ordinal);
            if (!last)
            {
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
}

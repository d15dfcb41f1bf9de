using System.Globalization;
using Playhost;
using WindowTesting;

namespace Game.Tests.Gallery;

/// <summary>
/// The gallery in a window under Xvfb: a click on the button, on the toggle, a drag along the slider and typing into
/// the field each reach the view model; locked, clicks do nothing. A screenshot goes into TestResults/screens.
/// </summary>
public sealed class GalleryWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private XDisplaySession? _x;
    private string _window = string.Empty;

    public void Dispose() => _x?.Dispose();

    [Fact]
    public void Clicks_drags_and_typing_reach_the_view_model_until_the_screen_is_locked()
    {
        _x = XDisplaySession.Start(300, 400, "800x600x24", Patience);
        _x.StartChild(typeof(Program).Assembly.Location, "gallery");
        _x.WaitFor(l => l == "attached");
        _window = _x.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", GalleryWindow.Title).Split('\n')[0].Trim();

        Click(GalleryScreen.ButtonAt);
        _x.WaitFor(l => l == "taps 1");
        Click(GalleryScreen.ToggleAt);
        _x.WaitFor(l => l == "on True");

        Move(GalleryScreen.SliderLeft);
        _x.Tool("xdotool", "mousedown", "1");
        for (var i = 1; i <= 5; i++)
        {
            Move(GalleryScreen.SliderLeft + (GalleryScreen.SliderRight - GalleryScreen.SliderLeft) * (i / 5f));
        }

        _x.Tool("xdotool", "mouseup", "1");
        _x.WaitFor(l => l.StartsWith("volume ", StringComparison.Ordinal) && float.Parse(l[7..], CultureInfo.InvariantCulture) > 0.8f);

        Click(GalleryScreen.FieldAt);
        _x.Tool("xdotool", "key", "--delay", "80", "BackSpace", "BackSpace", "BackSpace");
        _x.Tool("xdotool", "type", "--delay", "80", "zed");
        _x.Tool("xdotool", "key", "Return");
        _x.WaitFor(l => l == "name zed");
        Shot("gallery-window.png");

        _x.Tool("xdotool", "key", "F2");
        _x.WaitFor(l => l == "locked");
        Click(GalleryScreen.ButtonAt);
        Click(GalleryScreen.ToggleAt);
        Thread.Sleep(800);
        Shot("gallery-window-locked.png");

        var changes = _x.Seen.Where(l => l.StartsWith("taps", StringComparison.Ordinal) || l.StartsWith("on ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["taps 1", "on True"], changes);
        Assert.DoesNotContain(_x.Seen, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    // Screen pixels have y up; the window's have y down.
    private void Move(Vector2 at) => _x!.Tool("xdotool", "mousemove", "--window", _window,
        ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)(GalleryScreen.Height - 1 - at.Y)).ToString(CultureInfo.InvariantCulture));

    private void Click(Vector2 at)
    {
        Thread.Sleep(200);
        Move(at);
        Thread.Sleep(150);
        _x!.Tool("xdotool", "click", "1");
    }

    private void Shot(string name)
    {
        Thread.Sleep(400);
        var path = Path.Combine(XDisplaySession.ScreensFolder(), name);
        _x!.Tool("import", "-window", "root", path);
        Assert.True(new FileInfo(path).Length > 1000, "the screenshot is empty");
    }
}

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
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private XDisplaySession? _x;
    private WindowPointer _pointer = null!;

    public void Dispose() => _x?.Dispose();

    [Fact]
    public void Clicks_drags_and_typing_reach_the_view_model_until_the_screen_is_locked()
    {
        _x = XDisplaySession.Start(300, 400, "800x600x24", Patience);
        _x.StartChild(typeof(Program).Assembly.Location, "gallery");
        _x.WaitFor(l => l == "attached");
        _pointer = new WindowPointer(_x, _x.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", GalleryWindow.Title).Split('\n')[0].Trim(), GalleryScreen.Height);

        _pointer.Click(GalleryScreen.ButtonAt);
        _x.WaitFor(l => l == "taps 1");
        _pointer.Click(GalleryScreen.ToggleAt);
        _x.WaitFor(l => l == "on True");

        _pointer.Move(GalleryScreen.SliderLeft);
        _x.Tool("xdotool", "mousedown", "1");
        for (var i = 1; i <= 5; i++)
        {
            _pointer.Move(GalleryScreen.SliderLeft + (GalleryScreen.SliderRight - GalleryScreen.SliderLeft) * (i / 5f));
        }

        _x.Tool("xdotool", "mouseup", "1");
        _x.WaitFor(l => l.StartsWith("volume ", StringComparison.Ordinal) && float.Parse(l[7..], CultureInfo.InvariantCulture) > 0.8f);

        _pointer.Click(GalleryScreen.FieldAt);
        _x.Tool("xdotool", "key", "--delay", "80", "BackSpace", "BackSpace", "BackSpace");
        _x.Tool("xdotool", "type", "--delay", "80", "zed");
        _x.Tool("xdotool", "key", "Return");
        _x.WaitFor(l => l == "name zed");
        _pointer.Shot("gallery-window.png");

        _x.Tool("xdotool", "key", "F2");
        _x.WaitFor(l => l == "locked");
        _pointer.Click(GalleryScreen.ButtonAt);
        _pointer.Click(GalleryScreen.ToggleAt);
        // Clicks while locked change nothing: a line that never comes has no moment to wait for, so the lines of a
        // span are read (a bare sleep reads none), then looked at.
        var until = DateTime.UtcNow.AddMilliseconds(800);
        _x.WaitUntil(() => DateTime.UtcNow >= until);
        _pointer.Shot("gallery-window-locked.png");

        var changes = _x.Seen.Where(l => l.StartsWith("taps", StringComparison.Ordinal) || l.StartsWith("on ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["taps 1", "on True"], changes);
        Assert.DoesNotContain(_x.Seen, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}

using System.Globalization;
using Playhost;
using WindowTesting;

namespace Game.Tests.Gallery;

/// <summary>The mouse over a gallery window of <paramref name="height"/> pixels under Xvfb, and screenshots of the display.</summary>
internal sealed class WindowPointer(XDisplaySession x, string window, int height)
{
    // Screen pixels have y up; the window's have y down.
    public void Move(Vector2 at) => x.Tool("xdotool", "mousemove", "--window", window,
        ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)(height - 1 - at.Y)).ToString(CultureInfo.InvariantCulture));

    public void Click(Vector2 at)
    {
        Thread.Sleep(200);
        Move(at);
        Thread.Sleep(150);
        x.Tool("xdotool", "click", "1");
    }

    /// <summary>The whole display into TestResults/screens under <paramref name="name"/>.</summary>
    public void Shot(string name)
    {
        Thread.Sleep(400);
        var path = Path.Combine(XDisplaySession.ScreensFolder(), name);
        x.Tool("import", "-window", "root", path);
        Assert.True(new FileInfo(path).Length > 1000, "the screenshot is empty");
    }
}

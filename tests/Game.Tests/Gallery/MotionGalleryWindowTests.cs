using System.Globalization;
using Playhost;
using WindowTesting;

namespace Game.Tests.Gallery;

/// <summary>
/// The motion gallery in a window under Xvfb: Spin turns the strip two cycles on to card 7, a drag turns the card,
/// the toggle switches the camera. Screenshots of the spun strip and the turned card go into TestResults/screens.
/// </summary>
public sealed class MotionGalleryWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private XDisplaySession? _x;
    private WindowPointer _pointer = null!;

    public void Dispose() => _x?.Dispose();

    [Fact]
    public void The_strip_spins_to_card_7_a_drag_turns_the_card_and_the_toggle_switches_the_camera()
    {
        _x = XDisplaySession.Start(420, 520, "800x600x24", Patience);
        _x.StartChild(typeof(Program).Assembly.Location, "motion-gallery");
        _x.WaitFor(l => l == "attached");
        _pointer = new WindowPointer(_x, _x.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", MotionGalleryWindow.Title).Split('\n')[0].Trim(), MotionGalleryScreen.Height);

        _pointer.Click(MotionGalleryScreen.SpinAt);
        _x.WaitFor(l => l == "spun 7");
        _pointer.Shot("gallery-strip.png");

        // Sixty pixels to the left: the card turns sixty degrees, to half its width.
        var from = MotionGalleryScreen.CardAt + new Vector2(30, 0);
        _pointer.Move(from);
        _x.Tool("xdotool", "mousedown", "1");
        for (var i = 1; i <= 6; i++)
        {
            Thread.Sleep(30);
            _pointer.Move(from - new Vector2(10 * i, 0));
        }

        _x.Tool("xdotool", "mouseup", "1");
        _x.WaitFor(l => l == "dragging False");
        var settled = _x.WaitFor(l => l.StartsWith("card settled ", StringComparison.Ordinal));
        var yaw = float.Parse(settled["card settled ".Length..], CultureInfo.InvariantCulture);
        Assert.InRange(Math.Abs(yaw), 30, 90);
        _pointer.Shot("gallery-rotation.png");

        _pointer.Click(MotionGalleryScreen.CameraToggleAt);
        _x.WaitFor(l => l == "camera b True");
        _pointer.Shot("gallery-camera-b.png");
        Assert.DoesNotContain(_x.Seen, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}

/*
 * Runs the motion gallery on an offscreen GPU host and checks it by state and by pixels. Each test
 * does its work inside _gpu.Run: Attach starts the host and brings up the screen, Frames moves
 * time on, and Draw reads back a picture. The values gathered there are returned and asserted
 * outside.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using XColor = Microsoft.Xna.Framework.Color;

namespace Game.Tests.Gallery;

/// <summary>The motion gallery offscreen: the spin lands card 7 in the middle, a drag narrows the card, the toggle switches the camera.</summary>
[Collection(GpuCollection.Name)]
public sealed class MotionGalleryTests : IDisposable
{
    private const int W = MotionGalleryScreen.Width;
    private const int H = MotionGalleryScreen.Height;
    private readonly GpuFixture _gpu;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own host, while the
    /// fixture comes from the shared collection.
    /// </summary>
    private readonly GpuFixture.GpuHost _host;

    public MotionGalleryTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Spin_lands_card_7_two_cycles_on_in_the_middle_of_the_strip()
    {
        var (seen, centred, offset, required) = _gpu.Run(_ =>
        {
            var lines = new List<string>();
            var screen = Attach(lines.Add);
            Frames(2);
            ((ReactiveBindings.IEvent)screen.Model.LookupProperty(new ReactiveBindings.PropertyKey("spin", ReactiveBindings.PropertyType.Event))!).Dispatch();
            // Enough frames to outlast the 1.6-second spin; with fewer, the "spun" line would not
            // have been reported yet.
            Frames(100);
            return (lines, screen.CentredCard(), screen.Strip.GetOffset(), screen.Strip.CalculateRequiredOffsetForIndex(MotionGalleryScreen.SpinTarget));
        });

        Assert.Contains("spun 7", seen);
        Assert.Equal(7, centred);
        Assert.Equal(required, offset, 2);
        // Two cycles are 2 * 12 * 90 = 2160 pixels. A larger offset shows that the strip went all
        // the way round instead of stopping at the nearest card 7.
        Assert.True(offset > 2 * MotionGalleryScreen.CardCount * (MotionGalleryScreen.CardSize + MotionGalleryScreen.CardSpacing));
    }

    [Fact]
    public void A_drag_turns_the_card_and_it_is_drawn_narrowed_by_the_cosine()
    {
        var (yaw, width, drawn) = _gpu.Run(_ =>
        {
            var screen = Attach(null);
            Frames(2);
            var from = MotionGalleryScreen.CardAt;
            EventSystem.Handle(new PointerSample(0, PointerSampleKind.Move, from));
            EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, from));
            // Six steps of 10 pixels to the left make 60 pixels, which the panel turns into 60
            // degrees.
            for (var i = 1; i <= 6; i++)
            {
                EventSystem.Handle(new PointerSample(0, PointerSampleKind.Move, from - new Vector2(10 * i, 0)));
            }

            EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, from - new Vector2(60, 0)));
            // Lets the turn still pending after release run out before the angle is read.
            Frames(150);
            var frame = Draw();
            return (screen.CardYaw(), screen.Card.ScreenRect.Width, RedRun(frame, MotionGalleryScreen.CardAt));
        });

        Assert.Equal(60, yaw, 0);
        // The 90-pixel card turned by 60 degrees is 90 * cos 60 = 45 wide. The drawn width below
        // may differ by two pixels because of its edges.
        Assert.Equal(45, width, 1);
        Assert.InRange(drawn, 43, 47);
    }

    [Fact]
    public void The_toggle_hands_the_view_to_the_second_camera_and_back()
    {
        var (first, second, back) = _gpu.Run(_ =>
        {
            var screen = Attach(null);
            Frames(2);
            // The point lies 60 left and 30 up from the middle, within the stage's fill but away
            // from the spot where its letter is placed.
            var a = Pixel(Draw(), MotionGalleryScreen.ViewfinderMiddle + new Vector2(-60, 30));
            var cameraB = screen.Property<bool>("camera-b", ReactiveBindings.PropertyType.Boolean);
            cameraB.Value = true;
            var b = Pixel(Draw(), MotionGalleryScreen.ViewfinderMiddle + new Vector2(-60, 30));
            cameraB.Value = false;
            return (a, b, Pixel(Draw(), MotionGalleryScreen.ViewfinderMiddle + new Vector2(-60, 30)));
        });

        Assert.True(first.G > first.B, $"stage A is green: {first}");
        Assert.True(second.B > second.G, $"stage B is blue: {second}");
        Assert.Equal(first, back);
    }

    private MotionGalleryScreen Attach(Action<string>? report)
    {
        // The host has to be started before Build, which creates scene objects straight away.
        GalleryHost.Start(_host, W, H);
        var screen = MotionGalleryScreen.Build(report);
        _ = screen.Attach(null, new Kernel(), CancellationToken.None);
        return screen;
    }

    private static void Frames(int count) => GalleryHost.Frames(count);

    private XColor[] Draw()
    {
        // A frame must run first, or the picture would not show a property changed just before.
        Frames(1);
        return _gpu.ReadFrame(W, H);
    }

    private static XColor Pixel(XColor[] frame, Vector2 at) => GalleryHost.Pixel(frame, W, H, at);

    // The width of the card's red along the row through its lower part, below the face.
    private static int RedRun(XColor[] frame, Vector2 centre)
    {
        // Frame rows count from the top while points count from the bottom. The card's centre is
        // at y 80, so the row is 299 - 40 = 259, below the face, which covers only the 40 pixels
        // above the centre.
        var y = H - 1 - (int)(centre.Y - 40);
        var n = 0;
        for (var x = 0; x < W; x++)
        {
            var c = frame[y * W + x];
            // The card's colour is about (217, 89, 77) in bytes and passes; the ground, about 31
            // in each channel, does not.
            if (c.R > 180 && c.G < 120 && c.B < 110)
            {
                n++;
            }
        }

        return n;
    }
}

/*
 * Checks tooltip placement both from the scene's own state and from pixels of the rendered frame.
 * Each test passes a callback to the GPU fixture that builds the gallery, may slide its strip,
 * draws, and returns plain values, which are asserted after the callback ends. The strip must be
 * slid before the draw, since positions and arrows are read only after that frame has run.
 */
using Desktop.Tests;
using Playhost;
using XColor = Microsoft.Xna.Framework.Color;

namespace Game.Tests.Gallery;

/// <summary>The tooltip gallery offscreen: sliding the strip moves the tooltip, the pointer and the hint as drawn.</summary>
[Collection(GpuCollection.Name)]
public sealed class TooltipGalleryTests : IDisposable
{
    private const int W = TooltipGalleryScreen.Width;
    private const int H = TooltipGalleryScreen.Height;
    private readonly GpuFixture _gpu;
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own host, while the fixture is
    /// shared through the collection and is not disposed here.
    /// </summary>
    private readonly GpuFixture.GpuHost _host;

    public TooltipGalleryTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void At_rest_the_tooltip_points_up_at_its_cell_the_pointer_hides_and_the_hint_hangs_below_its_upper_cell()
    {
        var (arrows, pointer, hint, drawn) = _gpu.Run(_ =>
        {
            var screen = Start();
            var frame = Draw();
            return (Shown(screen), screen.Pointer.SceneObject.IsActive, screen.Hint.ScreenPosition,
                (Pixel(frame, new Vector2(130, 80)), Pixel(frame, new Vector2(110, 99)), Pixel(frame, new Vector2(290, 138))));
        });

        Assert.Equal("arrow top", arrows);
        Assert.False(pointer);
        // The third cell's centre is (200 + 90, 120 + 40) = (290, 160); half its height of 30
        // below that gives y 145.
        Assert.Equal(new Vector2(290, 145), hint);
        Assert.True(IsLike(drawn.Item1, TooltipGalleryScreen.TooltipColor), $"tooltip body: {drawn.Item1}");
        Assert.True(IsLike(drawn.Item2, TooltipGalleryScreen.ArrowColor), $"top arrow: {drawn.Item2}");
        Assert.True(IsLike(drawn.Item3, TooltipGalleryScreen.HintColor), $"hint: {drawn.Item3}");
    }

    [Fact]
    public void Slid_left_the_tooltip_is_pinned_to_the_viewports_edge_with_a_left_arrow_and_the_pointer_points_left()
    {
        var (arrows, tooltip, parent, pointer, drawn) = _gpu.Run(_ =>
        {
            var screen = Start();
            screen.Slide(-150);
            var frame = Draw();
            return (Shown(screen), screen.Tooltip.ScreenPosition, screen.Tooltip.Parent, screen.Pointer.ScreenPosition,
                (Pixel(frame, new Vector2(90 - 46, 80)), Pixel(frame, new Vector2(70 - 14, 120))));
        });

        Assert.Equal("arrow left,badge", arrows);
        // The viewport's left edge is at 200 - 150 = 50, and half the tooltip's width of 80 puts
        // its centre at 90.
        Assert.Equal(new Vector2(90, 80), tooltip);
        Assert.Equal("viewport", parent!.Name);
        Assert.Equal(new Vector2(70, 120), pointer);
        Assert.True(IsLike(drawn.Item1, TooltipGalleryScreen.ArrowColor), $"tooltip's left arrow: {drawn.Item1}");
        Assert.True(IsLike(drawn.Item2, TooltipGalleryScreen.ArrowColor), $"pointer's left arrow: {drawn.Item2}");
    }

    private TooltipGalleryScreen Start()
    {
        GalleryHost.Start(_host, W, H);
        var screen = TooltipGalleryScreen.Build();
        GalleryHost.Frames(2);
        return screen;
    }

    /// <summary>
    /// Names keep the order top, right, left, badge, so the expected strings depend on it.
    /// </summary>
    private static string Shown(TooltipGalleryScreen screen) =>
        string.Join(",", screen.TooltipArrows.Append(screen.Badge).Where(static a => a.ActiveInHierarchy).Select(static a => a.Name));

    private XColor[] Draw()
    {
        GalleryHost.Frames(1);
        return _gpu.ReadFrame(W, H);
    }

    private static XColor Pixel(XColor[] frame, Vector2 at) => GalleryHost.Pixel(frame, W, H, at);

    /// <summary>
    /// Alpha is ignored. Tooltip and arrow colours differ in green by about 166 of 255, far beyond
    /// the tolerance of 40.
    /// </summary>
    private static bool IsLike(XColor drawn, Color expected) =>
        Math.Abs(drawn.R - expected.R * 255) < 40 && Math.Abs(drawn.G - expected.G * 255) < 40 && Math.Abs(drawn.B - expected.B * 255) < 40;
}

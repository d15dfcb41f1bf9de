/*
 * Checks scale arithmetic by calling a scaler's Handle directly, and its effect on layout by
 * stepping the scene. The constructor sets a 1280 x 720 screen with no known density, and the
 * expected numbers follow from those values unless a test changes them.
 */
using Playhost;

namespace Platform.Tests.Playhost;

/// <summary>The canvas scaler's modes, and that its scale reaches layout and hit tests.</summary>
public sealed class CanvasScalerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CanvasScalerTests()
    {
        Screen.SetSize(1280, 720);
        Screen.Dpi = 0;
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 3f)]
    [InlineData(0.5f, 2.4494898f)]
    public void Scale_with_screen_size_blends_the_width_and_height_fits_by_the_match(float match, float scale)
    {
        var scaler = Scaler();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // The width fit is 1280 / 640 = 2 and the height fit 720 / 240 = 3. A match of 0.5 gives
        // their geometric mean, the square root of 6, and not 2.5.
        scaler.ReferenceResolution = new Vector2(640, 240);
        scaler.MatchWidthOrHeight = match;
        scaler.Handle();

        Assert.Equal(scale, scaler.AppliedScaleFactor, 4);
    }

    [Theory]
    [InlineData(144f, PhysicalUnit.Inches, 144f, 100f / 96)]
    [InlineData(0f, PhysicalUnit.Points, 96f / 72, 100f * 72 / 96)]
    [InlineData(0f, PhysicalUnit.Centimeters, 96f / 2.54f, 100f * 2.54f / 96)]
    public void Constant_physical_size_divides_the_density_or_its_fallback_by_the_unit(
        float dpi, PhysicalUnit unit, float scale, float pixelsPerUnit)
    {
        // A density of 0 falls back to 96. Reference pixels per unit is 100 times the units in an
        // inch over 96, even when the screen reports 144.
        Screen.Dpi = dpi;
        var scaler = Scaler();
        scaler.UiScaleMode = ScaleMode.ConstantPhysicalSize;
        scaler.PhysicalUnit = unit;
        scaler.Handle();

        Assert.Equal(scale, scaler.AppliedScaleFactor, 4);
        Assert.Equal(pixelsPerUnit, scaler.AppliedReferencePixelsPerUnit, 4);
    }

    [Fact]
    public void The_scale_lays_the_canvas_out_over_the_screen_divided_and_draws_and_hits_it_multiplied()
    {
        var scaler = Scaler();
        scaler.ScaleFactor = 2;
        Scene.Step(0.02f);
        var root = (RectTransform)scaler.SceneObject.Transform;
        var button = RectTransform.Create("button", root);
        button.AnchorMin = button.AnchorMax = Vector2.Zero;
        button.Pivot = Vector2.Zero;
        button.SizeDelta = new Vector2(100, 50);
        button.AnchoredPosition = new Vector2(10, 10);

        Assert.Equal(new Vector2(640, 360), root.Size);
        Assert.Equal(new Rect(0, 0, 1280, 720), root.ScreenRect);
        Assert.Equal(new Rect(20, 20, 200, 100), button.ScreenRect);
        // This point lies inside the scaled rectangle, which ends at (220, 120), but outside the
        // unscaled one, which ends at (110, 60).
        Assert.True(button.ContainsScreenPoint(new Vector2(210, 110)));

        // The screen grows: the layout follows it at the next frame.
        Screen.SetSize(1600, 900);
        Scene.Step(0.02f);
        Assert.Equal(new Vector2(800, 450), root.Size);

        // Switched off, the canvas is in screen pixels again.
        scaler.Enabled = false;
        // Disabling takes effect at once, with no step in between.
        Assert.Equal(new Rect(10, 10, 100, 50), button.ScreenRect);
    }

    private static CanvasScaler Scaler() => Canvas.Create("canvas").SceneObject.AddComponent<CanvasScaler>();
}

/*
 * Checks the components that fit anchors or a camera to the safe area, and a lock that counts its
 * holds. Inset writes the safe area, as fractions of the screen, to the current device's metrics.
 * Rectangle gives an inactive panel with known anchors, so a side that a component ignores still
 * shows its starting number. Tests activate the object and pump a frame with Step before reading
 * the layout. Dispose restores the full area and the screen size.
 */
using System.Text.Json;
using Playhost;
using TQ.NativeServices;
using Utility;
using Vantor.Utility;

namespace App.Tests.Utility;

public sealed class SafeAreaTests : FrameFixture
{
    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);

    public override void Dispose()
    {
        Inset(0, 0, 1, 1);
        Screen.SetSize(_screen.Width, _screen.Height);
        base.Dispose();
    }

    /// <summary>
    /// The panel starts with y from 0.2 to 0.7, and the safe area spans 0 to 0.95. An ignored side
    /// keeps its starting value, while x is stretched to 0 and 1 in each case.
    /// </summary>
    [Theory]
    [InlineData(SafeAreaSettings.None, 0f, 0.95f)]
    [InlineData(SafeAreaSettings.IgnoreVerticalTop, 0f, 0.7f)]
    [InlineData(SafeAreaSettings.IgnoreVerticalBottom | SafeAreaSettings.IgnoreVerticalTop, 0.2f, 0.7f)]
    public void A_top_inset_moves_the_anchors_at_the_end_of_the_frame_except_the_sides_ignored(SafeAreaSettings settings, float minY, float maxY)
    {
        Inset(0, 0, 1, 0.95f);
        var rect = Rectangle();
        var safe = rect.SceneObject.AddComponent<TopSafeArea>();
        safe._settings = settings;
        rect.SceneObject.SetActive(true);
        // Activation alone leaves the anchors as they were; they move during the next frame.
        Assert.Equal(new Vector2(0.1f, 0.2f), rect.AnchorMin);

        Step();
        Assert.Equal(new Vector2(0, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(1, maxY), rect.AnchorMax);
    }

    /// <summary>
    /// The safe area runs from 0.05 to 0.05 + 0.9 = 0.95 across and from 0 to 0.9 in height. An
    /// ignored axis keeps the panel's own 0.1 to 0.8 or 0.2 to 0.7.
    /// </summary>
    [Theory]
    [InlineData(AdvancedSafeArea.SafeAreaSettings.Default, 0.05f, 0f, 0.95f, 0.9f)]
    [InlineData(AdvancedSafeArea.SafeAreaSettings.IgnoreVertical, 0.05f, 0.2f, 0.95f, 0.7f)]
    [InlineData(AdvancedSafeArea.SafeAreaSettings.IgnoreHorizontal, 0.1f, 0f, 0.8f, 0.9f)]
    [InlineData(AdvancedSafeArea.SafeAreaSettings.IgnoreAll, 0.1f, 0.2f, 0.8f, 0.7f)]
    public void The_advanced_safe_area_sets_both_axes_one_or_none(AdvancedSafeArea.SafeAreaSettings settings, float minX, float minY, float maxX, float maxY)
    {
        Inset(0.05f, 0, 0.9f, 0.9f);
        var rect = Rectangle();
        rect.SceneObject.AddComponent<AdvancedSafeArea>().settings = settings;
        rect.SceneObject.SetActive(true);
        Step();
        PlatformManagement.CurrentDevice.DisplayMetrics.ParseDisplayData(null);
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin, Near);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax, Near);
    }

    /// <summary>
    /// A safe height of 0.8 gives the size 5 / 0.8 = 6.25. A height of 0 has no such quotient, so
    /// size and position stay as authored.
    /// </summary>
    [Theory]
    [InlineData(2000, 0f, 1f, 5f, 0f)]
    [InlineData(2000, 0.05f, 0.8f, 6.25f, 0.75f)]
    [InlineData(2000, 0f, 0f, 5f, 0f)]
    public void The_safe_area_camera_fits_its_authored_size_into_the_safe_height_and_a_safe_area_of_no_height_changes_nothing(int height, float y, float safeHeight, float size, float position)
    {
        Screen.SetSize(1000, height);

        Inset(0, y, 1, safeHeight);
        var o = new SceneObject("camera") { IsActive = false };
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        var fit = o.AddComponent<TopSafeAreaCamera>();
        o.SetActive(true);
        Step();
        // Applying again must start from the authored 5: fitting an already fitted 6.25 would give
        // 7.8125.
        fit.Apply(PlatformManagement.CurrentDevice.DisplayMetrics);

        Assert.Equal(size, camera.OrthographicSize, 4);
        Assert.Equal(new Vector3(0, position, 0), o.Transform.LocalPosition, (a, b) => Math.Abs(a.Y - b.Y) < 1e-4 && a.X == b.X && a.Z == b.Z);
    }

    [Fact]
    public void A_disposable_lock_counts_its_holds_and_never_goes_below_none()
    {
        var locks = new DisposableLock();
        var first = locks.Lock();
        locks.Lock();
        first.Dispose();
        Assert.True(locks.Locked);
        // Each Dispose of a handle releases one hold, so this second call frees the hold whose
        // handle was discarded.
        first.Dispose();
        Assert.False(locks.Locked);
        // There is no hold left to release. If the count fell to -1, the next Lock would only
        // bring it to 0 and Locked would be false.
        first.Dispose();
        locks.Lock();
        Assert.True(locks.Locked);
    }

    /// <summary>
    /// Sums such as 0.05 + 0.9 are not exact in floating point, so the anchors are compared with a
    /// small tolerance.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Math.Abs(a.X - b.X) < 1e-5 && Math.Abs(a.Y - b.Y) < 1e-5;

    private static RectTransform Rectangle()
    {
        var rect = RectTransform.Create("panel");
        rect.SceneObject.SetActive(false);
        rect.AnchorMin = new Vector2(0.1f, 0.2f);
        rect.AnchorMax = new Vector2(0.8f, 0.7f);
        return rect;
    }

    private static void Inset(float x, float y, float width, float height)
    {
        // The invariant culture keeps a decimal point in the numbers; a comma, as in 0,95, would
        // break the JSON.
        using var json = JsonDocument.Parse(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $$$"""{"safeInset":{"left":{{{x}}},"top":{{{y}}},"width":{{{width}}},"height":{{{height}}}}}"""));
        PlatformManagement.CurrentDevice.DisplayMetrics.ParseDisplayData(json.RootElement);
    }
}

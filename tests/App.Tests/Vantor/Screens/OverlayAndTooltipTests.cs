/*
 * Checks an overlay that lifts chosen objects above a dimming canvas, and a tooltip that closes by
 * its timer or when the selection leaves it. The tests build small scenes on one canvas of 200 by
 * 100, with the component under test on an inactive object until it is configured. Activating that
 * object starts the behaviour, and Frame then moves the headless host on, with pointer samples
 * where input matters. The host is a field initializer, so it exists before the constructor
 * creates the canvas.
 */
using Playhost;
using Vantor.Screens;

namespace App.Tests.Vantor.Screens;

public sealed class OverlayAndTooltipTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly Canvas _screen;

    public OverlayAndTooltipTests()
    {
        Screen.SetSize(200, 100);
        _screen = Canvas.Create("screen");
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// With anchors and pivot at zero, the rect is measured from the parent's lower left corner:
    /// Rect(100, 0, 50, 50) spans x from 100 to 150, so a hit at (110, 10) falls inside it. Without
    /// a parent the element goes on the shared screen canvas.
    /// </summary>
    private Image Element(string name, Rect rect, SceneObject? parent = null)
    {
        var t = RectTransform.Create(name, (parent ?? _screen.SceneObject).Transform);
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(rect.X, rect.Y);
        t.SizeDelta = rect.Size;
        return t.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// Samples are queued after BeginFrame and before the host runs, so the same frame handles
    /// them. Each call moves time by 0.25 s, also when it has no samples.
    /// </summary>
    private static void Frame(params PointerSample[] samples)
    {
        Input.BeginFrame();
        foreach (var sample in samples)
        {
            Input.AddPointerSample(sample);
        }

        HostFrame.Run(0.25f);
    }

    /// <summary>
    /// The overlay's object stays inactive while its fields are filled, so enabling cannot happen
    /// with an empty canvas or list. The dimming canvas starts inactive too, which lets a test see
    /// that the overlay switches it on.
    /// </summary>
    private (OverlaySelection Overlay, Canvas Dim) MakeOverlay(params SceneObject[] lifted)
    {
        var dim = Canvas.Create("dim", 50);
        dim.SortingLayerName = SortingLayers.Default;
        dim.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        dim.SceneObject.SetActive(false);
        var holder = new SceneObject("overlay");
        holder.SetActive(false);
        var overlay = holder.AddComponent<OverlaySelection>();
        overlay.OverlayCanvas = dim;
        overlay.OverlayObjects = [.. lifted];
        return (overlay, dim);
    }

    [Fact]
    public void Objects_are_lifted_once_drawn_above_the_overlay_and_dropped_on_disable()
    {
        var drawn = Element("drawn", new Rect(0, 0, 50, 50));
        // The frame falls between the two elements on purpose: "drawn" has been through it when
        // the overlay is enabled and is lifted at once, while "fresh" has not and is lifted in the
        // frames that follow.
        Frame();
        var fresh = Element("fresh", new Rect(100, 0, 50, 50));
        var (overlay, dim) = MakeOverlay(drawn.SceneObject, fresh.SceneObject);
        Element("dimmer", new Rect(0, 0, 200, 100), dim.SceneObject);

        overlay.SceneObject.SetActive(true);

        Assert.True(dim.SceneObject.IsActive);
        var first = Assert.Single(overlay.Entries);
        Assert.Same(drawn.SceneObject, first.Canvas.SceneObject);
        // The order is the element's depth plus the dimming canvas's order of 50, plus one to end
        // above it. Depth 0 gives 51, the lowest value a lifted object gets, which is the bound
        // used for "fresh" below.
        Assert.Equal(drawn.AbsoluteDepth + 50 + 1, first.Canvas.SortingOrder);
        Assert.True(first.Canvas.OverrideSorting);
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1, first.Canvas.AdditionalShaderChannels);

        Frame();
        Frame();
        Assert.Equal(2, overlay.Entries.Count);
        Assert.Same(fresh.SceneObject, overlay.Entries[1].Canvas.SceneObject);
        Assert.True(overlay.Entries[1].Canvas.SortingOrder >= 51);
        // Lifted objects take hits above the dimming canvas; the rest of the screen does not.
        Assert.Equal("drawn", EventSystem.Raycast(new Vector2(10, 10))?.Name);
        Assert.Equal("dimmer", EventSystem.Raycast(new Vector2(70, 10))?.Name);

        overlay.SceneObject.SetActive(false);

        Assert.Null(drawn.SceneObject.GetComponent<Canvas>());
        Assert.Null(fresh.SceneObject.GetComponent<GraphicRaycaster>());
        Assert.False(dim.SceneObject.IsActive);
    }

    [Fact]
    public void Disabling_before_the_lift_adds_nothing_and_an_object_with_a_canvas_is_skipped()
    {
        using var log = new LogCapture();
        var own = Element("own", new Rect(0, 0, 50, 50));
        own.SceneObject.AddComponent<Canvas>();
        var fresh = Element("fresh", new Rect(100, 0, 50, 50));
        var (overlay, _) = MakeOverlay(own.SceneObject, fresh.SceneObject);

        // No frame runs between on and off, so the lift of "fresh" is still pending when the
        // overlay is disabled. The two frames afterwards would show a lift that had not been
        // cancelled.
        overlay.SceneObject.SetActive(true);
        overlay.SceneObject.SetActive(false);
        Frame();
        Frame();

        Assert.Null(fresh.SceneObject.GetComponent<Canvas>());
        Assert.True(log.WaitFor(l => l.Contains("Overlay object should not contain Canvas component", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Forty frames are 10 s, and a duration of 0 still leaves the tooltip open. Four frames make
    /// exactly 1 s, so reaching the duration is enough to hide.
    /// </summary>
    [Theory]
    [InlineData(0, 40, true)] // never hides by time
    [InlineData(1, 4, false)] // four 0.25 s frames
    public void Tooltip_hides_by_its_timer_only_when_it_has_one(float duration, int frames, bool open)
    {
        var holder = RectTransform.Create("tooltip", _screen.SceneObject.Transform).SceneObject;
        holder.SetActive(false);
        var tooltip = holder.AddComponent<AutoHideTooltip>();
        tooltip.Duration = duration;
        var hidden = 0;
        // No pointer sample is sent here, yet one call is expected for the timed case: running out
        // of time raises this event as well.
        tooltip.OnClickBeyond.AddListener(() => hidden++);
        holder.SetActive(true);

        for (var i = 0; i < frames; i++)
        {
            Frame();
        }

        Assert.Equal(open, tooltip.IsOpen);
        Assert.Equal(open ? 0 : 1, hidden);
    }

    [Fact]
    public void Tooltip_stays_open_while_its_buttons_hold_the_selection_and_hides_when_it_moves_away()
    {
        var tooltipRect = RectTransform.Create("tooltip", _screen.SceneObject.Transform);
        tooltipRect.Stretch();
        tooltipRect.SceneObject.SetActive(false);
        var button = Element("button", new Rect(0, 0, 50, 50), tooltipRect.SceneObject);
        button.SceneObject.AddComponent<Selectable>();
        var outside = Element("outside", new Rect(100, 0, 50, 50));
        outside.SceneObject.AddComponent<Selectable>();
        var tooltip = tooltipRect.SceneObject.AddComponent<AutoHideTooltip>();
        // Zero switches the timer off, so what closes the tooltip here is the change of selection.
        tooltip.Duration = 0;
        tooltipRect.SceneObject.SetActive(true);
        Assert.Same(tooltip.SceneObject, EventSystem.CurrentSelectedObject);

        // Press and release at (10, 10) land on the button, a child of the tooltip, so the
        // selection stays within its hierarchy. The extra frame gives the tooltip time to react to
        // the new selection before the check.
        Frame(new PointerSample(0, PointerSampleKind.Down, new Vector2(10, 10)), new PointerSample(0, PointerSampleKind.Up, new Vector2(10, 10)));
        Frame();
        Assert.True(tooltip.IsOpen);

        // The point (110, 10) lies on "outside", which hangs on the screen canvas and not under
        // the tooltip, so selecting it closes the tooltip.
        Frame(new PointerSample(0, PointerSampleKind.Down, new Vector2(110, 10)), new PointerSample(0, PointerSampleKind.Up, new Vector2(110, 10)));
        Frame();
        Assert.False(tooltip.IsOpen);
    }
}

/*
 * Drives a scroll view through a headless host and checks where its content ends up after drags,
 * glides, wheel notches and positions set from code. xUnit builds a new instance for every test
 * case, so the constructor lays out a fresh scene and Dispose takes the host down again. Most
 * pointer input is handed straight to EventSystem, while the wheel test queues it in Input for the
 * next frame to read. Time passes only through HostFrame.Run, in steps of 0.02 seconds, so speeds
 * and distances are repeatable.
 */
using Playhost;

namespace Platform.Tests.Playhost;

/// <summary>
/// A vertical scroll view of 100 × 100 at (50, 0) on a 200 × 200 screen, its content 100 × 400 anchored to the top:
/// the content's y runs from 0 (the head in view) to 300 (the tail in view).
/// </summary>
public sealed class ScrollViewTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is there when the screen,
    /// canvas and components are set up.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    /// <summary>
    /// Collects the normalised positions the view announces. The listener is added before the
    /// constructor's frame runs, so a test that compares the whole list must clear it first.
    /// </summary>
    private readonly List<Vector2> _heard = [];

    public ScrollViewTests()
    {
        Screen.SetSize(200, 200);
        var canvas = Canvas.Create("canvas");
        var view = RectTransform.Create("view", canvas.SceneObject.Transform);
        view.AnchorMin = view.AnchorMax = view.Pivot = Vector2.Zero;
        view.AnchoredPosition = new Vector2(50, 0);
        view.SizeDelta = new Vector2(100, 100);
        // The content has no graphic of its own, so this image is what a press on the empty window
        // can land on.
        view.SceneObject.AddComponent<Image>();
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        _content = RectTransform.Create("content", view);
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        _content.SizeDelta = new Vector2(100, 400);
        _scroll.Content = _content;
        _scroll.OnValueChanged.AddListener(_heard.Add);
        // One frame passes before a test acts, so the new components have been through the frame
        // loop.
        HostFrame.Run(0.02f);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_let_go_it_glides_on_slowing_to_a_stop()
    {
        // Six steps of 10 units at 0.02 seconds each: the pointer travels 60 upwards at 500 units
        // a second, and the content must follow one to one.
        Drag(100, 20, 100, 80, frames: 6);
        Assert.Equal(60, _content.AnchoredPosition.Y, 3);
        Assert.True(_scroll.Velocity.Y > 100, $"the drag's speed is kept: {_scroll.Velocity}");

        var released = _content.AnchoredPosition.Y;
        var previous = released;
        var steps = new List<float>();
        // The cap of 200 frames, 4 seconds of host time, keeps a glide that never ends from
        // hanging the run; the zero check below then fails instead. The speed checked above
        // ensures at least one pass, which steps[0] and steps[^1] need.
        for (var i = 0; i < 200 && _scroll.Velocity != Vector2.Zero; i++)
        {
            HostFrame.Run(0.02f);
            steps.Add(_content.AnchoredPosition.Y - previous);
            previous = _content.AnchoredPosition.Y;
        }

        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.True(_content.AnchoredPosition.Y > released + 10, "it glided on");
        Assert.True(steps[^1] < steps[0], "and slowed down");
        // The listener hears fractions of the scroll range, not units, so no drag or glide within
        // the range may report a value outside 0 to 1.
        Assert.All(_heard, p => Assert.InRange(p.Y, 0, 1));
    }

    /// <summary>
    /// The same 60 unit drag downwards from the head under three movement types: unrestricted
    /// follows to -60 and stays, clamped never leaves 0, and elastic gives way by only 24.8 and
    /// then returns to 0.
    /// </summary>
    [Theory]
    [InlineData(ScrollMovementType.Unrestricted, -60, -60)]
    [InlineData(ScrollMovementType.Clamped, 0, 0)]
    [InlineData(ScrollMovementType.Elastic, -24.8, 0)]
    public void Dragged_past_the_head_the_content_goes_on_stops_or_is_pulled_back(ScrollMovementType movement, float dragged, float settled)
    {
        _scroll.MovementType = movement;
        // Without inertia the release carries no speed on, so whatever moves after the drag is the
        // work of the movement type alone.
        _scroll.Inertia = false;
        Drag(100, 80, 100, 20, frames: 6);
        Assert.Equal(dragged, _content.AnchoredPosition.Y, 1);

        // 60 frames are 1.2 seconds, in which the elastic pull has to bring the content back to
        // within the one decimal compared.
        Frames(60);
        Assert.Equal(settled, _content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_press_stops_the_glide_so_a_tap_holds_a_moving_list()
    {
        Drag(100, 20, 100, 80, frames: 6);
        Frames(2);
        // Proves the list is still gliding before the press; otherwise the hold below would pass
        // with nothing to stop.
        Assert.NotEqual(Vector2.Zero, _scroll.Velocity);

        // No release follows, so the five frames run with the pointer held down and still at the
        // middle of the window.
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, new Vector2(100, 50)));
        var held = _content.AnchoredPosition;
        Frames(5);
        Assert.Equal(held, _content.AnchoredPosition);
    }

    /// <summary>
    /// One notch is worth 20 units. Turned down by one, the content moves up to 20; turned up at
    /// the head, the clamp keeps it at 0; two notches down on a horizontal view move it left, to
    /// -40.
    /// </summary>
    [Theory]
    [InlineData(true, false, -1, 0, 20)]
    [InlineData(true, false, 1, 0, 0)]
    [InlineData(false, true, -2, -40, 0)]
    public void A_wheel_notch_moves_the_content_by_the_sensitivity_towards_the_end_when_turned_down(bool vertical, bool horizontalOnly,
        float notches, float x, float y)
    {
        if (horizontalOnly)
        {
            // Content 400 wide in a window of 100 can travel sideways only. With Vertical off, the
            // wheel's y notches are expected to drive x.
            _content.SizeDelta = new Vector2(400, 100);
            _scroll.Horizontal = true;
            _scroll.Vertical = false;
            _content.AnchorMin = _content.AnchorMax = _content.Pivot = Vector2.Zero;
            _content.AnchoredPosition = Vector2.Zero;
            _scroll.Content = _content;
        }

        Assert.Equal(vertical, _scroll.Vertical);
        _scroll.MovementType = ScrollMovementType.Clamped;
        Input.BeginFrame();
        // The notch goes to what lies under the pointer, so the pointer is first put at (100, 50),
        // inside the window. Both samples are queued after BeginFrame and take effect in the frame
        // run below.
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Move, new Vector2(100, 50)));
        Input.AddScroll(new Vector2(0, notches));
        HostFrame.Run(0.02f);
        Assert.Equal(new Vector2(x, y), _content.AnchoredPosition);
    }

    [Fact]
    public void Set_from_code_the_position_is_told_at_once_and_the_glide_stops()
    {
        Drag(100, 20, 100, 80, frames: 6);
        // Drops what the drag announced, so the list compared below holds just the one call made
        // by the setter.
        _heard.Clear();
        _scroll.VerticalNormalizedPosition = 0.5f;

        Assert.Equal([new Vector2(0, 0.5f)], _heard);
        // Half of the 300 units of travel. No frame runs in between, so the setter itself moves
        // the content, tells the listener and clears the speed left by the drag.
        Assert.Equal(150, _content.AnchoredPosition.Y, 3);
        Assert.Equal(0, _scroll.Velocity.Y);
    }

    [Fact]
    public void A_drag_that_begins_on_a_button_in_the_content_scrolls_and_a_tap_on_it_still_clicks()
    {
        var button = RectTransform.Create("button", _content);
        button.AnchorMin = button.AnchorMax = button.Pivot = new Vector2(0, 1);
        // At the content's top the button covers y 60 to 100 of the screen, so the drag starting
        // at y = 70 begins on it.
        button.SizeDelta = new Vector2(100, 40);
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<ClickRecorder>();
        PointerRecorder.Log.Clear();

        Drag(100, 70, 100, 90, frames: 4);
        // The content takes the full 20 units although the press landed on the button, and the
        // release must not count as a click.
        Assert.Equal(20, _content.AnchoredPosition.Y, 3);
        Assert.Empty(PointerRecorder.Log);

        HostFrame.Run(0.02f);
        // The content has moved up by at least 20, which carries the button's top past the
        // window's edge at 100; y = 95 is a point where it still shows.
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, new Vector2(100, 95)));
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, new Vector2(100, 95)));
        Assert.Equal(["button:click"], PointerRecorder.Log);
    }

    [Fact]
    public void What_lies_outside_the_window_is_not_drawn_and_takes_no_pointer_and_what_crosses_its_edge_is_clipped()
    {
        // Screen heights follow from the window's top at 100: "inside" covers y 50 to 90, "across"
        // -20 to 20 and "outside" -140 to -100.
        var inside = Row("inside", 10);
        var across = Row("across", 80);
        var outside = Row("outside", 200);
        var beneath = RectTransform.Create("beneath", _scroll.SceneObject.Transform.Parent);
        beneath.AnchorMin = beneath.AnchorMax = beneath.Pivot = Vector2.Zero;
        beneath.SizeDelta = new Vector2(200, 200);
        // As first sibling it lies under the view, so it receives the pointer only where nothing
        // in the window does.
        beneath.SetAsFirstSibling();
        beneath.SceneObject.AddComponent<Image>();
        HostFrame.Run(0.02f);

        var drawn = HostFrame.Canvas.Commands.ToArray().Where(c => c.Source is { } s && s.Name is "inside" or "across" or "outside").ToArray();
        Assert.Equal(["across", "inside"], drawn.Select(c => c.Source!.Name).Order());
        Assert.All(drawn, c => Assert.Equal(new Rect(50, 0, 100, 100), c.Clip));
        // It hangs from the canvas rather than the content, so the window's clip must not reach
        // it.
        Assert.Null(HostFrame.Canvas.Commands.ToArray().Single(c => c.Source?.Name == "beneath").Clip);

        Assert.Same(inside.SceneObject, EventSystem.Raycast(new Vector2(100, 80)));
        Assert.Same(across.SceneObject, EventSystem.Raycast(new Vector2(100, 10)));

        // The row reaching below the window is hit only inside it; below, the pointer finds what lies beneath.
        across.SizeDelta = new Vector2(100, 60);
        // x = 160 is to the right of the window, which spans 50 to 150, so the full-screen image
        // beneath takes the pointer.
        Assert.Same(beneath.SceneObject, EventSystem.Raycast(new Vector2(160, 10)));
        Assert.NotSame(outside.SceneObject, EventSystem.Raycast(new Vector2(100, 1)));
    }

    /// <summary>
    /// Adds a 40 high row whose top edge lies the given distance below the content's top. The pivot
    /// is the top left corner, so a later change of height grows the row downwards.
    /// </summary>
    private RectTransform Row(string name, float top)
    {
        var row = RectTransform.Create(name, _content);
        row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(0, 1);
        row.AnchoredPosition = new Vector2(0, -top);
        row.SizeDelta = new Vector2(100, 40);
        row.SceneObject.AddComponent<Image>();
        return row;
    }

    // Presses at (fromX, fromY) and moves to (toX, toY) over the frames, one step a frame, then lets go.
    private static void Drag(float fromX, float fromY, float toX, float toY, int frames)
    {
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, new Vector2(fromX, fromY)));
        for (var i = 1; i <= frames; i++)
        {
            // Runs from 1/frames to exactly 1, so the last move ends on the target. From 20 to 80
            // in 6 frames, the first move is to 30.
            var t = i / (float)frames;
            EventSystem.Handle(new PointerSample(0, PointerSampleKind.Move, new Vector2(fromX + (toX - fromX) * t, fromY + (toY - fromY) * t)));
            HostFrame.Run(0.02f);
        }

        // No frame follows the release, so callers see the position and speed as the last move
        // left them.
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, new Vector2(toX, toY)));
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            HostFrame.Run(0.02f);
        }
    }
}

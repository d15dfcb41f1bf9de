/*
 * Checks how pointer, wheel and key input becomes events on scene objects, and where those events
 * fall within a host frame. Button places a hit-testable rectangle with a PointerRecorder, Frame
 * feeds samples through Input and runs one HostFrame, and the tests compare PointerRecorder.Log
 * with the exact expected sequence. Down, Up and Move build samples for pointer 0. Some tests skip
 * the event log and query EventSystem.Raycast or Input directly.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class EventSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly Canvas _canvas;

    public EventSystemTests()
    {
        // A canvas of 200 by 100 bounds the coordinates used below.
        Screen.SetSize(200, 100);
        PointerRecorder.Log.Clear();
        _canvas = Canvas.Create("canvas");
    }

    public void Dispose()
    {
        _host.Dispose();
        // One test swaps in its own log handler; restoring the default here happens even if that
        // test fails halfway.
        PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
    }

    [Fact]
    public void Press_and_release_in_one_frame_click_once_in_order()
    {
        Button("button", new Rect(10, 10, 50, 20));

        // The release is one pixel away from the press, which still counts as a click.
        Frame(Down(20, 20), Up(21, 20));
        // An empty frame follows to show that the finished press is not delivered again.
        Frame();

        Assert.Equal(["button:enter", "button:down", "button:up", "button:click"], PointerRecorder.Log);
    }

    [Fact]
    public void Drag_starts_past_five_pixels_and_ends_without_a_click()
    {
        Button("item", new Rect(10, 10, 100, 50));

        // Four pixels from the press, still below the drag threshold, so only enter and down are
        // logged.
        Frame(Down(20, 20), Move(24, 20));
        Assert.Equal(["item:enter", "item:down"], PointerRecorder.Log);

        // At 26 the distance is 6, so the drag begins and that same sample is also its first drag
        // event. On release, up comes before enddrag, and the drag suppresses the click.
        Frame(Move(26, 20), Move(40, 20));
        Frame(Up(40, 20));

        Assert.Equal(["item:enter", "item:down", "item:begindrag", "item:drag26", "item:drag40", "item:up", "item:enddrag"],
            PointerRecorder.Log);
    }

    [Fact]
    public void Release_elsewhere_sends_up_to_the_pressed_object_and_no_click()
    {
        Button("a", new Rect(0, 0, 50, 50));
        Button("b", new Rect(100, 0, 50, 50));

        Frame(Down(10, 10));
        // One move changes the hover and starts the drag; the exit and enter events are sent
        // before begindrag.
        Frame(Move(120, 10));
        Frame(Up(120, 10));

        // The drag began on a and stays with it even over b.
        Assert.Equal(["a:enter", "a:down", "a:exit", "b:enter", "a:begindrag", "a:drag120", "a:up", "a:enddrag"], PointerRecorder.Log);
    }

    [Fact]
    public void Hit_test_takes_the_top_canvas_and_the_later_sibling_and_skips_blocked_groups()
    {
        Button("under", new Rect(0, 0, 100, 100));
        Button("over", new Rect(0, 0, 100, 100));
        // The higher sorting order puts this canvas above the default one, whatever the sibling
        // order there.
        var top = Canvas.Create("top", sortingOrder: 5);
        var group = RectTransform.Create("group", top.SceneObject.Transform);
        group.Stretch();
        var blocker = group.SceneObject.AddComponent<CanvasGroup>();
        Button("popup", new Rect(0, 0, 50, 50), group);
        var label = RectTransform.Create("label", _canvas.SceneObject.Transform);
        label.Stretch();
        // The label is the last sibling and covers the whole canvas, so it would win every hit on
        // it if it were a raycast target.
        label.SceneObject.AddComponent<TextLabel>().RaycastTarget = false;

        Assert.Equal("popup", EventSystem.Raycast(new Vector2(10, 10))?.Name);
        // The point x = 70 is outside the 50-wide popup. The stretched group around it has no
        // graphic and catches nothing, so the hit falls through to the lower canvas, where the
        // later sibling wins.
        Assert.Equal("over", EventSystem.Raycast(new Vector2(70, 10))?.Name);

        blocker.BlocksRaycasts = false;
        Assert.Equal("over", EventSystem.Raycast(new Vector2(10, 10))?.Name);

        // Blocking is switched back on so that only the inactive group can explain why the popup
        // is skipped.
        group.SceneObject.SetActive(false);
        blocker.BlocksRaycasts = true;
        Assert.Equal("over", EventSystem.Raycast(new Vector2(10, 10))?.Name);
        // At x = 150 only the label is present, and it is not a target, so the result is null.
        Assert.Null(EventSystem.Raycast(new Vector2(150, 10)));
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_hierarchy_and_hover_moves_between_siblings()
    {
        var panel = Button("panel", new Rect(0, 0, 200, 100));
        // The icon can be hit but has no recorder, so events that land on it must climb to the
        // panel.
        var icon = RectTransform.Create("icon", (RectTransform)panel.SceneObject.Transform);
        icon.AnchorMin = icon.AnchorMax = icon.Pivot = Vector2.Zero;
        icon.SizeDelta = new Vector2(20, 20);
        icon.SceneObject.AddComponent<Image>();
        var other = RectTransform.Create("other", (RectTransform)panel.SceneObject.Transform);
        other.AnchorMin = other.AnchorMax = other.Pivot = Vector2.Zero;
        other.AnchoredPosition = new Vector2(50, 0);
        other.SizeDelta = new Vector2(20, 20);
        other.SceneObject.AddComponent<Image>();
        other.SceneObject.AddComponent<PointerRecorder>();

        Frame(Move(5, 5));
        Frame(Down(5, 5), Up(5, 5));
        // Entering "other" logs no panel:exit, because the pointer is still within the panel's
        // hierarchy. Moving on to bare panel at (150, 50) likewise logs other:exit without a
        // second panel:enter.
        Frame(Move(55, 5));
        Frame(Move(150, 50));

        Assert.Equal(["panel:enter", "panel:down", "panel:up", "panel:click", "other:enter", "other:exit"], PointerRecorder.Log);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_events_still_arrive()
    {
        var logged = new List<string>();
        PlayhostLog.LogHandler = new ListHandler(logged);
        // The recorder logs the click and then throws, so the log shows that the handler was
        // reached.
        Button("button", new Rect(0, 0, 50, 50)).SceneObject.GetComponent<PointerRecorder>()!.ThrowOnClick = true;

        // Two full clicks in one frame: the exception from the first must not stop the second from
        // being delivered.
        Frame(Down(10, 10), Up(10, 10), Down(10, 10), Up(10, 10));

        Assert.Equal(2, PointerRecorder.Log.Count(e => e == "button:click"));
        Assert.Equal(2, logged.Count(l => l.Contains("click failed")));
    }

    [Fact]
    public void Wheel_scrolls_what_is_under_the_pointer_and_a_destroyed_press_target_is_skipped()
    {
        var button = Button("list", new Rect(0, 0, 50, 50));

        Frame(Move(10, 10));
        // Written out because Frame only takes pointer samples. With none in this frame, the wheel
        // goes to whatever lies under the last known position, (10, 10).
        Input.BeginFrame();
        Input.AddScroll(new Vector2(0, 2));
        HostFrame.Run(0.016f);
        Frame(Down(10, 10));
        // Destroyed between press and release: the later up must neither throw nor log an event
        // for the missing object.
        PlayhostObject.Destroy(button.SceneObject);
        Frame(Up(10, 10));

        Assert.Equal(["list:enter", "list:scroll2", "list:down"], PointerRecorder.Log);
    }

    [Fact]
    public void Frame_runs_update_interpolate_pointer_events_present_then_late_update()
    {
        RecordingBehaviour.Calls.Clear();
        var order = new List<string>();
        var behaviour = new SceneObject("b").AddComponent<RecordingBehaviour>();
        Button("button", new Rect(0, 0, 50, 50));
        // Named local functions allow removal later: delegates made from the same method and
        // target compare equal, whereas a second lambda with the same body would not.
        void Interpolate() => order.Add("interpolate");
        void Present() => order.Add("present");
        HostFrame.AddInterpolateStep(Interpolate);
        HostFrame.AddPresentStep(Present);
        // The first frame gets one-time calls such as Start out of the way, so that after the
        // clearing below the second frame records only its regular calls.
        Frame();
        RecordingBehaviour.Calls.Clear();
        PointerRecorder.Log.Clear();
        HostFrame.RemoveInterpolateStep(Interpolate);
        HostFrame.RemovePresentStep(Present);
        // The text is built when the step runs, so it captures what had been logged by that
        // moment: only "update" here, then the pointer events as well at present. "late" is
        // missing from both, which places LateUpdate last.
        HostFrame.AddInterpolateStep(() => order.Add($"interpolate after {string.Join(",", RecordingBehaviour.Calls)}"));
        HostFrame.AddPresentStep(() => order.Add($"present after {string.Join(",", PointerRecorder.Log)}; {string.Join(",", RecordingBehaviour.Calls)}"));

        Frame(Down(10, 10), Up(10, 10));

        Assert.Equal("interpolate after update", order[^2]);
        Assert.Equal("present after button:enter,button:down,button:up,button:click; update", order[^1]);
        Assert.Equal(["update", "late"], RecordingBehaviour.Calls);
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void Input_keeps_every_press_of_a_crowded_frame_and_reads_keys_as_commands()
    {
        Input.BeginFrame();
        // Overfills the frame by 50 moves before the press and release arrive. The total stays at
        // the limit, yet both button samples survive at the end, so moves must give way to them.
        for (var i = 0; i < Input.MaxSamplesPerFrame + 50; i++)
        {
            Input.AddPointerSample(Move(i, 0));
        }

        Input.AddPointerSample(Down(1, 1));
        Input.AddPointerSample(Up(1, 1));
        Input.SetKey(KeyCode.Escape, true);

        var samples = Input.PointerSamples.ToArray();
        Assert.Equal(Input.MaxSamplesPerFrame, samples.Length);
        Assert.Equal([PointerSampleKind.Down, PointerSampleKind.Up], samples[^2..].Select(s => s.Kind));
        // Both edges are reported for the frame although the button is already up again, so a fast
        // click is not lost.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKey(KeyCode.Escape));

        // A new frame clears the key-down edge but not the held state, which lasts until SetKey
        // reports the release.
        Input.BeginFrame();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Input.SetKey(KeyCode.Escape, false);
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
    }

    /// <summary>
    /// With anchors and pivot at zero, the rectangle's X and Y are its lower-left corner measured
    /// from that of the parent, so they match pointer coordinates directly. The Image makes it
    /// hittable. Without a parent it goes on the default canvas, above earlier siblings.
    /// </summary>
    private PointerRecorder Button(string name, Rect rect, Transform? parent = null)
    {
        var t = RectTransform.Create(name, parent ?? _canvas.SceneObject.Transform);
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(rect.X, rect.Y);
        t.SizeDelta = rect.Size;
        t.SceneObject.AddComponent<Image>();
        return t.SceneObject.AddComponent<PointerRecorder>();
    }

    private static PointerSample Down(float x, float y) => new(0, PointerSampleKind.Down, new Vector2(x, y));

    private static PointerSample Up(float x, float y) => new(0, PointerSampleKind.Up, new Vector2(x, y));

    private static PointerSample Move(float x, float y) => new(0, PointerSampleKind.Move, new Vector2(x, y));

    /// <summary>
    /// BeginFrame has to come first, since it opens the sample list that Run then turns into
    /// events. Samples are handled in the order given.
    /// </summary>
    private static void Frame(params PointerSample[] samples)
    {
        Input.BeginFrame();
        foreach (var sample in samples)
        {
            Input.AddPointerSample(sample);
        }

        HostFrame.Run(0.016f);
    }

    private sealed class ListHandler(List<string> lines) : ILogHandler
    {
        /// <summary>
        /// Without arguments the text is taken as it is; string.Format would throw on a message
        /// containing braces.
        /// </summary>
        public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args) =>
            lines.Add(args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

        public void LogException(Exception exception, PlayhostObject? context) => lines.Add(exception.Message);
    }
}

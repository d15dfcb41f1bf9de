/*
 * Checks which objects a tap reaches while a screen-wide blocker lies over them. The constructor
 * builds a canvas of recording targets and adds the blocker last, so it is on top. SetMask names
 * the objects that stay reachable and returns a handle that lifts the mask, and its flag decides
 * whether a click beyond them closes the mask's items too. Tests tap at fixed points and compare
 * the shared log of down, up and click entries, which shows both who was reached and in what
 * order.
 */
using Playhost;
using Vantor.Screens;

namespace App.Tests.Vantor.Screens;

public sealed class GestureBlockerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when the screen size
    /// is set and the canvas is created.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private readonly Canvas _canvas;
    private readonly ScreenGestureBlocker _blocker;
    private readonly List<string> _log = [];

    public GestureBlockerTests()
    {
        // At 200 by 100 the target rectangles and the tap positions share the same coordinates, so
        // (170, 10) falls on "other".
        Screen.SetSize(200, 100);
        _canvas = Canvas.Create("canvas");
        Target("under-blocker", new Rect(0, 0, 20, 20));
        // Overlaps "under-blocker" and is created after it, so a tap at (10, 10) finds this one
        // first. It also has to exist before "child", which looks it up as its parent.
        Target("item", new Rect(0, 0, 100, 100));
        Target("child", new Rect(50, 50, 20, 20), parentName: "item");
        Target("ignored", new Rect(100, 0, 50, 50)).SceneObject.Tag = ScreenGestureBlocker.BlockerIgnoreTag;
        Target("other", new Rect(150, 0, 50, 50));
        var t = RectTransform.Create("blocker", _canvas.SceneObject.Transform);
        t.Stretch();
        _blocker = t.SceneObject.AddComponent<ScreenGestureBlocker>();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Log has to be set before the first pointer event, since the handlers use it without a check;
    /// Target does so on creation.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string>? Log { get; set; }

        public void OnPointerDown(PointerEventData eventData) => Log!.Add($"{Name}:down");

        public void OnPointerUp(PointerEventData eventData) => Log!.Add($"{Name}:up");

        public void OnPointerClick(PointerEventData eventData) => Log!.Add($"{Name}:click");
    }

    private Recorder Target(string name, Rect rect, string? parentName = null)
    {
        var parent = parentName is null ? _canvas.SceneObject.Transform : Find(parentName).Transform;
        var t = RectTransform.Create(name, parent);
        // With anchors and pivot at the lower left corner, the anchored position is the offset of
        // that corner from the parent's. "child" keeps its canvas position of (50, 50) because
        // "item" starts at the origin.
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(rect.X, rect.Y);
        t.SizeDelta = rect.Size;
        t.SceneObject.AddComponent<Image>();
        var recorder = t.SceneObject.AddComponent<Recorder>();
        recorder.Log = _log;
        return recorder;
    }

    private SceneObject Find(string name)
    {
        var found = _canvas.SceneObject.GetComponentsInChildrenNamed(name);
        return found;
    }

    /// <summary>
    /// Press and release go into one frame at the same point, so a reached target logs down, up and
    /// click.
    /// </summary>
    private static void Tap(float x, float y)
    {
        Input.BeginFrame();
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Down, new Vector2(x, y)));
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Up, new Vector2(x, y)));
        HostFrame.Run(0.016f);
    }

    [Theory]
    [InlineData(10, 10, "item")] // a mask item under the blocker
    [InlineData(120, 10, "ignored")] // tagged, not in the set
    [InlineData(170, 10, null)] // neither
    [InlineData(60, 60, null)] // a mask item's child is not itself in the set
    public void Gestures_reach_only_mask_items_and_ignored_objects_directly(float x, float y, string? reached)
    {
        using var mask = _blocker.SetMask([Find("item")], false);

        Tap(x, y);

        Assert.Equal(reached is null ? [] : [$"{reached}:down", $"{reached}:up", $"{reached}:click"], _log);
    }

    /// <summary>
    /// Setting a second mask replaces the first, whose handle then does nothing, however often it
    /// is disposed. "item" belonged only to the replaced mask, so the tap on it is swallowed.
    /// Disposing the current handle turns the blocker off.
    /// </summary>
    [Fact]
    public void Idle_blocker_lets_everything_through_and_a_disposed_or_replaced_mask_is_inert()
    {
        Tap(170, 10);
        Assert.Equal(["other:down", "other:up", "other:click"], _log);
        _log.Clear();

        var first = _blocker.SetMask([Find("item")], false);
        using var second = _blocker.SetMask([Find("other")], false);
        first.Dispose();
        first.Dispose();
        Assert.True(_blocker.RaycastTarget);

        Tap(10, 10);
        Tap(170, 10);
        Assert.Equal(["other:down", "other:up", "other:click"], _log);

        second.Dispose();
        Assert.False(_blocker.RaycastTarget);
    }

    [Fact]
    public void Mask_forgotten_by_a_click_beyond_cannot_undo_a_later_mask()
    {
        var forgotten = _blocker.SetMask([Find("item")], true);
        // This click beyond the items, with the flag true, makes the blocker forget the mask, so
        // the old handle must not remove the one set next.
        Tap(170, 10);
        using var later = _blocker.SetMask([Find("other")], false);

        forgotten.Dispose();

        Assert.True(_blocker.RaycastTarget);
        Tap(10, 10);
        Tap(170, 10);
        Assert.Equal(["other:down", "other:up", "other:click"], _log);
    }

    [Fact]
    public void First_hit_that_is_not_the_blocker_selects_nothing()
    {
        // A target drawn above the blocker is hit first, so the blocker sees no pointer down at all.
        var over = Target("over", new Rect(0, 0, 20, 20));
        var hits = new List<RaycastResult>();
        using var mask = _blocker.SetMask([Find("item")], false);

        EventSystem.RaycastAll(new Vector2(10, 10), hits);
        // Called directly because a real tap would go to "over". The blocker casts for itself,
        // finds another object first and selects nothing, though "item" is in the mask and lies
        // under the point.
        _blocker.OnPointerDown(new PointerEventData(0) { Position = new Vector2(10, 10) });

        Assert.Equal("over", hits[0].SceneObject.Name);
        Assert.Null(_blocker.SelectedTarget);
        Assert.Empty(_log);
        Assert.NotNull(over);
    }

    /// <summary>
    /// The first tap misses the item and closes the mask to it as well, so the second tap on "item"
    /// is swallowed. The tagged object still gets its events, and the blocker remains a raycast
    /// target until the handle is disposed.
    /// </summary>
    [Fact]
    public void Click_beyond_with_a_true_answer_swallows_all_but_ignored_objects_until_disposed()
    {
        using var mask = _blocker.SetMask([Find("item")], true);

        Tap(170, 10);
        Tap(10, 10);
        Tap(120, 10);

        Assert.Equal(["ignored:down", "ignored:up", "ignored:click"], _log);
        Assert.True(_blocker.RaycastTarget);
    }

    [Fact]
    public void Mask_component_that_deactivates_unsets_the_blocker_on_a_click_beyond()
    {
        var holder = new SceneObject("holder");
        // Inactive while it is set up, so the mask is applied on activation with its blocker,
        // items and action already known.
        holder.SetActive(false);
        var component = holder.AddComponent<ScreenGestureBlockerMask>();
        component.GestureBlocker = _blocker;
        component.MaskItems = [Find("item")];
        component.OnClickBeyondAction = OnClickBeyondAction.Deactivate;
        var beyond = 0;
        component.OnClickBeyond.AddListener(() => beyond++);
        holder.SetActive(true);
        Assert.True(_blocker.RaycastTarget);

        // This tap raises the event and deactivates the holder, which lifts the mask, but does not
        // itself reach "other"; the log holds only the second tap.
        Tap(170, 10);

        Assert.Equal(1, beyond);
        Assert.False(holder.IsActive);
        Assert.False(_blocker.RaycastTarget);
        Tap(170, 10);
        Assert.Equal(["other:down", "other:up", "other:click"], _log);
    }
}

internal static class SceneObjectSearch
{
    /// <summary>
    /// Searches depth first and returns the first match, starting with the root itself. A branch
    /// without the name throws, which the caller one level up takes as a sign to try the next
    /// child. For "child" the branch "under-blocker" fails first and "item" then succeeds. The
    /// exception leaves the outermost call only if the name is nowhere in the tree.
    /// </summary>
    public static SceneObject GetComponentsInChildrenNamed(this SceneObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        foreach (var child in root.Transform.Children)
        {
            try
            {
                return child.SceneObject.GetComponentsInChildrenNamed(name);
            }
            catch (KeyNotFoundException)
            {
            }
        }

        throw new KeyNotFoundException(name);
    }
}

/*
 * Checks how on and off switches combine: a component's own against its object's activity,
 * raycasters against the canvases they serve, and selection against where a press lands. The first
 * test reads an ordered log kept by a small behaviour; the others build canvases on a 200 x 100
 * screen and ask EventSystem what lies under a point.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class ComponentSwitchTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ComponentSwitchTests()
    {
        // The call list is static, so entries from an earlier test would otherwise still be in it.
        RecordingBehaviour.Calls.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Logs its callbacks in order, so a missing, repeated or misplaced call shows up in one
    /// comparison.
    /// </summary>
    private sealed class Switched : Behaviour
    {
        public List<string> Log { get; } = [];

        protected internal override void OnEnable() => Log.Add("enable");

        protected internal override void OnDisable() => Log.Add("disable");

        protected internal override void Update() => Log.Add("update");
    }

    [Fact]
    public void Own_switch_and_object_activity_combine()
    {
        var o = new SceneObject("a");
        var c = o.AddComponent<Switched>();
        c.Enabled = false;
        Scene.Step(0.016f);
        // The component is already off, so deactivating the object logs nothing, and switching the
        // component on under an inactive object logs nothing either. Only when both are on does
        // the second enable come.
        o.SetActive(false);
        c.Enabled = true;
        o.SetActive(true);
        Scene.Step(0.016f);

        Assert.Equal(["enable", "disable", "enable", "update"], c.Log);
        Assert.True(c.IsEnabled);
    }

    [Fact]
    public void Disabled_raycaster_takes_no_hits_and_an_overriding_nested_canvas_is_hit_by_its_own_order()
    {
        Screen.SetSize(200, 100);
        var low = Canvas.Create("low", 0);
        var raycaster = low.SceneObject.AddComponent<GraphicRaycaster>();
        var nested = RectTransform.Create("nested", low.SceneObject.Transform);
        nested.Stretch();
        nested.SceneObject.AddComponent<Image>();
        var top = Canvas.Create("top", 5);
        var cover = RectTransform.Create("cover", top.SceneObject.Transform);
        cover.Stretch();
        cover.SceneObject.AddComponent<Image>();
        var hits = new List<RaycastResult>();

        Assert.Equal("cover", EventSystem.Raycast(new Vector2(10, 10))?.Name);
        // With its own sorting the nested canvas leaves its parent's order of 0 and competes at 9,
        // so it now comes before the cover at 5.
        var canvas = nested.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 9;
        nested.SceneObject.AddComponent<GraphicRaycaster>();
        EventSystem.RaycastAll(new Vector2(10, 10), hits);
        Assert.Equal([("nested", 9), ("cover", 5)], hits.Select(h => (h.SceneObject.Name, h.SortingOrder)));

        // Both raycasters are switched off, the parent's and the nested canvas's own, so the
        // graphic takes no hits although it is still there.
        raycaster.Enabled = false;
        nested.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Equal("cover", EventSystem.Raycast(new Vector2(10, 10))?.Name);
        // With the cover gone too, the point has no hit, and nothing falls through to the disabled
        // canvases.
        top.SceneObject.SetActive(false);
        Assert.Null(EventSystem.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void A_press_selects_the_nearest_selectable_and_a_press_elsewhere_clears_it()
    {
        Screen.SetSize(200, 100);
        var canvas = Canvas.Create("c");
        var button = RectTransform.Create("button", canvas.SceneObject.Transform);
        button.AnchorMin = button.AnchorMax = button.Pivot = Vector2.Zero;
        button.SizeDelta = new Vector2(50, 50);
        button.SceneObject.AddComponent<Selectable>();
        var label = RectTransform.Create("label", button);
        label.Stretch();
        label.SceneObject.AddComponent<Image>();
        var background = RectTransform.Create("background", canvas.SceneObject.Transform);
        background.AnchorMin = background.AnchorMax = background.Pivot = Vector2.Zero;
        background.AnchoredPosition = new Vector2(100, 0);
        background.SizeDelta = new Vector2(50, 50);
        background.SceneObject.AddComponent<Image>();

        // The press lands on the label, which is not selectable; the search goes up to the button
        // that holds it.
        Press(10, 10);
        Assert.Same(button.SceneObject, EventSystem.CurrentSelectedObject);
        // The background has no selectable on it or above it, so this press clears the selection.
        Press(110, 10);
        Assert.Null(EventSystem.CurrentSelectedObject);
    }

    /// <summary>
    /// Sends down and up for the same pointer at one place, so the next press starts from a
    /// released pointer.
    /// </summary>
    private static void Press(float x, float y)
    {
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, new Vector2(x, y)));
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, new Vector2(x, y)));
    }
}

/*
 * Covers how rectangles, draw lists, the camera, point queries, templates and sprites turn scene
 * state into screen results. Most tests build a small scene on the 200 x 100 screen set by the
 * constructor, then compare rectangles, draw order or hits with values worked out by hand. Draw
 * order links several of them: SceneDraw.Collect sorts what is visible, and point queries and UI
 * hits pick the topmost object. Image and Names are the shared helpers for building a filled
 * graphic and reading back the order.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class CanvasTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CanvasTests()
    {
        Screen.SetSize(200, 100);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// A rectangle's size is the anchor span plus sizeDelta, and its pivot sits at the anchor point
    /// plus the anchored position. In the third row the pivot is (200 - 5, 100 - 5) = (195, 95),
    /// and taking off the whole size gives (175, 85). In the fourth the anchors span the parent, so
    /// a delta of -20 leaves a width of 180.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rectangle in a 200x100 parent at the origin
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20, 10), new Rect(90, 45, 20, 10) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 7), new(20, 10), new Rect(5, 7, 20, 10) },
        { Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(20, 10), new Rect(175, 85, 20, 10) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(10, 5, 180, 90) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 3), new(0, 10), new Rect(0, 53, 200, 10) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rectangles_lay_out_from_anchors_pivot_position_and_size(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position,
        Vector2 sizeDelta, Rect expected)
    {
        var root = Canvas.Create("canvas").SceneObject.Transform;
        var rect = RectTransform.Create("r", root);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;

        Assert.Equal(expected, rect.ScreenRect);
    }

    [Fact]
    public void Nested_rectangles_follow_parent_scale_and_a_resized_screen()
    {
        var root = (RectTransform)Canvas.Create("canvas").SceneObject.Transform;
        var panel = RectTransform.Create("panel", root);
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
        panel.AnchoredPosition = new Vector2(10, 10);
        panel.SizeDelta = new Vector2(50, 40);
        // Scale applies to the panel and to what is inside it: 50 x 40 becomes 100 x 80, and the
        // child's 5-unit inset becomes 10 pixels on each side.
        panel.LocalScale = new Vector3(2, 2, 1);
        var child = RectTransform.Create("child", panel);
        child.Stretch();
        child.SizeDelta = new Vector2(-10, -10);

        Assert.Equal(new Rect(10, 10, 100, 80), panel.ScreenRect);
        Assert.Equal(new Rect(20, 20, 80, 60), child.ScreenRect);

        // Both flags are cleared first, so the child's flag can only come from the panel's resize,
        // on which its stretched size depends.
        panel.HasChanged = false;
        child.HasChanged = false;
        panel.SizeDelta = new Vector2(60, 40);
        Assert.True(child.HasChanged);

        // The root canvas follows the new screen size without a scene step.
        Screen.SetSize(400, 300);
        Assert.Equal(new Rect(0, 0, 400, 300), root.ScreenRect);
    }

    [Fact]
    public void Draw_lists_order_the_world_by_layer_then_order_then_hierarchy_and_fade_canvas_groups()
    {
        // The added layer sorts after the default one, so a is drawn last although its order of 0
        // is below b's 5.
        SortingLayers.Add("Front");
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        a.SortingLayerName = "Front";
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        b.SortingOrder = 5;
        var c = new SceneObject("c").AddComponent<SpriteRenderer>();
        var cChild = new SceneObject("c-child");
        cChild.Transform.SetParent(c.SceneObject.Transform);
        cChild.AddComponent<SpriteRenderer>();
        var hidden = new SceneObject("hidden").AddComponent<SpriteRenderer>();
        // Inactive objects are left out of the lists altogether.
        hidden.SceneObject.SetActive(false);

        // Created first but with the higher sorting order, so its image must still come after the
        // bottom canvas's.
        var top = Canvas.Create("top", sortingOrder: 2);
        Image(top.SceneObject.Transform, "top-image");
        var bottom = Canvas.Create("bottom", sortingOrder: 1);
        var faded = RectTransform.Create("group", bottom.SceneObject.Transform);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image(faded, "faded-image").Color = new Color(1, 1, 1, 0.8f);

        var world = new DrawList();
        var canvas = new DrawList();
        SceneDraw.Collect(world, canvas);

        Assert.Equal(["c", "c-child", "b", "a"], Names(world));
        Assert.Equal(["faded-image", "top-image"], Names(canvas));
        // The group's alpha multiplies the image's own: 0.5 * 0.8 = 0.4.
        Assert.Equal(0.4f, canvas.Commands[0].Color.A, 0.0001f);
    }

    [Fact]
    public void Camera_maps_world_and_screen_both_ways_and_refits_on_resize()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // The size is half the view height, so 10 world units fill 100 pixels, at 10 pixels a
        // unit. The camera's own position maps to the screen centre (100, 50), and z is the
        // distance from the camera.
        camera.OrthographicSize = 5;
        camera.SceneObject.Transform.Position = new Vector3(1, 2, -10);

        Assert.Same(camera, Camera.Main);
        Assert.Equal(new Vector3(100, 50, 10), camera.WorldToScreenPoint(new Vector3(1, 2, 0)));
        Assert.Equal(new Vector3(110, 60, 10), camera.WorldToScreenPoint(new Vector3(2, 3, 0)));
        var back = camera.ScreenToWorldPoint(new Vector3(110, 60, 10));
        Assert.Equal(new Vector3(2, 3, 0), back);

        Screen.SetSize(400, 100);
        // The height stays at 10 units while the width grows to 40, centred on x = 1, so the view
        // starts at 1 - 20 = -19.
        Assert.Equal(new Rect(-19, -3, 40, 10), camera.ViewRect);
        Assert.Equal(new Vector3(210, 60, 10), camera.WorldToScreenPoint(new Vector3(2, 3, 0)));
    }

    [Fact]
    public void Point_query_takes_the_topmost_drawn_collider_on_the_masked_layers()
    {
        PhysicsLayers.Define(8, "Pickable");
        PhysicsLayers.Define(9, "Robot");
        var low = Body("low", new Vector3(0, 0, 0), layer: 8, order: 0);
        var high = Body("high", new Vector3(0.5f, 0, 0), layer: 8, order: 3);
        var robot = Body("robot", new Vector3(0, 0, 0), layer: 9, order: 10);
        robot.SceneObject.AddComponent<Rigidbody2D>();
        var circle = new SceneObject("circle").AddComponent<CircleCollider2D>();
        circle.Radius = 1;
        circle.SceneObject.Transform.Position = new Vector3(10, 0, 0);
        // The lists themselves are thrown away; the pass runs ahead of queries that rank colliders
        // by how they are drawn.
        SceneDraw.Collect(new DrawList(), new DrawList());

        var pickable = PhysicsLayers.GetMask("Pickable");
        // Both low and high cover this point and high has the larger order. At x = -0.4 only low
        // is left, and without a mask the robot's order of 10 beats both.
        Assert.Same(high, Physics2D.OverlapPoint(new Vector2(0.2f, 0), pickable));
        Assert.Same(low, Physics2D.OverlapPoint(new Vector2(-0.4f, 0), pickable));
        Assert.Same(robot, Physics2D.OverlapPoint(new Vector2(0.2f, 0)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5, 5)));
        // The offset (0.7, 0.7) is about 0.99 from the centre and (0.8, 0.8) about 1.13. A
        // bounding box of the same radius would accept both, so this tells a true circle test
        // apart.
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(10.7f, 0.7f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10.8f, 0.8f)));

        // A zero direction makes the ray a point query, and the distance plays no part in the
        // result; a ray with a real direction is not supported and throws.
        var hit = Physics2D.Raycast(new Vector2(0.2f, 0), Vector2.Zero, 100, PhysicsLayers.GetMask("Robot"));
        Assert.True(hit);
        Assert.Same(robot.SceneObject.GetComponent<Rigidbody2D>(), hit.Rigidbody);
        Assert.Throws<NotSupportedException>(() => Physics2D.Raycast(Vector2.Zero, Vector2.One));

        high.SceneObject.SetActive(false);
        // A deactivated collider drops out at once, without another collect pass.
        Assert.Same(low, Physics2D.OverlapPoint(new Vector2(0.2f, 0), pickable));

        static BoxCollider2D Body(string name, Vector3 position, int layer, int order)
        {
            var o = new SceneObject(name);
            o.Transform.Position = position;
            o.AddComponent<SpriteRenderer>().SortingOrder = order;
            var box = o.AddComponent<BoxCollider2D>();
            box.Layer = layer;
            return box;
        }
    }

    [Fact]
    public void Templates_build_by_path_and_fail_clearly_or_leave_nothing_behind()
    {
        Templates.Register("UI/Panel", () =>
        {
            var panel = RectTransform.Create("Panel");
            Image(panel, "Background");
            return panel.SceneObject;
        });
        Templates.Register("UI/Broken", () =>
        {
            // Creates an object before throwing, so the test can see whether a failed build is
            // cleaned up.
            _ = RectTransform.Create("Half");
            throw new InvalidOperationException("builder failed");
        });
        var parent = new SceneObject("parent");
        var parentClicks = parent.AddComponent<ClickRecorder>();

        var made = Templates.Instantiate("UI/Panel", parent.Transform);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.NotNull(made.GetComponentInChildren<Image>());
        var background = made.Transform.GetChild(0).SceneObject;
        // The search upwards begins at the object itself, then goes on through the parents,
        // crossing from the template into the object it was placed under.
        Assert.Same(background.GetComponent<Image>(), background.GetComponentInParent<Image>());
        Assert.Same(parentClicks, background.GetComponentInParent<ClickRecorder>());

        var unknown = Assert.Throws<KeyNotFoundException>(() => Templates.Instantiate("UI/Nope"));
        Assert.Contains("'UI/Nope'", unknown.Message);
        Assert.Null(Templates.TryInstantiate("UI/Nope"));
        // A path can be registered once only; a second builder is refused and does not replace the
        // first.
        Assert.Throws<InvalidOperationException>(() => Templates.Register("UI/Panel", () => new SceneObject("x")));

        // Counted after the earlier builds, so a leftover Half object would show as one more.
        var count = Scene.Objects.Count;
        Assert.Throws<InvalidOperationException>(() => Templates.Instantiate("UI/Broken"));
        Assert.Equal(count, Scene.Objects.Count);
    }

    [Fact]
    public void Sprites_refuse_regions_and_margins_outside_their_texture()
    {
        var texture = Texture.Generate("t", 8, 4, (x, y) => Color.White);

        Assert.Equal(new Vector2(8, 4), Sprite.Create(texture).Size);
        // The region would end at 4 + 5 = 9 on a texture 8 wide; the margins in the next case add
        // up to the same 9.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(4, 0, 5, 4)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, border: new Vector4(4, 0, 5, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.Generate("big", 9000, 1, (x, y) => Color.White));
        Assert.Equal(255, texture.Pixels![3]);
    }

    [Fact]
    public void A_scaled_layout_scales_its_rectangles_hits_and_letters_alike()
    {
        var root = Canvas.Create("hud");
        var scaled = RectTransform.Create("scaled", root.SceneObject.Transform);
        scaled.SizeDelta = new Vector2(100, 50);
        scaled.LocalScale = new Vector3(2, 2, 1);
        var label = RectTransform.Create("label", scaled);
        label.AnchorMin = label.AnchorMax = label.Pivot = Vector2.Zero;
        label.SizeDelta = new Vector2(40, 10);
        var text = label.SceneObject.AddComponent<TextLabel>();
        text.Text = "hi";
        text.FontSize = 12;

        var canvas = new DrawList();
        SceneDraw.Collect(new DrawList(), canvas);

        // The 100 x 50 rectangle doubles about the screen's centre; the label sits in its lower-left corner.
        Assert.Equal(new Vector2(2, 2), label.ScreenScale);
        Assert.Equal(new Rect(0, 0, 80, 20), label.ScreenRect);
        // Letters scale with the layout: font size 12 at a scale of 2 is drawn at 24.
        Assert.Equal(24, canvas.Commands[0].FontSize);
        // (70, 15) is inside the scaled 80 x 20 label but outside its unscaled 40 x 10, so the hit
        // test must use the scale too.
        Assert.Same(label.SceneObject, EventSystem.Raycast(new Vector2(70, 15)));
    }

    /// <summary>
    /// Adds a named child that fills its parent, so its rectangle needs no further setup.
    /// </summary>
    internal static Image Image(Transform parent, string name)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Stretch();
        return rect.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// Keeps the commands in draw order. A command without a source object would fail here.
    /// </summary>
    private static string[] Names(DrawList list) => list.Commands.ToArray().Select(c => c.Source!.Name).ToArray();
}

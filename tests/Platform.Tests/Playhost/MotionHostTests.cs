/*
 * Builds small scenes by hand in a HeadlessHost and compares the resulting positions, rectangles
 * and times with worked values. A test creates objects, sets their properties, and calls
 * Scene.Step where the result depends on a frame passing; the rectangle and layout tests read
 * their results without a step. xUnit makes a new instance of the class per test case, so a case
 * gets its own host, and Dispose ends it afterwards.
 */
using Playhost;

namespace Platform.Tests.Playhost;

/// <summary>What moving screens lean on in the host: turned rectangles, virtual cameras, scroll content, layout, clocks.</summary>
public sealed class MotionHostTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The expected width is 200 times the absolute cosine of y: 60 degrees gives 100, 90 gives 0,
    /// and 180 gives 200 again instead of a negative width. Turns about x or z leave the size
    /// alone, so z = 90 does not swap width and height.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 200)]
    [InlineData(0, 60, 0, 100)]
    [InlineData(0, 180, 0, 200)]
    [InlineData(0, 90, 0, 0)]
    [InlineData(0, 0, 90, 200)]
    [InlineData(30, 0, 0, 200)]
    public void A_rectangle_turned_about_its_vertical_axis_is_drawn_narrowed_by_the_cosine(float x, float y, float z, float width)
    {
        var card = RectTransform.Create("card");
        card.SizeDelta = new Vector2(200, 100);
        var face = RectTransform.Create("face", card);
        // Stretched to its parent, the face has no turn of its own; its narrowed width can come
        // only from the card's rotation.
        face.Stretch();
        card.LocalRotation = Quaternion.Euler(x, y, z);

        Assert.Equal(width, card.ScreenRect.Width, 2);
        Assert.Equal(width, face.ScreenRect.Width, 2);
        Assert.Equal(100, card.ScreenRect.Height, 2);
        Assert.Equal(card.ScreenRect.Center.X, face.ScreenRect.Center.X, 2);
    }

    /// <summary>
    /// A tie goes to the rig enabled last, which need not be the one created last. With a and b
    /// both at 5, b wins at first because it was added later; once both are switched off and on
    /// again with a last, a wins.
    /// </summary>
    [Fact]
    public void The_scene_camera_stands_where_the_enabled_virtual_camera_of_highest_priority_does_the_later_on_a_tie()
    {
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<VirtualCameraBrain>();
        var a = Rig("a", new Vector3(1, 0, -10), 5);
        var b = Rig("b", new Vector3(2, 0, -10), 5);
        var c = Rig("c", new Vector3(3, 0, -10), 1);

        Scene.Step(0.02f);
        Assert.Equal(2, camera.Transform.Position.X);

        c.Priority = 20;
        Scene.Step(0.02f);
        Assert.Equal(3, camera.Transform.Position.X);

        // Switching c off takes its priority of 20 out of the contest. The order of the next four
        // lines matters: a has to be the last one enabled for x = 1 to be expected.
        c.Enabled = false;
        b.Enabled = false;
        b.Enabled = true;
        a.Enabled = false;
        a.Enabled = true;
        Scene.Step(0.02f);
        Assert.Equal(1, camera.Transform.Position.X);

        static VirtualCamera Rig(string name, Vector3 at, int priority)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var rig = o.AddComponent<VirtualCamera>();
            rig.Priority = priority;
            return rig;
        }
    }

    [Fact]
    public void Scroll_content_moves_by_its_position_and_every_move_is_told_once()
    {
        var view = RectTransform.Create("view");
        view.SizeDelta = new Vector2(200, 100);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var content = RectTransform.Create("content", view);
        // With anchors and pivot at the lower-left corner, the anchored position is the content's
        // plain offset from the view. The content is 600 wide in a view of 200, so 400 can scroll:
        // position 0.5 means an offset of -200.
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(600, 100);
        scroll.Content = content;
        var heard = new List<Vector2>();
        scroll.OnValueChanged.AddListener(heard.Add);

        scroll.NormalizedPosition = new Vector2(0.5f, 0);
        Assert.Equal(new Vector2(-200, 0), content.AnchoredPosition);
        Assert.Equal([new Vector2(0.5f, 0)], heard);

        // Under the movement type a new ScrollRect starts with, 2 is clamped to 1: the content
        // stops at -400 and listeners hear (1, 0).
        scroll.NormalizedPosition = new Vector2(2, 0);
        Assert.Equal(-400, content.AnchoredPosition.X);

        // Moved by hand: told at the end of the frame; unrestricted, it goes past the end.
        scroll.MovementType = ScrollMovementType.Unrestricted;
        // -800 over a scroll range of 400 reads back as position 2. The second step shows that an
        // unchanged position is not told again.
        content.AnchoredPosition = new Vector2(-800, 0);
        Scene.Step(0.02f);
        Scene.Step(0.02f);
        Assert.Equal([new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(2, 0)], heard);
        scroll.NormalizedPosition = new Vector2(-1, 0);
        Assert.Equal(400, content.AnchoredPosition.X);
    }

    /// <summary>
    /// The second child starts one child size plus the spacing after the first: 10 + 40 + 10 = 60
    /// across, or -7 - 40 - 10 = -57 down. Y is negative because it grows upwards from the top
    /// edge.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 7, 10, -7, 60, -7)]
    [InlineData(true, 10, 7, 10, -7, 10, -57)]
    public void A_layout_group_places_its_children_inside_its_padding_again_when_a_padding_is_assigned(bool vertical, int left, int top,
        float firstX, float firstY, float secondX, float secondY)
    {
        var group = RectTransform.Create("group");
        group.SizeDelta = new Vector2(300, 300);
        var first = RectTransform.Create("first", group);
        first.SizeDelta = new Vector2(40, 40);
        var second = RectTransform.Create("second", group);
        second.SizeDelta = new Vector2(40, 40);

        // Pivots at the top-left corner: the anchored positions are the corners themselves.
        first.Pivot = second.Pivot = new Vector2(0, 1);
        LayoutGroup layout = vertical ? group.SceneObject.AddComponent<VerticalLayoutGroup>() : group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;

        // No Scene.Step follows, so the new padding has to show in the positions as soon as they
        // are read.
        layout.Padding = new RectOffset(left, 0, top, 0);
        Assert.Equal(new Vector2(firstX, firstY), first.AnchoredPosition);
        Assert.Equal(new Vector2(secondX, secondY), second.AnchoredPosition);
    }

    [Fact]
    public void The_frame_time_follows_the_time_scale_and_its_smoothed_form_softens_a_long_frame()
    {
        Scene.Step(0.02f);
        Time.TimeScale = 0.5f;
        Scene.Step(0.02f);
        Assert.Equal((0.01f, 0.02f), (Time.DeltaTime, Time.UnscaledDeltaTime));

        Time.TimeScale = 1;
        // Thirty equal frames settle the smoothed time near 0.02, so the one-second frame that
        // follows is an outlier. The smoothed value must rise to at least 0.1 yet stay far below
        // 1.
        for (var i = 0; i < 30; i++)
        {
            Scene.Step(0.02f);
        }

        Scene.Step(1);
        Assert.InRange(Time.SmoothDeltaTime, 0.1f, 0.3f);
    }
}

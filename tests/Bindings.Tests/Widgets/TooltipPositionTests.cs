/*
 * Checks where tooltips, hints and arrows land when an anchor or element lies inside or outside a
 * 400-wide border. The constructor fixes the screen size and puts the border at its centre, so an
 * offset given to Rect becomes a screen position by adding 400 and 300. A test then builds its
 * rects, sets the fields of the component under test and has it enabled with them, through
 * Reenable or by activating a clone. Results are read from screen positions, pivots, parents and
 * active flags, in some tests after RunFrame has let a moved anchor take effect.
 */
using Playhost;
using ReactiveBindings.Applicators;

namespace Bindings.Tests.Widgets;

/// <summary>
/// On an 800 × 600 screen, a 400 × 200 border at the centre (400, 300): a 100-wide tooltip's pivot may range over
/// x 250..550.
/// </summary>
public sealed class TooltipPositionTests : IDisposable
{
    /// <summary>
    /// Created by the field initialiser, so the host exists before the constructor body sets the
    /// screen and builds the border.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private readonly RectTransform _border;

    public TooltipPositionTests()
    {
        Screen.SetSize(800, 600);
        _border = Rect("border", 400, 200, 0, 0);
    }

    public void Dispose()
    {
        // The screen size is static and outlives this instance, so it is put back to 1280 × 720
        // for tests that run later.
        _host.Dispose();
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// The band is the border's 200..600 less half the tooltip's width of 100 on both sides. Offset
    /// 150 gives 550, exactly on the limit, and still counts as inside: top arrow, parent
    /// unchanged. Offset 200 would give 600, so the tooltip is held at 550 under the border with
    /// the right arrow.
    /// </summary>
    [Theory]
    [InlineData(150, "top", 550f, "moving")]
    [InlineData(200, "right", 550f, "border")]
    [InlineData(-200, "left", 250f, "border")]
    [InlineData(-150, "top", 250f, "moving")]
    public void A_tooltip_follows_its_anchor_inside_the_band_and_is_pinned_to_the_edge_outside(float anchorX, string arrow, float x, string parent)
    {
        var (tooltip, arrows, moving, anchor) = Tooltip(anchorX, once: false);

        Assert.Equal(new Vector2(x, 300), tooltip.ScreenPosition);
        Assert.Equal(arrow, Shown(arrows));
        Assert.Same(parent == "border" ? _border : moving, tooltip.Parent);
        Assert.NotNull(anchor);
    }

    [Fact]
    public void A_tooltip_anchor_moving_back_inside_returns_the_tooltip_under_its_parent_with_the_top_arrow()
    {
        // Offset 260 would give 660, past 550, so the test starts from the pinned state, with the
        // border as parent.
        var (tooltip, arrows, moving, anchor) = Tooltip(260, once: false);
        Assert.Same(_border, tooltip.Parent);

        // Offset (20, 10) from the centre is (420, 310), well inside the band. The applicator
        // picks the move up in the next frame, so the asserts need RunFrame.
        anchor.AnchoredPosition = new Vector2(20, 10);
        Host.Current.RunFrame(0.02f);

        Assert.Same(moving, tooltip.Parent);
        Assert.Equal(new Vector2(420, 310), tooltip.ScreenPosition);
        Assert.Equal("top", Shown(arrows));
    }

    [Fact]
    public void A_tooltip_placed_once_stays_until_enabled_again()
    {
        var (tooltip, _, _, anchor) = Tooltip(0, once: true);
        anchor.AnchoredPosition = new Vector2(30, 0);
        Host.Current.RunFrame(0.02f);
        // The anchor now stands at 430 and a frame has passed, yet the tooltip keeps the 400 it
        // got when it was enabled.
        Assert.Equal(400f, tooltip.ScreenPosition.X);

        var component = anchor.SceneObject.GetComponent<TooltipPositionApplicator>()!;
        // Switching the component off and on places the tooltip anew, at once and without a frame:
        // 400 + 30 = 430.
        component.Enabled = false;
        component.Enabled = true;
        Assert.Equal(430f, tooltip.ScreenPosition.X);
    }

    /// <summary>
    /// The limit of 190 is half the border, 200, less half the 20-wide element. At 190 the element
    /// still fits and the pointer is hidden; at -191 it is one pixel out and the left pointer
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(190, false, "")]
    [InlineData(250, true, "right")]
    [InlineData(-191, true, "left")]
    public void An_element_pointer_shows_only_while_its_element_lies_outside_the_band(float elementX, bool shown, string arrow)
    {
        var tooltip = Rect("pointer", 30, 30, 0, 0);
        var right = new SceneObject("right");
        var left = new SceneObject("left");
        right.IsActive = left.IsActive = false;
        var element = Rect("element", 20, 20, elementX, 40);
        var pointer = element.SceneObject.AddComponent<CollectionElementTooltipPointerApplicator>();
        pointer.tooltip = tooltip;
        pointer.triangleRight = right;
        pointer.triangleLeft = left;
        pointer.border = _border;
        Reenable(pointer);

        Assert.Equal(shown, tooltip.SceneObject.IsActive);
        Assert.Equal(arrow, right.IsActive ? "right" : left.IsActive ? "left" : string.Empty);
        if (shown)
        {
            // The pointer stops at the limit on the element's side, 590 or 210, and takes the
            // element's height, 300 + 40.
            Assert.Equal(new Vector2(400 + Math.Sign(elementX) * 190, 340), tooltip.ScreenPosition);
        }
    }

    /// <summary>
    /// The hint's pivot sits on the anchor's near edge, 10 from its centre: at 0 that is 310 with
    /// pivot 0, at 50 it is 350 - 10 = 340 with pivot 1. For 95 the edge would be 385, but the hint
    /// is held at 380; for -95 it stays on the edge at 215. Across, the 100-wide hint is held to
    /// 250..550.
    /// </summary>
    [Theory]
    // anchor x and y offsets from the centre (a 40 × 20 anchor), the hint's pivot y and its place
    [InlineData(0, 0, 0f, 400f, 310f)]
    [InlineData(0, 50, 1f, 400f, 340f)]
    [InlineData(0, 95, 1f, 400f, 380f)]
    [InlineData(0, -95, 0f, 400f, 215f)]
    [InlineData(300, -50, 0f, 550f, 260f)]
    [InlineData(-300, 50, 1f, 250f, 340f)]
    public void A_hint_hangs_below_an_anchor_in_the_upper_half_and_stands_above_one_at_or_below_the_centre(float ax, float ay, float pivotY,
        float x, float y)
    {
        var hint = Rect("hint", 100, 40, 0, 0);
        var anchor = Rect("anchor", 40, 20, ax, ay);
        var applicator = anchor.SceneObject.AddComponent<HintPositionApplicator>();
        applicator.hint = hint;
        applicator.border = _border;
        Reenable(applicator);

        Assert.Equal(new Vector2(0.5f, pivotY), hint.Pivot);
        Assert.Equal(new Vector2(x, y), hint.ScreenPosition);
    }

    /// <summary>
    /// At 250 the tooltip is pulled back from 650 to 550, while at 100 it fits and stays at 500.
    /// Its height of 400 is left alone in both cases.
    /// </summary>
    [Theory]
    [InlineData(250, 550f)]
    [InlineData(100, 500f)]
    public void A_restricted_tooltip_is_kept_inside_when_enabled_and_its_arrow_pinned_every_frame(float anchorX, float tooltipX)
    {
        var tooltip = Rect("tooltip", 100, 40, anchorX, 100);
        var arrow = Rect("arrow", 10, 10, 0, 0);
        arrow.SetParent(tooltip);
        var template = Rect("anchor", 20, 20, anchorX, 0).SceneObject;
        // The template is inactive while its fields are set, so the component is first enabled on
        // the clone, with the fields filled in.
        template.IsActive = false;
        var authored = template.AddComponent<HorizontalRestrictedTooltipPosition>();
        authored.tooltip = tooltip;
        authored.triangleTop = arrow;
        authored.border = _border;

        PlayhostObject.Instantiate(template).IsActive = true;
        Assert.Equal(tooltipX, tooltip.ScreenPosition.X);
        Assert.Equal(400f, tooltip.ScreenPosition.Y);

        Host.Current.RunFrame(0.02f);
        // The arrow is a child of the tooltip but keeps the anchor's x: with the anchor at 650 and
        // the tooltip held at 550, it stands at 650.
        Assert.Equal(new Vector2(400 + anchorX, 400), arrow.ScreenPosition);
    }

    /// <summary>
    /// The position is (10, 0). A range of 0..10 has x on its end and does not match, while 0..20
    /// does. The matching object starts inactive, so the applicator has to switch it on.
    /// </summary>
    [Fact]
    public void A_triangle_shows_only_while_the_position_lies_strictly_inside_its_ranges()
    {
        var parent = Rect("tooltip", 100, 40, 10, 0);
        var onBoundary = new SceneObject("boundary");
        var inside = new SceneObject("inside") { IsActive = false };
        var applicator = new SceneObject("conditions").AddComponent<TooltipTriangleConditionApplicator>();
        applicator.parent = parent;
        applicator.triangles =
        [
            new() { stagenode = onBoundary, xMin = 0, xMax = 10, yMin = -1, yMax = 1 },
            new() { stagenode = inside, xMin = 0, xMax = 20, yMin = -1, yMax = 1 },
        ];
        Reenable(applicator);

        Assert.Equal((false, true), (onBoundary.IsActive, inside.IsActive));
    }

    /// <summary>
    /// Builds the tooltip under a parent of its own at the centre, so a test can tell from Parent
    /// whether the tooltip was moved to the border.
    /// </summary>
    private (RectTransform Tooltip, SceneObject[] Arrows, RectTransform Moving, RectTransform Anchor) Tooltip(float anchorX, bool once)
    {
        var moving = Rect("moving", 10, 10, 0, 0);
        var tooltip = Rect("tooltip", 100, 40, 0, 0);
        tooltip.SetParent(moving);
        SceneObject[] arrows = [new("top"), new("right"), new("left")];
        var anchor = Rect("anchor", 20, 20, anchorX, 0);
        var applicator = anchor.SceneObject.AddComponent<TooltipPositionApplicator>();
        (applicator.tooltip, applicator.border, applicator.once) = (tooltip, _border, once);
        (applicator.triangleTop, applicator.triangleRight, applicator.triangleLeft) = (arrows[0], arrows[1], arrows[2]);
        Reenable(applicator);
        return (tooltip, arrows, moving, anchor);
    }

    /// <summary>
    /// Joins the names of the active arrows, so two showing at once would give "top,right" and fail
    /// a comparison with a single name.
    /// </summary>
    private static string Shown(SceneObject[] arrows) => string.Join(",", arrows.Where(a => a.IsActive).Select(a => a.Name));

    /// <summary>
    /// The components are added to active objects before their fields are set. Switching them off
    /// and on runs their enabling again with the fields in place.
    /// </summary>
    private static void Reenable(Behaviour behaviour)
    {
        behaviour.Enabled = false;
        behaviour.Enabled = true;
    }

    /// <summary>
    /// Takes x and y as offsets from the screen centre, since the rect is created without a parent.
    /// </summary>
    private static RectTransform Rect(string name, float width, float height, float x, float y)
    {
        var rect = RectTransform.Create(name);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }
}

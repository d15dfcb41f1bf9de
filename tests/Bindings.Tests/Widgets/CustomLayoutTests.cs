/*
 * Pins the arithmetic of the custom row and column layouts on a line of 400 by 100: where each
 * child is placed, how long the layout reports itself to be, and how hidden children count. Some
 * tests hand the layout its elements and call UpdateLayout themselves. The others only add, show
 * or hide children and expect the layout, and the fitter that takes its length, to follow at once.
 * Both kinds create their children through Child, after the layout is on the line.
 */
using Playhost;
using Tolmarin;

namespace Bindings.Tests.Widgets;

/// <summary>The custom linear layouts: children placed by their pivots' local positions, and the size fitter.</summary>
public sealed class CustomLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly RectTransform _line;

    public CustomLayoutTests()
    {
        _line = RectTransform.Create("line");
        _line.SizeDelta = new Vector2(400, 100);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Widths are 100, 50 and 20, with padding 10 and spacing 5. Forwards the places are 10, 10 +
    /// 100 + 5 = 115 and 115 + 50 + 5 = 170, and the length is 170 + 20 + 10 = 200. With the middle
    /// child inactive, it and the last child both land on 115 and the length is 145. Direction -1
    /// turns the steps round but not the first padding, giving 10, -95, -150 and the same length.
    /// </summary>
    [Theory]
    [InlineData(1f, true, new[] { 10f, 115, 170 }, 200f)]
    [InlineData(1f, false, new[] { 10f, 115, 115 }, 145f)]
    [InlineData(-1f, true, new[] { 10f, -95, -150 }, 200f)]
    public void A_row_steps_on_by_each_active_width_and_spacing_and_moves_an_inactive_child_to_the_running_place(float direction, bool middleActive,
        float[] xs, float size)
    {
        var layout = _line.SceneObject.AddComponent<CustomHorizontalLayout>();
        layout.PaddingPixels = 10;
        layout.Spacing = 5;
        layout.Direction = direction;
        var children = new[] { Child("a", 100, 20, true), Child("b", 50, 20, middleActive), Child("c", 20, 20, true) };
        layout.LayoutElementObjects = [.. children.Select(c => c.SceneObject)];
        layout.UpdateLayout();

        Assert.Equal(xs, children.Select(c => c.LocalPivotPosition.X));
        Assert.All(children, c => Assert.Equal(0, c.LocalPivotPosition.Y));
        Assert.Equal(size, layout.CalculateSize());
    }

    [Fact]
    public void A_column_goes_down_from_the_padding_and_leaves_inactive_children_where_they_are()
    {
        var layout = _line.SceneObject.AddComponent<CustomVerticalLayout>();
        layout.PaddingPixels = 8;
        layout.Spacing = 4;
        var first = Child("first", 10, 30, true);
        var hidden = Child("hidden", 10, 99, false);
        // An odd place that no layout step would produce, so the check below shows that the column
        // left the inactive child alone, unlike the row.
        hidden.LocalPivotPosition = new Vector2(7, 7);
        var second = Child("second", 10, 40, true);
        layout.LayoutElementObjects = [first.SceneObject, hidden.SceneObject, second.SceneObject];
        layout.UpdateLayout();

        // Down is negative: the first child stands at -8 and the second at -(8 + 30 + 4) = -42.
        Assert.Equal((-8f, -42f), (first.LocalPivotPosition.Y, second.LocalPivotPosition.Y));
        Assert.Equal(new Vector2(7, 7), hidden.LocalPivotPosition);
        // Padding counts at both ends, and one spacing lies between the two active children. The
        // hidden height of 99 is left out, which gives 90.
        Assert.Equal(2 * 8 + 70 + 4, layout.CalculateSize());
    }

    [Fact]
    public void The_fitter_takes_the_length_after_every_pass_and_0_when_every_child_is_hidden()
    {
        var layout = _line.SceneObject.AddComponent<CustomHorizontalLayout>();
        layout.PaddingPixels = 10;
        var fitter = _line.SceneObject.AddComponent<CustomContentSizeFitter>();
        fitter.Layout = layout;
        var a = Child("a", 100, 20, true);
        var b = Child("b", 50, 20, true);
        // 10 + 100 + 50 + 10 with no spacing set. The height of 100 is not touched.
        Assert.Equal(new Vector2(170, 100), _line.Size);

        b.SceneObject.IsActive = false;
        Assert.Equal(120, _line.Size.X);
        // With no child left the length is 0, not the 20 that the padding alone would make.
        a.SceneObject.IsActive = false;
        Assert.Equal((0f, 100f), (_line.Size.X, _line.Size.Y));
        Assert.Equal(0, layout.CalculateSize());
    }

    [Fact]
    public void A_child_enabled_after_a_later_sibling_joins_in_sibling_order_and_a_hidden_one_closes_its_gap()
    {
        var layout = _line.SceneObject.AddComponent<CustomHorizontalLayout>();
        // Created first but inactive, so the later sibling joins the layout before it. Once
        // activated it must still be placed first, at 0, and push the other to 30.
        var early = Child("early", 30, 20, false);
        var late = Child("late", 40, 20, true);
        early.SceneObject.IsActive = true;

        Assert.Equal(["early", "late"], layout.Elements.Select(e => e.SceneObject.Name));
        Assert.Equal((0f, 30f), (early.LocalPivotPosition.X, late.LocalPivotPosition.X));
        early.SceneObject.IsActive = false;
        Assert.Equal(0, late.LocalPivotPosition.X);
    }

    // Pivots at the left edge, so each child's place is where its left edge stands.
    private RectTransform Child(string name, float width, float height, bool active)
    {
        var child = RectTransform.Create(name, _line);
        child.Pivot = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        // Size and active state are set before the element is added: a layout pass can follow
        // directly from adding it, and an inactive child must not take part in one.
        child.SceneObject.IsActive = active;
        child.SceneObject.AddComponent<CustomElement>();
        return child;
    }
}

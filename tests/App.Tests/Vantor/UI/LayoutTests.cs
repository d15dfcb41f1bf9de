/*
 * Checks Layout, Grid, TopBar and StyleScaler by the screen rectangles of the widgets they place.
 * The screen is set to 1280 x 720 before each test and put back afterwards, as its size is static.
 * Each test makes its own root canvas, and most read rectangles straight after placing, without
 * running a frame. Rectangles give their lower-left corner, so distances measured down from the
 * top appear as 720 less the offset to the widget's bottom.
 */
using Playhost;
using Vantor.UI;

namespace App.Tests.Vantor.UI;

/// <summary>The kit's layout read back as the rectangles it placed on a 1280 x 720 screen (y up).</summary>
public sealed class LayoutTests : FrameFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the size from before it
    /// was set to 1280 x 720.
    /// </summary>
    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);

    public LayoutTests() => Screen.SetSize(1280, 720);

    public override void Dispose()
    {
        Screen.SetSize(_screen.Width, _screen.Height);
        base.Dispose();
    }

    // At a middle the inset moves the widget right and down.
    [Theory]
    [InlineData(Anchor.TopLeft, 10, 610, 100, 100)]
    [InlineData(Anchor.TopRight, 1170, 610, 100, 100)]
    [InlineData(Anchor.BottomLeft, 10, 10, 100, 100)]
    [InlineData(Anchor.BottomRight, 1170, 10, 100, 100)]
    [InlineData(Anchor.Top, 600, 610, 100, 100)]
    [InlineData(Anchor.Centre, 600, 300, 100, 100)]
    [InlineData(Anchor.Left, 10, 300, 100, 100)]
    public void An_anchored_widget_is_moved_inwards_from_the_edges_its_anchor_touches(Anchor anchor, float x, float y, float width, float height)
    {
        var root = Root();
        // Top right gives 1280 - 100 - 10 = 1170 and 720 - 100 - 10 = 610. The centre gives 640 -
        // 50 + 10 = 600 and 360 - 50 - 10 = 300.
        var rect = Layout.At("widget", root, anchor, new Vector2(100, 100), new Vector2(10, 10)).ScreenRect;

        Assert.Equal(new Rect(x, y, width, height), rect);
    }

    [Fact]
    public void A_column_stacks_down_from_the_top_a_gap_apart_inside_its_padding_and_fits_its_parent()
    {
        // The height starts at 0; FitParent sets it once the column knows what it holds.
        var panel = Layout.At("panel", Root(), Anchor.TopLeft, new Vector2(200, 0));
        var column = Layout.Column(panel, 6, 10);
        var first = column.Add("first", 30);
        var second = column.Add("second", new Vector2(50, 20), align: 1);
        var third = column.Add("third", new Vector2(50, 20), align: 0);
        column.FitParent();

        // 10 + 30 + 6 + 20 + 6 + 20 + 10.
        Assert.Equal(102, panel.ScreenRect.Height);
        Assert.Equal(new Rect(10, 720 - 40, 180, 30), first.ScreenRect);
        // Its bottom is 10 + 30 + 6 + 20 = 66 below the top. Align 1 puts it against the right
        // padding, 200 - 10 - 50 = 140, while align 0 puts the third at the left padding.
        Assert.Equal(new Rect(140, 720 - 66, 50, 20), second.ScreenRect);
        Assert.Equal(new Rect(10, 720 - 102 + 10, 50, 20), third.ScreenRect);
    }

    [Fact]
    public void A_row_places_widgets_side_by_side_and_a_fixed_width_column_centres_them_under_a_top()
    {
        var root = Root();
        var row = Layout.Row(Layout.At("strip", root, Anchor.BottomLeft, new Vector2(400, 40)), 8);
        var a = row.Add("a", 100);
        var b = row.Add("b", new Vector2(60, 20));
        Assert.Equal(new Rect(0, 0, 100, 40), a.ScreenRect);
        // It starts after the first widget and the gap, 100 + 8. With a height of its own it is
        // centred in the strip, (40 - 20) / 2 = 10, where the first, given only a width, fills all
        // 40.
        Assert.Equal(new Rect(108, 10, 60, 20), b.ScreenRect);

        // A column 600 wide starting 90 below the top with gaps of 12. Its left edge is (1280 -
        // 600) / 2 = 340, and the bottoms fall at 90 + 36 = 126 and 126 + 12 + 200 = 338.
        var body = Layout.Column(root, 600, 90, 12);
        var summary = body.Add("summary", 36);
        var list = body.Add("list", 200);
        Assert.Equal(new Rect(340, 720 - 126, 600, 36), summary.ScreenRect);
        Assert.Equal(new Rect(340, 720 - 338, 600, 200), list.ScreenRect);
    }

    // Bottom: 640 + 20 - half the row; bottom right: 1280 - 20 - the row's width of 3 x 100 + 2 x 16.
    [Theory]
    [InlineData(Anchor.Bottom, 1, 610)]
    [InlineData(Anchor.Bottom, 3, 494)]
    [InlineData(Anchor.BottomLeft, 3, 20)]
    [InlineData(Anchor.BottomRight, 3, 928)]
    public void A_spread_row_of_equal_cells_stands_at_its_anchor_as_one_widget_of_its_width(Anchor anchor, int count, float firstX)
    {
        var cells = Layout.Spread("cell", Root(), count, new Vector2(100, 50), 16, anchor, new Vector2(20, 30));

        Assert.Equal(count, cells.Length);
        Assert.Equal(firstX, cells[0].ScreenRect.X);
        for (var i = 1; i < count; i++)
        {
            Assert.Equal(cells[i - 1].ScreenRect.XMax + 16, cells[i].ScreenRect.X);
            Assert.Equal(30, cells[i].ScreenRect.Y);
        }
    }

    [Fact]
    public void A_grid_fills_rows_left_to_right_and_tells_its_height()
    {
        var root = Root();
        // Columns are 100 + 12 = 112 apart with the middle one centred on 640, and rows are 40 +
        // 10 = 50 apart. The first row's bottom is 20 + 40 = 60 down, the second's 110.
        var grid = new Grid(root, 3, new Vector2(100, 40), 12, top: 20, rowGap: 10);
        var cells = Enumerable.Range(0, 5).Select(i => grid.Cell("item " + i, i).ScreenRect).ToArray();

        Assert.Equal(new Rect(640 - 50 - 112, 720 - 60, 100, 40), cells[0]);
        Assert.Equal(new Rect(640 - 50 + 112, 720 - 60, 100, 40), cells[2]);
        Assert.Equal(new Rect(640 - 50 - 112, 720 - 110, 100, 40), cells[3]);
        // Five cells take two rows, 40 + 10 + 40. The height leaves out the 20 above the grid, and
        // no cells give 0 rather than a negative gap.
        Assert.Equal(90, grid.Height(5));
        Assert.Equal(40, grid.Height(3));
        Assert.Equal(0, grid.Height(0));
    }

    // A row's line beside its icon and its end button keeps its height and its place up and down, whatever its pivot.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(1f)]
    public void An_indented_line_stands_between_the_room_kept_at_both_ends(float pivot)
    {
        var plate = Layout.At("plate", Root(), Anchor.BottomLeft, new Vector2(400, 40));
        var line = Widgets.Stretched("line", plate);
        line.Pivot = new Vector2(pivot, 0.5f);
        Layout.Indent(line, 46, 142);

        Assert.Equal(new Rect(46, 0, 400 - 46 - 142, 40), line.ScreenRect);
        // Indents replace the earlier ones and do not add to them, so zeros bring back the full
        // width.
        Layout.Indent(line, 0, 0);
        Assert.Equal(new Rect(0, 0, 400, 40), line.ScreenRect);
    }

    [Fact]
    public void A_top_bars_title_takes_the_room_its_widest_side_leaves()
    {
        var style = LayoutStyle.Default;
        var bar = new TopBar(Root(), style);
        var back = bar.Left("back").ScreenRect;
        var home = bar.Right("home").ScreenRect;
        var wallet = bar.Right("wallet", 300).ScreenRect;
        // Asked for after both sides are filled, because its width comes from the room they leave.
        var title = bar.Title("title").ScreenRect;

        Assert.Equal(style.TopBarInset.X, back.X);
        Assert.Equal(1280 - style.TopBarInset.X, home.XMax);
        Assert.Equal(home.X - style.Gap, wallet.XMax);
        Assert.True(title.XMax <= wallet.X - style.Gap && title.X >= back.XMax, $"the title {title} runs under a side");
        // The title stays centred on the screen, so the wide wallet side narrows it on the left as
        // well.
        Assert.Equal(640, title.X + (title.Width / 2));
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 800 x 600 that is 0.625
    /// rather than 0.833, and for 2560 x 1080 it is 1.5 rather than 2.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0.625f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 1080, 1.5f)]
    [InlineData(1280, 1024, 1f)]
    public void The_style_scaler_keeps_the_reference_size_inside_the_window(int width, int height, float scale)
    {
        Screen.SetSize(width, height);
        var canvas = Widgets.ViewCanvas("screen");
        Step();
        var root = (RectTransform)canvas.SceneObject.Transform;

        Assert.Equal(scale, StyleScaler.ScaleFor(width, height, LayoutStyle.Default.Reference), 3);
        Assert.Equal(scale, root.ScreenScale.X, 3);
        // The side that did not set the scale has units to spare: 800 x 600 at 0.625 is a canvas
        // of 1280 x 960. The small margin allows for rounding in the division.
        Assert.True(root.Size.X >= 1280 - 0.01f && root.Size.Y >= 720 - 0.01f, $"the canvas is {root.Size} units");
        Assert.Equal(new Rect(0, 0, width, height), root.ScreenRect);
    }

    private static RectTransform Root() => (RectTransform)Canvas.Create("root").SceneObject.Transform;
}

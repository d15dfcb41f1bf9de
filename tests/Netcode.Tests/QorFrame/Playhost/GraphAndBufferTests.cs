/*
 * Tests the fixed-size StatsBuffer and the GraphRenderer, which draws one texture column per value
 * and scrolls by one. Pixels are read back through Column, with index 0 as the row from which
 * positive values grow when the range starts at zero. Expected colours pass through Pixels.Stored
 * where the texture's 8-bit channels cannot hold them exactly.
 */
using Texture = Playhost.Texture;
using IImmediateGui = Playhost.IImmediateGui;
using Color = Playhost.Color;
using QorFrame.Playhost;

namespace Netcode.Tests.QorFrame.Playhost;

public class GraphAndBufferTests
{
    private static readonly Color Bg = Pixels.Stored(new(0.1f, 0.1f, 0.1f, 1));
    private static readonly Color TickMark = Pixels.Stored(new(0.3f, 0.3f, 0.3f, 1));
    /// <summary>
    /// Channels of 0 and 1 survive 8-bit storage unchanged, so this colour needs no rounding.
    /// </summary>
    private static readonly Color Ink = new(0, 1, 0, 1);

    [Fact]
    public void A_buffer_keeps_the_last_values_newest_first()
    {
        var buffer = new StatsBuffer<int>(30);
        // The 31st value pushes out the first, so the oldest one left, at index 29, is 2.
        for (var i = 1; i <= 31; i++)
        {
            buffer.Add(i);
        }

        Assert.Equal(31, buffer.Get(0));
        Assert.Equal(2, buffer.Get(29));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Get(30));
    }

    [Fact]
    public void A_positive_value_fills_its_column_from_the_zero_row_up()
    {
        var graph = new GraphRenderer();
        graph.Init(256, 64, 0, 640);

        // 320 of 640 is half of 64 rows, so rows 0 to 31 are filled.
        graph.AddLine(320, Ink);

        Assert.Equal(1, graph.ScrollX);
        Assert.Equal(1f / 256, graph.RenderRect.X);
        var column = Column(graph, 0);
        Assert.All(column[..32], c => Assert.Equal(Ink, c));
        Assert.All(column[32..], c => Assert.Equal(Bg, c));
    }

    [Fact]
    public void A_negative_value_fills_from_its_level_up_to_the_zero_row()
    {
        var graph = new GraphRenderer();
        // The range of 0.2 over 32 rows gives 0.00625 a row. Zero lies at row 8 and -0.02 at 0.03
        // / 0.00625 = 4.8, so rows 4 to 8 are filled.
        graph.Init(256, 32, -0.05f, 0.15f);

        graph.AddLine(-0.02f, Ink);

        var column = Column(graph, 0);
        Assert.Equal(Enumerable.Range(4, 5), Enumerable.Range(0, 32).Where(y => column[y] == Ink));
    }

    [Fact]
    public void Every_sixteenth_column_carries_tick_marks_and_values_beyond_the_top_are_cut()
    {
        var graph = new GraphRenderer();
        graph.Init(256, 64, 0, 640);
        for (var i = 0; i < 16; i++)
        {
            // The sixteenth line is 0 and inks only row 0, which leaves the tick marks at both
            // ends visible.
            graph.AddLine(i == 15 ? 0 : 10_000, Ink);
        }

        var marked = Column(graph, 15);
        Assert.Equal(Ink, marked[0]);
        Assert.All(marked[1..5], c => Assert.Equal(TickMark, c));
        Assert.All(marked[5..59], c => Assert.Equal(Bg, c));
        Assert.All(marked[59..], c => Assert.Equal(TickMark, c));
        Assert.All(Column(graph, 14), c => Assert.Equal(Ink, c));
        Assert.Equal(1 + 16, graph.GraphBg!.Version); // made once, then applied after each of the 16 lines
    }

    [Fact]
    public void The_scroll_wraps_at_the_width()
    {
        var graph = new GraphRenderer();
        graph.Init(4, 8, 0, 1);
        for (var i = 0; i < 5; i++)
        {
            graph.AddLine(0.5f, Ink);
        }

        // Five columns in a width of four leave the scroll at 5 - 4 = 1.
        Assert.Equal(1, graph.ScrollX);
        graph.Dispose();
        Assert.Null(graph.GraphBg);
    }

    private static Color[] Column(GraphRenderer graph, int x) =>
        [.. Enumerable.Range(0, graph.Height).Select(y => graph.GraphBg!.GetPixel(x, y))];
}

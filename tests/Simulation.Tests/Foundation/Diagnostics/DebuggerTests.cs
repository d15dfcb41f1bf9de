/*
 * Checks the logging and drawing helpers built on IDebugger by passing them a RecordingDebugger
 * and reading what reaches its lists. Traces add the owner type's name in brackets before handing
 * a message on. Lines, rays and circles all come down to single durable lines, so the circle tests
 * judge the shape by its recorded segments.
 */
using System.Numerics;
using Vantor.Foundation;
using Vantor.Foundation.Diagnostics;

namespace Simulation.Tests.Foundation.Diagnostics;

public class DebuggerTests
{
    private sealed class GameState;

    /// <summary>
    /// The runtime name of a generic type ends in a backquote and its parameter count, so expecting
    /// "[Owner]" checks that this suffix is cut off.
    /// </summary>
    private sealed class Owner<T>;

    [Fact]
    public void Traces_prefix_the_owners_simple_name_and_debug_goes_out_as_info()
    {
        var debugger = new RecordingDebugger();
        debugger.CreateTrace<GameState>(out var trace);
        trace.Info("a");
        trace.Warning("b");
        trace.Error("c");
        trace.Debug("d");
        new DebuggerTrace<Owner<int>>(debugger).Info("e");

        Assert.Equal(
            [("info", "[GameState] a"), ("warning", "[GameState] b"), ("error", "[GameState] c"), ("info", "[GameState] d"), ("info", "[Owner] e")],
            debugger.Messages);
    }

    [Fact]
    public void Lines_and_rays_default_to_white_without_duration()
    {
        var debugger = new RecordingDebugger();
        var origin = new Vector3(1, 2, 3);
        debugger.DrawLine(origin, Vector3.Zero);
        // The second argument of a ray is an offset from its origin, so the recorded target is (1,
        // 2, 3) + (1, 1, 1) = (2, 3, 4).
        debugger.DrawRay(origin, new Vector3(1, 1, 1));
        debugger.DrawLine(origin, Vector3.One, Color.Red, 2);
        debugger.DrawRay(origin, Vector3.One, Color.Blue, 3);

        Assert.Equal(
            [
                (origin, Vector3.Zero, Color.White, -1f),
                (origin, new Vector3(2, 3, 4), Color.White, -1f),
                (origin, Vector3.One, Color.Red, 2f),
                (origin, new Vector3(2, 3, 4), Color.Blue, 3f),
            ],
            debugger.Lines);
    }

    /// <summary>
    /// The finite counts fit 16 times the whole part of the radius's square root, plus one: 3.99
    /// gives 16 + 1 and 4 gives 32 + 1. Radii below 1, negative ones included, give a single
    /// segment, and an infinite radius draws nothing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 17)]
    [InlineData(3.99f, 17)]
    [InlineData(4f, 33)]
    [InlineData(8.9f, 33)]
    [InlineData(-2f, 1)]
    [InlineData(float.PositiveInfinity, 0)]
    public void Circles_draw_more_segments_for_larger_radii(float radius, int segments)
    {
        var debugger = new RecordingDebugger();
        debugger.DrawCircle(Vector3.Zero, radius, Color.Green, 1);
        Assert.Equal(segments, debugger.Lines.Count);
    }

    [Fact]
    public void A_circle_is_closed_and_lies_in_the_horizontal_plane()
    {
        var debugger = new RecordingDebugger();
        var center = new Vector3(10, 5, -3);
        debugger.DrawCircle(center, 4, Color.Green, 1);

        var lines = debugger.Lines;
        Assert.Equal(new Vector3(14, 5, -3), lines[0].Origin);
        for (var i = 1; i < lines.Count; i++)
        {
            // The equality is exact, so each segment must start from the very point where the last
            // one ended, without a rounding gap.
            Assert.Equal(lines[i - 1].Target, lines[i].Origin);
        }

        Assert.All(lines, l => Assert.Equal(5f, l.Target.Y));
        // Points on the circle carry rounding errors, so distances are compared to four decimals
        // only.
        Assert.All(lines, l => Assert.Equal(4f, Vector3.Distance(center, l.Target), 4));
        // The last target must return to the starting point (14, 5, -3), which closes the circle.
        Assert.Equal(14f, lines[^1].Target.X, 4);
        Assert.Equal(-3f, lines[^1].Target.Z, 4);
    }

    [Fact]
    public void A_small_circle_is_one_segment_back_to_nearly_its_start()
    {
        var debugger = new RecordingDebugger();
        debugger.DrawCircle(new Vector3(1, 0, 0), 0.5f, Color.Green, 1);
        var line = Assert.Single(debugger.Lines);
        Assert.Equal(new Vector3(1.5f, 0, 0), line.Origin);
        // The single segment covers a full turn, so it ends where it began except for rounding.
        Assert.Equal(1.5f, line.Target.X, 5);
        Assert.Equal(0f, line.Target.Z, 5);
    }
}

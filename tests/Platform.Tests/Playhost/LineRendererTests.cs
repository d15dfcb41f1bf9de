/*
 * Checks how a LineRenderer turns its points into draw commands: one segment per neighbouring
 * pair, placed relative to the object unless world space is chosen.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class LineRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_polyline_draws_a_segment_per_pair_blending_colour_and_width_along_it()
    {
        var o = new SceneObject("line");
        o.Transform.Position = new Vector3(10, 0, 0);
        var line = o.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)]);
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        line.StartWidth = 0.1f;
        line.EndWidth = 0.3f;

        var world = new DrawList();
        SceneDraw.Collect(world, new DrawList());
        var segments = world.Commands.ToArray();
        Assert.Equal(2, segments.Length);
        Assert.Equal(new Vector2(10, 0), segments[0].From);
        Assert.Equal(new Vector2(11, 1), segments[1].To);
        // A segment takes the blend at its middle. Two equal segments have their middles at 1/4
        // and 3/4 of the line, so red falls to 0.75 and 0.25, and the first width is 0.1 + 0.2 / 4
        // = 0.15.
        Assert.Equal(0.75f, segments[0].Color.R, 4);
        Assert.Equal(0.25f, segments[1].Color.R, 4);
        Assert.Equal(0.15f, segments[0].Width, 4);

        // The points now count as they stand, so the object's offset of 10 drops out.
        line.UseWorldSpace = true;
        SceneDraw.Collect(world, new DrawList());
        Assert.Equal(new Vector2(0, 0), world.Commands[0].From);

        // Without points nothing is drawn, and even index 0 is out of range.
        line.PositionCount = 0;
        SceneDraw.Collect(world, new DrawList());
        Assert.Equal(0, world.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(0));
    }
}

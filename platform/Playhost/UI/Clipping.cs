namespace Playhost;

/// <summary>A component that clips what lies below its object (not the object itself) to a rectangle on screen.</summary>
public interface ICanvasClipper
{
    /// <summary>The clip in screen pixels; false: it clips nothing now.</summary>
    bool TryGetClipRect(out Rect screenRect);
}

/// <summary>
/// Nested clips of the canvas: each enabled <see cref="ICanvasClipper"/> narrows the clip of everything below it.
/// The canvas pass gives each draw command its clip and leaves out what lies wholly outside; the pointer hits
/// nothing outside.
/// </summary>
public static class Clipping
{
    /// <summary>The clip below <paramref name="o"/>: <paramref name="clip"/> narrowed by the object's enabled clippers.</summary>
    public static Rect? Narrow(SceneObject o, Rect? clip)
    {
        ArgumentNullException.ThrowIfNull(o);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ICanvasClipper clipper && components[i].IsEnabled && clipper.TryGetClipRect(out var own))
            {
                clip = clip is { } outer ? Intersect(outer, own) : own;
            }
        }

        return clip;
    }

    /// <summary>The overlap of two rectangles; an empty one (of no area) where they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var xMax = Math.Min(a.XMax, b.XMax);
        var yMax = Math.Min(a.YMax, b.YMax);
        return new Rect(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    /// <summary>
    /// Gives the commands from <paramref name="start"/> on the clip and drops those that lie wholly outside it
    /// (a mesh, whose extent the list does not know, is only clipped).
    /// </summary>
    internal static void Apply(DrawList list, int start, Rect clip)
    {
        for (var i = list.Count - 1; i >= start; i--)
        {
            ref var command = ref list[i];
            if (Extent(command) is { } extent && !Overlaps(extent, clip))
            {
                list.RemoveAtUnordered(i);
                continue;
            }

            command.Clip = command.Clip is { } inner ? Intersect(inner, clip) : clip;
        }
    }

    private static Rect? Extent(in DrawCommand command)
    {
        switch (command.Kind)
        {
            case DrawKind.Line:
                var half = command.Width / 2;
                var x = Math.Min(command.From.X, command.To.X) - half;
                var y = Math.Min(command.From.Y, command.To.Y) - half;
                return new Rect(x, y, Math.Abs(command.To.X - command.From.X) + command.Width, Math.Abs(command.To.Y - command.From.Y) + command.Width);
            case DrawKind.Rect or DrawKind.Image or DrawKind.Gradient or DrawKind.Text:
                var b = command.Bounds;
                if (command.Rotation == 0)
                {
                    return b;
                }

                // Turned about its centre: within the circle through its corners.
                var r = MathF.Sqrt(b.Width * b.Width + b.Height * b.Height) / 2;
                var c = b.Center;
                return new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
            default:
                return null;
        }
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

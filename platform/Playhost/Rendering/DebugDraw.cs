namespace Playhost;

/// <summary>
/// Debug lines of the scene view. A line with a duration above 0 stays that many seconds of the frame clock;
/// any other line stays for the frame it was drawn in. Main thread only.
/// </summary>
public static class DebugDraw
{
    private static List<DebugLine> Current => Host.Current.DebugDrawState.Current;

    /// <summary>The lines shown this frame.</summary>
    public static IReadOnlyList<DebugLine> Lines => Current;

    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0)
    {
        var end = duration > 0 ? Time.UnscaledTime + duration : float.NaN;
        Current.Add(new DebugLine(from, to, color, duration, Time.FrameCount, end));
    }

    /// <summary>Drops the lines whose time is over; called when a frame begins.</summary>
    internal static void BeginFrame()
    {
        // Compacted in place: a predicate capturing the clock would allocate every frame.
        var now = Time.UnscaledTime;
        var frame = Time.FrameCount;
        var kept = 0;
        for (var i = 0; i < Current.Count; i++)
        {
            var l = Current[i];
            if (!(float.IsNaN(l.EndTime) ? l.Frame < frame : l.EndTime < now))
            {
                Current[kept++] = l;
            }
        }

        Current.RemoveRange(kept, Current.Count - kept);
    }

    /// <summary>This part of one host's engine state.</summary>
    internal sealed class State
    {
        public readonly List<DebugLine> Current = [];
    }
}

/// <summary>One debug line: its ends, colour, asked duration, the frame it was drawn in and the clock time it ends at (NaN: one frame).</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float Duration, int Frame, float EndTime);

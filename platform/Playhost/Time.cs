using System.Diagnostics;

namespace Playhost;

/// <summary>The engine's clocks, advanced by <see cref="Scene.Step"/>.</summary>
public static class Time
{
    private static readonly Stopwatch SinceStartup = Stopwatch.StartNew();

    /// <summary>Number of frames begun so far.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Seconds between the previous frame and this one, unaffected by time scaling.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Sum of the unscaled frame lengths so far: the frame clock.</summary>
    public static float UnscaledTime { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public static float RealtimeSinceStartup => (float)SinceStartup.Elapsed.TotalSeconds;

    internal static void BeginFrame(float unscaledDeltaTime)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDeltaTime;
        UnscaledTime += unscaledDeltaTime;
    }

    internal static void Reset()
    {
        FrameCount = 0;
        UnscaledDeltaTime = 0;
        UnscaledTime = 0;
    }
}

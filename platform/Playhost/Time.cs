using System.Diagnostics;

namespace Playhost;

/// <summary>The engine's clocks, advanced by <see cref="Scene.Step"/>.</summary>
public static partial class Time
{
    private static readonly Stopwatch SinceStartup = Stopwatch.StartNew();
    private static float _timeScale = 1;

    /// <summary>Number of frames begun so far.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Seconds between the previous frame and this one, unaffected by time scaling.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Sum of the unscaled frame lengths so far: the frame clock.</summary>
    public static float UnscaledTime { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public static float RealtimeSinceStartup => (float)SinceStartup.Elapsed.TotalSeconds;

    /// <summary>The same clock at full precision: a float keeps whole milliseconds only for the first few hours.</summary>
    public static double RealtimeSinceStartupAsDouble => SinceStartup.Elapsed.TotalSeconds;

    /// <summary>How fast scaled time runs: 1 is real time, 0 stops it.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    /// <summary>Scaled seconds since the engine started, as of the start of this frame: every read in a frame agrees.</summary>
    public static float GameTime { get; private set; }

    /// <summary>This frame's length in scaled seconds.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>The scaled frame length smoothed over recent frames, so one slow frame does not jolt what reads it.</summary>
    public static float SmoothDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the current scene was loaded (a single load restarts it).</summary>
    public static float TimeSinceLevelLoad { get; private set; }

    internal static void BeginFrame(float unscaledDeltaTime)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDeltaTime;
        UnscaledTime += unscaledDeltaTime;
        DeltaTime = unscaledDeltaTime * _timeScale;
        GameTime += DeltaTime;
        // An exponential average over about eight frames.
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.125f;
        TimeSinceLevelLoad += DeltaTime;
    }

    internal static void SceneLoaded() => TimeSinceLevelLoad = 0;

    internal static void Reset()
    {
        FrameCount = 0;
        UnscaledDeltaTime = 0;
        UnscaledTime = 0;
        DeltaTime = 0;
        GameTime = 0;
        SmoothDeltaTime = 0;
        TimeSinceLevelLoad = 0;
        _timeScale = 1;
    }
}

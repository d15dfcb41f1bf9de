using System.Diagnostics;

namespace Playhost;

/// <summary>The current host's clocks, advanced as its frame begins.</summary>
public static partial class Time
{
    private static readonly Stopwatch SinceStartup = Stopwatch.StartNew();
    private static State Current => Host.Current.TimeState;

    /// <summary>Number of frames begun so far.</summary>
    public static int FrameCount
    {
        get => Current.FrameCount;
        private set => Current.FrameCount = value;
    }

    /// <summary>Seconds between the previous frame and this one, unaffected by time scaling.</summary>
    public static float UnscaledDeltaTime
    {
        get => Current.UnscaledDeltaTime;
        private set => Current.UnscaledDeltaTime = value;
    }

    /// <summary>Sum of the unscaled frame lengths so far: the frame clock.</summary>
    public static float UnscaledTime
    {
        get => Current.UnscaledTime;
        private set => Current.UnscaledTime = value;
    }

    /// <summary>Real seconds since the engine started.</summary>
    public static float RealtimeSinceStartup => (float)SinceStartup.Elapsed.TotalSeconds;

    /// <summary>The same clock at full precision: a float keeps whole milliseconds only for the first few hours.</summary>
    public static double RealtimeSinceStartupAsDouble => SinceStartup.Elapsed.TotalSeconds;

    /// <summary>How fast scaled time runs: 1 is real time, 0 stops it.</summary>
    public static float TimeScale
    {
        get => Current.TimeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Current.TimeScale = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    /// <summary>Scaled seconds since the engine started, as of the start of this frame: every read in a frame agrees.</summary>
    public static float GameTime
    {
        get => Current.GameTime;
        private set => Current.GameTime = value;
    }

    /// <summary>This frame's length in scaled seconds.</summary>
    public static float DeltaTime
    {
        get => Current.DeltaTime;
        private set => Current.DeltaTime = value;
    }

    /// <summary>The scaled frame length smoothed over recent frames, so one slow frame does not jolt what reads it.</summary>
    public static float SmoothDeltaTime
    {
        get => Current.SmoothDeltaTime;
        private set => Current.SmoothDeltaTime = value;
    }

    /// <summary>Scaled seconds since the current scene was loaded (a single load restarts it).</summary>
    public static float TimeSinceLevelLoad
    {
        get => Current.TimeSinceLevelLoad;
        private set => Current.TimeSinceLevelLoad = value;
    }

    internal static void BeginFrame(float unscaledDeltaTime)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDeltaTime;
        UnscaledTime += unscaledDeltaTime;
        DeltaTime = unscaledDeltaTime * Current.TimeScale;
        GameTime += DeltaTime;
        // An exponential average over about eight frames.
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.125f;
        TimeSinceLevelLoad += DeltaTime;
    }

    internal static void SceneLoaded() => TimeSinceLevelLoad = 0;

    /// <summary>The clocks of one host.</summary>
    internal sealed class State
    {
        public int FrameCount;
        public float UnscaledDeltaTime;
        public float UnscaledTime;
        public float GameTime;
        public float DeltaTime;
        public float SmoothDeltaTime;
        public float TimeSinceLevelLoad;
        public float TimeScale = 1;
        public float FixedDeltaTime = 0.02f;
    }
}

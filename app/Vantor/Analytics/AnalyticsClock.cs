using Playhost;

namespace Vantor.Analytics;

/// <summary>
/// The real-time clocks of the analytics: seconds since the application started, read now or as of this frame.
/// Tests step one clock of their own here, which both readings give.
/// </summary>
public static class AnalyticsClock
{
    // A source set for the current host (tests' clocks); none reads the engine's clocks.
    private static Source Set => Host.Current.Service(static () => new Source());

    /// <summary>Real seconds since the start, read from the system's clock now.</summary>
    public static double RealtimeSinceStartup => Set.Value is { } source ? source() : Time.RealtimeSinceStartupAsDouble;

    /// <summary>
    /// Real seconds since the start as of this frame: the engine's unscaled frame clock. The per-frame hooks read it
    /// instead of the system's clock, which costs a system call a frame for the same figure.
    /// </summary>
    public static double FrameTime => Set.Value is { } source ? source() : Time.UnscaledTime;

    /// <summary>The current host reads <paramref name="source"/> instead until the result is disposed.</summary>
    internal static IDisposable Use(Func<double> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var set = Set;
        var previous = set.Value;
        set.Value = source;
        return new Restore(set, previous);
    }

    private sealed class Source
    {
        public Func<double>? Value;
    }

    private sealed class Restore(Source set, Func<double>? previous) : IDisposable
    {
        public void Dispose() => set.Value = previous;
    }
}

using Playhost;

namespace Vantor.Analytics;

/// <summary>
/// The real-time clocks of the analytics: seconds since the application started, read now or as of this frame.
/// Tests step one clock of their own here, which both readings give.
/// </summary>
public static class AnalyticsClock
{
    private static Func<double>? _source;

    /// <summary>Real seconds since the start, read from the system's clock now.</summary>
    public static double RealtimeSinceStartup => _source is { } source ? source() : Time.RealtimeSinceStartupAsDouble;

    /// <summary>
    /// Real seconds since the start as of this frame: the engine's unscaled frame clock. The per-frame hooks read it
    /// instead of the system's clock, which costs a system call a frame for the same figure.
    /// </summary>
    public static double FrameTime => _source is { } source ? source() : Time.UnscaledTime;

    /// <summary>Reads <paramref name="source"/> instead until the result is disposed.</summary>
    internal static IDisposable Use(Func<double> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var previous = _source;
        _source = source;
        return new Restore(previous);
    }

    private sealed class Restore(Func<double>? previous) : IDisposable
    {
        public void Dispose() => _source = previous;
    }
}

using Playhost;

namespace Vantor.Analytics;

/// <summary>The real-time clock of the analytics: seconds since the application started. Tests step a clock of their own here.</summary>
public static class AnalyticsClock
{
    private static Func<double>? _source;

    public static double RealtimeSinceStartup => _source is { } source ? source() : Time.RealtimeSinceStartupAsDouble;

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

using System.Diagnostics;
using System.Globalization;

namespace Vantor;

/// <summary>
/// The start-up's phases in the log, each as "start-up: PHASE from A ms to B ms (D ms)", in milliseconds since the
/// process started: process, window, art, peer, manifest, connect, pause, sign-in, catalog, lobby, stage. Only a
/// phase's first run is told; a reconnect later is not start-up. Any thread.
/// </summary>
public static class StartupTimeline
{
    private static readonly Trace Log = Trace.ForType(typeof(StartupTimeline));
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly double OriginMs = SinceProcessStart();
    private static readonly Dictionary<string, double> Begun = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Told = new(StringComparer.Ordinal);

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => OriginMs + Clock.Elapsed.TotalMilliseconds;

    /// <summary>The phase begins now, unless it began or was told before.</summary>
    public static void Begin(string phase)
    {
        var now = Now;
        lock (Told)
        {
            if (!Told.Contains(phase))
            {
                Begun.TryAdd(phase, now);
            }
        }
    }

    /// <summary>The phase ends now and is told, once; a phase never begun counts from the process's start.</summary>
    public static void End(string phase)
    {
        var now = Now;
        double from;
        lock (Told)
        {
            if (!Told.Add(phase))
            {
                return;
            }

            from = Begun.Remove(phase, out var begun) ? begun : 0;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "start-up: {0} from {1:0} ms to {2:0} ms ({3:0} ms)", phase, from, now, now - from));
    }

    /// <summary>Begins the phase and ends it when the result is disposed.</summary>
    public static Span Phase(string phase)
    {
        Begin(phase);
        return new Span(phase);
    }

    private static double SinceProcessStart()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - process.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    public readonly struct Span(string phase) : IDisposable
    {
        public void Dispose() => End(phase);
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Vantor;

/// <summary>
/// The start-up's phases in the log, each as "start-up: PHASE from A ms to B ms (D ms)", in milliseconds since the
/// process started: process (the runtime's start to the log), options, peer, compose, window, art, bootstrap,
/// manifest, services, connect, pause (only when the first attempt failed), sign-in, session, catalog, lobby-services,
/// lobby, stage; then the launch as a whole with what of it fell in no phase. Only a phase's first run is told; a
/// reconnect later is not start-up. Any thread.
/// </summary>
public static class StartupTimeline
{
    private static readonly Trace Log = Trace.ForType(typeof(StartupTimeline));
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly double OriginMs = SinceProcessStart();
    private static readonly Dictionary<string, double> Begun = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Told = new(StringComparer.Ordinal);
    private static readonly List<(double From, double To)> Spans = [];

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => OriginMs + Clock.Elapsed.TotalMilliseconds;

    /// <summary>The phase begun last, or null before any: where a start-up stopped stood.</summary>
    public static string? Current { get; private set; }

    /// <summary>
    /// Raised on the beginning thread as a phase begins, before its work (a tool or a test that acts at a phase);
    /// once per phase.
    /// </summary>
    public static event Action<string>? Beginning;

    /// <summary>The phase begins now, unless it began or was told before.</summary>
    public static void Begin(string phase)
    {
        var now = Now;
        bool begun;
        lock (Told)
        {
            begun = !Told.Contains(phase) && Begun.TryAdd(phase, now);
            if (begun)
            {
                Current = phase;
            }
        }

        if (begun)
        {
            Beginning?.Invoke(phase);
        }
    }

    /// <summary>The phase ends now and is told, once; a phase never begun counts from the process's start.</summary>
    public static void End(string phase) => End(phase, Now);

    private static void End(string phase, double now)
    {
        double from;
        lock (Told)
        {
            if (!Told.Add(phase))
            {
                return;
            }

            from = Begun.Remove(phase, out var begun) ? begun : 0;
            Spans.Add((from, now));
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "start-up: {0} from {1:0} ms to {2:0} ms ({3:0} ms)", phase, from, now, now - from));
    }

    /// <summary>
    /// The phase ends now and is told, only when it was begun: the stretches between the named phases are phases of
    /// their own, begun where one phase ends and ended where the next begins, and a start without the first (a host
    /// without a window) tells none.
    /// </summary>
    public static void EndBegun(string phase)
    {
        lock (Told)
        {
            if (!Begun.ContainsKey(phase))
            {
                return;
            }
        }

        End(phase);
    }

    /// <summary>
    /// The launch is over with its last phase, both at one reading of the clock: tells the phase, then the launch from
    /// the process's start, how much of it the phases told so far cover together, and the rest, in no phase. Once.
    /// </summary>
    public static void EndLaunch(string lastPhase)
    {
        var now = Now;
        End(lastPhase, now);
        EndLaunch(now);
    }

    private static void EndLaunch(double now)
    {
        List<(double From, double To)> spans;
        lock (Told)
        {
            if (!Told.Add("launch"))
            {
                return;
            }

            spans = [.. Spans];
        }

        spans.Sort(static (a, b) => a.From.CompareTo(b.From));
        double covered = 0, reached = 0;
        foreach (var (from, to) in spans)
        {
            var start = Math.Max(from, reached);
            var end = Math.Min(to, now);
            if (end > start)
            {
                covered += end - start;
                reached = end;
            }
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "start-up: launch from 0 ms to {0:0} ms ({0:0} ms), {1:0} ms in the phases, {2:0} ms in none", now, covered, now - covered));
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

using System.Diagnostics;

namespace Playhost.Native.Services;

/// <summary>
/// The application-not-responding watchdog: a thread of its own that writes an error to the engine log once the
/// engine has begun no frame for <see cref="Timeout"/>, and with "killOnNotRespond" then ends the process.
/// </summary>
public static class AnrController
{
    public const string ThreadName = "ANR watchdog";
    private static readonly object Gate = new();
    private static Thread? _thread;
    private static CancellationTokenSource? _stop;
    private static volatile bool _kill;

    /// <summary>How long a frame may take before the watchdog speaks.</summary>
    internal static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The frame counter the watchdog follows.</summary>
    internal static Func<int> Frames { get; set; } = static () => Time.FrameCount;

    /// <summary>Ends the process; tests replace it.</summary>
    internal static Action<string> Kill { get; set; } = static message => Environment.FailFast(message);

    public static void EnableWatchDog(bool killOnNotRespond)
    {
        lock (Gate)
        {
            _kill = killOnNotRespond;
            if (_thread is not null)
            {
                return;
            }

            var stop = new CancellationTokenSource();
            _stop = stop;
            _thread = new Thread(() => Watch(stop.Token)) { Name = ThreadName, IsBackground = true };
            _thread.Start();
        }
    }

    public static void DisableWatchDog(bool killOnNotRespond)
    {
        Thread? thread;
        lock (Gate)
        {
            _kill = killOnNotRespond;
            thread = _thread;
            _stop?.Cancel();
            _thread = null;
            _stop = null;
        }

        thread?.Join();
    }

    public static long CauseAnr()
    {
        NativeSide.Record(DesktopClasses.AnrController, "causeAnr");
        return 0;
    }

    internal static void Reset()
    {
        DisableWatchDog(false);
        Timeout = TimeSpan.FromSeconds(5);
        Frames = static () => Time.FrameCount;
        Kill = static message => Environment.FailFast(message);
    }

    private static void Watch(CancellationToken stop)
    {
        var frames = Frames;
        var last = frames();
        var since = Stopwatch.StartNew();
        var reported = false;
        var period = TimeSpan.FromTicks(Math.Clamp(Timeout.Ticks / 10, TimeSpan.TicksPerMillisecond, TimeSpan.TicksPerMillisecond * 250));
        while (!stop.WaitHandle.WaitOne(period))
        {
            var now = frames();
            if (now != last)
            {
                last = now;
                since.Restart();
                reported = false;
                continue;
            }

            if (reported || since.Elapsed < Timeout)
            {
                continue;
            }

            reported = true;
            var message = $"Application not responding: no frame for {since.Elapsed.TotalSeconds:0.0} s";
            PlayhostLog.LogError(message);
            if (_kill)
            {
                Kill(message);
            }
        }
    }
}

/// <summary>Deep links: the link the game was started with ("--deep-link URI"), answered as "OnDynamicLink".</summary>
public static class DeepLinking
{
    private static Uri? _launchLink;

    public static Uri? LaunchLink
    {
        get => Volatile.Read(ref _launchLink);
        set => Volatile.Write(ref _launchLink, value is null || value.IsAbsoluteUri ? value
            : throw new ArgumentException("A deep link is an absolute URI.", nameof(value)));
    }

    /// <summary>Answers later, on the side's thread, with the launch link; nothing without one.</summary>
    public static void GetDeepLink()
    {
        if (LaunchLink is { } link)
        {
            NativeSide.PostMessage("OnDynamicLink", new System.Text.Json.Nodes.JsonObject { ["link"] = link.AbsoluteUri }.ToJsonString());
        }
    }
}

using System.Diagnostics;

namespace Playhost.Native.Services;

/// <summary>
/// The application-not-responding watchdog: a thread of its own that writes an error to the engine log once the
/// engine has begun no frame for <see cref="Timeout"/>, and with "killOnNotRespond" then ends the process. Each host
/// has its own watchdog, stopped when the host ends.
/// </summary>
public static class AnrController
{
    public const string ThreadName = "ANR watchdog";

    /// <summary>How long a frame may take before the watchdog speaks.</summary>
    internal static TimeSpan Timeout
    {
        get => State.Timeout;
        set => State.Timeout = value;
    }

    /// <summary>The frame counter the watchdog follows.</summary>
    internal static Func<int> Frames
    {
        get => State.Frames;
        set => State.Frames = value;
    }

    /// <summary>Ends the process; tests replace it.</summary>
    internal static Action<string> Kill
    {
        get => State.Kill;
        set => State.Kill = value;
    }

    private static Watchdog State => Host.Current.Service(static () => new Watchdog());

    public static void EnableWatchDog(bool killOnNotRespond)
    {
        var state = State;
        lock (state)
        {
            state.KillOnNotRespond = killOnNotRespond;
            if (state.Thread is not null)
            {
                return;
            }

            var stop = new CancellationTokenSource();
            state.Stop = stop;
            // The thread runs in the flow of its host: its log lines go there.
            state.Thread = new Thread(() => Watch(state, stop.Token)) { Name = ThreadName, IsBackground = true };
            state.Thread.Start();
        }
    }

    public static void DisableWatchDog(bool killOnNotRespond) => State.Disable(killOnNotRespond);

    public static long CauseAnr()
    {
        NativeSide.Record(DesktopClasses.AnrController, "causeAnr");
        return 0;
    }

    private static void Watch(Watchdog state, CancellationToken stop)
    {
        var frames = state.Frames;
        var timeout = state.Timeout;
        var last = frames();
        var since = Stopwatch.StartNew();
        var reported = false;
        var period = TimeSpan.FromTicks(Math.Clamp(timeout.Ticks / 10, TimeSpan.TicksPerMillisecond, TimeSpan.TicksPerMillisecond * 250));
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

            if (reported || since.Elapsed < timeout)
            {
                continue;
            }

            reported = true;
            var message = $"Application not responding: no frame for {since.Elapsed.TotalSeconds:0.0} s";
            PlayhostLog.LogError(message);
            if (state.KillOnNotRespond)
            {
                state.Kill(message);
            }
        }
    }

    /// <summary>One host's watchdog: its thread and what it does when no frame comes.</summary>
    private sealed class Watchdog : Host.IEndsWithHost
    {
        public TimeSpan Timeout = TimeSpan.FromSeconds(5);
        public Func<int> Frames = static () => Time.FrameCount;
        public Action<string> Kill = static message => Environment.FailFast(message);
        public volatile bool KillOnNotRespond;
        public Thread? Thread;
        public CancellationTokenSource? Stop;

        public void Disable(bool killOnNotRespond)
        {
            Thread? thread;
            lock (this)
            {
                KillOnNotRespond = killOnNotRespond;
                thread = Thread;
                Stop?.Cancel();
                Thread = null;
                Stop = null;
            }

            thread?.Join();
        }

        public void HostEnded() => Disable(false);
    }
}

/// <summary>Deep links: the link the game was started with ("--deep-link URI"), answered as "OnDynamicLink".</summary>
public static class DeepLinking
{
    private static Link State => Host.Current.Service(static () => new Link());

    /// <summary>The current host's launch link.</summary>
    public static Uri? LaunchLink
    {
        get => Volatile.Read(ref State.Value);
        set => Volatile.Write(ref State.Value, value is null || value.IsAbsoluteUri ? value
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

    private sealed class Link
    {
        public Uri? Value;
    }
}

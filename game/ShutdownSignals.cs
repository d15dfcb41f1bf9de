using System.Runtime.InteropServices;
using Vantor.Gateway.Hosting;

namespace Vantor.Game;

/// <summary>
/// The game's hold on SIGTERM, SIGINT and SIGHUP (a terminal closed under it): the first asks for the same orderly end
/// as the window's close (the stop action, once one is attached; at once when it is attached after the signal) and
/// cancels <see cref="Stopping"/>, which the start-up's phases check to stop where they stand; a second one ends the
/// process at once. A hang-up after the first signal is no second one: the shell and the kernel each send one as the
/// terminal goes.
/// One signal ends the game whatever holds it: a start-up that attaches no stop within <see cref="StartupGrace"/> (its
/// native library waiting on a display, say), or an orderly end not over within <see cref="EndPatience"/>, ends as a
/// second signal would.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    /// <summary>The exit code of a process a second signal, or an end that did not come, ended.</summary>
    public const int ForcedExitCode = 130;

    /// <summary>How long after a signal the start-up may take to attach its stop: it has no game to lose yet.</summary>
    public static readonly TimeSpan StartupGrace = TimeSpan.FromSeconds(5);

    /// <summary>How long the orderly end may take once its stop ran; it takes a second or two.</summary>
    public static readonly TimeSpan EndPatience = TimeSpan.FromSeconds(30);

    private static readonly Trace Log = Trace.ForType<ShutdownSignals>();

    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action<int> _forceExit;
    private readonly ITimer _deadline;
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly TimeProvider _clock;
    private Action? _stop;
    private int _signals;
    private PosixSignal _first;
    private long _firstAt;

    /// <param name="forceExit">Ends the process with the code; the process's immediate exit unless a test gives its own.</param>
    /// <param name="clock">Runs the deadlines; the system's unless a test gives its own.</param>
    public ShutdownSignals(Action<int>? forceExit = null, TimeProvider? clock = null)
    {
        _forceExit = forceExit ?? ExitNow;
        _clock = clock ?? TimeProvider.System;
        _deadline = _clock.CreateTimer(static state => ((ShutdownSignals)state!).Overdue(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>Whether a signal asked for the end.</summary>
    public bool Requested => Volatile.Read(ref _signals) > 0;

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>The first signal, once one came.</summary>
    public PosixSignal? First
    {
        get
        {
            lock (_gate)
            {
                return _signals > 0 ? _first : null;
            }
        }
    }

    /// <summary>How long ago the first signal came, on the clock; zero before one.</summary>
    public TimeSpan SinceFirst
    {
        get
        {
            lock (_gate)
            {
                return _signals > 0 ? _clock.GetElapsedTime(_firstAt) : TimeSpan.Zero;
            }
        }
    }

    /// <summary>Raised once the first signal of any instance has been taken, its stop run (a test that signals at a phase waits for it).</summary>
    public static event Action<PosixSignal>? Heard;

    /// <summary>What ends the run in order; run at once when a signal came before it was attached.</summary>
    public void Attach(Action stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        lock (_gate)
        {
            _stop = stop;
            if (!Requested)
            {
                return;
            }

            _ = _deadline.Change(EndPatience, Timeout.InfiniteTimeSpan);
        }

        stop();
    }

    /// <summary>What a signal does, for the handler and for tests: the first stops, a later one but a hang-up forces the exit.</summary>
    public void Receive(PosixSignal signal)
    {
        Action? stop;
        int count;
        lock (_gate)
        {
            if (_signals > 0 && signal == PosixSignal.SIGHUP)
            {
                return;
            }

            count = ++_signals;
            stop = _stop;
            if (count == 1)
            {
                _first = signal;
                _firstAt = _clock.GetTimestamp();
                _ = _deadline.Change(stop is null ? StartupGrace : EndPatience, Timeout.InfiniteTimeSpan);
            }
        }

        if (count > 1)
        {
            Log.Info("A second " + signal + ": ending at once");
            _forceExit(ForcedExitCode);
            return;
        }

        Log.Info(signal + ": closing the game");
        _stopping.Cancel();
        stop?.Invoke();
        Heard?.Invoke(signal);
    }

    public void Dispose()
    {
        _deadline.Dispose();
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void Overdue()
    {
        bool started;
        lock (_gate)
        {
            started = _stop is not null;
        }

        Log.Info(_first + ": " + (started ? "the game did not close within " + EndPatience.TotalSeconds : "the start-up did not reach its window within " + StartupGrace.TotalSeconds) + " s: ending at once");
        _forceExit(ForcedExitCode);
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The runtime's own handling would end the process without the game's clean-up.
        context.Cancel = true;
        Receive(context.Signal);
    }

    private static void ExitNow(int code)
    {
        // The orderly stop the first signal began would have removed them; this exit skips it.
        TemporaryFolders.DeleteAll();
        Playhost.Desktop.RuntimeFiles.Remove();
        GameLog.Flush();
        if (OperatingSystem.IsWindows())
        {
            Environment.Exit(code);
        }

        // Not Environment.Exit: its exit handlers would wait on the clean-up the first signal started.
        ExitProcess(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitProcess(int code);
}

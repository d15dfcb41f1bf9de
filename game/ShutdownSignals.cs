using System.Runtime.InteropServices;
using Vantor.Gateway.Hosting;

namespace Vantor.Game;

/// <summary>
/// The game's hold on SIGTERM and SIGINT: the first asks for the same orderly end as the window's close (the stop
/// action, once one is attached; at once when it is attached after the signal), a second one ends the process at once.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    /// <summary>The exit code of a process a second signal ended.</summary>
    public const int ForcedExitCode = 130;

    private static readonly Trace Log = Trace.ForType<ShutdownSignals>();

    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action<int> _forceExit;
    private readonly Lock _gate = new();
    private Action? _stop;
    private int _signals;

    /// <param name="forceExit">Ends the process with the code; the process's immediate exit unless a test gives its own.</param>
    public ShutdownSignals(Action<int>? forceExit = null)
    {
        _forceExit = forceExit ?? ExitNow;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>Whether a signal asked for the end.</summary>
    public bool Requested => Volatile.Read(ref _signals) > 0;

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
        }

        stop();
    }

    /// <summary>What a signal does, for the handler and for tests: the first stops, a later one forces the exit.</summary>
    public void Receive(PosixSignal signal)
    {
        Action? stop;
        int count;
        lock (_gate)
        {
            count = ++_signals;
            stop = _stop;
        }

        if (count > 1)
        {
            Log.Info("A second " + signal + ": ending at once");
            _forceExit(ForcedExitCode);
            return;
        }

        Log.Info(signal + ": closing the game");
        stop?.Invoke();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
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

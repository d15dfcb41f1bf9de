using Playhost;
using Playhost.Native;

namespace TQ.NativeServices.Core;

/// <summary>
/// A first-in first-out queue of actions served by one background thread, started once. The thread takes the lock,
/// attaches to the native side, runs every queued action (also those queued meanwhile by the actions themselves),
/// detaches and waits on the lock until pulsed. A throwing action is written to the engine log; the actions behind
/// it run in the next pass at once, and the thread keeps running. The emptiness test and the wait happen under the
/// lock that producers take, so no pulse is lost. The thread belongs to the host current where the queue is made:
/// it runs in that host (its attaches count there) and ends with it.
/// </summary>
internal sealed class DispatchThread(string name) : Host.IEndsWithHost
{
    [ThreadStatic]
    private static bool _loggingQuietFailure;

    private readonly Queue<Action> _queue = new();
    private readonly object _mutex = new();
    private readonly Host _host = Host.Current;
    private Thread? _thread;
    private bool _ended;

    /// <summary>True while a dispatch thread logs the failure of an action queued with <see cref="DispatchQuiet"/>.</summary>
    public static bool IsLoggingQuietFailure => _loggingQuietFailure;

    public bool IsStarted => Volatile.Read(ref _thread) is not null;

    public int Pending
    {
        get
        {
            lock (_mutex)
            {
                return _queue.Count;
            }
        }
    }

    public void Dispatch(Action? action)
    {
        if (action is null)
        {
            return;
        }

        // The action runs in the caller's flow of execution: what it touches of the engine is the caller's host.
        var flow = ExecutionContext.Capture();
        var queued = flow is null ? action : new InFlow(action, flow).Run;
        lock (_mutex)
        {
            _queue.Enqueue(queued);
            Monitor.Pulse(_mutex);
        }
    }

    public void DispatchQuiet(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Dispatch(new QuietAction(action).Run);
    }

    /// <summary>Starts the thread unless it runs; safe when two first calls meet.</summary>
    public void Start()
    {
        if (IsStarted)
        {
            return;
        }

        lock (_mutex)
        {
            if (_thread is not null)
            {
                return;
            }

            var thread = new Thread(Run) { Name = name, IsBackground = true };
            Volatile.Write(ref _thread, thread);
            // The thread carries its own host, not the flow of whoever started it.
            using (ExecutionContext.SuppressFlow())
            {
                thread.Start();
            }
        }
    }

    /// <summary>The host ended: the thread stops after the batch it runs; what is queued after that never runs.</summary>
    public void HostEnded()
    {
        lock (_mutex)
        {
            _ended = true;
            Monitor.Pulse(_mutex);
        }
    }

    private void Run()
    {
        using var entered = _host.Enter();
        while (true)
        {
            Action? current = null;
            Exception? failure = null;
            Monitor.Enter(_mutex);
            try
            {
                if (_queue.Count > 0)
                {
                    NativeSide.AttachCurrentThread();
                    while (_queue.TryDequeue(out current))
                    {
                        current();
                    }

                    NativeSide.DetachCurrentThread();
                }

                if (_ended)
                {
                    return;
                }

                Monitor.Wait(_mutex);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                Monitor.Exit(_mutex);
            }

            if (failure is not null)
            {
                LogFailure(failure, (current?.Target is InFlow inFlow ? inFlow.Action : current)?.Target is QuietAction);
            }
        }
    }

    private static void LogFailure(Exception failure, bool quiet)
    {
        _loggingQuietFailure = quiet;
        try
        {
            PlayhostLog.LogException(failure);
        }
        catch (Exception e)
        {
            // A failing log must not end the one thread that serves every native call.
            Console.Error.WriteLine(e);
        }
        finally
        {
            _loggingQuietFailure = false;
        }
    }

    private sealed class InFlow(Action action, ExecutionContext flow)
    {
        public Action Action => action;

        public void Run() => ExecutionContext.Run(flow, static a => ((Action)a!)(), action);
    }

    private sealed class QuietAction(Action action)
    {
        public void Run() => action();
    }
}

using System.Collections.Concurrent;
namespace Playhost.Native;

/// <summary>
/// The desktop native side: the classes the client reaches by their native names, the listener that hears the
/// side's messages, the side's own thread on which messages and callbacks are delivered, the way back to the main
/// thread, and the counters that show whether the client releases its handles and attaches its threads.
/// </summary>
/// <remarks>
/// The registry, listeners, recorded calls, counters and dispatcher belong to <see cref="Host.Current"/>; each host's
/// registry starts with the side's own classes (<see cref="UseSideClasses"/>), and a class not registered is not found.
/// Tests register recording classes under the same names to pin what the client sends. The side's thread is one per
/// process and holds no host's state: each piece of work runs in the flow of the one that posted it.
/// </remarks>
public static class NativeSide
{
    public const string ThreadName = "Playhost Native";

    private static readonly object SideGate = new();
    private static readonly BlockingCollection<Action> SideWork = [];
    private static Thread? _sideThread;

    // The side's own classes: set once by the desktop side's install, the table each host's registry starts from.
    private static IReadOnlyList<(string Name, Type Type)> _sideClasses = [];

    [ThreadStatic]
    private static int _attachDepth;

    /// <summary>
    /// Carries an action to the engine's main thread; "runOnPlayhostThread" goes through it. The client installs it
    /// (its frame dispatcher) before it asks for the main thread.
    /// </summary>
    public static Action<Action>? MainThreadDispatcher
    {
        get => Current.MainThreadDispatcher;
        set => Current.MainThreadDispatcher = value;
    }

    /// <summary>Handles made and not released yet.</summary>
    public static int LiveHandles => Volatile.Read(ref Current.LiveHandles);

    public static long Attaches => Interlocked.Read(ref Current.Attaches);

    public static long Detaches => Interlocked.Read(ref Current.Detaches);

    public static bool IsCurrentThreadAttached => _attachDepth > 0;

    public static bool IsSideThread => Thread.CurrentThread == Volatile.Read(ref _sideThread);

    public static int ListenerCount
    {
        get
        {
            var state = Current;
            lock (state.Gate)
            {
                return state.Listeners.Count;
            }
        }
    }

    /// <summary>The calls recorded so far, oldest first.</summary>
    public static IReadOnlyList<NativeCall> Recorded
    {
        get
        {
            var state = Current;
            lock (state.RecordedCalls)
            {
                return [.. state.RecordedCalls];
            }
        }
    }

    /// <summary>The current host's side state, made with the side's own classes the first time it is asked for.</summary>
    internal static State Current => Host.Current.Service(static () =>
    {
        var state = new State();
        AddDesktopClasses(state);
        return state;
    });

    /// <summary>Makes <paramref name="type"/> the class of the name, in place of any class registered before.</summary>
    public static void Register(string className, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(type);
        Current.Register(className, type);
    }

    public static bool Unregister(string className)
    {
        var state = Current;
        lock (state.Gate)
        {
            if (!state.Classes.Remove(className, out var type))
            {
                return false;
            }

            state.Names.Remove(type);
            return true;
        }
    }

    /// <summary>
    /// Makes <paramref name="classes"/> the side's own classes: every host's registry starts with them, and
    /// <see cref="RestoreDesktopClasses"/> goes back to them.
    /// </summary>
    public static void UseSideClasses(IReadOnlyList<(string Name, Type Type)> classes)
    {
        ArgumentNullException.ThrowIfNull(classes);
        lock (SideGate)
        {
            _sideClasses = [.. classes];
        }

        AddDesktopClasses(Current);
    }

    /// <summary>Back to the side's own classes alone, dropping what tests registered.</summary>
    public static void RestoreDesktopClasses()
    {
        var state = Current;
        lock (state.Gate)
        {
            state.Classes.Clear();
            state.Names.Clear();
        }

        AddDesktopClasses(state);
    }

    public static bool IsRegistered(string className)
    {
        var state = Current;
        lock (state.Gate)
        {
            return state.Classes.ContainsKey(className);
        }
    }

    /// <summary>The client's thread enters the side (once per batch of calls, not per call).</summary>
    public static void AttachCurrentThread()
    {
        _attachDepth++;
        Interlocked.Increment(ref Current.Attaches);
    }

    public static void DetachCurrentThread()
    {
        if (_attachDepth > 0)
        {
            _attachDepth--;
        }

        Interlocked.Increment(ref Current.Detaches);
    }

    /// <summary>
    /// Runs the work on the side's own thread, after the work posted before it, in the poster's flow of execution:
    /// what it answers reaches the host that asked.
    /// </summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        EnsureSideThread();
        var flow = ExecutionContext.Capture();
        SideWork.Add(flow is null ? work : () => ExecutionContext.Run(flow, static w => ((Action)w!)(), work));
    }

    /// <summary>Waits until the work posted before this call has run; false when that took longer than the time-out.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        if (IsSideThread)
        {
            throw new InvalidOperationException("The side's thread cannot wait for itself.");
        }

        using var done = new ManualResetEventSlim();
        Post(done.Set);
        return done.Wait(timeout);
    }

    /// <summary>Delivers a message to the listeners registered now, on the side's thread; without a listener it is dropped.</summary>
    public static void PostMessage(string message, string data)
    {
        ArgumentException.ThrowIfNullOrEmpty(message);
        var state = Current;
        NativeProxy[] listeners;
        lock (state.Gate)
        {
            listeners = [.. state.Listeners];
        }

        if (listeners.Length == 0)
        {
            return;
        }

        Post(() =>
        {
            foreach (var listener in listeners)
            {
                InvokeProxy(listener, "OnMessage", message, data ?? string.Empty);
            }
        });
    }

    /// <summary>
    /// Calls a method of a client proxy as its native interface would: objects go as handles that are released
    /// when the call returns; texts, numbers and flags go as they are.
    /// </summary>
    public static object? InvokeProxy(NativeProxy proxy, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        args ??= [];
        var passed = new object?[args.Length];
        var made = new List<NativeObject>();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                passed[i] = args[i] switch
                {
                    null or string or bool or int or long or float or double or NativeObject => args[i],
                    var value => Track(made, new NativeObject(value)),
                };
            }

            return proxy.InvokeFromNative(method, passed);
        }
        finally
        {
            foreach (var handle in made)
            {
                handle.Dispose();
            }
        }
    }

    /// <summary>Runs the action on the engine's main thread through <see cref="MainThreadDispatcher"/>.</summary>
    /// <exception cref="NativeException">No dispatcher is installed.</exception>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var dispatcher = MainThreadDispatcher
            ?? throw new NativeException("The main thread cannot be reached: no dispatcher is installed");
        dispatcher(action);
    }

    /// <summary>Keeps a call that a desktop class does not act on.</summary>
    public static void Record(string className, string method, params object?[] args)
    {
        var calls = Current.RecordedCalls;
        lock (calls)
        {
            calls.Add(new NativeCall(className, method, [.. args ?? []]));
        }
    }

    public static void ClearRecorded()
    {
        var calls = Current.RecordedCalls;
        lock (calls)
        {
            calls.Clear();
        }
    }

    internal static Type? Find(string className)
    {
        var state = Current;
        lock (state.Gate)
        {
            return state.Classes.GetValueOrDefault(className);
        }
    }

    internal static string? NameOf(Type type)
    {
        var state = Current;
        lock (state.Gate)
        {
            return state.Names.GetValueOrDefault(type);
        }
    }

    internal static void AddListener(NativeProxy listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var state = Current;
        lock (state.Gate)
        {
            state.Listeners.Add(listener);
        }
    }

    private static NativeObject Track(List<NativeObject> made, NativeObject handle)
    {
        made.Add(handle);
        return handle;
    }

    private static void AddDesktopClasses(State state)
    {
        IReadOnlyList<(string Name, Type Type)> classes;
        lock (SideGate)
        {
            classes = _sideClasses;
        }

        foreach (var (name, type) in classes)
        {
            state.Register(name, type);
        }
    }

    private static void EnsureSideThread()
    {
        if (Volatile.Read(ref _sideThread) is not null)
        {
            return;
        }

        lock (SideGate)
        {
            if (_sideThread is not null)
            {
                return;
            }

            var thread = new Thread(RunSide) { Name = ThreadName, IsBackground = true };
            Volatile.Write(ref _sideThread, thread);
            // The side outlives whichever host first woke it, so it must not carry that host along.
            using (ExecutionContext.SuppressFlow())
            {
                thread.Start();
            }
        }
    }

    private static void RunSide()
    {
        foreach (var work in SideWork.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // What the side's own code throws goes to the engine log, as an uncaught exception of a side thread would.
                PlayhostLog.LogException(e);
            }
        }
    }

    /// <summary>One host's side: its class registry, listeners, recorded calls, counters and way to the main thread.</summary>
    internal sealed class State
    {
        public readonly object Gate = new();
        public readonly Dictionary<string, Type> Classes = new(StringComparer.Ordinal);
        public readonly Dictionary<Type, string> Names = [];
        public readonly List<NativeProxy> Listeners = [];
        public readonly List<NativeCall> RecordedCalls = [];
        public int LiveHandles;
        public long Attaches;
        public long Detaches;
        public Action<Action>? MainThreadDispatcher;

        public void Register(string className, Type type)
        {
            lock (Gate)
            {
                if (Classes.Remove(className, out var previous))
                {
                    Names.Remove(previous);
                }

                Classes[className] = type;
                Names[type] = className;
            }
        }
    }
}

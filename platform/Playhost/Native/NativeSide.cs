using System.Collections.Concurrent;
namespace Playhost.Native;

/// <summary>
/// The desktop native side: the classes the client reaches by their native names, the listener that hears the
/// side's messages, the side's own thread on which messages and callbacks are delivered, the way back to the main
/// thread, and the counters that show whether the client releases its handles and attaches its threads.
/// </summary>
/// <remarks>
/// The registry starts with the side's own classes, which the host installs (<see cref="UseSideClasses"/>); a class not
/// registered is not found. Tests register recording classes under the same names to pin what the client sends.
/// </remarks>
public static class NativeSide
{
    public const string ThreadName = "Playhost Native";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Classes = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> Names = [];
    private static readonly List<NativeProxy> Listeners = [];
    private static readonly List<NativeCall> RecordedCalls = [];
    private static readonly BlockingCollection<Action> SideWork = [];
    private static Thread? _sideThread;
    private static int _liveHandles;
    private static long _attaches;
    private static long _detaches;

    private static IReadOnlyList<(string Name, Type Type)> _sideClasses = [];
    private static Action? _sideReset;

    [ThreadStatic]
    private static int _attachDepth;

    /// <summary>
    /// Carries an action to the engine's main thread; "runOnPlayhostThread" goes through it. The client installs it
    /// (its frame dispatcher) before it asks for the main thread.
    /// </summary>
    public static Action<Action>? MainThreadDispatcher { get; set; }

    /// <summary>Handles made and not released yet.</summary>
    public static int LiveHandles => Volatile.Read(ref _liveHandles);

    public static long Attaches => Interlocked.Read(ref _attaches);

    public static long Detaches => Interlocked.Read(ref _detaches);

    public static bool IsCurrentThreadAttached => _attachDepth > 0;

    public static bool IsSideThread => Thread.CurrentThread == Volatile.Read(ref _sideThread);

    public static int ListenerCount
    {
        get
        {
            lock (Gate)
            {
                return Listeners.Count;
            }
        }
    }

    /// <summary>The calls recorded so far, oldest first.</summary>
    public static IReadOnlyList<NativeCall> Recorded
    {
        get
        {
            lock (RecordedCalls)
            {
                return [.. RecordedCalls];
            }
        }
    }

    /// <summary>Makes <paramref name="type"/> the class of the name, in place of any class registered before.</summary>
    public static void Register(string className, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(type);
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

    public static bool Unregister(string className)
    {
        lock (Gate)
        {
            if (!Classes.Remove(className, out var type))
            {
                return false;
            }

            Names.Remove(type);
            return true;
        }
    }

    /// <summary>
    /// Makes <paramref name="classes"/> the side's own classes, registered now and again by
    /// <see cref="RestoreDesktopClasses"/>; <paramref name="reset"/> clears their state between tests.
    /// </summary>
    public static void UseSideClasses(IReadOnlyList<(string Name, Type Type)> classes, Action? reset)
    {
        ArgumentNullException.ThrowIfNull(classes);
        lock (Gate)
        {
            _sideClasses = [.. classes];
            _sideReset = reset;
        }

        AddDesktopClasses();
    }

    /// <summary>Back to the side's own classes alone, dropping what tests registered.</summary>
    public static void RestoreDesktopClasses()
    {
        lock (Gate)
        {
            Classes.Clear();
            Names.Clear();
        }

        AddDesktopClasses();
    }

    public static bool IsRegistered(string className)
    {
        lock (Gate)
        {
            return Classes.ContainsKey(className);
        }
    }

    /// <summary>The client's thread enters the side (once per batch of calls, not per call).</summary>
    public static void AttachCurrentThread()
    {
        _attachDepth++;
        Interlocked.Increment(ref _attaches);
    }

    public static void DetachCurrentThread()
    {
        if (_attachDepth > 0)
        {
            _attachDepth--;
        }

        Interlocked.Increment(ref _detaches);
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
        NativeProxy[] listeners;
        lock (Gate)
        {
            listeners = [.. Listeners];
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
        lock (RecordedCalls)
        {
            RecordedCalls.Add(new NativeCall(className, method, [.. args ?? []]));
        }
    }

    public static void ClearRecorded()
    {
        lock (RecordedCalls)
        {
            RecordedCalls.Clear();
        }
    }

    internal static Type? Find(string className)
    {
        lock (Gate)
        {
            return Classes.GetValueOrDefault(className);
        }
    }

    internal static string? NameOf(Type type)
    {
        lock (Gate)
        {
            return Names.GetValueOrDefault(type);
        }
    }

    internal static void AddListener(NativeProxy listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (Gate)
        {
            Listeners.Add(listener);
        }
    }

    internal static void HandleOpened() => Interlocked.Increment(ref _liveHandles);

    internal static void HandleReleased() => Interlocked.Decrement(ref _liveHandles);

    /// <summary>Forgets listeners, recorded calls and registrations of tests; the counters keep running.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Listeners.Clear();
        }

        ClearRecorded();
        RestoreDesktopClasses();
        DesktopWindow.Reset();
        Action? reset;
        lock (Gate)
        {
            reset = _sideReset;
        }

        reset?.Invoke();
    }

    private static NativeObject Track(List<NativeObject> made, NativeObject handle)
    {
        made.Add(handle);
        return handle;
    }

    private static void AddDesktopClasses()
    {
        IReadOnlyList<(string Name, Type Type)> classes;
        lock (Gate)
        {
            classes = _sideClasses;
        }

        foreach (var (name, type) in classes)
        {
            Register(name, type);
        }
    }

    private static void EnsureSideThread()
    {
        if (Volatile.Read(ref _sideThread) is not null)
        {
            return;
        }

        lock (Gate)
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
}

using Playhost;
using Playhost.Native;
using TQ.Common.Playhost;

namespace TQ.NativeServices.Core;

/// <summary>
/// The one thread on which calls into the native side are made, in the order they were queued, and the way from
/// there to the engine's main thread. Actions run while the thread holds the queue's lock, so an
/// action that dispatches again runs its new action in the same batch; the thread attaches to the side once per
/// batch. The thread is a background thread: it never keeps the process alive after the window has closed. Each host
/// has its own thread and CoreUtils handle; the thread ends with the host.
/// </summary>
public static class JniDispatcher
{
    public const string ThreadName = "Native Services JNI";
    public const string CoreUtilsClassName = "com.corvane.nativeservices.core.CoreUtils";

    /// <summary>The engine's player class, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.playhost.player.PlayhostPlayer";


    /// <summary>
    /// True on the dispatch thread while it writes to the engine log the failure of an action queued with
    /// <see cref="DispatchQuiet"/>: the crash reporter leaves that failure out instead of reporting it again.
    /// </summary>
    public static bool IsLoggingQuietFailure => DispatchThread.IsLoggingQuietFailure;

    /// <summary>Whether the dispatch thread has been started.</summary>
    public static bool IsStarted => Queue.IsStarted;

    /// <summary>Actions waiting for the dispatch thread.</summary>
    public static int Pending => Queue.Pending;

    private static DispatchThread Queue => Current.Queue;

    private static Side Current => Host.Current.Service(static () => new Side());

    internal static NativeClass CoreUtilsJClass => Volatile.Read(ref Current.CoreUtils)
        ?? throw new InvalidOperationException("The native bridge is not initialised.");

    /// <summary>Loads a class of the native side by its full name, on the calling thread; null when the side has none.</summary>
    public static NativeClass? LoadJavaClass(string className)
    {
        Initialize();
        return CoreUtilsJClass.CallStatic<NativeClass>("getJavaClass", className);
    }

    /// <summary>The running activity, on the calling thread; the caller releases the handle.</summary>
    public static NativeObject? GetAndroidContext()
    {
        Initialize();
        using var player = LoadJavaClass(PlayerClassName);
        return player?.GetStatic<NativeObject>("currentActivity");
    }

    /// <summary>Queues the action for the dispatch thread and returns at once; a missing action is ignored.</summary>
    /// <remarks>Actions queued before the thread starts run when it starts.</remarks>
    public static void Dispatch(Action? action) => Queue.Dispatch(action);

    /// <summary>Runs the action on the engine's main thread, after every action queued before it on the dispatch thread.</summary>
    public static void DispatchOnPlayhost(Action? action)
    {
        if (action is null)
        {
            return;
        }

        Dispatch(() => CoreUtilsJClass.CallStatic("runOnPlayhostThread", new PlayhostRunnable(action)));
    }

    /// <summary>
    /// Creates the CoreUtils handle and starts the dispatch thread, each once, also when two first calls meet; it
    /// also gives the side the frame dispatcher as its way to the main thread, unless it has one.
    /// </summary>
    internal static void Initialize()
    {
        var side = Current;
        if (side.Queue.IsStarted)
        {
            return;
        }

        lock (side.Queue)
        {
            if (side.CoreUtils is null)
            {
                Volatile.Write(ref side.CoreUtils, new NativeClass(CoreUtilsClassName));
            }

            NativeSide.MainThreadDispatcher ??= CoroutineManager.Dispatch;
            side.Queue.Start();
        }
    }

    /// <summary>Queues a crash-report action: if it fails, its failure is logged but not reported again.</summary>
    internal static void DispatchQuiet(Action action) => Queue.DispatchQuiet(action);

    /// <summary>The runnable the side runs on the main thread.</summary>
    private sealed class PlayhostRunnable(Action action) : NativeProxy("java.lang.Runnable")
    {
        public void Run() => action();
    }

    /// <summary>One host's dispatch thread and CoreUtils handle.</summary>
    private sealed class Side : Host.IEndsWithHost
    {
        public readonly DispatchThread Queue = new(ThreadName);
        public NativeClass? CoreUtils;

        public void HostEnded()
        {
            Queue.HostEnded();
            Interlocked.Exchange(ref CoreUtils, null)?.Dispose();
        }
    }
}

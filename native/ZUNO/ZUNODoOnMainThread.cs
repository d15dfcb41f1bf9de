using System.Collections;
using Playhost;

namespace ZUNO;

/// <summary>
/// Hands the SDK's callbacks to the main thread: actions queued from any thread run in order at the next frame.
/// One hidden object that survives scene loads holds it; once it is destroyed (the application quits) nothing is
/// queued or run any more.
/// </summary>
public sealed class ZUNODoOnMainThread : Behaviour
{
    public const string ObjectName = "(singleton) ZUNODoOnMainThread";

    private static readonly object InstanceGate = new();
    private static ZUNODoOnMainThread? _instance;
    private static bool _quitting;

    private readonly object _gate = new();
    private readonly List<Action> _queue = [];
    private readonly List<Action> _running = [];

    /// <summary>The one dispatcher, made on first use; none once the application is quitting.</summary>
    public static ZUNODoOnMainThread? Instance
    {
        get
        {
            if (Volatile.Read(ref _quitting))
            {
                return null;
            }

            if (Volatile.Read(ref _instance) is { } existing)
            {
                return existing;
            }

            lock (InstanceGate)
            {
                if (_quitting)
                {
                    return null;
                }

                if (_instance is null)
                {
                    var found = Scene.FindFirstObjectOfType<ZUNODoOnMainThread>();
                    if (found is null)
                    {
                        var holder = new SceneObject(ObjectName);
                        Scene.DontDestroyOnLoad(holder);
                        found = holder.AddComponent<ZUNODoOnMainThread>();
                    }

                    Volatile.Write(ref _instance, found);
                }

                return _instance;
            }
        }
    }

    /// <summary>The start-up hook the composition root registers before the first scene: it makes the dispatcher.</summary>
    public static void OnBeforeFirstScene() => _ = Instance;

    /// <summary>Queues the action for the next frame; any thread may call.</summary>
    public void Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _queue.Add(action);
        }
    }

    /// <summary>Starts the routine on the frame loop at the next frame.</summary>
    public void Execute(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Execute(() => StartCoroutine(routine));
    }

    /// <summary>Queues on the dispatcher when there is one; after quitting the action is dropped.</summary>
    internal static void Post(Action action) => Instance?.Execute(action);

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void Reset()
    {
        lock (InstanceGate)
        {
            _instance = null;
            _quitting = false;
        }
    }

    protected override void Update()
    {
        lock (_gate)
        {
            _running.AddRange(_queue);
            _queue.Clear();
        }

        foreach (var action in _running)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // One failing callback must not drop the ones queued after it.
                PlayhostLog.LogException(e);
            }
        }

        _running.Clear();
    }

    protected override void OnDestroy()
    {
        lock (InstanceGate)
        {
            _quitting = true;
            if (_instance == this)
            {
                _instance = null;
            }
        }
    }
}

/// <summary>Small helpers the SDK's Android classes share.</summary>
public static class ZUNOHelper
{
    /// <summary>The running activity, as the engine's player class publishes it; the caller releases the handle.</summary>
    public static Playhost.Native.NativeObject? getCurrentActivity() => TQ.NativeServices.Core.JniDispatcher.GetAndroidContext();

    /// <summary>Calls the method with the current activity ahead of the arguments.</summary>
    internal static void CallWithActivity(this Playhost.Native.NativeObject target, string method, params object?[] args)
    {
        using var activity = getCurrentActivity();
        target.Call(method, [activity, .. args]);
    }

    internal static T? CallWithActivity<T>(this Playhost.Native.NativeObject target, string method)
    {
        using var activity = getCurrentActivity();
        return target.Call<T>(method, activity);
    }
}

/// <summary>The SDK's process-wide instances and dispatcher, made afresh for tests that restart the native side.</summary>
internal static class ZUNOState
{
    public static void Reset()
    {
        ZUNODoOnMainThread.Reset();
        ZUNOService.ResetInstance();
        ZUNOUsers.ResetInstance();
        ZUNOMetrics.ResetInstance();
        ZUNOGDPR.ResetInstance();
        ZUNOCOPPA.ResetInstance();
        ZUNODidomi.ResetInstance();
    }
}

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

    private static Slot Current => Host.Current.Service(static () => new Slot());

    private readonly object _gate = new();
    private readonly List<Action> _queue = [];
    private readonly List<Action> _running = [];

    /// <summary>The current host's dispatcher, made on first use; none once the application is quitting.</summary>
    public static ZUNODoOnMainThread? Instance
    {
        get
        {
            var slot = Current;
            if (Volatile.Read(ref slot.Quitting))
            {
                return null;
            }

            if (Volatile.Read(ref slot.Instance) is { } existing)
            {
                return existing;
            }

            lock (slot)
            {
                if (slot.Quitting)
                {
                    return null;
                }

                if (slot.Instance is null)
                {
                    var found = Scene.FindFirstObjectOfType<ZUNODoOnMainThread>();
                    if (found is null)
                    {
                        var holder = new SceneObject(ObjectName);
                        Scene.DontDestroyOnLoad(holder);
                        found = holder.AddComponent<ZUNODoOnMainThread>();
                    }

                    Volatile.Write(ref slot.Instance, found);
                }

                return slot.Instance;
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
        var slot = Current;
        lock (slot)
        {
            slot.Quitting = true;
            if (slot.Instance == this)
            {
                slot.Instance = null;
            }
        }
    }

    /// <summary>One host's dispatcher, and whether its application is quitting.</summary>
    private sealed class Slot
    {
        public ZUNODoOnMainThread? Instance;
        public bool Quitting;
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

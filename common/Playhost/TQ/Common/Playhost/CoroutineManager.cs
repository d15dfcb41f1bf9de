using System.Collections;
using Playhost;

namespace TQ.Common.Playhost;

/// <summary>
/// Carries actions and frame-stepped routines from any thread to the main thread, where they run at the next
/// late update in queue order, actions first. Also republishes a few engine values for other threads.
/// </summary>
public sealed class CoroutineManager : SingletonBehavior<CoroutineManager>
{
    private static volatile NetworkReachability _internetReachability;
    private static volatile int _frameCount;
    private static volatile float _realtimeSinceStartup;

    /// <summary>The engine's network reachability as of the last frame.</summary>
    public static NetworkReachability InternetReachability => _internetReachability;

    public static int FrameCount => _frameCount;

    public static float RealtimeSinceStartup => _realtimeSinceStartup;

    // Work waits in the queues of the host it was handed to (the current one of the calling flow), so what an
    // ended host left behind never runs in another host's frames.
    private static Queues Current => QueuesOf(Host.Current);

    /// <summary>Any thread: the routine is started on the main thread at the next late update.</summary>
    public static void StartCoroutineInMainThread(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var queues = Current;
        lock (queues.Routines)
        {
            queues.Routines.Enqueue(routine);
        }
    }

    /// <summary>Any thread: the action runs on the main thread at the next late update; null is ignored.</summary>
    public static void Dispatch(Action? action)
    {
        if (action is null)
        {
            return;
        }

        Enqueue(Current, action);
    }

    /// <summary>Any thread: the action runs on the main thread of the given host at its next late update.</summary>
    internal static void Dispatch(Host host, Action action)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(QueuesOf(host), action);
    }

    public Coroutine StartCoroutineRequest(IEnumerator routine) => StartCoroutine(routine);

    public void StopAllCoroutinesRequest() => StopAllCoroutines();

    public void StopCoroutineRequest(IEnumerator routine) => StopCoroutine(routine);

    public void StopCoroutineRequest(Coroutine routine) => StopCoroutine(routine);

    [Obsolete("All SingletonBehaviors are persistent.")]
    public void MakePersistent()
    {
    }

    /// <summary>
    /// A throwing action ends this frame's run; the ones behind it stay first in line for the next frame.
    /// </summary>
    protected override void LateUpdate()
    {
        _internetReachability = Application.InternetReachability;
        _frameCount = Time.FrameCount;
        _realtimeSinceStartup = Time.RealtimeSinceStartup;

        var queues = Current;
        MoveAll(queues.Actions, queues.ProcessingActions);
        while (queues.ProcessingActions.TryDequeue(out var action))
        {
            action();
        }

        MoveAll(queues.Routines, queues.ProcessingRoutines);
        while (queues.ProcessingRoutines.TryDequeue(out var routine))
        {
            StartCoroutine(routine);
        }
    }

    private static Queues QueuesOf(Host host) => host.Service(static () => new Queues());

    private static void Enqueue(Queues queues, Action action)
    {
        lock (queues.Actions)
        {
            queues.Actions.Enqueue(action);
        }
    }

    private static void MoveAll<TItem>(Queue<TItem> from, Queue<TItem> to)
    {
        lock (from)
        {
            while (from.TryDequeue(out var item))
            {
                to.Enqueue(item);
            }
        }
    }

    // One host's waiting work.
    private sealed class Queues
    {
        public readonly Queue<IEnumerator> Routines = new();
        public readonly Queue<Action> Actions = new();
        public readonly Queue<IEnumerator> ProcessingRoutines = new();
        public readonly Queue<Action> ProcessingActions = new();
    }
}

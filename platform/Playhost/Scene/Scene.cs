using Playhost.Tweening;

namespace Playhost;

/// <summary>
/// The scene objects of the current <see cref="Host"/>. A scene-only frame is one <see cref="Step"/>: start calls for
/// new behaviours, fixed steps, updates, routine steps, late updates, the layout pass, then the routines waiting for
/// the end of the frame; the host's frame (<see cref="Host.RunFrame"/>) puts its own steps between these phases. A failing call is written to the engine log and the frame goes on.
/// Main thread only.
/// </summary>
public static class Scene
{
    private static List<SceneObject> LiveObjects => Host.Current.SceneState.LiveObjects;

    private static List<Behaviour> FrameBehaviours => Host.Current.SceneState.FrameBehaviours;

    private static List<SceneObject> Doomed => Host.Current.SceneState.Doomed;

    private static List<Behaviour> UnorderedBehaviours => Host.Current.SceneState.UnorderedBehaviours;

    private static List<(int Order, List<Behaviour> Items)> OrderBuckets => Host.Current.SceneState.OrderBuckets;

    public static IReadOnlyList<SceneObject> Objects => LiveObjects;

    /// <summary>The first live behaviour of type T on an active object, in creation order.</summary>
    public static T? FindFirstObjectOfType<T>() where T : class
    {
        foreach (var sceneObject in LiveObjects)
        {
            if (sceneObject.ActiveInHierarchy && sceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public static void DontDestroyOnLoad(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.IsPersistent = true;
    }

    /// <summary>Changes scene: every object not marked to survive is destroyed.</summary>
    public static void LoadNewScene() => DestroyWhere(static o => !o.Transform.Root.SceneObject.IsPersistent);

    /// <summary>The current host's frame without a device: its scene phases only (see <see cref="Host.RunFrame"/>).</summary>
    public static void Step(float unscaledDeltaTime) => Host.Current.RunFrame(unscaledDeltaTime, sceneOnly: true);

    /// <summary>Starts a frame: the clocks advance. A host that splits the frame calls this, then the phases.</summary>
    public static void BeginFrame(float unscaledDeltaTime)
    {
        Application.ClaimMainThread();
        Time.BeginFrame(unscaledDeltaTime);
        DebugDraw.BeginFrame();
    }

    /// <summary>Start calls for new behaviours, updates, the normal tweens, then routine steps.</summary>
    public static void Update()
    {
        SceneManager.RunPending();
        ResourceRegistry.RunPending();
        FrameLoads.Step();
        TakeSnapshot();
        foreach (var behaviour in FrameBehaviours)
        {
            if (behaviour.IsActive && !behaviour.Started)
            {
                behaviour.Started = true;
                RunGuarded(behaviour, static b => b.Start());
            }
        }

        FrameHooks.RunFixedSteps();
        Collider.StepTriggers();
        Broadcast(static b => b.Update());
        TweenEngine.Default.Update(TweenUpdate.Normal, Time.DeltaTime, Time.UnscaledDeltaTime);
        Broadcast(static b => b.StepCoroutines());
        FrameBehaviours.Clear();
    }

    /// <summary>
    /// Late updates of the behaviours that have started, the late tweens, the layout pass, then the routines waiting
    /// for the end of the frame (and the layout of what they changed).
    /// </summary>
    public static void LateUpdate()
    {
        TakeSnapshot();
        Broadcast(static b => b.LateUpdate());
        FrameBehaviours.Clear();
        TweenEngine.Default.Update(TweenUpdate.Late, Time.DeltaTime, Time.UnscaledDeltaTime);
        // Sound follows the transforms as the late updates left them; a pause of game time does not hold it.
        Audio.AudioEngine.Running?.Update(Time.UnscaledDeltaTime);
        LayoutRebuilder.RunFramePass();
        if (FrameHooks.RunEndOfFrame())
        {
            LayoutRebuilder.RunFramePass();
        }
    }

    public static void SetFocus(bool hasFocus)
    {
        TakeSnapshot();
        foreach (var behaviour in FrameBehaviours)
        {
            if (behaviour.IsActive)
            {
                RunGuarded(behaviour, b => b.OnApplicationFocus(hasFocus));
            }
        }

        FrameBehaviours.Clear();
    }

    public static void SetPause(bool paused)
    {
        TakeSnapshot();
        foreach (var behaviour in FrameBehaviours)
        {
            if (behaviour.IsActive)
            {
                RunGuarded(behaviour, b => b.OnApplicationPause(paused));
            }
        }

        FrameBehaviours.Clear();
    }

    /// <summary>Tells every behaviour the application is quitting.</summary>
    public static void Quit()
    {
        TakeSnapshot();
        Broadcast(static b => b.OnApplicationQuit());
        FrameBehaviours.Clear();
        Application.RaiseQuitting();
    }

    /// <summary>
    /// Destroys every object, persistent ones included, and restarts the frame counter; the calling thread becomes
    /// the main thread.
    /// </summary>
    public static void Reset()
    {
        Application.ClaimMainThread();
        DestroyAll();
        FrameHooks.Reset();
        TweenEngine.Default.KillAll();
        SceneManager.Reset();
        ResourceRegistry.Reset();
        AssetBundle.UnloadAllAssetBundles(false);
        FrameLoads.Reset();
        Time.Reset();
        DebugDraw.Reset();
        Input.Reset();
        EventSystem.Reset();
        CameraImpulses.Clear();
        Collider.ResetAll();
        Application.ResetQuit();
    }

    /// <summary>Destroys every object of the current host, persistent ones included.</summary>
    internal static void DestroyAll() => DestroyWhere(static _ => true);

    internal static void Register(SceneObject sceneObject) => LiveObjects.Add(sceneObject);

    internal static void Unregister(SceneObject sceneObject) => LiveObjects.Remove(sceneObject);

    /// <summary>Takes the objects out of the scene in one pass, without any engine call.</summary>
    internal static void Unregister(HashSet<SceneObject> sceneObjects) => LiveObjects.RemoveAll(sceneObjects.Contains);

    internal static void RunGuarded(Behaviour behaviour, Action<Behaviour> step)
    {
        try
        {
            step(behaviour);
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e, behaviour);
        }
    }

    private static void Broadcast(Action<Behaviour> step)
    {
        foreach (var behaviour in FrameBehaviours)
        {
            if (behaviour.IsActive && behaviour.Started)
            {
                RunGuarded(behaviour, step);
            }
        }
    }

    private static void TakeSnapshot()
    {
        FrameBehaviours.Clear();
        var ordered = false;
        foreach (var sceneObject in LiveObjects)
        {
            // By index: the read-only view would box an enumerator per object, every frame.
            var components = sceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                var order = component.ExecutionOrder;
                if (order == 0)
                {
                    FrameBehaviours.Add(component);
                }
                else
                {
                    ordered = true;
                    BucketOf(order).Add(component);
                }
            }
        }

        if (ordered)
        {
            MergeBuckets();
        }
    }

    // One bucket per execution order other than 0, kept in ascending order; each fills in creation order, so laying
    // them out around the order-0 behaviours sorts the snapshot stably without comparing.
    private static List<Behaviour> BucketOf(int order)
    {
        var at = 0;
        while (at < OrderBuckets.Count && OrderBuckets[at].Order < order)
        {
            at++;
        }

        if (at == OrderBuckets.Count || OrderBuckets[at].Order != order)
        {
            OrderBuckets.Insert(at, (order, []));
        }

        return OrderBuckets[at].Items;
    }

    private static void MergeBuckets()
    {
        UnorderedBehaviours.AddRange(FrameBehaviours);
        FrameBehaviours.Clear();
        var zerosAdded = false;
        foreach (var (order, items) in OrderBuckets)
        {
            if (order > 0 && !zerosAdded)
            {
                FrameBehaviours.AddRange(UnorderedBehaviours);
                zerosAdded = true;
            }

            FrameBehaviours.AddRange(items);
            items.Clear();
        }

        if (!zerosAdded)
        {
            FrameBehaviours.AddRange(UnorderedBehaviours);
        }

        UnorderedBehaviours.Clear();
    }

    private static void DestroyWhere(Func<SceneObject, bool> doomed)
    {
        Doomed.Clear();
        foreach (var sceneObject in LiveObjects)
        {
            if (doomed(sceneObject))
            {
                Doomed.Add(sceneObject);
            }
        }

        foreach (var sceneObject in Doomed)
        {
            PlayhostObject.Destroy(sceneObject);
        }

        Doomed.Clear();
    }

    /// <summary>The scene's lists of one host.</summary>
    internal sealed class State
    {
        public readonly List<SceneObject> LiveObjects = [];
        public readonly List<Behaviour> FrameBehaviours = [];
        public readonly List<SceneObject> Doomed = [];
        public readonly List<Behaviour> UnorderedBehaviours = [];
        public readonly List<(int Order, List<Behaviour> Items)> OrderBuckets = [];
    }
}

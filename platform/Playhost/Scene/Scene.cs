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

    private static List<SceneObject> Doomed => Host.Current.SceneState.Doomed;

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
        // One list for the whole phase: what is added from here on waits for the next frame's start calls.
        var state = Host.Current.SceneState;
        var behaviours = state.BeginWalk();
        try
        {
            foreach (var behaviour in behaviours)
            {
                if (!behaviour.Started && behaviour.IsActive)
                {
                    behaviour.Started = true;
                    RunGuarded(behaviour, static b => b.Start());
                }
            }

            FrameHooks.RunFixedSteps();
            Collider.StepTriggers();
            Broadcast(behaviours, static b => b.Update());
            TweenEngine.Default.Update(TweenUpdate.Normal, Time.DeltaTime, Time.UnscaledDeltaTime);
            foreach (var behaviour in behaviours)
            {
                if (behaviour.HasRoutines && behaviour.Started && behaviour.IsActive)
                {
                    RunGuarded(behaviour, static b => b.StepCoroutines());
                }
            }
        }
        finally
        {
            state.EndWalk();
        }
    }

    /// <summary>
    /// Late updates of the behaviours that have started, the late tweens, the layout pass, then the routines waiting
    /// for the end of the frame (and the layout of what they changed).
    /// </summary>
    public static void LateUpdate()
    {
        Broadcast(static b => b.LateUpdate());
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
        var state = Host.Current.SceneState;
        var behaviours = state.BeginWalk();
        try
        {
            foreach (var behaviour in behaviours)
            {
                if (behaviour.IsActive)
                {
                    RunGuarded(behaviour, b => b.OnApplicationFocus(hasFocus));
                }
            }
        }
        finally
        {
            state.EndWalk();
        }
    }

    public static void SetPause(bool paused)
    {
        var state = Host.Current.SceneState;
        var behaviours = state.BeginWalk();
        try
        {
            foreach (var behaviour in behaviours)
            {
                if (behaviour.IsActive)
                {
                    RunGuarded(behaviour, b => b.OnApplicationPause(paused));
                }
            }
        }
        finally
        {
            state.EndWalk();
        }
    }

    /// <summary>Tells every behaviour the application is quitting.</summary>
    public static void Quit()
    {
        Broadcast(static b => b.OnApplicationQuit());
        Application.RaiseQuitting();
    }

    /// <summary>Destroys every object of the current host, persistent ones included.</summary>
    internal static void DestroyAll() => DestroyWhere(static _ => true);

    internal static void Register(SceneObject sceneObject)
    {
        var state = Host.Current.SceneState;
        state.LiveObjects.Add(sceneObject);
        sceneObject.SceneState = state;
        state.ComponentsChanged();
    }

    internal static void Unregister(SceneObject sceneObject)
    {
        var state = Host.Current.SceneState;
        state.LiveObjects.Remove(sceneObject);
        state.ComponentsChanged();
    }

    /// <summary>Takes the objects out of the scene in one pass, without any engine call.</summary>
    internal static void Unregister(HashSet<SceneObject> sceneObjects)
    {
        var state = Host.Current.SceneState;
        state.LiveObjects.RemoveAll(sceneObjects.Contains);
        state.ComponentsChanged();
    }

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
        var state = Host.Current.SceneState;
        var behaviours = state.BeginWalk();
        try
        {
            Broadcast(behaviours, step);
        }
        finally
        {
            state.EndWalk();
        }
    }

    private static void Broadcast(List<Behaviour> behaviours, Action<Behaviour> step)
    {
        foreach (var behaviour in behaviours)
        {
            if (behaviour.Started && behaviour.IsActive)
            {
                RunGuarded(behaviour, step);
            }
        }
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

    /// <summary>
    /// The scene's lists of one host. The frame calls walk one list of every component of the live objects, by
    /// execution order, then object creation, then place on the object; it is laid out again only after the set of
    /// components changed, not every phase. Switching a component or object on or off leaves the list as it is:
    /// each walk asks every behaviour whether it is active as it reaches it.
    /// </summary>
    internal sealed class State
    {
        public readonly List<SceneObject> LiveObjects = [];
        public readonly List<SceneObject> Doomed = [];

        // From 1: a cache never filled (version 0) is never taken as current.
        public int LayoutVersion = 1;

        // The order canvases were made in, their last tie-break when sorted.
        public int CanvasesMade;
        private readonly List<Behaviour> _unordered = [];
        private readonly List<(int Order, List<Behaviour> Items)> _orderBuckets = [];
        private List<Behaviour> _behaviours = [];
        private bool _stale = true;
        private int _walks;

        /// <summary>
        /// A component or object came or went. The walks under way keep the list they took; the next one lays it
        /// out again. Outside a walk the list lets go of its behaviours at once, so destroyed ones are not held.
        /// </summary>
        public void ComponentsChanged()
        {
            _stale = true;
            if (_walks == 0)
            {
                _behaviours.Clear();
            }
        }

        /// <summary>The list to walk, laid out again if the set changed; pair with <see cref="EndWalk"/>.</summary>
        public List<Behaviour> BeginWalk()
        {
            if (_stale)
            {
                if (_walks > 0)
                {
                    // A walk inside a walk (a frame call that sends focus, say): the outer one keeps its list.
                    _behaviours = new List<Behaviour>(_behaviours.Count);
                }

                LayOut();
                _stale = false;
            }

            _walks++;
            return _behaviours;
        }

        public void EndWalk()
        {
            _walks--;
            if (_walks == 0 && _stale)
            {
                _behaviours.Clear();
            }
        }

        private void LayOut()
        {
            var behaviours = _behaviours;
            behaviours.Clear();
            var ordered = false;
            foreach (var sceneObject in LiveObjects)
            {
                // By index: the read-only view would box an enumerator per object.
                var components = sceneObject.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    var component = components[i];
                    var order = component.ExecutionOrder;
                    if (order == 0)
                    {
                        behaviours.Add(component);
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

        // One bucket per execution order other than 0, kept in ascending order; each fills in creation order, so
        // laying them out around the order-0 behaviours sorts the list stably without comparing.
        private List<Behaviour> BucketOf(int order)
        {
            var at = 0;
            while (at < _orderBuckets.Count && _orderBuckets[at].Order < order)
            {
                at++;
            }

            if (at == _orderBuckets.Count || _orderBuckets[at].Order != order)
            {
                _orderBuckets.Insert(at, (order, []));
            }

            return _orderBuckets[at].Items;
        }

        private void MergeBuckets()
        {
            var behaviours = _behaviours;
            _unordered.AddRange(behaviours);
            behaviours.Clear();
            var zerosAdded = false;
            foreach (var (order, items) in _orderBuckets)
            {
                if (order > 0 && !zerosAdded)
                {
                    behaviours.AddRange(_unordered);
                    zerosAdded = true;
                }

                behaviours.AddRange(items);
                items.Clear();
            }

            if (!zerosAdded)
            {
                behaviours.AddRange(_unordered);
            }

            _unordered.Clear();
        }
    }
}

using Playhost;

namespace TQ.Common.Playhost;

/// <summary>
/// Base of the scene-object singletons, one per host: finds or creates the one object, keeps it across scene
/// changes and removes duplicates. Main thread only.
/// </summary>
public abstract class SingletonBehavior<T> : Behaviour where T : SingletonBehavior<T>, new()
{
    private static Slot Current => Host.Current.Service(static () => new Slot());

    public static T Instance
    {
        get
        {
            if (!IsAlive(Current.Instance))
            {
                var found = Scene.FindFirstObjectOfType<T>()
                            ?? new SceneObject("_Persistent." + typeof(T).Name).AddComponent<T>();
                Current.Instance = found;
                Current.Type = found.GetType();
            }

            return Current.Instance!;
        }
    }

    public static void Initialize() => _ = Instance;

    private static string TypeName => (Current.Type ?? typeof(T)).Name;

    /// <summary>Removes this duplicate from its scene object.</summary>
    protected virtual void NotifyInstanceRepeated()
    {
        var objectName = Name;
        Destroy(this);
        PlayhostLog.Log($"[{TypeName}] Duplicated instance removed from scene object '{objectName}'");
    }

    /// <summary>Derived classes that override this call it first and stop when the component was destroyed.</summary>
    protected override void Awake()
    {
        if (!IsAlive(Current.Instance))
        {
            Current.Instance = (T)this;
            Current.Type = GetType();
            Scene.DontDestroyOnLoad(SceneObject);
        }
        else if (!ReferenceEquals(Current.Instance, this))
        {
            PlayhostLog.Log($"[{TypeName}] Duplicated instance found on scene object '{Name}'");
            NotifyInstanceRepeated();
            return;
        }

        PlayhostLog.Log($"[{TypeName}] {nameof(Awake)} '{Name}'");
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Current.Instance, this))
        {
            return;
        }

        Current.Instance = null;
        PlayhostLog.Log($"[{TypeName}] {nameof(OnDestroy)} '{Name}'");
    }

    // The host's one instance of T.
    private sealed class Slot
    {
        public T? Instance;
        public Type? Type;
    }
}

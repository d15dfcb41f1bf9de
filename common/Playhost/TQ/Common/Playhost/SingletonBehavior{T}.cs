using Playhost;

namespace TQ.Common.Playhost;

/// <summary>
/// Base of the process-wide scene-object singletons: finds or creates the one object, keeps it across scene
/// changes and removes duplicates. Main thread only.
/// </summary>
public abstract class SingletonBehavior<T> : Behaviour where T : SingletonBehavior<T>, new()
{
    private static T? _instance;
    private static Type? _type;

    public static T Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                var found = Scene.FindFirstObjectOfType<T>()
                            ?? new SceneObject("_Persistent." + typeof(T).Name).AddComponent<T>();
                _instance = found;
                _type = found.GetType();
            }

            return _instance!;
        }
    }

    public static void Initialize() => _ = Instance;

    private static string TypeName => (_type ?? typeof(T)).Name;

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
        if (!IsAlive(_instance))
        {
            _instance = (T)this;
            _type = GetType();
            Scene.DontDestroyOnLoad(SceneObject);
        }
        else if (!ReferenceEquals(_instance, this))
        {
            PlayhostLog.Log($"[{TypeName}] Duplicated instance found on scene object '{Name}'");
            NotifyInstanceRepeated();
            return;
        }

        PlayhostLog.Log($"[{TypeName}] {nameof(Awake)} '{Name}'");
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this))
        {
            return;
        }

        _instance = null;
        PlayhostLog.Log($"[{TypeName}] {nameof(OnDestroy)} '{Name}'");
    }
}

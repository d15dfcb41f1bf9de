namespace Playhost;

/// <summary>An object of the scene: a name and the behaviours attached to it.</summary>
public sealed class SceneObject : PlayhostObject
{
    private readonly List<Behaviour> _components = [];

    public SceneObject(string name)
    {
        Name = name;
        Scene.Register(this);
    }

    /// <summary>Inactive objects are skipped by searches and frame calls.</summary>
    public bool IsActive { get; set; } = true;

    /// <summary>Set by <see cref="Scene.DontDestroyOnLoad"/>: the object survives scene changes.</summary>
    public bool IsPersistent { get; internal set; }

    internal IReadOnlyList<Behaviour> Components => _components;

    /// <summary>Attaches a new behaviour; its creation call runs before this returns.</summary>
    public T AddComponent<T>() where T : Behaviour, new()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        Scene.RunGuarded(component, static c => c.Awake());
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    internal void RemoveComponent(Behaviour component) => _components.Remove(component);

    private protected override void OnDestroyed()
    {
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            Destroy(_components[i]);
        }

        Scene.Unregister(this);
    }
}

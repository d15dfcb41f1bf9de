namespace Playhost;

/// <summary>
/// An object of the scene: a name, the behaviours attached to it and its place in the hierarchy. An object is
/// active in the hierarchy when it and every ancestor are active; behaviours hear of changes through their
/// enable and disable calls. Destroying an object destroys its children first.
/// </summary>
public sealed class SceneObject : PlayhostObject
{
    private readonly List<Behaviour> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name)
        : this(name, static o => new Transform(o))
    {
    }

    /// <summary>For hosts whose objects carry a specialised transform (a layout rectangle, say).</summary>
    internal SceneObject(string name, Func<SceneObject, Transform> makeTransform)
    {
        Name = name;
        Transform = makeTransform(this);
        Scene.Register(this);
    }

    public Transform Transform { get; }

    /// <summary>The object's own switch; inactive objects and their children are skipped by searches and frame calls.</summary>
    public bool IsActive
    {
        get => _activeSelf;
        set => SetActive(value);
    }

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>The object layer (0 to 31) that cameras and draws select by mask; 0 ("Default") unless set.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    /// <summary>A label that code can test for; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Set by <see cref="Scene.DontDestroyOnLoad"/>: the object survives scene changes.</summary>
    public bool IsPersistent { get; internal set; }

    internal IReadOnlyList<Behaviour> Components => _components;

    public void SetActive(bool active)
    {
        if (active == _activeSelf)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = active;
        ActiveInHierarchyMayHaveChanged(was);
    }

    /// <summary>Attaches a new behaviour; its creation call, and its enable call on an active object, run before this returns.</summary>
    public T AddComponent<T>() where T : Behaviour, new()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var component = new T();
        component.Attach(this);
        InsertByOrder(component);
        Scene.RunGuarded(component, static c => c.Awake());
        if (!component.IsDestroyed && ActiveInHierarchy)
        {
            component.SetEnabledState(true);
        }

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

    /// <summary>The first live component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to <paramref name="results"/> every live component of type T on this object and below it, depth
    /// first; inactive objects (and what lies below them) are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    /// <summary>
    /// Appends to <paramref name="results"/> every live component of type T on this object and its ancestors,
    /// nearest first; inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in o._components)
            {
                if (component is T match && !component.IsDestroyed)
                {
                    results.Add(match);
                }
            }
        }
    }

    /// <summary>The first live component of type T on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if ((includeInactive || o.ActiveInHierarchy) && o.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every live component of type T on this object to <paramref name="results"/>, in order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>Its place in the last gathered draw order of the hierarchy.</summary>
    internal int DrawSequence { get; set; }

    /// <summary>The scene that holds the object since it was last registered; told when its components change.</summary>
    internal Scene.State? SceneState { get; set; }

    internal void RemoveComponent(Behaviour component)
    {
        if (_components.Remove(component))
        {
            SceneState?.ComponentsChanged();
        }
    }

    /// <summary>Adds a component made elsewhere (a clone) without any engine call; the caller runs them.</summary>
    internal void AttachUnstarted(Behaviour component)
    {
        component.Attach(this);
        InsertByOrder(component);
    }

    // Components stay sorted by execution order, then by when they were added: every walk over them (enable,
    // disable, searches, the frame's snapshot) follows that order.
    private void InsertByOrder(Behaviour component)
    {
        var order = component.ExecutionOrder;
        var at = _components.Count;
        while (at > 0 && _components[at - 1].ExecutionOrder > order)
        {
            at--;
        }

        _components.Insert(at, component);
        SceneState?.ComponentsChanged();
    }

    internal void ActiveInHierarchyMayHaveChanged(bool was)
    {
        var now = ActiveInHierarchy;
        if (now != was)
        {
            Propagate(now);
        }
    }

    private void Propagate(bool active)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].SetEnabledState(active);
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            // Children that are switched off themselves see no change.
            var child = Transform.GetChild(i).SceneObject;
            if (child._activeSelf)
            {
                child.Propagate(active);
            }
        }
    }

    private protected override void OnDestroyed()
    {
        // The whole subtree hears its disable calls, parents first, before anything is destroyed.
        Propagate(false);
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Destroy(Transform.GetChild(i).SceneObject);
        }

        for (var i = _components.Count - 1; i >= 0; i--)
        {
            Destroy(_components[i]);
        }

        Transform.DetachFromParent();
        Scene.Unregister(this);
    }
}

using System.Collections;

namespace Playhost;

/// <summary>
/// A component of a scene object. The engine calls the overridable steps on the main thread:
/// creation, start (before the first update), update, late update, focus, pause, quit and destruction.
/// </summary>
public abstract partial class Behaviour : PlayhostObject
{
    private readonly List<Coroutine> _routines = [];
    private readonly List<Coroutine> _stepping = [];
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The behaviour is not attached.");

    public override string Name
    {
        get => _sceneObject?.Name ?? string.Empty;
        set => SceneObject.Name = value;
    }

    internal bool Started { get; set; }

    private bool _enabledSelf = true;

    internal bool HasSceneObject => _sceneObject is not null;

    internal bool HasRoutines => _routines.Count > 0;

    internal bool IsActive => !IsDestroyed && _enabledSelf && _sceneObject is { ActiveInHierarchy: true };

    /// <summary>True between an enable call and the matching disable call.</summary>
    public bool IsEnabled { get; private set; }

    /// <summary>The component's own switch: off, it gets no enable, update or hit while its object stays active.</summary>
    public bool Enabled
    {
        get => _enabledSelf;
        set
        {
            if (value == _enabledSelf)
            {
                return;
            }

            _enabledSelf = value;
            SetEnabledState(value && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true });
        }
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    /// <summary>The object became active in the hierarchy (or the behaviour was added to an active one).</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>The object stopped being active in the hierarchy, or the behaviour is being destroyed.</summary>
    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs the routine up to its first yield now, then one step per frame.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(routine);
        _routines.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && _routines.Remove(coroutine))
        {
            coroutine.IsRunning = false;
        }
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        var index = _routines.FindIndex(c => ReferenceEquals(c.Routine, routine));
        if (index >= 0)
        {
            StopCoroutine(_routines[index]);
        }
    }

    public void StopAllCoroutines()
    {
        foreach (var coroutine in _routines)
        {
            coroutine.IsRunning = false;
        }

        _routines.Clear();
    }

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    internal void SetEnabledState(bool enabled)
    {
        if (enabled == IsEnabled || (enabled && (IsDestroyed || !_enabledSelf)))
        {
            return;
        }

        IsEnabled = enabled;
        if (enabled)
        {
            Scene.RunGuarded(this, static c => c.OnEnable());
        }
        else
        {
            // Routines stop with the object, as they would on the engine.
            StopAllCoroutines();
            Scene.RunGuarded(this, static c => c.OnDisable());
        }

        FrameHooks.EnabledChanged(this, IsEnabled);
    }

    internal void StepCoroutines()
    {
        // A snapshot: routines started during this step wait for the next frame, stopped ones are skipped.
        _stepping.Clear();
        _stepping.AddRange(_routines);
        foreach (var coroutine in _stepping)
        {
            if (coroutine.IsRunning && !coroutine.AtEndOfFrame)
            {
                Advance(coroutine);
            }
        }

        _stepping.Clear();
    }

    /// <summary>Resumes the routines waiting for the end of this frame; one that waits again resumes at the next.</summary>
    internal void StepEndOfFrameRoutines()
    {
        _stepping.Clear();
        foreach (var coroutine in _routines)
        {
            if (coroutine.IsRunning && coroutine.AtEndOfFrame)
            {
                coroutine.AtEndOfFrame = false;
                _stepping.Add(coroutine);
            }
        }

        foreach (var coroutine in _stepping)
        {
            if (coroutine.IsRunning)
            {
                Advance(coroutine);
            }
        }

        _stepping.Clear();
    }

    private void Advance(Coroutine coroutine)
    {
        bool more;
        try
        {
            more = coroutine.MoveNext();
        }
        catch (Exception e)
        {
            more = false;
            PlayhostLog.LogException(e, this);
        }

        if (!more && coroutine.IsRunning)
        {
            StopCoroutine(coroutine);
        }
        else if (more && coroutine.Current is WaitForEndOfFrame)
        {
            coroutine.AtEndOfFrame = true;
            FrameHooks.WaitForEndOfFrame(this);
        }
    }

    private protected override void OnDestroyed()
    {
        SetEnabledState(false);
        StopAllCoroutines();
        Scene.RunGuarded(this, static c => c.OnDestroy());
        _sceneObject?.RemoveComponent(this);
    }
}

using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// The handle through which presentation code drives one effect: play, stop, placement, property values and
/// triggers. Before the pool has the instance, everything is buffered and applied when the instance arrives
/// (<see cref="SetInstance"/>). Descriptors are reused through a queue of the current host; the version changes on every
/// release, so a late loader can tell. Once the pool has taken its instance back the descriptor is spent: it
/// reports not playing and ignores what it is told. Main thread only.
/// </summary>
public sealed partial class EffectDescriptor : IDisposable
{
    // Released descriptors of the current host: hosts on other threads never hand out each other's.
    private static Queue<EffectDescriptor> PooledDescriptors => Host.Current.Service(static () => new Released()).Free;

    private Effect? _instance;
    private bool _retained;
    private int _version;
    private PropertyBag _propertyBag;
    private bool? _isPlaying;
    private EffectPose? _pose;
    private bool _spent;

    private EffectDescriptor()
    {
    }

    /// <summary>The instance while it lives; a destroyed one counts as none.</summary>
    public Effect? Instance => _instance is { IsDestroyed: false } instance ? instance : null;

    public int Version => _version;

    /// <summary>Handed out and not yet released.</summary>
    public bool IsRetained => _retained;

    /// <summary>The instance it had was destroyed.</summary>
    internal bool HasLostInstance => _instance is { IsDestroyed: true };

    /// <summary>The pool has taken the instance back, or the effect could not be made: nothing reaches an effect any more.</summary>
    public bool IsSpent => _spent;

    /// <summary>The instance's own state; without one, the buffered request (false when nothing was asked).</summary>
    public bool IsPlaying => !_spent && (Instance is { } instance ? instance.IsPlaying : _isPlaying == true);

    /// <summary>The instance's world placement; without one, the buffered placement (all zero when none).</summary>
    public EffectPose Pose => Instance is { } instance
        ? new EffectPose(instance.SceneObject.Transform.Position, instance.SceneObject.Transform.Rotation)
        : _pose ?? default;

    /// <summary>A released descriptor (oldest first) or a new one, handed out with the instance.</summary>
    public static EffectDescriptor FromInstance(Effect? effect)
    {
        var descriptor = PooledDescriptors.TryDequeue(out var pooled) ? pooled : new EffectDescriptor();
        descriptor._instance = effect;
        descriptor._retained = true;
        descriptor._spent = false;
        return descriptor;
    }

    /// <summary>A descriptor still waiting for its instance.</summary>
    public static EffectDescriptor FromPool() => FromInstance(null);

    /// <summary>Activates the instance's object and plays it; without an instance, buffers the play.</summary>
    public void Play()
    {
        if (_spent)
        {
            return;
        }

        if (Instance is { } instance)
        {
            instance.SceneObject.SetActive(true);
            instance.Play();
        }
        else
        {
            _isPlaying = true;
        }
    }

    /// <summary>Stops the instance (its object stays active); without an instance, buffers the stop.</summary>
    public void Stop()
    {
        if (_spent)
        {
            return;
        }

        if (Instance is { } instance)
        {
            instance.Stop();
        }
        else
        {
            _isPlaying = false;
        }
    }

    /// <summary>Places the instance in world space; without an instance, buffers the placement (the last one wins).</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        if (_spent)
        {
            return;
        }

        if (Instance is { } instance)
        {
            instance.SceneObject.Transform.Position = position;
            instance.SceneObject.Transform.Rotation = rotation;
        }
        else
        {
            _pose = new EffectPose(position, rotation);
        }
    }

    /// <summary>
    /// The current value of the instance's property; the type's default without an instance (buffered values are
    /// not read back), without such a property or without a value object.
    /// </summary>
    /// <exception cref="InvalidCastException">The property's value object offers no <typeparamref name="T"/>.</exception>
    public T GetPropertyValue<T>(string id)
    {
        if (_spent || Instance is not { } instance || instance.GetProperty(NameId.Intern(id))?.propertyValue is not { } value)
        {
            return default!;
        }

        return ((IEffectPropertyValue<T>)value).GetValue();
    }

    /// <summary>Writes a writable property of the instance; without an instance, buffers the value (the last one per id wins).</summary>
    public void SetPropertyValue<T>(string id, T value)
    {
        if (_spent)
        {
            return;
        }

        if (Instance is { } instance)
        {
            if (instance.GetProperty(NameId.Intern(id))?.propertyValue is IMutableEffectPropertyValue<T> target)
            {
                target.SetValue(value);
            }
        }
        else
        {
            _propertyBag.AddValue(NameId.Intern(id), value);
        }
    }

    /// <summary>Raises a trigger property of the instance; without an instance, buffers the raise.</summary>
    public void DispatchTrigger(string id)
    {
        if (_spent)
        {
            return;
        }

        if (Instance is { } instance)
        {
            if (instance.GetProperty(NameId.Intern(id))?.propertyValue is TriggerPropertyValue trigger)
            {
                trigger.isSet = true;
            }
        }
        else
        {
            _propertyBag.AddTrigger(id);
        }
    }

    /// <summary>
    /// Gives the waiting descriptor its instance: the buffered placement, then the buffered values and triggers,
    /// then, for a buffered request, the object's activity and the play or stop. The values land before the
    /// object is activated, so its enabling already sees them.
    /// </summary>
    /// <exception cref="InvalidOperationException">The descriptor has a live instance, is released, or is spent.</exception>
    public void SetInstance(Effect instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (Instance is not null)
        {
            throw new InvalidOperationException("Effect instance already assigned to descriptor");
        }

        if (!_retained)
        {
            throw new InvalidOperationException("Cannot assign effect instance to pooled descriptor");
        }

        if (_spent)
        {
            throw new InvalidOperationException("Cannot assign effect instance to spent descriptor");
        }

        _instance = instance;
        if (_pose is { } pose)
        {
            instance.SceneObject.Transform.Position = pose.Position;
            instance.SceneObject.Transform.Rotation = pose.Rotation;
            _pose = null;
        }

        _propertyBag.Flush(instance);
        if (_isPlaying is not { } play)
        {
            return;
        }

        _isPlaying = null;
        instance.SceneObject.SetActive(play);
        if (play)
        {
            instance.Play();
        }
        else
        {
            instance.Stop();
        }
    }

    /// <summary>
    /// Releases the descriptor: a live instance has its properties reset and is forgotten (not stopped, not
    /// returned anywhere); the buffers empty, the version grows and the descriptor waits for reuse.
    /// </summary>
    /// <exception cref="InvalidOperationException">The descriptor was already released.</exception>
    public void Dispose()
    {
        if (!_retained)
        {
            throw new InvalidOperationException("Effect descriptor already released");
        }

        Instance?.ResetProperties();
        _instance = null;
        _retained = false;
        _propertyBag.Dispose();
        _isPlaying = null;
        _pose = null;
        _version++;
        PooledDescriptors.Enqueue(this);
    }

    /// <summary>Detaches the instance and buffers and marks the descriptor spent; the pool's step on take-back or failure.</summary>
    internal void Spend()
    {
        _instance = null;
        _propertyBag.Dispose();
        _isPlaying = null;
        _pose = null;
        _spent = true;
    }

    private sealed class Released
    {
        public readonly Queue<EffectDescriptor> Free = new();
    }
}

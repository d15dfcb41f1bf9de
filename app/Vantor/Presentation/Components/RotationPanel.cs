using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Vantor.Screens;

namespace Vantor.Presentation.Components;

/// <summary>
/// An invisible area over a model: horizontal drags spin the target about its vertical axis, the spin runs on and
/// slows after the finger lifts, the target's audio emitter follows the spin speed ("PlatformPitch"), and a tap
/// without a drag raises <see cref="OnClick"/>. The pending spin is used up by a share damping × the smoothed frame
/// time of it each frame, held to at most all of it, so a long frame cannot swing it back.
/// </summary>
public class RotationPanel : Behaviour, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const string PitchParameter = "PlatformPitch";

    // Below this many degrees a frame the spin counts as stopped.
    private const float StillAngle = 0.01f;

    private IMutableProperty<bool>? _draggingBoundProperty;
    private Transform? _target;
    private AudioEventEmitter? _soundEmitter;
    private float _delta;
    private bool _isDragging;

    /// <summary>Degrees of spin per pixel of drag.</summary>
    public float Gear { get; set; } = 1;

    /// <summary>How fast the pending spin is used up.</summary>
    public float Damping { get; set; } = 5;

    /// <summary>Raised by a tap that did not drag.</summary>
    public PlayhostEvent OnClick { get; } = new();

    /// <summary>Receives the dragging state when it binds a writable flag.</summary>
    public BooleanBinding? IsDragging { get; set; }

    public bool HaveTarget => _target is not null && !_target.SceneObject.IsDestroyed;

    /// <summary>The spin still to come, in drag pixels.</summary>
    public float PendingSpin => _delta;

    public Transform? Target => _target;

    /// <summary>Spins <paramref name="target"/> from now on, with the audio emitter on it if it has one.</summary>
    public void SetTarget(Transform? target)
    {
        _target = target;
        _soundEmitter = target?.SceneObject.GetComponent<AudioEventEmitter>();
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _isDragging = true;
        _delta -= eventData.Delta.X;
        Publish();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _isDragging = false;
        Publish();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_isDragging)
        {
            OnClick.Invoke();
            return;
        }

        _isDragging = false;
        Publish();
    }

    protected override void OnEnable() => _draggingBoundProperty = IsDragging?.LookupProperty() as IMutableProperty<bool>;

    protected override void Update() => Step();

    /// <summary>One frame of spin.</summary>
    protected virtual void Step()
    {
        if (!HaveTarget)
        {
            return;
        }

        var share = Math.Clamp(Damping * Time.SmoothDeltaTime, 0, 1);
        var next = _delta + (0 - _delta) * share;
        var angle = Gear * (_delta - next);
        _delta = next;
        _target!.LocalRotation *= Quaternion.Euler(0, angle, 0);

        if (_soundEmitter is not { IsDestroyed: false } emitter)
        {
            return;
        }

        var speed = MathF.Abs(angle);
        if (speed < StillAngle)
        {
            emitter.Stop();
            return;
        }

        emitter.Play();
        emitter.SetParameter(PitchParameter, speed);
    }

    protected override void OnDestroy()
    {
        if (_soundEmitter is { IsDestroyed: false, IsPlaying: true } emitter)
        {
            emitter.Stop();
        }
    }

    private void Publish()
    {
        if (_draggingBoundProperty is not null)
        {
            _draggingBoundProperty.Value = _isDragging;
        }
    }
}

/// <summary>
/// A screen that shows models in slots: the rig (the transform to turn) of each slot. No screen of the client owns
/// such slots yet, so a <see cref="LobbyRotationPanel"/> finds none and turns nothing.
/// </summary>
public interface IContentPresenterOwner
{
    int ContentPresenterCount { get; }

    /// <summary>The rig of slot <paramref name="index"/>, or none.</summary>
    Transform? RigOf(int index);
}

/// <summary>A rotation panel that spins the model of the slot <see cref="SlotIndex"/> of the screen it sits on.</summary>
public class LobbyRotationPanel : RotationPanel
{
    private IContentPresenterOwner? _presenterSource;

    public IntegerBinding? SlotIndex { get; set; }

    protected override void Awake() => _presenterSource = SceneObject.GetComponentInParent<AbstractScreen>(includeInactive: true) as IContentPresenterOwner;

    protected override void Step()
    {
        if (_presenterSource is null)
        {
            return;
        }

        if (!HaveTarget)
        {
            var index = SlotIndex?.GetValueOrDefault() ?? 0;
            if (index >= 0 && index < _presenterSource.ContentPresenterCount)
            {
                SetTarget(_presenterSource.RigOf(index));
            }
        }

        base.Step();
    }
}

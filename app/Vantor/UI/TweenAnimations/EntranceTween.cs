using Playhost;
using Playhost.Tweening;

namespace Vantor.UI.TweenAnimations;

/// <summary>
/// An entrance played every time its object is enabled: a pause of <see cref="Delay"/> seconds, then one tween. The
/// sequence is built once (when first enabled, so settings made after the component was added count; changing a
/// setting builds it again), runs on the normal update independent of the time scale and is never killed by
/// completing: each enable writes the start value and plays, each disable rewinds, delay included, and destroying
/// the component kills it.
/// </summary>
public abstract class EntranceTween : Behaviour
{
    private float _duration;
    private float _delay;
    private Sequence? _sequence;

    /// <summary>Seconds the tween runs.</summary>
    public float Duration
    {
        get => _duration;
        set => Change(ref _duration, value);
    }

    /// <summary>Seconds before it starts.</summary>
    public float Delay
    {
        get => _delay;
        set => Change(ref _delay, value);
    }

    /// <summary>The entrance's sequence once built.</summary>
    public Sequence? Sequence => _sequence;

    /// <summary>Writes the value the entrance starts from.</summary>
    protected abstract void ShowStart();

    /// <summary>The tween of the entrance, or none when there is nothing to move.</summary>
    protected abstract Tween? MakeTween();

    /// <summary>Sets a setting; a change drops the sequence so the next enable builds it with the new value.</summary>
    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Forget();
    }

    protected override void OnEnable()
    {
        _sequence ??= Build();
        ShowStart();
        _sequence.Play();
    }

    protected override void OnDisable() => _sequence?.Rewind(includeDelay: true);

    protected override void OnDestroy() => Forget();

    private Sequence Build()
    {
        var sequence = TweenEngine.Default.Sequence().SetUpdate(isIndependentUpdate: true).SetAutoKill(false).SetTarget(this);
        sequence.Pause();
        sequence.AppendInterval(_delay);
        if (MakeTween() is { } tween)
        {
            sequence.Append(tween);
        }

        return sequence;
    }

    private void Forget()
    {
        _sequence?.Kill();
        _sequence = null;
    }
}

/// <summary>Fades a canvas group (its own unless set) in from <see cref="StartValue"/> to <see cref="EndValue"/>.</summary>
public sealed class FadeCanvas : EntranceTween
{
    private CanvasGroup? _canvas;
    private float _startValue;
    private float _endValue = 1;

    public CanvasGroup? Canvas
    {
        get => _canvas;
        set => Change(ref _canvas, value);
    }

    public float StartValue
    {
        get => _startValue;
        set => Change(ref _startValue, value);
    }

    public float EndValue
    {
        get => _endValue;
        set => Change(ref _endValue, value);
    }

    protected override void ShowStart()
    {
        if (Group() is { } group)
        {
            group.Alpha = _startValue;
        }
    }

    protected override Tween? MakeTween() => Group()?.TweenAlpha(_endValue, Duration);

    private CanvasGroup? Group() => IsAlive(_canvas) ? _canvas : SceneObject.GetComponent<CanvasGroup>();
}

/// <summary>An entrance of a rectangle: its own unless <see cref="Rect"/> is set.</summary>
public abstract class RectEntranceTween : EntranceTween
{
    private RectTransform? _rect;

    public RectTransform? Rect
    {
        get => _rect;
        set => Change(ref _rect, value);
    }

    protected RectTransform? Target() => _rect ?? SceneObject.Transform as RectTransform;
}

/// <summary>
/// Slides a rectangle back to where it stood when the entrance was built, from there plus <see cref="Offset"/>:
/// with the back-out ease (a small overshoot) when <see cref="OutBack"/>, else the default ease.
/// </summary>
public sealed class MoveRect : RectEntranceTween
{
    private Vector2 _offset;
    private bool _outBack = true;
    private Vector2 _defaultPos;
    private Vector2 _fromPos;

    public Vector2 Offset
    {
        get => _offset;
        set => Change(ref _offset, value);
    }

    public bool OutBack
    {
        get => _outBack;
        set => Change(ref _outBack, value);
    }

    protected override void ShowStart()
    {
        if (Target() is { } rect)
        {
            rect.AnchoredPosition = _fromPos;
        }
    }

    protected override Tween? MakeTween()
    {
        if (Target() is not { } rect)
        {
            return null;
        }

        _defaultPos = rect.AnchoredPosition;
        _fromPos = _defaultPos + _offset;
        return rect.TweenAnchoredPosition(_defaultPos, Duration).SetEase(_outBack ? Ease.OutBack : Easing.DefaultEase);
    }
}

/// <summary>Grows a rectangle from <see cref="StartingScale"/> (depth 0) to full size, with the back-out ease.</summary>
public sealed class ScaleRect : RectEntranceTween
{
    private Vector2 _startingScale;
    private Vector2 _fromScale;

    public Vector2 StartingScale
    {
        get => _startingScale;
        set => Change(ref _startingScale, value);
    }

    protected override void ShowStart()
    {
        if (Target() is { } rect)
        {
            rect.LocalScale = new Vector3(_fromScale.X, _fromScale.Y, 0);
        }
    }

    protected override Tween? MakeTween()
    {
        _fromScale = _startingScale;
        return Target()?.TweenLocalScale(Vector3.One, Duration).SetEase(Ease.OutBack);
    }
}

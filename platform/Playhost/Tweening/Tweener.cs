namespace Playhost.Tweening;

/// <summary>The one axis a vector tween moves; the other axes keep the value they have when written.</summary>
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}

/// <summary>A tween of one value from its start to its end over <see cref="Tween.Duration"/>, along an ease.</summary>
public abstract class Tweener : Tween
{
    public Ease Ease { get; internal set; } = Easing.DefaultEase;

    /// <summary>How far the back family of eases runs past its ends.</summary>
    public float Overshoot { get; internal set; } = Easing.DefaultOvershoot;

    /// <summary>The end is an offset from the value the tween starts at.</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>Set by <see cref="TweenSettings.From{T}"/>: the tween runs from its given value back to the current one.</summary>
    public bool IsFrom { get; private protected set; }

    public AxisConstraint AxisConstraint { get; internal set; }

    internal void SetDuration(float seconds) => _duration = seconds;

    /// <summary>Turns the tween around: it jumps to its given value now and runs back to the value it had.</summary>
    internal abstract void MakeFrom(bool relative);

    internal override void Clear()
    {
        base.Clear();
        Ease = Easing.DefaultEase;
        Overshoot = Easing.DefaultOvershoot;
        IsRelative = false;
        IsFrom = false;
        AxisConstraint = AxisConstraint.None;
    }
}

/// <summary>
/// A tween of a float, an integer (whole numbers, rounded to the nearest), a 2D or 3D vector or a colour, read and
/// written through a getter and a setter. The start value is read when the tween first passes its delay.
/// </summary>
public sealed class Tweener<T> : Tweener
    where T : struct
{
    [ThreadStatic]
    private static Stack<Tweener<T>>? _pool;

    // One free list a thread: hosts stepping on other threads never share one.
    private static Stack<Tweener<T>> Pool => _pool ??= new();

    private Func<T>? _getter;
    private Action<T>? _setter;
    private object? _state;
    private Func<object, T>? _stateGetter;
    private Action<object, T>? _stateSetter;
    private T _given;
    private bool _captured;

    private Tweener()
    {
    }

    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    internal static Tweener<T> Rent()
    {
        if (!TweenValues.Supports<T>())
        {
            throw new NotSupportedException($"No tween of {typeof(T).Name}: floats, integers, 2D and 3D vectors and colours tween.");
        }

        return Pool.TryPop(out var tween) ? tween : new Tweener<T>();
    }

    internal void Setup(Func<T> getter, Action<T> setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        Setup(end, duration);
    }

    internal void Setup(object state, Func<object, T> getter, Action<object, T> setter, T end, float duration)
    {
        _state = state;
        _stateGetter = getter;
        _stateSetter = setter;
        Setup(end, duration);
    }

    internal override void MakeFrom(bool relative)
    {
        if (IsStarted || _captured)
        {
            return;
        }

        IsFrom = true;
        var current = Read();
        EndValue = current;
        StartValue = relative ? TweenValues.Add(current, _given) : _given;
        _captured = true;
        Write(StartValue);
    }

    private protected override void Startup()
    {
        if (_captured)
        {
            return;
        }

        var current = Read();
        StartValue = current;
        EndValue = IsRelative ? TweenValues.Add(current, _given) : _given;
        _captured = true;
    }

    private protected override void Render(float local, bool withCallbacks, bool mayComplete)
    {
        var t = Duration > 0 ? local / Duration : 1;
        Write(TweenValues.Interpolate(StartValue, EndValue, Easing.Evaluate(Ease, t, Overshoot)));
    }

    internal override void Clear()
    {
        base.Clear();
        _getter = null;
        _setter = null;
        _state = null;
        _stateGetter = null;
        _stateSetter = null;
        _given = default;
        _captured = false;
        StartValue = default;
        EndValue = default;
    }

    internal override void Recycle()
    {
        Clear();
        Pool.Push(this);
    }

    private void Setup(T end, float duration)
    {
        _given = end;
        SetDuration(float.IsFinite(duration) ? Math.Max(0, duration) : 0);
    }

    private T Read() => _getter is not null ? _getter() : _stateGetter!(_state!);

    private void Write(T value)
    {
        if (AxisConstraint != AxisConstraint.None)
        {
            value = TweenValues.Constrain(Read(), value, AxisConstraint);
        }

        if (_setter is not null)
        {
            _setter(value);
        }
        else
        {
            _stateSetter!(_state!, value);
        }
    }
}

using System.Text.Json.Serialization;
using Playhost;
using Playhost.Tweening;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;
using ReactiveBindings.Utils;

namespace Reactive.Adapters;

/// <summary>
/// A float result that follows its source over time: the source is polled every frame by the scaled frame time,
/// and the result notifies while it moves. It keeps its own value and always reports a change when asked.
/// </summary>
public abstract class FloatSmoothingAdapter : Adapter, IProperty<float>
{
    [JsonInclude, JsonPropertyName("source")] internal NumericBinding? _source;
    [JsonInclude, JsonPropertyName("keepValueOnBind")] internal bool _keepValueOnBind;
    [JsonInclude, JsonPropertyName("type")] internal DampingType _dampingType = DampingType.All;

    private protected float _value;

    protected FloatSmoothingAdapter()
        : base(PropertyType.Float)
    {
    }

    /// <summary>Which moves are smoothed; the others are taken at once.</summary>
    public enum DampingType
    {
        /// <summary>Only moves down; a higher source value is taken at once.</summary>
        Decrease = 0,

        /// <summary>Only moves up; a lower source value is taken at once.</summary>
        Increase = 1,

        All = 2,
    }

    [JsonIgnore]
    public NumericBinding? Source { get => _source; set => _source = value; }

    /// <summary>Keep the value across a disable and enable instead of jumping to the source.</summary>
    [JsonIgnore]
    public bool KeepValueOnBind { get => _keepValueOnBind; set => _keepValueOnBind = value; }

    [JsonIgnore]
    public DampingType Type { get => _dampingType; set => _dampingType = value; }

    [JsonIgnore]
    public float Value => _value;

    public override bool CheckChanges() => true;

    private protected float SourceValue => _source?.GetValueOrDefault() ?? 0;

    private protected bool Smooths(float target) => _dampingType switch
    {
        DampingType.All => true,
        DampingType.Increase => target > _value,
        DampingType.Decrease => target < _value,
        _ => false,
    };
}

/// <summary>Exponential smoothing: every frame the value closes the share damping × frame time (at most all) of its gap.</summary>
public class FloatDampingAdapter : FloatSmoothingAdapter
{
    [JsonInclude, JsonPropertyName("_damping")] internal float _damping = 5;

    [JsonIgnore]
    public float Damping { get => _damping; set => _damping = value; }

    protected override void Bind()
    {
        if (!_keepValueOnBind)
        {
            _value = SourceValue;
        }
    }

    protected override void Update()
    {
        var target = SourceValue;
        var old = _value;
        _value = Smooths(target) ? old + (target - old) * Math.Clamp(Time.DeltaTime * _damping, 0, 1) : target;
        if (!Comparison.Float.Equals(_value, old))
        {
            OnChanged();
        }
    }
}

/// <summary>A straight approach to the latest source value over <see cref="LerpDuration"/>; a new source value starts a new approach from where it stands.</summary>
public class FloatLerpingAdapter : FloatSmoothingAdapter
{
    [JsonInclude, JsonPropertyName("lerpDuration")] internal float _lerpDuration = 1.5f;

    private bool _bound;
    private float _lerpTargetValue;
    private float _lerpStartValue;
    private float _lerpTime;

    [JsonIgnore]
    public float LerpDuration { get => _lerpDuration; set => _lerpDuration = value; }

    protected override void Bind()
    {
        if (_keepValueOnBind && _bound)
        {
            return;
        }

        _bound = true;
        _value = SourceValue;
    }

    protected override void Update()
    {
        var target = SourceValue;
        _lerpTime += Time.DeltaTime;
        if (!Comparison.Float.Equals(target, _lerpTargetValue))
        {
            _lerpTime = 0;
            _lerpTargetValue = target;
            _lerpStartValue = _value;
        }

        var before = _value;
        _value = Smooths(target) ? _lerpStartValue + (_lerpTargetValue - _lerpStartValue) * Share(_lerpTime, _lerpDuration) : target;

        // The frame that arrives still notifies; later ones do not.
        if (!Comparison.Float.Equals(before, _lerpTargetValue))
        {
            OnChanged();
        }
    }

    internal static float Share(float time, float duration) => duration > 0 ? Math.Clamp(time / duration, 0, 1) : 1;
}

/// <summary>
/// One timed run from the source value to the target value, read afresh every frame; a change of either, or the
/// reset event, starts a new run unless one is in progress. A run starts as soon as the component exists.
/// </summary>
public class LerpAdapter : Adapter, IProperty<float>
{
    [JsonInclude, JsonPropertyName("source")] internal NumericBinding? _source;
    [JsonInclude, JsonPropertyName("target")] internal NumericBinding? _target;
    [JsonInclude, JsonPropertyName("reset")] internal EventBinding? _reset;
    [JsonInclude, JsonPropertyName("lerpDuration")] internal float _lerpDuration = 1.5f;

    private readonly ResetSubscriber _resetSubscriber;
    private float _lerpTime;

    public LerpAdapter()
        : base(PropertyType.Float) => _resetSubscriber = new ResetSubscriber(this);

    [JsonIgnore]
    public NumericBinding? Source { get => _source; set => _source = value; }

    [JsonIgnore]
    public NumericBinding? Target { get => _target; set => _target = value; }

    [JsonIgnore]
    public EventBinding? ResetEvent { get => _reset; set => _reset = value; }

    [JsonIgnore]
    public float LerpDuration { get => _lerpDuration; set => _lerpDuration = value; }

    [JsonIgnore]
    public float Value { get; private set; }

    /// <summary>Starts a new run, unless one is in progress.</summary>
    public void Reset()
    {
        if (_lerpTime < _lerpDuration)
        {
            return;
        }

        _lerpTime = 0;
        OnChanged();
    }

    public override bool CheckChanges() => true;

    protected override void Bind()
    {
        Retain(_source?.LookupProperty()?.Subscribe(_resetSubscriber));
        Retain(_target?.LookupProperty()?.Subscribe(_resetSubscriber));
        Retain(_reset?.LookupProperty()?.Subscribe(_resetSubscriber));
    }

    protected override void Update()
    {
        if (_lerpTime > _lerpDuration)
        {
            return;
        }

        _lerpTime += Time.DeltaTime;
        var s = _source?.GetValueOrDefault() ?? 0;
        var g = _target?.GetValueOrDefault() ?? 0;
        Value = s + (g - s) * FloatLerpingAdapter.Share(_lerpTime, _lerpDuration);
        OnChanged();
    }

    private sealed class ResetSubscriber(LerpAdapter owner) : ISubscriber
    {
        public void OnChanged() => owner.Reset();
    }
}

/// <summary>
/// Counts in whole numbers from <c>from</c> to <c>to</c> over <see cref="Time"/> seconds whenever either differs
/// from the pair seen last (the first frame included), always starting again from <c>from</c>. The count is a
/// tween of <see cref="TweenEngine.Default"/> with its default ease; it pauses while the adapter is disabled and
/// stops when it is destroyed.
/// </summary>
public class IntCountingAdapter : Adapter, IProperty<int>
{
    [JsonInclude, JsonPropertyName("from")] internal IntegerBinding? _fromBinding;
    [JsonInclude, JsonPropertyName("to")] internal IntegerBinding? _toBinding;
    [JsonInclude, JsonPropertyName("time")] internal float _time = 1;

    private readonly Action _forget;
    private int _from;
    private int _to;
    private int _value;
    private Tweener<int>? _count;

    public IntCountingAdapter()
        : base(PropertyType.Integer) => _forget = () => _count = null;

    [JsonIgnore]
    public IntegerBinding? From { get => _fromBinding; set => _fromBinding = value; }

    [JsonIgnore]
    public IntegerBinding? To { get => _toBinding; set => _toBinding = value; }

    /// <summary>Seconds one count takes.</summary>
    [JsonIgnore]
    public float Time { get => _time; set => _time = value; }

    [JsonIgnore]
    public int Value => _value;

    /// <summary>True while a count runs.</summary>
    [JsonIgnore]
    public bool IsCounting => _count is not null;

    public override bool CheckChanges()
    {
        var f = _fromBinding?.GetValueOrDefault() ?? 0;
        var t = _toBinding?.GetValueOrDefault() ?? 0;
        if (f != _from || t != _to)
        {
            _from = f;
            _to = t;
            _value = f;
            _count?.Kill();
            _count = TweenEngine.Default
                .To(this, static a => ((IntCountingAdapter)a)._value, static (a, v) => ((IntCountingAdapter)a).Write(v), t, _time)
                .OnKill(_forget);
        }

        return _count is not null;
    }

    protected override void Bind()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _count?.Play();
    }

    protected override void OnDisable()
    {
        _count?.Pause();
        base.OnDisable();
    }

    protected override void Update() => OnChanged();

    protected override void OnDestroy()
    {
        _count?.Kill();
        base.OnDestroy();
    }

    private void Write(int value)
    {
        _value = value;
        OnChanged();
    }
}

using System.Collections;
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Commands;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;

namespace Reactive.Commands;

/// <summary>Writes true into a boolean property while enabled and false once disabled (the other way round when inverse).</summary>
public class ComponentEnabledCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("target")] internal BooleanBinding? _target;
    [JsonInclude, JsonPropertyName("inverse")] internal bool _inverse;

    [JsonIgnore]
    public BooleanBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    [JsonIgnore]
    public bool Inverse
    {
        get => _inverse;
        set => _inverse = value;
    }

    protected override void OnEnable() => Write(!_inverse);

    protected override void OnDisable() => Write(_inverse);

    private void Write(bool value)
    {
        if (_target?.LookupProperty() is IMutableProperty<bool> target)
        {
            target.Value = value;
        }
    }
}

/// <summary>Keeps the last applied boolean; <see cref="Dispatch"/> fires the true or the false event by it.</summary>
public class ConditionalDispatchCommand : BooleanApplicator
{
    [JsonInclude, JsonPropertyName("trueEvent")] internal EventBinding? _trueEvent;
    [JsonInclude, JsonPropertyName("falseEvent")] internal EventBinding? _falseEvent;

    private bool _currentValue;

    [JsonIgnore]
    public EventBinding? TrueEvent
    {
        get => _trueEvent;
        set => _trueEvent = value;
    }

    [JsonIgnore]
    public EventBinding? FalseEvent
    {
        get => _falseEvent;
        set => _falseEvent = value;
    }

    /// <summary>The last applied value, after the applicator's own inversion.</summary>
    [JsonIgnore]
    public bool CurrentValue => _currentValue;

    public override void Apply(bool value) => _currentValue = value;

    public void Dispatch() => (_currentValue ? _trueEvent : _falseEvent)?.BoundEvent?.Dispatch();
}

/// <summary>
/// Each enable starts a wait of <c>delay</c> scaled seconds (read at that moment) that then fires the event. The
/// wait outlives a disable, so two enables within the delay fire twice; a destroyed command fires nothing.
/// </summary>
public class DelayedDispatchEventCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("delay")] internal NumericBinding? _delay;
    [JsonInclude, JsonPropertyName("targetEvent")] internal EventBinding? _targetEvent;

    [JsonIgnore]
    public NumericBinding? Delay
    {
        get => _delay;
        set => _delay = value;
    }

    [JsonIgnore]
    public EventBinding? TargetEvent
    {
        get => _targetEvent;
        set => _targetEvent = value;
    }

    protected override void OnEnable() => DetachedRoutines.Start(DispatchAfter(_delay?.GetValueOrDefault() ?? 0));

    private IEnumerator DispatchAfter(float seconds)
    {
        yield return DetachedRoutines.WaitScaled(seconds);
        if (!IsDestroyed)
        {
            _targetEvent?.BoundEvent?.Dispatch();
        }
    }
}

/// <summary>
/// Opens the bound address in the system's browser on each click of the button on its object. Only http and
/// https addresses are opened; any other text is refused with a warning.
/// </summary>
public class OpenUrlButtonCommand : ClickCommand
{
    [JsonInclude, JsonPropertyName("target")] internal StringBinding? _target;

    [JsonIgnore]
    public StringBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public override void Dispatch()
    {
        var address = _target is null ? null : _target.GetValueOrDefault();
        if (string.IsNullOrEmpty(address))
        {
            return;
        }

        if (!IsWebAddress(address))
        {
            PlayhostLog.LogWarning("Refused to open an address that is not http or https: " + address, this);
            return;
        }

        Application.OpenURL(address);
    }
}

/// <summary>
/// Writes constants given by editor-wired events into a property of any type, only when it resolves as a writable
/// property of exactly the argument's type, or fires it when it is an event.
/// </summary>
public class UniversalCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("target")] internal Binding? _target;

    [JsonIgnore]
    public Binding? Target
    {
        get => _target;
        set => _target = value;
    }

    public void SetTrue() => SetValue(true);

    public void SetFalse() => SetValue(false);

    public void SetBoolean(bool value) => SetValue(value);

    public void SetInteger(int value) => SetValue(value);

    public void SetFloat(float value) => SetValue(value);

    public void SetString(string? value) => SetValue(value);

    public void Dispatch() => (_target?.LookupProperty() as IEvent)?.Dispatch();

    public void SetValue<T>(T value)
    {
        if (_target?.LookupProperty() is IMutableProperty<T> target)
        {
            target.Value = value;
        }
    }
}

/// <summary>
/// Writes its <c>value</c> (which an animation may drive) into a float property every frame; when disabled it
/// restores the value it woke with and writes that once more, unless <c>restoreOnDisable</c> is cleared.
/// </summary>
public class UpdateFloatCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("value")] internal float _value;
    [JsonInclude, JsonPropertyName("target")] internal FloatBinding? _target;
    [JsonInclude, JsonPropertyName("restoreOnDisable")] internal bool _restoreOnDisable = true;

    private float _savedValue;

    [JsonIgnore]
    public float Value
    {
        get => _value;
        set => _value = value;
    }

    [JsonIgnore]
    public FloatBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    [JsonIgnore]
    public bool RestoreOnDisable
    {
        get => _restoreOnDisable;
        set => _restoreOnDisable = value;
    }

    protected override void Awake() => _savedValue = _value;

    protected override void Update() => Write();

    protected override void OnDisable()
    {
        if (_restoreOnDisable)
        {
            _value = _savedValue;
            Write();
        }
    }

    private void Write()
    {
        if (_target?.LookupProperty() is IMutableProperty<float> target)
        {
            target.Value = _value;
        }
    }
}

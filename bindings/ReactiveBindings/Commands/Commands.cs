using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Commands;

/// <summary>
/// A command run by every click of the button on its object, heard only while enabled; an object without a button
/// runs nothing.
/// </summary>
public abstract class ClickCommand : Behaviour
{
    private Button? _button;
    private Subscription _subscription;

    public abstract void Dispatch();

    protected override void Awake() => _button = SceneObject.GetComponent<Button>();

    protected override void OnEnable()
    {
        if (IsAlive(_button))
        {
            _subscription.Retain(_button!.OnClick.Subscribe(Dispatch));
        }
    }

    protected override void OnDisable() => _subscription.Release();
}

/// <summary>Dispatches an event property on every click of the button on its object.</summary>
public class ButtonCommand : ClickCommand
{
    [JsonInclude, JsonPropertyName("_target")] internal EventBinding? _target;

    [JsonIgnore]
    public EventBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    public override void Dispatch() => _target?.BoundEvent?.Dispatch();
}

/// <summary>Dispatches an event property when an editor-wired event calls <see cref="Dispatch"/>.</summary>
public class DispatchEventCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("_target")] internal EventBinding? _target;

    [JsonIgnore]
    public EventBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    public void Dispatch() => _target?.BoundEvent?.Dispatch();
}

/// <summary>Turns every change of a property of any type into one dispatch of an event property.</summary>
public class RedirectEventCommand : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("_source")] internal Binding? _source;
    [JsonInclude, JsonPropertyName("_target")] internal EventBinding? _target;

    private Subscription _subscription;

    [JsonIgnore]
    public Binding? Source
    {
        get => _source;
        set => _source = value;
    }

    [JsonIgnore]
    public EventBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    [JsonIgnore]
    internal bool IsSubscribed => _subscription.IsHeld;

    public void OnChanged() => _target?.BoundEvent?.Dispatch();

    protected override void OnEnable()
    {
        var source = _source?.LookupProperty();
        var target = _target?.LookupProperty();

        // An event redirected to itself would dispatch inside its own dispatch.
        if (source is not null && target is not null && !ReferenceEquals(source, target))
        {
            _subscription.Retain(source, this);
        }
    }

    protected override void OnDisable() => _subscription.Release();
}

/// <summary>Copies the source property's value into the target property of the same type.</summary>
public class RedirectValueCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("_source")] internal ValueBinding? _source;
    [JsonInclude, JsonPropertyName("_target")] internal ValueBinding? _target;

    [JsonIgnore]
    public ValueBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    [JsonIgnore]
    public ValueBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    public void Set()
    {
        switch (_source?.PropertyType)
        {
            case PropertyType.Boolean:
                SetValue<bool>();
                break;
            case PropertyType.Integer:
                SetValue<int>();
                break;
            case PropertyType.Float:
                SetValue<float>();
                break;
            case PropertyType.String:
                SetValue<string?>();
                break;
        }
    }

    public void SetValue<T>()
    {
        if (_source?.LookupProperty() is IProperty<T> source && _target?.LookupProperty() is IMutableProperty<T> target)
        {
            target.Value = source.Value;
        }
    }
}

/// <summary>Sets the target property to a constant given by an editor-wired event; no conversion between types.</summary>
public class SetValueCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("_target")] internal ValueBinding? _target;

    [JsonIgnore]
    public ValueBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    public void Set(bool value) => SetValue(value);

    public void Set(int value) => SetValue(value);

    public void Set(float value) => SetValue(value);

    public void Set(string? value) => SetValue(value);

    public void SetValue<T>(T value)
    {
        if (_target?.LookupProperty() is IMutableProperty<T> target)
        {
            target.Value = value;
        }
    }
}

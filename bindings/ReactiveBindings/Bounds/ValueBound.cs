using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;

namespace ReactiveBindings.Bounds;

/// <summary>
/// Keeps one control and one mutable property in step both ways: the control shows the property, and what the
/// user enters goes back through <see cref="Submit"/> (or snaps back when read-only). Controls are shown without
/// raising their own change events, so a value the control clamps is never written back from inside the
/// property's own notification.
/// </summary>
public abstract class ValueBound<T> : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("_readOnly")] internal bool _readOnly;

    private readonly DisposableCollection _lifetime = new(2);
    private IMutableProperty<T>? _property;

    [JsonIgnore]
    public bool ReadOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    /// <summary>Where <see cref="Bind"/> keeps the control's hook; released on disable, last first.</summary>
    [JsonIgnore]
    public ILifetime Lifetime => _lifetime;

    /// <summary>The property to bind, or none when the binding does not resolve to a writable one of this type.</summary>
    [JsonIgnore]
    public abstract IMutableProperty<T>? Property { get; }

    public virtual void OnChanged()
    {
        if (_property is { } property)
        {
            Apply(property.Value);
        }
    }

    /// <summary>Shows a value in the control.</summary>
    public abstract void Apply(T value);

    /// <summary>What the control entered: written to the property, or discarded and the property shown again when read-only.</summary>
    public void Submit(T value)
    {
        if (_property is not { } property)
        {
            return;
        }

        if (_readOnly)
        {
            Apply(property.Value);
        }
        else
        {
            property.Value = value;
        }
    }

    /// <summary>Hooks the control's change event into <see cref="Submit"/>, keeping the hook in <see cref="Lifetime"/>.</summary>
    protected virtual void Bind()
    {
    }

    protected override void OnEnable()
    {
        _property = Property;
        if (_property is null)
        {
            return;
        }

        Apply(_property.Value);
        _lifetime.Retain(_property, (ISubscriber)this);
        Bind();
    }

    protected override void OnDisable() => _lifetime.Release();
}

public abstract class StringBound : ValueBound<string?>
{
    [JsonInclude, JsonPropertyName("_source")] internal StringBinding? _source;

    [JsonIgnore]
    public StringBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    public override IMutableProperty<string?>? Property => _source?.LookupProperty() as IMutableProperty<string?>;
}

public abstract class IntegerBound : ValueBound<int>
{
    [JsonInclude, JsonPropertyName("_source")] internal IntegerBinding? _source;

    [JsonIgnore]
    public IntegerBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    public override IMutableProperty<int>? Property => _source?.LookupProperty() as IMutableProperty<int>;
}

public abstract class FloatBound : ValueBound<float>
{
    [JsonInclude, JsonPropertyName("_source")] internal FloatBinding? _source;

    [JsonIgnore]
    public FloatBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    public override IMutableProperty<float>? Property => _source?.LookupProperty() as IMutableProperty<float>;
}

public abstract class BooleanBound : ValueBound<bool>
{
    [JsonInclude, JsonPropertyName("_source")] internal BooleanBinding? _source;

    [JsonIgnore]
    public BooleanBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    public override IMutableProperty<bool>? Property => _source?.LookupProperty() as IMutableProperty<bool>;
}

/// <summary>An input field and a text property: written on every keystroke, or only when editing ends.</summary>
public class InputFieldBound : StringBound
{
    [JsonInclude, JsonPropertyName("_changeOnEdit")] internal bool _changeOnEdit;

    private InputField? _field;

    [JsonIgnore]
    public bool ChangeOnEdit
    {
        get => _changeOnEdit;
        set => _changeOnEdit = value;
    }

    public override void Apply(string? value)
    {
        if (IsAlive(_field))
        {
            _field!.SetTextWithoutNotify(value);
        }
    }

    protected override void Awake() => _field = SceneObject.GetComponent<InputField>();

    protected override void Bind()
    {
        if (IsAlive(_field))
        {
            Lifetime.Retain((_changeOnEdit ? _field!.OnValueChanged : _field!.OnEndEdit).Subscribe(Submit));
        }
    }
}

/// <summary>A slider and a float property.</summary>
public class SliderBound : FloatBound
{
    private Slider? _slider;

    public override void Apply(float value)
    {
        if (IsAlive(_slider))
        {
            _slider!.SetValueWithoutNotify(value);
        }
    }

    protected override void Awake() => _slider = SceneObject.GetComponent<Slider>();

    protected override void Bind()
    {
        if (IsAlive(_slider))
        {
            Lifetime.Retain(_slider!.OnValueChanged.Subscribe(Submit));
        }
    }
}

/// <summary>A toggle and a boolean property; with inverse the toggle shows, and writes back, the negation.</summary>
public class ToggleBound : BooleanBound
{
    [JsonInclude, JsonPropertyName("_inverse")] internal bool _inverse;

    private Toggle? _toggle;

    [JsonIgnore]
    public bool Inverse
    {
        get => _inverse;
        set => _inverse = value;
    }

    public override void Apply(bool value)
    {
        if (IsAlive(_toggle))
        {
            _toggle!.SetIsOnWithoutNotify(value ^ _inverse);
        }
    }

    protected override void Awake() => _toggle = SceneObject.GetComponent<Toggle>();

    protected override void Bind()
    {
        if (IsAlive(_toggle))
        {
            Lifetime.Retain(_toggle!.OnValueChanged.Subscribe(OnToggled));
        }
    }

    private void OnToggled(bool isOn) => Submit(isOn ^ _inverse);
}

using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Applicators;

/// <summary>
/// Shows one typed property on the screen: applies its value when enabled and, unless once, on every change.
/// The property found at enable is the one read on changes; it is looked up again only at the next enable.
/// </summary>
public abstract class ValueApplicator<T> : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("_once")] internal bool _once;

    private Subscription _subscription;
    private IProperty<T>? _property;

    /// <summary>Apply once per enable and never subscribe.</summary>
    [JsonIgnore]
    public bool Once
    {
        get => _once;
        set => _once = value;
    }

    /// <summary>The property to show, or none when the binding does not resolve to one of this type.</summary>
    [JsonIgnore]
    public abstract IProperty<T>? Property { get; }

    public virtual void OnChanged()
    {
        if (_property is { } property)
        {
            Apply(property.Value);
        }
    }

    public abstract void Apply(T value);

    protected override void OnEnable()
    {
        _property = Property;
        if (_property is null)
        {
            return;
        }

        Apply(_property.Value);
        if (!_once)
        {
            _subscription.Retain(_property, this);
        }
    }

    protected override void OnDisable() => _subscription.Release();
}

/// <summary>A float applicator over its own binding.</summary>
public abstract class FloatApplicator : ValueApplicator<float>
{
    [JsonInclude, JsonPropertyName("_source")] internal FloatBinding? _source;

    [JsonIgnore]
    public FloatBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    public override IProperty<float>? Property => _source?.BoundProperty;
}

/// <summary>An integer applicator over its own binding.</summary>
public abstract class IntegerApplicator : ValueApplicator<int>
{
    [JsonInclude, JsonPropertyName("_source")] internal IntegerBinding? _source;

    [JsonIgnore]
    public IntegerBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    public override IProperty<int>? Property => _source?.BoundProperty;
}

/// <summary>A string applicator over its own binding.</summary>
public abstract class StringApplicator : ValueApplicator<string?>
{
    [JsonInclude, JsonPropertyName("_source")] internal StringBinding? _source;

    [JsonIgnore]
    public StringBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    public override IProperty<string?>? Property => _source?.BoundProperty;
}

/// <summary>Applies a bound boolean, negated when inverse; the value is read through the binding on every change.</summary>
public abstract class BooleanApplicator : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("_once")] internal bool _once;
    [JsonInclude, JsonPropertyName("_source")] internal BooleanBinding? _source;
    [JsonInclude, JsonPropertyName("_inverse")] internal bool _inverse;

    private Subscription _subscription;

    [JsonIgnore]
    public bool Once
    {
        get => _once;
        set => _once = value;
    }

    [JsonIgnore]
    public BooleanBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    [JsonIgnore]
    public bool Inverse
    {
        get => _inverse;
        set => _inverse = value;
    }

    public virtual void OnChanged()
    {
        if (_source is not null)
        {
            Apply(_source.GetValueOrDefault() ^ _inverse);
        }
    }

    public abstract void Apply(bool value);

    protected override void OnEnable()
    {
        var property = _source?.BoundProperty;
        if (property is null)
        {
            return;
        }

        Apply(property.Value ^ _inverse);
        if (!_once)
        {
            _subscription.Retain(property, this);
        }
    }

    protected override void OnDisable() => _subscription.Release();
}

/// <summary>Applies a bound property of any type as a boxed value (none when it cannot be read).</summary>
public abstract class AnyValueApplicator : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("_once")] internal bool _once;
    [JsonInclude, JsonPropertyName("_source")] internal ValueBinding? _source;

    private Subscription _subscription;

    [JsonIgnore]
    public bool Once
    {
        get => _once;
        set => _once = value;
    }

    [JsonIgnore]
    public ValueBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    public virtual void OnChanged() => Apply(_source?.BoxedValue);

    public abstract void Apply(object? value);

    protected override void OnEnable()
    {
        var property = _source?.LookupProperty();
        if (property is null)
        {
            return;
        }

        Apply(_source!.BoxedValue);
        if (!_once)
        {
            _subscription.Retain(property, this);
        }
    }

    protected override void OnDisable() => _subscription.Release();

    /// <summary>The ordinary invariant text of a value; the empty string for none.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}

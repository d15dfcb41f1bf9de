using System.Text.Json.Serialization;
using Playhost;

namespace ReactiveBindings.Adapters;

/// <summary>
/// A view model of one derived property, its result, found under the alias (default "Result") and the result type.
/// Enabled, it binds its inputs, computes and always notifies; later it notifies only when the result changes.
/// Adapter chains must not loop: a notification reaching a busy adapter fails with "Dispatcher busy".
/// </summary>
public abstract class Adapter : ViewModelBase, ISchema, IReactive, ISubscriber
{
    public const string DefaultAlias = "Result";

    [JsonInclude, JsonPropertyName("_alias")] internal string? _alias = DefaultAlias;
    [JsonInclude, JsonPropertyName("_type")] internal PropertyType _type;

    private readonly PropertyType _resultType;
    private readonly DisposableCollection _lifetime = new();
    private PropertyKey _key;
    private Dispatcher? _dispatcher;

    protected Adapter(PropertyType resultType)
    {
        _resultType = resultType;
        _type = resultType;
    }

    [JsonIgnore]
    public string? Alias
    {
        get => _alias;
        set
        {
            _alias = value;
            _key = default;
        }
    }

    [JsonIgnore]
    public PropertyType ResultType => _resultType;

    /// <summary>The result's key: the alias (or "Result" when empty) and the result type.</summary>
    [JsonIgnore]
    public PropertyKey Key
    {
        get
        {
            if (_key.Id.IsNone)
            {
                _key = new PropertyKey(NameId.Intern(string.IsNullOrEmpty(_alias) ? DefaultAlias : _alias), _resultType);
            }

            return _key;
        }
    }

    [JsonIgnore]
    public override ISchema? Schema => this;

    /// <summary>Where derived adapters keep input subscriptions; released on disable.</summary>
    [JsonIgnore]
    protected ILifetime Lifetime => _lifetime;

    private Dispatcher Dispatcher => _dispatcher ??= DispatchersPool.Shared.Retain();

    public override IReactive? LookupProperty(PropertyKey key) => key == Key ? this : null;

    public void GetProperties(List<PropertyKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        keys.Add(Key);
    }

    public virtual ISchema? GetNestedSchema(PropertyKey key) => null;

    public IDisposable? Subscribe(ISubscriber subscriber) => Dispatcher.Subscribe(subscriber);

    public void OnChanged()
    {
        if (CheckChanges())
        {
            Dispatcher.Dispatch();
        }
    }

    /// <summary>Recomputes the result; true when it changed and subscribers must hear of it.</summary>
    public abstract bool CheckChanges();

    /// <summary>Subscribes to every input that resolves.</summary>
    protected abstract void Bind();

    /// <summary>Subscribes this adapter to an input; none is skipped.</summary>
    protected void SubscribeTo(IReactive? reactive)
    {
        if (reactive is not null)
        {
            _lifetime.Retain(reactive.Subscribe(this));
        }
    }

    protected void Retain(IDisposable? disposable) => _lifetime.Retain(disposable);

    /// <summary>Tells the result's subscribers, whether it changed or not (an event result fires).</summary>
    protected void Notify() => Dispatcher.Dispatch();

    protected override void OnEnable()
    {
        Bind();
        CheckChanges();
        Dispatcher.Dispatch();
    }

    protected override void OnDisable() => _lifetime.Release();

    protected override void OnDestroy()
    {
        if (_dispatcher is not null)
        {
            DispatchersPool.Shared.Release(_dispatcher, this);
            _dispatcher = null;
        }
    }
}

/// <summary>An adapter with one typed result, cached: reading <see cref="Value"/> never evaluates.</summary>
public abstract class PropertyAdapter<T> : Adapter, IProperty<T>
{
    private readonly IEqualityComparer<T> _comparer;
    private T _value = default!;

    protected PropertyAdapter(PropertyType resultType, IEqualityComparer<T> comparer)
        : base(resultType)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        _comparer = comparer;
    }

    protected PropertyAdapter(PropertyType resultType)
        : this(resultType, EqualityComparer<T>.Default)
    {
    }

    [JsonIgnore]
    public T Value => _value;

    public override bool CheckChanges()
    {
        var value = Evaluate();
        if (_comparer.Equals(_value, value))
        {
            return false;
        }

        _value = value;
        return true;
    }

    public abstract T Evaluate();
}

public abstract class BooleanPropertyAdapter : PropertyAdapter<bool>
{
    protected BooleanPropertyAdapter()
        : base(PropertyType.Boolean)
    {
    }
}

public abstract class IntegerPropertyAdapter : PropertyAdapter<int>
{
    protected IntegerPropertyAdapter()
        : base(PropertyType.Integer)
    {
    }
}

public abstract class FloatPropertyAdapter : PropertyAdapter<float>
{
    protected FloatPropertyAdapter()
        : base(PropertyType.Float, Utils.Comparison.Float)
    {
    }
}

public abstract class StringPropertyAdapter : PropertyAdapter<string?>
{
    protected StringPropertyAdapter()
        : base(PropertyType.String, Utils.Comparison.String)
    {
    }
}

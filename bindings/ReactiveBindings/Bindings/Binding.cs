/*
 * Holds authored references to view-model properties and turns them into live objects or values on
 * demand. Reads go through LookupProperty, which builds a key from the stored name and type and
 * asks the view model for the reactive object; the derived classes narrow or convert what it
 * returns. Event and collection bindings cast it, typed value bindings read it with a fallback,
 * and NumericBinding turns it into a float. The derived-type lists drive the JSON form: a new
 * subclass must be added to the list of Binding, and to that of ValueBinding if it derives from
 * it, or it is written as its nearest listed ancestor.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Bindings;

/// <summary>
/// The authored reference from a component to one property of one view model. Resolved anew on every access and
/// never cached; a destroyed view-model component counts as unset.
/// </summary>
[JsonPolymorphic(UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FallBackToNearestAncestor)]
[JsonDerivedType(typeof(Binding), "binding")]
[JsonDerivedType(typeof(EventBinding), "event")]
[JsonDerivedType(typeof(CollectionBinding), "collection")]
[JsonDerivedType(typeof(ValueBinding), "value")]
[JsonDerivedType(typeof(BooleanBinding), "boolean")]
[JsonDerivedType(typeof(IntegerBinding), "integer")]
[JsonDerivedType(typeof(FloatBinding), "float")]
[JsonDerivedType(typeof(StringBinding), "string")]
[JsonDerivedType(typeof(BooleanEventBinding), "boolean-event")]
[JsonDerivedType(typeof(IntegerEventBinding), "integer-event")]
[JsonDerivedType(typeof(FloatEventBinding), "float-event")]
[JsonDerivedType(typeof(StringEventBinding), "string-event")]
[JsonDerivedType(typeof(NumericBinding), "numeric")]
public class Binding : IEquatable<Binding>
{
    /// <summary>
    /// May still point at a destroyed component, so read it through ViewModel or test IsDestroyed
    /// as LookupProperty does.
    /// </summary>
    [JsonInclude, JsonPropertyName("_viewModel")] internal ViewModelBase? _viewModel;
    [JsonInclude, JsonPropertyName("_propertyName")] internal NameId _propertyName;
    /// <summary>
    /// Part of the lookup key, and also what ValueBinding switches on when it reads or compares
    /// values.
    /// </summary>
    [JsonInclude, JsonPropertyName("_propertyType")] internal PropertyType _propertyType;

    public Binding()
    {
    }

    public Binding(ViewModelBase? viewModel, NameId propertyName, PropertyType propertyType)
    {
        _viewModel = viewModel;
        _propertyName = propertyName;
        _propertyType = propertyType;
    }

    /// <summary>
    /// A destroyed component is still a non-null reference; it is turned into null here so that
    /// callers need only a null check.
    /// </summary>
    [JsonIgnore]
    public ViewModelBase? ViewModel => PlayhostObject.IsAlive(_viewModel) ? _viewModel : null;

    [JsonIgnore]
    public PropertyType PropertyType => _propertyType;

    [JsonIgnore]
    public PropertyKey Key => new(_propertyName, _propertyType);

    /// <summary>The nested schema of the key in the view model's schema: a collection's item schema.</summary>
    [JsonIgnore]
    public ISchema? Schema => ViewModel?.Schema?.GetNestedSchema(Key);

    /// <summary>
    /// Gives the live property object, or null when the view model is unset or destroyed or its
    /// lookup finds nothing for the key. Keep the result in a local when it is needed twice: a
    /// second call repeats the lookup and may give another answer.
    /// </summary>
    public IReactive? LookupProperty()
    {
        var viewModel = _viewModel;
        if (viewModel is null || viewModel.IsDestroyed)
        {
            return null;
        }

        var key = new PropertyKey(_propertyName, _propertyType);

        // The common owner: its lookup is the table's, called without the virtual step.
        return viewModel is ViewModel component ? component.Table.LookupProperty(key) : viewModel.LookupProperty(key);
    }

    /// <summary>
    /// An unset or destroyed view model prints as empty text, so this can be called on a binding in
    /// any state.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "ViewModel: {0}, Name: {1}, Type: {2}",
        ViewModel?.ToString() ?? string.Empty, _propertyName.ToString(), _propertyType.ToString());

    /// <summary>
    /// Compares what the bindings point at, not the values behind them; ValueBinding overrides this
    /// to compare values when both sides are value bindings.
    /// </summary>
    public virtual bool Equals(Binding? other)
    {
        if (other is null)
        {
            return false;
        }

        if (ReferenceEquals(this, other))
        {
            return true;
        }

        // Reads the ViewModel property, not the field, so unset and destroyed owners both count as
        // null: two bindings with one name and type whose different view models are both destroyed
        // are equal.
        return ReferenceEquals(ViewModel, other.ViewModel) && _propertyName == other._propertyName
                                                           && _propertyType == other._propertyType;
    }

    public override bool Equals(object? obj) => obj is Binding other && Equals(other);

    /// <summary>
    /// Leaves the view model out, so destroying it does not change the hash. Bindings to one name
    /// and type on different view models therefore share a hash and are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(_propertyName, _propertyType);
}

public class EventBinding : Binding
{
    public EventBinding()
    {
    }

    public EventBinding(ViewModelBase? viewModel, NameId propertyName)
        : base(viewModel, propertyName, PropertyType.Event)
    {
    }

    /// <summary>
    /// Looked up again on each read; null when nothing resolves or the object found is not an
    /// event.
    /// </summary>
    [JsonIgnore]
    public IEvent? BoundEvent => LookupProperty() as IEvent;
}

public class CollectionBinding : Binding
{
    public CollectionBinding()
    {
    }

    public CollectionBinding(ViewModelBase? viewModel, NameId propertyName)
        : base(viewModel, propertyName, PropertyType.Collection)
    {
    }

    /// <summary>
    /// Null when nothing resolves, which differs from a bound collection that is empty.
    /// </summary>
    [JsonIgnore]
    public ICollection? BoundCollection => LookupProperty() as ICollection;
}

/// <summary>A binding to a value property.</summary>
[JsonPolymorphic(UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FallBackToNearestAncestor)]
[JsonDerivedType(typeof(ValueBinding), "value")]
[JsonDerivedType(typeof(BooleanBinding), "boolean")]
[JsonDerivedType(typeof(IntegerBinding), "integer")]
[JsonDerivedType(typeof(FloatBinding), "float")]
[JsonDerivedType(typeof(StringBinding), "string")]
[JsonDerivedType(typeof(BooleanEventBinding), "boolean-event")]
[JsonDerivedType(typeof(IntegerEventBinding), "integer-event")]
[JsonDerivedType(typeof(FloatEventBinding), "float-event")]
[JsonDerivedType(typeof(StringEventBinding), "string-event")]
[JsonDerivedType(typeof(NumericBinding), "numeric")]
public class ValueBinding : Binding, IEquatable<ValueBinding>
{
    public ValueBinding()
    {
    }

    /// <summary>
    /// The caller picks the type because this class is not tied to one; ValueBinding of T has its
    /// subclasses fix it to match T.
    /// </summary>
    public ValueBinding(ViewModelBase? viewModel, NameId propertyName, PropertyType propertyType)
        : base(viewModel, propertyName, propertyType)
    {
    }

    /// <summary>The current value as an object; none for a missing property, an event or a collection.</summary>
    [JsonIgnore]
    public virtual object? BoxedValue
    {
        get
        {
            var reactive = LookupProperty();
            if (reactive is null)
            {
                return null;
            }

            // The casts are hard: an object found under a Boolean key that is not a property of
            // bool throws InvalidCastException. Types without a case give null.
            return _propertyType switch
            {
                PropertyType.Boolean => ((IProperty<bool>)reactive).Value,
                PropertyType.Integer => ((IProperty<int>)reactive).Value,
                PropertyType.Float => ((IProperty<float>)reactive).Value,
                PropertyType.String => ((IProperty<string?>)reactive).Value,
                _ => null,
            };
        }
    }

    /// <summary>Compares the current values of two bindings of one type; events and collections never equal.</summary>
    public virtual bool Equals(ValueBinding? other)
    {
        // There is no conversion between types: an integer 1 and a float 1 are not equal.
        if (other is null || other._propertyType != _propertyType)
        {
            return false;
        }

        var a = LookupProperty();
        var b = other.LookupProperty();
        // An unresolved property equals nothing, so two bindings that both resolve to nothing also
        // compare as false.
        if (a is null || b is null)
        {
            return false;
        }

        // The types were found equal above, so one switch serves both sides. Names and owners play
        // no part: integer properties "score" and "lives" that both hold 5 make their bindings
        // equal.
        return _propertyType switch
        {
            PropertyType.Boolean => a.GetValueOrDefault(false) == b.GetValueOrDefault(false),
            PropertyType.Integer => a.GetValueOrDefault(0) == b.GetValueOrDefault(0),
            PropertyType.Float => Comparison.Float.Equals(a.GetValueOrDefault(0f), b.GetValueOrDefault(0f)),
            PropertyType.String => Comparison.String.Equals(a.GetValueOrDefault<string?>(null), b.GetValueOrDefault<string?>(null)),
            _ => false,
        };
    }

    /// <summary>
    /// Against another value binding the current values decide; against an event or collection
    /// binding the base comparison of owner, name and type applies.
    /// </summary>
    public override bool Equals(Binding? other) => other is ValueBinding value ? Equals(value) : base.Equals(other);

    public override bool Equals(object? obj) => obj is Binding other && Equals(other);

    public override int GetHashCode() => base.GetHashCode();
}

/// <summary>A value binding with an authored fallback for when the property cannot be read.</summary>
public abstract class ValueBinding<T> : ValueBinding
{
    /// <summary>
    /// Returned by the parameterless GetValueOrDefault and by BoxedValue when no property of T is
    /// found; starts as the default of T.
    /// </summary>
    public T fallback = default!;

    /// <summary>
    /// Sets the type before deserialization fills the fields, so a binding whose stored data has no
    /// type still looks up the one that matches T.
    /// </summary>
    protected ValueBinding(PropertyType type) => _propertyType = type;

    protected ValueBinding(ViewModelBase? viewModel, NameId propertyName, PropertyType type)
        : base(viewModel, propertyName, type)
    {
    }

    /// <summary>
    /// Use this to tell a missing property from one that holds the fallback value;
    /// GetValueOrDefault hides that difference.
    /// </summary>
    [JsonIgnore]
    public IProperty<T>? BoundProperty => LookupProperty() as IProperty<T>;

    /// <summary>
    /// Looks the property up once, tries the sealed table classes for int, float and bool, then any
    /// property of T. Strings take the interface path. The default is returned only when the object
    /// is missing or of another type, so a string property holding null gives null, not the
    /// default.
    /// </summary>
    public T GetValueOrDefault(T defaultValue)
    {
        var reactive = LookupProperty();

        // Table values are the common case: a test of their sealed class is one compare, where the covariant
        // interface test walks the type's interfaces. The type tests on T vanish when the method is compiled.
        if (typeof(T) == typeof(int) && reactive is TableNode.IntegerValue integer)
        {
            // Unsafe.As reinterprets a reference without checking it, so it needs a local to point
            // at and is valid only because the condition has proved that T is int. The float and
            // bool branches depend on their own tests in the same way.
            var value = integer.Value;
            return Unsafe.As<int, T>(ref value);
        }

        if (typeof(T) == typeof(float) && reactive is TableNode.FloatValue single)
        {
            var value = single.Value;
            return Unsafe.As<float, T>(ref value);
        }

        if (typeof(T) == typeof(bool) && reactive is TableNode.BooleanValue flag)
        {
            var value = flag.Value;
            return Unsafe.As<bool, T>(ref value);
        }

        return reactive is IProperty<T> property ? property.Value : defaultValue;
    }

    public T GetValueOrDefault() => GetValueOrDefault(fallback);

    /// <summary>
    /// Unlike the base version, a missing property yields the fallback here, not null.
    /// </summary>
    [JsonIgnore]
    public override object? BoxedValue => GetValueOrDefault();
}

public class BooleanBinding : ValueBinding<bool>
{
    public BooleanBinding() : base(PropertyType.Boolean)
    {
    }

    public BooleanBinding(ViewModelBase? viewModel, NameId propertyName) : base(viewModel, propertyName, PropertyType.Boolean)
    {
    }
}

public class IntegerBinding : ValueBinding<int>
{
    public IntegerBinding() : base(PropertyType.Integer)
    {
    }

    public IntegerBinding(ViewModelBase? viewModel, NameId propertyName) : base(viewModel, propertyName, PropertyType.Integer)
    {
    }
}

public class FloatBinding : ValueBinding<float>
{
    public FloatBinding() : base(PropertyType.Float)
    {
    }

    public FloatBinding(ViewModelBase? viewModel, NameId propertyName) : base(viewModel, propertyName, PropertyType.Float)
    {
    }
}

public class StringBinding : ValueBinding<string?>
{
    public StringBinding() : base(PropertyType.String)
    {
    }

    public StringBinding(ViewModelBase? viewModel, NameId propertyName) : base(viewModel, propertyName, PropertyType.String)
    {
    }
}

/// <summary>Marks a binding meant for a parameterized event of booleans.</summary>
public sealed class BooleanEventBinding : BooleanBinding
{
    public BooleanEventBinding()
    {
    }

    public BooleanEventBinding(ViewModelBase? viewModel, NameId propertyName) : base(viewModel, propertyName)
    {
    }
}

/// <summary>
/// Behaves as an IntegerBinding; the separate type is what IntEvent accepts as its source, and it
/// has its own JSON discriminator.
/// </summary>
public sealed class IntegerEventBinding : IntegerBinding
{
    public IntegerEventBinding()
    {
    }

    public IntegerEventBinding(ViewModelBase? viewModel, NameId propertyName) : base(viewModel, propertyName)
    {
    }
}

public sealed class FloatEventBinding : FloatBinding
{
    public FloatEventBinding()
    {
    }

    public FloatEventBinding(ViewModelBase? viewModel, NameId propertyName) : base(viewModel, propertyName)
    {
    }
}

public sealed class StringEventBinding : StringBinding
{
    public StringEventBinding()
    {
    }

    public StringEventBinding(ViewModelBase? viewModel, NameId propertyName) : base(viewModel, propertyName)
    {
    }
}

/// <summary>Reads any value property, a text or a collection as a float.</summary>
public sealed class NumericBinding : ValueBinding
{
    /// <summary>
    /// Used when nothing resolves, when the property has no numeric reading, or when a text does
    /// not parse.
    /// </summary>
    public float fallback;

    public NumericBinding()
    {
    }

    /// <summary>
    /// The type must be that of the bound property, not Float, because it goes into the lookup key;
    /// conversion happens after the lookup.
    /// </summary>
    public NumericBinding(ViewModelBase? viewModel, NameId propertyName, PropertyType propertyType)
        : base(viewModel, propertyName, propertyType)
    {
    }

    public float GetValueOrDefault() => GetValueOrDefault(fallback);

    /// <summary>
    /// Picks the conversion by the object found, not by the stored type. True gives 1, the text
    /// "1,250.5" gives 1250.5, a collection of three items gives 3, and a null or unreadable text
    /// gives the default. Integers beyond 16777216 may be rounded, as a float cannot hold them all.
    /// </summary>
    public float GetValueOrDefault(float defaultValue) => LookupProperty() switch
    {
        // Table values first: a test of their sealed class is one compare, where a covariant interface test walks
        // the type's interfaces (smoothing adapters read their source this way every frame).
        TableNode.FloatValue f => f.Value,
        TableNode.IntegerValue i => i.Value,
        TableNode.BooleanValue b => b.Value ? 1f : 0f,
        IProperty<bool> b => b.Value ? 1f : 0f,
        IProperty<int> i => i.Value,
        IProperty<float> f => f.Value,
        // Authored and stored texts use the invariant form, whatever the device's number format.
        IProperty<string?> s => float.TryParse(s.Value, NumberStyles.Float | NumberStyles.AllowThousands,
            CultureInfo.InvariantCulture, out var parsed) ? parsed : defaultValue,
        ICollection c => c.Length,
        _ => defaultValue,
    };

    /// <summary>
    /// The box holds a float whatever the property's type: an integer 3 comes out as 3f, so
    /// unboxing it as an int throws.
    /// </summary>
    [JsonIgnore]
    public override object? BoxedValue => GetValueOrDefault();
}

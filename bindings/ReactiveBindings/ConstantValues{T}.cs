/*
 * Serves a list of named constants as a view model that is also its own schema. The first
 * LookupProperty call builds one ConstantValue per id, and later calls return those same objects,
 * found by a linear search over the interned ids.
 */
using System.Text.Json.Serialization;
using Playhost;

namespace ReactiveBindings;

/// <summary>Named fixed values of one type; built on the first lookup, later changes of the values are not seen.</summary>
public abstract class ConstantValues<T> : ViewModelBase, ISchema
{
    private readonly PropertyType _type;

    [JsonInclude, JsonPropertyName("_ids")] internal string[]? _ids;
    [JsonInclude, JsonPropertyName("_values")] internal T[]? _values;

    private ConstantValue[]? _constants;

    protected ConstantValues(PropertyType type) => _type = type;

    public override ISchema? Schema => this;

    public override IReactive? LookupProperty(PropertyKey key)
    {
        // Ids are read from the live array while the loop is bounded by the built one, so _ids
        // must not get shorter after the first lookup. Of duplicate ids the first wins.
        var constants = _constants ??= Build();
        if (key.Type != _type)
        {
            return null;
        }

        for (var i = 0; i < constants.Length; i++)
        {
            if (NameId.Intern(_ids![i]) == key.Id)
            {
                return constants[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it.
    /// </summary>
    public void GetProperties(List<PropertyKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var id in _ids ?? [])
        {
            keys.Add(new PropertyKey(NameId.Intern(id), _type));
        }
    }

    public ISchema? GetNestedSchema(PropertyKey key) => null;

    private ConstantValue[] Build()
    {
        var ids = _ids ?? [];
        var values = _values ?? [];
        var constants = new ConstantValue[ids.Length];
        for (var i = 0; i < ids.Length; i++)
        {
            // Ids set the count: with three ids and two values the third constant holds the
            // default of T, and surplus values are ignored.
            constants[i] = new ConstantValue(i < values.Length ? values[i] : default!);
        }

        return constants;
    }

    public sealed class ConstantValue : IProperty<T>, IReactive
    {
        internal ConstantValue(T value) => Value = value;

        public T Value { get; }

        /// <summary>A constant never changes: no handle.</summary>
        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }
}

/*
 * Stores typed properties in one array per type and resolves a key to a position in the array of
 * its type. A schema node is cloned to make an item; the table then places the clone in its data
 * list and binds it with UpdateReferences, which hands out dispatcher indexes. From then on
 * lookups return live properties, and Lock batches their notifications through the node's one
 * handler. Destroy ends that life by freeing nested items before the handler. Position and
 * dispatcher index are separate numbers, and both depend on _properties agreeing with the arrays.
 */
using System.Text.Json.Serialization;
using Playhost;

namespace ReactiveBindings.Detail;

/// <summary>
/// One set of typed properties: a table's root, an item schema (never bound for notification) or one collection
/// item. Dispatcher indexes follow storage order: booleans, integers, floats, strings, events, collections.
/// </summary>
public sealed partial class TableNode : ISchema, ILockableViewModel
{
    [JsonInclude, JsonPropertyName("_booleans")] internal BooleanValue[] _booleans = [];
    [JsonInclude, JsonPropertyName("_integers")] internal IntegerValue[] _integers = [];
    [JsonInclude, JsonPropertyName("_floats")] internal FloatValue[] _floats = [];
    [JsonInclude, JsonPropertyName("_strings")] internal StringValue[] _strings = [];
    [JsonInclude, JsonPropertyName("_collections")] internal Collection[] _collections = [];

    /// <summary>
    /// Not persisted, as events carry no value; rebuilt from the number of event entries in
    /// _properties.
    /// </summary>
    internal Event[]? _events;
    internal ITableContext? _context;
    internal DispatchHandler? _dispatchHandler;

    [JsonInclude, JsonPropertyName("_properties")] internal PropertyKeyInternal[] _properties = [];

    /// <summary>
    /// Maps a key to its position within its type's array, not to its dispatcher index. Built on
    /// first need and shared with clones.
    /// </summary>
    internal Dictionary<PropertyKey, int>? _propertyMap;

    public ITableContext? Context => _context;

    internal DispatchHandler? Handler => _dispatchHandler;

    public IReactive? LookupProperty(PropertyKey key)
    {
        if (!TryGetValueIndex(key, out var index))
        {
            return null;
        }

        // Events looked up before binding are created here without a handler; binding replaces
        // them with a fresh, bound set.
        return key.Type switch
        {
            PropertyType.Event => (_events ??= MakeEvents())[index],
            PropertyType.Boolean => _booleans[index],
            PropertyType.Integer => _integers[index],
            PropertyType.Float => _floats[index],
            PropertyType.String => _strings[index],
            PropertyType.Collection => _collections[index],
            _ => null,
        };
    }

    public void GetProperties(List<PropertyKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var property in _properties)
        {
            keys.Add(new PropertyKey(NameId.Intern(property.Id), property.Type));
        }
    }

    public ISchema? GetNestedSchema(PropertyKey key)
    {
        if (key.Type != PropertyType.Collection || !TryGetValueIndex(key, out var index))
        {
            return null;
        }

        var collection = _collections[index];
        // The collection has its schema only once bound; before that the node's context resolves
        // it, and with neither the result is null.
        return collection._schema ?? _context?.GetSchema(collection._schemaIndex);
    }

    public IDisposable Lock() =>
        (_dispatchHandler ?? throw new InvalidOperationException("View model is not bound")).Lock();

    /// <summary>Binds the node to its table; a bindable node gets a new dispatch handler.</summary>
    internal void UpdateReferences(ITableContext context, bool bindable)
    {
        _context = context;
        var handler = bindable ? new DispatchHandler(_properties.Length) : null;
        _dispatchHandler = handler;
        // Runs on across all groups, and the group order must stay as it is because unlocking
        // notifies by this index. Two booleans, one string, one event and one collection get 0 and
        // 1, 2, 3 and 4.
        var next = 0;
        foreach (var value in _booleans)
        {
            value.Bind(handler, next++);
        }

        foreach (var value in _integers)
        {
            value.Bind(handler, next++);
        }

        foreach (var value in _floats)
        {
            value.Bind(handler, next++);
        }

        foreach (var value in _strings)
        {
            value.Bind(handler, next++);
        }

        var events = CountOf(PropertyType.Event);
        if (events > 0)
        {
            _events = MakeEvents();
            foreach (var e in _events)
            {
                e.Bind(handler, next++);
            }
        }

        foreach (var collection in _collections)
        {
            collection.BindTo(context);
            collection.Bind(handler, next++);
        }
    }

    /// <summary>A deep, unbound copy: nested items are copied into the table before this node is.</summary>
    internal TableNode Clone(ITableContext context)
    {
        var copy = new TableNode
        {
            _booleans = Copy(_booleans, BooleanValue.Clone),
            _integers = Copy(_integers, IntegerValue.Clone),
            _floats = Copy(_floats, FloatValue.Clone),
            _strings = Copy(_strings, StringValue.Clone),
            _collections = _collections.Length == 0 ? [] : new Collection[_collections.Length],

            // Never changed at run time, so copies share the list and its lookup map.
            _properties = _properties,
            _propertyMap = _propertyMap ?? TryBuildMap(),
        };
        // Hands a map built during cloning back to the source, so later clones of the same schema
        // reuse it.
        _propertyMap ??= copy._propertyMap;
        for (var i = 0; i < _collections.Length; i++)
        {
            // Items listed in a schema's collection are cloned too, so each item made from that
            // schema starts with its own set of them.
            copy._collections[i] = _collections[i].CloneFor(context);
        }

        return copy;
    }

    /// <summary>Clears every collection (freeing their items) and then the dispatch handler; again does nothing.</summary>
    internal void Destroy(PlayhostObject? owner)
    {
        // Skips a node that was never bound or is already destroyed, which lets the table's sweep
        // meet a node more than once.
        if (_context is null || _dispatchHandler is { IsCleared: true })
        {
            return;
        }

        // Must precede clearing the handler: each collection still notifies its subscribers that
        // it is now empty.
        foreach (var collection in _collections)
        {
            collection.Clear();
        }

        _dispatchHandler?.Clear(owner);
    }

    // Empty groups share one empty array instead of a fresh one per item.
    private static T[] Copy<T>(T[] source, Converter<T, T> clone) => source.Length == 0 ? [] : Array.ConvertAll(source, clone);

    internal bool TryGetValueIndex(PropertyKey key, out int index)
    {
        // An unknown property type makes BuildMap throw and leaves the field null, so each later
        // lookup throws again.
        var map = _propertyMap ??= BuildMap();
        return map.TryGetValue(key, out index);
    }

    private Dictionary<PropertyKey, int> BuildMap() =>
        TryBuildMap() ?? throw new ArgumentException("Invalid property type", "propertyType");

    /// <summary>
    /// Returns null for a type outside the six, which lets Clone proceed without a map where a
    /// lookup would throw.
    /// </summary>
    private Dictionary<PropertyKey, int>? TryBuildMap()
    {
        Span<int> counters = stackalloc int[6];
        var map = new Dictionary<PropertyKey, int>(_properties.Length);
        foreach (var property in _properties)
        {
            var type = (int)property.Type;
            if ((uint)type >= 6)
            {
                return null;
            }

            // Each type counts separately: boolean a, integer b, boolean c map to 0, 0 and 1. A
            // key declared twice keeps its last position, yet both entries advance the counter.
            map[new PropertyKey(NameId.Intern(property.Id), property.Type)] = counters[type]++;
        }

        return map;
    }

    private int CountOf(PropertyType type)
    {
        var count = 0;
        foreach (var property in _properties)
        {
            if (property.Type == type)
            {
                count++;
            }
        }

        return count;
    }

    private Event[] MakeEvents()
    {
        var events = new Event[CountOf(PropertyType.Event)];
        for (var i = 0; i < events.Length; i++)
        {
            events[i] = new Event();
        }

        return events;
    }
}

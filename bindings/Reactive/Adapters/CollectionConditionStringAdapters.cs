using System.Text.Json.Serialization;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;
using ReactiveBindings.Exceptions;
using ReactiveBindings.Expressions;
using ReactiveBindings.Extensions;

namespace Reactive.Adapters;

/// <summary>True when no collection is bound or it has no items.</summary>
public class CollectionEmptyAdapter : BooleanPropertyAdapter
{
    [JsonInclude, JsonPropertyName("collection")] internal CollectionBinding? _collection;

    [JsonIgnore]
    public CollectionBinding? Collection { get => _collection; set => _collection = value; }

    public override bool Evaluate() => _collection?.BoundCollection is not { Length: > 0 };

    protected override void Bind() => SubscribeTo(_collection?.BoundCollection);
}

/// <summary>
/// The sum of one float or integer property over the items of the collection (0 unbound); it follows the
/// collection, not its items' values. Keys of other types add nothing; an item without the property is an error.
/// </summary>
public class CollectionSumAdapter : FloatPropertyAdapter
{
    [JsonInclude, JsonPropertyName("collection")] internal CollectionBinding? _collection;

    [JsonInclude, JsonPropertyName("key"), JsonConverter(typeof(PropertyKeyJsonConverter))]
    internal PropertyKey _key;

    [JsonIgnore]
    public CollectionBinding? Collection { get => _collection; set => _collection = value; }

    [JsonIgnore]
    public PropertyKey ItemKey { get => _key; set => _key = value; }

    public override float Evaluate()
    {
        if (_collection?.BoundCollection is not { } collection || _key.Type is not (PropertyType.Float or PropertyType.Integer))
        {
            return 0;
        }

        var sum = 0f;
        for (var i = 0; i < collection.Length; i++)
        {
            var property = collection.GetItem(i).LookupProperty(_key) ?? throw new BindingNotFoundException(_key.Id, _key.Type);
            sum += _key.Type == PropertyType.Float ? property.GetValueOrDefault(0f) : property.GetValueOrDefault(0);
        }

        return sum;
    }

    protected override void Bind() => SubscribeTo(_collection?.BoundCollection);
}

/// <summary>A collection of the one source item at the bound index, or of none when the index is outside the source.</summary>
public class CollectionItemAtIndexAdapter : CollectionAdapter
{
    [JsonInclude, JsonPropertyName("indexSource")] internal IntegerBinding? _indexSource;

    [JsonIgnore]
    public IntegerBinding? IndexSource { get => _indexSource; set => _indexSource = value; }

    protected override void Bind()
    {
        base.Bind();
        SubscribeTo(_indexSource?.LookupProperty());
    }

    protected override bool CheckChanges(ICollection? source) => source is not null;

    protected override int GetLength(ICollection? source) => InRange(source) ? 1 : 0;

    protected override IViewModel? GetItem(ICollection? source, int index) => index == 0 && InRange(source) ? source!.GetItem(Index) : null;

    private int Index => _indexSource?.GetValueOrDefault(0) ?? 0;

    private bool InRange(ICollection? source) => source is not null && Index >= 0 && Index < source.Length;
}

/// <summary>An adapter whose result is an event: telling its subscribers raises it.</summary>
public abstract class EventAdapter : Adapter, IEvent
{
    protected EventAdapter()
        : base(PropertyType.Event)
    {
    }

    public void Dispatch() => Notify();
}

/// <summary>Raised each time the watched property changes while the condition holds, and once at every enable.</summary>
public class ConditionalEventAdapter : EventAdapter
{
    [JsonInclude, JsonPropertyName("condition")] internal ConditionExpression? _condition;

    [JsonIgnore]
    public ConditionExpression? Condition { get => _condition; set => _condition = value; }

    public override bool CheckChanges() => _condition?.Value ?? false;

    protected override void Bind() => SubscribeTo(_condition);
}

/// <summary>Passes the source event on while the condition holds (read when the source fires; nothing at enable).</summary>
public class ConditionalRedirectEventAdapter : EventAdapter
{
    [JsonInclude, JsonPropertyName("condition")] internal ConditionExpression? _condition;
    [JsonInclude, JsonPropertyName("source")] internal EventBinding? _source;

    [JsonIgnore]
    public ConditionExpression? Condition { get => _condition; set => _condition = value; }

    [JsonIgnore]
    public EventBinding? Source { get => _source; set => _source = value; }

    public override bool CheckChanges() => _condition?.Value ?? false;

    protected override void Bind() => SubscribeTo(_source?.BoundEvent);

    protected override void OnEnable() => Bind();
}

/// <summary>The text of <see cref="WhenTrue"/> while the condition holds, of <see cref="WhenFalse"/> otherwise.</summary>
public class ConditionalStringAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("condition")] internal ConditionExpression? _condition;
    [JsonInclude, JsonPropertyName("whenTrue")] internal StringBinding? _whenTrue;
    [JsonInclude, JsonPropertyName("whenFalse")] internal StringBinding? _whenFalse;

    [JsonIgnore]
    public ConditionExpression? Condition { get => _condition; set => _condition = value; }

    [JsonIgnore]
    public StringBinding? WhenTrue { get => _whenTrue; set => _whenTrue = value; }

    [JsonIgnore]
    public StringBinding? WhenFalse { get => _whenFalse; set => _whenFalse = value; }

    public override string? Evaluate() => (_condition?.Value ?? false) ? _whenTrue?.GetValueOrDefault() : _whenFalse?.GetValueOrDefault();

    protected override void Bind()
    {
        SubscribeTo(_condition);
        SubscribeTo(_whenTrue?.LookupProperty());
        SubscribeTo(_whenFalse?.LookupProperty());
    }
}

/// <summary>True when the bound text is null or empty.</summary>
public class StringEmptyAdapter : BooleanPropertyAdapter
{
    [JsonInclude, JsonPropertyName("source")] internal StringBinding? _source;

    [JsonIgnore]
    public StringBinding? Source { get => _source; set => _source = value; }

    public override bool Evaluate() => string.IsNullOrEmpty(_source?.GetValueOrDefault());

    protected override void Bind() => SubscribeTo(_source?.LookupProperty());
}

/// <summary>The bound text as it stands each time the switching event fires (and at enable); the text alone changes nothing.</summary>
public class StringSwitchByEventAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("switchingEvent")] internal EventBinding? _switchingEvent;
    [JsonInclude, JsonPropertyName("source")] internal StringBinding? _source;

    [JsonIgnore]
    public EventBinding? SwitchingEvent { get => _switchingEvent; set => _switchingEvent = value; }

    [JsonIgnore]
    public StringBinding? Source { get => _source; set => _source = value; }

    public override string? Evaluate() => _source?.GetValueOrDefault();

    protected override void Bind() => SubscribeTo(_switchingEvent?.BoundEvent);
}

/// <summary>
/// The text of the first case whose key is the source text exactly (ordinal; a null source is empty), or the
/// fallback when that case's text is null; the fallback (empty when null) when no case matches.
/// </summary>
public class SwitchStringAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("source")] internal StringBinding? _source;
    [JsonInclude, JsonPropertyName("cases")] internal CaseEntry[] _cases = [];
    [JsonInclude, JsonPropertyName("fallback")] internal StringBinding? _fallback;

    [JsonIgnore]
    public StringBinding? Source { get => _source; set => _source = value; }

    [JsonIgnore]
    public CaseEntry[] Cases { get => _cases; set => _cases = value ?? []; }

    [JsonIgnore]
    public StringBinding? Fallback { get => _fallback; set => _fallback = value; }

    public override string? Evaluate()
    {
        var source = _source?.GetValueOrDefault() ?? string.Empty;
        var fallback = _fallback?.GetValueOrDefault() ?? string.Empty;
        foreach (var entry in _cases)
        {
            if (string.Equals(entry.key, source, StringComparison.Ordinal))
            {
                return entry.value?.GetValueOrDefault() ?? fallback;
            }
        }

        return fallback;
    }

    protected override void Bind()
    {
        SubscribeTo(_source?.LookupProperty());
        SubscribeTo(_fallback?.LookupProperty());
        foreach (var entry in _cases)
        {
            SubscribeTo(entry.value?.LookupProperty());
        }
    }

    public struct CaseEntry
    {
        public string? key;
        public StringBinding? value;
    }
}

/// <summary>
/// One of the bound texts at random on every evaluation (so equal inputs may give different texts); the generator
/// is made at every enable, seeded with the milliseconds of the local time. No texts give no text.
/// </summary>
public class SelectRandomStringAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("collection")] internal StringBinding[] _collection = [];

    private Random _random = new(0);

    [JsonIgnore]
    public StringBinding[] Texts { get => _collection; set => _collection = value ?? []; }

    public override string? Evaluate() => _collection.Length == 0 ? null : _collection[_random.Next(_collection.Length)]?.GetValueOrDefault();

    protected override void Bind()
    {
        _random = new Random(DateTime.Now.Millisecond);
        foreach (var text in _collection)
        {
            SubscribeTo(text?.LookupProperty());
        }
    }
}

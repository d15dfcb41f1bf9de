/*
 * Derives collections from a source collection without copying its items: one reversed, one cut to
 * a window, one filtered by conditions. On enable the adapter subscribes to the source, and each
 * source notification runs CheckChanges, whose true result is passed on to the adapter's own
 * subscribers. Readers then use Length and GetItem, which translate an index of the result into an
 * index of the source. The window's length and the filter's index list are computed in
 * CheckChanges, so they are as old as its last run.
 */
using System.Text.Json.Serialization;
using ReactiveBindings.Bindings;
using ReactiveBindings.Expressions;

namespace ReactiveBindings.Adapters;

/// <summary>A collection result derived from a source collection; the source's item schema passes through.</summary>
public abstract class CollectionAdapterBase : Adapter, ICollection
{
    [JsonInclude, JsonPropertyName("_collection")] internal CollectionBinding? _collection;

    protected CollectionAdapterBase()
        : base(PropertyType.Collection)
    {
    }

    [JsonIgnore]
    public CollectionBinding? Collection { get => _collection; set => _collection = value; }

    [JsonIgnore]
    public abstract int Length { get; }

    /// <summary>
    /// Describes the source's items, whereas the public Schema inherited from Adapter describes the
    /// adapter itself; the explicit form keeps the two apart.
    /// </summary>
    [JsonIgnore]
    ISchema ICollection.Schema => _collection?.Schema!;

    /// <summary>The source as the binding resolves it now, or none.</summary>
    [JsonIgnore]
    protected ICollection? SourceCollection => _collection?.BoundCollection;

    public abstract IViewModel GetItem(int index);

    /// <summary>
    /// Only the result's own key leads on to the item schema; other keys have nothing nested.
    /// </summary>
    public override ISchema? GetNestedSchema(PropertyKey key) => key == Key ? _collection?.Schema : null;

    protected override void Bind() => SubscribeTo(SourceCollection);
}

/// <summary>Forwards the view to source-taking forms, given the source as the binding resolves it at that moment.</summary>
public abstract class CollectionAdapter : CollectionAdapterBase
{
    public override int Length => GetLength(SourceCollection);

    public override bool CheckChanges() => CheckChanges(SourceCollection);

    /// <summary>
    /// The source-taking form may return null, for instance when no source resolves, and that null
    /// reaches the caller despite the return type.
    /// </summary>
    public override IViewModel GetItem(int index) => GetItem(SourceCollection, index)!;

    protected abstract bool CheckChanges(ICollection? source);

    protected abstract int GetLength(ICollection? source);

    protected abstract IViewModel? GetItem(ICollection? source, int index);
}

/// <summary>The source back to front; holds no copy.</summary>
public class CollectionInverseAdapter : CollectionAdapter
{
    /// <summary>
    /// Reports a change each time, as no earlier state is kept to compare with.
    /// </summary>
    protected override bool CheckChanges(ICollection? source) => true;

    protected override int GetLength(ICollection? source) => source?.Length ?? 0;

    /// <summary>
    /// Mirrors the index: with 3 items, 0 reads source item 2 and 2 reads source item 0.
    /// </summary>
    protected override IViewModel? GetItem(ICollection? source, int index) => source?.GetItem(source.Length - 1 - index);
}

/// <summary>
/// A window of at most length items from offset. Every source change notifies: an item replaced inside the window,
/// or inserted before a full one, changes what the window shows without changing its length.
/// </summary>
public class CollectionRangeAdapter : CollectionAdapter
{
    [JsonInclude, JsonPropertyName("_offset")] internal int _offset;
    [JsonInclude, JsonPropertyName("_length")] internal int _length;

    /// <summary>
    /// Set by CheckChanges and read by both GetLength and GetItem, so the length and the accepted
    /// indices agree between runs.
    /// </summary>
    private int _currentLength;

    [JsonIgnore]
    public int Offset { get => _offset; set => _offset = Math.Max(0, value); }

    [JsonIgnore]
    public int WindowLength { get => _length; set => _length = Math.Max(0, value); }

    protected override bool CheckChanges(ICollection? source)
    {
        // Clamped again here because deserialization fills the fields directly, past the setters
        // that keep them from being negative.
        var offset = Math.Max(0, _offset);
        var length = Math.Max(0, _length);
        // Offset 2 and length 5 over 4 items give min(7, 4) - 2 = 2. The sum is taken as long
        // since a very large length would overflow int, and an offset at or past the end gives 0
        // before any subtraction.
        _currentLength = source is null || offset >= source.Length ? 0 : (int)Math.Min((long)offset + length, source.Length) - offset;
        return true;
    }

    protected override int GetLength(ICollection? source) => _currentLength;

    protected override IViewModel? GetItem(ICollection? source, int index) =>
        _currentLength > 0 && source is not null && index >= 0 && index < _currentLength ? source.GetItem(Math.Max(0, _offset) + index) : null;
}

/// <summary>The source items that pass the conditions under the rule, in source order.</summary>
public class CollectionFilter : CollectionAdapterBase
{
    [JsonInclude, JsonPropertyName("_rule")] internal ConditionsRule _rule;
    [JsonInclude, JsonPropertyName("_conditions")] internal ItemCondition[] _conditions = [];

    /// <summary>
    /// Source indices of the passing items, in rising order: if only the items 1 and 3 pass, it
    /// holds 1, 3 and GetItem(1) reads source item 3.
    /// </summary>
    private readonly List<int> _indirection = [];

    [JsonIgnore]
    public ConditionsRule Rule { get => _rule; set => _rule = value; }

    [JsonIgnore]
    public ItemCondition[] Conditions { get => _conditions; set => _conditions = value ?? []; }

    public override int Length => _indirection.Count;

    /// <summary>
    /// Without a source the result is null and the list is not read; with one, an index outside the
    /// list throws.
    /// </summary>
    public override IViewModel GetItem(int index) => SourceCollection?.GetItem(_indirection[index])!;

    public override bool CheckChanges()
    {
        var source = SourceCollection;
        if (source is null)
        {
            // A lost source counts as a change only if items were shown before.
            if (_indirection.Count == 0)
            {
                return false;
            }

            _indirection.Clear();
            return true;
        }

        _indirection.Clear();
        for (var i = 0; i < source.Length; i++)
        {
            if (Passes(source.GetItem(i)))
            {
                _indirection.Add(i);
            }
        }

        // True even when the same indices pass again, since the items behind them may have been
        // replaced.
        return true;
    }

    /// <summary>
    /// With no conditions, AllTrue and AllFalse let each item through and AnyTrue lets none
    /// through. A rule outside the three named ones passes nothing.
    /// </summary>
    private bool Passes(IViewModel item)
    {
        var conditions = _conditions ?? [];
        switch (_rule)
        {
            case ConditionsRule.AllTrue:
                foreach (var c in conditions)
                {
                    if (!c.Matches(item))
                    {
                        return false;
                    }
                }

                return true;
            case ConditionsRule.AnyTrue:
                foreach (var c in conditions)
                {
                    if (c.Matches(item))
                    {
                        return true;
                    }
                }

                return false;
            case ConditionsRule.AllFalse:
                foreach (var c in conditions)
                {
                    if (c.Matches(item))
                    {
                        return false;
                    }
                }

                return true;
            default:
                return false;
        }
    }

    public struct ItemCondition
    {
        [JsonInclude, JsonPropertyName("_key"), JsonConverter(typeof(PropertyKeyJsonConverter))]
        public PropertyKey _key;

        [JsonInclude, JsonPropertyName("_condition")] public Condition? _condition;

        /// <summary>
        /// A missing property or an unset condition counts as no match, which rejects the item
        /// under AllTrue but speaks for it under AllFalse.
        /// </summary>
        public readonly bool Matches(IViewModel item) =>
            item.LookupProperty(_key) is { } property && _condition is not null && _condition.Match(property, _key.Type);
    }
}

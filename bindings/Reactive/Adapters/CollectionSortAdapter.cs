/*
 * Sorts a bound collection by keeping a list of source indexes in view order instead of moving
 * items. CheckChanges rebuilds that list from the current source by binary insertion, and Length
 * and GetItem only read it, so they show the order of the last check. The generic base does the
 * work, while each subclass supplies the property type and the comparison of two keys.
 */
using System.Text.Json.Serialization;
using ReactiveBindings;
using ReactiveBindings.Adapters;

namespace Reactive.Adapters;

/// <summary>
/// The source ordered by one item property, stable both ways (equal keys keep source order), descending with
/// inverse. A key missing from the item schema gives an empty view that never notifies.
/// </summary>
public abstract class CollectionSortAdapter<T> : CollectionAdapterBase
{
    // Shared by the instances of one closed type on one thread; only used within one check.
    [ThreadStatic]
    private static List<PropertyKey>? _propertiesCache;

    /// <summary>
    /// Runs parallel to _indirection during a check: entry n is the key of the item at view
    /// position n. It is created on use because an initialiser on a thread-static field runs on one
    /// thread only.
    /// </summary>
    [ThreadStatic]
    private static List<T>? _valuesCache;

    [JsonInclude, JsonPropertyName("_sortingKey")] internal string? _sortingKey;
    [JsonInclude, JsonPropertyName("_inverse")] internal bool _inverse;

    private readonly PropertyType _keyType;
    private readonly List<int> _indirection = [];

    protected CollectionSortAdapter(PropertyType keyType) => _keyType = keyType;

    [JsonIgnore]
    public string? SortingKey { get => _sortingKey; set => _sortingKey = value; }

    [JsonIgnore]
    public bool Inverse { get => _inverse; set => _inverse = value; }

    /// <summary>Source indexes in view order.</summary>
    [JsonIgnore]
    public IReadOnlyList<int> Indirection => _indirection;

    public override int Length => _indirection.Count;

    /// <summary>
    /// Maps a view position to a source index: with _indirection [2, 0, 1], position 0 gives source
    /// item 2.
    /// </summary>
    public override IViewModel GetItem(int index) => SourceCollection?.GetItem(_indirection[index])!;

    public override bool CheckChanges()
    {
        var source = SourceCollection;
        if (source is null)
        {
            // Losing the source counts as a change only if the view had items.
            if (_indirection.Count == 0)
            {
                return false;
            }

            _indirection.Clear();
            return true;
        }

        _indirection.Clear();
        var properties = _propertiesCache ??= [];
        properties.Clear();
        _collection?.Schema?.GetProperties(properties);
        var key = new PropertyKey(_sortingKey, _keyType);
        var known = properties.Contains(key);
        properties.Clear();
        if (!known)
        {
            return false;
        }

        var values = _valuesCache ??= [];
        values.Clear();
        if (values.Capacity < source.Length)
        {
            values.Capacity = source.Length;
        }

        try
        {
            for (var i = 0; i < source.Length; i++)
            {
                // The cast and the null-forgiving operator rest on the schema check above.
                var value = ((IProperty<T>)source.GetItem(i).LookupProperty(key)!).Value;
                var at = GetLowerBound(values, value);
                values.Insert(at, value);
                _indirection.Insert(at, i);
            }
        }
        finally
        {
            // Also runs when a lookup throws, so the static list does not keep key values alive.
            values.Clear();
        }

        // Reports a change after every rebuild, even when the order came out the same.
        return true;
    }

    protected abstract int Compare(T a, T b);

    /// <summary>The place after every entry that sorts before the value or equal to it.</summary>
    private int GetLowerBound(List<T> list, T value)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var c = Compare(list[mid], value);
            if (_inverse)
            {
                // Flipping the sign, not the finished list, keeps equal keys in source order: 2
                // inserted into [3, 2, 1] lands at 2.
                c = -c;
            }

            // Equality moves right: 2 inserted into [1, 2, 2] lands at 3.
            if (c <= 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}

public class CollectionIntegerSortAdapter() : CollectionSortAdapter<int>(PropertyType.Integer)
{
    protected override int Compare(int a, int b) => a.CompareTo(b);
}

public class CollectionFloatSortAdapter() : CollectionSortAdapter<float>(PropertyType.Float)
{
    /// <summary>
    /// NaN on either side gives 0, unlike CompareTo, which orders it below every number.
    /// </summary>
    protected override int Compare(float a, float b) => a < b ? -1 : a > b ? 1 : 0;
}

public class CollectionStringSortAdapter() : CollectionSortAdapter<string?>(PropertyType.String)
{
    [JsonInclude, JsonPropertyName("_comparisonRule")] internal StringComparison _comparisonRule = StringComparison.Ordinal;

    [JsonIgnore]
    public StringComparison ComparisonRule { get => _comparisonRule; set => _comparisonRule = value; }

    /// <summary>
    /// Null sorts before any string, including the empty one.
    /// </summary>
    protected override int Compare(string? a, string? b) => string.Compare(a, b, _comparisonRule);
}

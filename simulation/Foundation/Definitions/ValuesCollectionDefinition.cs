using System.Diagnostics.CodeAnalysis;

namespace Vantor.Foundation;

/// <summary>
/// The catalog's global values by id (ordinal). A read under another type than the stored one counts as missing:
/// there is no conversion between kinds.
/// </summary>
public readonly struct ValuesCollectionDefinition
{
    public readonly IReadOnlyList<IVariantValue> Values;

    private readonly Dictionary<string, int>? _map;

    /// <summary>A repeated id is rejected with the map's duplicate-key error and no collection results.</summary>
    public ValuesCollectionDefinition(IReadOnlyList<IVariantValue> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Values = values;
        _map = new Dictionary<string, int>(values.Count, StringComparer.Ordinal);
        for (var i = 0; i < values.Count; i++)
        {
            _map.Add(values[i].Id, i);
        }
    }

    public T GetValue<T>(string id, T fallback) => TryGetValue<T>(id, out var value) ? value : fallback;

    public bool TryGetValue<T>(string id, [MaybeNullWhen(false)] out T value)
    {
        // A collection that was never constructed holds nothing.
        if (_map is not null && id is not null && _map.TryGetValue(id, out var position)
            && Values[position] is VariantValue<T> stored)
        {
            value = stored.Value;
            return true;
        }

        value = default;
        return false;
    }
}

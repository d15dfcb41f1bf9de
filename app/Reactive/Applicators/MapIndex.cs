using Playhost;
using Utility;

namespace Reactive.Applicators;

/// <summary>Reads a map entry by list position; a position outside the map leaves the target and warns once per component.</summary>
internal struct MapIndex
{
    private bool _warned;

    public bool TryGet<TValue, TEntry>(MapAssetBuilder<string, TValue>.Asset<TEntry>? map, int index, PlayhostObject owner, out TValue value)
        where TEntry : MapAssetBuilder<string, TValue>.IDictionaryAssetEntry
    {
        if (map is not null && index >= 0 && index < map.Count)
        {
            value = map.GetValueByIndex(index);
            return true;
        }

        value = default!;
        if (map is not null && !_warned)
        {
            _warned = true;
            PlayhostLog.LogWarning($"Index {index} is outside the map '{map.Name}' of {map.Count} entries.", owner);
        }

        return false;
    }
}

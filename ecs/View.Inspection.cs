namespace Lattix;

// State that tests look at and the public surface does not show.
public unsafe partial struct View
{
    internal readonly bool HasCache => _hasCache;

    internal readonly bool FiltersAlive => _filterAlive;

    internal readonly int IndexCapacity => _state->Index.Length;

    internal readonly int CacheEntriesCount => _hasCache ? RowCache.EntriesCount : 0;

    internal readonly int CacheRowNumbersLength => _hasCache ? RowCache.RowNumbersLength : 0;

    internal readonly bool TryGetCacheEntry<T>(out int index) => TryGetCacheIndex<T>(out index);

    /// <summary>Whether the entry's rows were computed at its table's current version.</summary>
    internal readonly bool IsCacheEntryCurrent(int index) => RowCache.IsCurrent(index);

    /// <summary>The first row of the entry's consecutive rows, which are copied as one block; -1 when they are not.</summary>
    internal readonly int GetCacheRunStart(int index) => RowCache.GetRunStart(index);
}

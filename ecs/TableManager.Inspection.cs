using NativeMemory.Collections;

namespace Lattix;

// Read-only views of the registry's bookkeeping, for diagnostics and tests.
public sealed partial class TableManager
{
    internal int LocksCount => _locksCount;

    /// <summary>The short name of the type that table <paramref name="type"/> holds, for diagnostics.</summary>
    public string GetTableName(ComponentType type) => _data[type.TableIndex] switch
    {
        null => string.Empty,
        TagTableData tag => tag.TagName[(tag.TagName.LastIndexOf('.') + 1)..],
        var data when data.GetType().IsGenericType => data.GetType().GetGenericArguments()[0].Name,
        var data => data.GetType().Name,
    };

    /// <summary>The table that the next final release sweeps, minus one.</summary>
    internal int GarbageCollectorNext => _garbageCollectorNext;

    /// <summary>The alive filter of the table: one byte per key, 0 for a row deleted and not yet flushed.</summary>
    internal Slice<bool> GetFilter(ComponentType type) => _filters.GetChunkSlice(type.TableIndex);

    internal int GetSize(ComponentType type) => _sizes[type.TableIndex];

    /// <summary>The tables waiting for the final release, in the order they will be flushed.</summary>
    internal ushort[] GetDirtyTables()
    {
        var tables = new ushort[_dirtyTables.Count];
        for (var i = 0; i < tables.Length; i++)
        {
            tables[i] = _dirtyTables[i];
        }

        return tables;
    }
}

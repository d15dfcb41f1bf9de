using Lattix.Algorithms;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using NativeMemory.Utilities;

namespace Lattix;

// The row-write core: every write that gives entities rows merges its entity list into the table's sorted keys
// through one merge plan. A write plans and reserves (PlanMerge), has its table data reserve and insert rows,
// and merges the keys last (MergeKeys), so a write that fails changes no key. A write whose keys all follow the
// table's last key (creation) skips the plan: it reserves the same (ReserveAppend) and appends in blocks.
public sealed partial class TableManager
{
    /// <summary>Gives every listed entity a row in the table; existing rows keep their values.</summary>
    public void SetRows(ComponentType type, Slice<Entity> entities, bool sorted)
    {
        if (entities.Length == 0)
        {
            return;
        }

        using var scope = _arena.EnterScope();
        var data = _data[type.TableIndex]!;
        var keys = GetWriteKeys(entities, sorted);
        var merge = PlanMerge(type.TableIndex, keys);
        data.Reserve(merge.AddedCount);
        // The rows go in before the keys: a table that refuses the insert (managed) leaves the keys untouched.
        data.Insert(merge);
        MergeKeys(type.TableIndex, keys, merge);
    }

    /// <summary>Gives every listed entity the tag of a tag table.</summary>
    public void SetTagRows(ComponentType type, Slice<Entity> entities, bool sorted)
    {
        if (entities.Length == 0)
        {
            return;
        }

        if (_data[type.TableIndex] is not TagTableData)
        {
            throw new InvalidCastException($"Table {type.TableIndex} is not a tag table");
        }

        using var scope = _arena.EnterScope();
        var keys = GetWriteKeys(entities, sorted);
        if (IsAppend(type.TableIndex, keys))
        {
            ReserveAppend(type.TableIndex, keys.Length);
            AppendKeys(type.TableIndex, keys);
            return;
        }

        MergeKeys(type.TableIndex, keys, PlanMerge(type.TableIndex, keys));
    }

    /// <summary>
    /// Deletes the rows of <paramref name="entities"/>, in any order and with repeats: at once, or while the world
    /// is locked at the final release. A deleted row stays deleted until then, even if it is written again meanwhile.
    /// </summary>
    public void DeleteRows(ComponentType type, Slice<Entity> entities)
    {
        // The walk needs ascending ids; an ascending list (the usual case) costs one scan, and the caller's memory
        // is never reordered.
        if (entities.IsSorted())
        {
            DeleteSortedRows(type, entities);
            return;
        }

        using var scope = _arena.EnterScope();
        DeleteSortedRows(type, _arena.TakeCopy(entities).Sort(_arena));
    }

    private unsafe void DeleteSortedRows(ComponentType type, Slice<Entity> entities)
    {
        var keys = _keys.GetChunkSlice(type.TableIndex);
        if (keys.Length == 0 || entities.Length == 0)
        {
            return;
        }

        var alive = (byte*)_filters.GetChunkSlice(type.TableIndex).GetPointer();
        var step = new DeleteStep(alive);
        SortedWalk.Run<UniqueKeys, DeleteStep>(entities, keys, keys.GetLowerBound(entities[0]), ref step);
        var matched = step.Matched;

        if (matched != 0)
        {
            TryFlushTables(type.AsSlice());
        }
    }

    /// <summary>
    /// The keys of a write, strictly ascending: the caller's list when it already is, else a sorted copy in the
    /// arena with each repeated entity once. The caller's memory is never written.
    /// </summary>
    private Slice<Entity> GetWriteKeys(Slice<Entity> entities, bool sorted)
    {
        // A list promised sorted is still scanned: a repeat or disorder would put a key in the table twice.
        if (entities.Length < 2 || (sorted && entities.IsSortedUnique()))
        {
            return entities;
        }

        var copy = _arena.TakeCopy(entities).Sort(_arena);
        return copy.Take(Deduplicate(copy));
    }

    /// <summary>
    /// The keys of a write that carries one value per entity, strictly ascending, and in <paramref name="sources"/>
    /// the caller's position of each key's value: its last occurrence, so the last value given wins.
    /// <paramref name="sources"/> is empty when the keys are the caller's list unchanged.
    /// </summary>
    internal Slice<Entity> GetWriteKeys(Slice<Entity> entities, bool sorted, out Slice<int> sources)
    {
        sources = default;
        if (entities.Length < 2 || (sorted && entities.IsSortedUnique()))
        {
            return entities;
        }

        var copy = _arena.TakeCopy(entities);
        sources = copy.SortWithIndirection(_arena);
        var count = DeduplicateKeepLast(copy, sources);
        sources = sources.Take(count);
        return copy.Take(count);
    }

    /// <summary>
    /// The plan of the keys into the table's keys from the lower bound of the first key on, in table positions.
    /// The key and filter columns are reserved for the plan, so that <see cref="MergeKeys"/> cannot fail.
    /// </summary>
    private Merge PlanMerge(ushort table, Slice<Entity> keys)
    {
        var tableKeys = _keys.GetChunkSlice(table);
        var offset = tableKeys.GetLowerBound(keys[0]);
        var merge = tableKeys.Slice(offset).Merge(keys, _arena);
        merge.AddOffset(offset);
        if (merge.AddedCount > 0)
        {
            Reserve(_keys[table], merge.ResultLength);
            Reserve(_filters[table], merge.ResultLength);
        }

        return merge;
    }

    /// <summary>
    /// Inserts the plan's added keys, alive; rows already held keep their alive byte, so a row deleted under the
    /// lock stays deleted. The version rises once when rows were added.
    /// </summary>
    private void MergeKeys(ushort table, Slice<Entity> keys, in Merge merge)
    {
        var tableKeys = _keys[table];
        if (merge.AddedCount > 0)
        {
            merge.Insert(tableKeys, keys);
            merge.Insert(_filters[table], true);
            RaiseVersion(table);
        }

        _sizes[table] = tableKeys.Length;
    }

    /// <summary>
    /// True when every one of the strictly ascending keys lies above the table's last key, as when new entities
    /// get their first rows: the write then only appends and needs no merge plan.
    /// </summary>
    private bool IsAppend(ushort table, Slice<Entity> keys)
    {
        var tableKeys = _keys.GetChunkSlice(table);
        return tableKeys.Length == 0 || tableKeys[tableKeys.Length - 1].Id < keys[0].Id;
    }

    /// <summary>The reservation that <see cref="PlanMerge"/> makes for a plan adding <paramref name="count"/> keys.</summary>
    private void ReserveAppend(ushort table, int count)
    {
        var length = _keys.GetChunkSlice(table).Length + count;
        Reserve(_keys[table], length);
        Reserve(_filters[table], length);
    }

    /// <summary>What <see cref="MergeKeys"/> does for a plan whose added keys all follow the table's keys.</summary>
    private void AppendKeys(ushort table, Slice<Entity> keys)
    {
        var tableKeys = _keys[table];
        tableKeys.Append(keys);
        _filters[table].Append(keys.Length).Set(true);
        RaiseVersion(table);
        _sizes[table] = tableKeys.Length;
    }

    private static void Reserve<T>(Vector<T> vector, int length)
        where T : unmanaged
    {
        var current = vector.Length;
        vector.Resize(length);
        vector.Resize(current);
    }

    private static unsafe int Deduplicate(Slice<Entity> sortedKeys)
    {
        var ids = (uint*)sortedKeys.GetPointer();
        var count = 1;
        for (var i = 1; i < sortedKeys.Length; i++)
        {
            var id = ids[i];
            ids[count] = id;
            count += BoolToInt.Convert(id != ids[count - 1]);
        }

        return count;
    }

    // Equal keys stand together in their former order after the stable sort; the last of each run is kept.
    private static unsafe int DeduplicateKeepLast(Slice<Entity> sortedKeys, Slice<int> sources)
    {
        var ids = (uint*)sortedKeys.GetPointer();
        var from = sources.GetPointer();
        var last = sortedKeys.Length - 1;
        var count = 0;
        for (var i = 0; i < last; i++)
        {
            ids[count] = ids[i];
            from[count] = from[i];
            count += BoolToInt.Convert(ids[i] != ids[i + 1]);
        }

        ids[count] = ids[last];
        from[count] = from[last];
        return count + 1;
    }

    /// <summary>A matched key's alive byte is cleared; the others are and-ed with 1.</summary>
    private unsafe struct DeleteStep(byte* alive) : IWalkStep
    {
        public int Matched;

        public void Visit(int entity, int key, int match)
        {
            alive[key] &= (byte)(1 - match);
            Matched += match;
        }
    }
}

using Lattix.Algorithms;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;
using NativeMemory.Utilities;

namespace Lattix;

// Typed reads of values and managed objects, by sorted entity list, by row indirection, for one entity, whole
// columns and by value. Reads create a missing table, never rows, and look at no alive byte: a row deleted
// under the lock is read until its table is flushed. An entity without a row never gets another entity's row.
public sealed partial class TableManager
{
    /// <summary>
    /// rows[i] becomes the value of entities[i], which must ascend. The slot of an entity without a row keeps its
    /// contents; the entities after it are still read.
    /// </summary>
    public unsafe void SelectRowsDirect<T>(Slice<Entity> entities, Slice<T> rows)
        where T : unmanaged, IComponentData
    {
        if (entities.Length == 0)
        {
            return;
        }

        NativeChecks.Assert(rows.Length >= entities.Length, "Output is shorter than the entity list");
        var type = GetComponentType<T>();
        var column = GetTable<DenseTableData<T>>(type).Rows.GetPointer();
        var keys = _keys.GetChunkSlice(type.TableIndex);

        // A step without a match copies into the sink, so the walk needs no branch per step.
        T sink;
        var targets = stackalloc T*[2];
        targets[0] = &sink;
        var step = new GatherStep<T>(column, rows.GetPointer(), targets);
        SortedWalk.Run<RepeatedKeys, GatherStep<T>>(entities, keys, keys.GetLowerBound(entities[0]), ref step);
        var matched = step.Matched;

        CheckAllFound(matched, entities.Length);
    }

    /// <summary>
    /// rows[i] becomes the value of the row that indirection[i] names; the slot of an entry of -1 keeps its contents.
    /// </summary>
    public unsafe void SelectRows<T>(Slice<int> indirection, Slice<T> rows)
        where T : unmanaged, IComponentData
    {
        GatherRows(GetTable<DenseTableData<T>>(GetComponentType<T>()).Rows, indirection, rows);
    }

    /// <summary>rows[i] becomes the row that indirection[i] names; the slot of an entry of -1 keeps its contents.</summary>
    private unsafe void GatherRows<TRow>(Slice<TRow> column, Slice<int> indirection, Slice<TRow> rows)
        where TRow : unmanaged
    {
        CheckIndirection(indirection, column.Length);
        NativeChecks.Assert(rows.Length >= indirection.Length, "Output is shorter than the indirection");
        var source = column.GetPointer();
        var output = rows.GetPointer();
        var at = indirection.GetPointer();
        for (var i = 0; i < indirection.Length; i++)
        {
            var row = at[i];
            if (row >= 0)
            {
                output[i] = source[row];
            }
        }
    }

    /// <summary>The objects of the rows that <paramref name="indirection"/> names, read from the live table.</summary>
    public ManagedComponentAccess<T> SelectManagedRows<T>(Slice<int> indirection)
        where T : IManagedComponentData
    {
        var type = GetManagedComponentType<T>();
        var data = GetTable<ManagedTableData<T>>(type);
        CheckIndirection(indirection, _sizes[type.TableIndex]);
        return data.GetAccess(indirection);
    }

    /// <summary>The value of <paramref name="entity"/>; false and the all-zero value when it has no row.</summary>
    public bool TryGetRow<T>(Entity entity, out T row)
        where T : unmanaged, IComponentData
    {
        var type = GetComponentType<T>();
        var r = FindRow(type.TableIndex, entity);
        if (r < 0)
        {
            row = default;
            return false;
        }

        row = GetTable<DenseTableData<T>>(type).Rows[r];
        return true;
    }

    /// <summary>The whole value column in key order; valid until the next insertion into or flush of the table.</summary>
    public Slice<T> GetRows<T>()
        where T : unmanaged, IComponentData => GetTable<DenseTableData<T>>(GetComponentType<T>()).Rows;

    /// <summary>
    /// Writes into <paramref name="columns"/> the entities whose value equals <paramref name="row"/>, in key order,
    /// as many as fit, and returns their number. The entry after the last match may hold an unmatched key.
    /// </summary>
    public unsafe int GetColumnsByRow<T>(T row, Slice<Entity> columns)
        where T : unmanaged, IComponentData, IEquatable<T>
    {
        var type = GetComponentType<T>();
        var values = GetTable<DenseTableData<T>>(type).Rows.GetPointer();
        var keys = _keys.GetChunkSlice(type.TableIndex);
        var keyPtr = keys.GetPointer();
        var output = columns.GetPointer();
        var count = 0;
        for (var j = 0; j < keys.Length && count < columns.Length; j++)
        {
            output[count] = keyPtr[j];
            count += BoolToInt.Convert(row.Equals(values[j]));
        }

        return count;
    }

    /// <summary>The value of a matched key goes to the entity's slot, any other to the sink in targets[0].</summary>
    private unsafe struct GatherStep<T>(T* column, T* output, T** targets) : IWalkStep
        where T : unmanaged
    {
        public int Matched;

        public void Visit(int entity, int key, int match)
        {
            targets[1] = output + entity;
            *targets[match] = column[key];
            Matched += match;
        }
    }
}

using Lattix.Algorithms;
using System.Diagnostics;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix;

// Typed value writes. Insertion goes through the row-write core: the table's kind is checked and every column
// reserved before any key changes. Overwrites only touch the value column, so versions and row indirections
// made before them stay valid.
public sealed partial class TableManager
{
    /// <summary>
    /// Sets <typeparamref name="T"/> of every listed entity to its value: rows[k] belongs to entities[k].
    /// Missing rows are added in key order; a row deleted under the lock is overwritten and stays deleted.
    /// An entity listed twice keeps its last value.
    /// </summary>
    public void SetRows<T>(Slice<Entity> entities, Slice<T> rows, bool sorted)
        where T : unmanaged, IComponentData
    {
        if (entities.Length == 0)
        {
            return;
        }

        NativeChecks.Assert(rows.Length >= entities.Length, "Fewer values than entities");
        var type = GetComponentType<T>();
        var data = GetTable<DenseTableData<T>>(type);
        if (TryOverwriteRun(type.TableIndex, data.Rows, entities, rows))
        {
            return;
        }

        using var scope = _arena.EnterScope();
        var keys = GetWriteKeys(entities, sorted, out var sources);
        if (IsAppend(type.TableIndex, keys))
        {
            ReserveAppend(type.TableIndex, keys.Length);
            data.Reserve(keys.Length);
            data.Append(rows, sources, keys.Length);
            AppendKeys(type.TableIndex, keys);
            return;
        }

        var values = sources.Length == 0 ? rows : _arena.TakeSelection(rows, sources);
        var merge = PlanMerge(type.TableIndex, keys);
        data.Reserve(merge.AddedCount);
        data.Insert(merge, values);
        MergeKeys(type.TableIndex, keys, merge);
    }

    /// <summary>Sets <typeparamref name="T"/> of every listed entity to its all-zero value.</summary>
    public void SetRowsDefault<T>(Slice<Entity> entities, bool sorted)
        where T : unmanaged, IComponentData
    {
        using var scope = _arena.EnterScope();
        SetRows(entities, _arena.TakeClean<T>(entities.Length), sorted);
    }

    /// <summary>
    /// The row named by indirection[i] receives updatedRows[i]; an entry of -1 (an entity without a row) is skipped.
    /// When two entries name one row, the later value stays.
    /// </summary>
    public unsafe void UpdateRows<T>(Slice<int> indirection, Slice<T> updatedRows)
        where T : unmanaged, IComponentData
    {
        var column = GetTable<DenseTableData<T>>(GetComponentType<T>()).Rows;
        CheckIndirection(indirection, column.Length);
        NativeChecks.Assert(updatedRows.Length >= indirection.Length, "Fewer values than indirection entries");
        var target = column.GetPointer();
        var source = updatedRows.GetPointer();
        var at = indirection.GetPointer();
        for (var i = 0; i < indirection.Length; i++)
        {
            var row = at[i];
            if (row >= 0)
            {
                target[row] = source[i];
            }
        }
    }

    /// <summary>
    /// The row of entities[i] receives updatedRows[i]. The list must ascend strictly and every entity have a row:
    /// the walk stops matching at the first entity it cannot find, leaving it and the later ones unwritten.
    /// </summary>
    public unsafe void UpdateRowsDirect<T>(Slice<Entity> entities, Slice<T> updatedRows)
        where T : unmanaged, IComponentData
    {
        if (entities.Length == 0)
        {
            return;
        }

        NativeChecks.Assert(updatedRows.Length >= entities.Length, "Fewer values than entities");
        var type = GetComponentType<T>();
        var column = GetTable<DenseTableData<T>>(type).Rows;
        var keys = _keys.GetChunkSlice(type.TableIndex);

        // A mismatched step stores into the sink, so the walk needs no branch per step.
        T sink;
        var targets = stackalloc T*[2];
        targets[0] = &sink;
        var step = new ScatterStep<T>(column.GetPointer(), updatedRows.GetPointer(), targets);
        var i = SortedWalk.Run<StopAtMissing, ScatterStep<T>>(entities, keys, keys.GetLowerBound(entities[0]), ref step);

        CheckAllFound(i, entities.Length);
    }

    /// <summary>
    /// The steady state of a write that repeats every tick: the entities are the table's keys from some position
    /// on, so every one has its row and they lie consecutive. Their values are copied over those rows in one
    /// block, which is what the merge plan would do with nothing added: no key, alive byte or version changes.
    /// False, with nothing written, otherwise or when the values overlap the rows they would replace.
    /// </summary>
    private unsafe bool TryOverwriteRun<T>(ushort table, Slice<T> column, Slice<Entity> entities, Slice<T> rows)
        where T : unmanaged
    {
        var tableKeys = _keys.GetChunkSlice(table);
        var n = entities.Length;
        if (n > tableKeys.Length)
        {
            return false;
        }

        var start = n == tableKeys.Length ? 0 : tableKeys.GetLowerBound(entities[0]);
        if (start > tableKeys.Length - n
            || !tableKeys.Reinterpret<uint>().AsSpan(start, n).SequenceEqual(entities.Reinterpret<uint>().AsSpan()))
        {
            return false;
        }

        var run = new Slice<T>(column, start, n);
        if (run.Buffer < rows.Buffer + n && rows.Buffer < run.Buffer + n)
        {
            return false;
        }

        run.CopyFrom(rows);
        return true;
    }

    [Conditional("NATIVE_CHECKS")]
    private static void CheckIndirection(Slice<int> indirection, int rowCount)
    {
        for (var i = 0; i < indirection.Length; i++)
        {
            var row = indirection[i];
            NativeChecks.Assert(row >= 0, "Entity without a row in the table");
            NativeChecks.Assert(row < rowCount, "Row index outside the table");
        }
    }

    [Conditional("NATIVE_CHECKS")]
    private static void CheckAllFound(int found, int count) =>
        NativeChecks.Assert(found == count, "Entity without a row in the table");

    /// <summary>The entity's value goes to a matched key's row, to the sink in targets[0] otherwise.</summary>
    private readonly unsafe struct ScatterStep<T>(T* column, T* values, T** targets) : IWalkStep
        where T : unmanaged
    {
        public void Visit(int entity, int key, int match)
        {
            targets[1] = column + key;
            *targets[match] = values[entity];
        }
    }
}

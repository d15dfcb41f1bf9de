using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix;

/// <summary>
/// Table data of a value component: one native column, row i holding the value of the table's i-th sorted key.
/// It never sees a key: the registry's merge plans and alive filters say where rows go.
/// </summary>
public sealed class DenseTableData<T> : ITableData, IHashedTableData
    where T : unmanaged
{
    private const int InitialCapacity = 16;

    // The registry's scratch arena; it belongs to the registry, which releases it after all its tables.
    private readonly Arena _arena;
    private FixedVector<T> _rows;

    public DenseTableData(Arena arena)
    {
        _rows = new FixedVector<T>(InitialCapacity, Allocator.Persistent);
        _arena = arena;
    }

    /// <summary>The column in key order, writable in place; stale after the next insert, reduce or dispose.</summary>
    public Slice<T> Rows => _rows.Slice();

    internal Arena Arena => _arena;

    internal FixedVector<T> Column => _rows;

    /// <summary>
    /// Grows the column so that <paramref name="count"/> more rows fit, before the registry merges new keys:
    /// the growth limit then fails while keys and rows still agree, and the insert that follows cannot fail.
    /// </summary>
    public void Reserve(int count) => _rows.Reserve(count);

    /// <summary>Adds an all-zero row at every added target; rows of keys already held keep their values.</summary>
    public void Insert(in Merge merge)
    {
        CheckPlan(merge);
        _rows.Merge(merge.AddedTargets, default(T));
    }

    /// <summary>
    /// Overwrites the rows of keys already held, then adds a row for every new key, all from
    /// <paramref name="rows"/>, one value per key of the request in the request's order.
    /// </summary>
    public void Insert(in Merge merge, Slice<T> rows)
    {
        CheckPlan(merge);

        // Updated positions count the rows before any gap opens, so the overwrite comes first.
        merge.Update(_rows.Slice(), rows);
        _rows.Merge(merge.AddedTargets, merge.Added, rows);
    }

    /// <summary>
    /// Adds <paramref name="count"/> rows after the last one, for keys that follow the table's keys: row k from
    /// rows[sources[k]], or from rows[k] when <paramref name="sources"/> is empty.
    /// </summary>
    public void Append(Slice<T> rows, Slice<int> sources, int count)
    {
        if (sources.Length == 0)
        {
            _rows.Append(rows.Take(count));
            return;
        }

        rows.Select(sources, _rows.InsertRange(_rows.Length, count));
    }

    void ITableData.Insert(in Merge merge) => Insert(merge);

    void ITableData.Reduce(in Slice<bool> filter) => _rows.Reduce(filter);

    void IHashedTableData.AppendRows(System.IO.Hashing.XxHash3 hash) => WorldHash.AppendSlice(hash, _rows.Slice());

    public void Dispose() => _rows.Dispose();

    private void CheckPlan(in Merge merge) =>
        NativeChecks.Assert(merge.ResultLength - merge.AddedCount == _rows.Length, "Merge plan was not built for this table's rows");
}

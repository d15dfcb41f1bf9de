using Lattix.Algorithms;
using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// The rows of one component table, driven by the registry: row i belongs to the table's i-th sorted key.
/// The registry changes its keys by a plan or filter and hands the same plan or filter to the rows.
/// </summary>
public interface ITableData : IDisposable
{
    /// <summary>Adds a default row at every added target of <paramref name="merge"/>; other rows only move.</summary>
    void Insert(in Merge merge);

    /// <summary>Keeps, in order, the rows whose filter byte is 1; the filter holds one byte per row.</summary>
    void Reduce(in Slice<bool> filter);

    /// <summary>
    /// Makes room for <paramref name="count"/> more rows. The registry calls it before it merges new keys, so that
    /// a growth that fails leaves keys and rows in step; kinds whose insert cannot fail need nothing here.
    /// </summary>
    void Reserve(int count)
    {
    }
}

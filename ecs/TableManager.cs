using System.Runtime.ExceptionServices;
using NativeMemory;
using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// The component tables of one world. Per table: entity keys strictly ascending by unsigned id, one alive byte
/// per key, a size, a change version and a table data object holding the rows in key order. Tables are
/// numbered from 1 in the order of registration and never removed; slot 0 is the invalid table.
/// </summary>
public sealed partial class TableManager : IDisposable
{
    private const int InitialVectorCapacity = 4;
    private const int InitialTableCapacity = 16;

    private readonly Arena _arena;
    // Indexed by process-wide type id: the type's table index, 0 for none. Every typed call looks its table up.
    private ushort[] _tableByTypeId;
    private readonly List<ITableData?> _data;
    private readonly TableIndexSet _dirtyTables;
    private int _tablesCount;
    private FixedVector<int> _versions;
    private long _versionChanges;
    private FixedVector<int> _sizes;

    // Per table, the entity manager's destroy version and the table's version when the sweep last found no dead row.
    private FixedVector<long> _sweptAt;
    private readonly ChunkedVector<Entity> _keys;
    private readonly ChunkedVector<bool> _filters;
    private int _locksCount;
    private int _garbageCollectorNext;

    public TableManager()
    {
        _arena = new Arena(Allocator.Persistent);
        _tableByTypeId = new ushort[TypeUtility.Count + 64];
        _data = [null];
        _dirtyTables = new TableIndexSet();
        _tablesCount = 1;
        _versions = new FixedVector<int>(InitialVectorCapacity, Allocator.Persistent);
        _sizes = new FixedVector<int>(InitialVectorCapacity, Allocator.Persistent);
        _sweptAt = new FixedVector<long>(InitialVectorCapacity, Allocator.Persistent);
        _keys = new ChunkedVector<Entity>(Allocator.Persistent);
        _filters = new ChunkedVector<bool>(Allocator.Persistent);
        _versions.Push(0);
        _sizes.Push(0);
        _sweptAt.Push(NeverSwept);
        _keys.AddChunk(0);
        _filters.AddChunk(0);
    }

    /// <summary>The number of registered tables; valid table indexes are 1 to this count.</summary>
    public int TablesCount => _tablesCount - 1;

    /// <summary>
    /// The data object of table <paramref name="type"/> as <typeparamref name="T"/>; null for the invalid table.
    /// Another class fails with an invalid cast.
    /// </summary>
    public T GetTable<T>(ComponentType type)
        where T : class, ITableData => (T)_data[type.TableIndex]!;

    void IDisposable.Dispose()
    {
        _versions.Dispose();
        _sizes.Dispose();
        _sweptAt.Dispose();
        _keys.Dispose();
        _filters.Dispose();
        try
        {
            DisposeTables();
        }
        finally
        {
            _arena.Dispose();
        }
    }

    // Every table is disposed even when one of them fails; the first failure is passed on.
    private void DisposeTables()
    {
        ExceptionDispatchInfo? failure = null;
        for (var t = 1; t < _tablesCount; t++)
        {
            try
            {
                _data[t]!.Dispose();
            }
            catch (Exception exception)
            {
                failure ??= ExceptionDispatchInfo.Capture(exception);
            }
        }

        failure?.Throw();
    }

    private void RaiseVersion(ushort table)
    {
        _versions[table]++;
        _versionChanges++;
    }

    /// <summary>Appends a table and takes <paramref name="tableData"/> over; it is disposed when refused.</summary>
    internal ComponentType AddTable(ITableData tableData)
    {
        var index = _tablesCount;
        if (index > ushort.MaxValue)
        {
            tableData.Dispose();
            throw new InvalidOperationException("Too many component tables");
        }

        _sizes.Push(0);
        _versions.Push(0);
        _sweptAt.Push(NeverSwept);
        _keys.AddChunk(InitialTableCapacity);
        _filters.AddChunk(InitialTableCapacity);
        _data.Add(tableData);
        _tablesCount = index + 1;
        return new ComponentType((ushort)index);
    }
}

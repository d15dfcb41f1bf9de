using Lattix.Algorithms;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;

namespace Lattix;

/// <summary>
/// Table data of a managed component: one object per row in the registry's key order. A registered factory
/// makes the objects of new rows and is handed every object that leaves the table.
/// </summary>
public sealed class ManagedTableData<T> : ITableData
    where T : IManagedComponentData
{
    private readonly Arena _arena;
    private readonly List<T> _rows = [];

    // Scratch for the objects being made or removed; empty between calls, its capacity only grows.
    private readonly List<T> _cache = [];
    private IManageComponentFactory<T>? _factory;

    public ManagedTableData(Arena arena) => _arena = arena;

    internal IReadOnlyList<T> Objects => _rows;

    public void SetFactory(IManageComponentFactory<T> factory) => _factory = factory;

    /// <summary>The objects of the rows that <paramref name="indirection"/> names; reads the live row list.</summary>
    public ManagedComponentAccess<T> GetAccess(Slice<int> indirection) => new(indirection, _rows);

    /// <summary>
    /// Has the factory make one object per added key of <paramref name="merge"/> and puts each at its target row.
    /// <paramref name="addedKeys"/> is the sorted list the plan was built from. A failing factory adds no row,
    /// and the objects it had already made are handed to its Destroy. The caller's arena scope frees the key block.
    /// </summary>
    public void Insert(in Merge merge, in Slice<Entity> existingKeys, in Slice<Entity> addedKeys)
    {
        var factory = _factory ?? throw NoFactory();
        NativeChecks.Assert(merge.ResultLength - merge.AddedCount == _rows.Count, "Merge plan was not built for this table's rows");
        var count = merge.AddedCount;
        var entities = _arena.Take<Entity>(count);
        var added = merge.Added;
        for (var i = 0; i < count; i++)
        {
            entities[i] = addedKeys[added[i]];
        }

        _cache.Capacity = Math.Max(_cache.Capacity, count);
        for (var i = 0; i < count; i++)
        {
            _cache.Add(default!);
        }

        try
        {
            factory.Create(entities, _cache);
            if (_cache.Count != count)
            {
                throw new InvalidOperationException(
                    $"Factory of {typeof(T).FullName} changed the item count from {count} to {_cache.Count}");
            }
        }
        catch
        {
            DestroyMade(factory);
            throw;
        }

        merge.InsertAdded(_rows, _cache);
        _cache.Clear();
    }

    void ITableData.Insert(in Merge merge) => throw new NotImplementedException();

    /// <summary>
    /// Keeps, in order, the objects whose filter byte is 1 and hands the others, in row order, to the factory.
    /// One byte is read per row. The rows stay compacted when the hand-over fails.
    /// </summary>
    void ITableData.Reduce(in Slice<bool> filter)
    {
        var count = _rows.Count;
        NativeChecks.Assert(filter.Length >= count, "Filter is shorter than the table");
        var kept = 0;
        for (var r = 0; r < count; r++)
        {
            var item = _rows[r];
            if (filter[r])
            {
                _rows[kept++] = item;
            }
            else
            {
                _cache.Add(item);
            }
        }

        if (kept == count)
        {
            return;
        }

        _rows.RemoveRange(kept, count - kept);
        try
        {
            (_factory ?? throw NoFactory()).Destroy(_cache);
        }
        finally
        {
            _cache.Clear();
        }
    }

    void IDisposable.Dispose()
    {
        try
        {
            _factory?.Destroy(_rows);
        }
        finally
        {
            _rows.Clear();
        }
    }

    // After a failed Create: what the factory made so far goes back to it, the default entries do not.
    private void DestroyMade(IManageComponentFactory<T> factory)
    {
        try
        {
            _cache.RemoveAll(item => EqualityComparer<T>.Default.Equals(item, default));
            if (_cache.Count > 0)
            {
                factory.Destroy(_cache);
            }
        }
        finally
        {
            _cache.Clear();
        }
    }

    private static InvalidOperationException NoFactory() =>
        new($"No factory is set for the managed component {typeof(T).FullName}");
}

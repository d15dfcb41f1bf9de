using System.Runtime.CompilerServices;
using NativeMemory.Collections;

namespace Lattix;

// Reads of a component of the index entities. Position i of every result belongs to entity i of Entities.
// Results taken from the view arena live until that arena is cleared; the caller never frees them.
public unsafe partial struct View
{
    /// <summary>
    /// components[i] becomes the value of <typeparamref name="T"/> of index entity i; slots from
    /// <see cref="Length"/> on keep their contents. Through the cache entry of <typeparamref name="T"/> when
    /// there is one, else by one walk of the table's keys.
    /// </summary>
    public void GetComponents<T>(Slice<T> components)
        where T : unmanaged, IComponentData
    {
        if (TryGetCacheIndex<T>(out var index))
        {
            RowCache.SelectRows(index, Entities, components);
        }
        else
        {
            Tables.SelectRowsDirect(Entities, components);
        }
    }

    /// <summary>The values of <typeparamref name="T"/> of all index entities, in a block of the view arena.</summary>
    public Slice<T> GetComponents<T>()
        where T : unmanaged, IComponentData
    {
        var components = ViewArena.Take<T>(_state->IndexLength);
        GetComponents(components);
        return components;
    }

    /// <summary>The value of <typeparamref name="T"/> of index entity <paramref name="componentIndex"/>; all zero when it has none.</summary>
    public T GetComponent<T>(int componentIndex)
        where T : unmanaged, IComponentData
    {
        if (TryGetCacheIndex<T>(out var index))
        {
            return RowCache.GetRow<T>(index, Entities, componentIndex);
        }

        Tables.TryGetRow<T>(Entities[componentIndex], out var component);
        return component;
    }

    /// <summary>
    /// The rows of <typeparamref name="T"/> of the index entities, in place; valid while the table keeps its
    /// rows. Writes through it move no version.
    /// </summary>
    public ComponentAccess<T> GetComponentsAccess<T>()
        where T : unmanaged, IComponentData
    {
        // Only a current cache entry is served inline. Systems call this before their per-entity loop, and an
        // inlined table lookup or row computation would spend the JIT's inlining budget that the loop needs.
        if (TryGetCacheIndex<T>(out var index))
        {
            var tables = Tables;
            var cache = new Cache(tables, &_state->Cache);
            if (cache.TryGetCurrentIndirection(index, _state->IndexLength, out var type, out var indirection, out var runStart))
            {
                return Access(tables.GetTable<DenseTableData<T>>(type).Rows, indirection, runStart);
            }
        }

        return GetComponentsAccessOutOfLine<T>();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ComponentAccess<T> GetComponentsAccessOutOfLine<T>()
        where T : unmanaged, IComponentData
    {
        var rows = Tables.GetRows<T>();
        var indirection = GetIndirection<T>(Tables.GetComponentType<T>());
        return Access(rows, indirection, TryGetCacheIndex<T>(out var index) ? RowCache.GetRunStart(index) : -1);
    }

    // Consecutive rows are reached from the run's first row, without the indirection.
    private static ComponentAccess<T> Access<T>(Slice<T> rows, Slice<int> indirection, int runStart)
        where T : unmanaged =>
        runStart >= 0 ? new ComponentAccess<T>(rows, runStart, indirection.Length) : new ComponentAccess<T>(rows, indirection);

    /// <summary>The managed objects of <typeparamref name="T"/> of the index entities, read from the live table.</summary>
    public ManagedComponentAccess<T> GetManagedComponents<T>()
        where T : IManagedComponentData =>
        Tables.SelectManagedRows<T>(GetIndirection<T>(Tables.GetManagedComponentType<T>()));

    /// <summary>The rows of the index entities in <paramref name="type"/>: the cache entry's, or computed into the view arena.</summary>
    private Slice<int> GetIndirection<T>(ComponentType type)
    {
        if (TryGetCacheIndex<T>(out var index))
        {
            return RowCache.GetIndirection(index, Entities);
        }

        var indirection = ViewArena.Take<int>(_state->IndexLength);
        Tables.GetUniqueIndirection(type, Entities, indirection);
        return indirection;
    }
}

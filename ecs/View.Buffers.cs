using NativeMemory.Collections;

namespace Lattix;

// Buffers through views: the buffer table of an item type as a required table, and the handles of the index
// entities' buffers. An entity without a buffer gets the default handle, which names no buffer.
public unsafe partial struct View
{
    /// <summary>Requires the buffer table of <typeparamref name="T"/>; with <paramref name="useCache"/> on a caching view, caches its rows.</summary>
    public void RequireBuffer<T>(bool useCache)
        where T : unmanaged, IBufferItemData
    {
        if (useCache && _hasCache)
        {
            AddCacheSlot<T>(RowCache.AddBuffersEntry<T>(_state->IndexLength));
        }

        AddRequest(Tables.GetBufferComponentType<T>(), true);
    }

    /// <summary>The buffers of <typeparamref name="T"/> of all index entities, their handles in the view arena.</summary>
    public ScopedBuffersIterator<T> GetBuffers<T>()
        where T : unmanaged, IBufferItemData
    {
        var rows = ViewArena.Take<BufferComponentData>(_state->IndexLength);
        if (TryGetCacheIndex<T>(out var index))
        {
            RowCache.SelectBufferRows<T>(index, Entities, rows);
        }
        else
        {
            Tables.SelectBufferRowsDirect<T>(Entities, rows);
        }

        return new ScopedBuffersIterator<T>(Tables, rows);
    }

    /// <summary>The buffer of <typeparamref name="T"/> of index entity <paramref name="componentIndex"/>.</summary>
    public BufferAccess<T> GetBuffer<T>(int componentIndex)
        where T : unmanaged, IBufferItemData
    {
        BufferComponentData handle;
        if (TryGetCacheIndex<T>(out var index))
        {
            handle = RowCache.GetBufferRow<T>(index, Entities, componentIndex);
        }
        else
        {
            Tables.TryGetBufferRow<T>(Entities[componentIndex], out handle);
        }

        return new BufferAccess<T>(handle, Tables);
    }
}

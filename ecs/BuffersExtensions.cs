using NativeMemory.Collections;

namespace Lattix;

/// <summary>Requires buffers of an item type and hands back ready access to them.</summary>
public static class BuffersExtensions
{
    /// <summary>The entity's buffer of <typeparamref name="T"/>: its existing one, or a new empty one.</summary>
    public static unsafe BufferAccess<T> RequireBuffer<T>(this TableManager tables, Entity entity)
        where T : unmanaged, IBufferItemData
    {
        var handle = default(BufferComponentData);
        tables.RequireBuffers<T>(new Slice<Entity>(&entity, 1), new Slice<BufferComponentData>(&handle, 1), true);
        return new BufferAccess<T>(handle, tables);
    }

    /// <summary>
    /// The buffers of <typeparamref name="T"/> of every listed entity, in the list's order, created where missing.
    /// The handles lie in <paramref name="arena"/> and last until the caller rolls it back past them.
    /// </summary>
    public static ScopedBuffersIterator<T> RequireBuffers<T>(
        this TableManager tables, Slice<Entity> entities, Arena arena, bool sorted = false)
        where T : unmanaged, IBufferItemData
    {
        var buffers = arena.Take<BufferComponentData>(entities.Length);
        tables.RequireBuffers<T>(entities, buffers, sorted);
        return new ScopedBuffersIterator<T>(tables, buffers);
    }
}

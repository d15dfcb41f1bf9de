using NativeMemory.Collections;

namespace Lattix;

// Per-entity buffers of an item type: handles in the item type's buffer table, items in its pool.
public sealed partial class World
{
    public ComponentType GetBufferComponentType<T>()
        where T : unmanaged, IBufferItemData => TableManager.GetBufferComponentType<T>();

    /// <summary>The entity's buffer of <typeparamref name="T"/>, or the invalid accessor; no liveness test.</summary>
    public BufferAccess<T> GetBuffer<T>(Entity entity)
        where T : unmanaged, IBufferItemData =>
        TableManager.TryGetBufferRow<T>(entity, out var handle) ? new BufferAccess<T>(handle, TableManager) : default;

    /// <summary>Takes buffer component <typeparamref name="T"/> from <paramref name="entities"/>, in any order; deferred while locked.</summary>
    public void RemoveBuffers<T>(Slice<Entity> entities)
        where T : unmanaged, IBufferItemData => TableManager.DeleteRows(GetBufferComponentType<T>(), entities);

    /// <summary>Empties every buffer of <typeparamref name="T"/> at once, even while locked; handles and capacities stay.</summary>
    public void ClearBuffers<T>()
        where T : unmanaged, IBufferItemData => TableManager.ClearBuffers<T>();

    /// <summary>The least capacity of buffers of <typeparamref name="T"/> created from now on (at least 4).</summary>
    public void SetupBuffersCapacity<T>(int capacity)
        where T : unmanaged, IBufferItemData => TableManager.SetupBuffersCapacity<T>(capacity);
}

/*
 * Gives buffer tests their own TableManager, EntityManager and arena, with helpers that pass
 * managed arrays on as native lists and copy the results back. Require and Delete go through the
 * registry, while Data reaches the table behind it for checks on its rows and pool. Looking up a
 * buffer component type registers its table, so Table and Data can raise TablesCount.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Buffers;

/// <summary>A registry, an entity manager and a caller's arena, all released before the leak check.</summary>
public abstract class BufferRegistryFixture : LeakCheckedTest
{
    protected BufferRegistryFixture()
    {
        Tables = new TableManager();
        Entities = new EntityManager();
        Arena = new Arena(Allocator.Persistent);
    }

    protected TableManager Tables { get; }

    protected EntityManager Entities { get; }

    protected Arena Arena { get; }

    protected ushort Table<T>()
        where T : unmanaged, IBufferItemData => Tables.GetBufferComponentType<T>().TableIndex;

    protected BuffersTableData<T> Data<T>()
        where T : unmanaged, IBufferItemData => Tables.GetTable<BuffersTableData<T>>(Tables.GetBufferComponentType<T>());

    protected Entity[] Create(int count)
    {
        using var entities = new NativeList<Entity>(new Entity[count]);
        // Ascending ids let a test pass the array as a sorted list and compare it directly with
        // the table's keys.
        Entities.Create(entities.Slice, forceAscending: true);
        return entities.Slice.ToArray();
    }

    protected BufferComponentData[] Require<T>(bool sorted, params Entity[] entities)
        where T : unmanaged, IBufferItemData
    {
        using var list = new NativeList<Entity>(entities);
        using var buffers = new NativeList<BufferComponentData>(new BufferComponentData[entities.Length]);
        Tables.RequireBuffers<T>(list.Slice, buffers.Slice, sorted);
        // The caller's list must come back in its own order, also when sorted is false.
        Assert.Equal(entities, list.Slice.ToArray());
        return buffers.Slice.ToArray();
    }

    protected void Delete<T>(params Entity[] entities)
        where T : unmanaged, IBufferItemData
    {
        // Sorted here, so that a test may name the entities in any order.
        using var list = new NativeList<Entity>(entities.OrderBy(e => e.Id).ToArray());
        Tables.DeleteRows(Tables.GetBufferComponentType<T>(), list.Slice);
    }

    protected override void Release()
    {
        ((IDisposable)Tables).Dispose();
        Entities.Dispose();
        Arena.Dispose();
    }
}

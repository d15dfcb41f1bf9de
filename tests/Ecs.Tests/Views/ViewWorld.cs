/*
 * Holds a real table manager, entity manager and persistent arena, so views can be tested without
 * a full world. The helpers take plain arrays, copy them into native lists that live only for the
 * call, and pass those slices to the managers. Entities come from Create first, and the other
 * helpers then add, read or delete their rows. Dispose must run at the end, as the arena's memory
 * is not garbage collected.
 */
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Views;

/// <summary>The registry, entity manager and view arena of one test, as a world gives them to views.</summary>
public sealed class ViewWorld : IViewWorld, IDisposable
{
    public ViewWorld()
    {
        TableManager = new TableManager();
        EntityManager = new EntityManager();
        ViewArena = new Arena(1024, Allocator.Persistent);
    }

    public TableManager TableManager { get; }

    public EntityManager EntityManager { get; }

    public Arena ViewArena { get; }

    public Entity[] Create(int count)
    {
        var entities = new Entity[count];
        // The array only sets the list's length; the manager fills the slice, which is copied out
        // before the list is disposed.
        using var list = new Support.NativeList<Entity>(entities);
        EntityManager.Create(list.Slice, false);
        return list.Slice.ToArray();
    }

    public void Destroy(params Entity[] entities)
    {
        using var list = new Support.NativeList<Entity>(entities);
        EntityManager.Destroy(list.Slice);
    }

    public void Set<T>(Entity[] entities, Func<Entity, T> value)
        where T : unmanaged, IComponentData
    {
        using var list = new Support.NativeList<Entity>(entities);
        using var values = new Support.NativeList<T>(entities.Select(value).ToArray());
        TableManager.SetRows(list.Slice, values.Slice, false);
    }

    public void Tag<T>(params Entity[] entities)
        where T : unmanaged, ITagComponent
    {
        using var list = new Support.NativeList<Entity>(entities);
        TableManager.SetTagRows(TableManager.GetTagComponentType<T>(), list.Slice, false);
    }

    public void Delete(ComponentType type, params Entity[] entities)
    {
        // Rows are deleted in Id order, so a caller may name the entities in any order.
        var sorted = entities.OrderBy(e => e.Id).ToArray();
        using var list = new Support.NativeList<Entity>(sorted);
        TableManager.DeleteRows(type, list.Slice);
    }

    public T Get<T>(Entity entity)
        where T : unmanaged, IComponentData
    {
        // A missing row fails the test here instead of passing a default value on.
        Assert.True(TableManager.TryGetRow<T>(entity, out var value));
        return value;
    }

    public int Version<T>()
        where T : unmanaged, IComponentData => TableManager.GetVersion(TableManager.GetComponentType<T>());

    public void Dispose()
    {
        ((IDisposable)TableManager).Dispose();
        EntityManager.Dispose();
        ViewArena.Dispose();
    }
}

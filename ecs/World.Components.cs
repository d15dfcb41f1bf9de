using NativeMemory;
using NativeMemory.Collections;

namespace Lattix;

// Typed value-component operations: thin forwards to the registry. Only the single-entity reads test liveness.
public sealed partial class World
{
    /// <summary>Sets <typeparamref name="T"/> of every listed entity; components[i] belongs to entities[i].</summary>
    public void AddComponents<T>(Slice<Entity> entities, Slice<T> components, bool sorted)
        where T : unmanaged, IComponentData => TableManager.SetRows(entities, components, sorted);

    /// <summary>Sets <typeparamref name="T"/> of every listed entity to the all-zero value, existing values included.</summary>
    public void AddComponents<T>(Slice<Entity> entities, bool sorted)
        where T : unmanaged, IComponentData => TableManager.SetRowsDefault<T>(entities, sorted);

    /// <summary>Takes <typeparamref name="T"/> from <paramref name="entities"/>, in any order; deferred while locked.</summary>
    public void RemoveComponents<T>(Slice<Entity> entities)
        where T : unmanaged, IComponentData => TableManager.DeleteRows(TableManager.GetComponentType<T>(), entities);

    public unsafe void RemoveComponent<T>(Entity entity)
        where T : unmanaged, IComponentData => RemoveComponents<T>(new Slice<Entity>(&entity, 1));

    /// <summary>The value of a live entity; false and the all-zero value otherwise.</summary>
    public bool TryGetComponent<T>(Entity entity, out T component)
        where T : unmanaged, IComponentData
    {
        if (!EntityManager.IsAlive(entity))
        {
            component = default;
            return false;
        }

        return TableManager.TryGetRow(entity, out component);
    }

    public bool HasComponent<T>(Entity entity)
        where T : unmanaged, IComponentData => EntityManager.IsAlive(entity) && TableManager.HasRow<T>(entity);

    /// <summary>filter[i] becomes whether sortedEntities[i] has a row of <typeparamref name="T"/>; no liveness test.</summary>
    public void HasComponents<T>(Slice<Entity> sortedEntities, Slice<bool> filter)
        where T : unmanaged, IComponentData => TableManager.HasRows<T>(sortedEntities, filter);

    /// <summary>The values of the ascending <paramref name="entities"/>, each of which has one; the caller disposes the array.</summary>
    public Array<T> GetComponents<T>(Slice<Entity> entities, Allocator allocator)
        where T : unmanaged, IComponentData
    {
        var components = new Array<T>(entities.Length, allocator);
        try
        {
            TableManager.SelectRowsDirect<T>(entities, components);
        }
        catch
        {
            components.Dispose();
            throw;
        }

        return components;
    }

    /// <summary>The entity of lowest id whose value equals <paramref name="component"/>, or entity 0.</summary>
    public unsafe Entity GetEntityByComponent<T>(T component)
        where T : unmanaged, IComponentData, IEquatable<T>
    {
        var entity = Entity.Invalid;
        var found = TableManager.GetColumnsByRow(component, new Slice<Entity>(&entity, 1));

        // Without a match the slot may hold the key of the last row compared.
        return found == 1 ? entity : Entity.Invalid;
    }

    /// <summary>Takes <typeparamref name="T"/> from every entity; the table stays registered.</summary>
    public void DropTable<T>()
        where T : unmanaged, IComponentData => TableManager.Drop(TableManager.GetComponentType<T>());
}

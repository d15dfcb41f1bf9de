using NativeMemory.Collections;

namespace Lattix;

// Tags: tables of keys and alive bytes only. Removals and drops are deferred while the world is locked, and a
// removal wins over a later addition in the same locked period.
public sealed partial class World
{
    public ComponentType GetTagComponentType<T>()
        where T : unmanaged, ITagComponent => TableManager.GetTagComponentType<T>();

    /// <summary>Gives tag <typeparamref name="T"/> to every listed entity; an unsorted list is sorted on a copy.</summary>
    public void AddTags<T>(Slice<Entity> entities, bool sorted)
        where T : unmanaged, ITagComponent => TableManager.SetTagRows(GetTagComponentType<T>(), entities, sorted);

    /// <summary>Takes tag <typeparamref name="T"/> from <paramref name="entities"/>, in any order.</summary>
    public void RemoveTagComponents<T>(Slice<Entity> entities)
        where T : unmanaged, ITagComponent => TableManager.DeleteRows(GetTagComponentType<T>(), entities);

    /// <summary>filter[i] becomes whether sortedEntities[i] has the tag; a non-empty list clears the whole filter first.</summary>
    public void HasTags<T>(Slice<Entity> sortedEntities, Slice<bool> filter)
        where T : unmanaged, ITagComponent => TableManager.HasRows(GetTagComponentType<T>(), sortedEntities, filter);

    /// <summary>Takes tag <typeparamref name="T"/> from every entity of the world.</summary>
    public void DropTagTable<T>()
        where T : unmanaged, ITagComponent => TableManager.Drop(GetTagComponentType<T>());
}

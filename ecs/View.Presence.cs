using NativeMemory.Collections;

namespace Lattix;

// Presence tests: whether index entities have a row in a table, requested or not. Filters hold one byte per
// index entity and come from the view arena.
public unsafe partial struct View
{
    /// <summary>Whether index entity <paramref name="componentIndex"/> is alive and has <typeparamref name="T"/>.</summary>
    public readonly bool HasComponent<T>(int componentIndex)
        where T : unmanaged, IComponentData
    {
        var entity = Entities[componentIndex];
        return _world.EntityManager.IsAlive(entity) && Tables.HasRow<T>(entity);
    }

    /// <summary>Byte i tells whether index entity i has a row of <typeparamref name="T"/>; the dead are not tested.</summary>
    public readonly Slice<bool> HasComponents<T>()
        where T : unmanaged, IComponentData => HasRows(Tables.GetComponentType<T>());

    /// <summary>Byte i tells whether index entity i has tag <typeparamref name="T"/>.</summary>
    public readonly Slice<bool> HasTags<T>()
        where T : unmanaged, ITagComponent => HasRows(Tables.GetTagComponentType<T>());

    private readonly Slice<bool> HasRows(ComponentType type)
    {
        var filter = ViewArena.Take<bool>(_state->IndexLength);
        Tables.HasRows(type, Entities, filter);
        return filter;
    }
}

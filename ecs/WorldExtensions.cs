using NativeMemory;
using NativeMemory.Collections;

namespace Lattix;

/// <summary>Operations over a world for single entities and entity lists that do not come from a view or a group.</summary>
public static partial class WorldExtensions
{
    public static unsafe Entity CreateEntity(this World world)
    {
        var entity = Entity.Invalid;
        world.EntityManager.Create(new Slice<Entity>(&entity, 1), forceAscending: false);
        return entity;
    }

    /// <summary>Fills <paramref name="target"/> with new entities.</summary>
    public static void CreateEntities(this World world, Slice<Entity> target) =>
        world.EntityManager.Create(target, forceAscending: false);

    /// <summary>Destroys the entities; their rows stay in the tables until a sweep or an actualization reaches them.</summary>
    public static void DestroyEntities(this World world, Slice<Entity> entities) =>
        world.EntityManager.Destroy(entities);

    /// <summary>A new view over the world; the caller disposes it.</summary>
    public static View CreateView(this World world, Allocator allocator, bool useCache) => new(world, allocator, useCache);

    public static View CreateView(this World world, Allocator allocator, ViewSettings settings) => new(world, allocator, settings);
}

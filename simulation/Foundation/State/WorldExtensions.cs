using Lattix;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using NativeMemory.Utilities;

namespace Vantor.Foundation;

/// <summary>
/// World queries of the battle rules. Results are ascending entity lists (each entity once) in the caller's
/// arena; scratch lies in a scope on the same arena and is released before returning.
/// </summary>
public static unsafe class WorldExtensions
{
    /// <summary>The alive entities with a row in <typeparamref name="T"/>'s table, which is created when missing.</summary>
    public static Slice<Entity> QueryEntities<T>(this World world, Arena arena)
        where T : unmanaged, IComponentData =>
        arena.TakeCopy(world.GetTableKeys<T>()).KeepAlive(world.EntityManager, arena);

    public static Slice<Entity> QueryEntities<T1, T2>(this World world, Arena arena)
        where T1 : unmanaged, IComponentData
        where T2 : unmanaged, IComponentData
    {
        var tables = world.TableManager;
        var types = stackalloc ComponentType[2] { tables.GetComponentType<T1>(), tables.GetComponentType<T2>() };
        return world.QueryEntities(new Slice<ComponentType>(types, 2), arena);
    }

    public static Slice<Entity> QueryEntities<T1, T2, T3>(this World world, Arena arena)
        where T1 : unmanaged, IComponentData
        where T2 : unmanaged, IComponentData
        where T3 : unmanaged, IComponentData
    {
        var tables = world.TableManager;
        var types = stackalloc ComponentType[3]
        {
            tables.GetComponentType<T1>(), tables.GetComponentType<T2>(), tables.GetComponentType<T3>(),
        };
        return world.QueryEntities(new Slice<ComponentType>(types, 3), arena);
    }

    public static Slice<Entity> QueryEntities<T1, T2, T3, T4>(this World world, Arena arena)
        where T1 : unmanaged, IComponentData
        where T2 : unmanaged, IComponentData
        where T3 : unmanaged, IComponentData
        where T4 : unmanaged, IComponentData
    {
        var tables = world.TableManager;
        var types = stackalloc ComponentType[4]
        {
            tables.GetComponentType<T1>(), tables.GetComponentType<T2>(),
            tables.GetComponentType<T3>(), tables.GetComponentType<T4>(),
        };
        return world.QueryEntities(new Slice<ComponentType>(types, 4), arena);
    }

    /// <summary>
    /// The alive entities with a row in every listed table (tables of the world); every alive entity when none is
    /// listed. The smallest key list leads the intersection, and an empty one ends the query at once.
    /// </summary>
    public static Slice<Entity> QueryEntities(this World world, Slice<ComponentType> types, Arena arena)
    {
        if (types.Length == 0)
        {
            var all = arena.Take<Entity>(world.EntityManager.AliveEntitiesCount);
            return all.Take(world.EntityManager.GetAllAliveEntities(all, 0));
        }

        var tables = world.TableManager;
        var smallest = 0;
        var shortest = tables.GetKeys(types[0]).Length;
        for (var k = 1; k < types.Length && shortest > 0; k++)
        {
            var length = tables.GetKeys(types[k]).Length;
            if (length < shortest)
            {
                smallest = k;
                shortest = length;
            }
        }

        if (shortest == 0)
        {
            return default;
        }

        // Taken before the scope so that it outlives the call.
        var result = arena.Take<Entity>(shortest + 1);
        using (arena.EnterScope())
        {
            var count = types.Length;
            var lists = arena.Take<Slice<Entity>>(count);
            for (var k = 0; k < count; k++)
            {
                lists[k] = tables.GetKeys(types[k == 0 ? smallest : k == smallest ? 0 : k]);
            }

            return lists.Intersect(result).KeepAlive(world.EntityManager, arena);
        }
    }

    /// <summary>The tables whose keys hold <paramref name="entity"/>, ascending; its liveness is not tested.</summary>
    public static Slice<ComponentType> GetEntityTables(this World world, Entity entity, Arena arena)
    {
        var tables = world.TableManager;
        var count = tables.TablesCount;
        var result = arena.Take<ComponentType>(count);
        var found = 0;
        for (var index = 1; index <= count; index++)
        {
            var type = new ComponentType((ushort)index);
            var keys = tables.GetKeys(type);
            var position = keys.GetLowerBound(entity);
            result[found] = type;
            found += BoolToInt.Convert(position < keys.Length && keys[position] == entity);
        }

        return result.Take(found);
    }

    /// <summary>
    /// Component <typeparamref name="T"/> of the group's entities in index order, then <paramref name="extensionValue"/>:
    /// indexed by a search that answers the list length for an absent entity, it reads the default without a branch.
    /// </summary>
    public static Slice<T> GetComponentsExtended<T>(this Group group, Arena arena, T extensionValue)
        where T : unmanaged, IComponentData
    {
        var length = group.Length;
        var values = arena.Take<T>(length + 1);
        group.GetComponents(values);
        values[length] = extensionValue;
        return values;
    }

    /// <summary>Whether the tag table holds the entity; its liveness is not tested.</summary>
    public static bool HasTag<T>(this World world, Entity entity)
        where T : unmanaged, ITagComponent
    {
        var filter = false;
        world.HasTags<T>(new Slice<Entity>(&entity, 1), new Slice<bool>(&filter, 1));
        return filter;
    }

    /// <summary>Gives every entity of the group <typeparamref name="TTo"/> with the bytes of its <typeparamref name="TFrom"/>.</summary>
    public static void MigrateComponents<TFrom, TTo>(this Group group)
        where TFrom : unmanaged, IComponentData
        where TTo : unmanaged, IComponentData
    {
        var values = group.GetComponents<TFrom>().Reinterpret<TTo>();
        group.AddComponents(values);
    }

    public static void AddComponents<T>(this (World World, Arena Arena) tuple, Slice<Entity> entities, T component, bool sorted)
        where T : unmanaged, IComponentData =>
        Lattix.WorldExtensions.AddComponents(tuple.World, entities, component, sorted);

    public static void AddComponents<T>(
        this (World World, Arena Arena) tuple, Slice<Entity> entities, Slice<T> components, Slice<bool> filter, bool sorted)
        where T : unmanaged, IComponentData =>
        Lattix.WorldExtensions.AddComponents(tuple.World, entities, components, filter, sorted);

    public static int AddTags<T>(this (World World, Arena Arena) tuple, Slice<Entity> entities, Slice<bool> filter, bool sorted)
        where T : unmanaged, ITagComponent =>
        Lattix.WorldExtensions.AddTags<T>(tuple.World, entities, filter, sorted);

    public static void ArrangeTags<T>(this (World World, Arena Arena) tuple, Slice<Entity> entities, Slice<bool> filter, bool sorted)
        where T : unmanaged, ITagComponent =>
        Lattix.WorldExtensions.ArrangeTags<T>(tuple.World, entities, filter, sorted);

    public static void ArrangeTags<T1, T2>(
        this (World World, Arena Arena) tuple, Slice<Entity> entities, Slice<bool> filter, bool sorted)
        where T1 : unmanaged, ITagComponent
        where T2 : unmanaged, ITagComponent =>
        Lattix.WorldExtensions.ArrangeTags<T1, T2>(tuple.World, entities, filter, sorted);

    /// <summary>Compacts <paramref name="entities"/> in place to its alive entities, order kept.</summary>
    private static Slice<Entity> KeepAlive(this Slice<Entity> entities, EntityManager manager, Arena arena)
    {
        using (arena.EnterScope())
        {
            var filter = arena.Take<bool>(entities.Length);
            manager.IsAlive(entities, filter);
            return entities.Compress(filter);
        }
    }
}

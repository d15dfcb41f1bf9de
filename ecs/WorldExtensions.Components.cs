using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix;

// Component operations on single entities and entity lists. Scratch lists come from the world's view arena inside
// scopes; results left in the view arena live until it is rolled back at the end of the current system run.
public static partial class WorldExtensions
{
    public static void AddComponent<T>(this World world, Entity entity)
        where T : unmanaged, IComponentData => world.AddComponent(entity, default(T));

    /// <summary>Adds <typeparamref name="T"/> to the entity, or replaces its value.</summary>
    public static unsafe void AddComponent<T>(this World world, Entity entity, T component)
        where T : unmanaged, IComponentData =>
        world.AddComponents(new Slice<Entity>(&entity, 1), new Slice<T>(&component, 1), sorted: false);

    /// <summary>Sets <typeparamref name="T"/> of every listed entity, in any order, to <paramref name="value"/>.</summary>
    public static void AddComponents<T>(this World world, Slice<Entity> entities, T value)
        where T : unmanaged, IComponentData
    {
        var values = ArrayExtensions.Repeat(value, entities.Length, Allocator.Temp);
        try
        {
            world.AddComponents<T>(entities, values, sorted: false);
        }
        finally
        {
            values.Dispose();
        }
    }

    /// <summary>As the one-value form, with the values left in the caller's <paramref name="arena"/>.</summary>
    public static void AddComponents<T>(this World world, Slice<Entity> entities, T value, Arena arena, bool sorted)
        where T : unmanaged, IComponentData =>
        world.AddComponents(entities, arena.TakeRepeated(entities.Length, value), sorted);

    public static void AddComponents<T>(this World world, Slice<Entity> entities, T component, bool sorted)
        where T : unmanaged, IComponentData
    {
        if (entities.Length == 0)
        {
            return;
        }

        using var scope = world.ViewArena.EnterScope();
        world.AddComponents(entities, world.ViewArena.TakeRepeated(entities.Length, component), sorted);
    }

    /// <summary>Sets <typeparamref name="T"/> to <paramref name="component"/> for the entities the filter selects.</summary>
    public static void AddComponents<T>(this World world, Slice<Entity> entities, T component, Slice<bool> filter, bool sorted)
        where T : unmanaged, IComponentData
    {
        NativeChecks.Assert(filter.Length >= entities.Length, "Filter is shorter than the entity list");
        using var scope = world.ViewArena.EnterScope();
        var selected = world.ViewArena.TakeFiltered(entities, filter);
        if (selected.Length > 0)
        {
            world.AddComponents(selected, world.ViewArena.TakeRepeated(selected.Length, component), sorted);
        }
    }

    /// <summary>Sets <typeparamref name="T"/> of the entities the filter selects to their values at the same positions.</summary>
    public static void AddComponents<T>(this World world, Slice<Entity> entities, Slice<T> components, Slice<bool> filter, bool sorted)
        where T : unmanaged, IComponentData
    {
        NativeChecks.Assert(
            filter.Length >= entities.Length && components.Length == entities.Length, "Filter or values do not match the entity list");
        using var scope = world.ViewArena.EnterScope();
        var selected = world.ViewArena.TakeFiltered(entities, filter);
        if (selected.Length > 0)
        {
            world.AddComponents(selected, world.ViewArena.TakeFiltered(components, filter), sorted);
        }
    }

    /// <summary>Takes <typeparamref name="T"/> from the entities the filter selects.</summary>
    public static void RemoveComponents<T>(this World world, Slice<Entity> entities, Slice<bool> filter, bool sorted)
        where T : unmanaged, IComponentData
    {
        NativeChecks.Assert(filter.Length >= entities.Length, "Filter is shorter than the entity list");
        if (entities.Length == 0 || !filter.Take(entities.Length).HasAnyTrue())
        {
            return;
        }

        using var scope = world.ViewArena.EnterScope();
        var selected = world.ViewArena.TakeFiltered(entities, filter);
        if (!sorted)
        {
            selected.Sort(world.ViewArena);
        }

        world.RemoveComponents<T>(selected);
    }

    /// <summary>The values of the ascending <paramref name="entities"/>, each of which has one, in the caller's arena.</summary>
    public static Slice<T> GetComponents<T>(this World world, Slice<Entity> entities, Arena arena)
        where T : unmanaged, IComponentData
    {
        var components = arena.Take<T>(entities.Length);
        world.TableManager.SelectRowsDirect<T>(entities, components);
        return components;
    }

    /// <summary>
    /// filter[i] becomes whether sortedEntities[i] has <typeparamref name="T"/>, and then components[i] its value;
    /// the value slot of an entity without one is not written. An empty list writes nothing.
    /// </summary>
    public static unsafe void GetComponents<T>(this World world, Slice<Entity> sortedEntities, Slice<T> components, Slice<bool> filter)
        where T : unmanaged, IComponentData
    {
        var n = sortedEntities.Length;
        if (n == 0)
        {
            return;
        }

        NativeChecks.Assert(components.Length >= n && filter.Length >= n, "Output is shorter than the entity list");
        var keys = world.GetTableKeys<T>();
        var present = (byte*)filter.GetPointer();

        // A step without a match copies into the sink, so the walk needs no branch per step.
        T sink;
        var targets = stackalloc T*[2];
        targets[0] = &sink;
        var step = new FilteredGatherStep<T>(world.GetTableRows<T>().GetPointer(), components.GetPointer(), present, targets);
        var i = SortedWalk.Run<UniqueKeys, FilteredGatherStep<T>>(sortedEntities, keys, keys.GetLowerBound(sortedEntities[0]), ref step);
        for (; i < n; i++)
        {
            present[i] = 0;
        }
    }

    /// <summary>As the form with given slices, into values and filter bytes taken from the view arena.</summary>
    public static void GetComponents<T>(this World world, Slice<Entity> sortedEntities, out Slice<T> components, out Slice<bool> filter)
        where T : unmanaged, IComponentData
    {
        components = world.ViewArena.Take<T>(sortedEntities.Length);
        filter = world.ViewArena.Take<bool>(sortedEntities.Length);
        world.GetComponents(sortedEntities, components, filter);
    }

    /// <summary>The values of the ascending entities in the view arena, <paramref name="defaultValue"/> where one has none.</summary>
    public static void GetComponents<T>(this World world, Slice<Entity> sortedEntities, T defaultValue, out Slice<T> components)
        where T : unmanaged, IComponentData
    {
        var n = sortedEntities.Length;
        components = world.ViewArena.Take<T>(n);
        using var scope = world.ViewArena.EnterScope();
        var filter = world.ViewArena.Take<bool>(n);
        world.GetComponents(sortedEntities, components, filter);
        for (var i = 0; i < n; i++)
        {
            ref var slot = ref components.GetItem(i);
            slot = filter[i].SelectRef(ref slot, ref defaultValue);
        }
    }

    /// <summary>The value of a live entity that has <typeparamref name="T"/>, else the all-zero value.</summary>
    public static T GetComponentOrDefault<T>(this World world, Entity entity)
        where T : unmanaged, IComponentData
    {
        world.TryGetComponent<T>(entity, out var component);
        return component;
    }

    public static T GetComponentOrDefault<T>(this World world, Entity entity, T defaultValue)
        where T : unmanaged, IComponentData =>
        world.TryGetComponent<T>(entity, out var component) ? component : defaultValue;

    /// <summary>
    /// One presence byte per entity of the ascending list, in a new array owned by the caller, who disposes it
    /// whatever its allocator kind.
    /// </summary>
    public static NativeMemory.Collections.Array<bool> HasComponents<T>(this World world, Slice<Entity> sortedEntities, Allocator allocator)
        where T : unmanaged, IComponentData
    {
        var filter = new NativeMemory.Collections.Array<bool>(sortedEntities.Length, allocator);
        world.TableManager.HasRows<T>(sortedEntities, filter);
        return filter;
    }

    /// <summary>A matched key's value goes to the entity's slot and its presence byte becomes 1; a passed key's to the sink.</summary>
    private readonly unsafe struct FilteredGatherStep<T>(T* rows, T* output, byte* present, T** targets) : IWalkStep
        where T : unmanaged
    {
        public void Visit(int entity, int key, int match)
        {
            targets[1] = output + entity;
            *targets[match] = rows[key];
            present[entity] = (byte)match;
        }
    }
}

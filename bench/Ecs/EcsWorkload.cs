using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Ecs;

/// <summary>
/// What the entity-component workloads share. Every invocation processes <see cref="EntitySteps"/> entities,
/// repeating the tick over smaller populations, so that OperationsPerInvoke turns the mean into time per entity.
/// </summary>
public static class EcsWorkload
{
    public const int EntitySteps = 4_000_000;

    public const float TickSeconds = 0.05f;

    /// <summary>The ids that a fresh world hands out for its first <paramref name="count"/> entities.</summary>
    public static NativeMemory.Collections.Array<Entity> FreshIds(int count)
    {
        var ids = new NativeMemory.Collections.Array<Entity>(count, Allocator.Persistent);
        for (var i = 0; i < count; i++)
        {
            ids[i] = new Entity((uint)(i + 1) << 8);
        }

        return ids;
    }

    /// <summary>A world whose first <paramref name="count"/> entities all have both components.</summary>
    public static World MoverWorld(int count, out NativeMemory.Collections.Array<Entity> entities)
    {
        var world = new World();
        entities = new NativeMemory.Collections.Array<Entity>(count, Allocator.Persistent);
        world.CreateEntities(entities);
        AddMovers(world, entities);
        return world;
    }

    /// <summary>Gives every listed entity (ascending) both components with values drawn from its position in the list.</summary>
    public static void AddMovers(World world, Slice<Entity> entities)
    {
        using var positions = new NativeMemory.Collections.Array<Position>(entities.Length, Allocator.Persistent);
        using var velocities = new NativeMemory.Collections.Array<Velocity>(entities.Length, Allocator.Persistent);
        for (var i = 0; i < entities.Length; i++)
        {
            positions[i] = new Position(i, 0f, -i);
            velocities[i] = new Velocity(1f, 0.5f, 0.25f);
        }

        world.AddComponents<Position>(entities, positions, sorted: true);
        world.AddComponents<Velocity>(entities, velocities, sorted: true);
    }

    /// <summary>The entities at positions <paramref name="start"/>, start + step, ... of an ascending list, ascending.</summary>
    public static NativeMemory.Collections.Array<Entity> EveryNth(Slice<Entity> entities, int start, int step)
    {
        var count = (entities.Length - start + step - 1) / step;
        var picked = new NativeMemory.Collections.Array<Entity>(count, Allocator.Persistent);
        for (var i = 0; i < count; i++)
        {
            picked[i] = entities[start + (i * step)];
        }

        return picked;
    }
}

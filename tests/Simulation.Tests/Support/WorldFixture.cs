/*
 * Gives a test its own world and an arena for the slices that bulk world calls take. The helpers
 * accept ordinary arrays and sequences, copy them into the arena and pass the slices on.
 */
using Lattix;
using NativeMemory.Collections;

namespace Simulation.Tests.Support;

/// <summary>A world and a scratch arena for one test.</summary>
public class WorldFixture : IDisposable
{
    public WorldFixture() => World = new World();

    public World World { get; }

    public ScratchArena Scratch { get; } = new();

    public Arena Arena => Scratch.Arena;

    /// <summary>New entities, ascending.</summary>
    public Entity[] Create(int count)
    {
        var entities = Scratch.Take<Entity>(count);
        World.CreateEntities(entities);
        return entities.ToArray();
    }

    public void Add<T>(IEnumerable<Entity> entities, Func<Entity, T> value)
        where T : unmanaged, IComponentData
    {
        // The sequence is read once into an array, so entities and values stay paired by index
        // even if it would enumerate differently a second time.
        var list = entities.ToArray();
        World.AddComponents(Scratch.Of(list), Scratch.Of(list.Select(value).ToArray()), sorted: false);
    }

    public void Tag<T>(IEnumerable<Entity> entities)
        where T : unmanaged, ITagComponent => World.AddTags<T>(Scratch.Of(entities.ToArray()), sorted: false);

    public void Destroy(params Entity[] entities) => World.DestroyEntities(Scratch.Of(entities));

    /// <summary>
    /// The world goes first, while the arena behind the slices passed to it is still alive.
    /// </summary>
    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        World.Dispose();
        Scratch.Dispose();
    }
}

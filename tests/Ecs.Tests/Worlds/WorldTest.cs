using Ecs.Tests.Support;
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

/// <summary>A world per test, disposed before the leak check together with the test's native lists.</summary>
public abstract class WorldTest : LeakCheckedTest
{
    private readonly List<IDisposable> _owned = [];

    // Made in the constructor, after the base class opened the allocation scope.
    protected WorldTest() => World = new World();

    protected World World { get; }

    /// <summary>A native list that lives until the end of the test.</summary>
    protected Slice<T> List<T>(params T[] values)
        where T : unmanaged
    {
        var list = new NativeList<T>(values);
        _owned.Add(list);
        return list.Slice;
    }

    /// <summary>A group over the test's world, disposed at the end of the test.</summary>
    protected Group NewGroup(ViewSettings? settings = null)
    {
        var group = settings is { } given ? new Group(World, given) : new Group(World);
        _owned.Add(group);
        return group;
    }

    /// <summary>New entities, ascending.</summary>
    protected Entity[] Create(int count)
    {
        var entities = List(new Entity[count]);
        World.CreateEntities(entities);
        return entities.ToArray();
    }

    protected static Entity[] Pick(Entity[] entities, params int[] positions) =>
        positions.Select(p => entities[p]).ToArray();

    protected bool[] HasTags<T>(params Entity[] entities)
        where T : unmanaged, ITagComponent
    {
        var filter = List(new bool[entities.Length]);
        World.HasTags<T>(List(entities), filter);
        return filter.ToArray();
    }

    protected override void Release()
    {
        World.Dispose();
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }
    }
}

/*
 * Test double for a managed component factory: it makes numbered Presenter objects and keeps a log
 * of each Create and Destroy call. Calls are logged before a requested failure is thrown, so a
 * test can also inspect the failed ones. The failure settings stay in force until the test changes
 * them.
 */
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Support;

/// <summary>A managed component object: the entity it was made for and a serial number.</summary>
public sealed class Presenter(Entity entity, int serial) : IManagedComponentData
{
    public Entity Entity { get; } = entity;

    public int Serial { get; } = serial;

    public override string ToString() => $"{Entity}#{Serial}";
}

/// <summary>Makes presenters, records every call, and fails on request.</summary>
public sealed class RecordingFactory : IManageComponentFactory<Presenter>
{
    /// <summary>
    /// Runs on across Create calls, so serials tell apart presenters made for the same entity.
    /// </summary>
    private int _serial;

    public List<Entity[]> Creates { get; } = [];

    public List<Presenter[]> Destroys { get; } = [];

    /// <summary>
    /// Also holds objects made before a Create failed partway, so tests can compare it with
    /// Destroyed.
    /// </summary>
    public HashSet<Presenter> Made { get; } = [];

    /// <summary>When set, Create fails after making this many objects.</summary>
    public int? FailCreateAfter { get; set; }

    public bool FailDestroy { get; set; }

    public IEnumerable<Presenter> Destroyed => Destroys.SelectMany(batch => batch);

    public void Create(in Slice<Entity> entities, IList<Presenter> items)
    {
        Creates.Add(entities.ToArray());
        Assert.Equal(entities.Length, items.Count);
        // The caller must hand over empty slots; a leftover object would fail here.
        Assert.All(items, item => Assert.Null(item));
        for (var i = 0; i < entities.Length; i++)
        {
            // With 2 and three entities, two objects are made and the third throws. Null never
            // equals an index, so nothing fails then.
            if (i == FailCreateAfter)
            {
                throw new InvalidOperationException("create failed");
            }

            var item = new Presenter(entities[i], _serial++);
            Made.Add(item);
            items[i] = item;
        }
    }

    public void Destroy(IReadOnlyList<Presenter> items)
    {
        Destroys.Add(items.ToArray());
        if (FailDestroy)
        {
            throw new InvalidOperationException("destroy failed");
        }
    }
}

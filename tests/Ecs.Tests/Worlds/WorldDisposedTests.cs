/*
 * Runs one use of a disposed world per test case and expects the same exception from each. The
 * table of uses supplies both the case names and the actions, so a new entry becomes a new case.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

/// <summary>A world used after Dispose refuses at the entry point, whichever entry point it is.</summary>
public sealed class WorldDisposedTests : LeakCheckedTest
{
    /// <summary>
    /// Keyed by name because the theory passes only the string; the test looks the action up again.
    /// </summary>
    private static readonly Dictionary<string, Action<World, Group>> Uses = new()
    {
        ["CreateEntity"] = (world, _) => world.CreateEntity(),
        ["DestroyEntities"] = (world, _) => world.DestroyEntities(default),
        ["AddComponent"] = (world, _) => world.AddComponent(new Entity(1u << 8), new Hp(1)),
        ["RemoveComponents"] = (world, _) => world.RemoveComponents<Hp>(default(Slice<Entity>)),
        ["TryGetComponent"] = (world, _) => world.TryGetComponent<Hp>(new Entity(1u << 8), out var hp),
        ["AddTags"] = (world, _) => world.AddTags<Stunned>(default, sorted: true),
        ["GetBuffer"] = (world, _) => world.GetBuffer<Hit>(new Entity(1u << 8)),
        ["Lock"] = (world, _) => world.Lock(),
        ["Unlock"] = (world, _) => world.Unlock(),
        ["GetOrCreateLoop"] = (world, _) => world.GetOrCreateLoop<Loop>(),
        ["CreateView"] = (world, _) => world.CreateView(Allocator.Persistent, useCache: false).Dispose(),
        ["GetTableKeys"] = (world, _) => world.GetTableKeys<Hp>(),
        ["Group.UpdateIndex"] = (_, group) => group.UpdateIndex(),
        ["Group.GetComponents"] = (_, group) => group.GetComponents<Hp>(),
    };

    public static TheoryData<string> UseNames() => new(Uses.Keys);

    [Theory]
    [MemberData(nameof(UseNames))]
    public void Use_after_dispose_throws_object_disposed(string use)
    {
        var world = new World();
        var entity = world.CreateEntity();
        world.AddComponent(entity, new Hp(3));
        // The group is built and indexed while the world is alive, so its later calls fail because
        // of the disposal alone.
        var group = new Group(world).Require<Hp>(useCache: true);
        group.UpdateIndex();
        world.Dispose();
        // Disposing twice must not throw.
        world.Dispose();

        // The exact type is required. The world is not locked, so for Unlock this also shows that
        // disposal is checked before the missing lock.
        var error = Assert.Throws<ObjectDisposedException>(() => Uses[use](world, group));
        // Calls on the group also name the world as the disposed object.
        Assert.Equal(typeof(World).FullName, error.ObjectName);
        // A group can still be disposed after its world.
        group.Dispose();
    }
}

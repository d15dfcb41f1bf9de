using System.Runtime.CompilerServices;
using Lattix;

namespace Bench.Ecs;

/// <summary>Reads both components of its group's entities, adds the velocity to the position and writes it back.</summary>
public sealed class MoveSystem(MovePath path) : ComponentSystem(lockWorld: false)
{
    private Group _group = null!;

    protected override void Initialize()
    {
        var cached = path != MovePath.Uncached;
        var group = cached ? CreateGroup() : CreateGroup(new ViewSettings { UseCache = false, FilterAlive = true });
        _group = group.Require<Position, Velocity>(cached);
    }

    // Each path in a method of its own: with both loops in one body the JIT stops inlining the per-entity calls.
    protected override void Execute()
    {
        if (path == MovePath.Direct)
        {
            MoveInPlace(_group);
        }
        else
        {
            MoveGathered(_group);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MoveGathered(Group group)
    {
        var positions = group.GetComponents<Position>();
        var velocities = group.GetComponents<Velocity>();
        for (var i = 0; i < positions.Length; i++)
        {
            ref var p = ref positions.GetItem(i);
            p = p.Moved(velocities[i]);
        }

        group.UpdateComponents(positions);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MoveInPlace(Group group)
    {
        var positions = group.GetComponentsAccess<Position>();
        var velocities = group.GetComponentsAccess<Velocity>();
        for (var i = 0; i < positions.Length; i++)
        {
            ref var p = ref positions.GetItem(i);
            p = p.Moved(velocities.GetItem(i));
        }
    }
}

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

    protected override void Execute()
    {
        if (path == MovePath.Direct)
        {
            MoveInPlace();
            return;
        }

        var positions = _group.GetComponents<Position>();
        var velocities = _group.GetComponents<Velocity>();
        for (var i = 0; i < positions.Length; i++)
        {
            ref var p = ref positions.GetItem(i);
            p = p.Moved(velocities[i]);
        }

        _group.UpdateComponents(positions);
    }

    private void MoveInPlace()
    {
        var positions = _group.GetComponentsAccess<Position>();
        var velocities = _group.GetComponentsAccess<Velocity>();
        for (var i = 0; i < positions.Length; i++)
        {
            ref var p = ref positions.GetItem(i);
            p = p.Moved(velocities.GetItem(i));
        }
    }
}

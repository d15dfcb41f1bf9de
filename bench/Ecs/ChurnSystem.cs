using Lattix;
using NativeMemory.Collections;

namespace Bench.Ecs;

/// <summary>
/// Under the world lock, gives the tag to the next tenth of the entities and takes it from the tenth that held it;
/// the lock's release compacts the tag table.
/// </summary>
public sealed class ChurnSystem(NativeMemory.Collections.Array<Entity>[] tenths) : ComponentSystem(lockWorld: true)
{
    private int _tick;

    protected override void Execute()
    {
        var held = tenths[_tick % tenths.Length];
        _tick++;
        Slice<Entity> next = tenths[_tick % tenths.Length];
        World.AddTags<Churned>(next, sorted: true);
        World.RemoveTagComponents<Churned>(held);
    }
}

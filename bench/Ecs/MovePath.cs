namespace Bench.Ecs;

/// <summary>How a <see cref="MoveSystem"/> reaches its components.</summary>
public enum MovePath
{
    /// <summary>Gather into the view arena and write back through the group's row cache.</summary>
    Cached,

    /// <summary>The same reads and writes through a group without a cache: a walk of each table's keys.</summary>
    Uncached,

    /// <summary>In place, by reference through the cached row indirection.</summary>
    Direct,
}

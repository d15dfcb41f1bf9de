using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// What a view needs of its world: the table registry, the entity manager and the arena that view results and
/// view scratch come from. The world implements it; views never own or free any of the three.
/// </summary>
public interface IViewWorld
{
    TableManager TableManager { get; }

    EntityManager EntityManager { get; }

    /// <summary>Shared by every view of the world; cleared at the start of each loop run.</summary>
    Arena ViewArena { get; }
}

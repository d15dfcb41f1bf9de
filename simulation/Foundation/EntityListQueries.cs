using Lattix;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Vantor.Foundation;

/// <summary>
/// The entity-list steps of the world queries: liveness compaction and the intersection of table key lists.
/// Results are blocks of the caller's arena; scratch lies in a scope on the same arena, released on return.
/// </summary>
internal static unsafe class EntityListQueries
{
    /// <summary>Compacts <paramref name="entities"/> in place to its alive entities, order kept.</summary>
    public static Slice<Entity> KeepAlive(this Slice<Entity> entities, EntityManager manager, Arena arena)
    {
        using (arena.EnterScope())
        {
            var filter = arena.Take<bool>(entities.Length);
            manager.IsAlive(entities, filter);
            return entities.Compress(filter);
        }
    }

    /// <summary>Every alive entity, ascending.</summary>
    public static Slice<Entity> AllAlive(EntityManager manager, Arena arena)
    {
        var result = arena.Take<Entity>(manager.AliveEntitiesCount);
        var written = manager.GetAllAliveEntities(result, 0);
        return new Slice<Entity>(result.Buffer, written);
    }

    /// <summary>
    /// The alive entities present in every ascending key list; no lists means every alive entity. The smallest list
    /// leads the intersection, and an empty list ends the work at once.
    /// </summary>
    public static Slice<Entity> IntersectAlive(ReadOnlySpan<Slice<Entity>> keyLists, EntityManager manager, Arena arena)
    {
        if (keyLists.IsEmpty)
        {
            return AllAlive(manager, arena);
        }

        var smallest = 0;
        for (var k = 1; k < keyLists.Length && keyLists[smallest].Length > 0; k++)
        {
            if (keyLists[k].Length < keyLists[smallest].Length)
            {
                smallest = k;
            }
        }

        var shortest = keyLists[smallest].Length;
        if (shortest == 0)
        {
            return default;
        }

        // Taken before the scope so that it outlives the call.
        var result = arena.Take<Entity>(shortest + 1);
        using (arena.EnterScope())
        {
            var count = keyLists.Length;
            var sizes = arena.TakeRaw<int>(count);
            var lists = arena.TakeRaw<IntPtr>(count);
            for (var k = 0; k < count; k++)
            {
                var source = keyLists[k == 0 ? smallest : k == smallest ? 0 : k];
                sizes[k] = source.Length;
                lists[k] = (IntPtr)source.Buffer;
            }

            var found = NativeMemory.Algorithms.Intersect(count, sizes, (int**)lists, (int*)result.Buffer);
            return new Slice<Entity>(result.Buffer, found).KeepAlive(manager, arena);
        }
    }
}

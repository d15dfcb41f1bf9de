using Lattix;
using Lattix.Algorithms;
using NativeMemory.Collections;

namespace Ecs.Tests.Support;

/// <summary>Merge plans made as the registry makes them: against the keys from the lower bound of the first new key.</summary>
public static class TablePlans
{
    /// <summary>The plan of merging the strictly ascending <paramref name="request"/> into <paramref name="keys"/>.</summary>
    public static Merge Plan(Slice<Entity> keys, Slice<Entity> request, Arena arena)
    {
        if (request.Length == 0)
        {
            return keys.Merge(request, arena);
        }

        var start = keys.GetLowerBound(request[0]);
        var plan = new Slice<Entity>(keys, start, keys.Length - start).Merge(request, arena);
        plan.AddOffset(start);
        return plan;
    }

    /// <summary>The keys after the plan's additions, as the registry merges them before it calls the table.</summary>
    public static List<uint> Merged(List<uint> keys, IEnumerable<uint> request) => keys.Union(request).Order().ToList();
}

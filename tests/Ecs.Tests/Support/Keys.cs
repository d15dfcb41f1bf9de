using Lattix;

namespace Ecs.Tests.Support;

public static class Keys
{
    /// <summary>Distinct random ids, ascending as unsigned numbers, with bit 31 set in about half of them.</summary>
    public static uint[] SortedUnique(Random random, int count)
    {
        var set = new HashSet<uint>();
        while (set.Count < count)
        {
            set.Add((uint)random.NextInt64(1, 1L << 32));
        }

        var keys = set.ToArray();
        Array.Sort(keys);
        return keys;
    }

    public static Entity[] Entities(IEnumerable<uint> ids) => ids.Select(id => new Entity(id)).ToArray();

    public static uint[] Ids(IEnumerable<Entity> entities) => entities.Select(e => e.Id).ToArray();
}

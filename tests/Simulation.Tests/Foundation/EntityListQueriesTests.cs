/*
 * Checks IntersectAlive, which returns the entities that occur in all the given lists and are
 * alive in the EntityManager. The result lies in the arena passed in, while lists and managers
 * belong to the caller. The tests keep their lists in creation order and expect results in that
 * order too. Fixed cases cover dead entities, missing and empty lists and arena use, and a seeded
 * random test compares with a brute-force filter.
 */
using Lattix;
using NativeMemory.Collections;
using Simulation.Tests.Support;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public sealed unsafe class EntityListQueriesTests : IDisposable
{
    private readonly ScratchArena _scratch = new();
    private readonly EntityManager _manager = new();

    public void Dispose()
    {
        _manager.Dispose();
        _scratch.Dispose();
    }

    [Fact]
    public void Lists_intersect_to_their_alive_common_keys()
    {
        var e = Create(4);
        var (a, b, c, d) = (e[0], e[1], e[2], e[3]);
        var result = EntityListQueries.IntersectAlive([_scratch.Of(a, b, c), _scratch.Of(b, c, d)], _manager, _scratch.Arena);
        Assert.Equal([b, c], result.ToArray());

        // The destroyed entity stays in both lists but must vanish from the result, so liveness
        // comes from the manager at the time of the query.
        _manager.Destroy(_scratch.Of(b));
        result = EntityListQueries.IntersectAlive([_scratch.Of(a, b, c), _scratch.Of(b, c, d)], _manager, _scratch.Arena);
        Assert.Equal([c], result.ToArray());
    }

    [Fact]
    public void No_lists_give_every_alive_entity_and_an_empty_list_gives_nothing()
    {
        var e = Create(5);
        _manager.Destroy(_scratch.Of(e[1], e[3]));

        // No lists means no restriction, so all living entities match. On the next line one empty
        // list among others rules out any common entity.
        Assert.Equal([e[0], e[2], e[4]], EntityListQueries.IntersectAlive([], _manager, _scratch.Arena).ToArray());
        Assert.Equal(0, EntityListQueries.IntersectAlive([_scratch.Of(e[0]), default, _scratch.Of(e[0])], _manager, _scratch.Arena).Length);
        Assert.Equal([e[2], e[4]], EntityListQueries.IntersectAlive([_scratch.Of(e[1], e[2], e[4])], _manager, _scratch.Arena).ToArray());
    }

    [Fact]
    public void The_result_outlives_further_takes_and_scratch_is_given_back()
    {
        var e = Create(6);
        var arena = _scratch.Arena;
        var lists = new[] { _scratch.Of(e), _scratch.Of(e[1], e[2], e[5]), _scratch.Of(e[0], e[2], e[5]) };
        var result = EntityListQueries.IntersectAlive(lists, _manager, arena);

        // The result holds room for the shortest list plus one; nothing else stays taken.
        var next = arena.TakeRaw<Entity>(4);
        Assert.True(next == result.Buffer + 4);
        // Clearing the memory behind the result would damage it if the two overlapped, and the
        // next check would fail.
        new Slice<Entity>(next, 4).ClearMemory();
        Assert.Equal([e[2], e[5]], result.ToArray());
    }

    [Fact]
    public void Randomised_queries_agree_with_brute_force()
    {
        var random = new Random(1605);
        for (var round = 0; round < 100; round++)
        {
            // Each round has its own manager, because a query without lists returns all living
            // entities and would also pick up those of earlier rounds.
            using var manager = new EntityManager();
            var all = new Entity[random.Next(1, 40)];
            // The slice holds a raw pointer into a managed array, so the array must stay pinned
            // while the manager writes the new entities to it.
            fixed (Entity* pointer = all)
            {
                manager.Create(new Slice<Entity>(pointer, all.Length), false);
                var dead = all.Where(_ => random.Next(4) == 0).ToArray();
                manager.Destroy(_scratch.Of(dead));
            }

            // Between zero and four lists are drawn, each keeping about two thirds of the entities
            // in their original order. Dead ones may be among them.
            var lists = Enumerable.Range(0, random.Next(0, 5))
                .Select(_ => all.Where(_ => random.Next(3) != 0).ToArray())
                .ToArray();
            // With zero lists, All is true for each entity, which matches the rule that no lists
            // means every living entity.
            var expected = all.Where(manager.IsAlive).Where(x => lists.All(l => l.Contains(x))).ToArray();

            var result = EntityListQueries.IntersectAlive(lists.Select(l => _scratch.Of(l)).ToArray(), manager, _scratch.Arena);
            Assert.Equal(expected, result.ToArray());
        }
    }

    private Entity[] Create(int count)
    {
        var slice = _scratch.Take<Entity>(count);
        _manager.Create(slice, false);
        // Copying to a managed array lets tests index the entities freely, apart from the arena
        // slice the manager filled.
        return slice.ToArray();
    }
}

/*
 * Checks that what a reducer has collected reaches the world as tags or components. Each test
 * fills a reducer from entities of the fixture, hands it to the world once, and then reads the
 * world back. Only accepted entries are applied, and a reducer that collected nothing must leave
 * the world untouched, down to its number of tables.
 */
using Lattix;
using NativeMemory.Extensions;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Health = Simulation.Tests.Support.Health;

namespace Simulation.Tests.Foundation;

public sealed class ReducerWorldTests : WorldFixture
{
    [Fact]
    public void An_empty_reducer_never_reaches_the_world()
    {
        Create(2);
        // The count is taken before the calls because merely using a component type could register
        // a table for it, even with no entity to write.
        var tablesBefore = World.TableManager.TablesCount;

        Arena.CreateReducer<Entity>(2).AddTags<Hidden>(World, sorted: true);
        Arena.CreateReducer<Entity>(2).RemoveTags<Hidden>(World);
        Arena.CreateReducer<Entity, Mana>(2).AddComponents(World, sorted: true);
        Arena.CreateReducer<Entity, Mana, Speed>(2).AddComponents(World, sorted: true);

        Assert.Equal(tablesBefore, World.TableManager.TablesCount);
    }

    [Fact]
    public void Collected_entities_get_the_tag_and_lose_it_again()
    {
        var e = Create(3);
        var reducer = Arena.CreateReducer<Entity>(3);
        for (var i = 0; i < e.Length; i++)
        {
            // Rejects the middle entity: e[1] is written to slot 1 but not counted, and e[2] then
            // takes its place.
            reducer.Advance(i != 1, e[i]);
        }

        // The loop offers entities in creation order and the reducer preserves it, which is what
        // the sorted argument relies on.
        reducer.AddTags<Marked>(World, sorted: true);
        Assert.Equal([true, false, true], e.Select(World.HasTag<Marked>));

        var single = Arena.CreateReducer<Entity>(1);
        single.Advance(e[0]);
        single.RemoveTags<Marked>(World);
        // e[2] must keep its tag, which shows that removal touches just the collected entity.
        Assert.Equal([false, false, true], e.Select(World.HasTag<Marked>));
    }

    [Fact]
    public void Collected_pairs_and_triples_give_each_entity_its_own_values()
    {
        var e = Create(3);
        var pairs = Arena.CreateReducer<Entity, Health>(3);
        var triples = Arena.CreateReducer<Entity, Armor, Mana>(3);
        for (var i = 0; i < e.Length; i++)
        {
            pairs.Advance(e[i], new Health(10 + i));
            // Set fills the current slot without moving on, and Advance then decides whether to
            // keep it. For i = 0 it is not kept, so the triple of e[1] overwrites that of e[0].
            triples.Set(e[i], new Armor { Value = 20 + i }, new Mana { Value = 30 + i });
            triples.Advance(i != 0);
        }

        pairs.AddComponents(World, sorted: true);
        triples.AddComponents(World, sorted: true);

        Assert.Equal([10, 11, 12], e.Select(x => World.GetComponentOrDefault<Health>(x).Value));
        // e[0] was never committed, so neither table may hold it. The distinct number ranges below
        // would reveal values shifted by one entity or swapped between the two columns.
        Assert.Equal([e[1], e[2]], World.QueryEntities<Armor, Mana>(Arena).ToArray());
        Assert.Equal([21, 22], e[1..].Select(x => World.GetComponentOrDefault<Armor>(x).Value));
        Assert.Equal([31, 32], e[1..].Select(x => World.GetComponentOrDefault<Mana>(x).Value));
    }
}

/*
 * Checks the helpers that query a world's tables, read tags, extend and migrate component columns,
 * and forward calls from a (World, Arena) pair. Destroying an entity leaves its rows in the
 * tables, so entity queries must filter by liveness, while key lists, HasTag and GetEntityTables
 * still show the old rows. Query results live in the fixture's arena and are copied with ToArray
 * before comparison. One randomized test compares the queries with a plain set calculation; the
 * others fix single cases by hand.
 */
using Lattix;
using NativeMemory.Collections;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Health = Simulation.Tests.Support.Health;

namespace Simulation.Tests.Foundation;

public sealed unsafe class WorldExtensionsTests : WorldFixture
{
    [Fact]
    public void A_query_of_a_never_used_table_is_empty_and_creates_the_table()
    {
        Create(2);
        Assert.Equal(0, World.QueryEntities<Mana>(Arena).Length);
        Assert.Equal(0, World.GetTableKeys<Mana>().Length);
        Assert.True(World.TableManager.GetComponentType<Mana>().IsValid);
    }

    [Fact]
    public void Queries_leave_out_destroyed_entities_that_still_have_rows()
    {
        var e = Create(3);
        Add(e, x => new Health(1));
        Destroy(e[1]);

        // The table still has three keys, so the missing entity in the query below is due to the
        // liveness check and not to a removed row.
        Assert.Equal(3, World.GetTableKeys<Health>().Length);
        Assert.Equal([e[0], e[2]], World.QueryEntities<Health>(Arena).ToArray());
    }

    [Fact]
    public void Two_table_query_intersects_the_key_lists()
    {
        var e = Create(4);
        // Health covers e[0] to e[2] and Armor e[1] to e[3], so just the middle two are in both.
        // Adding Mana, which has no rows, empties the result.
        Add(e[..3], x => new Health(1));
        Add<Armor>(e[1..], x => default);
        Assert.Equal([e[1], e[2]], World.QueryEntities<Health, Armor>(Arena).ToArray());
        Assert.Equal(0, World.QueryEntities<Health, Armor, Mana>(Arena).Length);
    }

    [Fact]
    public void Query_by_types_lists_every_alive_entity_when_empty()
    {
        var e = Create(5);
        Destroy(e[1], e[3]);
        // An empty type list sets no condition, so liveness is the only filter left.
        Assert.Equal([e[0], e[2], e[4]], World.QueryEntities(default, Arena).ToArray());

        // e[1] is already destroyed when it is tagged, and the query must still leave it out.
        Tag<Marked>([e[0], e[1], e[2]]);
        var marked = Scratch.Of(World.GetTagComponentType<Marked>());
        Assert.Equal([e[0], e[2]], World.QueryEntities(marked, Arena).ToArray());

        // One required type without rows is enough to empty the whole result.
        var withEmpty = Scratch.Of(World.GetTagComponentType<Marked>(), World.TableManager.GetComponentType<Mana>());
        Assert.Equal(0, World.QueryEntities(withEmpty, Arena).Length);
    }

    [Fact]
    public void Query_by_types_keeps_its_result_when_the_arena_is_used_again()
    {
        var e = Create(6);
        Add(e, x => new Health(1));
        Add<Armor>([e[1], e[2], e[5]], x => default);
        Tag<Marked>([e[0], e[2], e[5]]);
        var types = Scratch.Of(
            World.TableManager.GetComponentType<Health>(), World.TableManager.GetComponentType<Armor>(), World.GetTagComponentType<Marked>());

        var result = World.QueryEntities(types, Arena);

        // Room for the shortest key list and one more entity; the scratch behind it was given back.
        var next = Arena.TakeRaw<Entity>(4);
        // Armor and Marked have three keys each, the shortest lists, so the query keeps 3 + 1 = 4
        // entities. The next block must start right after them, which shows that temporary memory
        // was returned and the result's own was not.
        Assert.True(next == result.Buffer + 4);
        // Clearing the new block would wipe the result if the two overlapped.
        new Slice<Entity>(next, 4).ClearMemory();
        Assert.Equal([e[2], e[5]], result.ToArray());
    }

    [Fact]
    public void Queries_agree_with_brute_force_on_random_small_worlds()
    {
        // The fixed seed produces the same worlds on each run, so a failing round can be repeated.
        var random = new Random(16105);
        for (var round = 0; round < 40; round++)
        {
            using var fixture = new WorldFixture();
            var all = fixture.Create(random.Next(1, 30));
            // Keeps each entity with a chance of two in three. ToArray fixes the draw, and the
            // subset stays in creation order.
            Entity[] Subset() => all.Where(_ => random.Next(3) != 0).ToArray();
            var health = Subset();
            var armor = Subset();
            var speed = Subset();
            var marked = Subset();
            fixture.Add(health, x => new Health((int)x.Id));
            fixture.Add<Armor>(armor, x => default);
            fixture.Add<Speed>(speed, x => default);
            fixture.Tag<Marked>(marked);
            // Destruction comes after the rows are added, so about a quarter of the entities are
            // dead but still present in tables.
            fixture.Destroy(all.Where(_ => random.Next(4) == 0).ToArray());

            var world = fixture.World;
            var arena = fixture.Arena;
            var alive = all.Where(world.EntityManager.IsAlive).ToArray();
            // The reference answer: living entities contained in each given set, in creation
            // order. With no sets All is true, which matches the rule that an empty type list
            // returns all living entities.
            Entity[] Expected(params Entity[][] sets) => alive.Where(x => sets.All(s => s.Contains(x))).ToArray();

            Assert.Equal(Expected(health), world.QueryEntities<Health>(arena).ToArray());
            Assert.Equal(Expected(health, armor), world.QueryEntities<Health, Armor>(arena).ToArray());
            Assert.Equal(Expected(health, armor, speed), world.QueryEntities<Health, Armor, Speed>(arena).ToArray());
            // Neither the order of the types nor naming one twice may change the result.
            Assert.Equal(Expected(health, armor, speed), world.QueryEntities<Speed, Armor, Health, Health>(arena).ToArray());

            var tables = world.TableManager;
            var named = new (ComponentType Type, Entity[] Keys)[]
            {
                (tables.GetComponentType<Health>(), health), (tables.GetComponentType<Armor>(), armor),
                (tables.GetComponentType<Speed>(), speed), (world.GetTagComponentType<Marked>(), marked),
            };
            // ToArray matters here: picked is enumerated twice below, once for keys and once for
            // types, and a lazy query would draw new random numbers each time. An empty pick is
            // possible and tests the case without conditions.
            var picked = named.Where(_ => random.Next(2) == 0).ToArray();
            Assert.Equal(
                Expected(picked.Select(p => p.Keys).ToArray()),
                world.QueryEntities(fixture.Scratch.Of(picked.Select(p => p.Type).ToArray()), arena).ToArray());

            // Runs over destroyed entities as well, whose tables must still be listed because
            // their rows remain.
            foreach (var entity in all)
            {
                var expected = named.Where(n => n.Keys.Contains(entity)).Select(n => n.Type).OrderBy(t => t.TableIndex);
                Assert.Equal(expected, world.GetEntityTables(entity, arena).ToArray());
            }

            arena.Clear();
        }
    }

    [Fact]
    public void Entity_tables_are_ascending_and_empty_for_an_entity_without_rows()
    {
        var e = Create(2);
        Tag<Marked>([e[0]]);
        Add(e[..1], x => new Health(1));
        // The order is by table index, not by when the entity received its rows; the tag was added
        // first here.
        var expected = new[] { World.TableManager.GetComponentType<Health>(), World.GetTagComponentType<Marked>() }
            .OrderBy(t => t.TableIndex);

        Assert.Equal(expected, World.GetEntityTables(e[0], Arena).ToArray());
        Assert.Equal(0, World.GetEntityTables(e[1], Arena).Length);
    }

    [Fact]
    public void Extended_column_carries_the_extension_value_last()
    {
        var e = Create(3);
        Add(e[..2], x => new Health((int)x.Id));
        using var group = new Group(World).Require<Health>(useCache: false);
        // The group is filled by this call, so it has to come before the column is read.
        group.UpdateIndex();

        // The column has one slot more than the group has entities, and the last holds the
        // supplied value.
        var column = group.GetComponentsExtended(Arena, new Health(-1));
        Assert.Equal([(int)e[0].Id, (int)e[1].Id, -1], column.ToArray().Select(h => h.Value));

        // e[2] is not in the group, and -1 appears just in slot 2, so the search must return that
        // slot. A lookup can thus read the default without testing for a miss first.
        var position = group.Entities.BinarySearchIndexUnsigned(e[2]);
        Assert.Equal(-1, column[position].Value);

        // With no entities the column consists of the extension value alone.
        using var empty = new Group(World).Require<Mana>(useCache: false);
        empty.UpdateIndex();
        Assert.Equal([7], empty.GetComponentsExtended(Arena, new Mana { Value = 7 }).ToArray().Select(m => m.Value));
    }

    [Fact]
    public void HasTag_reads_the_tag_table_only()
    {
        var e = Create(2);
        Assert.False(World.HasTag<Hidden>(e[0]));
        // Asking for a tag must not add rows to its table.
        Assert.Equal(0, World.GetTagTableSize<Hidden>());

        Tag<Marked>([e[1]]);
        Destroy(e[1]);
        // The tag row outlives the entity, and HasTag does not check liveness, so a caller that
        // cares must do so itself.
        Assert.True(World.HasTag<Marked>(e[1]));
        Assert.False(World.HasTag<Marked>(e[0]));
    }

    [Fact]
    public void Migration_copies_the_bytes_into_the_other_component()
    {
        var e = Create(3);
        Add(e[1..], x => new DelayedMove { X = (int)x.Id, Y = 2 });
        using var group = new Group(World).Require<DelayedMove>(useCache: false);
        group.UpdateIndex();

        // The bytes are copied without a field-by-field conversion, so the two components must lay
        // out X and Y alike.
        group.MigrateComponents<DelayedMove, Move>();

        Assert.Equal(e[1..], World.QueryEntities<Move>(Arena).ToArray());
        Assert.True(World.TryGetComponent<Move>(e[2], out var move));
        Assert.Equal(((int)e[2].Id, 2), (move.X, move.Y));
        // Migration copies and does not move: the source rows are still there.
        Assert.Equal(e[1..], World.QueryEntities<DelayedMove>(Arena).ToArray());
    }

    [Fact]
    public void Migration_on_an_empty_group_sets_nothing()
    {
        Create(2);
        using var group = new Group(World).Require<DelayedMove>(useCache: false);
        group.UpdateIndex();
        group.MigrateComponents<DelayedMove, Move>();
        // Without this check a default row written for an empty group could go unnoticed.
        Assert.Equal(0, World.GetTableKeys<Move>().Length);
    }

    [Fact]
    public void Forwarding_forms_act_on_the_pairs_world()
    {
        var e = Create(4);
        var pair = (World, Arena);
        var entities = Scratch.Of(e);

        pair.AddComponents(entities, new Health(5), sorted: true);
        // The filter picks e[0] and e[2]. The values run parallel to the entities, so rejected
        // positions need a placeholder.
        pair.AddComponents(entities, Scratch.Of(new Armor { Value = 1 }, default, new Armor { Value = 3 }, default), Scratch.Filter(1, 0, 1, 0), sorted: true);
        // The result is the number of selected entities, here e[1] and e[2].
        Assert.Equal(2, pair.AddTags<Marked>(entities, Scratch.Filter(0, 1, 1, 0), sorted: true));
        pair.ArrangeTags<Hidden>(entities, Scratch.Filter(1, 0, 0, 0), sorted: true);
        // The two-tag form gives the first tag where the filter is 1 and the second where it is 0:
        // e[1] changes from Marked to Hidden, and e[3] becomes Marked.
        pair.ArrangeTags<Marked, Hidden>(Scratch.Of(e[1], e[3]), Scratch.Filter(0, 1), sorted: true);

        Assert.Equal(e, World.QueryEntities<Health>(Arena).ToArray());
        Assert.Equal([e[0], e[2]], World.QueryEntities<Armor>(Arena).ToArray());
        Assert.Equal([false, false, true, true], e.Select(World.HasTag<Marked>));
        Assert.Equal([true, true, false, false], e.Select(World.HasTag<Hidden>));
    }
}

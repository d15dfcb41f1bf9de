/*
 * Checks the typed component and buffer calls of the world: adding, removing, reading, searching
 * and dropping. Most tests act through World, then look at the sorted keys, the rows or the table
 * version to see what was really stored. Two rules run through them: a removal made under the lock
 * takes effect at the last unlock, and rows can outlive their entity until they are swept. The
 * version tells whether the set of rows changed, not whether values did.
 */
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

public sealed class WorldComponentTests : WorldTest
{
    /// <summary>
    /// Read afresh at each use, so a test must store it before the step whose effect it compares.
    /// </summary>
    private int HpVersion => World.TableManager.GetVersion(World.TableManager.GetComponentType<Hp>());

    private int Value(Entity entity) => World.GetComponentOrDefault<Hp>(entity).Value;

    [Fact]
    public void Unsorted_add_sorts_a_copy_with_its_values_and_leaves_the_caller_lists_alone()
    {
        var e = Create(9);
        var entities = List(e[8], e[2], e[4]);
        var values = List(new Hp(1), new Hp(2), new Hp(3));

        // With sorted false the world orders the entities itself and moves each value along: e[8],
        // e[2], e[4] with 1, 2, 3 are stored as e[2], e[4], e[8] with 2, 3, 1.
        World.AddComponents(entities, values, sorted: false);

        Assert.Equal([e[2], e[4], e[8]], World.GetTableKeys<Hp>().ToArray());
        Assert.Equal([2, 3, 1], World.GetTableRows<Hp>().ToArray().Select(h => h.Value));
        Assert.Equal([e[8], e[2], e[4]], entities.ToArray());
        Assert.Equal([1, 2, 3], values.ToArray().Select(h => h.Value));
    }

    [Fact]
    public void Default_add_resets_existing_values_and_raises_the_version_only_for_new_rows()
    {
        var e = Create(3);
        World.AddComponents(List(e[0], e[1]), List(new Hp(4), new Hp(5)), sorted: true);
        var version = HpVersion;

        // Both rows exist, so only their values change, from 4 and 5 to 0, and the version stays.
        World.AddComponents<Hp>(List(e[0], e[1]), sorted: true);
        Assert.Equal(version, HpVersion);
        Assert.Equal(0, Value(e[0]));

        // e[1] exists and e[2] is new; the mixed call raises the version once and leaves three
        // rows.
        World.AddComponents<Hp>(List(e[1], e[2]), sorted: true);
        Assert.Equal(version + 1, HpVersion);
        Assert.Equal(3, World.GetTableKeys<Hp>().Length);
    }

    [Fact]
    public void Empty_add_creates_no_table_but_empty_removals_do()
    {
        var tables = World.TableManager.TablesCount;

        // The counts rely on Armor and Hit being unused in this world so far, so that a table
        // registered by any of these calls shows up.
        World.AddComponents(default, default(Slice<Armor>), sorted: false);
        World.AddComponents<Armor>(default, sorted: false);
        Assert.Equal(tables, World.TableManager.TablesCount);

        World.RemoveComponents<Armor>(default);
        World.RemoveBuffers<Hit>(default);
        // One table for Armor and one for the Hit buffers: an empty removal still looks up its
        // table and so registers it.
        Assert.Equal(tables + 2, World.TableManager.TablesCount);
    }

    [Fact]
    public void Rows_of_dead_entities_are_added_and_hidden_only_from_the_single_entity_reads()
    {
        var e = Create(2);
        World.DestroyEntities(List(e[0]));
        // Adding does not check that an entity is alive, so the destroyed e[0] gets a row as well.
        World.AddComponents(List(e[0], e[1]), List(new Hp(1), new Hp(2)), sorted: true);
        var filter = List(false, false);

        // The list form looks at the table only and answers true for the dead e[0], while the
        // single-entity reads below also need a living entity.
        World.HasComponents<Hp>(List(e[0], e[1]), filter);

        Assert.Equal([true, true], filter.ToArray());
        Assert.False(World.HasComponent<Hp>(e[0]));
        Assert.False(World.TryGetComponent<Hp>(e[0], out var value));
        Assert.Equal(0, value.Value);
        Assert.Equal(2, World.GetTableKeys<Hp>().Length);

        // The sweep is what finally deletes the dead entity's row, leaving e[1].
        World.ActualizeTables(List(World.TableManager.GetComponentType<Hp>()));
        Assert.Equal([e[1]], World.GetTableKeys<Hp>().ToArray());
    }

    [Fact]
    public void Removing_an_older_generation_leaves_the_new_entity_at_that_index_alone()
    {
        // One more than the minimum must be free before an index is handed out again, so the next
        // entity gets the index of old[0].
        var old = Create(EntityManager.MinimumFreeIndices + 1);
        World.DestroyEntities(List(old));
        var reused = World.CreateEntity();
        World.AddComponent(reused, new Hp(9));
        var version = HpVersion;

        // The index matches the row of the reused entity but the generation is older, so nothing
        // is removed and the version stays.
        World.RemoveComponents<Hp>(List(old[0]));
        World.RemoveComponent<Hp>(old[1]);

        Assert.Equal(old[0].Index, reused.Index);
        Assert.Equal(9, Value(reused));
        Assert.Equal(version, HpVersion);
    }

    [Fact]
    public void A_removal_under_the_lock_reads_the_old_value_until_the_last_unlock_and_wins_over_a_later_add()
    {
        var e = Create(2);
        World.AddComponents(List(e[0], e[1]), List(new Hp(1), new Hp(2)), sorted: true);
        World.Lock();

        World.RemoveComponent<Hp>(e[0]);
        Assert.True(World.HasComponent<Hp>(e[0]));
        Assert.Equal(1, Value(e[0]));

        // The row is still present, so the add writes 3 into it, but it does not cancel the
        // removal: the unlock deletes the row all the same.
        World.AddComponent(e[0], new Hp(3));
        Assert.Equal(3, Value(e[0]));
        World.Unlock();

        Assert.False(World.HasComponent<Hp>(e[0]));
        Assert.Equal(2, Value(e[1]));
    }

    [Fact]
    public void HasComponents_with_an_empty_list_leaves_the_filter()
    {
        var filter = List(true, true);

        World.HasComponents<Hp>(default, filter);

        Assert.Equal([true, true], filter.ToArray());
    }

    [Fact]
    public void GetComponents_returns_an_owned_array_in_list_order_also_when_empty()
    {
        var e = Create(3);
        World.AddComponents(List(e[0], e[1], e[2]), List(new Hp(1), new Hp(2), new Hp(3)), sorted: true);

        // The result has one value per listed entity, so the repeated e[2] gives 3 twice. The
        // caller owns the array and must dispose it, hence the using.
        using var values = World.GetComponents<Hp>(List(e[0], e[2], e[2]), Allocator.Persistent);
        using var none = World.GetComponents<Hp>(default, Allocator.Persistent);

        Assert.Equal([1, 3, 3], ((Slice<Hp>)values).ToArray().Select(h => h.Value));
        Assert.Equal(0, none.Length);
    }

    [Fact]
    public void GetEntityByComponent_finds_the_lowest_holder_or_entity_0()
    {
        var tables = World.TableManager.TablesCount;
        // A search with no match returns Entity.Invalid, and it registers the table if the type
        // was unused.
        Assert.Equal(Entity.Invalid, World.GetEntityByComponent(new Hp(1)));
        Assert.Equal(tables + 1, World.TableManager.TablesCount);

        var e = Create(4);
        World.AddComponents(List(e[3], e[1], e[2]), List(new Hp(7), new Hp(7), new Hp(8)), sorted: false);

        // e[3] and e[1] both hold 7; e[1] is found although e[3] was listed first, because the
        // table is kept in entity order.
        Assert.Equal(e[1], World.GetEntityByComponent(new Hp(7)));
        Assert.Equal(e[2], World.GetEntityByComponent(new Hp(8)));
        Assert.Equal(Entity.Invalid, World.GetEntityByComponent(new Hp(5)));
    }

    [Fact]
    public void DropTable_empties_the_table_and_keeps_its_type_for_later_rows()
    {
        var e = Create(2);
        var type = World.TableManager.GetComponentType<Hp>();
        var version = HpVersion;
        // Dropping a table that has no rows changes nothing, so the version stays.
        World.DropTable<Hp>();
        Assert.Equal(version, HpVersion);

        World.AddComponents(List(e[0], e[1]), List(new Hp(1), new Hp(2)), sorted: true);
        World.DropTable<Hp>();
        Assert.Equal(0, World.GetTableKeys<Hp>().Length);

        World.AddComponent(e[1], new Hp(4));
        // The same type value after the drop means that type handles kept by callers stay usable.
        Assert.Equal(type, World.TableManager.GetComponentType<Hp>());
        Assert.Equal(4, Value(e[1]));
    }

    [Fact]
    public void Buffers_are_reached_by_entity_and_their_accessors_die_with_the_removal()
    {
        var e = Create(3);
        var handles = List(new BufferComponentData[2]);
        World.TableManager.RequireBuffers<Hit>(List(e[0], e[1]), handles, sorted: true);
        World.GetBuffer<Hit>(e[0]).Push(new Hit(5));
        World.DestroyEntities(List(e[1]));

        Assert.False(World.GetBuffer<Hit>(e[2]).IsValid);
        // e[1] is destroyed but its buffer has not been swept, and GetBuffer still finds it. e[2]
        // never had one, so its accessor is invalid.
        Assert.True(World.GetBuffer<Hit>(e[1]).IsValid);
        var first = World.GetBuffer<Hit>(e[0]);
        Assert.Equal(5, first[0].Damage);

        // The accessor in first was taken before this removal, so it must turn invalid along with
        // the buffer.
        World.RemoveBuffers<Hit>(List(e[0]));

        Assert.False(first.IsValid);
        Assert.False(World.GetBuffer<Hit>(e[0]).IsValid);
        Assert.Equal(World.TableManager.GetBufferComponentType<Hit>(), World.GetBufferComponentType<Hit>());
    }

    [Fact]
    public void ClearBuffers_empties_every_buffer_at_once_even_while_locked()
    {
        var e = Create(2);
        World.TableManager.RequireBuffers<Hit>(List(e[0], e[1]), List(new BufferComponentData[2]), sorted: true);
        World.GetBuffer<Hit>(e[0]).Push(new Hit(1));
        World.GetBuffer<Hit>(e[1]).Push(new Hit(2));
        World.Lock();

        // Unlike a removal, clearing does not wait for the unlock: the buffers stay attached to
        // their entities and have length 0 at once.
        World.ClearBuffers<Hit>();

        Assert.All(e, entity =>
        {
            Assert.True(World.GetBuffer<Hit>(entity).IsValid);
            Assert.Equal(0, World.GetBuffer<Hit>(entity).Length);
        });
        World.Unlock();
    }
}

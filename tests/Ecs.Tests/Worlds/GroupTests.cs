/*
 * Checks which entities a group's index holds and when that changes. Required tables are
 * intersected and excluded ones subtracted, but only when UpdateIndex runs; between refreshes the
 * index keeps its last result. Each test gives entities components or tags, builds a group by
 * chaining requests, refreshes it and compares Entities with the expected list.
 */
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

public sealed class GroupTests : WorldTest
{
    [Fact]
    public void A_group_without_required_requests_stays_empty()
    {
        var e = Create(2);
        World.AddComponents(List(e), new Hp(1));
        var none = NewGroup();
        // Both entities satisfy these exclusions, yet the group stays empty: exclusions only take
        // away from what a required table supplies.
        var onlyExcluded = NewGroup().Exclude<Armor>().ExcludeTag<Stunned>();

        none.UpdateIndex();
        onlyExcluded.UpdateIndex();

        Assert.Equal(0, none.Length);
        Assert.Equal(0, onlyExcluded.Length);
        Assert.False(none.RequiredForExecute);
        // EnsureNotEmpty only sets the flag and returns the group; the group is still empty here.
        Assert.True(none.EnsureNotEmpty().RequiredForExecute);
    }

    [Fact]
    public void The_index_is_every_entity_with_the_required_tables_and_none_of_the_excluded_ones()
    {
        var e = Create(6);
        // Hp is on 0 to 4, Armor on 1 to 5 and labels on 1 to 3, which leaves 1, 2 and 3. Stunned
        // then drops 2 and Speed drops 3, so each request is needed to arrive at entity 1 alone.
        World.AddComponents(List(e[0], e[1], e[2], e[3], e[4]), new Hp(1));
        World.AddComponents(List(e[1], e[2], e[3], e[4], e[5]), new Armor(1));
        World.AddTags<Stunned>(List(e[2]), sorted: true);
        World.AddComponents(List(e[3]), new Speed());
        World.SetupManagedFactory(new LabelFactory());
        World.AddManagedComponents<Label>(List(e[1], e[2], e[3]), sorted: true);
        var group = NewGroup().Require<Hp>(true).RequireManaged<Label>().Require<Armor>(false).ExcludeTag<Stunned>().Exclude<Speed>();

        group.UpdateIndex();

        Assert.Equal([e[1]], group.Entities.ToArray());
    }

    [Fact]
    public void The_first_refresh_rebuilds_and_later_ones_drop_destroyed_entities_without_a_table_change()
    {
        var e = Create(3);
        World.AddComponents(List(e), new Hp(1));
        var group = NewGroup().Require<Hp>(true);

        group.UpdateIndex();
        Assert.Equal(e, group.Entities.ToArray());

        var version = World.TableManager.GetVersion(World.TableManager.GetComponentType<Hp>());
        World.DestroyEntities(List(e[1]));
        group.UpdateIndex();

        Assert.Equal([e[0], e[2]], group.Entities.ToArray());
        // Destroying an entity leaves the Hp table's version as it was, so a refresh that relied
        // on versions alone would keep the dead entity.
        Assert.Equal(version, World.TableManager.GetVersion(World.TableManager.GetComponentType<Hp>()));
        Assert.Equal([1, 1], group.GetComponents<Hp>().ToArray().Select(h => h.Value));
    }

    [Fact]
    public void An_excluded_tag_added_between_refreshes_removes_the_entity_only_at_the_next_refresh()
    {
        var e = Create(2);
        World.AddComponents(List(e), new Hp(1));
        var group = NewGroup().Require<Hp>(false).ExcludeTag<Stunned>();
        group.UpdateIndex();

        World.AddTag<Stunned>(e[0]);
        // The tag is already set, but the index still lists both entities because nothing has
        // refreshed it.
        Assert.Equal(e, group.Entities.ToArray());
        group.UpdateIndex();

        Assert.Equal([e[1]], group.Entities.ToArray());
    }

    [Fact]
    public void The_index_grows_past_its_default_capacity()
    {
        var e = Create(View.DefaultCapacity * 3);
        World.AddComponents(List(e), new Hp(1));
        // Three times the default capacity, from a start of 2, forces the index to grow, and no
        // entity may be lost or reordered on the way.
        var group = NewGroup(new ViewSettings { InitialCapacity = 2, FilterAlive = true }).Require<Hp>(true);

        group.UpdateIndex();

        Assert.Equal(e, group.Entities.ToArray());
    }

    [Fact]
    public void Require_of_a_pair_is_require_of_each_in_turn()
    {
        var e = Create(3);
        World.AddComponents(List(e[0], e[1]), new Hp(1));
        World.AddComponents(List(e[1], e[2]), new Armor(2));
        var pair = NewGroup().Require<Hp, Armor>(true);
        var each = NewGroup().Require<Hp>(true).Require<Armor>(true);

        pair.UpdateIndex();
        each.UpdateIndex();

        Assert.Equal(each.Entities.ToArray(), pair.Entities.ToArray());
        Assert.Equal([e[1]], pair.Entities.ToArray());
        // The pair counts as a cached request for each of its types, so asking for Armor with the
        // cache again is a repeat and is refused.
        Assert.Throws<ArgumentException>(() => pair.Require<Armor>(true));
    }

    [Fact]
    public void A_repeated_cached_request_is_refused_and_the_group_keeps_working_while_an_uncached_repeat_is_harmless()
    {
        var e = Create(2);
        World.AddComponents(List(e), List(new Hp(1), new Hp(2)), sorted: true);
        var cached = NewGroup().Require<Hp>(true);
        var repeated = NewGroup().Require<Hp>(false).Require<Hp>(false);

        Assert.Throws<ArgumentException>(() => cached.Require<Hp>(true));
        // The refused request must leave nothing behind: the group still refreshes and reads the
        // right values after the exception.
        cached.UpdateIndex();
        repeated.UpdateIndex();

        Assert.Equal(e, cached.Entities.ToArray());
        Assert.Equal(e, repeated.Entities.ToArray());
        Assert.Equal([1, 2], cached.GetComponents<Hp>().ToArray().Select(h => h.Value));
    }

    [Fact]
    public void A_request_for_a_new_type_creates_its_table()
    {
        var tables = World.TableManager.TablesCount;

        // No refresh and no entity is involved: the requests alone create one table each, for a
        // component, a tag and an excluded managed type.
        NewGroup().Require<Speed>(true).RequireTag<Poisoned>().ExcludeManaged<Label>();

        Assert.Equal(tables + 3, World.TableManager.TablesCount);
    }
}

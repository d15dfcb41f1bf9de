/*
 * Checks the reads, writes, adds and removals that a group carries out for all the entities in its
 * index. Every test starts from three entities with Hp 1, 2 and 3, builds a group from chained
 * requests and refreshes it, since the index is filled by UpdateIndex and not by the requests.
 * Results are then compared with the world's own tables, so that a group agreeing only with itself
 * would not pass. Several tests run both with and without the cache, which must not change the
 * outcome.
 */
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

public sealed class GroupOperationTests : WorldTest
{
    private readonly Entity[] _e;

    public GroupOperationTests()
    {
        // The test framework makes a new instance for each case, so each one gets its own entities
        // and values.
        _e = Create(3);
        World.AddComponents(List(_e), List(new Hp(1), new Hp(2), new Hp(3)), sorted: true);
    }

    private int Version<T>()
        where T : unmanaged, IComponentData => World.TableManager.GetVersion(World.TableManager.GetComponentType<T>());

    /// <summary>
    /// Returns the same group, so it can wrap a chain of requests or refresh an existing group
    /// again.
    /// </summary>
    private Group Refreshed(Group group)
    {
        group.UpdateIndex();
        return group;
    }

    [Fact]
    public void An_empty_group_reads_nothing_and_writes_nothing()
    {
        var group = Refreshed(NewGroup().Require<Armor>(true));
        // Counted after Require has already made the Armor table, so only tables made by the calls
        // below add to it.
        var tables = World.TableManager.TablesCount;

        Assert.Equal(0, group.GetComponents<Armor>().Length);
        Assert.Equal(0, group.HasComponents<Hp>().Length);
        Assert.Equal(0, group.HasTags<Stunned>().Length);
        group.AddComponents(default(Slice<Armor>));
        group.AddComponents(new Armor(1));
        group.UpdateComponents(new Armor(1));
        group.AddComponents<Speed>();
        group.AddTags<Stunned>();
        group.RemoveComponents<Hp>();
        group.RemoveTags<Stunned>();

        Assert.Equal(0, World.GetTableKeys<Armor>().Length);
        // Hp is still on all three entities: removing through an empty group does not reach
        // entities outside its index.
        Assert.Equal(3, World.GetTableKeys<Hp>().Length);
        // Hp and Armor had tables before the count, so the calls for Speed and Stunned together
        // add exactly one, even with no entity to write to.
        Assert.Equal(tables + 1, World.TableManager.TablesCount);
    }

    /// <summary>
    /// The group has three entities, so 2 is one value too few and 4 is one too many; each is tried
    /// with and without the cache.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(true, 4)]
    [InlineData(false, 2)]
    [InlineData(false, 4)]
    public void Writes_of_the_wrong_number_of_values_are_refused_and_change_nothing(bool useCache, int count)
    {
        var group = Refreshed(NewGroup().Require<Hp>(useCache));
        var values = List(Enumerable.Repeat(new Hp(9), count).ToArray());

        var update = Assert.Throws<InvalidOperationException>(() => group.UpdateComponents(values));
        var add = Assert.Throws<InvalidOperationException>(() => group.AddComponents(values));

        Assert.Equal("Incorrect components collection length Ecs.Tests.Worlds.Hp", update.Message);
        Assert.Equal(update.Message, add.Message);
        // The old values show that the length is checked before any row is written, not after a
        // partial copy of the 9s.
        Assert.Equal([1, 2, 3], group.GetComponents<Hp>().ToArray().Select(h => h.Value));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reads_overwrites_and_in_place_access_agree_with_or_without_the_cache(bool useCache)
    {
        var group = Refreshed(NewGroup().Require<Hp>(useCache));
        var version = Version<Hp>();

        group.UpdateComponents(List(new Hp(4), new Hp(5), new Hp(6)));
        Assert.Equal(5, group.GetComponent<Hp>(1).Value);
        var access = group.GetComponentsAccess<Hp>();
        // GetItem gives access to the row itself, so this assignment lands in the table and the
        // copy read below ends in 7 instead of 6.
        access.GetItem(2).Value = 7;
        var copy = List(new Hp[3]);
        group.GetComponents(copy);

        Assert.Equal([4, 5, 7], copy.ToArray().Select(h => h.Value));
        // Overwriting values, by list or in place, does not raise the table's version; code that
        // watches the version will not notice such writes.
        Assert.Equal(version, Version<Hp>());
        group.UpdateComponents(new Hp(1));
        Assert.Equal([1, 1, 1], group.GetComponents<Hp>().ToArray().Select(h => h.Value));
    }

    // Armor picks the group's members among ten entities that all have Hp: their Hp rows run on from row 0, from
    // row 3, or lie apart; a second pass after an Hp row before them was removed reads them where they moved to.
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, true)]
    [InlineData(new[] { 3, 4, 5 }, true)]
    [InlineData(new[] { 1, 4, 8 }, true)]
    [InlineData(new[] { 3, 4, 5 }, false)]
    [InlineData(new[] { 1, 4, 8 }, false)]
    public void In_place_access_reaches_each_members_own_row_whether_the_rows_run_or_lie_apart(int[] members, bool useCache)
    {
        // These ten come after the three from the constructor, whose Hp rows therefore lie in
        // front. Each starts with its own Id as Hp, so a read from a wrong row shows up as a wrong
        // number.
        var all = Create(10);
        World.AddComponents(List(all), List(all.Select(e => new Hp((int)e.Id)).ToArray()), sorted: true);
        var picked = Pick(all, members);
        World.AddComponents(List(picked), List(picked.Select(_ => new Armor(1)).ToArray()), sorted: true);
        var group = NewGroup(new ViewSettings { UseCache = useCache, FilterAlive = true }).Require<Armor>(useCache).Require<Hp>(useCache);

        for (var pass = 0; pass < 2; pass++)
        {
            group.UpdateIndex();
            var access = group.GetComponentsAccess<Hp>();
            // A member with Id n reads n in the first pass and n + 1 in the second, because the
            // loop below adds one per pass.
            Assert.Equal(picked.Select(e => (int)e.Id + pass), Enumerable.Range(0, access.Length).Select(i => access.GetItem(i).Value));
            for (var i = 0; i < access.Length; i++)
            {
                access.GetItem(i).Value++;
            }

            // Takes the last ten rows, as the number of rows before them shrinks from three to two
            // between passes. Members must have gained one per pass and the others must still
            // equal their Id, which catches writes to a neighbour.
            Assert.Equal(all.Select(e => (int)e.Id + (picked.Contains(e) ? pass + 1 : 0)), World.GetTableRows<Hp>().ToArray()[^10..].Select(h => h.Value));
            // This entity has no Armor and so is not in the group; removing its Hp only shifts the
            // rows behind it, and the next UpdateIndex has to find them again.
            World.RemoveComponent<Hp>(_e[pass]);
        }
    }

    [Fact]
    public void Adds_give_missing_rows_and_the_default_add_resets_existing_values()
    {
        // One entity already has Armor, so the first add must overwrite its 5 with 2 while
        // inserting rows for the other two.
        World.AddComponent(_e[1], new Armor(5));
        var group = Refreshed(NewGroup().Require<Hp>(true));

        group.AddComponents(List(new Armor(1), new Armor(2), new Armor(3)));
        Assert.Equal([1, 2, 3], World.GetTableRows<Armor>().ToArray().Select(a => a.Value));
        group.AddComponents(new Armor(4));
        Assert.Equal([4, 4, 4], World.GetTableRows<Armor>().ToArray().Select(a => a.Value));
        // The overload without a value writes default rows over existing ones too, so 4, 4, 4
        // becomes 0, 0, 0.
        group.AddComponents<Armor>();

        Assert.Equal([0, 0, 0], World.GetTableRows<Armor>().ToArray().Select(a => a.Value));
    }

    [Fact]
    public void Presence_and_single_reads_answer_for_entities_without_the_component()
    {
        World.AddComponent(_e[2], new Armor(5));
        World.AddTag<Stunned>(_e[0]);
        var group = Refreshed(NewGroup().Require<Hp>(true));

        Assert.Equal([false, false, true], group.HasComponents<Armor>().ToArray());
        Assert.Equal([true, false, false], group.HasTags<Stunned>().ToArray());
        // Reading a component the entity lacks gives a default value and does not throw; use
        // HasComponents to tell that from a stored zero.
        Assert.Equal(0, group.GetComponent<Armor>(0).Value);
        Assert.Equal(5, group.GetComponent<Armor>(2).Value);
    }

    [Fact]
    public void Tag_adds_that_change_nothing_keep_the_version_and_removals_leave_the_index()
    {
        // All three are tagged beforehand, so the AddTags call below has nothing to add and must
        // leave the version alone.
        World.AddTags<Stunned>(List(_e), sorted: true);
        var tag = World.GetTagComponentType<Stunned>();
        var group = Refreshed(NewGroup().Require<Hp>(true).RequireTag<Stunned>());
        var version = World.TableManager.GetVersion(tag);

        group.AddTags<Stunned>();
        Assert.Equal(version, World.TableManager.GetVersion(tag));
        group.RemoveTags<Stunned>();
        // No entity has Armor, so this removal finds nothing and must pass quietly.
        group.RemoveComponents<Armor>();

        // The tags are gone from the table, yet the index keeps its three entities until the next
        // refresh.
        Assert.Equal(3, group.Length);
        Assert.Equal(0, World.GetTagTableSize<Stunned>());
        Refreshed(group);
        Assert.Equal(0, group.Length);
    }

    [Fact]
    public void Managed_components_are_reached_per_index_entity()
    {
        World.SetupManagedFactory(new LabelFactory());
        // Added in reverse and flagged as unsorted; the labels must still come back in index
        // order, _e[0] before _e[2]. _e[1] gets none and so stays out of the group.
        World.AddManagedComponents<Label>(List(_e[2], _e[0]), sorted: false);
        var group = Refreshed(NewGroup().Require<Hp>(true).RequireManaged<Label>());

        var labels = group.GetManagedComponents<Label>();

        Assert.Equal(2, labels.Length);
        Assert.Equal(_e[0], labels[0].Owner);
        Assert.Equal(_e[2], labels[1].Owner);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Buffers_are_reached_per_index_entity_and_an_entity_without_one_gets_the_invalid_accessor(bool useCache)
    {
        // Only the first and last entity get a buffer, so index 1 means _e[2] in the first group
        // but _e[1] in the group that requires Hp alone.
        World.TableManager.RequireBuffers<Hit>(List(_e[0], _e[2]), List(new BufferComponentData[2]), sorted: true);
        var group = Refreshed(NewGroup().Require<Hp>(true).RequireBuffer<Hit>(useCache));
        var all = Refreshed(NewGroup().Require<Hp>(false));

        var buffers = group.GetBuffers<Hit>();
        // The push goes through the group's accessor and is read back through the world, which
        // shows that both reach the same buffer.
        buffers[1].Push(new Hit(4));

        Assert.Equal(2, buffers.Length);
        Assert.Equal(4, World.GetBuffer<Hit>(_e[2])[0].Damage);
        Assert.Equal(1, group.GetBuffer<Hit>(1).Length);
        // Here index 1 is _e[1], which has no buffer: the result is an accessor with IsValid
        // false, not an exception.
        Assert.False(all.GetBuffer<Hit>(1).IsValid);
        Assert.Equal(0, Refreshed(NewGroup().Require<Armor>(true).RequireBuffer<Hit>(true)).GetBuffers<Hit>().Length);
    }
}

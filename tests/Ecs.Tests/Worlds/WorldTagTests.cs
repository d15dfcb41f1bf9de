/*
 * Covers tag tables: adding, removing, testing, dropping and arranging tags, mostly on Stunned.
 * Version and Keys read the table afresh at each use, so a test can compare its state before and
 * after a call. Several tests hold the world lock, under which removals only mark rows and the
 * last Unlock takes them out. In between, the key list and the live count can disagree.
 */
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

public sealed class WorldTagTests : WorldTest
{
    private int Version => World.TableManager.GetVersion(World.GetTagComponentType<Stunned>());

    /// <summary>
    /// Includes rows that are marked for removal but not yet flushed, unlike GetTagTableSize.
    /// </summary>
    private Entity[] Keys => World.TableManager.GetKeys(World.GetTagComponentType<Stunned>()).ToArray();

    [Fact]
    public void An_empty_add_creates_the_table_and_nothing_else()
    {
        World.AddTags<Stunned>(default, sorted: false);

        Assert.True(World.GetTagComponentType<Stunned>().IsValid);
        Assert.Equal(0, Version);
        Assert.Empty(Keys);
    }

    [Fact]
    public void Adding_raises_the_version_once_per_call_with_new_rows_and_never_reorders_the_caller_list()
    {
        var e = Create(3);
        var list = List(e[2], e[0], e[1]);

        World.AddTags<Stunned>(list, sorted: false);
        Assert.Equal(1, Version);
        // Both entities are already tagged, so no row is new and the version stays at 1.
        World.AddTags<Stunned>(List(e[0], e[1]), sorted: true);

        Assert.Equal(1, Version);
        // The list came in as 2, 0, 1, yet the table keeps its keys ascending.
        Assert.Equal(e, Keys);
        Assert.Equal([e[2], e[0], e[1]], list.ToArray());
    }

    [Fact]
    public void Removal_without_the_lock_is_immediate_and_under_it_waits_for_the_last_unlock()
    {
        var e = Create(3);
        World.AddTags<Stunned>(List(e), sorted: true);

        World.RemoveTag<Stunned>(e[0]);
        Assert.Equal([false, true], HasTags<Stunned>(e[0], e[1]));
        // One step for the add and one for the removal.
        Assert.Equal(2, Version);

        World.Lock();
        World.RemoveTagComponents<Stunned>(List(e[1]));
        // Tagging e[1] again does not cancel its pending removal. HasTags still finds the row, the
        // live size counts only e[2], and the unlock then drops e[1].
        World.AddTag<Stunned>(e[1]);
        Assert.Equal([true, true], HasTags<Stunned>(e[1], e[2]));
        Assert.Equal(1, World.GetTagTableSize<Stunned>());
        World.Unlock();

        Assert.Equal([e[2]], Keys);
    }

    [Fact]
    public void Removing_absent_tags_neither_flushes_nor_marks_the_table()
    {
        var e = Create(2);
        World.AddTag<Stunned>(e[0]);
        var version = Version;

        World.RemoveTagComponents<Stunned>(List(e[1]));

        Assert.Equal(version, Version);
        Assert.Empty(World.TableManager.GetDirtyTables());
    }

    [Fact]
    public void HasTags_clears_the_whole_filter_for_a_non_empty_list_and_leaves_it_for_an_empty_one()
    {
        var e = Create(2);
        World.AddTag<Stunned>(e[0]);
        // The filter is longer than the list on purpose: the call with one entity must also clear
        // slots 1 and 2, while the empty call leaves all three alone.
        var filter = List(true, true, true);

        World.HasTags<Stunned>(default, filter);
        Assert.Equal([true, true, true], filter.ToArray());

        World.HasTags<Stunned>(List(e[0]), filter);
        Assert.Equal([true, false, false], filter.ToArray());
    }

    [Fact]
    public void DropTagTable_counts_nothing_alive_at_once_and_does_nothing_on_marked_rows()
    {
        var e = Create(2);
        World.AddTags<Stunned>(List(e), sorted: true);
        World.Lock();

        World.DropTagTable<Stunned>();
        Assert.Equal(0, World.GetTagTableSize<Stunned>());
        Assert.Equal(2, Keys.Length);
        // The rows are already marked, so a second drop must change nothing; the keys leave only
        // with the unlock.
        World.DropTagTable<Stunned>();
        World.Unlock();

        Assert.Empty(Keys);
    }

    [Fact]
    public void Filtered_add_counts_the_selected_entities_even_when_already_tagged()
    {
        var e = Create(3);
        World.AddTags<Stunned>(List(e[0], e[2]), sorted: true);

        var count = World.AddTags<Stunned>(List(e), List(true, false, true), sorted: true);

        // The result counts the entities the filter selects, not the rows added: here it is 2
        // although no row is new.
        Assert.Equal(2, count);
        Assert.Equal([e[0], e[2]], Keys);
    }

    /// <summary>
    /// A filter value belongs to a position in the list, not to an entity number. In the last case
    /// the list is 3, 2, 1, 0, so entities 2 and 1 end up tagged while 3 loses its tag.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, true, true }, true)]
    [InlineData(new[] { false, false, false, false }, false)]
    [InlineData(new[] { true, false, false, true }, false)]
    [InlineData(new[] { false, true, true, false }, true)]
    public void ArrangeTags_makes_the_tag_follow_the_filter_on_listed_entities_only(bool[] filter, bool reverse)
    {
        var e = Create(5);
        World.AddTags<Stunned>(List(e[1], e[3], e[4]), sorted: true);
        var listed = reverse ? new[] { e[3], e[2], e[1], e[0] } : e[..4];

        // The reversed list is descending, so it must not be announced as sorted.
        World.ArrangeTags<Stunned>(List(listed), List(filter), sorted: !reverse);

        Assert.Equal(filter, listed.Select(entity => HasTags<Stunned>(entity)[0]));
        // Entity 4 is tagged but not listed, so its tag must survive.
        Assert.Equal([true], HasTags<Stunned>(e[4]));
    }

    [Fact]
    public void ArrangeTags_of_two_tags_swaps_them_by_the_filter_and_under_the_lock_after_the_flush()
    {
        var e = Create(2);
        World.AddTag<Poisoned>(e[0]);
        World.AddTag<Stunned>(e[1]);
        World.Lock();

        // True gives the first tag and takes the second, false the reverse: e[1] goes from Stunned
        // to Poisoned and e[0] the other way.
        World.ArrangeTags<Stunned, Poisoned>(List(e[1], e[0]), List(false, true), sorted: false);
        World.Unlock();

        Assert.Equal([true, false], HasTags<Stunned>(e));
        Assert.Equal([false, true], HasTags<Poisoned>(e));
    }

    [Fact]
    public void Destroyed_entities_can_be_tagged_and_keep_the_row_until_it_is_swept()
    {
        var e = Create(1);
        World.DestroyEntities(List(e));

        // Adding does not check that the entity is alive, so the row stays until ActualizeTables
        // sweeps the table.
        World.AddTag<Stunned>(e[0]);

        Assert.Equal(e, Keys);
        World.ActualizeTables(List(World.GetTagComponentType<Stunned>()));
        Assert.Empty(Keys);
    }

    [Fact]
    public void Tag_tables_take_untyped_adds_and_removes_by_their_type()
    {
        var e = Create(1);
        var type = World.GetTagComponentType<Stunned>();

        World.AddComponents(type, List(e), sorted: true);
        Assert.Equal([true], HasTags<Stunned>(e));
        World.RemoveComponents(type, List(e));

        Assert.Equal([false], HasTags<Stunned>(e));
    }
}

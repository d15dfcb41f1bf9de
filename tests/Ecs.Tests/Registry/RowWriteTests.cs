/*
 * Checks how writes and deletes of entity lists change a table's keys, alive bytes, version and
 * values. Tests build a table with SetRows or SetTagRows, apply a second operation, and read the
 * columns back through the RegistryTest helpers. The lock decides when deleted rows go: without it
 * DeleteRows compacts at once, under it the rows stay in place with a zero alive byte.
 * FailingTableData stands in for table data that refuses a write.
 */
using Ecs.Tests.Support;
using Lattix;
using Lattix.Algorithms;
using NativeMemory.Collections;

namespace Ecs.Tests.Registry;

public class RowWriteTests : RegistryTest
{
    /// <summary>
    /// Covers an empty table, appending, interleaving, ids on both sides of 0x80000000, and
    /// repeats. One row passes [0x300, 0x100] with the sorted flag set although it is not
    /// ascending; the keys must still come out in order.
    /// </summary>
    public static TheoryData<uint[], uint[], bool, uint[]> Merges => new()
    {
        // keys before, written list, sorted flag, keys after
        { [], [0x300, 0x100, 0x200], false, [0x100, 0x200, 0x300] },
        { [0x200, 0x400], [0x500, 0x600], true, [0x200, 0x400, 0x500, 0x600] },
        { [0x200, 0x400], [0x100, 0x300, 0x500], true, [0x100, 0x200, 0x300, 0x400, 0x500] },
        { [0x100, 0x80000000], [0xFFFFFF00, 0x7FFFFF00, 0x80000100], false, [0x100, 0x7FFFFF00, 0x80000000, 0x80000100, 0xFFFFFF00] },
        { [0x200], [0x300, 0x100, 0x300, 0x100, 0x200], false, [0x100, 0x200, 0x300] },
        { [0x200], [0x100, 0x100, 0x300, 0x300], true, [0x100, 0x200, 0x300] },
        { [0x200], [0x300, 0x100], true, [0x100, 0x200, 0x300] },
        { [0x200], [0x200, 0x200], false, [0x200] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Writes_keep_the_keys_strictly_ascending(uint[] before, uint[] written, bool sorted, uint[] after)
    {
        // The same list goes to a tag table and a dense table, since the key rules must not depend
        // on the kind of data behind the keys.
        var tag = Registry.GetTagComponentType<BattleTag>();
        var health = Registry.GetComponentType<Health>();
        foreach (var table in new[] { tag, health })
        {
            Registry.SetRows(table, Ids(before), sorted: true);
        }

        var list = Ids(written);
        Registry.SetTagRows(tag, list, sorted);
        Registry.SetRows(health, list, sorted);

        foreach (var table in new[] { tag, health })
        {
            Assert.Equal(after, KeysOf(table));
            Assert.All(FilterOf(table), alive => Assert.Equal(1, alive));
            Assert.Equal(after.Length, Registry.GetSize(table));
            // The version counts the writes that added keys. From [0x200] to three keys it is 1 +
            // 1 = 2; from an empty table it is 0 + 1 = 1; writing only 0x200 again leaves 1 + 0 =
            // 1.
            Assert.Equal(Math.Sign(before.Length) + Math.Sign(after.Length - before.Length), Registry.GetVersion(table));
        }

        Assert.Equal(after.Length, HealthOf(health).Length);
        // The caller's list must keep its order and repeats; sorting may not happen in place.
        Assert.Equal(written, Keys.Ids(list.ToArray()));
    }

    [Fact]
    public void Existing_rows_keep_their_values_and_new_rows_start_at_zero()
    {
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(health, Ids(0x200, 0x400), sorted: true);
        HealthRows(health).GetItem(0).Value = 20;
        HealthRows(health).GetItem(1).Value = 40;

        // Three new keys move the old rows: 0x200 goes from row 0 to row 1 and 0x400 from row 1 to
        // row 3, and their values must move with them.
        Registry.SetRows(health, Ids(0x500, 0x400, 0x100, 0x300), sorted: false);

        Assert.Equal([0x100u, 0x200, 0x300, 0x400, 0x500], KeysOf(health));
        Assert.Equal([0, 20, 0, 40, 0], HealthOf(health));
    }

    [Fact]
    public void A_write_that_adds_nothing_leaves_version_size_and_alive_bytes()
    {
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(health, Ids(0x100, 0x200, 0x300), sorted: true);
        // Without the lock the delete would drop 0x200 at once, and the write below would then add
        // it as a new row.
        Registry.Lock();
        Registry.DeleteRows(health, Ids(0x200));

        Registry.SetRows(health, Ids(0x300, 0x200), sorted: false);

        Assert.Equal(1, Registry.GetVersion(health));
        Assert.Equal(3, Registry.GetSize(health));
        // Writing a key whose row is marked deleted does not bring the row back.
        Assert.Equal([1, 0, 1], FilterOf(health));
    }

    [Fact]
    public void A_write_adds_alive_rows_beside_a_row_deleted_under_the_lock()
    {
        var tag = Registry.GetTagComponentType<BattleTag>();
        Registry.SetTagRows(tag, Ids(0x200), sorted: true);
        Registry.Lock();
        Registry.DeleteRows(tag, Ids(0x200));

        Registry.SetTagRows(tag, Ids(0x300, 0x200, 0x100), sorted: false);

        Assert.Equal([0x100u, 0x200, 0x300], KeysOf(tag));
        Assert.Equal([1, 0, 1], FilterOf(tag));
        // The two writes that added keys count; the delete under the lock does not raise the
        // version.
        Assert.Equal(2, Registry.GetVersion(tag));
    }

    [Fact]
    public void Empty_lists_touch_nothing()
    {
        var empty = Ids();
        // No table has this handle. The calls pass only because an empty list ends them before the
        // handle matters.
        var unknown = new ComponentType(77);

        Registry.SetRows(unknown, empty, sorted: false);
        Registry.SetTagRows(unknown, empty, sorted: false);
        Registry.DeleteRows(new ComponentType(0), empty);

        Assert.Equal(0, Registry.TablesCount);
    }

    [Fact]
    public void A_table_that_refuses_the_write_keeps_its_keys()
    {
        // Four ways to fail: managed data takes no plain write, a dense table is not a tag table,
        // Reserve throws, and Insert throws after Reserve has passed. In each case keys, filter
        // and version must stay as they were, so none may change before the data has accepted the
        // rows.
        var managed = Registry.GetManagedComponentType<EffectsView>();
        var health = Registry.GetComponentType<Health>();
        var reserveFails = Registry.AddTable(new FailingTableData(failReserve: true));
        var insertFails = Registry.AddTable(new FailingTableData(failReserve: false));
        var entities = Ids(0x100, 0x200);

        Assert.Throws<NotImplementedException>(() => Registry.SetRows(managed, entities, sorted: true));
        Assert.Throws<InvalidCastException>(() => Registry.SetTagRows(health, entities, sorted: true));
        Assert.Throws<OutOfMemoryException>(() => Registry.SetRows(reserveFails, entities, sorted: true));
        Assert.Throws<InvalidOperationException>(() => Registry.SetRows(insertFails, entities, sorted: true));

        foreach (var table in new[] { managed, health, reserveFails, insertFails })
        {
            Assert.Empty(KeysOf(table));
            Assert.Empty(FilterOf(table));
            Assert.Equal(0, Registry.GetVersion(table));
        }

        Assert.Empty(HealthOf(health));
    }

    [Fact]
    public void Write_keys_with_values_keep_the_last_value_of_a_repeated_entity()
    {
        var unsorted = Ids(0x500, 0x300, 0x500, 0x100, 0x300);
        var repeated = Ids(0x100, 0x100, 0x200);
        var clean = Ids(0x100, 0x200);

        var keys = Registry.GetWriteKeys(unsorted, sorted: false, out var sources);
        Assert.Equal([0x100u, 0x300, 0x500], Keys.Ids(keys.ToArray()));
        // sources[i] is the position in the written list whose value belongs to keys[i]. 0x100
        // stands at 3, 0x300 at 1 and 4, 0x500 at 0 and 2; the last position wins, giving 3, 4, 2.
        Assert.Equal([3, 4, 2], sources.ToArray());

        keys = Registry.GetWriteKeys(repeated, sorted: true, out sources);
        Assert.Equal([0x100u, 0x200], Keys.Ids(keys.ToArray()));
        Assert.Equal([1, 2], sources.ToArray());

        keys = Registry.GetWriteKeys(clean, sorted: true, out sources);
        // A list that is already strictly ascending comes back as the same memory, with no
        // sources: value i simply belongs to key i.
        Assert.Equal(clean.GetPointerAddress(), keys.GetPointerAddress());
        Assert.Equal(0, sources.Length);
        Assert.Equal([0x500u, 0x300, 0x500, 0x100, 0x300], Keys.Ids(unsorted.ToArray()));
    }

    [Fact]
    public void DeleteRows_marks_matches_only_and_compacts_at_once_when_unlocked()
    {
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(health, Ids(0x200, 0x400, 0x600), sorted: true);
        HealthRows(health).GetItem(2).Value = 6;

        // These ids fall before, between and after the held keys, so nothing matches and the
        // version stays at 1.
        Registry.DeleteRows(health, Ids(0x100, 0x300, 0x500, 0x700));
        Assert.Equal(1, Registry.GetVersion(health));

        // Only 0x400 matches, and its repeat counts once. The row goes at once, the version rises
        // to 2, and the value 6 moves from row 2 to row 1 along with key 0x600.
        Registry.DeleteRows(health, Ids(0x100, 0x400, 0x400, 0x500, 0x900));

        Assert.Equal([0x200u, 0x600], KeysOf(health));
        Assert.Equal([1, 1], FilterOf(health));
        Assert.Equal([0, 6], HealthOf(health));
        Assert.Equal(2, Registry.GetSize(health));
        Assert.Equal(2, Registry.GetVersion(health));
    }

    [Fact]
    public void DeleteRows_under_the_lock_changes_only_alive_bytes()
    {
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(health, Ids(0x200, 0x400, 0x600), sorted: true);
        Registry.Lock();

        Registry.DeleteRows(health, Ids(0x200, 0x600));
        // Deleting a row that is already marked must change nothing, and the table must still be
        // listed as dirty only once.
        Registry.DeleteRows(health, Ids(0x200));

        Assert.Equal([0x200u, 0x400, 0x600], KeysOf(health));
        Assert.Equal([0, 1, 0], FilterOf(health));
        Assert.Equal(3, Registry.GetSize(health));
        Assert.Equal(1, Registry.GetVersion(health));
        Assert.Equal(1, Registry.GetAliveRowsCount(health));
        Assert.Equal([health.TableIndex], Registry.GetDirtyTables());
    }

    /// <summary>
    /// Fails in Reserve or in Insert, as failReserve chooses, to stop a write at either step.
    /// </summary>
    private sealed class FailingTableData(bool failReserve) : ITableData
    {
        public void Reserve(int count)
        {
            if (failReserve)
            {
                throw new OutOfMemoryException();
            }
        }

        public void Insert(in Merge merge) => throw new InvalidOperationException("insert");

        public void Reduce(in Slice<bool> filter)
        {
        }

        public void Dispose()
        {
        }
    }
}

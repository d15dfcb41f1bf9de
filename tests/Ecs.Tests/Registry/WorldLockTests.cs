/*
 * Tests how the registry holds back row removal while its lock count is above zero, and what the
 * release that brings the count to zero does. Under the lock, DeleteRows and Drop clear filter
 * flags and put the table in the dirty set. The final release flushes the dirty tables and also
 * sweeps one table for rows of destroyed entities, moving GarbageCollectorNext on. The tests read
 * the outcome from keys, filter, version and dirty set. Table indices start at 1, while
 * GarbageCollectorNext counts from 0.
 */
using Lattix;
using Lattix.Algorithms;
using NativeMemory.Collections;

namespace Ecs.Tests.Registry;

public class WorldLockTests : RegistryTest
{
    /// <summary>
    /// Shared by the tables that Recording makes, so one list shows the order in which different
    /// tables were called. Tests clear it just before the release they want to observe.
    /// </summary>
    private readonly List<string> _log = [];

    [Fact]
    public void Nested_locks_defer_deletions_until_the_last_release()
    {
        var tag = Registry.GetTagComponentType<BattleTag>();
        // The tests pass these entities with sorted: true, so they rely on Create handing out
        // ascending ids.
        var entities = Create(3);
        Registry.SetTagRows(tag, List(entities), sorted: true);
        Registry.Lock();
        Registry.Lock();

        // Clears the middle flag, giving the filter 1, 0, 1. The key stays, so row positions taken
        // before the delete still hold until the flush.
        Registry.DeleteRows(tag, List(entities[1]));
        // Takes the count from 2 to 1, so the flush must not run yet.
        Unlock();

        Assert.Equal(1, Registry.LocksCount);
        Assert.Equal(Keys(entities), KeysOf(tag));
        Assert.Equal([1, 0, 1], FilterOf(tag));
        Assert.Equal(1, Registry.GetVersion(tag));
        Assert.Equal([tag.TableIndex], Registry.GetDirtyTables());

        Unlock();

        Assert.Equal(0, Registry.LocksCount);
        Assert.Equal(Keys(entities[0], entities[2]), KeysOf(tag));
        Assert.Equal([1, 1], FilterOf(tag));
        // The insert made version 1 and the compaction makes it 2; marking the row was no step of
        // its own.
        Assert.Equal(2, Registry.GetVersion(tag));
        Assert.Equal(2, Registry.GetSize(tag));
        Assert.Empty(Registry.GetDirtyTables());
    }

    [Fact]
    public void Unlock_without_a_matching_lock_is_refused()
    {
        Registry.Lock();
        Unlock();

        var failure = Assert.Throws<InvalidOperationException>(Unlock);

        Assert.Equal("Unlock without a matching Lock", failure.Message);
        // The refused call must leave the count at 0. At -1, the next Lock would bring it to 0 and
        // the registry would act as unlocked.
        Assert.Equal(0, Registry.LocksCount);
    }

    [Fact]
    public void Final_releases_sweep_one_table_each_in_turn()
    {
        var tables = new[]
        {
            Registry.GetTagComponentType<BattleTag>(),
            Registry.GetTagComponentType<StunnedTag>(),
            Registry.GetComponentType<Health>(),
        };
        var entities = Create(3);
        // Entity 1 stays alive, so the first round removes one row from each table and leaves the
        // other.
        var first = List(entities[0], entities[1]);
        foreach (var table in tables)
        {
            Registry.SetRows(table, first, sorted: true);
        }

        Destroy(entities[0]);
        var swept = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            swept.Add(SweepOnce(tables, entities[0]));
        }

        // The second round finds the entity killed after the first one.
        var second = List(entities[2]);
        foreach (var table in tables)
        {
            Registry.SetRows(table, second, sorted: true);
        }

        Destroy(entities[2]);
        // Three tables and five final releases: the cycle wraps after table 3, visits 1 and 2
        // again, and ends with the next position at 5 mod 3 = 2.
        swept.Add(SweepOnce(tables, entities[2]));
        swept.Add(SweepOnce(tables, entities[2]));

        Assert.Equal([1, 2, 3, 1, 2], swept);
        Assert.Equal(2, Registry.GarbageCollectorNext);
    }

    [Fact]
    public void A_clean_table_is_swept_again_after_a_destruction_or_a_row_written_for_a_dead_entity()
    {
        var health = Registry.GetComponentType<Health>();
        var entities = Create(3);
        Registry.SetRows(health, List(entities[0], entities[1]), sorted: true);
        // This sweep removes nothing, which lets the registry regard the table as clean. The rest
        // of the test checks that such a verdict does not outlive later changes.
        Registry.Lock();
        Unlock();
        Assert.Equal(1, Registry.GetVersion(health));

        // A row of an entity that was already dead when the table was last found clean.
        Destroy(entities[2]);
        Registry.Lock();
        Unlock();
        // No entity is destroyed between the last sweep and this write, so the write itself must
        // make the table due for checking again.
        Registry.SetRows(health, List(entities[2]), sorted: true);
        Registry.Lock();
        Unlock();
        Assert.Equal(Keys(entities[0], entities[1]), KeysOf(health));

        // Here nothing is written, so the destruction alone must make the table due for checking.
        Destroy(entities[0]);
        Registry.Lock();
        Unlock();
        Assert.Equal(Keys(entities[1]), KeysOf(health));
    }

    [Fact]
    public void A_table_registered_later_joins_the_sweep_cycle()
    {
        Registry.GetTagComponentType<BattleTag>();
        Registry.GetTagComponentType<StunnedTag>();
        // Two releases over two tables bring the position back to 0 before the third table is
        // registered.
        Registry.Lock();
        Unlock();
        Registry.Lock();
        Unlock();
        Registry.GetComponentType<Health>();

        var positions = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // Read before the release, this is the index of the table about to be swept: position
            // 0 means table 1.
            positions.Add(Registry.GarbageCollectorNext + 1);
            Registry.Lock();
            Unlock();
        }

        Assert.Equal([1, 2, 3, 1], positions);
    }

    [Fact]
    public void A_registry_without_tables_sweeps_nothing()
    {
        Registry.Lock();
        Unlock();

        Assert.Equal(0, Registry.GarbageCollectorNext);
        Assert.Equal(0, Registry.TablesCount);
    }

    [Fact]
    public void A_swept_table_of_live_entities_stays_clean()
    {
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(health, List(Create(2)), sorted: true);

        Registry.Lock();
        Unlock();

        // A sweep that finds no dead entity must skip the flush, or the version would rise without
        // any row having changed.
        Assert.Equal(1, Registry.GetVersion(health));
        Assert.Equal(2, Registry.GetSize(health));
        Assert.Empty(Registry.GetDirtyTables());
    }

    [Fact]
    public void Dirty_tables_are_flushed_in_the_order_they_were_first_marked()
    {
        var tables = new[] { Recording("a"), Recording("b"), Recording("c") };
        var entities = Ids(0x100);
        foreach (var table in tables)
        {
            Registry.SetRows(table, entities, sorted: true);
        }

        Registry.Lock();
        // The third table is marked first and then again. The repeat neither adds a second entry
        // nor moves the first, so the order is 3, 1, 2.
        foreach (var table in new[] { tables[2], tables[0], tables[2], tables[1] })
        {
            Registry.DeleteRows(table, entities);
        }

        Assert.Equal([3, 1, 2], Registry.GetDirtyTables().Select(t => (int)t));
        _log.Clear();
        Unlock();

        Assert.Equal(["c.Reduce", "a.Reduce", "b.Reduce"], _log);
        // One insert and one flush make 2. A table flushed twice because of its repeated marking
        // would show 3.
        Assert.All(tables, table => Assert.Equal(2, Registry.GetVersion(table)));
    }

    [Fact]
    public void A_deleted_row_written_again_under_the_lock_still_leaves_at_the_flush()
    {
        var health = Registry.GetComponentType<Health>();
        var entity = Ids(0x100);
        Registry.SetRows(health, entity, sorted: true);
        Registry.Lock();

        Registry.DeleteRows(health, entity);
        // The write finds the key still present and updates that row, but does not set its flag
        // back to 1, so the deletion wins at the flush.
        Registry.SetRows(health, entity, sorted: true);

        Assert.Equal([0], FilterOf(health));
        Assert.Equal(1, Registry.GetVersion(health));
        Unlock();
        Assert.Empty(KeysOf(health));
        Assert.Empty(HealthOf(health));
    }

    [Fact]
    public void ActualizeTables_flushes_at_once_and_leaves_the_dirty_set_alone()
    {
        var health = Registry.GetComponentType<Health>();
        var tag = Registry.GetTagComponentType<BattleTag>();
        var entities = Create(3);
        Registry.SetRows(health, List(entities), sorted: true);
        Registry.SetTagRows(tag, List(entities), sorted: true);
        Registry.Lock();
        Registry.DeleteRows(health, List(entities[2]));
        Destroy(entities[0]);

        // For health this removes row 2, already marked, and row 0, whose entity is dead. For the
        // tag it removes just row 0, as the mark on entity 2 belongs to health.
        Registry.ActualizeTables(Entities, List(health, tag));

        Assert.Equal(Keys(entities[1]), KeysOf(health));
        Assert.Equal(Keys(entities[1], entities[2]), KeysOf(tag));
        Assert.Equal(2, Registry.GetVersion(health));
        // Health stays dirty although it was just flushed, and the tag table is not added although
        // it lost a row.
        Assert.Equal([health.TableIndex], Registry.GetDirtyTables());
        Assert.Equal(1, Registry.LocksCount);
        Assert.Equal(0, Registry.GarbageCollectorNext);

        Unlock();

        // Being still in the dirty set, health is flushed once more, which raises the version from
        // 2 to 3 with no row left to remove.
        Assert.Equal(3, Registry.GetVersion(health));
        Assert.Equal(Keys(entities[1]), KeysOf(health));
    }

    [Fact]
    public void ActualizeTables_leaves_tables_of_live_entities_unflushed()
    {
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(health, List(Create(2)), sorted: true);

        // The type built from 0 names no table and is passed over without an exception.
        Registry.ActualizeTables(Entities, List(health, new ComponentType(0)));

        Assert.Equal(1, Registry.GetVersion(health));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drop_of_a_table_without_live_rows_changes_nothing(bool allDeleted)
    {
        var health = Registry.GetComponentType<Health>();
        Registry.Lock();
        // The second case reaches "no live rows" with a table that was flushed empty once and now
        // holds a single marked row, so its size is 1 but its alive count is 0.
        if (allDeleted)
        {
            Registry.SetRows(health, Ids(0x100, 0x200), sorted: true);
            Registry.DeleteRows(health, Ids(0x100, 0x200));
            Unlock();
            Registry.Lock();
            Registry.SetRows(health, Ids(0x300), sorted: true);
            Registry.DeleteRows(health, Ids(0x300));
        }

        var version = Registry.GetVersion(health);
        var dirty = Registry.GetDirtyTables();

        Registry.Drop(health);
        Registry.Drop(new ComponentType(0));

        Assert.Equal(version, Registry.GetVersion(health));
        Assert.Equal(dirty, Registry.GetDirtyTables());
    }

    [Fact]
    public void Drop_unlocked_empties_the_table_at_once()
    {
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(health, Ids(0x100, 0x200, 0x300), sorted: true);

        Registry.Drop(health);

        Assert.Empty(KeysOf(health));
        Assert.Empty(FilterOf(health));
        Assert.Empty(HealthOf(health));
        Assert.Equal(0, Registry.GetSize(health));
        // Insert and immediate flush make 2: without a lock, Drop compacts before it returns.
        Assert.Equal(2, Registry.GetVersion(health));
        Assert.True(Registry.GetComponentType<Health>().IsValid);
    }

    [Fact]
    public void Drop_under_the_lock_marks_every_row_and_waits()
    {
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(health, Ids(0x100, 0x200), sorted: true);
        Registry.Lock();

        Registry.Drop(health);

        // Keys and values must stay in place under the lock; the cleared flags alone turn the
        // alive count to 0.
        Assert.Equal([0x100u, 0x200], KeysOf(health));
        Assert.Equal([0, 0], FilterOf(health));
        Assert.Equal(2, HealthOf(health).Length);
        Assert.Equal(1, Registry.GetVersion(health));
        Assert.Equal([health.TableIndex], Registry.GetDirtyTables());
        Assert.Equal(0, Registry.GetAliveRowsCount(health));
    }

    [Fact]
    public void A_table_that_fails_its_flush_stays_in_step_and_the_others_are_flushed()
    {
        var failing = Registry.AddTable(new FailingReduce());
        var after = Recording("after");
        var entities = Create(2);
        Registry.SetRows(failing, List(entities), sorted: true);
        Registry.SetRows(after, List(entities), sorted: true);
        Registry.Lock();
        // Deleting here first puts the failing table ahead in the dirty set, so its exception
        // arises before the other table's turn.
        Registry.DeleteRows(failing, List(entities[0]));
        Registry.DeleteRows(after, List(entities[1]));
        _log.Clear();

        // The exception reaches the caller after the other table is flushed and the count is back
        // at 0.
        var failure = Assert.Throws<InvalidOperationException>(Unlock);

        Assert.Equal("reduce", failure.Message);
        Assert.Equal(0, Registry.LocksCount);
        // Keys, filter and size shrink together even though Reduce threw, so the registry's own
        // columns still agree on one row.
        Assert.Equal(Keys(entities[1]), KeysOf(failing));
        Assert.Equal([1], FilterOf(failing));
        Assert.Equal(1, Registry.GetSize(failing));
        Assert.Equal(["after.Reduce"], _log);
        Assert.Equal(Keys(entities[0]), KeysOf(after));
        Assert.Empty(Registry.GetDirtyTables());
    }

    private static uint[] Keys(params Entity[] entities) => entities.Select(e => e.Id).ToArray();

    private ComponentType Recording(string name) => Registry.AddTable(new RecordingTableData(_log, name));

    /// <summary>Locks and releases once; the table whose row of <paramref name="dead"/> was removed.</summary>
    private int SweepOnce(ComponentType[] tables, Entity dead)
    {
        // Taken before the release so that a table which lost the row in an earlier call is not
        // counted again. In the second round's second call, table 1 is already without it and
        // table 2 is the single loss.
        var had = tables.Select(t => Registry.HasRow(t, dead)).ToArray();
        Registry.Lock();
        Unlock();
        var lost = tables.Where((t, i) => had[i] && !Registry.HasRow(t, dead)).ToArray();
        Assert.Single(lost);
        return lost[0].TableIndex;
    }

    /// <summary>
    /// Accepts inserts but throws when a flush asks it to drop rows, so setup succeeds and the
    /// failure arises in the release.
    /// </summary>
    private sealed class FailingReduce : ITableData
    {
        public void Insert(in Merge merge)
        {
        }

        public void Reduce(in Slice<bool> filter) => throw new InvalidOperationException("reduce");

        public void Dispose()
        {
        }
    }
}

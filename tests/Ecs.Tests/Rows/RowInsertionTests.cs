/*
 * Tests how value rows are written: SetRows and SetRowsDefault merge a list of entities into a
 * table's ascending, unique keys, overwriting rows that exist and inserting the rest. Each test
 * writes through the RowTables helper or its Manager, then checks the key column against the value
 * column, since a merge that moved one without the other would pair values with the wrong
 * entities. The version is checked as well: a write that adds keys raises it by one, and a write
 * that just overwrites leaves it alone.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests.Rows;

public class RowInsertionTests : LeakCheckedTest
{
    private readonly RowTables _t = new();

    protected override void Release() => _t.Dispose();

    [Fact]
    public void Unsorted_list_merges_into_the_keys_with_each_value_beside_its_entity()
    {
        // Keys 3 and 8 hold a and b; 9, 3, 5 are set to x, y, z; row 8 is deleted under the lock first.
        _t.SetScores([3, 8], [1, 2], sorted: true);
        var version = _t.Manager.GetVersion(_t.Type<Score>());
        _t.Lock();
        // Clears the flag of row 8, which sits at position 1. The merge moves that row to position
        // 2, and its cleared flag must move with it.
        _t.Delete<Score>(8);
        var entities = _t.List(9, 3, 5);
        var values = _t.Scores(24, 25, 26);

        _t.Manager.SetRows(entities, values, sorted: false);

        Assert.Equal(new uint[] { 3, 5, 8, 9 }, _t.KeysOf<Score>());
        // 3 is overwritten with 25, 5 is new with 26, the marked 8 keeps 2, and 9 is appended with
        // 24.
        Assert.Equal(new[] { 25, 26, 2, 24 }, _t.ScoreColumn());
        Assert.Equal(version + 1, _t.Manager.GetVersion(_t.Type<Score>()));
        // Four keys less the marked 8.
        Assert.Equal(3, _t.Manager.GetAliveRowsCount(_t.Type<Score>()));
        // Sorting must not reorder the caller's entities or values.
        Assert.Equal(new uint[] { 9, 3, 5 }, Keys.Ids(entities.ToArray()));
        Assert.Equal(new[] { 24, 25, 26 }, values.ToArray().Select(s => s.Value));

        _t.Unlock();
        Assert.Equal(new uint[] { 3, 5, 9 }, _t.KeysOf<Score>());
        Assert.Equal(new[] { 25, 26, 24 }, _t.ScoreColumn());
    }

    /// <summary>
    /// Arguments are ids, values, the sorted promise, the expected keys and column, and the version
    /// rise. In the first case 25 carries 24 and 5 carries 25, so sorting the ids alone would swap
    /// them. The rise is 0 where every id already has a row, and 1 otherwise, however many are
    /// added.
    /// </summary>
    public static TheoryData<uint[], int[], bool, uint[], int[], int> SecondExample => new()
    {
        // Keys 10, 20, 30 hold 1, 2, 3 (A, B, C).
        { [25, 5], [24, 25], false, [5, 10, 20, 25, 30], [25, 1, 2, 24, 3], 1 },
        { [20], [26], false, [10, 20, 30], [1, 26, 3], 0 },
        { [30, 40], [16, 17], true, [10, 20, 30, 40], [1, 2, 16, 17], 1 },
        { [40, 50, 60], [4, 5, 6], true, [10, 20, 30, 40, 50, 60], [1, 2, 3, 4, 5, 6], 1 },
        { [30, 10, 20], [7, 8, 9], false, [10, 20, 30], [8, 9, 7], 0 },
    };

    [Theory]
    [MemberData(nameof(SecondExample))]
    public void Writes_on_a_three_row_table(uint[] ids, int[] values, bool sorted, uint[] keys, int[] column, int versionRise)
    {
        _t.SetScores([10, 20, 30], [1, 2, 3], sorted: true);
        var type = _t.Type<Score>();
        var version = _t.Manager.GetVersion(type);

        _t.SetScores(ids, values, sorted);

        Assert.Equal(keys, _t.KeysOf<Score>());
        Assert.Equal(column, _t.ScoreColumn());
        Assert.Equal(version + versionRise, _t.Manager.GetVersion(type));
        Assert.Equal(keys.Length, _t.Manager.GetAliveRowsCount(type));
    }

    [Fact]
    public void Empty_list_creates_no_table_and_a_later_write_does()
    {
        var tables = _t.Manager.TablesCount;

        // Both write calls must return before the table lookup when the list is empty.
        _t.Manager.SetRows(_t.List(), _t.Scores(), sorted: false);
        _t.Manager.SetRowsDefault<Score>(_t.List(), sorted: false);

        Assert.Equal(tables, _t.Manager.TablesCount);
        _t.SetScores([7], [1]);
        Assert.Equal(tables + 1, _t.Manager.TablesCount);
        Assert.Equal(1, _t.Manager.GetVersion(_t.Type<Score>()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ids_order_as_unsigned_numbers(bool sorted)
    {
        // As signed numbers, 0x8000_0000 and 0xFFFF_FF01 would be negative and sort before 5. Both
        // variants pair the same values with the same ids, so one expected result serves them.
        uint[] ids = sorted ? [5, 0x7FFF_FF00, 0x8000_0000, 0xFFFF_FF01] : [0xFFFF_FF01, 5, 0x8000_0000, 0x7FFF_FF00];
        int[] values = sorted ? [1, 2, 3, 4] : [4, 1, 3, 2];

        _t.SetScores(ids, values, sorted);
        // The second write checks the merge as well as the sort: 6 goes after 5, and 0x9000_0000
        // goes between the two high ids.
        _t.SetScores([0x9000_0000, 6], [9, 8]);

        Assert.Equal(new uint[] { 5, 6, 0x7FFF_FF00, 0x8000_0000, 0x9000_0000, 0xFFFF_FF01 }, _t.KeysOf<Score>());
        Assert.Equal(new[] { 1, 8, 2, 3, 9, 4 }, _t.ScoreColumn());
    }

    [Fact]
    public void Extra_values_are_ignored_and_a_single_entity_needs_no_sort()
    {
        _t.Manager.SetRows(_t.List(4), _t.Scores(40, 41, 42), sorted: false);
        // Values pair with entities by list position: 6 gets 60, 2 gets 20, and 99 has no entity.
        _t.Manager.SetRows(_t.List(6, 2), _t.Scores(60, 20, 99), sorted: false);

        Assert.Equal(new uint[] { 2, 4, 6 }, _t.KeysOf<Score>());
        Assert.Equal(new[] { 20, 40, 60 }, _t.ScoreColumn());
    }

    [Fact]
    public void Repeats_and_a_false_sorted_promise_keep_keys_unique_with_the_last_value()
    {
        // 9 appears with 1 and then 3; the later one stays, and the table holds 1, 4, 9 with 4, 2,
        // 3.
        _t.SetScores([9, 4, 9, 1], [1, 2, 3, 4], sorted: false);
        // The list is neither ascending nor unique despite sorted: true. The keys must still come
        // out in order, with 3 holding 8 and 5 holding the later 9.
        _t.SetScores([5, 3, 5], [7, 8, 9], sorted: true);

        Assert.Equal(new uint[] { 1, 3, 4, 5, 9 }, _t.KeysOf<Score>());
        Assert.Equal(new[] { 4, 8, 2, 9, 3 }, _t.ScoreColumn());
    }

    [Fact]
    public void Default_rows_zero_old_and_new_entities_and_count_one_version_step()
    {
        _t.SetScores([10, 20], [1, 2], sorted: true);
        var type = _t.Type<Score>();
        var version = _t.Manager.GetVersion(type);

        // Both rows exist, so their values are zeroed in place and the version does not move.
        _t.Manager.SetRowsDefault<Score>(_t.List(20, 10), sorted: false);
        Assert.Equal(new[] { 0, 0 }, _t.ScoreColumn());
        Assert.Equal(version, _t.Manager.GetVersion(type));

        _t.SetScores([10, 20], [1, 2], sorted: true);
        _t.Manager.SetRowsDefault<Score>(_t.List(30, 20, 15), sorted: false);
        Assert.Equal(new uint[] { 10, 15, 20, 30 }, _t.KeysOf<Score>());
        Assert.Equal(new[] { 1, 0, 0, 0 }, _t.ScoreColumn());
        // The overwrite before it adds no step, and the two new rows, 15 and 30, count as one.
        // Entity 10 was not listed and keeps its 1.
        Assert.Equal(version + 1, _t.Manager.GetVersion(type));
    }

    [Fact]
    public void Rows_past_every_key_are_appended_without_moving_the_others()
    {
        _t.SetScores([10, 20], [1, 2], sorted: true);
        var column = _t.Manager.GetRows<Score>();

        _t.SetScores([40, 30], [4, 3]);

        Assert.Equal(new[] { 1, 2, 3, 4 }, _t.ScoreColumn());
        // An equal address shows the column was not reallocated, so the new rows went into spare
        // room behind the old ones.
        Assert.Equal(column.GetPointerAddress(), _t.Manager.GetRows<Score>().GetPointerAddress());
    }

    [Fact]
    public void Deleted_and_set_again_under_the_lock_leaves_with_the_flush()
    {
        _t.SetScores([10, 20], [1, 2], sorted: true);
        var type = _t.Type<Score>();
        _t.Lock();
        _t.Delete<Score>(20);
        // Taken after the delete, so the comparison below measures the write alone.
        var version = _t.Manager.GetVersion(type);

        _t.SetScores([20], [5]);

        Assert.True(_t.Manager.TryGetRow(RowTables.E(20), out Score row));
        Assert.Equal(5, row.Value);
        Assert.Equal(version, _t.Manager.GetVersion(type));
        // The row can be read with its new value, yet its flag stays cleared: it does not count as
        // alive and goes at the flush.
        Assert.Equal(1, _t.Manager.GetAliveRowsCount(type));
        _t.Unlock();
        Assert.False(_t.Manager.HasRow(type, RowTables.E(20)));
        Assert.Equal(new[] { 1 }, _t.ScoreColumn());
    }

    [Fact]
    public void Wide_values_are_copied_whole()
    {
        _t.Manager.SetRows(_t.List(30, 10, 20), _t.Native(Wide.Of(3), Wide.Of(1), Wide.Of(2)), sorted: false);

        var column = _t.Manager.GetRows<Wide>().ToArray();
        // IsOf compares all 164 bytes with the seed's pattern, so a value copied in part or to the
        // wrong row fails.
        Assert.True(column[0].IsOf(1) && column[1].IsOf(2) && column[2].IsOf(3));
    }

    [Fact]
    public void Table_of_another_kind_is_refused_before_any_key_changes()
    {
        // Hybrid can be of either kind; this makes its table a managed one, so the value writes
        // below must be refused.
        var type = _t.Manager.GetManagedComponentType<Hybrid>();

        Assert.Throws<InvalidCastException>(() => _t.Manager.SetRows(_t.List(1, 2), _t.Native(new Hybrid(), new Hybrid()), sorted: true));
        Assert.Throws<InvalidCastException>(() => _t.Manager.SetRowsDefault<Hybrid>(_t.List(3), sorted: true));

        // The kind has to be checked before the keys are merged; otherwise the refused calls would
        // leave keys without values.
        Assert.Equal(0, _t.Manager.GetKeys(type).Length);
        Assert.Equal(0, _t.Manager.GetVersion(type));
        Assert.Equal(0, _t.Manager.GetAliveRowsCount(type));
    }
}

/*
 * Pins down the ways to read rows: by entity list, by row numbers, one entity at a time, as a
 * whole column, and by searching for a value. Each test starts from four Score rows in key order,
 * numbered 0 to 3 and holding 1 to 4. Result slots are filled with a marker beforehand, so a slot
 * that a read should leave alone can be told from one it filled. Some tests also count tables,
 * because a read can create a missing one.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests.Rows;

public class RowReadTests : LeakCheckedTest
{
    private const uint A = 0x100, B = 0x200, X = 0x280, C = 0x300, D = 0x8000_0100;
    /// <summary>
    /// Differs from every value stored in these tests, so finding it in a slot proves that nothing
    /// was written there.
    /// </summary>
    private const int Untouched = -7;

    private readonly RowTables _t = new();

    public RowReadTests() => _t.SetScores([A, B, C, D], [1, 2, 3, 4], sorted: true);

    protected override void Release() => _t.Dispose();

    /// <summary>
    /// The last case repeats C and expects its value twice. A direct overwrite behaves differently:
    /// there a repeated entity is not found a second time.
    /// </summary>
    public static TheoryData<uint[], int[]> DirectReads => new()
    {
        { [A, B, C, D], [1, 2, 3, 4] },
        { [B, D], [2, 4] },
        { [C, C], [3, 3] },
    };

    [Theory]
    [MemberData(nameof(DirectReads))]
    public void Direct_read_fills_each_slot_with_its_entitys_value(uint[] ids, int[] expected)
    {
        // One slot more than there are entities, to show that the read stops at the end of the
        // entity list.
        var rows = _t.Scores(Enumerable.Repeat(Untouched, ids.Length + 1).ToArray());

        // The new keys fall between A and B and between C and D, so B moves from row 1 to row 2
        // and D from row 3 to row 5. The read must go by key and pass over rows nobody asked for.
        _t.Manager.SetRows(_t.List(0x180, 0x8000_0000), _t.Scores(8, 9), sorted: true);
        _t.Manager.SelectRowsDirect(_t.List(ids), rows);

        Assert.Equal(expected.Append(Untouched), rows.ToArray().Select(s => s.Value));
    }

    /// <summary>
    /// Unlike the direct overwrite, a read goes on after a miss. In the second case C reads 3, B is
    /// passed over because the walk is already beyond it, and D still reads 4.
    /// </summary>
    public static TheoryData<uint[], int[]> DirectReadsWithoutRows => new()
    {
        // The slot of the entity without a row keeps its contents, and the entities after it are read.
        { [A, X, C], [1, Untouched, 3] },
        // Behind a larger entity, B is not found.
        { [C, B, D], [3, Untouched, 4] },
        // Another generation of B's index is another entity.
        { [B + 1, C], [Untouched, 3] },
        { [D + 1, D + 2], [Untouched, Untouched] },
    };

    [Theory]
    [MemberData(nameof(DirectReadsWithoutRows))]
    public void Direct_read_never_hands_an_entity_without_a_row_another_row(uint[] ids, int[] expected)
    {
        var rows = _t.Scores(Enumerable.Repeat(Untouched, ids.Length).ToArray());

        if (Build.RunWithoutRow(() => _t.Manager.SelectRowsDirect(_t.List(ids), rows)))
        {
            Assert.Equal(expected, rows.ToArray().Select(s => s.Value));
        }
    }

    [Fact]
    public void Reads_create_a_missing_table_but_not_for_an_empty_list()
    {
        var tables = _t.Manager.TablesCount;
        var rows = _t.Native(Wide.Of(9));

        // An empty list returns before the table is asked for. The next call has one entity, which
        // creates the table but finds no row, so the slot keeps its 9.
        _t.Manager.SelectRowsDirect(_t.List(), rows);
        Assert.Equal(tables, _t.Manager.TablesCount);

        Build.RunWithoutRow(() => _t.Manager.SelectRowsDirect(_t.List(A), rows));
        Assert.Equal(tables + 1, _t.Manager.TablesCount);
        Assert.True(rows[0].IsOf(9));
    }

    [Fact]
    public void Rows_deleted_under_the_lock_are_read_until_the_flush()
    {
        var indirection = _t.Native(0, 0);
        // Taken before the deletion; the entries 1 and 2 stay usable because rows do not move
        // while the lock is held.
        _t.Manager.GetUniqueIndirection(_t.Type<Score>(), _t.List(B, C), indirection);
        _t.Lock();
        _t.Delete<Score>(B, C);
        var direct = _t.Scores(0, 0);
        var indirect = _t.Scores(0, 0);

        _t.Manager.SelectRowsDirect(_t.List(B, C), direct);
        _t.Manager.SelectRows(indirection, indirect);

        Assert.Equal(new[] { 2, 3 }, direct.ToArray().Select(s => s.Value));
        Assert.Equal(new[] { 2, 3 }, indirect.ToArray().Select(s => s.Value));
        Assert.True(_t.Manager.TryGetRow(RowTables.E(C), out Score row));
        Assert.Equal(3, row.Value);
        // This first final unlock sweeps the table of Level, so C disappears because of its
        // deletion and not because its entity is not alive.
        _t.Unlock();
        Assert.False(_t.Manager.TryGetRow(RowTables.E(C), out row));
    }

    [Fact]
    public void Indirect_read_follows_any_order_and_repeats_and_leaves_the_rest()
    {
        var rows = _t.Scores(Untouched, Untouched, Untouched, Untouched, Untouched);
        var type = _t.Type<Score>();
        var version = _t.Manager.GetVersion(type);

        // Entry 3 is D's row and comes twice, so 4 is read into two slots. The fifth slot has no
        // entry and keeps its marker, and the empty indirection in the next call changes nothing.
        _t.Manager.SelectRows(_t.Native(3, 0, 3, 1), rows);
        _t.Manager.SelectRows(_t.Native<int>(), rows);

        Assert.Equal(new[] { 4, 1, 4, 2, Untouched }, rows.ToArray().Select(s => s.Value));
        Assert.Equal(version, _t.Manager.GetVersion(type));
        Assert.Equal(new uint[] { A, B, C, D }, _t.KeysOf<Score>());
        Assert.Equal(4, _t.Manager.GetAliveRowsCount(type));
    }

    [Fact]
    public void Indirect_read_leaves_the_slot_of_an_entry_of_minus_one()
    {
        var rows = _t.Scores(Untouched, Untouched, Untouched);

        // The slots on either side of the -1 are filled from rows 2 and 0, so a missing entry does
        // not end the read.
        if (Build.RunWithoutRow(() => _t.Manager.SelectRows(_t.Native(2, -1, 0), rows)))
        {
            Assert.Equal(new[] { 3, Untouched, 1 }, rows.ToArray().Select(s => s.Value));
        }
    }

    [Fact]
    public void Indirect_read_with_an_empty_indirection_still_creates_the_table()
    {
        var tables = _t.Manager.TablesCount;

        // Differs from SelectRowsDirect, which creates no table for an empty list.
        _t.Manager.SelectRows(_t.Native<int>(), _t.Native<Wide>());

        Assert.Equal(tables + 1, _t.Manager.TablesCount);
    }

    [Fact]
    public void Single_row_read_answers_a_miss_with_the_zero_value()
    {
        Assert.True(_t.Manager.TryGetRow(RowTables.E(D), out Score found));
        Assert.Equal(4, found.Value);

        // A miss must reset the out value: a caller that ignores the result sees zero, not
        // leftovers from an earlier hit.
        Assert.False(_t.Manager.TryGetRow(RowTables.E(X), out Score missed));
        Assert.Equal(0, missed.Value);
        Assert.False(_t.Manager.TryGetRow(RowTables.E(B + 1), out missed));

        var tables = _t.Manager.TablesCount;
        // Wide has no table yet. The lookup creates an empty one and then reports an ordinary
        // miss.
        Assert.False(_t.Manager.TryGetRow(RowTables.E(A), out Wide wide));
        Assert.True(wide.IsZero);
        Assert.Equal(tables + 1, _t.Manager.TablesCount);
        Assert.Equal(0, _t.Manager.GetRows<Wide>().Length);
    }

    [Fact]
    public void Whole_column_is_a_live_view_in_key_order()
    {
        var column = _t.Manager.GetRows<Score>();

        Assert.Equal(_t.Manager.GetKeys(_t.Type<Score>()).Length, column.Length);
        Assert.Equal(new[] { 1, 2, 3, 4 }, column.ToArray().Select(s => s.Value));
        // The column was taken before this write, yet it shows the new value at C's position, so
        // it looks at the table's memory and is not a copy.
        _t.Manager.UpdateRowsDirect(_t.List(C), _t.Scores(30));
        Assert.Equal(30, column[2].Value);
    }

    /// <summary>
    /// Each case gives the value sought, the slots available, the count expected and the ids
    /// expected. For 5 there are three matches, but with two slots the search ends after A and C.
    /// </summary>
    public static TheoryData<int, int, int, uint[]> ValueSearches => new()
    {
        // Keys A, B, C, D hold 5, 6, 5, 5.
        { 5, 1, 1, new[] { A } },
        { 5, 2, 2, new[] { A, C } },
        { 5, 4, 3, new[] { A, C, D } },
        { 6, 3, 1, new[] { B } },
        { 0, 0, 0, new uint[0] },
    };

    [Theory]
    [MemberData(nameof(ValueSearches))]
    public void Value_search_returns_the_first_matches_in_key_order(int value, int room, int count, uint[] expected)
    {
        _t.Manager.UpdateRows(_t.Native(0, 1, 2, 3), _t.Scores(5, 6, 5, 5));
        // The slots start with an id that is no key, so leftovers can't pass for matches.
        var columns = _t.List(Enumerable.Repeat(0xEEu, room).ToArray());

        Assert.Equal(count, _t.Manager.GetColumnsByRow(new Score(value), columns));
        Assert.Equal(expected, Keys.Ids(columns.ToArray().Take(count)));
    }

    [Fact]
    public void Value_search_without_a_match_or_without_rows()
    {
        var columns = _t.List(0xEE);

        Assert.Equal(0, _t.Manager.GetColumnsByRow(new Score(9), columns));
        // The count is 0, yet the first slot now holds the last key of the table. Only as many
        // entries as the returned count are results; what lies behind them must not be used.
        Assert.Equal(D, columns[0].Id);

        using var empty = new RowTables();
        var untouched = empty.List(0xEE);
        Assert.Equal(0, empty.Manager.GetColumnsByRow(new Score(0), untouched));
        Assert.Equal(0xEEu, untouched[0].Id);
        // Value 1 does exist in A's row, but without room for a result the count is 0.
        Assert.Equal(0, _t.Manager.GetColumnsByRow(new Score(1), _t.List()));
    }

    [Fact]
    public void Reads_of_a_table_of_another_kind_fail_before_writing()
    {
        _t.Manager.GetManagedComponentType<Hybrid>();
        var rows = _t.Native(new Hybrid { Value = 5 });

        // The indirection is empty, so the failure comes from fetching the table and not from
        // reading a row.
        Assert.Throws<InvalidCastException>(() => _t.Manager.SelectRows(_t.Native<int>(), rows));
        Assert.Throws<InvalidCastException>(() => _t.Manager.GetRows<Hybrid>());

        // A miss takes no table data, so it answers false.
        Assert.False(_t.Manager.TryGetRow(RowTables.E(A), out Hybrid _));
        Assert.Equal(5, rows[0].Value);
    }
}

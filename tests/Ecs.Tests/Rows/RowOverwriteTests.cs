/*
 * Pins down how existing rows are overwritten, either by an entity list (UpdateRowsDirect) or by
 * row numbers looked up beforehand (UpdateRows). Each test starts from four Score rows in key
 * order, numbered 0 to 3 and holding 1 to 4, and reads the whole column back afterwards. The
 * direct form walks the keys forward and stops at the first entity it can't find, while the
 * indirect form takes its entries in any order and skips -1. Neither adds keys, though both can
 * create a missing table.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests.Rows;

public class RowOverwriteTests : LeakCheckedTest
{
    // Keys A < B < C < D, with X between B and C and without a row.
    private const uint A = 0x100, B = 0x200, X = 0x280, C = 0x300, D = 0x8000_0100;

    private readonly RowTables _t = new();

    public RowOverwriteTests() => _t.SetScores([A, B, C, D], [1, 2, 3, 4], sorted: true);

    protected override void Release() => _t.Dispose();

    [Fact]
    public void Direct_overwrite_writes_every_row_and_keeps_keys_version_and_indirections()
    {
        var type = _t.Type<Score>();
        var version = _t.Manager.GetVersion(type);
        var indirection = _t.Native(0, 0);
        // B and D are the second and fourth keys, so the entries become 1 and 3. They are used
        // again after the direct overwrite to show that rows did not move.
        _t.Manager.GetUniqueIndirection(type, _t.List(B, D), indirection);

        // Three entities but four values: the surplus 99 must end up nowhere.
        _t.Manager.UpdateRowsDirect(_t.List(A, C, D), _t.Scores(10, 30, 40, 99));

        Assert.Equal(new[] { 10, 2, 30, 40 }, _t.ScoreColumn());
        Assert.Equal(new uint[] { A, B, C, D }, _t.KeysOf<Score>());
        Assert.Equal(version, _t.Manager.GetVersion(type));
        Assert.Equal(4, _t.Manager.GetAliveRowsCount(type));
        _t.Manager.UpdateRows(indirection, _t.Scores(20, 41));
        Assert.Equal(new[] { 10, 20, 30, 41 }, _t.ScoreColumn());
    }

    /// <summary>
    /// Each case pairs the ids with the column expected afterwards. The values are 20, 21, 22 by
    /// position, so in the first case B gets 20, and C would show 22 if the walk went on.
    /// </summary>
    public static TheoryData<uint[], int[]> StoppedWalks => new()
    {
        // B is written; X is never matched, so C keeps its value.
        { [B, X, C], [1, 20, 3, 4] },
        // The repeated B is compared with the keys after B only.
        { [B, B, C], [1, 20, 3, 4] },
        // B lies behind C.
        { [C, B], [1, 2, 20, 4] },
        // A generation apart from B's id is another entity.
        { [B + 1, C], [1, 2, 3, 4] },
        // Past every key: nothing to walk.
        { [D + 1], [1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(StoppedWalks))]
    public void Direct_overwrite_stops_at_the_first_entity_it_cannot_find(uint[] ids, int[] column)
    {
        var values = _t.Scores(Enumerable.Range(0, ids.Length).Select(i => 20 + i).ToArray());

        // The column is compared only when RunWithoutRow returns true.
        if (Build.RunWithoutRow(() => _t.Manager.UpdateRowsDirect(_t.List(ids), values)))
        {
            Assert.Equal(column, _t.ScoreColumn());
        }
    }

    [Fact]
    public void Overwrites_reach_rows_deleted_under_the_lock()
    {
        var type = _t.Type<Score>();
        var indirection = _t.Native(0, 0);
        _t.Manager.GetUniqueIndirection(type, _t.List(A, C), indirection);
        _t.Lock();
        _t.Delete<Score>(A, C);

        // Deleted rows keep their place until the flush, so entries 0 and 2 still lead to A and C.
        // C gets 13 here and 33 from the next call; the alive count is already down to 2.
        _t.Manager.UpdateRows(indirection, _t.Scores(11, 13));
        _t.Manager.UpdateRowsDirect(_t.List(B, C), _t.Scores(12, 33));

        Assert.Equal(new[] { 11, 12, 33, 4 }, _t.ScoreColumn());
        Assert.Equal(2, _t.Manager.GetAliveRowsCount(type));
        _t.Unlock();
    }

    [Fact]
    public void Indirect_overwrite_follows_the_indirection_and_the_later_of_two_values_stays()
    {
        // Row 2 gets 7 and then 8, and row 0 gets 9, so 8 stays in the third place.
        _t.Manager.UpdateRows(_t.Native(2, 2, 0), _t.Scores(7, 8, 9));

        Assert.Equal(new[] { 9, 2, 8, 4 }, _t.ScoreColumn());
    }

    [Fact]
    public void Indirect_overwrite_skips_entries_of_entities_without_a_row()
    {
        // The value at the position of -1, here 8, is dropped, and the entry after it is still
        // written.
        if (Build.RunWithoutRow(() => _t.Manager.UpdateRows(_t.Native(1, -1, 3), _t.Scores(7, 8, 9))))
        {
            Assert.Equal(new[] { 1, 7, 3, 9 }, _t.ScoreColumn());
        }
    }

    [Fact]
    public void Missing_table_is_created_by_the_indirect_overwrite_only()
    {
        var tables = _t.Manager.TablesCount;

        // With an empty entity list the direct form returns before it asks for the table. The
        // indirect form asks for it even when its indirection is empty.
        _t.Manager.UpdateRowsDirect(_t.List(), _t.Native<Wide>());
        Assert.Equal(tables, _t.Manager.TablesCount);

        _t.Manager.UpdateRows(_t.Native<int>(), _t.Native<Wide>());
        Assert.Equal(tables + 1, _t.Manager.TablesCount);
        Assert.Equal(0, _t.Manager.GetRows<Wide>().Length);
    }

    [Fact]
    public void Direct_overwrite_of_a_type_without_a_table_creates_it_and_writes_nothing()
    {
        var tables = _t.Manager.TablesCount;

        // One entity is enough to make the direct form create the table, even though no row can
        // match in it.
        Build.RunWithoutRow(() => _t.Manager.UpdateRowsDirect(_t.List(A), _t.Native(Wide.Of(1))));

        Assert.Equal(tables + 1, _t.Manager.TablesCount);
        Assert.Equal(0, _t.Manager.GetRows<Wide>().Length);
    }

    [Fact]
    public void Wide_values_are_overwritten_whole()
    {
        _t.Manager.SetRows(_t.List(A, B, C), _t.Native(Wide.Of(1), Wide.Of(2), Wide.Of(3)), sorted: true);

        _t.Manager.UpdateRowsDirect(_t.List(B, C), _t.Native(Wide.Of(5), Wide.Of(6)));
        _t.Manager.UpdateRows(_t.Native(0), _t.Native(Wide.Of(4)));

        var column = _t.Manager.GetRows<Wide>().ToArray();
        Assert.True(column[0].IsOf(4) && column[1].IsOf(5) && column[2].IsOf(6));
    }

    [Fact]
    public void Overwrite_of_a_table_of_another_kind_fails_before_writing()
    {
        // Registering Hybrid as a managed component first gives it a table of the other kind, so
        // the unmanaged access below fails on the cast.
        _t.Manager.GetManagedComponentType<Hybrid>();

        Assert.Throws<InvalidCastException>(() => _t.Manager.UpdateRows(_t.Native(0), _t.Native(new Hybrid())));
        Assert.Throws<InvalidCastException>(() => _t.Manager.UpdateRowsDirect(_t.List(A), _t.Native(new Hybrid())));
    }
}

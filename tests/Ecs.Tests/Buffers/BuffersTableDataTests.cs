/*
 * Checks how a buffer table keeps its rows of handles in step with its pool while rows are
 * inserted and removed, with no TableManager in between. Add merges ids with the sorted _keys and
 * passes the plan to Insert; Reduce passes one keep flag per row and then filters _keys alike.
 * Handles reads the rows as (index, generation) pairs, and since a new pool hands out indexes from
 * 1 upwards, the tests can write out the pairs they expect.
 */
using Ecs.Tests.Support;
using Lattix;
using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Buffers;

/// <summary>The table driven as the registry drives it: keys kept here, plans and filters handed over.</summary>
public class BuffersTableDataTests : LeakCheckedTest
{
    private readonly Arena _arena = new(Allocator.Persistent);
    private readonly BuffersTableData<IntItem> _table;
    private readonly List<uint> _keys = [];

    public BuffersTableDataTests() => _table = new BuffersTableData<IntItem>(_arena);

    private ITableData Data => _table;

    [Fact]
    public void New_rows_get_new_empty_buffers_in_the_pools_order()
    {
        Add(10, 20, 30);

        Assert.Equal(new[] { (1, 0), (2, 0), (3, 0) }, Handles());
        Assert.All(_table.Rows.ToArray(), h => Assert.Equal(0, _table.Buffer.GetLength(h.Index)));
        Assert.All(_table.Rows.ToArray(), h => Assert.Equal(4, _table.Buffer.GetHeader(h.Index).Capacity));
    }

    [Fact]
    public void A_plan_of_existing_keys_only_allocates_nothing()
    {
        Add(10, 20);
        using var items = Items(5);
        _table.Buffer.Push(1, items.Slice);
        var before = _table.Buffer.HeaderCount;

        Add(10, 20);

        Assert.Equal(new[] { (1, 0), (2, 0) }, Handles());
        Assert.Equal(before, _table.Buffer.HeaderCount);
        Assert.Equal(5, _table.Buffer.GetItems(1)[0].Value);
    }

    /// <summary>
    /// Keys 10 and 30 hold indexes 1 and 2. Key 20 takes index 3 and lands between them, so the
    /// handle of 30 moves from row 1 to row 2 with its index and generation kept.
    /// </summary>
    [Fact]
    public void A_row_added_between_two_moves_the_later_handle_unchanged()
    {
        Add(10, 30);

        Add(20);

        Assert.Equal(new[] { (1, 0), (3, 0), (2, 0) }, Handles());
    }

    [Fact]
    public void Removed_rows_release_their_buffers_and_come_back_first_in_first_out()
    {
        Add(10, 20, 30, 40, 50);

        Reduce(true, false, true, false, true);
        Assert.Equal(new[] { (1, 0), (3, 0), (5, 0) }, Handles());

        // Indexes 2 and 4 were released in that order, so key 60 takes 2 and key 70 takes 4, each
        // with its generation raised from 0 to 1.
        Add(60, 70);
        Assert.Equal(new[] { (1, 0), (3, 0), (5, 0), (2, 1), (4, 1) }, Handles());
    }

    [Fact]
    public void An_empty_filter_releases_nothing()
    {
        Reduce();

        Assert.Empty(Handles());
        Assert.Empty(_table.Buffer.FreeHandles.ToArray());
    }

    [Fact]
    public void Dropping_the_whole_table_makes_every_old_handle_stale()
    {
        Add(10, 20);
        var old = _table.Rows.ToArray();

        Reduce(false, false);
        Add(10, 20);

        Assert.All(old, h => Assert.False(_table.Buffer.IsLive(h.Index, h.Generation)));
        Assert.Equal(new[] { (1, 1), (2, 1) }, Handles());
    }

    [Theory]
    [InlineData(-5, 4)]
    [InlineData(0, 4)]
    [InlineData(3, 4)]
    [InlineData(10, 10)]
    public void SetupCapacity_applies_to_later_buffers_only_and_never_below_four(int capacity, int expected)
    {
        Add(10);

        _table.SetupCapacity(capacity);
        Add(20);

        Assert.Equal(4, _table.Buffer.GetHeader(_table.Rows[0].Index).Capacity);
        Assert.Equal(expected, _table.Buffer.GetHeader(_table.Rows[1].Index).Capacity);
    }

    [Fact]
    public void A_stale_handle_in_a_removed_row_fails_the_reduce_but_the_rows_follow_the_filter()
    {
        Add(10, 20, 30);
        using (var stale = new NativeList<BufferComponentData>(_table.Rows[1]))
        {
            _table.Buffer.Release(stale.Slice);
        }

        // Index 2 is already free when its row is dropped, so releasing it again throws. Index 1
        // is released all the same, which leaves the free list at 2, 1.
        Assert.Throws<LattixBufferOperationException>(() => Reduce(false, false, true));

        // The registry drops the keys of the removed rows in any case; the live buffer among them is released.
        Assert.Equal(new[] { (3, 0) }, Handles());
        Assert.False(_table.Buffer.IsLive(1, 0));
        Assert.Equal(new[] { 2, 1 }, _table.Buffer.FreeHandles.ToArray());
    }

    [Fact]
    public void Reserve_makes_room_in_the_column_and_the_pool()
    {
        _table.Reserve(8);
        var before = _table.Buffer.DataLength;

        Add(1, 2, 3, 4, 5, 6, 7, 8);

        Assert.Equal(before, _table.Buffer.DataLength);
        // Eight buffers of 4 items each take 32 items, so the inserts find all their room
        // reserved.
        Assert.Equal(32, before);
    }

    protected override void Release()
    {
        // The table was built on the arena, so it goes first.
        _table.Dispose();
        _arena.Dispose();
    }

    private static NativeList<IntItem> Items(params int[] values) => new(values.Select(v => new IntItem(v)).ToArray());

    private (int, int)[] Handles() => _table.Rows.ToArray().Select(h => (h.Index, (int)h.Generation)).ToArray();

    private void Add(params uint[] ids)
    {
        // Declared first and so disposed last, after the merge that uses the arena has been
        // applied.
        using var scope = _arena.EnterScope();
        using var keys = new NativeList<uint>(_keys.ToArray());
        using var source = new NativeList<uint>(ids);
        var merge = new Merge(keys.Slice, source.Slice, _arena);
        Data.Insert(merge);
        // Except drops the ids that already have a row, and the sort keeps position i in _keys
        // equal to row i.
        _keys.AddRange(ids.Except(_keys));
        _keys.Sort();
        Assert.Equal(_keys.Count, _table.Rows.Length);
    }

    private void Reduce(params bool[] filter)
    {
        using var alive = new NativeList<bool>(filter);
        Data.Reduce(alive.Slice);
        // Not reached when the table throws: _keys then still lists the removed rows, so Add must
        // not follow.
        var kept = _keys.Where((_, i) => filter[i]).ToList();
        _keys.Clear();
        _keys.AddRange(kept);
    }
}

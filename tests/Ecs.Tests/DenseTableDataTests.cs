using System.Runtime.InteropServices;
using Ecs.Tests.Support;
using Lattix;
using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;
#if NATIVE_CHECKS
using NativeMemory.Diagnostics;
#endif

namespace Ecs.Tests;

public unsafe class DenseTableDataTests : LeakCheckedTest
{
    private readonly Arena _arena;

    public DenseTableDataTests() => _arena = new Arena(Allocator.Persistent);

    [Fact]
    public void A_new_table_is_empty_with_room_for_sixteen_persistent_rows()
    {
        AssertNew<byte>();
        AssertNew<Flags>();
        AssertNew<Sample>();
    }

    [Fact]
    public void Tables_of_one_registry_hold_copies_of_its_arena()
    {
        using var first = new DenseTableData<int>(_arena);
        using var second = new DenseTableData<Sample>(_arena);

        var a = first.Arena;
        var b = second.Arena;
        Assert.True(MemoryMarshal.AsBytes(new ReadOnlySpan<Arena>(ref a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Arena>(ref b))));
    }

    [Fact]
    public void Worked_example_updates_before_it_inserts()
    {
        using var table = Table([10, 20, 30], [1, 2, 3]);
        using var keys = new NativeList<Entity>(Keys.Entities([10u, 20, 30]));
        using var request = new NativeList<Entity>(Keys.Entities([5u, 20, 25, 40]));
        using var values = new NativeList<int>(11, 12, 13, 14);

        table.Insert(keys.Slice.Merge(request.Slice, _arena), values.Slice);

        Assert.Equal(new[] { 11, 1, 12, 13, 3, 14 }, table.Rows.ToArray());
    }

    public static TheoryData<uint[], uint[], int[]> ValueWrites => new()
    {
        // keys (rows hold key / 10), request (values key + 1), expected rows
        { [10, 20, 30], [20, 30], [1, 21, 31] },
        { [10, 20, 30], [40, 50], [1, 2, 3, 41, 51] },
        { [10, 20, 30], [1, 2], [2, 3, 1, 2, 3] },
        { [], [7, 8, 9], [8, 9, 10] },
        { [10, 20, 30], [], [1, 2, 3] },
        { [10, 0x80000000, 0xFFFFFF00], [0x7FFFFF00, 0xFFFFFF00], [1, 0x7FFFFF01, 214748364, unchecked((int)0xFFFFFF01)] },
    };

    [Theory]
    [MemberData(nameof(ValueWrites))]
    public void Insert_with_values_overwrites_held_keys_and_adds_new_ones_in_key_order(uint[] keys, uint[] request, int[] expected)
    {
        using var table = Table(keys, keys.Select(k => (int)(k / 10)).ToArray());
        var block = table.Rows.GetPointer();
        var added = request.Except(keys).Count();
        using var current = new NativeList<Entity>(Keys.Entities(keys));
        using var requested = new NativeList<Entity>(Keys.Entities(request));
        using var values = new NativeList<int>(request.Select(k => unchecked((int)k + 1)).ToArray());

        table.Insert(TablePlans.Plan(current.Slice, requested.Slice, _arena), values.Slice);

        Assert.Equal(expected, table.Rows.ToArray());
        if (added == 0)
        {
            Assert.True(table.Rows.GetPointer() == block);
        }
    }

    public static TheoryData<uint[], uint[], int[]> DefaultWrites => new()
    {
        // keys (rows hold key / 10), request, expected rows
        { [10, 20], [5, 15], [0, 1, 0, 2] },
        { [10, 20], [10, 20], [1, 2] },
        { [10, 20], [30, 40], [1, 2, 0, 0] },
        { [10, 20], [1], [0, 1, 2] },
        { [], [1, 2, 3], [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(DefaultWrites))]
    public void Insert_without_values_adds_zero_rows_and_keeps_held_ones(uint[] keys, uint[] request, int[] expected)
    {
        using var typed = Table(keys, keys.Select(k => (int)(k / 10)).ToArray());
        using var contract = Table(keys, keys.Select(k => (int)(k / 10)).ToArray());
        using var current = new NativeList<Entity>(Keys.Entities(keys));
        using var requested = new NativeList<Entity>(Keys.Entities(request));
        var plan = TablePlans.Plan(current.Slice, requested.Slice, _arena);

        typed.Insert(plan);
        ((ITableData)contract).Insert(plan);

        Assert.Equal(expected, typed.Rows.ToArray());
        Assert.Equal(expected, contract.Rows.ToArray());
    }

    [Fact]
    public void Rows_added_without_values_are_all_zero_bytes_over_stale_storage()
    {
        using var table = new DenseTableData<Sample>(_arena);
        using var keys = new NativeList<Entity>(Keys.Entities([1u, 2, 3, 4]));
        using var noKeys = new NativeList<Entity>();
        using var values = new NativeList<Sample>(Enumerable.Range(1, 4).Select(i => new Sample(-1.0 * i, -2f, i, true)).ToArray());
        table.Insert(noKeys.Slice.Merge(keys.Slice, _arena), values.Slice);
        using var none = new NativeList<bool>(false, false, false, false);
        ((ITableData)table).Reduce(none.Slice);

        ((ITableData)table).Insert(noKeys.Slice.Merge(keys.Slice, _arena));

        var bytes = new ReadOnlySpan<byte>(table.Rows.GetPointer(), 4 * sizeof(Sample));
        Assert.True(bytes.IndexOfAnyExcept((byte)0) < 0);
        Assert.True(double.IsPositive(table.Rows[0].Distance));
    }

    [Theory]
    [InlineData(new[] { true, false, true, true, false }, new[] { 1, 3, 4 })]
    [InlineData(new[] { false, false, true, false, true }, new[] { 3, 5 })]
    [InlineData(new[] { true, true, true, true, true }, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new[] { false, false, false, false, false, true }, new int[0])]
    public void Reduce_keeps_the_rows_of_live_keys_in_order_and_the_storage(bool[] filter, int[] expected)
    {
        using var table = Table([1, 2, 3, 4, 5], [1, 2, 3, 4, 5]);
        var block = table.Rows.GetPointer();
        using var alive = new NativeList<bool>(filter);

        ((ITableData)table).Reduce(alive.Slice);

        Assert.Equal(expected, table.Rows.ToArray());
        Assert.True(table.Rows.GetPointer() == block);
        Assert.Equal(16, table.Column.Data.Capacity);
    }

    [Fact]
    public void Reserve_grows_the_column_so_that_the_insert_keeps_its_block()
    {
        using var table = Table(Enumerable.Range(1, 16).Select(i => (uint)i * 10).ToArray(), Enumerable.Range(1, 16).ToArray());
        using var keys = new NativeList<Entity>(Keys.Entities(table.Rows.ToArray().Select(v => (uint)v * 10)));
        using var request = new NativeList<Entity>(Keys.Entities([5u, 55, 500]));
        var plan = TablePlans.Plan(keys.Slice, request.Slice, _arena);

        table.Reserve(plan.AddedCount);
        var block = table.Rows.GetPointer();
        Assert.Equal(16, table.Rows.Length);
        Assert.Equal(32, table.Column.Data.Capacity);
        table.Insert(plan);

        Assert.True(table.Rows.GetPointer() == block);
        Assert.Equal(19, table.Rows.Length);
        Assert.Equal(0, table.Rows[0]);
        Assert.Equal(5, table.Rows[5]);
        Assert.Equal(0, table.Rows[6]);
    }

    [Fact]
    public void A_value_written_through_the_view_is_read_by_the_next_view()
    {
        using var table = Table([1, 2, 3], [1, 2, 3]);

        table.Rows.GetItem(1) = 42;

        Assert.Equal(new[] { 1, 42, 3 }, table.Rows.ToArray());
    }

    [Fact]
    public void Dispose_frees_the_grown_column_once_and_leaves_the_arena_usable()
    {
        var table = Table(Enumerable.Range(1, 40).Select(i => (uint)i).ToArray(), Enumerable.Range(1, 40).ToArray());
        var block = table.Rows.GetPointer();

        table.Dispose();

#if NATIVE_CHECKS
        Assert.False(AllocationTracker.IsLive(block));
#endif
        Assert.True(block != null);
        Assert.True(_arena.TakeRaw<int>(4) != null);
    }

#if NATIVE_CHECKS
    [Fact]
    public void Checking_build_refuses_a_plan_built_for_other_rows()
    {
        using var table = Table([1, 2, 3], [1, 2, 3]);
        using var other = new NativeList<Entity>(Keys.Entities([1u, 2]));
        using var request = new NativeList<Entity>(Keys.Entities([5u]));
        var plan = other.Slice.Merge(request.Slice, _arena);

        Assert.Throws<NativeCheckException>(() => table.Insert(plan));
        Assert.Equal(new[] { 1, 2, 3 }, table.Rows.ToArray());
    }
#endif

    protected override void Release() => _arena.Dispose();

    private void AssertNew<T>() where T : unmanaged
    {
        using var table = new DenseTableData<T>(_arena);
        Assert.Equal(0, table.Rows.Length);
        Assert.Equal(16, table.Column.Data.Capacity);
        Assert.Equal(Allocator.Persistent, table.Column.Allocator);
    }

    // A table holding the given keys' values, filled through the registry's road.
    private DenseTableData<int> Table(uint[] keys, int[] values)
    {
        var table = new DenseTableData<int>(_arena);
        using var none = new NativeList<Entity>();
        using var request = new NativeList<Entity>(Keys.Entities(keys));
        using var rows = new NativeList<int>(values);
        using (_arena.EnterScope())
        {
            table.Insert(none.Slice.Merge(request.Slice, _arena), rows.Slice);
        }

        return table;
    }

    private readonly record struct Flags(bool A, bool B, bool C);

    private readonly record struct Sample(double Distance, float Speed, int Count, bool Ready);
}

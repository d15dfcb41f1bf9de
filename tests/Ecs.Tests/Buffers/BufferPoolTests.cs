using Ecs.Tests.Support;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Buffers;

public class BufferPoolTests : LeakCheckedTest
{
    private readonly Buffer<IntItem> _pool;
    private readonly Arena _arena;

    public BufferPoolTests()
    {
        _pool = new Buffer<IntItem>();
        _arena = new Arena(Allocator.Persistent);
    }

    [Fact]
    public void New_buffers_lie_back_to_back_from_index_one()
    {
        var handles = Allocate(3, 4);

        Assert.Equal(new[] { (1, 0), (2, 0), (3, 0) }, handles.Select(h => (h.Index, (int)h.Generation)));
        Assert.Equal(new[] { 0, 4, 8 }, handles.Select(h => _pool.GetHeader(h.Index).Offset));
        Assert.All(handles, h => Assert.Equal((0, 4), (_pool.GetLength(h.Index), _pool.GetHeader(h.Index).Capacity)));
        Assert.Equal(16, _pool.DataLength);
    }

    [Fact]
    public void Allocating_none_changes_nothing()
    {
        var before = Allocate(2, 4);
        Free(before[0]);

        Assert.Equal(0, _pool.Allocate(0, 4, _arena).Length);

        Assert.Equal(new[] { 1 }, _pool.FreeHandles.ToArray());
        Assert.Equal(3, _pool.HeaderCount);
    }

    [Fact]
    public void Released_index_comes_back_with_its_region_and_a_raised_generation()
    {
        var first = Allocate(3, 4);
        Free(first[1]);

        var next = Allocate(2, 4);

        Assert.Equal(new[] { (2, 1), (4, 0) }, next.Select(h => (h.Index, (int)h.Generation)));
        Assert.Equal((4, 4), (_pool.GetHeader(2).Offset, _pool.GetHeader(2).Capacity));
        Assert.Equal(12, _pool.GetHeader(4).Offset);
    }

    [Fact]
    public void Released_indexes_return_first_in_first_out_across_calls()
    {
        var handles = Allocate(3, 4);
        Free(handles[2]);
        Free(handles[0]);

        Assert.Equal(new[] { 3, 1 }, Allocate(2, 4).Select(h => h.Index));
    }

    [Fact]
    public void Stale_release_throws_and_leaves_the_pool_unchanged()
    {
        var handle = Allocate(1, 4)[0];
        Free(handle);

        var error = Assert.Throws<LattixBufferOperationException>(() => Free(handle));

        Assert.Equal(
            $"Trying to release buffer that has already released. Buffer type {typeof(IntItem).FullName}. " +
            "Index 1. Released generation 0Actual generation 1.",
            error.Message);
        Assert.Equal(new[] { 1 }, _pool.FreeHandles.ToArray());
        Assert.Equal(1, _pool.GetGeneration(1));
    }

    [Fact]
    public void Release_error_reports_the_wrapped_generation()
    {
        var handle = Allocate(1, 4)[0];
        for (var i = 0; i < 255; i++)
        {
            Free(handle);
            handle = Allocate(1, 4)[0];
        }

        Assert.Equal(255, handle.Generation);
        Free(handle);

        var error = Assert.Throws<LattixBufferOperationException>(() => Free(handle));
        Assert.EndsWith("Released generation 255Actual generation 0.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_list_with_a_repeated_or_stale_handle_releases_nothing()
    {
        var handles = Allocate(3, 4);
        Push(handles[0].Index, 7);
        Free(handles[2]);

        // Repeated at its second place, and stale at the last place.
        Assert.Throws<LattixBufferOperationException>(() => Free(handles[0], handles[1], handles[0]));
        Assert.Throws<LattixBufferOperationException>(() => Free(handles[0], handles[1], handles[2]));

        // The same index again with the generation its first place would leave.
        Assert.Throws<LattixBufferOperationException>(() => Free(handles[1], new BufferComponentData(1, handles[1].Index)));

        Assert.Equal(new[] { 3 }, _pool.FreeHandles.ToArray());
        Assert.Equal(new[] { 0, 0, 1 }, handles.Select(h => _pool.GetGeneration(h.Index)));
        Assert.Equal(1, _pool.GetLength(handles[0].Index));
        Free(handles[0], handles[1]);
        Assert.Equal(new[] { 3, 1, 2 }, _pool.FreeHandles.ToArray());
    }

    [Fact]
    public void The_all_zero_handle_is_never_live_nor_released()
    {
        Allocate(2, 4);

        Assert.False(_pool.IsLive(0, 0));
        Assert.Throws<LattixBufferOperationException>(() => Free(default(BufferComponentData)));
        Assert.Empty(_pool.FreeHandles.ToArray());
    }

    [Fact]
    public void Growing_a_middle_buffer_shifts_the_later_regions_and_their_items()
    {
        var handles = Allocate(3, 4);
        Push(1, 1, 2, 3, 4);
        Push(3, 30, 31);

        Push(1, 5);

        Assert.Equal((0, 8), (_pool.GetHeader(1).Offset, _pool.GetHeader(1).Capacity));
        Assert.Equal(new[] { 8, 12 }, new[] { 2, 3 }.Select(i => _pool.GetHeader(i).Offset));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Items(1));
        Assert.Equal(new[] { 30, 31 }, Items(3));
        Assert.Equal(16, _pool.DataLength);
        Assert.Equal(3, handles.Length);
    }

    [Fact]
    public void The_data_array_grows_only_past_its_length()
    {
        Allocate(3, 4);
        Push(1, 1, 2, 3, 4, 5);
        Assert.Equal(16, _pool.DataLength);

        Push(3, 1, 2, 3, 4, 5);
        Assert.Equal(32, _pool.DataLength);
        Assert.Equal(20, _pool.GetHeader(3).NextOffset);
    }

    [Theory]
    [InlineData(4, 10, 10)]
    [InlineData(4, 5, 8)]
    [InlineData(0, 3, 3)]
    [InlineData(4, 4, 4)]
    public void A_push_grows_to_the_larger_of_twice_the_capacity_and_the_need(int initial, int pushed, int capacity)
    {
        Allocate(2, initial);

        Push(1, Enumerable.Range(0, pushed).ToArray());

        Assert.Equal(capacity, _pool.GetHeader(1).Capacity);
        Assert.Equal(Enumerable.Range(0, pushed), Items(1));
    }

    [Fact]
    public void Growing_the_last_buffer_moves_no_item()
    {
        Allocate(3, 4);
        Push(2, 1, 2);
        var before = _pool.GetItems(2).GetPointerAddress();

        Push(3, 1, 2, 3, 4, 5);

        Assert.Equal(before, _pool.GetItems(2).GetPointerAddress());
        Assert.Equal(new[] { 1, 2 }, Items(2));
        Assert.Equal((8, 8), (_pool.GetHeader(3).Offset, _pool.GetHeader(3).Capacity));
        Assert.Equal(16, _pool.DataLength);
    }

    [Fact]
    public void Resize_keeps_capacity_within_it_and_grows_beyond_it()
    {
        Allocate(2, 4);
        Push(2, 9);

        _pool.Resize(1, 3);
        Assert.Equal((3, 4, 4), (_pool.GetLength(1), _pool.GetHeader(1).Capacity, _pool.GetHeader(2).Offset));

        _pool.Resize(1, 1);
        Assert.Equal((1, 4), (_pool.GetLength(1), _pool.GetHeader(1).Capacity));

        _pool.Resize(1, 5);
        Assert.Equal((5, 8), (_pool.GetLength(1), _pool.GetHeader(1).Capacity));

        _pool.Resize(1, 20);
        Assert.Equal((20, 20), (_pool.GetLength(1), _pool.GetHeader(1).Capacity));
        Assert.Equal(new[] { 9 }, Items(2));
    }

    [Theory]
    [InlineData(0, 0, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(1, 2, new[] { 1, 4, 5 })]
    [InlineData(3, 2, new[] { 1, 2, 3 })]
    [InlineData(0, 5, new int[0])]
    public void Erase_removes_a_range_and_keeps_the_capacity(int start, int count, int[] expected)
    {
        Allocate(1, 4);
        Push(1, 1, 2, 3, 4, 5);

        _pool.Erase(1, start, count);

        Assert.Equal(expected, Items(1));
        Assert.Equal(8, _pool.GetHeader(1).Capacity);
    }

    [Fact]
    public void ClearAll_empties_every_buffer_and_keeps_every_handle_live()
    {
        var handles = Allocate(3, 4);
        Push(1, 1);
        Push(2, 1, 2, 3, 4, 5);
        Free(handles[2]);

        _pool.ClearAll();

        Assert.All(handles, h => Assert.Equal(0, _pool.GetLength(h.Index)));
        Assert.Equal(new[] { 4, 8, 4 }, handles.Select(h => _pool.GetHeader(h.Index).Capacity));
        Assert.True(_pool.IsLive(1, 0) && _pool.IsLive(2, 0));
        Assert.Equal(new[] { 3 }, _pool.FreeHandles.ToArray());
    }

    [Theory]
    [InlineData(2, 6, 6)]
    [InlineData(4, 6, 8)]
    [InlineData(10, 6, 10)]
    public void A_reused_index_grows_only_below_the_initial_capacity(int first, int second, int capacity)
    {
        var handle = Allocate(1, first)[0];
        Allocate(1, first);
        Free(handle);

        Allocate(1, second);

        Assert.Equal(capacity, _pool.GetHeader(1).Capacity);
        Assert.Equal(_pool.GetHeader(1).NextOffset, _pool.GetHeader(2).Offset);
    }

    [Fact]
    public void Zero_initial_capacity_takes_no_room_until_the_first_push()
    {
        Allocate(3, 0);

        Assert.All(new[] { 1, 2, 3 }, i => Assert.Equal((0, 0), (_pool.GetHeader(i).Offset, _pool.GetHeader(i).Capacity)));
        Assert.Equal(0, _pool.DataLength);

        Push(2, 1, 2, 3);
        Assert.Equal((0, 3), (_pool.GetHeader(2).Offset, _pool.GetHeader(2).Capacity));
        Assert.Equal(3, _pool.GetHeader(3).Offset);
    }

    [Fact]
    public void Generations_wrap_after_256_releases()
    {
        var first = Allocate(1, 4)[0];
        var handle = first;
        for (var i = 0; i < 256; i++)
        {
            Free(handle);
            handle = Allocate(1, 4)[0];
        }

        Assert.Equal(first, handle);
        Assert.True(_pool.IsLive(first.Index, first.Generation));
    }

    [Fact]
    public void A_push_from_the_pools_own_storage_survives_growth()
    {
        Allocate(3, 2);
        Push(1, 1, 2);
        Push(3, 7, 8);

        // Both grow the data array and move the source before it is read.
        _pool.Push(1, _pool.GetItems(3));
        _pool.Push(3, _pool.GetItems(3));
        _pool.Push(2, _pool.GetItems(1));

        Assert.Equal(new[] { 1, 2, 7, 8 }, Items(1));
        Assert.Equal(new[] { 1, 2, 7, 8 }, Items(2));
        Assert.Equal(new[] { 7, 8, 7, 8 }, Items(3));
    }

    [Fact]
    public void Dispose_frees_everything()
    {
        Allocate(4, 4);
        Push(2, 1, 2, 3, 4, 5, 6);
    }

#if NATIVE_CHECKS
    [Fact]
    public void The_checking_build_refuses_what_the_callers_must_not_pass()
    {
        Allocate(1, 4);

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => _pool.Resize(1, -1));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => _pool.Erase(1, 0, 1));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => _pool.GetLength(2));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => _pool.Allocate(-1, 4, _arena));
    }
#endif

    protected override void Release()
    {
        _pool.Dispose();
        _arena.Dispose();
    }

    private BufferComponentData[] Allocate(int count, int initialCapacity)
    {
        using var scope = _arena.EnterScope();
        return _pool.Allocate(count, initialCapacity, _arena).ToArray();
    }

    private void Free(params BufferComponentData[] handles)
    {
        using var list = new NativeList<BufferComponentData>(handles);
        _pool.Release(list.Slice);
    }

    private void Push(int index, params int[] values)
    {
        using var list = new NativeList<IntItem>(values.Select(v => new IntItem(v)).ToArray());
        _pool.Push(index, list.Slice);
    }

    private int[] Items(int index) => _pool.GetItems(index).ToArray().Select(i => i.Value).ToArray();
}

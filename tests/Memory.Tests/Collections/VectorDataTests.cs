using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Collections;

public unsafe class VectorDataTests : LeakCheckedTest
{
    private const string CapacityMessage = "Capacity * sizeof(T) cannot exceed 2147483647 bytes";

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Allocate_refuses_a_negative_capacity(int capacity)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => VectorData.Allocate<int>(capacity, Allocator.Persistent));

        Assert.Equal("capacity", error.ParamName);
        Assert.StartsWith("Capacity must be non negative", error.Message);
    }

    [Fact]
    public void Allocate_of_zero_capacity_gives_an_empty_record()
    {
        var data = VectorData.Allocate<int>(0, Allocator.Persistent);

        Assert.Equal(0, data->Length);
        Assert.Equal(0, data->Capacity);
        VectorData.Free(data, Allocator.Persistent);
    }

    [Fact]
    public void Allocate_releases_its_record_when_the_size_test_fails()
    {
        // The leak check of the checking build proves the record was released with the caller's kind.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => VectorData.Allocate<int>(536_870_912, Allocator.Temp));

        Assert.Equal("capacity", error.ParamName);
        Assert.StartsWith(CapacityMessage, error.Message);
    }

    [Fact]
    public void AllocateData_size_test_follows_the_element_size()
    {
        AssertCapacityRefused<int>(536_870_912);
        AssertCapacityRefused<Flags3>(715_827_883);
        AssertCapacityRefused<ushort>(1_073_741_824);
        AssertCapacityRefused<Record40>(53_687_092);
        AssertCapacityRefused<Input164>(13_094_413);
    }

    [Fact]
    public void AllocateData_resets_length_and_takes_new_storage()
    {
        var data = new VectorData { Length = 5, Capacity = 1 };

        VectorData.AllocateData<int>(ref data, 7, Allocator.Persistent);

        Assert.Equal(0, data.Length);
        Assert.Equal(7, data.Capacity);
        Assert.True(data.Buffer != null);
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(4, 5, 8)]
    [InlineData(8, 9, 16)]
    [InlineData(1, 2, 4)]
    [InlineData(10, 11, 16)]
    [InlineData(100, 101, 128)]
    [InlineData(8, 1025, 2048)]
    public void Growth_rounds_the_requested_length_up_to_a_power_of_two(int capacity, int newLength, int expectedCapacity)
    {
        var data = default(VectorData);
        if (capacity > 0)
        {
            VectorData.AllocateData<int>(ref data, capacity, Allocator.Persistent);
        }

        data.Resize<int>(capacity, Allocator.Persistent);
        for (var i = 0; i < capacity; i++)
        {
            data.GetRef<int>(i) = i * 7;
        }

        data.Resize<int>(newLength, Allocator.Persistent);

        Assert.Equal(newLength, data.Length);
        Assert.Equal(expectedCapacity, data.Capacity);
        for (var i = 0; i < capacity; i++)
        {
            Assert.Equal(i * 7, data.Get<int>(i));
        }

        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void Resize_within_capacity_keeps_the_storage_and_the_items_behind_the_length()
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 16, Allocator.Persistent);
        var buffer = data.Buffer;
        FillSequence(ref data, 10);

        data.Resize<int>(3, Allocator.Persistent);
        data.Resize<int>(10, Allocator.Persistent);
        Assert.Equal(Enumerable.Range(0, 10), data.Slice<int>().ToArray());

        data.Clear();
        Assert.Equal(0, data.Length);
        data.Resize<int>(16, Allocator.Persistent);
        Assert.Equal(Enumerable.Range(0, 10), data.Slice<int>(0, 10).ToArray());
        Assert.True(data.Buffer == buffer);
        Assert.Equal(16, data.Capacity);

        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void Growth_after_a_shrink_carries_only_the_live_items()
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 10, Allocator.Persistent);
        FillSequence(ref data, 10);

        data.Resize<int>(3, Allocator.Persistent);
        data.Resize<int>(11, Allocator.Persistent);

        Assert.Equal(16, data.Capacity);
        Assert.Equal([0, 1, 2], data.Slice<int>(0, 3).ToArray());
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void Refused_resize_leaves_the_record_unchanged()
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 4, Allocator.Persistent);
        FillSequence(ref data, 3);
        var before = data;

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => data.Resize<int>(536_870_912, Allocator.Persistent));

        Assert.Equal("newLength", error.ParamName);
        Assert.StartsWith(CapacityMessage, error.Message);
        AssertSame(before, data);
        Assert.Equal([0, 1, 2], data.Slice<int>().ToArray());
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void Growth_of_one_byte_items_above_two_to_the_thirty_is_refused()
    {
        // The storage is never touched: the request fails before any allocation.
        var data = new VectorData { Length = 1 << 30, Capacity = 1 << 30 };

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => data.Append<byte>(1, Allocator.Persistent));

        Assert.Equal("newLength", error.ParamName);
        Assert.StartsWith(CapacityMessage, error.Message);
        Assert.Equal(1 << 30, data.Length);
        Assert.Equal(1 << 30, data.Capacity);
    }

    [Theory]
    [InlineData(int.MaxValue, 1)]
    [InlineData(int.MaxValue - 5, 10)]
    [InlineData(1, int.MaxValue)]
    public void Append_and_insert_refuse_a_length_that_overflows(int length, int count)
    {
        var data = new VectorData { Length = length, Capacity = length };

        var append = Assert.Throws<ArgumentOutOfRangeException>(() => data.Append<byte>(count, Allocator.Persistent));
        var insert = Assert.Throws<ArgumentOutOfRangeException>(() => data.Insert<byte>(0, count, Allocator.Persistent));

        foreach (var error in new[] { append, insert })
        {
            Assert.Equal("count", error.ParamName);
            Assert.StartsWith("Length overflow", error.Message);
        }

        Assert.Equal(length, data.Length);
        Assert.Equal(length, data.Capacity);
    }

    [Fact]
    public void Append_opens_slots_at_the_end_and_follows_a_growth()
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 4, Allocator.Persistent);
        FillSequence(ref data, 4);

        var end = data.Append<int>(0, Allocator.Persistent);
        Assert.True(end == (int*)data.Buffer + 4);
        Assert.Equal(4, data.Length);

        var slot = data.Append<int>(1, Allocator.Persistent);
        *slot = 4;
        Assert.True(slot == (int*)data.Buffer + 4);
        Assert.Equal(8, data.Capacity);
        Assert.Equal(Enumerable.Range(0, 5), data.Slice<int>().ToArray());
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Theory]
    [InlineData(0, 2, new[] { 10, 11, 10, 11, 12 })]
    [InlineData(3, 1, new[] { 10, 11, 12, 12 })] // at the end: nothing moves; the new slot keeps stale bytes
    [InlineData(1, 0, new[] { 10, 11, 12 })]
    public void Insert_opens_a_gap_without_clearing_it(int index, int count, int[] expected)
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 8, Allocator.Persistent);
        FillFrom(ref data, [10, 11, 12, 12]);
        data.Resize<int>(3, Allocator.Persistent);

        var gap = data.Insert<int>(index, count, Allocator.Persistent);

        Assert.True(gap == (int*)data.Buffer + index);
        Assert.Equal(expected, data.Slice<int>().ToArray());
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void Insert_across_a_growth_keeps_the_tail_in_order()
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 4, Allocator.Persistent);
        FillFrom(ref data, [1, 2, 3, 4]);

        var gap = data.Insert<int>(1, 3, Allocator.Persistent);
        gap[0] = 7;
        gap[1] = 8;
        gap[2] = 9;

        Assert.Equal(8, data.Capacity);
        Assert.Equal([1, 7, 8, 9, 2, 3, 4], data.Slice<int>().ToArray());
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Theory]
    [InlineData(1, 1, new[] { 10, 12, 13 }, 13)]
    [InlineData(0, 0, new[] { 10, 11, 12, 13 }, -1)]
    [InlineData(2, 2, new[] { 10, 11 }, 12)]
    public void Remove_closes_the_range_and_keeps_stale_copies_behind(int index, int count, int[] expected, int stale)
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 4, Allocator.Persistent);
        FillFrom(ref data, [10, 11, 12, 13]);
        var buffer = data.Buffer;

        data.Remove<int>(index, count);

        Assert.Equal(expected, data.Slice<int>().ToArray());
        Assert.True(data.Buffer == buffer);
        Assert.Equal(4, data.Capacity);
        if (stale >= 0)
        {
            Assert.Equal(stale, ((int*)data.Buffer)[expected.Length]);
        }

        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void Pop_leaves_the_items_in_place_for_the_next_append()
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 4, Allocator.Persistent);
        FillFrom(ref data, [10, 11, 12, 13]);

        var popped = data.Pop<int>(2);

        Assert.Equal([10, 11], data.Slice<int>().ToArray());
        Assert.Equal(12, popped[0]);
        var reopened = data.Append<int>(2, Allocator.Persistent);
        Assert.True(reopened == popped);
        Assert.Equal([10, 11, 12, 13], data.Slice<int>().ToArray());

        Assert.True(data.Pop<int>(4) == (int*)data.Buffer);
        Assert.Equal(0, data.Length);
        Assert.Equal(4, data.Capacity);
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void Slices_view_the_items_at_the_moment_of_the_call()
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 8, Allocator.Persistent);
        FillSequence(ref data, 3);

        var whole = data.Slice<int>();
        *data.Append<int>(1, Allocator.Persistent) = 3;
        whole[1] = 42;

        Assert.Equal(3, whole.Length);
        Assert.Equal(42, data.Get<int>(1));
        Assert.Equal(data.Slice<int>().ToArray(), data.Slice<int>(0).ToArray());
        var end = data.Slice<int>(4);
        Assert.Equal(0, end.Length);
        Assert.True(end.Buffer == (int*)data.Buffer + 4);
        var window = data.Slice<int>(2, 0);
        Assert.True(window.Buffer == (int*)data.Buffer + 2);
        Assert.Equal(0, window.Length);
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void Slice_from_an_index_scales_by_the_element_size()
    {
        AssertTailSlice<byte>(i => (byte)i);
        AssertTailSlice<Flags3>(i => new Flags3((byte)i, (byte)(i + 1), (byte)(i + 2)));
        AssertTailSlice<long>(i => i * 1_000_000_007L);
        AssertTailSlice<Record40>(Record40.Of);
    }

    [Fact]
    public void Free_of_null_does_nothing_and_FreeData_keeps_the_counts()
    {
        VectorData.Free(null, Allocator.Persistent);

        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 4, Allocator.Persistent);
        FillSequence(ref data, 2);
        VectorData.FreeData(ref data, Allocator.Persistent);

        Assert.True(data.Buffer == null);
        Assert.Equal(2, data.Length);
        Assert.Equal(4, data.Capacity);
    }

#if NATIVE_CHECKS
    [Fact]
    public void Checking_build_asserts_indexes_the_caller_must_keep()
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, 4, Allocator.Persistent);
        FillSequence(ref data, 2);
        try
        {
            Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => data.Get<int>(2));
            Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => data.Pop<int>(3));
            Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => data.Remove<int>(1, 2));
            Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => data.Insert<int>(3, 1, Allocator.Persistent));
        }
        finally
        {
            VectorData.FreeData(ref data, Allocator.Persistent);
        }
    }
#endif

    private static void AssertCapacityRefused<T>(int capacity) where T : unmanaged
    {
        var data = new VectorData { Length = 3, Capacity = 9 };

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => VectorData.AllocateData<T>(ref data, capacity, Allocator.Persistent));

        Assert.Equal("capacity", error.ParamName);
        Assert.StartsWith(CapacityMessage, error.Message);
        Assert.True(data.Buffer == null);
        Assert.Equal(3, data.Length);
        Assert.Equal(9, data.Capacity);
    }

    private static void AssertTailSlice<T>(Func<int, T> make) where T : unmanaged
    {
        var data = default(VectorData);
        VectorData.AllocateData<T>(ref data, 10, Allocator.Persistent);
        data.Resize<T>(10, Allocator.Persistent);
        for (var i = 0; i < 10; i++)
        {
            data.GetRef<T>(i) = make(i);
        }

        for (var index = 0; index <= 10; index++)
        {
            var tail = data.Slice<T>(index);
            Assert.Equal(10 - index, tail.Length);
            Assert.True(tail.Buffer == (T*)data.Buffer + index);
            if (index < 10)
            {
                Assert.Equal(make(index), tail[0]);
            }
        }

        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    private static void FillSequence(ref VectorData data, int count) => FillFrom(ref data, Enumerable.Range(0, count).ToArray());

    private static void FillFrom(ref VectorData data, int[] values)
    {
        data.Resize<int>(values.Length, Allocator.Persistent);
        for (var i = 0; i < values.Length; i++)
        {
            data.GetRef<int>(i) = values[i];
        }
    }

    private static void AssertSame(VectorData expected, VectorData actual)
    {
        Assert.True(expected.Buffer == actual.Buffer);
        Assert.Equal(expected.Length, actual.Length);
        Assert.Equal(expected.Capacity, actual.Capacity);
    }
}

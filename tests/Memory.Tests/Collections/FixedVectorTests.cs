using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;
#if NATIVE_CHECKS
using NativeMemory.Diagnostics;
#endif

namespace Memory.Tests.Collections;

public unsafe class FixedVectorTests : LeakCheckedTest
{
    private const string CapacityMessage = "Capacity * sizeof(T) cannot exceed 2147483647 bytes";

    [Fact]
    public void A_zero_record_is_an_empty_vector_that_owns_nothing()
    {
        var vector = default(FixedVector<int>);

        vector.Dispose();

        Assert.Equal(0, vector.Length);
        Assert.Equal(Allocator.Invalid, vector.Allocator);
        Assert.True(vector.GetPointer() == null);
        Assert.True(vector.Slice().GetPointer() == null);
        Assert.True(vector.Slice(0).GetPointer() == null);
        Assert.Equal(0, vector.Slice(0, 0).Length);
    }

    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(4, 5, 8)]
    [InlineData(16, 17, 32)]
    [InlineData(10, 11, 16)]
    public void Capacity_constructor_keeps_the_capacity_until_it_is_passed(int capacity, int pushes, int grownCapacity)
    {
        var vector = new FixedVector<int>(capacity, Allocator.Persistent);
        var block = vector.GetPointer();
        Assert.Equal(0, vector.Length);
        Assert.Equal(capacity, vector.Data.Capacity);
        Assert.Equal(Allocator.Persistent, vector.Allocator);
        Assert.True(vector.Slice().GetPointer() == block);

        for (var i = 0; i < pushes - 1; i++)
        {
            vector.Push(i);
        }

        Assert.True(vector.GetPointer() == block);
        vector.Push(pushes - 1);

        Assert.Equal(grownCapacity, vector.Data.Capacity);
        Assert.Equal(Enumerable.Range(0, pushes), vector.Slice().ToArray());
        vector.Dispose();
    }

    [Fact]
    public void Constructors_refuse_a_block_past_the_byte_limit_before_allocating()
    {
        AssertCapacityRefused<int>(536_870_912);
        AssertCapacityRefused<Record40>(53_687_092);
        AssertCapacityRefused<Input164>(13_094_413);
        Assert.Throws<ArgumentOutOfRangeException>("capacity", () => new FixedVector<int>(-1, Allocator.Persistent));
    }

    [Fact]
    public void Array_constructor_copies_the_values_and_sizes_the_block_to_them()
    {
        var source = new[] { 5, 6, 7, 8, 9 };
        var vector = new FixedVector<int>(Allocator.Persistent, source);
        source[0] = 99;

        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, vector.Slice().ToArray());
        Assert.Equal(5, vector.Data.Capacity);
        vector.Push(10);
        Assert.Equal(8, vector.Data.Capacity);
        vector.Dispose();

        var empty = new FixedVector<Record40>(Allocator.Persistent, []);
        Assert.Equal(0, empty.Length);
        Assert.Equal(0, empty.Data.Capacity);
        empty.Push(Record40.Of(1));
        Assert.Equal(4, empty.Data.Capacity);
        empty.Dispose();
    }

    [Fact]
    public void Array_constructor_fails_on_a_missing_array_without_taking_memory()
    {
#if NATIVE_CHECKS
        using var scope = AllocationTracker.BeginScope();
#endif
        Assert.Throws<NullReferenceException>(() => new FixedVector<int>(Allocator.Persistent, null!));
#if NATIVE_CHECKS
        Assert.Equal(0, scope.AllocationCount);
#endif
    }

    [Fact]
    public void Adopted_storage_is_freed_by_dispose_under_its_kind()
    {
        var data = Storage(8, 1, 2, 3);
        var vector = new FixedVector<int>(data, Allocator.Persistent);

        Assert.Equal(new[] { 1, 2, 3 }, vector.Slice().ToArray());
        Assert.True(vector.GetPointer() == data.Buffer);
        vector.Dispose();

        Assert.True(vector.GetPointer() == null);
#if NATIVE_CHECKS
        Assert.False(AllocationTracker.IsLive(data.Buffer));
#endif
    }

    [Fact]
    public void Dispose_of_an_invalid_kind_frees_nothing()
    {
        var data = Storage(8, 1, 2, 3);
        var vector = new FixedVector<int>(data, Allocator.Invalid);

        vector.Dispose();

        Assert.True(vector.GetPointer() == data.Buffer);
        Assert.Equal(new[] { 1, 2, 3 }, vector.Slice().ToArray());
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    public static TheoryData<string> GrowingOperations =>
        ["Push", "Resize", "Append", "Insert", "InsertRange", "Merge", "Reserve"];

    [Theory]
    [MemberData(nameof(GrowingOperations))]
    public void Growth_of_adopted_storage_leaves_the_old_block_and_takes_ownership(string operation)
    {
        var data = Storage(4, 1, 2, 3, 4);
        var vector = new FixedVector<int>(data, Allocator.Invalid);
        using var five = new NativeValues<int>(5);
        using var target = new NativeValues<int>(4);

        switch (operation)
        {
            case "Push": vector.Push(5); break;
            case "Resize": vector.Resize(5); vector[4] = 5; break;
            case "Append": vector.Append(five.Slice); break;
            case "Insert": vector.Insert(4, 5); break;
            case "InsertRange": vector.InsertRange(4, 1)[0] = 5; break;
            case "Merge": vector.Merge(target.Slice, 5); break;
            default: vector.Reserve(1); vector.Push(5); break;
        }

        Assert.Equal(Allocator.Persistent, vector.Allocator);
        Assert.True(vector.GetPointer() != data.Buffer);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, vector.Slice().ToArray());
        Assert.Equal(new[] { 1, 2, 3, 4 }, data.Slice<int>().ToArray());
#if NATIVE_CHECKS
        Assert.True(AllocationTracker.IsLive(data.Buffer));
#endif
        vector.Dispose();
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void Adopted_storage_within_its_capacity_stays_in_place_and_unowned()
    {
        var data = Storage(8, 1, 2);
        var vector = new FixedVector<int>(data, Allocator.Invalid);

        vector.Push(3);

        Assert.Equal(Allocator.Invalid, vector.Allocator);
        Assert.True(vector.GetPointer() == data.Buffer);
        vector.Dispose();
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void A_refused_growth_of_adopted_storage_changes_nothing()
    {
        var data = Storage(4, 1, 2);
        var vector = new FixedVector<int>(data, Allocator.Invalid);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => vector.Resize(536_870_912));

        Assert.Equal("newLength", error.ParamName);
        Assert.Equal(Allocator.Invalid, vector.Allocator);
        Assert.True(vector.GetPointer() == data.Buffer);
        Assert.Equal(2, vector.Length);
        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    [Fact]
    public void Dispose_keeps_the_counts_and_a_second_dispose_frees_nothing()
    {
        var vector = new FixedVector<int>(Allocator.Persistent, [1, 2, 3, 4, 5]);

        vector.Dispose();
        vector.Dispose();

        Assert.Equal(5, vector.Length);
        Assert.Equal(5, vector.Data.Capacity);
        Assert.True(vector.GetPointer() == null);
        Assert.True(vector.Slice().GetPointer() == null);
    }

    [Fact]
    public void Indexer_refers_to_the_packed_slot_of_a_three_byte_value()
    {
        var vector = new FixedVector<Flags3>(Allocator.Persistent, [new(1, 1, 1), new(2, 2, 2), new(3, 3, 3), new(4, 4, 4)]);

        ref var slot = ref vector[2];
        slot = new Flags3(7, 8, 9);

        var bytes = (byte*)vector.GetPointer();
        Assert.Equal(new byte[] { 7, 8, 9 }, new ReadOnlySpan<byte>(bytes + 6, 3).ToArray());
        Assert.Equal(new Flags3(7, 8, 9), vector[2]);
        Assert.Equal(new Flags3(2, 2, 2), vector[1]);
        Assert.Equal(new Flags3(4, 4, 4), vector[3]);
        vector.Dispose();
    }

    [Fact]
    public void Pushing_its_own_first_value_across_a_growth_stores_that_value()
    {
        var vector = new FixedVector<Record40>(Allocator.Persistent, [Record40.Of(1), Record40.Of(2), Record40.Of(3), Record40.Of(4)]);
        var block = vector.GetPointer();

        vector.Push(vector[0]);

        Assert.True(vector.GetPointer() != block);
        Assert.Equal(Record40.Of(1), vector[4]);
        vector.Dispose();
    }

    [Fact]
    public void Shrinking_keeps_the_block_and_a_later_resize_shows_the_old_values()
    {
        var vector = new FixedVector<int>(4, Allocator.Persistent);
        var block = vector.GetPointer();
        vector.Push(10);
        vector.Push(20);
        vector.Push(30);

        vector.Pop(2);
        Assert.Equal(1, vector.Length);
        vector.Resize(3);
        Assert.Equal(new[] { 10, 20, 30 }, vector.Slice().ToArray());

        vector.Pop(0);
        Assert.Equal(3, vector.Length);
        vector.Resize(0);
        vector.Pop(0);
        Assert.Equal(0, vector.Length);
        Assert.Equal(4, vector.Data.Capacity);
        Assert.True(vector.GetPointer() == block);

        // The growth copies the values in use only, so the three come back into use first.
        vector.Resize(3);
        vector.Resize(1000);
        Assert.Equal(1024, vector.Data.Capacity);
        Assert.Equal(new[] { 10, 20, 30 }, vector.Slice(0, 3).ToArray());
        vector.Dispose();
    }

    [Fact]
    public void Resize_past_the_byte_limit_is_refused_and_changes_nothing()
    {
        AssertResizeRefused<int>(536_870_912);
        AssertResizeRefused<Record40>(53_687_092);
    }

    [Fact]
    public void Whole_views_alias_the_values_in_use()
    {
        var vector = new FixedVector<int>(4, Allocator.Persistent);
        for (var i = 0; i < 3; i++)
        {
            vector.Push(i * 10);
        }

        Slice<int> converted = vector;
        var view = vector.Slice();
        Assert.True(converted.GetPointer() == view.GetPointer());
        Assert.Equal(converted.Length, view.Length);
        Assert.Equal(new[] { 0, 10, 20 }, view.ToArray());

        view[1] = 11;
        Assert.Equal(11, vector[1]);

        vector.Pop(2);
        Assert.Equal(3, view.Length);
        Assert.Equal(1, vector.Slice().Length);

        vector.Resize(4);
        var before = vector.Slice();
        vector.Push(40);
        Assert.True(vector.Slice().GetPointer() != before.GetPointer());
        vector.Dispose();
    }

    [Fact]
    public void Sub_range_views_start_at_their_index_whatever_the_value_size()
    {
        var values = Enumerable.Range(0, 6).Select(Input164.Of).ToArray();
        var vector = new FixedVector<Input164>(Allocator.Persistent, values);
        var start = (byte*)vector.GetPointer();

        Assert.True((byte*)vector.Slice(2).GetPointer() == start + (2 * 164));
        Assert.True((byte*)vector.Slice(5, 1).GetPointer() == start + (5 * 164));
        Assert.Equal(values[2..], vector.Slice(2).ToArray());
        Assert.Equal(values[1..4], vector.Slice(1, 3).ToArray());

        var tail = vector.Slice(6);
        Assert.Equal(0, tail.Length);
        Assert.True((byte*)tail.GetPointer() == start + (6 * 164));
        Assert.Equal(1, vector.Slice(5).Length);
        Assert.True((byte*)vector.Slice(3, 0).GetPointer() == start + (3 * 164));

        vector.Slice(2, 2).GetItem(1) = Input164.Of(77);
        Assert.Equal(Input164.Of(77), vector[3]);
        vector.Dispose();

        var flags = new FixedVector<Flags3>(Allocator.Persistent, [new(1, 1, 1), new(2, 2, 2), new(3, 3, 3)]);
        Assert.True((byte*)flags.Slice(2).GetPointer() == (byte*)flags.GetPointer() + 6);
        flags.Dispose();
    }

    [Fact]
    public void Views_of_an_empty_allocated_vector_point_at_its_block()
    {
        var vector = new FixedVector<int>(4, Allocator.Persistent);

        Assert.True(vector.Slice(0).GetPointer() == vector.GetPointer());
        Assert.True(vector.Slice(0, 0).GetPointer() == vector.GetPointer());
        Assert.Equal(0, vector.Slice(0).Length);
        vector.Dispose();
    }

    private static VectorData Storage(int capacity, params int[] values)
    {
        var data = default(VectorData);
        VectorData.AllocateData<int>(ref data, capacity, Allocator.Persistent);
        for (var i = 0; i < values.Length; i++)
        {
            *data.Append<int>(1, Allocator.Persistent) = values[i];
        }

        return data;
    }

    private static void AssertCapacityRefused<T>(int capacity) where T : unmanaged
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new FixedVector<T>(capacity, Allocator.Persistent));
        Assert.Equal("capacity", error.ParamName);
        Assert.StartsWith(CapacityMessage, error.Message);
    }

    private static void AssertResizeRefused<T>(int newLength) where T : unmanaged
    {
        var vector = new FixedVector<T>(4, Allocator.Persistent);
        vector.Resize(2);
        var block = vector.GetPointer();

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => vector.Resize(newLength));

        Assert.Equal("newLength", error.ParamName);
        Assert.StartsWith(CapacityMessage, error.Message);
        Assert.Equal(2, vector.Length);
        Assert.Equal(4, vector.Data.Capacity);
        Assert.True(vector.GetPointer() == block);
        vector.Dispose();
    }
}

using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Collections;

public unsafe class VectorTests : LeakCheckedTest
{
    [Fact]
    public void Pushing_one_item_at_a_time_doubles_the_capacity()
    {
        var vector = new Vector<int>(Allocator.Persistent);
        Assert.Equal(0, vector.Length);
        Assert.Equal(4, vector.Data->Capacity);

        var capacities = new List<int>();
        for (var i = 0; i < 9; i++)
        {
            *vector.Append(1).Buffer = i;
            capacities.Add(vector.Data->Capacity);
        }

        Assert.Equal([4, 4, 4, 4, 8, 8, 8, 8, 16], capacities);
        Assert.Equal(Enumerable.Range(0, 9), vector.Slice().ToArray());
        vector.Dispose();
    }

    [Fact]
    public void Copies_of_a_handle_see_every_change_and_every_growth()
    {
        var vector = new Vector<int>(Allocator.Persistent);
        var copy = vector;

        for (var i = 0; i < 3; i++)
        {
            *vector.Append(1).Buffer = i;
        }

        Assert.Equal(3, copy.Length);
        for (var i = 3; i < 20; i++)
        {
            *copy.Append(1).Buffer = i;
        }

        Assert.Equal(Enumerable.Range(0, 20), ((Slice<int>)vector).ToArray());
        vector.Dispose();
    }

    [Theory]
    [InlineData(new byte[] { 1, 0, 1, 1, 0 }, new[] { 10, 12, 13 })]
    [InlineData(new byte[] { 0, 0, 0, 0, 0 }, new int[0])]
    [InlineData(new byte[] { 1, 1, 1, 1, 1 }, new[] { 10, 11, 12, 13, 14 })]
    public void Compress_keeps_the_marked_items_in_place(byte[] filter, int[] expected)
    {
        var vector = VectorOf(10, 11, 12, 13, 14);
        var buffer = vector.Data->Buffer;
        var capacity = vector.Data->Capacity;

        fixed (byte* bytes = filter)
        {
            vector.Compress(new Slice<bool>((bool*)bytes, filter.Length));
        }

        Assert.Equal(expected, vector.Slice().ToArray());
        Assert.True(vector.Data->Buffer == buffer);
        Assert.Equal(capacity, vector.Data->Capacity);
        vector.Dispose();
    }

    [Fact]
    public void Compress_of_an_empty_vector_reads_no_filter()
    {
        var vector = new Vector<int>(Allocator.Persistent);

        vector.Compress(default);

        Assert.Equal(0, vector.Length);
        vector.Dispose();
    }

    [Fact]
    public void Append_of_a_slice_copies_it_into_the_vector()
    {
        var vector = VectorOf(1, 2);
        int[] source = [7, 8, 9];

        Slice<int> copy;
        fixed (int* items = source)
        {
            copy = vector.Append(new Slice<int>(items, 3));
        }

        source[0] = 0;
        Assert.Equal(3, copy.Length);
        Assert.True(copy.Buffer == (int*)vector.Data->Buffer + 2);
        Assert.Equal([1, 2, 7, 8, 9], vector.Slice().ToArray());

        var end = vector.Append(0);
        Assert.Equal(0, end.Length);
        Assert.True(end.Buffer == (int*)vector.Data->Buffer + 5);
        Assert.Equal(5, vector.Length);
        Assert.Equal(0, vector.Slice(5).Length);
        Assert.True(vector.Slice(5).Buffer == end.Buffer);
        vector.Dispose();
    }

    [Fact]
    public void RemoveRange_moves_the_tail_down()
    {
        var vector = VectorOf(1, 2, 3, 4, 5);

        vector.RemoveRange(1, 2);

        Assert.Equal([1, 4, 5], vector.Slice().ToArray());
        vector.Dispose();
    }

    [Fact]
    public void GetItem_writes_in_place_and_the_indexer_returns_a_copy()
    {
        var vector = VectorOf(1, 2, 3);

        vector.GetItem(1) = 20;
        var copy = vector[1];
        copy++;

        Assert.Equal(20, vector[1]);
        Assert.Equal(21, copy);
        vector.Dispose();
    }

    [Fact]
    public void Clear_and_resize_within_capacity_show_the_old_items_again()
    {
        var vector = VectorOf(1, 2, 3);

        vector.Clear();
        Assert.Equal(0, vector.Length);
        vector.Resize(3);

        Assert.Equal([1, 2, 3], vector.Slice().ToArray());
        vector.Dispose();
    }

    [Fact]
    public void A_refused_growth_copies_nothing()
    {
        var vector = VectorOf(1, 2);

        Assert.Throws<ArgumentOutOfRangeException>(() => vector.Resize(536_870_912));
        // Never read: it only has to lie past the vector's own storage, which the checking build asserts.
        var items = (nint)(vector.Slice().Buffer + (1 << 20));
        Assert.Throws<ArgumentOutOfRangeException>(() => (nint)vector.Append((void*)items, int.MaxValue - 1));

        Assert.Equal([1, 2], vector.Slice().ToArray());
        vector.Dispose();
    }

    [Fact]
    public void Dispose_is_safe_on_a_default_handle_and_a_second_time()
    {
        default(Vector<int>).Dispose();
        var vector = new Vector<int>(Allocator.Temp);

        vector.Dispose();
        vector.Dispose();

        Assert.True(vector.Data == null);
        Assert.Equal(Allocator.Temp, vector.Allocator);
    }

    [Fact]
    public void Length_and_Compress_of_a_handle_without_record_fail_with_null_reference()
    {
        var vector = default(Vector<int>);

        Assert.Throws<NullReferenceException>(() => vector.Length);
        Assert.Throws<NullReferenceException>(() => vector.Compress(default));
    }

#if NATIVE_CHECKS
    [Fact]
    public void Checking_build_refuses_an_append_from_the_vector_itself()
    {
        var vector = VectorOf(1, 2, 3, 4);
        try
        {
            Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => vector.Append(vector.Slice()));
        }
        finally
        {
            vector.Dispose();
        }
    }
#endif

    private static Vector<int> VectorOf(params int[] items)
    {
        var vector = new Vector<int>(Allocator.Persistent);
        fixed (int* source = items)
        {
            vector.Append(source, items.Length);
        }

        return vector;
    }
}

using System.Runtime.CompilerServices;
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Collections;

public sealed unsafe class SliceTests : LeakCheckedTest
{
    [Fact]
    public void Default_slice_is_empty_and_bulk_members_touch_nothing()
    {
        var empty = default(Slice<int>);
        Assert.True(empty.Buffer == null);
        Assert.Equal(0, empty.Length);

        empty.ClearMemory();
        empty.CopyFrom(default);
        empty.CopyTo(default(Array<int>));
        empty.CopyTo((int[]?)null);
        empty.CopyTo(System.Array.Empty<int>());
        empty.Erase(0, 0);

        Assert.Empty(empty.ToArray());
        Assert.Equal("[]", empty.ToString());
        Assert.Equal(0, empty.GetHashCode());
    }

    [Fact]
    public void Empty_slice_over_live_memory_reads_nothing()
    {
        using var array = Filled(3);
        var empty = new Slice<int>(array.Buffer, 0);

        Assert.Empty(empty.ToArray());
        Assert.Equal("[]", empty.ToString());
    }

    [Theory]
    [MemberData(nameof(EraseCases))]
    public void Erase_moves_the_tail_down_and_keeps_length(int[] values, int index, int count, int[] expected)
    {
        using var array = new Array<int>(Allocator.Temp, values);
        Slice<int> slice = array;

        slice.Erase(index, count);

        Assert.Equal(values.Length, slice.Length);
        Assert.Equal(expected, slice.ToArray());
    }

    public static TheoryData<int[], int, int, int[]> EraseCases() => new()
    {
        { [10, 20, 30, 40, 50], 1, 2, [10, 40, 50, 40, 50] },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], 2, 3, [0, 1, 5, 6, 7, 8, 9, 7, 8, 9] },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], 7, 3, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], 4, 0, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { [1, 2, 3], 0, 3, [1, 2, 3] },
        { [1, 2, 3], 0, 1, [2, 3, 3] },
    };

    [Fact]
    public void Swap_exchanges_only_the_two_elements_and_is_its_own_inverse()
    {
        using var array = new Array<int>(Allocator.Temp, [7, 9, 11, 13, 15, 17]);
        Slice<int> slice = array;

        slice.Swap(0, 1);
        Assert.Equal([9, 7, 11, 13, 15, 17], slice.ToArray());

        slice.Swap(4, 4);
        Assert.Equal([9, 7, 11, 13, 15, 17], slice.ToArray());

        slice.Swap(1, 4);
        slice.Swap(4, 1);
        Assert.Equal([9, 7, 11, 13, 15, 17], slice.ToArray());
    }

    [Fact]
    public void Large_records_are_read_written_and_swapped_whole()
    {
        using var array = new Array<Input164>(Allocator.Temp, [Input164.Of(1), Input164.Of(2), Input164.Of(3)]);
        Slice<Input164> slice = array;

        slice.Swap(0, 2);
        slice[1] = Input164.Of(9);

        Assert.Equal([Input164.Of(3), Input164.Of(9), Input164.Of(1)], slice.ToArray());
        Assert.Equal(164, (int)((byte*)&slice.Buffer[1] - (byte*)slice.Buffer));
    }

    [Fact]
    public void Odd_strides_address_elements_back_to_back()
    {
        var threes = new Slice<Flags3>((Flags3*)0x1000, 4);
        var sixes = new Slice<Quantized3>((Quantized3*)0x1000, 4);

        Assert.Equal(0x1003, (long)Unsafe.AsPointer(ref threes.GetItem(1)));
        Assert.Equal(0x1006, (long)Unsafe.AsPointer(ref sixes.GetItem(1)));
        Assert.Equal(0x1009, (long)new Slice<Flags3>(threes, 3, 1).Buffer);
    }

    [Fact]
    public void Odd_stride_writes_leave_neighbours_alone()
    {
        using var array = new Array<Flags3>(Allocator.Temp, [new(1, 2, 3), new(4, 5, 6), new(7, 8, 9)]);
        Slice<Flags3> slice = array;

        slice[1] = new Flags3(40, 50, 60);

        Assert.Equal([1, 2, 3, 40, 50, 60, 7, 8, 9], new Slice<byte>((byte*)slice.Buffer, 9).ToArray());
    }

    [Fact]
    public void Sub_slices_view_the_parent_memory()
    {
        using var array = Filled(10);
        Slice<int> whole = array;

        var fromArray = new Slice<int>(array, 2, 3);
        var fromSlice = new Slice<int>(whole, 1, 4);

        Assert.Equal(3, fromArray.Length);
        Assert.Equal([2, 3, 4], fromArray.ToArray());
        fromArray[0] = 200;
        Assert.Equal(200, array[2]);

        fromSlice[0] = 100;
        Assert.Equal(100, whole[1]);
        whole[3] = 300;
        Assert.Equal(300, fromSlice[2]);
    }

    [Fact]
    public void Copies_of_a_slice_view_the_same_memory()
    {
        using var array = Filled(4);
        Slice<int> first = array;
        var copy = first;

        copy[2] = 42;

        Assert.Equal(42, first[2]);
    }

    [Fact]
    public void GetItem_is_in_place_and_indexer_reads_a_copy()
    {
        using var array = new Array<Triple>(Allocator.Temp, [new(1, 2, 3)]);
        Slice<Triple> slice = array;
        var before = slice[0];

        slice.GetItem(0) = before with { B = 20 };

        Assert.Equal(new Triple(1, 20, 3), slice[0]);
        Assert.Equal(new Triple(1, 2, 3), before);
    }

    [Fact]
    public void ClearMemory_on_a_sub_slice_clears_only_that_range()
    {
        using var array = Filled(6);

        new Slice<int>(array, 2, 3).ClearMemory();

        Assert.Equal([0, 1, 0, 0, 0, 5], ((Slice<int>)array).ToArray());
    }

    [Fact]
    public void Copies_move_only_this_slices_length()
    {
        using var source = new Array<int>(Allocator.Temp, [1, 2, 3, 4, 5]);
        using var target = new Array<int>(Allocator.Temp, [9, 9, 9, 9, 9]);
        var managed = new[] { 9, 9, 9, 9, 9 };

        new Slice<int>(target, 0, 2).CopyFrom(source);
        new Slice<int>(source, 0, 3).CopyTo(managed);

        Assert.Equal([1, 2, 9, 9, 9], ((Slice<int>)target).ToArray());
        Assert.Equal([1, 2, 3, 9, 9], managed);

        new Slice<int>(source, 1, 2).CopyTo(target);
        Assert.Equal([2, 3, 9, 9, 9], ((Slice<int>)target).ToArray());
    }

    [Fact]
    public void ToArray_is_an_independent_copy()
    {
        using var array = Filled(3);
        Slice<int> slice = array;

        var first = slice.ToArray();
        var second = slice.ToArray();
        first[0] = 99;
        slice[1] = 77;

        Assert.NotSame(first, second);
        Assert.Equal([0, 1, 2], second);
        Assert.Equal(0, slice[0]);
        Assert.Equal(1, first[1]);
    }

    [Fact]
    public void ToArray_of_a_negative_length_fails_before_reading()
    {
        var broken = new Slice<int>(null, -2);

        Assert.Throws<OverflowException>(() => broken.ToArray());
        Assert.Throws<OverflowException>(() => broken.ToString());
    }

    [Fact]
    public void ToString_joins_element_texts_in_brackets()
    {
        using var ints = new Array<int>(Allocator.Temp, [1, 2, 3]);
        using var one = new Array<int>(Allocator.Temp, [5]);
        using var flags = new Array<bool>(Allocator.Temp, [true, false]);
        using var plain = new Array<Plain>(Allocator.Temp, new Plain[3]);

        Assert.Equal("[1, 2, 3]", ((Slice<int>)ints).ToString());
        Assert.Equal("[5]", ((Slice<int>)one).ToString());
        Assert.Equal("[True, False]", ((Slice<bool>)flags).ToString());
        var name = typeof(Plain).FullName;
        Assert.Equal($"[{name}, {name}, {name}]", ((Slice<Plain>)plain).ToString());
    }

    [Theory]
    [InlineData(2L, 1, 795)]
    [InlineData(16L, 3, 6355)]
    [InlineData((1L << 32) + 16, 3, 6355)]
    [InlineData(1L << 31, 1, -2147483647)]
    [InlineData(0L, 7, 7)]
    [InlineData(1L, 0, 397)]
    public void Hash_is_low_address_bits_times_397_xor_length(long address, int length, int expected) =>
        Assert.Equal(expected, new Slice<byte>((byte*)address, length).GetHashCode());

    [Fact]
    public void Hash_ignores_the_values()
    {
        using var array = Filled(4);
        Slice<int> slice = array;
        var hash = slice.GetHashCode();

        slice[0] = 1234;

        Assert.Equal(hash, slice.GetHashCode());
        Assert.Equal(hash, ((Slice<int>)array).GetHashCode());
        Assert.Equal(slice, new Slice<int>(array.Buffer, 4));
    }

    [Fact]
    public void Reinterpret_views_the_same_memory_as_a_same_sized_type()
    {
        using var array = Filled(10);
        Slice<int> ints = array;

        var unsigned = ints.Reinterpret<uint>();
        unsigned[3] = uint.MaxValue;

        Assert.Equal(10, unsigned.Length);
        Assert.True(unsigned.Buffer == (uint*)ints.Buffer);
        Assert.Equal(-1, ints[3]);
        Assert.Equal(ints, ints.Reinterpret<int>());
        Assert.Equal(ints.GetHashCode(), ints.Reinterpret<int>().GetHashCode());
    }

    [Fact]
    public void Reinterpret_refuses_another_size_and_never_scales_the_length()
    {
        using var array = Filled(4);
        Slice<int> ints = array;

        var error = Assert.Throws<ArgumentException>(() => ints.Reinterpret<Tick>());
        Assert.Equal("Values of type 'Int32' could not be interpreted as 'Tick'", error.Message);
        Assert.Null(error.ParamName);
        Assert.Throws<ArgumentException>(() => ints.Reinterpret<byte>());
        Assert.Throws<ArgumentException>(() => ints.Reinterpret<byte>().Reinterpret<int>());
        Assert.Throws<ArgumentException>(() => new Slice<byte>((byte*)ints.Buffer, 16).Reinterpret<int>());
    }

#if NATIVE_CHECKS
    [Fact]
    public void Misuse_left_to_the_caller_is_refused_by_the_checking_build()
    {
        using var array = Filled(4);
        Slice<int> slice = array;
        var shorter = new Slice<int>(array, 0, 2);

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => slice[4]);
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => slice.GetItem(-1));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => slice.Swap(0, 4));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => slice.Erase(3, 2));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => slice.CopyFrom(shorter));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => slice.CopyTo(new int[3]));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => new Slice<int>(array, 1, 2).CopyFrom(new Slice<int>(array, 0, 2)));
    }
#endif

    private static Array<int> Filled(int length) => new(Allocator.Temp, Enumerable.Range(0, length).ToArray());
}

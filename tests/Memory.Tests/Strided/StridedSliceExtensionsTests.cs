/*
 * Checks strided slices, whose elements sit a given number of bytes apart: viewing them as a plain
 * slice, filling them from one, setting them to one value, and the lower limit on the stride. The
 * writing tests compare the whole backing array, so a write into the gaps between elements would
 * show.
 */
using NativeMemory.Collections;
using NativeMemory.Strided;

namespace Memory.Tests.Strided;

public unsafe class StridedSliceExtensionsTests
{
    [Fact]
    public void ToSlice_views_the_elements_without_a_copy()
    {
        var values = new[] { 1, 2, 3 };
        fixed (int* buffer = values)
        {
            // The stride equals the element size, so the elements are contiguous and a plain slice
            // can cover them.
            var slice = new NativeStridedSlice<int>(buffer, 3, sizeof(int)).ToSlice();
            slice[1] = 20;

            Assert.True(slice.Buffer == buffer);
            Assert.Equal(3, slice.Length);
        }

        Assert.Equal([1, 20, 3], values);
    }

    [Fact]
    public void ToSlice_of_no_elements_is_the_empty_slice()
    {
        var value = 5;

        // The address is real but the count is zero; the count decides, and the result has a null
        // buffer.
        var slice = new NativeStridedSlice<int>(&value, 0, sizeof(int)).ToSlice();

        Assert.True(slice.Buffer == null);
        Assert.Equal(0, slice.Length);
    }

    [Fact]
    public void CopyFrom_places_values_at_the_stride_and_copies_the_target_count()
    {
        var memory = new int[8];
        var source = new[] { 1, 2, 3, 4, 5, 6 };
        fixed (int* target = memory)
        fixed (int* items = source)
        {
            // A stride of two ints puts the elements at indexes 0, 2, 4 and 6; the target count of
            // 4 leaves 5 and 6 uncopied.
            new NativeStridedSlice<int>(target, 4, 2 * sizeof(int)).CopyFrom(new Slice<int>(items, 6));
        }

        Assert.Equal([1, 0, 2, 0, 3, 0, 4, 0], memory);
    }

    [Fact]
    public void Set_stores_the_value_in_every_element()
    {
        var memory = new short[7];
        fixed (short* target = memory)
        {
            // A stride of three shorts reaches indexes 0, 3 and 6.
            new NativeStridedSlice<short>(target, 3, 3 * sizeof(short)).Set((short)9);
            // A count of zero must write nothing, so index 1 stays 0 instead of becoming 4.
            new NativeStridedSlice<short>(target + 1, 0, sizeof(short)).Set((short)4);
        }

        Assert.Equal([9, 0, 0, 9, 0, 0, 9], memory);
    }

    [Fact]
    public void A_stride_shorter_than_the_element_is_refused()
    {
        var value = stackalloc long[1];
        var buffer = (nint)value;

        // Four bytes is less than the eight of a long, so neighbouring elements would overlap; the
        // constructor refuses this even for a single element.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeStridedSlice<long>((void*)buffer, 1, 4));
    }
}

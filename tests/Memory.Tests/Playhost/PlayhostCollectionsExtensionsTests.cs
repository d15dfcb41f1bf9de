/*
 * Checks how a native array and a slice share or copy memory: ToSlice gives a view whose writes
 * land in the array, while CopyFrom copies from the front of a longer slice.
 */
using NativeMemory.Collections;
using NativeMemory.Playhost;
using Playhost;

namespace Memory.Tests.Playhost;

public unsafe class PlayhostCollectionsExtensionsTests
{
    [Fact]
    public void ToSlice_views_a_native_array_in_place_and_an_empty_one_as_the_empty_slice()
    {
        using var array = new NativeArray<int>(3);
        array[0] = 1;
        array[2] = 3;

        var slice = array.ToSlice();
        // Written through the slice and read back through the array below, which works only if
        // both use the same memory.
        slice[1] = 20;

        Assert.True(slice.Buffer == (int*)array.GetUnsafePtr());
        Assert.Equal(3, slice.Length);
        Assert.Equal([1, 20, 3], [array[0], array[1], array[2]]);

        using var empty = new NativeArray<int>(0);
        var none = empty.ToSlice();
        Assert.True(none.Buffer == null);
        Assert.Equal(0, none.Length);
    }

    [Fact]
    public void CopyFrom_fills_every_element_of_a_native_array_from_the_first_values_of_a_longer_slice()
    {
        var values = new[] { 1, 2, 3, 4, 5, 6 };
        using var array = new NativeArray<int>(4);
        fixed (int* buffer = values)
        {
            // The slice has six values and the array four, so the target's length sets the count
            // and 5 and 6 are left out.
            array.CopyFrom(new Slice<int>(buffer, 6));
        }

        Assert.Equal([1, 2, 3, 4], [array[0], array[1], array[2], array[3]]);
        array.Dispose();
        Assert.False(array.IsCreated);
        // The using declaration disposes the array again at the end of the scope, so a second
        // Dispose must not throw.
        Assert.Throws<ObjectDisposedException>(() => array.ToSlice());
    }
}

using NativeMemory.Collections;

namespace NativeMemory.Strided;

/// <summary>Bridges strided native slices and the library's slices.</summary>
public static unsafe class StridedSliceExtensions
{
    /// <summary>
    /// Views the elements as contiguous values from the first one, which is the slice's content only when its
    /// stride equals the element size.
    /// </summary>
    public static Slice<T> ToSlice<T>(this NativeStridedSlice<T> slice) where T : unmanaged =>
        slice.Length < 1 ? default : new Slice<T>((T*)slice.GetUnsafePtr(), slice.Length);

    /// <summary>Element i receives value i of <paramref name="slice"/>; the target's length decides the count.</summary>
    public static void CopyFrom<T>(this NativeStridedSlice<T> targetSlice, Slice<T> slice) where T : unmanaged
    {
        var count = targetSlice.Length;
        for (var i = 0; i < count; i++)
        {
            targetSlice[i] = slice.GetItem(i);
        }
    }

    public static void Set<T>(this NativeStridedSlice<T> targetSlice, T value) where T : unmanaged
    {
        var count = targetSlice.Length;
        for (var i = 0; i < count; i++)
        {
            targetSlice[i] = value;
        }
    }
}

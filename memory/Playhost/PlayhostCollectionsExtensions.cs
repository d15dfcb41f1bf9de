using NativeMemory.Collections;
using Playhost;

namespace NativeMemory.Playhost;

/// <summary>Bridges the engine's native arrays and the library's slices.</summary>
public static unsafe class PlayhostCollectionsExtensions
{
    /// <summary>The array's elements viewed in place, without a copy; valid as long as the array is.</summary>
    public static Slice<T> ToSlice<T>(this NativeArray<T> array) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length < 1)
        {
            return default;
        }

        var buffer = (T*)array.GetUnsafePtr();
        return new Slice<T>(buffer, array.Length);
    }

    /// <summary>Element i receives value i of <paramref name="slice"/>; the array's length decides the count.</summary>
    public static void CopyFrom<T>(this NativeArray<T> targetArray, Slice<T> slice) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(targetArray);
        var count = targetArray.Length;
        for (var i = 0; i < count; i++)
        {
            targetArray[i] = slice.GetItem(i);
        }
    }
}

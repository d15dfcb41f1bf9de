using NativeMemory.Collections;

namespace NativeMemory.Extensions;

public static class ArrayExtensions
{
    /// <summary>A new array of <paramref name="count"/> elements, each equal to <paramref name="singleValue"/>; the caller disposes it.</summary>
    public static Array<T> Repeat<T>(T singleValue, int count, Allocator allocator)
        where T : unmanaged
    {
        var array = new Array<T>(count, allocator);
        for (var i = 0; i < count; i++)
        {
            array[i] = singleValue;
        }

        return array;
    }
}

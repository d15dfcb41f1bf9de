using NativeMemory.Collections;
using NativeMemory.Extensions;
using NativeMemory.Utilities;

namespace Lattix.Algorithms;

public static unsafe class BinarySearch
{
    /// <summary>
    /// The first position whose element does not compare below <paramref name="value"/>, or the length;
    /// the search step stores through a slot chosen by the comparison instead of branching.
    /// </summary>
    public static int GetLowerBound<T>(Slice<T> array, T value)
        where T : unmanaged, IComparable<T>
    {
        var items = array.GetPointer();
        var bounds = stackalloc int[2] { 0, array.Length };
        while (bounds[0] < bounds[1])
        {
            var mid = (bounds[0] + bounds[1]) >> 1;
            var less = BoolToInt.Convert(items[mid].CompareTo(value) < 0);
            bounds[1 - less] = mid + less;
        }

        return bounds[0];
    }
}

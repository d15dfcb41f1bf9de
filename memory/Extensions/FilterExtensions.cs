using NativeMemory.Collections;
using NativeMemory.Utilities;

namespace NativeMemory.Extensions;

/// <summary>
/// Operations on row filters: one byte per row, exactly 0 or 1. Where a filter applies to another operand's
/// rows, its own length is not consulted.
/// </summary>
public static unsafe class FilterExtensions
{
    /// <summary>Compacts <paramref name="slice"/> in place and returns the view of its kept prefix.</summary>
    public static Slice<T> Compress<T>(this Slice<T> slice, Slice<bool> filter)
        where T : unmanaged => new(slice.Buffer, Algorithms.Compress(slice.Length, slice.Buffer, filter.Buffer, slice.Buffer));

    public static Slice<ushort> Compress(this Slice<ushort> slice, Slice<bool> filter) =>
        new(slice.Buffer, Algorithms.Compress16(slice.Length, (short*)slice.Buffer, filter.Buffer, (short*)slice.Buffer));

    public static Slice<int> Compress(this Slice<int> slice, Slice<bool> filter) =>
        new(slice.Buffer, Algorithms.Compress32(slice.Length, slice.Buffer, filter.Buffer, slice.Buffer));

    /// <summary>The sum of the filter's bytes: the number of marked rows.</summary>
    public static int CountTrue(this Slice<bool> filter)
    {
        var bytes = (byte*)filter.Buffer;
        var sum = 0;
        for (var i = 0; i < filter.Length; i++)
        {
            sum += bytes[i];
        }

        return sum;
    }

    public static Slice<bool> And(this Slice<bool> filter, Slice<bool> otherFilter)
    {
        var bytes = (byte*)filter.Buffer;
        var other = (byte*)otherFilter.Buffer;
        for (var i = 0; i < filter.Length; i++)
        {
            bytes[i] &= other[i];
        }

        return filter;
    }

    public static ref Slice<bool> Or(ref this Slice<bool> filter, Slice<bool> otherFilter)
    {
        var bytes = (byte*)filter.Buffer;
        var other = (byte*)otherFilter.Buffer;
        for (var i = 0; i < filter.Length; i++)
        {
            bytes[i] |= other[i];
        }

        return ref filter;
    }

    public static Slice<bool> Not(this Slice<bool> filter)
    {
        var bytes = (byte*)filter.Buffer;
        for (var i = 0; i < filter.Length; i++)
        {
            bytes[i] = (byte)BoolToInt.Convert(bytes[i] == 0);
        }

        return filter;
    }

    /// <summary>Whether some row is 0; the scan ends right after the first 0 by shrinking its bound.</summary>
    public static bool HasAnyFalse(this Slice<bool> filter)
    {
        if (filter.Length < 1)
        {
            return false;
        }

        var bytes = (byte*)filter.Buffer;
        var bound = filter.Length;
        var k = 0;
        byte last;
        do
        {
            last = bytes[k];
            bound *= last;
        }
        while (++k < bound);

        return last != 1;
    }

    /// <summary>Whether some row is 1; the scan ends right after the first 1 by shrinking its bound.</summary>
    public static bool HasAnyTrue(this Slice<bool> filter)
    {
        if (filter.Length < 1)
        {
            return false;
        }

        var bytes = (byte*)filter.Buffer;
        var bound = filter.Length;
        var k = 0;
        byte last;
        do
        {
            last = bytes[k];
            bound *= 1 - last;
        }
        while (++k < bound);

        return last != 0;
    }
}

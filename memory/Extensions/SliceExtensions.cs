using System.Runtime.CompilerServices;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;

namespace NativeMemory.Extensions;

/// <summary>Views, gathers, fills and copies over slices and native arrays. Views copy nothing and clamp nothing.</summary>
public static unsafe class SliceExtensions
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slice<T> Slice<T>(this Slice<T> slice, int start, int length)
        where T : unmanaged => new(slice, start, length);

    /// <summary>View from <paramref name="start"/> to the end of <paramref name="slice"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slice<T> Slice<T>(this Slice<T> slice, int start)
        where T : unmanaged => new(slice, start, slice.Length - start);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slice<T> Slice<T>(this Array<T> array)
        where T : unmanaged => new(array.Buffer, array.Length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slice<T> Slice<T>(this Array<T> array, int start, int length)
        where T : unmanaged => new(array, start, length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slice<T> Take<T>(this Slice<T> slice, int count)
        where T : unmanaged
    {
        NativeChecks.Assert((uint)count <= (uint)slice.Length, "Take count outside the slice");
        return new(slice.Buffer, count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slice<T> Take<T>(this Array<T> array, int count)
        where T : unmanaged
    {
        NativeChecks.Assert((uint)count <= (uint)array.Length, "Take count outside the array");
        return new(array.Buffer, count);
    }

    /// <summary>One-element view of the variable; valid only while the variable exists and stays in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slice<T> AsSlice<T>(ref this T value)
        where T : unmanaged => new((T*)Unsafe.AsPointer(ref value), 1);

    /// <summary>A new array owned by the caller, holding a copy of the slice.</summary>
    public static Array<T> CreateArray<T>(this Slice<T> slice, Allocator allocator)
        where T : unmanaged
    {
        var array = new Array<T>(slice.Length, allocator);
        slice.CopyTo(array);
        return array;
    }

    /// <summary>Element <paramref name="index"/>, or <paramref name="defaultValue"/> when it lies outside the slice.</summary>
    public static T GetItemOrDefault<T>(this Slice<T> slice, int index, T defaultValue = default)
        where T : unmanaged => index >= 0 && index < slice.Length ? slice.Buffer[index] : defaultValue;

    /// <summary>Gathers: element i of <paramref name="target"/> becomes source element indices[i].</summary>
    public static void Select<T>(this Slice<T> source, Slice<int> indices, Slice<T> target)
        where T : unmanaged
    {
        NativeChecks.Assert(indices.Length <= target.Length, "Select target shorter than the index list");
        var from = source.Buffer;
        var to = target.Buffer;
        var at = indices.Buffer;
        for (var i = 0; i < indices.Length; i++)
        {
            NativeChecks.Assert((uint)at[i] < (uint)source.Length, "Select index outside the source");
            to[i] = from[at[i]];
        }
    }

    /// <summary>Reverses the elements in place, pairing them from the outside in.</summary>
    public static void Revert<T>(this Slice<T> slice)
        where T : unmanaged
    {
        var p = slice.Buffer;
        for (int i = 0, j = slice.Length - 1; i < j; i++, j--)
        {
            (p[i], p[j]) = (p[j], p[i]);
        }
    }

    public static void Set<T>(this Slice<T> slice, T value)
        where T : unmanaged => new Span<T>(slice.Buffer, slice.Length).Fill(value);

    /// <summary>Copies all of <paramref name="other"/> over the leading elements of <paramref name="slice"/>.</summary>
    public static void CopyPartFrom<T>(this Slice<T> slice, Slice<T> other)
        where T : unmanaged
    {
        NativeChecks.Assert(other.Length <= slice.Length, "CopyPartFrom source longer than the slice");
        slice.Take(other.Length).CopyFrom(other);
    }
}

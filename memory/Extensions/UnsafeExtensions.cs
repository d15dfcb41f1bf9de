/*
 * Exposes the collections' buffers as typed pointers without copying or checking bounds, so
 * callers must keep the storage alive and stay within its length.
 */
using System.Runtime.CompilerServices;
using NativeMemory.Collections;

namespace NativeMemory.Extensions;

/// <summary>The public way to the raw storage of the native collections, whose buffers stay internal.</summary>
public static unsafe class UnsafeExtensions
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T* GetPointer<T>(this in Slice<T> slice) where T : unmanaged => slice.Buffer;

    /// <summary>
    /// The offset counts elements, not bytes: 3 on a slice of int moves 12 bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T* GetPointer<T>(this in Slice<T> slice, int offset) where T : unmanaged => slice.Buffer + offset;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T* GetPointer<T>(this in Array<T> array) where T : unmanaged => (T*)array.Buffer;

    /// <summary>
    /// Data is a pointer here, so it must be valid before the buffer can be read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T* GetPointer<T>(this in Vector<T> vector) where T : unmanaged => (T*)vector.Data->Buffer;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T* GetPointer<T>(this in FixedVector<T> vector) where T : unmanaged => (T*)vector.Data.Buffer;
}

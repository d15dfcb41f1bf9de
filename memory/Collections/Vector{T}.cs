using System.Runtime.CompilerServices;
using NativeMemory.Diagnostics;

namespace NativeMemory.Collections;

/// <summary>
/// Handle to a vector record on the native heap: every copy sees every change made through any other copy.
/// Only the handle made by the public constructor owns the record, and exactly one holder disposes it.
/// </summary>
public unsafe struct Vector<T> : IDisposable where T : unmanaged
{
    internal VectorData* Data;
    public readonly Allocator Allocator;

    internal Vector(VectorData* data, Allocator allocator)
    {
        Data = data;
        Allocator = allocator;
    }

    public Vector(Allocator allocator) => Allocate(CollectionUtility.GetDefaultCapacity<T>(), out this, allocator);

    public readonly int Length
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Data->Length;
    }

    public readonly T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Data->Get<T>(index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Dispose()
    {
        VectorData.Free(Data, Allocator);
        Data = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Slice<T>(Vector<T> vector) => vector.Data->Slice<T>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Slice<T> Slice() => Data->Slice<T>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Slice<T> Slice(int index) => Data->Slice<T>(index);

    /// <summary>The values in use as a span; valid until the vector grows or is disposed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Span<T> AsSpan() => Data->Slice<T>().AsSpan();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Resize(int newLength) => Data->Resize<T>(newLength, Allocator);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Compress(Slice<bool> filter)
    {
        var data = Data;
        data->Length = Algorithms.Compress(data->Length, (T*)data->Buffer, filter.Buffer, (T*)data->Buffer);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Slice<T> Append(Slice<T> items) => new(Append(items.Buffer, items.Length), items.Length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly T* Append(void* items, int count)
    {
        // A growth frees the old storage before the copy, so the items must lie elsewhere.
        NativeChecks.Assert(
            (byte*)items + ((long)count * sizeof(T)) <= (byte*)Data->Buffer || (byte*)items >= (byte*)((T*)Data->Buffer + Data->Capacity) || count == 0,
            "Append of items from the vector's own storage");
        var target = Data->Append<T>(count, Allocator);
        MemoryUtility.MemCpy(target, items, (long)count * sizeof(T));
        return target;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Slice<T> Append(int count) => new(Data->Append<T>(count, Allocator), count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void RemoveRange(int index, int count) => Data->Remove<T>(index, count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Clear() => Data->Clear();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly ref T GetItem(int index) => ref Data->GetRef<T>(index);

    private static void Allocate(int capacity, out Vector<T> vector, Allocator allocator) =>
        vector = new Vector<T>(VectorData.Allocate<T>(capacity, allocator), allocator);
}

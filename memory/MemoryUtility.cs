using System.Runtime.CompilerServices;
using NativeMemory.Diagnostics;
using Heap = System.Runtime.InteropServices.NativeMemory;

namespace NativeMemory;

/// <summary>The one front through which the native-memory library reaches the native heap.</summary>
public static unsafe class MemoryUtility
{
    /// <summary>
    /// Returns a block of <paramref name="size"/> bytes aligned to <paramref name="alignment"/>.
    /// A heap that cannot serve the request throws <see cref="OutOfMemoryException"/>.
    /// </summary>
    public static void* Malloc(long size, int alignment, Allocator allocator)
    {
        var memory = Heap.AlignedAlloc((nuint)size, (nuint)alignment);
#if NATIVE_CHECKS
        AllocationTracker.OnAllocated(memory, size, allocator);
#endif
        return memory;
    }

    /// <summary>Releases a block from <see cref="Malloc"/>; a null pointer releases nothing.</summary>
    public static void Free(void* memory, Allocator allocator)
    {
#if NATIVE_CHECKS
        AllocationTracker.OnFreeing(memory, allocator);
#endif
        Heap.AlignedFree(memory);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MemClear(void* destination, long size) => Heap.Clear(destination, (nuint)size);

    /// <summary>Copies bytes between ranges that do not overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MemCpy(void* destination, void* source, long size)
    {
        NativeChecks.Assert(
            size <= 0 || (byte*)destination + size <= (byte*)source || (byte*)source + size <= (byte*)destination,
            "MemCpy ranges overlap; use MemMove");
        Buffer.MemoryCopy(source, destination, size, size);
    }

    /// <summary>Copies bytes; the ranges may overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MemMove(void* destination, void* source, long size) =>
        Buffer.MemoryCopy(source, destination, size, size);

    /// <summary>0 when both ranges hold the same bytes; callers test the result against 0 only.</summary>
    public static int MemCmp(void* ptr1, void* ptr2, long size)
    {
        var a = (byte*)ptr1;
        var b = (byte*)ptr2;
        while (size > 0)
        {
            var chunk = (int)Math.Min(size, int.MaxValue);
            var result = new ReadOnlySpan<byte>(a, chunk).SequenceCompareTo(new ReadOnlySpan<byte>(b, chunk));
            if (result != 0)
            {
                return result;
            }

            a += chunk;
            b += chunk;
            size -= chunk;
        }

        return 0;
    }

    /// <summary>Natural alignment of <typeparamref name="T"/>: the strictest alignment among its fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int AlignOf<T>()
        where T : unmanaged => sizeof(AlignProbe<T>) - sizeof(T);

    // The field after a single byte lands on the next multiple of T's alignment.
    private struct AlignProbe<T>
        where T : unmanaged
    {
#pragma warning disable CS0649 // never read or written: only its layout matters
        public byte Pad;
        public T Value;
#pragma warning restore CS0649
    }
}

using System.Runtime.CompilerServices;
using NativeMemory.Diagnostics;

namespace NativeMemory.Strided;

/// <summary>
/// A view of values in native memory whose consecutive elements lie <see cref="Stride"/> bytes apart,
/// as a host's strided native slice lays them out (for example one field of an array of records).
/// </summary>
public readonly unsafe struct NativeStridedSlice<T> where T : unmanaged
{
    private readonly byte* _buffer;

    public NativeStridedSlice(void* buffer, int length, int stride)
    {
        if (length < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "Length must be non negative");
        }

        if (stride < sizeof(T))
        {
            throw new ArgumentOutOfRangeException(nameof(stride), "Stride cannot be less than sizeof(T)");
        }

        _buffer = (byte*)buffer;
        Length = length;
        Stride = stride;
    }

    public int Length { get; }

    public int Stride { get; }

    // A stride need not be a multiple of the element's alignment, so elements are accessed unaligned.
    public T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Unsafe.ReadUnaligned<T>(ElementAddress(index));
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => Unsafe.WriteUnaligned(ElementAddress(index), value);
    }

    public void* GetUnsafePtr() => _buffer;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte* ElementAddress(int index)
    {
        NativeChecks.Assert((uint)index < (uint)Length, "Index outside the strided slice");
        return _buffer + (long)index * Stride;
    }
}

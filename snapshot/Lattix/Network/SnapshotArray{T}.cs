using System.Runtime.CompilerServices;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;

namespace Lattix.Network;

/// <summary>Where a block of an arena starts and how many elements it holds; owns nothing.</summary>
public readonly unsafe struct SnapshotArray<T>
    where T : unmanaged
{
    private readonly T* _data;
    public readonly int Length;

    public SnapshotArray(T* data, int length)
    {
        _data = data;
        Length = length;
    }

    public Slice<T> Slice
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => new(_data, Length);
    }

    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            NativeChecks.Assert((uint)index < (uint)Length, "Snapshot array index outside Length");
            return ref _data[index];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Slice<T> GetSlice(int start, int length)
    {
        NativeChecks.Assert(start >= 0 && length >= 0 && (long)start + length <= Length, "Snapshot array range outside Length");
        return new Slice<T>(_data + start, length);
    }

    /// <summary>The same bytes as <typeparamref name="TCast"/>; bytes after the last whole element fall outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Slice<TCast> Cast<TCast>()
        where TCast : unmanaged => new((TCast*)_data, Length * sizeof(T) / sizeof(TCast));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator SnapshotArray<T>(Slice<T> slice) => new(slice.Buffer, slice.Length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Slice<T>(SnapshotArray<T> array) => new(array._data, array.Length);
}

/// <summary>A buffer component of a snapshot: item counts per header row and all rows' items back to back.</summary>
public readonly unsafe struct SnapshotBuffers<T>
    where T : unmanaged
{
    private readonly SnapshotArray<ushort> _sizes;
    private readonly SnapshotArray<T> _data;

    public SnapshotBuffers(Slice<ushort> sizes, Slice<T> data)
    {
        _sizes = sizes;
        _data = data;
    }

    public int Length => _sizes.Length;

    public Slice<ushort> Sizes => _sizes;

    public Slice<T> Data => _data;

    /// <summary>Where each row's items begin in <see cref="Data"/>, summed in 32 bits.</summary>
    public Slice<int> GetOffsets(Arena arena)
    {
        var length = _sizes.Length;
        if (length == 0)
        {
            return default;
        }

        var offsets = arena.Take<int>(length);
        var sizes = _sizes.Slice.Buffer;
        var target = offsets.Buffer;
        var sum = 0;
        for (var i = 0; i < length; i++)
        {
            target[i] = sum;
            sum += sizes[i];
        }

        return offsets;
    }
}

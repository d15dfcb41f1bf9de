using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeMemory.Collections;

/// <summary>
/// Growable vector of plain values held by value: the record owns one native block and remembers the
/// allocator kind it came from. Copies share the block but keep their own length, so exactly one copy,
/// kept by the owner, grows and disposes it. A record filled with zeros is an empty vector that owns nothing.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe partial struct FixedVector<T> : IDisposable
    where T : unmanaged
{
    internal VectorData Data;

    /// <summary>An empty vector with room for exactly <paramref name="capacity"/> values.</summary>
    public FixedVector(int capacity, Allocator allocator) => Allocate(capacity, ref this, allocator);

    /// <summary>A vector holding a copy of <paramref name="array"/>, with capacity equal to its length.</summary>
    public FixedVector(Allocator allocator, T[] array)
    {
        var length = array.Length;
        Allocate(length, ref this, allocator);
        fixed (T* items = array)
        {
            Append(items, length);
        }
    }

    /// <summary>
    /// Takes over <paramref name="data"/> without copying. Under <see cref="Allocator.Invalid"/> the block stays
    /// its owner's: disposing frees nothing, and the first growth moves the values to a block of our own.
    /// </summary>
    internal FixedVector(VectorData data, Allocator allocator)
    {
        Data = data;
        Allocator = allocator;
    }

    /// <summary>The kind the block is freed with; a growth of adopted storage switches it to Persistent.</summary>
    public Allocator Allocator { readonly get; private set; }

    public readonly int Length
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Data.Length;
    }

    /// <summary>Reference to value <paramref name="index"/> in the current block; a growth invalidates it.</summary>
    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref Data.GetRef<T>(index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Slice<T>(FixedVector<T> vector) => vector.Data.Slice<T>();

    public void Dispose()
    {
        if (Allocator == Allocator.Invalid)
        {
            return;
        }

        VectorData.FreeData(ref Data, Allocator);
    }

    /// <summary>Sets the length; storage grows to a power of two of at least 4 when the capacity is passed.</summary>
    public void Resize(int newLength)
    {
        PrepareGrowth(newLength);
        Data.Resize<T>(newLength, Allocator);
    }

    /// <summary>Adds <paramref name="value"/> at the end; the copy made at the call may be one of our own values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(T value)
    {
        PrepareGrowth((long)Data.Length + 1);
        *Data.Append<T>(1, Allocator) = value;
    }

    /// <summary>Drops the last <paramref name="count"/> values; nothing is cleared or freed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Pop(int count) => Data.Pop<T>(count);

    /// <summary>View of the values in use; valid until the vector grows or is disposed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Slice<T> Slice() => Data.Slice<T>();

    /// <summary>View of the values from <paramref name="index"/> to the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Slice<T> Slice(int index) => Data.Slice<T>(index);

    /// <summary>The values in use as a span; valid until the vector grows or is disposed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Span<T> AsSpan() => Data.Slice<T>().AsSpan();

    /// <summary>View of <paramref name="count"/> values from <paramref name="index"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Slice<T> Slice(int index, int count) => Data.Slice<T>(index, count);

    private static void Allocate(int capacity, ref FixedVector<T> vector, Allocator allocator)
    {
        vector.Data = default;
        vector.Allocator = allocator;
        if (capacity < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), "Capacity must be non negative");
        }

        VectorData.AllocateData<T>(ref vector.Data, capacity, allocator);
    }

    /// <summary>Called before every operation that may lengthen the vector to <paramref name="newLength"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PrepareGrowth(long newLength)
    {
        if (newLength > Data.Capacity && Allocator == Allocator.Invalid)
        {
            MoveToOwnedBlock(newLength);
        }
    }

    // Adopted storage is not ours to free, so its growth allocates under Persistent and leaves the old block alone.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MoveToOwnedBlock(long newLength)
    {
        if (newLength > int.MaxValue)
        {
            // The storage operation that follows refuses the length before it changes anything.
            return;
        }

        var owned = default(VectorData);
        owned.Resize<T>((int)newLength, Allocator.Persistent);
        MemoryUtility.MemCpy(owned.Buffer, Data.Buffer, (long)Data.Length * sizeof(T));
        owned.Length = Data.Length;
        Data = owned;
        Allocator = Allocator.Persistent;
    }
}

/*
 * Manages one contiguous block with a used length and a capacity. AllocateData fills a record in
 * place and pairs with FreeData; Allocate puts the record itself on the native heap and pairs with
 * Free. Append, Insert and Resize go through SetLength, which only changes Length while the
 * capacity suffices and otherwise has Grow move the values to a larger block. Such a move
 * invalidates pointers, references and slices taken earlier. One record needs the same T and
 * allocator at each call, since sizes and the way of freeing come from the arguments.
 */
using System.Runtime.CompilerServices;
using NativeMemory.Diagnostics;

namespace NativeMemory.Collections;

/// <summary>
/// Raw storage of a growable vector on the native heap. It keeps neither its element type nor its
/// allocator kind: the owner names both at every call that needs them.
/// </summary>
public unsafe struct VectorData
{
    // Growth to the next power of two must stay representable as a signed 32-bit capacity.
    private const int MaxGrowthLength = 1 << 30;

    internal void* Buffer;
    public int Length;
    public int Capacity;

    /// <summary>
    /// Makes two blocks under the same allocator, the record and its buffer, so the caller must
    /// release both through Free.
    /// </summary>
    public static VectorData* Allocate<T>(int capacity, Allocator allocator) where T : unmanaged
    {
        if (capacity < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), "Capacity must be non negative");
        }

        var data = (VectorData*)MemoryUtility.Malloc(sizeof(VectorData), MemoryUtility.AlignOf<VectorData>(), allocator);
        try
        {
            AllocateData<T>(ref *data, capacity, allocator);
        }
        catch
        {
            // The caller never receives the pointer when the buffer allocation throws, so the
            // record would leak without this.
            MemoryUtility.Free(data, allocator);
            throw;
        }

        return data;
    }

    /// <summary>
    /// Overwrites Buffer without freeing it, so the record must not own a block on entry. An
    /// excessive capacity throws before any field changes.
    /// </summary>
    public static void AllocateData<T>(ref VectorData data, int capacity, Allocator allocator) where T : unmanaged
    {
        if (capacity > MaxLength<T>())
        {
            ThrowCapacityExceeded(nameof(capacity));
        }

        NativeChecks.Assert(capacity >= 0, "Capacity must be non negative");
        data.Buffer = MemoryUtility.Malloc((long)capacity * sizeof(T), MemoryUtility.AlignOf<T>(), allocator);
        data.Length = 0;
        data.Capacity = capacity;
    }

    public void Resize<T>(int newLength, Allocator allocator) where T : unmanaged => SetLength<T>(newLength, allocator);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Clear() => Length = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly T Get<T>(int index) where T : unmanaged
    {
        // The unsigned cast folds both bounds into one test: -1 becomes 4294967295 and fails like
        // any index past the end.
        NativeChecks.Assert((uint)index < (uint)Length, "Index outside the vector");
        return ((T*)Buffer)[index];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly ref T GetRef<T>(int index) where T : unmanaged
    {
        NativeChecks.Assert((uint)index < (uint)Length, "Index outside the vector");
        return ref ((T*)Buffer)[index];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void FreeData(ref VectorData data, Allocator allocator)
    {
        MemoryUtility.Free(data.Buffer, allocator);
        data.Buffer = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Free(VectorData* data, Allocator allocator)
    {
        if (data == null)
        {
            return;
        }

        // The buffer goes first because its address is stored in the record freed next.
        FreeData(ref *data, allocator);
        MemoryUtility.Free(data, allocator);
    }

    /// <summary>
    /// Returns the first of the count new slots, whose bytes are not initialised; the caller fills
    /// them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T* Append<T>(int count, Allocator allocator) where T : unmanaged
    {
        NativeChecks.Assert(count >= 0, "Append of a negative count");
        // Read before SetLength changes Length; it is the index of the first new slot.
        var oldLength = Length;
        SetLength<T>(AddLength(oldLength, count), allocator);
        return (T*)Buffer + oldLength;
    }

    /// <summary>
    /// Opens a gap of count slots at index and returns its start for the caller to fill. An index
    /// equal to Length appends.
    /// </summary>
    public T* Insert<T>(int index, int count, Allocator allocator) where T : unmanaged
    {
        NativeChecks.Assert(count >= 0, "Insert of a negative count");
        NativeChecks.Assert((uint)index <= (uint)Length, "Insert index outside the vector");
        var oldLength = Length;
        Resize<T>(AddLength(oldLength, count), allocator);
        var gap = (T*)Buffer + index;
        // Source and destination may overlap, hence MemMove. With length 5, index 2 and count 1,
        // the three values in slots 2 to 4 move to 3 to 5.
        MemoryUtility.MemMove(gap + count, gap, (long)(oldLength - index) * sizeof(T));
        return gap;
    }

    public void Remove<T>(int index, int count) where T : unmanaged
    {
        NativeChecks.Assert(index >= 0 && count >= 0 && (long)index + count <= Length, "Remove range outside the vector");
        var destination = (T*)Buffer + index;
        // With Length 6, index 1 and count 2, the 6 - 1 - 2 = 3 values from slot 3 move down to
        // slot 1, and Length becomes 4.
        MemoryUtility.MemMove(destination, destination + count, (long)(Length - index - count) * sizeof(T));
        Length -= count;
    }

    /// <summary>
    /// Returns the first dropped value, which stays readable until a later operation overwrites its
    /// slot or replaces the block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T* Pop<T>(int count) where T : unmanaged
    {
        NativeChecks.Assert((uint)count <= (uint)Length, "Pop of more items than the vector holds");
        Length -= count;
        return (T*)Buffer + Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Slice<T> Slice<T>() where T : unmanaged => new((T*)Buffer, Length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Slice<T> Slice<T>(int index) where T : unmanaged
    {
        NativeChecks.Assert((uint)index <= (uint)Length, "Slice start outside the vector");
        return new((T*)Buffer + index, Length - index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Slice<T> Slice<T>(int index, int count) where T : unmanaged
    {
        NativeChecks.Assert(index >= 0 && count >= 0 && (long)index + count <= Length, "Slice range outside the vector");
        return new((T*)Buffer + index, count);
    }

    // A constant per element type, so the size tests need no multiplication.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int MaxLength<T>() where T : unmanaged => int.MaxValue / sizeof(T);

    // The body of Resize, inlined into Append so that a push within the capacity makes no call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetLength<T>(int newLength, Allocator allocator) where T : unmanaged
    {
        // Tested before any state changes, so a refused length leaves the vector as it was. For
        // 8-byte values the limit is 268435455.
        if (newLength > MaxLength<T>())
        {
            ThrowCapacityExceeded(nameof(newLength));
        }

        NativeChecks.Assert(newLength >= 0, "Resize to a negative length");
        // Shrinking keeps the block and its capacity; lengthening within the capacity exposes
        // whatever bytes the slots hold.
        if (Capacity >= newLength)
        {
            Length = newLength;
            return;
        }

        Grow<T>(newLength, allocator);
    }

    /// <summary>
    /// Relies on wrapping addition: 2147483647 + 1 gives -2147483648, which is below length and
    /// throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int AddLength(int length, int count)
    {
        var sum = length + count;
        if (sum < length)
        {
            ThrowLengthOverflow();
        }

        return sum;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow<T>(int newLength, Allocator allocator) where T : unmanaged
    {
        // One-byte items pass the byte limit up to 2^31 - 1; the power-of-two step would wrap past 2^30.
        if (newLength > MaxGrowthLength)
        {
            ThrowCapacityExceeded(nameof(newLength));
        }

        // Rounding up to a power of two keeps repeated appends from reallocating each time: a
        // length of 5 gives at least 8 slots.
        var capacity = Math.Max(CollectionUtility.GetDefaultCapacity<T>(), CollectionUtility.CeilPow2(newLength));
        var buffer = MemoryUtility.Malloc((long)capacity * sizeof(T), MemoryUtility.AlignOf<T>(), allocator);
        // Length is still the old length here, so only existing values are copied. The old block
        // must outlive this copy, and the fields change only afterwards, so a throwing Malloc
        // leaves the vector intact.
        MemoryUtility.MemCpy(buffer, Buffer, (long)Length * sizeof(T));
        MemoryUtility.Free(Buffer, allocator);
        Buffer = buffer;
        Length = newLength;
        Capacity = capacity;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowCapacityExceeded(string paramName) =>
        throw new ArgumentOutOfRangeException(paramName, $"Capacity * sizeof(T) cannot exceed {int.MaxValue} bytes");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowLengthOverflow() =>
        throw new ArgumentOutOfRangeException("count", "Length overflow");
}

using System.Globalization;
using System.Runtime.CompilerServices;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix;

/// <summary>
/// Every buffer of item type <typeparamref name="T"/> in one world, as regions of one native array that lie back to
/// back in index order. A buffer that grows shifts the regions behind it, so item views last only until the next growth.
/// </summary>
public sealed unsafe class Buffer<T>
    where T : unmanaged, IBufferItemData
{
    // Index 0 is reserved (an empty region at offset 0, never handed out), so the all-zero handle names no buffer.
    private const int ReservedIndex = 0;

    // The data array grows to a power of two, which must stay a positive 32-bit item count.
    private const long MaxItems = 1 << 30;

    private Vector<BufferHeader> _headers;
    private Vector<byte> _generations;
    private Vector<int> _freeHandles;
    private NativeMemory.Collections.Array<T> _data;

    public Buffer()
    {
        _headers = new Vector<BufferHeader>(Allocator.Persistent);
        _generations = new Vector<byte>(Allocator.Persistent);
        _freeHandles = new Vector<int>(Allocator.Persistent);
        _data = new NativeMemory.Collections.Array<T>(0, Allocator.Persistent);
        _headers.Append(1).GetItem(0) = default;
        _generations.Append(1).GetItem(0) = 0;
    }

    internal int HeaderCount => _headers.Length;

    internal int DataLength => _data.Length;

    internal Slice<int> FreeHandles => _freeHandles.Slice();

    // The used size: where a region appended now would start.
    private int UsedSize => Header(_headers.Length - 1).NextOffset;

    /// <summary>
    /// Hands out <paramref name="count"/> empty buffers with room for <paramref name="initialCapacity"/> items:
    /// released indexes first, oldest release first, then new indexes in ascending order. The handles lie in
    /// <paramref name="arena"/>.
    /// </summary>
    public Slice<BufferComponentData> Allocate(int count, int initialCapacity, Arena arena)
    {
        NativeChecks.Assert(count >= 0, "Allocate of a negative count");
        var result = arena.Take<BufferComponentData>(count);
        var work = arena.Take<int>(count);
        var reused = Math.Min(count, _freeHandles.Length);
        new Slice<int>(work, 0, reused).CopyFrom(_freeHandles.Slice());
        if (reused < count)
        {
            AddIndexes(new Slice<int>(work, reused, count - reused), initialCapacity);
        }

        for (var k = 0; k < count; k++)
        {
            var index = work[k];
            EnsureBufferCapacity(index, initialCapacity);
            result[k] = new BufferComponentData(_generations[index], index);
        }

        // Dequeued only once every growth has succeeded: a failure above hands no reused index out twice.
        _freeHandles.RemoveRange(0, reused);
        return result;
    }

    /// <summary>
    /// Grows the storage so that an <see cref="Allocate"/> of <paramref name="count"/> buffers with room for
    /// <paramref name="initialCapacity"/> items each cannot fail for want of native memory.
    /// </summary>
    public void Reserve(int count, int initialCapacity)
    {
        // New regions and the growth of reused ones each take at most initialCapacity more items.
        var used = UsedSize;
        ReserveData(used + ((long)count * Math.Max(initialCapacity, 0)), used);
        ReserveEntries(_headers, count);
        ReserveEntries(_generations, count);
    }

    /// <summary>
    /// Releases every handle of <paramref name="rows"/>: length 0, generation raised by one (wrapping at 256),
    /// index queued for reuse. A handle that is not live, or that stands twice, refuses the whole call before any
    /// buffer is released.
    /// </summary>
    public void Release(Slice<BufferComponentData> rows)
    {
        var queued = _freeHandles.Length;
        var slots = _freeHandles.Append(rows.Length);

        // Each checked index gets its generation raised and its capacity complemented (negative), so that a
        // repeated index fails at its second place whatever generation that place carries.
        for (var i = 0; i < rows.Length; i++)
        {
            var handle = rows[i];
            NativeChecks.Assert((uint)handle.Index < (uint)_headers.Length, "Release of an index this pool never created");
            ref var generation = ref _generations.GetItem(handle.Index);
            ref var header = ref Header(handle.Index);
            if (handle.Index == ReservedIndex || generation != handle.Generation || header.Capacity < 0)
            {
                var actual = generation;
                UndoRelease(new Slice<BufferComponentData>(rows, 0, i));
                _freeHandles.Resize(queued);
                throw ReleaseError(handle, actual);
            }

            generation = unchecked((byte)(generation + 1));
            header.Capacity = ~header.Capacity;
            slots[i] = handle.Index;
        }

        for (var i = 0; i < rows.Length; i++)
        {
            ref var header = ref Header(rows[i].Index);
            header.Capacity = ~header.Capacity;
            header.Length = 0;
        }
    }

    /// <summary>Appends a copy of <paramref name="items"/>, growing the buffer first when it is too small.</summary>
    public void Push(int index, Slice<T> items)
    {
        ref var header = ref Header(index);
        var length = header.Length;
        var required = (long)length + items.Length;
        if (required > header.Capacity)
        {
            if (LiesInData(items))
            {
                PushCopy(index, items);
                return;
            }

            EnsureBufferCapacity(index, required);
        }

        // The source may be this buffer's own spare room when nothing grows.
        MemoryUtility.MemMove(_data.GetPointer() + header.Offset + length, items.Buffer, (long)items.Length * sizeof(T));
        header.Length = length + items.Length;
    }

    /// <summary>Sets the length, growing the buffer first; gained items hold whatever the region held.</summary>
    public void Resize(int index, int newSize)
    {
        NativeChecks.Assert(newSize >= 0, "Resize to a negative size");
        EnsureBufferCapacity(index, newSize);
        Header(index).Length = newSize;
    }

    /// <summary>Removes <paramref name="count"/> items from <paramref name="start"/>; the later items move down.</summary>
    public void Erase(int index, int start, int count)
    {
        GetItems(index).Erase(start, count);
        Header(index).Length -= count;
    }

    public void Clear(int index) => Header(index).Length = 0;

    /// <summary>Empties every buffer; regions, generations and the free queue stay, so every handle stays live.</summary>
    public void ClearAll()
    {
        var headers = _headers.GetPointer();
        for (var i = 0; i < _headers.Length; i++)
        {
            headers[i].Length = 0;
        }
    }

    /// <summary>View of the buffer's items in place, valid until the pool next grows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Slice<T> GetItems(int index)
    {
        var header = Header(index);
        return new Slice<T>(_data.GetPointer() + header.Offset, header.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetLength(int index) => Header(index).Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetGeneration(int index) => _generations[index];

    /// <summary>Frees all storage at once; no buffer is released one by one.</summary>
    public void Dispose()
    {
        _data.Dispose();
        _data = default;
        _headers.Dispose();
        _generations.Dispose();
        _freeHandles.Dispose();
    }

    /// <summary>True for an index this pool handed out that still has <paramref name="generation"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsLive(int index, byte generation) =>
        (uint)(index - 1) < (uint)(_headers.Length - 1) && _generations[index] == generation;

    internal BufferHeader GetHeader(int index) => Header(index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref BufferHeader Header(int index) => ref _headers.GetItem(index);

    private static LattixBufferOperationException ReleaseError(BufferComponentData handle, byte actual) =>
        new(string.Format(
            CultureInfo.InvariantCulture,
            "Trying to release buffer that has already released. Buffer type {0}. Index {1}. Released generation {2}Actual generation {3}.",
            typeof(T).FullName,
            handle.Index,
            handle.Generation,
            actual));

    private void UndoRelease(Slice<BufferComponentData> checkedRows)
    {
        for (var i = 0; i < checkedRows.Length; i++)
        {
            var index = checkedRows[i].Index;
            ref var generation = ref _generations.GetItem(index);
            generation = unchecked((byte)(generation - 1));
            ref var header = ref Header(index);
            header.Capacity = ~header.Capacity;
        }
    }

    // Appends one empty region per target from the used size on, each with room for the initial capacity.
    private void AddIndexes(Slice<int> targets, int initialCapacity)
    {
        var used = UsedSize;
        var first = _headers.Length;
        var count = targets.Length;
        ReserveData(used + ((long)count * Math.Max(initialCapacity, 0)), used);
        var headers = _headers.Append(count);
        try
        {
            _generations.Append(count).ClearMemory();
        }
        catch
        {
            _headers.Resize(first);
            throw;
        }

        // Laid out at once, back to back: growing each from capacity 0 would shift every later header per buffer.
        var capacity = Math.Max(initialCapacity, 0);
        for (var i = 0; i < count; i++)
        {
            headers[i] = new BufferHeader { Offset = used + (i * capacity), Capacity = capacity };
            targets[i] = first + i;
        }
    }

    // The only place where a buffer's capacity grows: to the larger of twice its capacity and the request.
    private void EnsureBufferCapacity(int index, long capacity)
    {
        var old = Header(index).Capacity;
        if (old >= capacity)
        {
            return;
        }

        var grown = Math.Max(2L * old, capacity);
        var delta = grown - old;
        var used = UsedSize;
        ReserveData(used + delta, used);

        var headers = _headers.GetPointer();
        for (var i = index + 1; i < _headers.Length; i++)
        {
            headers[i].Offset += (int)delta;
        }

        var tail = headers[index].Offset + old;
        var data = _data.GetPointer();
        MemoryUtility.MemMove(data + tail + delta, data + tail, (long)(used - tail) * sizeof(T));
        headers[index].Capacity = (int)grown;
    }

    // Replaces the data array by one of the next power of two at or above required items, keeping the used items.
    private void ReserveData(long required, int used)
    {
        if (required <= _data.Length)
        {
            return;
        }

        if (required > MaxItems)
        {
            // Rounded up, such a count passes the native array's byte limit for every item size.
            throw new ArgumentOutOfRangeException("length", string.Format(
                CultureInfo.InvariantCulture, "Length * sizeof(T) cannot exceed {0} bytes", int.MaxValue));
        }

        var grown = new NativeMemory.Collections.Array<T>(CollectionUtility.CeilPow2((int)required), Allocator.Persistent);
        MemoryUtility.MemCpy(grown.GetPointer(), _data.GetPointer(), (long)used * sizeof(T));
        _data.Dispose();
        _data = grown;
    }

    private static void ReserveEntries<TEntry>(Vector<TEntry> vector, int count)
        where TEntry : unmanaged
    {
        var length = vector.Length;
        vector.Append(count);
        vector.Resize(length);
    }

    private bool LiesInData(Slice<T> items)
    {
        var start = _data.GetPointer();
        return items.Length > 0 && items.Buffer < start + _data.Length && items.Buffer + items.Length > start;
    }

    // Growth can move or free the source, so items from the pool's own storage are copied out first.
    private void PushCopy(int index, Slice<T> items)
    {
        var bytes = (long)items.Length * sizeof(T);
        var copy = (T*)MemoryUtility.Malloc(bytes, MemoryUtility.AlignOf<T>(), Allocator.Temp);
        try
        {
            MemoryUtility.MemCpy(copy, items.Buffer, bytes);
            Push(index, new Slice<T>(copy, items.Length));
        }
        finally
        {
            MemoryUtility.Free(copy, Allocator.Temp);
        }
    }
}

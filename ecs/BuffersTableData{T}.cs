using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Utilities;

namespace Lattix;

/// <summary>
/// Table data of buffer component <typeparamref name="T"/>: one buffer handle per row in key order, and the pool
/// that holds the items of every buffer of <typeparamref name="T"/> in the world.
/// </summary>
public sealed class BuffersTableData<T> : ITableData, IHashedTableData
    where T : unmanaged, IBufferItemData
{
    private FixedVector<BufferComponentData> _rows;
    private int _capacity;
    private readonly Arena _arena;

    public readonly Buffer<T> Buffer;

    public BuffersTableData(Arena arena)
    {
        _rows = new FixedVector<BufferComponentData>(CollectionUtility.GetDefaultCapacity<BufferComponentData>(), Allocator.Persistent);
        _capacity = CollectionUtility.GetDefaultCapacity<T>();
        _arena = arena;
        Buffer = new Buffer<T>();
    }

    /// <summary>The handle column, valid until the next insert, reduce or dispose.</summary>
    public Slice<BufferComponentData> Rows => _rows.Slice();

    /// <summary>The least item capacity of buffers allocated from now on; never below the default of 4.</summary>
    public void SetupCapacity(int capacity) => _capacity = Math.Max(capacity, CollectionUtility.GetDefaultCapacity<T>());

    /// <summary>Gives every added row of <paramref name="merge"/> a new empty buffer; existing rows keep theirs.</summary>
    public void Insert(in Merge merge)
    {
        NativeChecks.Assert(merge.ResultLength - merge.AddedCount == _rows.Length, "Merge plan was not built for this table's rows");
        var count = merge.AddedCount;
        if (count == 0)
        {
            return;
        }

        using var scope = _arena.EnterScope();
        var sources = _arena.Take<int>(count);
        sources.FillRange(0, 1);

        // A no-op after the registry's own reserve; it keeps a direct call from stranding allocated buffers.
        Reserve(count);
        var handles = Buffer.Allocate(count, _capacity, _arena);
        _rows.Merge(merge.AddedTargets, sources, handles);
    }

    /// <summary>
    /// Grows the column and the pool so that <paramref name="count"/> more rows fit, before the registry merges new
    /// keys: the insert that follows then needs no more native memory.
    /// </summary>
    public void Reserve(int count)
    {
        _rows.Reserve(count);
        Buffer.Reserve(count, _capacity);
    }

    void ITableData.Insert(in Merge merge) => Insert(merge);

    /// <summary>Drops the rows whose filter byte is 0 and releases their buffers.</summary>
    void ITableData.Reduce(in Slice<bool> filter)
    {
        NativeChecks.Assert(filter.Length == _rows.Length, "Filter does not hold one byte per row");
        using var scope = _arena.EnterScope();
        var rows = _rows.Slice();
        var removed = _arena.Take<BufferComponentData>(filter.Length);
        var count = 0;
        for (var i = 0; i < filter.Length; i++)
        {
            removed[count] = rows[i];
            count += BoolToInt.Convert(!filter[i]);
        }

        // The registry compacts its keys by the same filter whatever happens here, so the rows follow it even
        // when the pool refuses the release; the buffers that are still live then go back to the pool anyway.
        try
        {
            Buffer.Release(new Slice<BufferComponentData>(removed, 0, count));
        }
        catch (LattixBufferOperationException)
        {
            Buffer.Release(new Slice<BufferComponentData>(removed, 0, KeepLive(removed, count)));
            throw;
        }
        finally
        {
            _rows.Reduce(filter);
        }
    }

    // Items, not handles: the world's content, whatever pool slots it sits in.
    void IHashedTableData.AppendRows(System.IO.Hashing.XxHash3 hash)
    {
        Span<int> length = stackalloc int[1];
        var rows = _rows.Slice();
        for (var i = 0; i < rows.Length; i++)
        {
            var items = Buffer.GetItems(rows[i].Index);
            length[0] = items.Length;
            hash.Append(System.Runtime.InteropServices.MemoryMarshal.AsBytes(length));
            WorldHash.AppendSlice(hash, items);
        }
    }

    public void Dispose()
    {
        _rows.Dispose();
        Buffer.Dispose();
    }

    // Moves the handles still live in the pool to the front of the first count handles; returns their number.
    private int KeepLive(Slice<BufferComponentData> handles, int count)
    {
        var live = 0;
        for (var i = 0; i < count; i++)
        {
            var handle = handles[i];
            handles[live] = handle;
            live += BoolToInt.Convert(Buffer.IsLive(handle.Index, handle.Generation));
        }

        return live;
    }
}

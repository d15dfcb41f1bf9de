using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// The buffers of an entity list, one handle per position in the list's order, over memory of an arena that the
/// iterator does not own: usable until that arena is rolled back past the handles.
/// </summary>
public readonly struct ScopedBuffersIterator<T>
    where T : unmanaged, IBufferItemData
{
    private readonly Buffer<T> _buffer;
    private readonly Slice<BufferComponentData> _rows;

    /// <summary>Binds the pool of <paramref name="tables"/>' buffer table of <typeparamref name="T"/>, creating the table when missing.</summary>
    internal ScopedBuffersIterator(TableManager tables, Slice<BufferComponentData> rows)
    {
        _buffer = tables.GetTable<BuffersTableData<T>>(tables.GetBufferComponentType<T>()).Buffer;
        _rows = rows;
    }

    public int Length => _rows.Length;

    /// <summary>The accessor of the buffer at <paramref name="index"/>; its validity is not tested here.</summary>
    public BufferAccess<T> this[int index] => new(_rows[index], _buffer);
}

using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// Reads and edits one entity's buffer in its pool. Nothing here checks validity or ranges: callers that may hold a
/// stale handle test <see cref="IsValid"/> first. The default handle has no pool and fails every member but
/// <see cref="IsValid"/>, <see cref="Equals(BufferAccess{T})"/> and <see cref="GetHashCode"/>.
/// </summary>
public readonly unsafe struct BufferAccess<T> : IEquatable<BufferAccess<T>>
    where T : unmanaged, IBufferItemData
{
    private readonly int _index;
    private readonly byte _generation;
    private readonly Buffer<T>? _buffer;

    /// <summary>Binds the pool of the registry's buffer table of <typeparamref name="T"/>, creating the table when missing.</summary>
    internal BufferAccess(BufferComponentData data, TableManager tables)
        : this(data, tables.GetTable<BuffersTableData<T>>(tables.GetBufferComponentType<T>()).Buffer)
    {
    }

    internal BufferAccess(BufferComponentData data, Buffer<T> buffer)
    {
        _generation = data.Generation;
        _index = data.Index;
        _buffer = buffer;
    }

    /// <summary>True while the pool still holds the buffer this handle was made for.</summary>
    public bool IsValid => _buffer != null && _buffer.IsLive(_index, _generation);

    public int Length => _buffer!.GetLength(_index);

    /// <summary>The items in place, valid until the pool next grows.</summary>
    public Slice<T> Items => _buffer!.GetItems(_index);

    /// <summary>A copy of the item at <paramref name="index"/>.</summary>
    public T this[int index] => Items[index];

    public void Push(Slice<T> items) => _buffer!.Push(_index, items);

    public void Push(T item) => _buffer!.Push(_index, new Slice<T>(&item, 1));

    /// <summary>Replaces the content with a copy of <paramref name="newData"/>.</summary>
    public void Reset(Slice<T> newData)
    {
        _buffer!.Clear(_index);
        _buffer.Push(_index, newData);
    }

    public void Resize(int newSize) => _buffer!.Resize(_index, newSize);

    public void Erase(int start, int count) => _buffer!.Erase(_index, start, count);

    public void Clear() => _buffer!.Clear(_index);

    /// <summary>Equal by index and generation; the pool takes no part.</summary>
    public bool Equals(BufferAccess<T> other) => _index == other._index && _generation == other._generation;

    public override bool Equals(object? obj) => obj is BufferAccess<T> other && Equals(other);

    public override int GetHashCode() => unchecked(_index * 397) ^ _generation;
}

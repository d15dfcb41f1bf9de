namespace ReactiveBindings.Utils;

/// <summary>A growable array that hands out slices of its storage.</summary>
public sealed class ManagedVector<T>
{
    private T[] _items;
    private int _length;

    public ManagedVector(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _items = capacity == 0 ? [] : new T[capacity];
    }

    public int Length => _length;

    internal int Capacity => _items.Length;

    internal T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_length)
            {
                throw new IndexOutOfRangeException($"Index {index} is outside a vector of {_length}");
            }

            return _items[index];
        }
    }

    public void Add(T value)
    {
        if (_length == _items.Length)
        {
            // Doubling cannot leave zero; an empty vector starts at four.
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        }

        _items[_length++] = value;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _length);
        _length = 0;
    }

    /// <summary>A view of the storage; it stays valid only until the vector grows or is cleared.</summary>
    public ArraySlice<T> GetRange(int start, int count) => new(_items, start, count);
}

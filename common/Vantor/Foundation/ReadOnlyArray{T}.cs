using System.Globalization;

namespace Vantor.Foundation;

/// <summary>
/// Read-only window onto an ordinary array; the array is shared, never copied. A default value is an empty window.
/// </summary>
public readonly struct ReadOnlyArray<T>
{
    private readonly T[] _items;
    private readonly int _offset;

    public readonly int Length;

    /// <summary>The window over the whole array; null gives the empty window.</summary>
    public ReadOnlyArray(T[]? items)
    {
        _items = items ?? [];
        _offset = 0;
        Length = _items.Length;
    }

    /// <summary>The window over <paramref name="length"/> elements from <paramref name="offset"/>.</summary>
    public ReadOnlyArray(T[]? items, int offset, int length)
    {
        items ??= [];
        if (offset < 0 || length < 0 || length > items.Length - offset)
        {
            throw new InvalidOperationException("Array size doesn't fit desired range");
        }

        _items = items;
        _offset = offset;
        Length = length;
    }

    public ref readonly T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length)
            {
                ThrowIndexOutOfRange(index);
            }

            return ref _items[_offset + index];
        }
    }

    public static implicit operator ReadOnlyArray<T>(T[]? items) => new(items);

    private void ThrowIndexOutOfRange(int index) =>
        throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "Index {0}, array size {1}", index, Length));
}

/*
 * Gives indexed read access to a stretch of an array. The array stays shared, so later writes to
 * it show through the slice. The constructor checks the window against the array once; the
 * indexer, Take and GetSubSlice then check against the slice's own length and add the offset. A
 * default slice has no array and length zero, and slicing, spans and enumeration treat it as
 * empty.
 */
using System.Collections;

namespace ReactiveBindings.Utils;

/// <summary>A read-only window over part of an array; never copies and never reads outside its window.</summary>
public readonly struct ArraySlice<T> : IReadOnlyList<T>
{
    private readonly T[]? _array;
    private readonly int _offset;

    public ArraySlice(T[] array, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(array);
        // As uint a negative number becomes huge, so one comparison covers both ends. Subtracting
        // the offset, instead of adding the length to it, can't overflow: in an array of 5, offset
        // 3 leaves 2, so length 3 throws.
        if ((uint)offset > (uint)array.Length || (uint)length > (uint)(array.Length - offset))
        {
            throw new ArgumentOutOfRangeException(nameof(length),
                $"Slice {offset}+{length} does not fit an array of {array.Length}");
        }

        _array = array;
        _offset = offset;
        Length = length;
    }

    public int Length { get; }

    int IReadOnlyCollection<T>.Count => Length;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length)
            {
                throw new IndexOutOfRangeException($"Index {index} is outside a slice of {Length}");
            }

            // The array can't be null here: a default slice has length zero, so the check above
            // rejects each index.
            return _array![_offset + index];
        }
    }

    public static implicit operator ArraySlice<T>(T[] array) => new(array, 0, array.Length);

    /// <summary>
    /// Skips the first items and keeps the rest: Take(2) on a slice of 5 leaves the last 3.
    /// TakeSlice below does the opposite and keeps the first items.
    /// </summary>
    public ArraySlice<T> Take(int offset)
    {
        if ((uint)offset > (uint)Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), $"Cannot skip {offset} of a slice of {Length}");
        }

        return _array is null ? default : new ArraySlice<T>(_array, _offset + offset, Length - offset);
    }

    /// <summary>
    /// The offset counts from the start of this slice, not of the array.
    /// </summary>
    public ArraySlice<T> GetSubSlice(int offset, int length)
    {
        if ((uint)offset > (uint)Length || (uint)length > (uint)(Length - offset))
        {
            throw new ArgumentOutOfRangeException(nameof(length),
                $"Sub-slice {offset}+{length} does not fit a slice of {Length}");
        }

        return _array is null ? default : new ArraySlice<T>(_array, _offset + offset, length);
    }

    public ReadOnlySpan<T> AsSpan() => _array is null ? default : new ReadOnlySpan<T>(_array, _offset, Length);

    public T[] ToArray() => AsSpan().ToArray();

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly ArraySlice<T> _slice;
        private int _index;

        internal Enumerator(ArraySlice<T> slice)
        {
            _slice = slice;
            // Starts before the first item, so MoveNext must be called before Current, which
            // otherwise throws from the indexer.
            _index = -1;
        }

        public readonly T Current => _slice[_index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _slice.Length;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}

public static class ArraySliceExtensions
{
    public static ArraySlice<T> AsSlice<T>(this T[] array) => new(array, 0, array.Length);

    public static ArraySlice<T> AsSlice<T>(this T[] array, int offset) => new(array, offset, array.Length - offset);

    public static ArraySlice<T> AsSlice<T>(this T[] array, int offset, int length) => new(array, offset, length);

    public static ArraySlice<T> TakeSlice<T>(this T[] array, int length) => new(array, 0, length);
}

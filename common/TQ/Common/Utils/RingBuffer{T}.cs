/*
 * Keeps the latest items in a circular array, with _lastItemIndex marking the newest slot and
 * _isFull telling whether older slots behind it have wrapped. Add moves that slot forward, and the
 * indexer counts back from it. SetCapacity and FillData read through the indexer under the lock,
 * so they rely on both fields matching the array.
 */
namespace TQ.Common.Utils;

/// <summary>A fixed-capacity history that overwrites its oldest element; position 0 is the newest.</summary>
public class RingBuffer<T>
{
    // Re-entrant: GetData and SetCapacity hold it while FillData takes it again.
    private readonly object _lockObject = new();
    private T[] _data;
    private int _capacity;
    private int _lastItemIndex = -1;
    private bool _isFull;

    public RingBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
        _data = new T[capacity];
    }

    /// <summary>
    /// Filling the last slot leaves _isFull false until the next Add wraps; the count is right
    /// either way, as index + 1 then equals the length.
    /// </summary>
    public int Count => _isFull ? _data.Length : _lastItemIndex + 1;

    public T this[int index]
    {
        get
        {
            var count = Count;
            if (index < 0 || index >= count)
                throw new ArgumentOutOfRangeException(string.Format("index: {0}; buffer size: {1}", index, count));
            // With 4 slots, full and the newest in slot 1, index 3 gives 1 - 3 = -2 and wraps to
            // slot 2.
            var slot = _lastItemIndex - index;
            return _data[slot >= 0 ? slot : _data.Length + slot];
        }
    }

    public void Add(T item)
    {
        lock (_lockObject)
        {
            var next = _lastItemIndex + 1;
            if (next >= _data.Length)
            {
                next = 0;
                _isFull = true;
            }

            _data[next] = item;
            _lastItemIndex = next;
        }
    }

    public void Clear()
    {
        lock (_lockObject)
        {
            // Drops references to the stored items; it must run before the resets, because Count
            // is computed from them.
            Array.Clear(_data, 0, Count);
            _isFull = false;
            _lastItemIndex = -1;
        }
    }

    public void SetCapacity(int capacity)
    {
        lock (_lockObject)
        {
            if (capacity == _capacity)
                return;
            ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
            // Shrinking drops the oldest: 5 items cut to 3 keep positions 0 to 2. The fields
            // change only after the copy, since the indexer still reads the old array.
            var kept = Math.Min(Count, capacity);
            var data = new T[capacity];
            // Oldest kept element first, so the newest lands in the last filled slot.
            for (var i = 0; i < kept; i++)
                data[i] = this[kept - 1 - i];
            _data = data;
            _capacity = capacity;
            _lastItemIndex = kept - 1;
            _isFull = kept == capacity;
        }
    }

    public T[] GetData(int count, int startIndex)
    {
        lock (_lockObject)
        {
            var data = new T[Math.Min(Count, count)];
            FillData(count, data, startIndex);
            return data;
        }
    }

    public void FillData(int count, T[] target, int startIndex)
    {
        lock (_lockObject)
        {
            // An empty buffer rejects even start 0.
            if (startIndex < 0 || startIndex >= Count)
                throw new ArgumentOutOfRangeException(nameof(startIndex));
            var n = Math.Min(Math.Min(Count, count), target.Length);
            for (var i = 0; i < n; i++)
                target[i] = this[startIndex + i];
        }
    }
}

namespace QorFrame.Playhost;

/// <summary>The last L values added, newest first by <see cref="Get"/>.</summary>
public sealed class StatsBuffer<T>
{
    private readonly T[] _buffer;
    private int _nextFree;

    public StatsBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        _buffer = new T[length];
    }

    public int Length => _buffer.Length;

    public void Add(T o)
    {
        _buffer[_nextFree] = o;
        _nextFree = (_nextFree + 1) % _buffer.Length;
    }

    /// <summary>The i-th newest value, 0 being the last added; slots never written hold the default.</summary>
    public T Get(int i)
    {
        if ((uint)i >= (uint)_buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(i), i, "Index outside the buffer");
        }

        return _buffer[(_nextFree - 1 - i + _buffer.Length) % _buffer.Length];
    }
}

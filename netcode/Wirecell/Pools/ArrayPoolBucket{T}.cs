namespace Wirecell.Pools;

/// <summary>
/// Arrays of exactly one length, under one lock. It grows as arrays come back, up to <see cref="MaxIdle"/> stored
/// arrays; arrays returned beyond that are left to the garbage collector, so a burst cannot pin memory for good.
/// </summary>
public sealed class ArrayPoolBucket<T>
{
    private readonly int _bufferLength;
    private readonly int _maxIdle;
    private readonly Lock _syncObj = new();
    private T[]?[] _buffers;
    private int _length;

    public ArrayPoolBucket(int bufferLength, int numberOfBuffers)
        : this(bufferLength, numberOfBuffers, int.MaxValue)
    {
    }

    public ArrayPoolBucket(int bufferLength, int numberOfBuffers, int maxIdle)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferLength);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(numberOfBuffers);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxIdle, numberOfBuffers);
        _bufferLength = bufferLength;
        _maxIdle = maxIdle;
        _buffers = new T[]?[numberOfBuffers];
    }

    public int BufferLength => _bufferLength;

    /// <summary>Stored arrays at most; a return beyond this drops the array.</summary>
    public int MaxIdle => _maxIdle;

    public int Count
    {
        get
        {
            lock (_syncObj)
                return _length;
        }
    }

    public T[] Rent()
    {
        lock (_syncObj)
        {
            if (_length > 0)
            {
                T[] array = _buffers[--_length]!;
                _buffers[_length] = null;
                return array;
            }
        }

        return new T[_bufferLength];
    }

    public void Return(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length != _bufferLength)
            throw new ArgumentException("BufferNotFromPool", nameof(array));

        lock (_syncObj)
        {
            if (_length == _maxIdle)
                return;
            if (_length == _buffers.Length)
                Array.Resize(ref _buffers, (int)Math.Min((long)_buffers.Length * 2, _maxIdle));
            _buffers[_length++] = array;
        }
    }
}

/*
 * Keeps idle arrays as a stack: the first _length slots of _buffers are filled and the rest are
 * null. Rent pops the array returned last, or allocates when none is idle, and Return pushes. Both
 * touch the slots and the count only under _syncObj.
 */
namespace Wirecell.Pools;

/// <summary>Arrays of exactly one length, under one lock; grows without limit so a return never fails for room.</summary>
public sealed class ArrayPoolBucket<T>
{
    private readonly int _bufferLength;
    private readonly Lock _syncObj = new();
    private T[]?[] _buffers;
    private int _length;

    public ArrayPoolBucket(int bufferLength, int numberOfBuffers)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferLength);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(numberOfBuffers);
        _bufferLength = bufferLength;
        _buffers = new T[]?[numberOfBuffers];
    }

    public int BufferLength => _bufferLength;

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
                // Without this the bucket would keep the rented array reachable.
                _buffers[_length] = null;
                return array;
            }
        }

        // Allocating after the lock is released keeps other threads from waiting on it.
        return new T[_bufferLength];
    }

    public void Return(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length != _bufferLength)
            throw new ArgumentException("BufferNotFromPool", nameof(array));

        lock (_syncObj)
        {
            // Doubling, say from 16 slots to 32, gains room because the constructor refuses zero
            // slots.
            if (_length == _buffers.Length)
                Array.Resize(ref _buffers, _buffers.Length * 2);
            _buffers[_length++] = array;
        }
    }
}

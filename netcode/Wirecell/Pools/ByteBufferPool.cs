namespace Wirecell.Pools;

/// <summary>Byte buffers of power-of-two sizes from 16 to 65536 bytes; safe to share between threads.</summary>
public sealed class ByteBufferPool : BufferPoolBase
{
    private readonly ArrayPool<byte> _subPool;

    public ByteBufferPool()
        : this(ArrayPool<byte>.DefaultMaxIdleBytesPerBucket)
    {
    }

    /// <param name="maxIdleBytesPerSize">Idle bytes kept per buffer size; the rest go back to the runtime.</param>
    public ByteBufferPool(long maxIdleBytesPerSize)
    {
        _subPool = new ArrayPool<byte>(ArrayPool<byte>.DefaultMaxArrayLength, ArrayPool<byte>.DefaultNumberOfArraysPerBucket, maxIdleBytesPerSize);
    }

    /// <summary>Bytes held in idle buffers.</summary>
    public long IdleBytes => _subPool.IdleElements;

    /// <summary>The most bytes the idle buffers can ever hold.</summary>
    public long MaxIdleBytes => _subPool.MaxIdleElements;

    public override byte[] Get(int minLen) => _subPool.Rent(minLen);

    public override void Put(byte[] buf) => _subPool.Return(buf);
}

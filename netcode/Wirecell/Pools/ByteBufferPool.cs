namespace Wirecell.Pools;

/// <summary>Byte buffers of power-of-two sizes from 16 to 65536 bytes; safe to share between threads.</summary>
public sealed class ByteBufferPool : BufferPoolBase
{
    private readonly ArrayPool<byte> _subPool = new();

    public override byte[] Get(int minLen) => _subPool.Rent(minLen);

    public override void Put(byte[] buf) => _subPool.Return(buf);
}

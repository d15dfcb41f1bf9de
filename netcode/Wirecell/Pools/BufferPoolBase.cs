namespace Wirecell.Pools;

/// <summary>A pool of byte buffers: <see cref="Get"/> hands out at least minLen bytes, <see cref="Put"/> takes them back.</summary>
public abstract class BufferPoolBase
{
    public abstract byte[] Get(int minLen);

    public abstract void Put(byte[] buf);
}

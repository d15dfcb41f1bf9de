using System.Runtime.CompilerServices;
using Wirecell.Pools;

namespace Wirecell;

/// <summary>A buffer pool that knows every buffer it handed out, to catch leaks and double returns.</summary>
internal sealed class CountingPool : BufferPoolBase
{
    private readonly ByteBufferPool _inner = new();
    private readonly HashSet<byte[]> _out = new(ReferenceEqualityComparer.Instance);

    public int Outstanding => _out.Count;

    public override byte[] Get(int minLen)
    {
        byte[] buffer = _inner.Get(minLen);
        if (buffer.Length > 0)
            Assert.True(_out.Add(buffer), "pool handed out a buffer twice");
        return buffer;
    }

    public override void Put(byte[] buf)
    {
        if (buf.Length == 0)
            return;
        Assert.True(_out.Remove(buf), $"buffer returned twice or not from this pool ({RuntimeHelpers.GetHashCode(buf)})");
        _inner.Put(buf);
    }
}

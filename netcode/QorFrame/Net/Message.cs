using Wirecell.Pools;

namespace QorFrame.Net;

/// <summary>
/// One frame-protocol packet as a byte range of a pooled buffer. The holder owns the buffer until
/// <see cref="Release"/>; <c>Send</c> always releases the message it is given.
/// </summary>
public readonly struct Message
{
    private readonly BufferPoolBase? _pool;

    public Message(BufferPoolBase? pool, ArraySegment<byte> packet)
    {
        _pool = pool;
        Packet = packet;
    }

    public ArraySegment<byte> Packet { get; }

    public static Message Wrap(BufferPoolBase? pool, byte[] bytes, int offset, int count) => new(pool, new ArraySegment<byte>(bytes, offset, count));

    public void Release()
    {
        if (_pool is not null && Packet.Array is { } array)
            _pool.Put(array);
    }
}

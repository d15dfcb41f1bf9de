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
        : this(pool, packet, false)
    {
    }

    public Message(BufferPoolBase? pool, ArraySegment<byte> packet, bool reliable)
    {
        _pool = pool;
        Packet = packet;
        Reliable = reliable;
    }

    public ArraySegment<byte> Packet { get; }

    /// <summary>Whether the message came over the transport as a reliable one (false for messages made here).</summary>
    public bool Reliable { get; }

    public static Message Wrap(BufferPoolBase? pool, byte[] bytes, int offset, int count) => new(pool, new ArraySegment<byte>(bytes, offset, count));

    public static Message Wrap(BufferPoolBase? pool, byte[] bytes, int offset, int count, bool reliable) =>
        new(pool, new ArraySegment<byte>(bytes, offset, count), reliable);

    public void Release()
    {
        if (_pool is not null && Packet.Array is { } array)
            _pool.Put(array);
    }
}

/*
 * Single-bit masks that PacketHeader combines and tests in its one flags byte.
 */
namespace Wirecell;

/// <summary>Flag bits of a datagram header.</summary>
public static class PacketFlags
{
    public const byte SeqNum = 0x01;
    public const byte Acks = 0x02;
    public const byte Frag = 0x04;
    public const byte Connect = 0x08;
    public const byte NeedAck = 0x10;
    public const byte Disconnect = 0x20;
    /// <summary>
    /// Union of the six bits; PacketHeader rejects a received flags byte above it.
    /// </summary>
    public const byte All = 0x3F;
}

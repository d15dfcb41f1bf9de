using QorFrame.Packer;

namespace QorFrame;

public static class MessageExtensions
{
    /// <summary>Positions the unpacker on a received packet, bounded by the segment's end.</summary>
    public static void Reset(this BitUnpacker unpacker, ArraySegment<byte> packet)
    {
        ArgumentNullException.ThrowIfNull(unpacker);
        if (packet.Array is null)
        {
            throw new ArgumentException("Packet has no array", nameof(packet));
        }

        unpacker.Reset(packet.Array, packet.Offset, packet.Count);
    }
}

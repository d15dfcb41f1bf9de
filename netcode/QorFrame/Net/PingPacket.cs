using QorFrame.Packer;

namespace QorFrame.Net;

/// <summary>
/// Client <see cref="ClientPacketContent.Ping"/>, sent unreliably at most once a second; the server answers
/// with the same bytes as <see cref="ServerPacketContent.Ping"/>.
/// </summary>
/// <param name="ClientTime">The client's clock in seconds; now minus this value on the answer is the round trip.</param>
public readonly record struct PingPacket(float ClientTime)
{
    public const int BufferSize = 10;

    public void Write(BitPacker packer)
    {
        packer.PackByte((byte)ClientPacketContent.Ping);
        packer.PackFloat(ClientTime);
        packer.PadToByte();
    }

    /// <summary>Reads the fields after the type byte.</summary>
    public static PingPacket Read(BitUnpacker unpacker) => new(unpacker.UnpackFloat());
}

using QorFrame.Packer;

namespace QorFrame.Net;

/// <summary>Server <see cref="ServerPacketContent.ServerInfo"/>, sent unreliably once when a client is accepted; also a demo's first frame.</summary>
/// <param name="ContentAddress">The text of the server's content address.</param>
/// <param name="SpectatorOnly">Always false from a client connection.</param>
/// <param name="DataTable">The serializer's protocol description, which both ends must share.</param>
public readonly record struct ServerInfoPacket(string ContentAddress, bool SpectatorOnly, byte[] DataTable)
{
    public const int BufferSize = 1400;

    public void Write(BitPacker packer)
    {
        packer.PackByte((byte)ServerPacketContent.ServerInfo);
        packer.PackString16(ContentAddress);
        packer.PackBool(SpectatorOnly);
        packer.PackBlock(DataTable);
    }

    /// <summary>Reads the fields after the type byte.</summary>
    public static ServerInfoPacket Read(BitUnpacker unpacker)
    {
        var contentAddress = unpacker.UnpackString16();
        var spectatorOnly = unpacker.UnpackBool();
        var dataTable = unpacker.UnpackBlockDynamic();
        return new ServerInfoPacket(contentAddress, spectatorOnly, dataTable);
    }
}

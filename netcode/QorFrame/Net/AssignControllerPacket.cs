using QorFrame.Packer;

namespace QorFrame.Net;

/// <summary>Server <see cref="ServerPacketContent.AssignController"/>, sent reliably.</summary>
/// <param name="Controller">Entity id of the network entity the client controls.</param>
/// <param name="UserId">The id under which the server keeps the client; empty when it has none.</param>
public readonly record struct AssignControllerPacket(uint Controller, string UserId)
{
    /// <summary>Room for a user id of at most 34 UTF-8 bytes.</summary>
    public const int BufferSize = 40;

    public void Write(BitPacker packer)
    {
        packer.PackByte((byte)ServerPacketContent.AssignController);
        packer.PackUInt32(Controller, 32);
        packer.PackString(UserId);
        packer.PadToByte();
    }

    /// <summary>Reads the fields after the type byte.</summary>
    public static AssignControllerPacket Read(BitUnpacker unpacker)
    {
        var controller = unpacker.UnpackUInt32(32);
        var userId = unpacker.UnpackString();
        return new AssignControllerPacket(controller, userId);
    }
}

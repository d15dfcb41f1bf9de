using QorFrame.Packer;

namespace QorFrame.Net;

/// <summary>Client <see cref="ClientPacketContent.RequestController"/>, sent reliably on join by a client holding a restore id.</summary>
/// <param name="RestoreId">The user id that an earlier <see cref="AssignControllerPacket"/> gave this client.</param>
public readonly record struct RequestControllerPacket(string RestoreId)
{
    public const int BufferSize = 250;

    public void Write(BitPacker packer)
    {
        packer.PackByte((byte)ClientPacketContent.RequestController);
        packer.PackString(RestoreId);
        packer.PadToByte();
    }

    /// <summary>Reads the fields after the type byte.</summary>
    public static RequestControllerPacket Read(BitUnpacker unpacker) => new(unpacker.UnpackString());
}

using QorFrame.Packer;

namespace QorFrame.Net;

/// <summary>Client <see cref="ClientPacketContent.ResetDelta"/>, sent reliably when a delta cannot be applied: the type byte alone.</summary>
public static class ResetDeltaPacket
{
    public const int BufferSize = 20;

    public static void Write(BitPacker packer)
    {
        packer.PackByte((byte)ClientPacketContent.ResetDelta);
        packer.PadToByte();
    }
}

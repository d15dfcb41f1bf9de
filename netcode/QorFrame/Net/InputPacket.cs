using QorFrame.Packer;

namespace QorFrame.Net;

/// <summary>
/// Client <see cref="ClientPacketContent.Input"/>, sent unreliably. The fields are followed by the input body
/// as one block, written by the message serializer or, without an input queue, by <see cref="WriteEmptyBody"/>.
/// </summary>
/// <param name="AcknowledgedTick">Tick of the newest snapshot in the client's history: the base of the next delta.</param>
/// <param name="InputTick">The client's last input tick plus 1.</param>
/// <param name="InputTime">The time the client gives its last input.</param>
public readonly record struct InputPacket(int AcknowledgedTick, int InputTick, float InputTime)
{
    public const int BufferSize = 1200;

    private static readonly byte[] EmptyBody = [0];

    public void WriteHeader(BitPacker packer)
    {
        packer.PackByte((byte)ClientPacketContent.Input);
        packer.PackSInt32(AcknowledgedTick, 32);
        packer.PackSInt32(InputTick, 32);
        packer.PackFloat(InputTime);
    }

    /// <summary>The body of a client without inputs to send: a block holding the single byte 0.</summary>
    public static void WriteEmptyBody(BitPacker packer) => packer.PackBlock(EmptyBody);

    /// <summary>Reads the fields after the type byte; the unpacker is left on the body block.</summary>
    public static InputPacket ReadHeader(BitUnpacker unpacker)
    {
        var acknowledgedTick = unpacker.UnpackSInt32(32);
        var inputTick = unpacker.UnpackSInt32(32);
        var inputTime = unpacker.UnpackFloat();
        return new InputPacket(acknowledgedTick, inputTick, inputTime);
    }
}

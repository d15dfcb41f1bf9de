using System.Text;
using QorFrame.Packer;

namespace QorFrame.Net;

/// <summary>Client <see cref="ClientPacketContent.Login"/>: sent reliably once the transport handshake is done.</summary>
/// <param name="ServiceName">The game service the client asks for.</param>
/// <param name="Target">The path and query of the battle address.</param>
public readonly record struct LoginPacket(string ServiceName, string Target)
{
    /// <summary>The buffer to request for a login: room for both texts in UTF-8 and their framing.</summary>
    public static int GetBufferSize(string serviceName, string target) =>
        11 + Encoding.UTF8.GetByteCount(serviceName) + Encoding.UTF8.GetByteCount(target);

    public int BufferSize => GetBufferSize(ServiceName, Target);

    public void Write(BitPacker packer)
    {
        packer.PackByte((byte)ClientPacketContent.Login);
        packer.PackString16(ServiceName);
        packer.PackString16(Target);
        packer.PadToByte();
    }

    /// <summary>Reads the fields after the type byte.</summary>
    public static LoginPacket Read(BitUnpacker unpacker)
    {
        var serviceName = unpacker.UnpackString16();
        var target = unpacker.UnpackString16();
        return new LoginPacket(serviceName, target);
    }
}

using QorFrame.Packer;

namespace QorFrame.Net;

/// <summary>
/// Server <see cref="ServerPacketContent.GameState"/>, sent unreliably: the fields, then the full snapshot body
/// as one block written by the message serializer. Sized by the serializer's package capacity.
/// </summary>
/// <param name="Tick">Tick of the snapshot.</param>
/// <param name="ServerTime">Server time of the snapshot.</param>
/// <param name="AppliedInputTick">The last tick of this client's inputs the server has applied; 0 in demo frames.</param>
public readonly record struct GameStatePacket(int Tick, float ServerTime, int AppliedInputTick)
{
    public void WriteHeader(BitPacker packer)
    {
        packer.PackByte((byte)ServerPacketContent.GameState);
        packer.PackSInt32(Tick, 32);
        packer.PackFloat(ServerTime);
        packer.PackSInt32(AppliedInputTick, 32);
    }

    /// <summary>Reads the fields after the type byte; the unpacker is left on the body block.</summary>
    public static GameStatePacket ReadHeader(BitUnpacker unpacker)
    {
        var tick = unpacker.UnpackSInt32(32);
        var serverTime = unpacker.UnpackFloat();
        var appliedInputTick = unpacker.UnpackSInt32(32);
        return new GameStatePacket(tick, serverTime, appliedInputTick);
    }
}

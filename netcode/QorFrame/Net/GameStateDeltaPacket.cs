using QorFrame.Packer;

namespace QorFrame.Net;

/// <summary>
/// Server <see cref="ServerPacketContent.GameStateDelta"/>, sent unreliably: the fields, then the delta body
/// as one block written by the message serializer.
/// </summary>
/// <param name="Tick">Tick of the snapshot.</param>
/// <param name="BaseTick">Tick of the snapshot the delta is taken against.</param>
/// <param name="ServerTime">Server time of the snapshot.</param>
/// <param name="AppliedInputTick">The last tick of this client's inputs the server has applied; 0 in demo frames.</param>
public readonly record struct GameStateDeltaPacket(int Tick, int BaseTick, float ServerTime, int AppliedInputTick)
{
    public void WriteHeader(BitPacker packer)
    {
        packer.PackByte((byte)ServerPacketContent.GameStateDelta);
        packer.PackSInt32(Tick, 32);
        packer.PackSInt32(BaseTick, 32);
        packer.PackFloat(ServerTime);
        packer.PackSInt32(AppliedInputTick, 32);
    }

    /// <summary>Reads the fields after the type byte; the unpacker is left on the body block.</summary>
    public static GameStateDeltaPacket ReadHeader(BitUnpacker unpacker)
    {
        var tick = unpacker.UnpackSInt32(32);
        var baseTick = unpacker.UnpackSInt32(32);
        var serverTime = unpacker.UnpackFloat();
        var appliedInputTick = unpacker.UnpackSInt32(32);
        return new GameStateDeltaPacket(tick, baseTick, serverTime, appliedInputTick);
    }
}

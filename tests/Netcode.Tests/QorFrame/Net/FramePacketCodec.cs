/*
 * Turns whole packets into bytes and back so that tests can compare them by value. Write picks the
 * packet's own writer by frame type, while ReadClient and ReadServer take a leading kind byte and
 * pick the matching reader for their direction. Input, game state and delta frames carry a header
 * followed by a body block, and the two must be written and read in that order. A new frame type
 * needs a case in Write and in the reader of each direction that uses it.
 */
using QorFrame.Net;
using QorFrame.Packer;

namespace Netcode.Tests.QorFrame.Net;

/// <summary>Whole frame packets as the tests compare them: fields plus the body block where there is one.</summary>
internal abstract record Frame;

internal sealed record LoginFrame(LoginPacket Packet) : Frame;

internal sealed record InputFrame(InputPacket Packet, byte[] Body) : Frame
{
    /// <summary>
    /// The equality a record gets by default compares arrays by reference, so a body read back
    /// would never equal the one written. Comparing the bytes makes a round trip comparable.
    /// </summary>
    public bool Equals(InputFrame? other) => other is not null && Packet == other.Packet && Body.SequenceEqual(other.Body);

    /// <summary>
    /// Leaving the body out keeps the contract, because equal frames have equal packets and so
    /// equal hashes. Frames that differ only in the body share a hash, which Equals then tells
    /// apart.
    /// </summary>
    public override int GetHashCode() => Packet.GetHashCode();
}

internal sealed record PingFrame(PingPacket Packet) : Frame;

internal sealed record ResetDeltaFrame : Frame;

internal sealed record RequestControllerFrame(RequestControllerPacket Packet) : Frame;

internal sealed record ServerInfoFrame(ServerInfoPacket Packet) : Frame
{
    /// <summary>
    /// Compares member by member because DataTable has to match by content. A member added to
    /// ServerInfoPacket must be added here as well, or tests will not notice a difference in it.
    /// </summary>
    public bool Equals(ServerInfoFrame? other) =>
        other is not null
        && Packet.ContentAddress == other.Packet.ContentAddress
        && Packet.SpectatorOnly == other.Packet.SpectatorOnly
        && Packet.DataTable.SequenceEqual(other.Packet.DataTable);

    /// <summary>
    /// Uses just one of the compared members, which is enough for equal frames to hash alike.
    /// </summary>
    public override int GetHashCode() => Packet.ContentAddress.GetHashCode();
}

internal sealed record GameStateFrame(GameStatePacket Packet, byte[] Body) : Frame
{
    public bool Equals(GameStateFrame? other) => other is not null && Packet == other.Packet && Body.SequenceEqual(other.Body);

    public override int GetHashCode() => Packet.GetHashCode();
}

internal sealed record GameStateDeltaFrame(GameStateDeltaPacket Packet, byte[] Body) : Frame
{
    public bool Equals(GameStateDeltaFrame? other) => other is not null && Packet == other.Packet && Body.SequenceEqual(other.Body);

    public override int GetHashCode() => Packet.GetHashCode();
}

internal sealed record AssignControllerFrame(AssignControllerPacket Packet) : Frame;

/// <summary>Writes and dispatches packets the way senders and receivers do; bodies stand in for the serializer's blocks.</summary>
internal static class FramePacketCodec
{
    /// <summary>
    /// Adds no kind byte of its own, so the packet's Write or WriteHeader has to put down the byte
    /// that the readers take first. The whole frame has to fit the 2048-byte buffer.
    /// </summary>
    public static byte[] Write(Frame frame)
    {
        var packer = new BitPacker();
        packer.Reset(new byte[2048], 0, 2048);
        switch (frame)
        {
            case LoginFrame f: f.Packet.Write(packer); break;
            case InputFrame f: f.Packet.WriteHeader(packer); packer.PackBlock(f.Body); break;
            case PingFrame f: f.Packet.Write(packer); break;
            case ResetDeltaFrame: ResetDeltaPacket.Write(packer); break;
            case RequestControllerFrame f: f.Packet.Write(packer); break;
            case ServerInfoFrame f: f.Packet.Write(packer); break;
            case GameStateFrame f: f.Packet.WriteHeader(packer); packer.PackBlock(f.Body); break;
            case GameStateDeltaFrame f: f.Packet.WriteHeader(packer); packer.PackBlock(f.Body); break;
            case AssignControllerFrame f: f.Packet.Write(packer); break;
            // Names the type when a frame has no case here, instead of returning an empty packet.
            default: throw new ArgumentException(frame.GetType().Name);
        }

        // Copies only the bytes in use, so the result has the packet's true length and not the
        // buffer's 2048.
        return packer.Buffer.AsSpan(0, packer.ByteCount).ToArray();
    }

    /// <summary>
    /// The kind byte is consumed before an arm runs, so the packet readers start just after it.
    /// Constructor arguments are evaluated left to right, which guarantees that the header is read
    /// before the block. ResetDelta has no fields, so its kind byte is all there is to read, and an
    /// unknown kind throws InvalidDataException.
    /// </summary>
    public static Frame ReadClient(BitUnpacker u) => (ClientPacketContent)u.UnpackByte() switch
    {
        ClientPacketContent.Login => new LoginFrame(LoginPacket.Read(u)),
        ClientPacketContent.Input => new InputFrame(InputPacket.ReadHeader(u), u.UnpackBlockDynamic()),
        ClientPacketContent.Ping => new PingFrame(PingPacket.Read(u)),
        ClientPacketContent.ResetDelta => new ResetDeltaFrame(),
        ClientPacketContent.RequestController => new RequestControllerFrame(RequestControllerPacket.Read(u)),
        var other => throw new InvalidDataException($"Unknown client packet {other}"),
    };

    /// <summary>
    /// Kept apart from ReadClient because each direction has its own set of kinds; the caller must
    /// know which side sent the bytes. Ping occurs in both and gives the same frame type.
    /// </summary>
    public static Frame ReadServer(BitUnpacker u) => (ServerPacketContent)u.UnpackByte() switch
    {
        ServerPacketContent.ServerInfo => new ServerInfoFrame(ServerInfoPacket.Read(u)),
        ServerPacketContent.GameState => new GameStateFrame(GameStatePacket.ReadHeader(u), u.UnpackBlockDynamic()),
        ServerPacketContent.Ping => new PingFrame(PingPacket.Read(u)),
        ServerPacketContent.GameStateDelta => new GameStateDeltaFrame(GameStateDeltaPacket.ReadHeader(u), u.UnpackBlockDynamic()),
        ServerPacketContent.AssignController => new AssignControllerFrame(AssignControllerPacket.Read(u)),
        var other => throw new InvalidDataException($"Unknown server packet {other}"),
    };
}

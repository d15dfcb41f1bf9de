using Veltrix.Gateway.Client;

namespace Vantor.Gateway.Storage;

/// <summary>
/// How large a player may grow: every answer that carries the snapshot (sign-in, get_player) must fit one frame with
/// room for its envelope, and attribute paths stay as short as the catalog's keys are.
/// </summary>
public static class PlayerLimits
{
    /// <summary>The longest attribute path a command may set.</summary>
    public const int MaxAttributePathLength = 256;

    /// <summary>The most attributes one command may set on one item.</summary>
    public const int MaxItemAttributes = 64;

    /// <summary>Room in a frame for the envelope around a snapshot (ids, versions, the sign-in's other fields).</summary>
    public const int EnvelopeRoom = 64 * 1024;

    /// <summary>The largest serialized snapshot a player may have.</summary>
    public const int MaxSnapshotBytes = GatewayFrameReader.MaxFrameLength - EnvelopeRoom;
}

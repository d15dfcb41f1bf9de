using System.Runtime.InteropServices;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

public enum SatchelInputAction : byte
{
    None = 0,
    MoveToBag = 1,
    MoveToStorage = 2,
    Reroll = 3,
    LockReroll = 4,
    UnlockReroll = 5,
    Sell = 6,
    BuyCell = 7,
    Merge = 8,
    Surrender = 9,
    UseEmoji = 10,
}

/// <summary>One action record of an input sample's action buffer: 28 bytes, as on the wire.</summary>
[StructLayout(LayoutKind.Explicit, Size = Size)]
public struct InputAction
{
    public const int Size = 28;

    /// <summary>Most records an input sample's action buffer holds.</summary>
    public const int MaxPerSample = InputSample.ActionsBufferCapacity / Size;

    [FieldOffset(0)]
    public float PublishTime;

    /// <summary>Grows by one per new action of the player (the low byte of the client's counter).</summary>
    [FieldOffset(4)]
    public byte Id;

    [FieldOffset(5)]
    public SatchelInputAction Action;

    [FieldOffset(8)]
    public InputActionPayload Payload;
}

[StructLayout(LayoutKind.Explicit, Size = 20)]
public struct InputActionPayload
{
    /// <summary>The item acted on.</summary>
    [FieldOffset(0)]
    public NetworkEntity Source;

    /// <summary>The item merged into.</summary>
    [FieldOffset(2)]
    public NetworkEntity Target;

    /// <summary>Target cell of a move, or the cell to buy.</summary>
    [FieldOffset(4)]
    public BagPosition BagPosition;

    [FieldOffset(12)]
    public byte Rotation;

    [FieldOffset(14)]
    public QuantizedVector2 WorldPosition;

    /// <summary>Position of an emoji in the catalog's emoji collection.</summary>
    [FieldOffset(18)]
    public short BlueprintIndex;
}

using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Lattix.Network;

namespace Vantor.Foundation;

/// <summary>One player's input of one tick, carried by the input queues from every client to the authority.</summary>
public struct InputSample
{
    /// <summary>Bytes of the action records; four records fit.</summary>
    public const int ActionsBufferCapacity = 128;

    public ButtonsInput Buttons;

    /// <summary>The player asks for a rematch.</summary>
    public bool PlayAgainAccepted;

    /// <summary>The player pressed ready during packing.</summary>
    public bool PlayerReady;

    /// <summary>The local player's last bag command; never sent, the input source copies it into an action.</summary>
    public SatchelInput SatchelInput;

    /// <summary>Number of action records in the buffer.</summary>
    public int ActionsCount;

    private ActionsBuffer _actionsBuffer;

    /// <summary>The raw action records, for the wire formatter and the action view.</summary>
    [UnscopedRef]
    public Span<byte> ActionsBytes => _actionsBuffer;

    [InlineArray(ActionsBufferCapacity)]
    private struct ActionsBuffer
    {
        private byte _element;
    }
}

/// <summary>A bag command of the local player, 28 bytes.</summary>
public struct SatchelInput
{
    /// <summary>Grows with every new command of the local client.</summary>
    public int Version;

    public Satchel.SatchelInputAction Action;

    public NetworkEntity Source;

    public NetworkEntity Target;

    public Satchel.BagPosition BagPosition;

    public byte Rotation;

    public QuantizedVector2 WorldPosition;

    /// <summary>The emoji's catalog index, for an emoji command.</summary>
    public short BlueprintIndex;
}

/// <summary>The pressed buttons of a sample; also a robot entity's buttons.</summary>
public struct ButtonsInput : Lattix.IComponentData
{
    public byte PressedButtons;

    public ButtonsInput(ButtonTypes pressed) => PressedButtons = (byte)pressed;

    /// <summary>Any bit of <paramref name="flag"/> is pressed.</summary>
    public readonly bool IsSet(ButtonTypes flag) => (PressedButtons & (byte)flag) != 0;

    /// <summary>Exactly <paramref name="flag"/> is pressed, nothing else.</summary>
    public readonly bool IsOnlySet(ButtonTypes flag) => PressedButtons == (byte)flag;
}

[Flags]
public enum ButtonTypes : byte
{
    None = 1,
    Heal = 2,
    Taunt = 4,
}

using Lattix;

namespace Vantor.Foundation;

/// <summary>Names one bot brain definition: the raw byte holds its index + 1, 0 for none.</summary>
public readonly struct BotBrainBlueprint : IComponentData, IEquatable<BotBrainBlueprint>
{
    private readonly byte _id;

    public BotBrainBlueprint(byte id) => _id = id;

    public int Index => _id - 1;

    public bool IsValid => _id != 0;

    /// <summary>Index + 1 kept to eight bits, unchecked: 255 wraps to the empty value.</summary>
    public static BotBrainBlueprint FromIndex(int index) => new(unchecked((byte)(index + 1)));

    public bool Equals(BotBrainBlueprint other) => _id == other._id;
}

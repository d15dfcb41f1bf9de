using Lattix;

namespace Vantor.Foundation;

/// <summary>Names one bot preset definition: <see cref="Id"/> holds its index + 1, 0 for none.</summary>
public struct BotPresetBlueprint : IComponentData, IEquatable<BotPresetBlueprint>
{
    public ushort Id;

    public readonly bool IsValid => Id != 0;

    /// <summary>Index + 1 kept to sixteen bits, unchecked.</summary>
    public static BotPresetBlueprint FromIndex(int index) => new() { Id = unchecked((ushort)(index + 1)) };

    public readonly bool Equals(BotPresetBlueprint other) => Id == other.Id;
}

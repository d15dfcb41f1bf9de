using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one battle mode definition by its catalog position.</summary>
[CatalogBlueprint("battle_mode")]
public readonly record struct BattleModeBlueprint
    : IBlueprint<BattleModeBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>
{
    public static readonly BattleModeBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public BattleModeBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public BattleModeBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(BattleModeBlueprint other) => _index.Equals(other._index);

    public int CompareTo(BattleModeBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(BattleModeBlueprint), ToIndex());
}

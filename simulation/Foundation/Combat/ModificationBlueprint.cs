using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one modification definition by its catalog position.</summary>
[CatalogBlueprint("modification")]
public readonly record struct ModificationBlueprint
    : IBlueprint<ModificationBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>
{
    public static readonly ModificationBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public ModificationBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public ModificationBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(ModificationBlueprint other) => _index.Equals(other._index);

    public int CompareTo(ModificationBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(ModificationBlueprint), ToIndex());
}

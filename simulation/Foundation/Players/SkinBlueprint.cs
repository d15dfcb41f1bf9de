using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one skin definition by its catalog position.</summary>
public readonly record struct SkinBlueprint
    : IBlueprint<SkinBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>,
      IContentBlueprint
{
    public static readonly SkinBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public SkinBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public SkinBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(SkinBlueprint other) => _index.Equals(other._index);

    public int CompareTo(SkinBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(SkinBlueprint), ToIndex());
}

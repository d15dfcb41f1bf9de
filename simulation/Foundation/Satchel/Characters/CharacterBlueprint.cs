using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel;

/// <summary>Names one character definition by its catalog position.</summary>
[CatalogBlueprint("character")]
public readonly record struct CharacterBlueprint
    : IBlueprint<CharacterBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>,
      IContentBlueprint
{
    public static readonly CharacterBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public CharacterBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public CharacterBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(CharacterBlueprint other) => _index.Equals(other._index);

    public int CompareTo(CharacterBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(CharacterBlueprint), ToIndex());
}

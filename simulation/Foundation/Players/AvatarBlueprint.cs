using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one avatar definition by its catalog position.</summary>
[CatalogBlueprint("avatar")]
public readonly record struct AvatarBlueprint
    : IBlueprint<AvatarBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>,
      IContentBlueprint
{
    public static readonly AvatarBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public AvatarBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public AvatarBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(AvatarBlueprint other) => _index.Equals(other._index);

    public int CompareTo(AvatarBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(AvatarBlueprint), ToIndex());
}

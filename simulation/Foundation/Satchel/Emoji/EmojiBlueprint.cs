using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel;

/// <summary>Names one emoji definition by its catalog position.</summary>
[CatalogBlueprint("emoji")]
public readonly record struct EmojiBlueprint : IBlueprint<EmojiBlueprint>, IBlueprintIndex<DefaultBlueprintIndex>
{
    public static readonly EmojiBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public EmojiBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public EmojiBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(EmojiBlueprint other) => _index.Equals(other._index);

    public int CompareTo(EmojiBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(EmojiBlueprint), ToIndex());
}

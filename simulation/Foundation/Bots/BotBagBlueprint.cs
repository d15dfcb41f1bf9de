using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one bot bag definition by its catalog position.</summary>
[CatalogBlueprint("bot_bag")]
public readonly record struct BotBagBlueprint
    : IBlueprint<BotBagBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>,
      IContentBlueprint
{
    public static readonly BotBagBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public BotBagBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public BotBagBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(BotBagBlueprint other) => _index.Equals(other._index);

    public int CompareTo(BotBagBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(BotBagBlueprint), ToIndex());
}

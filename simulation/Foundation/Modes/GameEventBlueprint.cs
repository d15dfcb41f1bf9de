using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one game event definition by its catalog position.</summary>
[CatalogBlueprint("game_event")]
public readonly record struct GameEventBlueprint
    : IBlueprint<GameEventBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>
{
    public static readonly GameEventBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public GameEventBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public GameEventBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(GameEventBlueprint other) => _index.Equals(other._index);

    public int CompareTo(GameEventBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(GameEventBlueprint), ToIndex());
}

using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel;

/// <summary>Names one shop round definition by its catalog position.</summary>
[CatalogBlueprint("shop_round")]
public readonly record struct ShopRoundBlueprint
    : IBlueprint<ShopRoundBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>
{
    public static readonly ShopRoundBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public ShopRoundBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public ShopRoundBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(ShopRoundBlueprint other) => _index.Equals(other._index);

    public int CompareTo(ShopRoundBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(ShopRoundBlueprint), ToIndex());
}

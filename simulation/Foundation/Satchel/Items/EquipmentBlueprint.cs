using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel;

/// <summary>Names one equipment item definition by its catalog position.</summary>
[CatalogBlueprint("equipment")]
public readonly record struct EquipmentBlueprint
    : IBlueprint<EquipmentBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>,
      IContentBlueprint
{
    public static readonly EquipmentBlueprint Invalid;

    public static readonly BlueprintConverter<EquipmentBlueprint> JsonConverter = new();

    private readonly DefaultBlueprintIndex _index;

    public EquipmentBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public EquipmentBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(EquipmentBlueprint other) => _index.Equals(other._index);

    public int CompareTo(EquipmentBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(EquipmentBlueprint), ToIndex());
}

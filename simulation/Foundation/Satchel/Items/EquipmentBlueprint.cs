using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel;

/// <summary>Names one equipment item definition by its catalog position.</summary>
[CatalogBlueprint("equipment")]
public readonly partial record struct EquipmentBlueprint : IBlueprintIndex<DefaultBlueprintIndex>, IContentBlueprint
{
    public static readonly BlueprintConverter<EquipmentBlueprint> JsonConverter = new();
}

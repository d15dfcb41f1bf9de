using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one modification definition by its catalog position.</summary>
[CatalogBlueprint("modification")]
public readonly partial record struct ModificationBlueprint : IBlueprintIndex<DefaultBlueprintIndex>;

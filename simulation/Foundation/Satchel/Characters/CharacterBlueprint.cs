using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel;

/// <summary>Names one character definition by its catalog position.</summary>
[CatalogBlueprint("character")]
public readonly partial record struct CharacterBlueprint : IBlueprintIndex<DefaultBlueprintIndex>, IContentBlueprint;

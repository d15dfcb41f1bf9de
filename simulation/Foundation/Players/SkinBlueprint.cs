using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one skin definition by its catalog position.</summary>
public readonly partial record struct SkinBlueprint : IBlueprintIndex<DefaultBlueprintIndex>, IContentBlueprint;

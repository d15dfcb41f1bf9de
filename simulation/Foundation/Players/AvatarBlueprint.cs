using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one avatar definition by its catalog position.</summary>
[CatalogBlueprint("avatar")]
public readonly partial record struct AvatarBlueprint : IBlueprintIndex<DefaultBlueprintIndex>, IContentBlueprint;

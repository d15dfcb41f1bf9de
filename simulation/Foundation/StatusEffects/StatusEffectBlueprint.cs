using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one status effect definition by its catalog position.</summary>
[CatalogBlueprint("statuseffect")]
public readonly partial record struct StatusEffectBlueprint : IBlueprintIndex<DefaultBlueprintIndex>;

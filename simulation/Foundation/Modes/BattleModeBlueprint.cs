using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one battle mode definition by its catalog position.</summary>
[CatalogBlueprint("battle_mode")]
public readonly partial record struct BattleModeBlueprint : IBlueprintIndex<DefaultBlueprintIndex>;

using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one game event definition by its catalog position.</summary>
[CatalogBlueprint("game_event")]
public readonly partial record struct GameEventBlueprint : IBlueprintIndex<DefaultBlueprintIndex>;

using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel;

/// <summary>Names one shop round definition by its catalog position.</summary>
[CatalogBlueprint("shop_round")]
public readonly partial record struct ShopRoundBlueprint : IBlueprintIndex<DefaultBlueprintIndex>;

using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one bot bag definition by its catalog position.</summary>
[CatalogBlueprint("bot_bag")]
public readonly partial record struct BotBagBlueprint : IBlueprintIndex<DefaultBlueprintIndex>, IContentBlueprint;

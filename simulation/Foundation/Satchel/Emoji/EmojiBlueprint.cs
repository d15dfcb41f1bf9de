using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel;

/// <summary>Names one emoji definition by its catalog position.</summary>
[CatalogBlueprint("emoji")]
public readonly partial record struct EmojiBlueprint : IBlueprintIndex<DefaultBlueprintIndex>;

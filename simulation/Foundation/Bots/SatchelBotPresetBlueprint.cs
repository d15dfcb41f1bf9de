using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one bag-battle bot preset definition by its catalog position.</summary>
[CatalogBlueprint("satchel_bot_preset")]
public readonly partial record struct SatchelBotPresetBlueprint
    : IBlueprintIndex<DefaultBlueprintIndex>,
      IContentBlueprint;

using Vantor.Foundation;
using Vantor.Meta.Model.MetaDefinitions;

namespace Vantor.Meta.Model.SatchelModel.MetaDefinitions;

/// <summary>The level prices of one rarity's characters and equipment, in catalog order.</summary>
public readonly record struct SatchelRarityPriceDefinition(ReadOnlyArray<LevelPrice> CharacterLevelPrices, ReadOnlyArray<LevelPrice> EquipmentLevelPrices);

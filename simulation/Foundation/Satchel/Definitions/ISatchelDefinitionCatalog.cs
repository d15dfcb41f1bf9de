using QorPlay.Catalog;
using Vantor.Foundation.Satchel.Agents;

namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>The read-only game data the battle rules read: one definition array per kind, global values and settings.</summary>
public interface ISatchelDefinitionCatalog
    : IProjectCatalog,
      IRegistryDefinitionProvider<CharacterBlueprint, CharacterDefinition>,
      IDefinitionProvider<CharacterBlueprint, CharacterDefinition>,
      IRegistryProvider<CharacterBlueprint>,
      IRegistryDefinitionProvider<EquipmentBlueprint, EquipmentDefinition>,
      IDefinitionProvider<EquipmentBlueprint, EquipmentDefinition>,
      IRegistryProvider<EquipmentBlueprint>,
      IRegistryDefinitionProvider<ShopRoundBlueprint, ShopRoundDefinition>,
      IDefinitionProvider<ShopRoundBlueprint, ShopRoundDefinition>,
      IRegistryProvider<ShopRoundBlueprint>,
      IRegistryDefinitionProvider<BattleModeBlueprint, BattleModeDefinition>,
      IDefinitionProvider<BattleModeBlueprint, BattleModeDefinition>,
      IRegistryProvider<BattleModeBlueprint>,
      IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition>,
      IDefinitionProvider<GameEventBlueprint, GameEventDefinition>,
      IRegistryProvider<GameEventBlueprint>,
      IRegistryDefinitionProvider<AvatarBlueprint, AvatarDefinition>,
      IDefinitionProvider<AvatarBlueprint, AvatarDefinition>,
      IRegistryProvider<AvatarBlueprint>,
      IRegistryDefinitionProvider<SatchelBotPresetBlueprint, SatchelBotPresetDefinition>,
      IDefinitionProvider<SatchelBotPresetBlueprint, SatchelBotPresetDefinition>,
      IRegistryProvider<SatchelBotPresetBlueprint>,
      IRegistryDefinitionProvider<BotBagBlueprint, BotBagDefinition>,
      IDefinitionProvider<BotBagBlueprint, BotBagDefinition>,
      IRegistryProvider<BotBagBlueprint>,
      IRegistryDefinitionProvider<EmojiBlueprint, EmojiDefinition>,
      IDefinitionProvider<EmojiBlueprint, EmojiDefinition>,
      IRegistryProvider<EmojiBlueprint>,
      IRegistryDefinitionProvider<AgentReactionBlueprint, AgentReactionDefinition>,
      IDefinitionProvider<AgentReactionBlueprint, AgentReactionDefinition>,
      IRegistryProvider<AgentReactionBlueprint>,
      IRegistryDefinitionProvider<ModificationBlueprint, ModificationDefinition>,
      IDefinitionProvider<ModificationBlueprint, ModificationDefinition>,
      IRegistryProvider<ModificationBlueprint>,
      IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition>,
      IDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition>,
      IRegistryProvider<StatusEffectBlueprint>,
      ISettingsProvider<MatchDefinition>,
      ISettingsProvider<NameGeneratorDefinition>,
      ISettingsProvider<PlayAgainDefinition>
{
    /// <summary>Catalog global values by key; a value of another type reads as missing.</summary>
    ValuesCollectionDefinition GlobalValues { get; }

    int SandboxCount { get; }

    int SatchelCount { get; }

    MatchDefinition MatchDefinition { get; }

    NameGeneratorDefinition NameGenerator { get; }

    /// <summary><see cref="RarityDefinition.Default"/> when the catalog has none for it.</summary>
    RarityDefinition GetRarityDefinition(Rarity rarity);

    /// <summary>An id not in the catalog is an error.</summary>
    SatchelMatchDefinition GetSatchelMatchDefinition(string id);

    /// <summary>An id not in the catalog is an error.</summary>
    SandboxDefinition GetSandboxMatchDefinition(string id);

    PlayAgainConfig GetPlayAgainConfig(string battleModeId);

    /// <summary>An id not in the catalog is an error: callers check the id first.</summary>
    BattleModeDefinition GetBattleModeDefinition(string id)
    {
        IRegistryDefinitionProvider<BattleModeBlueprint, BattleModeDefinition> modes = this;
        modes.TryGetBlueprint(id, out var blueprint);
        return modes.GetDefinition(blueprint);
    }
}

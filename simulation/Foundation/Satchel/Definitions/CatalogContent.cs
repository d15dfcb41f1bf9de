/*
 * Gathers the definitions and settings that the DefinitionCatalog constructor reads once. It stays
 * mutable and checks nothing itself: repeated ids and invalid rarities are refused only when the
 * catalog is built.
 */
using Vantor.Foundation.Satchel.Agents;

namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>Everything a <see cref="DefinitionCatalog"/> is built from; array position is the blueprint index.</summary>
public sealed class CatalogContent
{
    /// <summary>
    /// Placed by each definition's own rarity id, so the order of this array does not matter.
    /// </summary>
    public RarityDefinition[] Rarities { get; set; } = [];

    public BattleModeDefinition[] BattleModes { get; set; } = [];

    /// <summary>
    /// Looked up by id alone, as sandboxes are; these two kinds get no blueprint.
    /// </summary>
    public SatchelMatchDefinition[] SatchelMatches { get; set; } = [];

    public SandboxDefinition[] Sandboxes { get; set; } = [];

    public GameEventDefinition[] GameEvents { get; set; } = [];

    public AvatarDefinition[] Avatars { get; set; } = [];

    public CharacterDefinition[] Characters { get; set; } = [];

    public EquipmentDefinition[] Equipment { get; set; } = [];

    public ShopRoundDefinition[] ShopRounds { get; set; } = [];

    public StatusEffectDefinition[] StatusEffects { get; set; } = [];

    public ModificationDefinition[] Modifications { get; set; } = [];

    public EmojiDefinition[] Emojis { get; set; } = [];

    public SatchelBotPresetDefinition[] BotPresets { get; set; } = [];

    public BotBagDefinition[] BotBags { get; set; } = [];

    public AgentReactionDefinition[] AgentReactions { get; set; } = [];

    /// <summary>
    /// The catalog copies this list, so later additions do not reach it.
    /// </summary>
    public IReadOnlyList<IVariantValue> GlobalValues { get; set; } = [];

    public NameGeneratorDefinition NameGenerator { get; set; }

    public PlayAgainDefinition PlayAgain { get; set; }

    public MatchDefinition Match { get; set; }

    public SatchelProgressionSettings Progression { get; set; }
}

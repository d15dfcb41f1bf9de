/*
 * Holds the tag strings by which catalog items are looked up, so that extractors share one
 * spelling. An extractor passes a tag to the catalog's FindItemBlueprints and walks the items that
 * come back; the string therefore has to equal the tag the catalog data carries, whatever the
 * field is called. The fields are converted from string once, when the type is initialised, and
 * are read-only afterwards.
 */
using Veltrix.Domain.Model;

namespace Vantor.Meta.Model.Catalog;

/// <summary>The tags of the catalog items the extractors and the meta model read.</summary>
public static class ItemTags
{
    public static readonly Tag StatusEffectDefinitionTag = "statuseffect";
    public static readonly Tag ModificationDefinitionTag = "modification";
    public static readonly Tag AvatarDefinitionTag = "avatar";
    public static readonly Tag StatusEffectOptionDefinitionTag = "statuseffect_option";
    public static readonly Tag BotPresetDefinitionTag = "bot_preset";
    public static readonly Tag SatchelBotPresetDefinitionTag = "satchel_bot_preset";
    public static readonly Tag BotBagTag = "bot_bag";
    public static readonly Tag EmojiTag = "emoji";
    public static readonly Tag AgentReactionTag = "agent_reaction";
    public static readonly Tag BotBagRoundTag = "bot_bag_round";
    public static readonly Tag BotBrainDefinitionTag = "brain";
    public static readonly Tag BotBrainFormulaDefinitionTag = "brain_formula";
    public static readonly Tag BotBrainFactorDefinitionTag = "brain_factor";
    /// <summary>
    /// Items under this tag become the local battles, and their catalog order decides which one a
    /// battle index selects.
    /// </summary>
    public static readonly Tag LocalBattleTag = "local_battle";
    public static readonly Tag LoseStreakTag = "lose_streak";
    public static readonly Tag RarityTag = "rarity";
    public static readonly Tag RarityLevelTag = "rarity_level";
    public static readonly Tag ChestTag = "chest";
    public static readonly Tag ShopChestTag = "shop_chest";
    public static readonly Tag CommonChestTag = "common_chest";
    public static readonly Tag BattleChestTag = "battle_chest";
    public static readonly Tag VictoryChestTag = "victory_chest";
    public static readonly Tag TemporaryChestTag = "temp_chest";
    public static readonly Tag GuaranteedChestTag = "guaranteed_chest";
    public static readonly Tag GuaranteedContentChestTag = "guaranteed_content_chest";
    public static readonly Tag AdsChestTag = "ads_chest";
    public static readonly Tag OverrideChestTag = "override_chest";
    /// <summary>
    /// The rematch settings walk the items of this tag to build one override per battle mode.
    /// </summary>
    public static readonly Tag BattleModeTag = "battle_mode";
    /// <summary>
    /// This lookup returns the options of all modes together; the reader then keeps those whose id
    /// starts with the mode's id and "_option".
    /// </summary>
    public static readonly Tag BattleModeOptionTag = "battle_mode_option";
    public static readonly Tag GameEventTag = "game_event";
    public static readonly Tag InAppProductTag = "in_app_product";
    /// <summary>
    /// Field and string differ here: items have to be tagged "currency_item", not "shop_item", to
    /// be found through this field.
    /// </summary>
    public static readonly Tag ShopItemTag = "currency_item";
    public static readonly Tag HardCurrencyItemTag = "hard_item";
    public static readonly Tag SoftCurrencyItemTag = "soft_item";
    public static readonly Tag PlayerProgressionTag = "player_progression";
    public static readonly Tag TavernTag = "tavern";
    public static readonly Tag TavernRatingConfigTag = "tavern_rating_config";
    public static readonly Tag GlobalValueTag = "global_value";
    public static readonly Tag DailyDealSlotTag = "daily_deal_slot";
    /// <summary>
    /// The string keeps the "_slot" part that the field name drops.
    /// </summary>
    public static readonly Tag DailyDealOverrideTag = "daily_deal_slot_override";
    public static readonly Tag AdsPlacementTag = "ads_placement";
    public static readonly Tag AdsPlacementOptionTag = "ads_placement_option";
    public static readonly Tag AdsPlacementOverrideTag = "ads_placement_override";
    /// <summary>
    /// The four probability tags are written in camel case, unlike the underscore style of the
    /// other tags, and changing them to match would stop the drop-weight lookup from finding its
    /// items.
    /// </summary>
    public static readonly Tag ContentProbabilityTag = "contentProbability";
    public static readonly Tag RobotProbabilityTag = "robotProbability";
    public static readonly Tag WeaponProbabilityTag = "weaponProbability";
    public static readonly Tag ShardsProbabilityTag = "shardsProbability";
    /// <summary>
    /// The string has the plural "quests" where the field has the singular, and the step tag below
    /// follows the same pattern.
    /// </summary>
    public static readonly Tag QuestProgressionTag = "quests_progression";
    public static readonly Tag QuestProgressionStepTag = "quests_progression_step";
    public static readonly Tag MmConfigTag = "mm_config";
    public static readonly Tag MmWinRateTag = "mm_config_winrate";
    public static readonly Tag MmConfigOptionTag = "mm_config_option";
    public static readonly Tag MmConfigBotOptionTag = "mm_config_bot_option";
}

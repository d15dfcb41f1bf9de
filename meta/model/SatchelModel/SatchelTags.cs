/*
 * Holds the tag constants that tell kinds of catalog content and items apart, so that callers
 * compare against one shared value instead of repeating the text. SatchelItemsUtilities, for
 * example, tests stackables against the two specific card tags to choose a resource type.
 */
using Veltrix.Domain.Model;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>Catalog tags of the bag game's content and of the player's items.</summary>
public static class SatchelTags
{
    public static readonly Tag CharacterTag = "character";
    public static readonly Tag EquipmentTag = "equipment";
    public static readonly Tag EquipmentOptionTag = "equipment_option";
    public static readonly Tag EquipmentActionTag = "equipment_action";
    public static readonly Tag EquipmentActionOptionTag = "equipment_action_option";
    /// <summary>
    /// The value here and in GlobalValueTag starts with a satchel_ prefix that the field name
    /// lacks.
    /// </summary>
    public static readonly Tag RarityLevelTag = "satchel_rarity_level";
    public static readonly Tag GlobalValueTag = "satchel_global_value";
    public static readonly Tag CardTag = "card";
    public static readonly Tag CharacterCardTag = "character_card";
    public static readonly Tag EquipmentCardTag = "equipment_card";
    public static readonly Tag ShopRoundTag = "shop_round";
    public static readonly Tag TavernTag = "tavern";
    public static readonly Tag TavernRatingConfigTag = "tavern_rating_config";
}

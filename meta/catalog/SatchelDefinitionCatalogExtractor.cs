using System.Globalization;
using QorPlay.Catalog;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Agents;
using Vantor.Foundation.Satchel.Definitions;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Definitions = Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog.Definitions;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// Reads the twelve definition kinds and the three settings records of the battle from one catalog. Every kind's
/// lookup is registered before the first item is read, so a definition may name one of any kind listed anywhere.
/// Nothing stops on an error: every item is read and every problem goes to the cursor's list.
/// </summary>
public static class SatchelDefinitionCatalogExtractor
{
    public static readonly Tag CharacterBlueprintTag = "character";
    public static readonly Tag EquipmentBlueprintTag = "equipment";
    public static readonly Tag ShopRoundBlueprintTag = "shop_round";
    public static readonly Tag BattleModeBlueprintTag = "battle_mode";
    public static readonly Tag GameEventBlueprintTag = "game_event";
    public static readonly Tag AvatarBlueprintTag = "avatar";
    public static readonly Tag SatchelBotPresetBlueprintTag = "satchel_bot_preset";
    public static readonly Tag BotBagBlueprintTag = "bot_bag";
    public static readonly Tag EmojiBlueprintTag = "emoji";
    public static readonly Tag AgentReactionBlueprintTag = "agent_reaction";
    public static readonly Tag ModificationBlueprintTag = "modification";
    public static readonly Tag StatusEffectBlueprintTag = "statuseffect";

    // How many definitions a kind's blueprints number: the largest position of their index, plus one.
    private static readonly int OneByte = BlueprintIndex<byte>.MaxIndex + 1;
    private static readonly int TwoBytes = BlueprintIndex<ushort>.MaxIndex + 1;

    private delegate void ItemExtractor<TDefinition>(CatalogExtractor cursor, out TDefinition definition);

    /// <param name="cursor">The root cursor, on the catalog's settings.</param>
    public static void Extract(CatalogExtractor cursor, out Definitions definitions)
    {
        definitions = default;
        var characters = Register<CharacterBlueprint>(cursor, CharacterBlueprintTag, OneByte);
        var equipment = Register<EquipmentBlueprint>(cursor, EquipmentBlueprintTag, OneByte);
        var shopRounds = Register<ShopRoundBlueprint>(cursor, ShopRoundBlueprintTag, OneByte);
        var battleModes = Register<BattleModeBlueprint>(cursor, BattleModeBlueprintTag, OneByte);
        var gameEvents = Register<GameEventBlueprint>(cursor, GameEventBlueprintTag, OneByte);
        var avatars = Register<AvatarBlueprint>(cursor, AvatarBlueprintTag, OneByte);
        var botPresets = Register<SatchelBotPresetBlueprint>(cursor, SatchelBotPresetBlueprintTag, OneByte);
        var botBags = Register<BotBagBlueprint>(cursor, BotBagBlueprintTag, OneByte);
        var emojis = Register<EmojiBlueprint>(cursor, EmojiBlueprintTag, OneByte);
        var agentReactions = Register<AgentReactionBlueprint>(cursor, AgentReactionBlueprintTag, TwoBytes);
        var modifications = Register<ModificationBlueprint>(cursor, ModificationBlueprintTag, OneByte);
        var statusEffects = Register<StatusEffectBlueprint>(cursor, StatusEffectBlueprintTag, OneByte);

        var characterItems = Read<CharacterDefinition>(cursor, characters, CharacterDefinitionExtractor.Extract);
        var equipmentItems = Read<EquipmentDefinition>(cursor, equipment, EquipmentDefinitionExtractor.Extract);
        var shopRoundItems = Read<ShopRoundDefinition>(cursor, shopRounds, ShopRoundDefinitionExtractor.Extract);
        var battleModeItems = Read<BattleModeDefinition>(cursor, battleModes, BattleModeDefinitionExtractor.Extract);
        var gameEventItems = Read<GameEventDefinition>(cursor, gameEvents, GameEventDefinitionExtractor.Extract);
        var avatarItems = Read<AvatarDefinition>(cursor, avatars, AvatarDefinitionExtractor.Extract);
        var botPresetItems = Read<SatchelBotPresetDefinition>(cursor, botPresets, SatchelBotPresetDefinitionExtractor.Extract);
        var botBagItems = Read<BotBagDefinition>(cursor, botBags, BotBagDefinitionExtractor.Extract);
        var emojiItems = Read<EmojiDefinition>(cursor, emojis, EmojiDefinitionExtractor.Extract);
        var agentReactionItems = Read<AgentReactionDefinition>(cursor, agentReactions, AgentReactionDefinitionExtractor.Extract);
        var modificationItems = Read<ModificationDefinition>(cursor, modifications, ModificationDefinitionExtractor.Extract);
        var statusEffectItems = Read<StatusEffectDefinition>(cursor, statusEffects, StatusEffectDefinitionExtractor.Extract);

        MatchDefinitionExtractor.Extract(cursor, out var match);
        NameGeneratorDefinitionExtractor.Extract(cursor, out var nameGenerator);
        PlayAgainDefinitionExtractor.Extract(cursor, out var playAgain);

        definitions = new Definitions(
            characterItems,
            equipmentItems,
            shopRoundItems,
            battleModeItems,
            gameEventItems,
            avatarItems,
            botPresetItems,
            botBagItems,
            emojiItems,
            agentReactionItems,
            modificationItems,
            statusEffectItems,
            match,
            nameGenerator,
            playAgain);
    }

    /// <summary>
    /// Registers the kind's lookup and hands back its items. A kind longer than its blueprint holds is registered as
    /// an error, and only the items that have a blueprint are found by id, so no reference stops the extraction.
    /// </summary>
    private static IReadOnlyList<ItemBlueprint> Register<T>(CatalogExtractor cursor, Tag tag, int capacity)
        where T : struct, IBlueprint<T>
    {
        var items = cursor.Catalog.FindItemBlueprints(tag);
        if (items.Count <= capacity)
        {
            cursor.Registry.AddLookup<T>(items);
            return items;
        }

        cursor.RegisterError(new ValidationError(
            tag.Value, string.Format(CultureInfo.InvariantCulture, "Too many items tagged '{0}': {1}, at most {2}", tag.Value, items.Count, capacity)));
        cursor.Registry.AddLookup<T>(items.Take(capacity).ToArray());
        return items;
    }

    /// <summary>Each item's definition at its position; a second item of an id already read is registered at that item.</summary>
    private static TDefinition[] Read<TDefinition>(CatalogExtractor cursor, IReadOnlyList<ItemBlueprint> items, ItemExtractor<TDefinition> extract)
    {
        var definitions = new TDefinition[items.Count];
        var seen = new HashSet<string>(items.Count, StringComparer.Ordinal);
        for (var i = 0; i < definitions.Length; i++)
        {
            var item = cursor.WrapItem(items[i]);
            if (!seen.Add(item.Id))
                item.RegisterError(new ValidationError("Id", "Duplicate id '" + item.Id + "'", item.ErrorLocation));
            extract(item, out definitions[i]);
        }

        return definitions;
    }
}

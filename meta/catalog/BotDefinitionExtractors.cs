using System.Globalization;
using QorPlay.Catalog;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Agents;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.Catalog;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>A bag-battle bot: its character, level and rating ranges, name and bag.</summary>
public static class SatchelBotPresetDefinitionExtractor
{
    public static void Extract(CatalogExtractor cursor, out SatchelBotPresetDefinition definition)
    {
        var pin = cursor.Pin<SatchelBotPresetDefinition>();
        cursor.Extract("Character", out string? character);
        cursor.Extract("MinLevel", out int minLevel, 1);
        cursor.Extract("MaxLevel", out int maxLevel, 1);
        cursor.Extract("MinRating", out int minRating);
        cursor.Extract("MaxRating", out int maxRating);
        cursor.Extract("AllowedInMM", out bool allowed);
        cursor.Extract("BotName", out string? botName, string.Empty);
        cursor.Extract("BotBag", out BlueprintReference<BotBagBlueprint> botBag);
        // The battle keeps a bot's level in a byte, and an empty range has no level or rating to draw.
        cursor.ValidateRange("MinLevel", minLevel, byte.MinValue, byte.MaxValue);
        cursor.ValidateRange("MaxLevel", maxLevel, byte.MinValue, byte.MaxValue);
        // A missing or bad bound is reported already; its stand-in value says nothing of the order.
        if (!cursor.HasErrors(pin))
        {
            CheckOrder(cursor, "MinLevel", minLevel, "MaxLevel", maxLevel);
            CheckOrder(cursor, "MinRating", minRating, "MaxRating", maxRating);
        }
        definition = new SatchelBotPresetDefinition
        {
            Id = cursor.Id,
            Character = character!,
            MinLevel = minLevel,
            MaxLevel = maxLevel,
            MinRating = minRating,
            MaxRating = maxRating,
            AllowedInMatchMaking = allowed,
            BotName = botName!,
            BotBag = botBag,
        };
    }

    private static void CheckOrder(CatalogExtractor cursor, string minKey, int min, string maxKey, int max)
    {
        if (min > max)
            cursor.RegisterError(minKey, string.Format(CultureInfo.InvariantCulture, "{0} is above {1} {2}", min, maxKey, max));
    }
}

/// <summary>A bot's bag per round, from the round items named after it.</summary>
public static class BotBagDefinitionExtractor
{
    public const string StatesPath = "States";
    public const string StatePath = "State";
    public const int MaxOptions = 15;

    public static void Extract(CatalogExtractor cursor, out BotBagDefinition definition)
    {
        Extract(cursor, StatesPath, out var states, cursor.Id);
        definition = new BotBagDefinition { Id = cursor.Id, States = states };
    }

    /// <summary>
    /// The "State" texts of the round items whose id begins with the bag's id and "_round", in catalog order; the
    /// texts are parsed by the battle when it builds the bag. The key is not read.
    /// </summary>
    public static void Extract(CatalogExtractor cursor, string key, out string[] states, string botBagId)
    {
        ArgumentNullException.ThrowIfNull(botBagId);
        var prefix = botBagId + "_round";
        var found = new List<string>(MaxOptions);
        foreach (var item in cursor.Catalog.FindItemBlueprints(ItemTags.BotBagRoundTag))
        {
            if (!item.Id.Value.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            // An absent state keeps its round as the empty text: the battle logs a state that does not parse and
            // plays on, where a missing text would stop the bag's system.
            cursor.WrapItem(item).Extract(StatePath, out string? state, string.Empty);
            found.Add(state!);
        }

        states = [.. found];
    }
}

public static class AvatarDefinitionExtractor
{
    public static void Extract(CatalogExtractor cursor, out AvatarDefinition definition)
    {
        cursor.Extract("ViewId", out string? viewId);
        definition = new AvatarDefinition { Id = cursor.Id, ViewId = viewId! };
    }
}

public static class EmojiDefinitionExtractor
{
    public static void Extract(CatalogExtractor cursor, out EmojiDefinition definition) => definition = new EmojiDefinition { Id = cursor.Id };
}

/// <summary>An emoji a bot sends when its trigger fires; both emoji ids are checked against the emoji items.</summary>
public static class AgentReactionDefinitionExtractor
{
    public static void Extract(CatalogExtractor cursor, out AgentReactionDefinition definition)
    {
        cursor.Extract("TriggerType", out AgentTriggerType trigger);
        cursor.ExtractAmount("MinDelay", out float minDelay);
        cursor.ExtractAmount("MaxDelay", out float maxDelay);
        cursor.ExtractAmount("Probability", out float probability);
        cursor.Extract("Emoji", out BlueprintReference<EmojiBlueprint> emoji);
        cursor.Extract("OpponentEmoji", out BlueprintReference<EmojiBlueprint> opponentEmoji, null);
        cursor.ExtractAmount("Threshold", out float threshold, 0f);
        definition = new AgentReactionDefinition
        {
            Id = cursor.Id,
            TriggerType = trigger,
            MinDelay = minDelay,
            MaxDelay = maxDelay,
            Probability = probability,
            Emoji = emoji.Id,
            OpponentEmoji = opponentEmoji.Id,
            Threshold = threshold,
        };
    }
}

public static class ModificationDefinitionExtractor
{
    /// <summary>The value with at most one decimal.</summary>
    public const string DefaultFormat = "{0:0.#}";

    public static void Extract(CatalogExtractor cursor, out ModificationDefinition definition)
    {
        cursor.Extract("Type", out ModificationType type);
        cursor.ExtractAmount("Term", out double term, 0);
        cursor.ExtractAmount("Factor", out double factor, 0);
        cursor.ExtractAmount("Divisor", out double divisor, 0);
        cursor.Extract("Format", out string? format, DefaultFormat);
        definition = new ModificationDefinition { Id = cursor.Id, Type = type, Term = term, Factor = factor, Divisor = divisor, Format = format! };
    }
}

/// <summary>The player and bot name generator, from the catalog settings.</summary>
public static class NameGeneratorDefinitionExtractor
{
    public const int MaxNameLength = 16;

    public static void Extract(CatalogExtractor root, out NameGeneratorDefinition definition)
    {
        root.Extract("Profile/NamePrefix", out string? prefix);
        root.Extract("Profile/TagLength", out int tagLength);
        // A generated name is the prefix, a space and the tag, and a player's name holds at most 16 characters.
        root.ValidateRange("Profile/TagLength", tagLength, 0, Math.Max(0, MaxNameLength - 1 - (prefix?.Length ?? 0)));
        root.Extract("MM/BotsNicknames", out string[] botNames);
        root.Extract("MM/BotsNicknamesRatio", out float ratio, 0f);
        definition = new NameGeneratorDefinition { Prefix = prefix!, TagLength = tagLength, BotNames = botNames, BotNamesRatio = ratio };
    }
}

using System.Globalization;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.Catalog;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Meta.Model.SatchelModel.Catalog.Extraction;

/// <summary>
/// What the battle needs of the whole catalog and no single item's reader can see: every mode says what it plays,
/// every satchel mode has its round settings, every mode, bot or event an item names to start a match is one, and
/// every bot bag state names items at cells a bag can have.
/// Each problem is registered at the item and field that cause it.
/// </summary>
internal static class PlayableBattleValidation
{
    private static readonly BundlePath BattleModeAttr = "BattleMode";
    private static readonly BundlePath GameModeIdsAttr = "GameModeIds";
    private static readonly BundlePath OptionValueAttr = "OptionValue";
    private static readonly BundlePath TeamsCountAttr = "TeamsCount";
    private static readonly BundlePath MaxTeamSizeAttr = "MaxTeamSize";
    private const float Day = 86_400;

    // The option keys of a satchel mode and whether a zero is a setting the battle can play.
    private static readonly (BundlePath Key, bool ZeroPlays)[] RoundSettings =
    [
        ("AmountOfRounds", false), ("PackSatchelDuration", false), ("RoundDuration", false), ("FatigueCooldown", true), ("VersusCooldown", true),
    ];

    public static void Validate(CatalogExtractor root, ICatalog catalog, IReadOnlyList<SatchelMatchDefinition> satchels)
    {
        // A mode without its kind would be read as one coming soon, and fail when a match starts in it.
        foreach (var item in catalog.FindItemBlueprints(ItemTags.BattleModeTag))
        {
            var cursor = root.WrapItem(item);
            if (!cursor.Bundle.GetOptional(BattleModeAttr).IsExists)
                cursor.RegisterError(BattleModeAttr, CatalogExtractorExtensions.MissingMessage);
        }

        // A catalog of meta content alone plays no battle; a battle started on it is refused when it starts.
        foreach (var satchel in satchels)
            ValidateRounds(root, catalog, satchel);

        foreach (var item in catalog.FindItemBlueprints(ItemTags.GameEventTag))
        {
            var cursor = root.WrapItem(item);
            // A value of another kind is the event reader's to report.
            var modeIds = cursor.Bundle.GetOptional(GameModeIdsAttr).TryGetValue(out var value) ? value switch
            {
                BundleStringArrayValue => value.AsStringArray(),
                BundleStringValue => value.AsString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                _ => [],
            } : [];
            foreach (var modeId in modeIds)
                cursor.ValidateBlueprint<BattleModeBlueprint>(GameModeIdsAttr, modeId);
        }

        var playable = satchels.Select(static s => s.Id).ToHashSet(StringComparer.Ordinal);
        foreach (var item in catalog.FindItemBlueprints(ItemTags.LocalBattleTag))
            ValidateLocalBattle(root.WrapItem(item), playable);

        ValidateBotBagStates(root, catalog);
    }

    // A bot's bag state is parsed by the battle each round: each item is one the catalog has, turned one of the four
    // ways. Its cells are taken as they are: a cell outside the bag unlocks nothing and an item there fights from storage.
    private static void ValidateBotBagStates(CatalogExtractor root, ICatalog catalog)
    {
        foreach (var item in catalog.FindItemBlueprints(ItemTags.BotBagRoundTag))
        {
            var cursor = root.WrapItem(item);
            cursor.Extract(BotBagDefinitionExtractor.StatePath, out string? text, string.Empty);
            if (string.IsNullOrEmpty(text))
                continue;
            EquipmentPredefinedPreset state;
            try
            {
                state = EquipmentPredefinedPreset.Parse(text);
            }
            catch (System.Text.Json.JsonException e)
            {
                cursor.RegisterError(BotBagDefinitionExtractor.StatePath, "The bag state does not parse: " + e.Message);
                continue;
            }

            foreach (var entry in state.equipment)
            {
                cursor.ValidateBlueprint<EquipmentBlueprint>(BotBagDefinitionExtractor.StatePath, entry.id);
                cursor.ValidateRange(BotBagDefinitionExtractor.StatePath, entry.r, 0, 3);
            }
        }
    }

    // Without its rounds a match ends at its first tick as a draw of none.
    private static void ValidateRounds(CatalogExtractor root, ICatalog catalog, SatchelMatchDefinition satchel)
    {
        if (!catalog.ItemBlueprintsById.TryGetValue(new Veltrix.Domain.Model.Items.ItemBlueprintId(satchel.Id), out var item))
            return;
        var cursor = root.WrapItem(item);
        ValidateSeats(cursor);
        // The last option of a key is the one the mode plays by, and a value it cannot play is told there.
        var seen = new Dictionary<string, CatalogExtractor>(StringComparer.Ordinal);
        BattleModeDefinitionExtractor.ForEachOption(cursor, (option, key) => seen[key.ToString()] = option);
        float[] values = [satchel.AmountOfRounds, satchel.PackSatchelDuration, satchel.RoundDuration, satchel.FatigueCooldown, satchel.VersusScreenDuration];
        for (var i = 0; i < RoundSettings.Length; i++)
        {
            var (key, zeroPlays) = RoundSettings[i];
            var value = values[i];
            if (!seen.TryGetValue(key.ToString(), out var option))
            {
                cursor.RegisterError(new ValidationError(key.Text, string.Format(
                    CultureInfo.InvariantCulture, "The satchel mode has no option item {0}_option-{1} with OptionKey {2}", cursor.Id, key.ToString().ToLowerInvariant(), key.Text), cursor.ErrorLocation));
            }
            else if (!(value >= 0 && value <= Day) || (!zeroPlays && value == 0))
            {
                option.RegisterError(OptionValueAttr, string.Format(
                    CultureInfo.InvariantCulture, "Property value is out of range {0}0, {1}]. Actual {2}.", zeroPlays ? "[" : "(", Day, value));
            }
        }
    }

    // A match seats its players in its teams, as many as the byte of its players' count holds: a mode of no team
    // never starts its first round. A value out of a byte is its reader's to report.
    private static void ValidateSeats(CatalogExtractor cursor)
    {
        if (Number(cursor, TeamsCountAttr) is not { } teams || teams is < 0 or > byte.MaxValue)
            return;
        if (teams == 0)
            cursor.ValidateRange(TeamsCountAttr, teams, 1, byte.MaxValue);
        else if (Number(cursor, MaxTeamSizeAttr) is { } size && size is >= 0 and <= byte.MaxValue)
            cursor.ValidateRange(MaxTeamSizeAttr, size, 0, byte.MaxValue / teams);
    }

    private static int? Number(CatalogExtractor cursor, BundlePath path) =>
        cursor.Bundle.GetOptional(path).TryGetValue(out var value) && value is BundleIntValue ? value.AsInt() : null;

    // A local battle starts its match by these ids: one that names nothing fails only when it is played.
    private static void ValidateLocalBattle(CatalogExtractor cursor, HashSet<string> playable)
    {
        if (Text(cursor, LocalBattlesConfigExtractor.GameEventIdAttr) is { } gameEventId)
            cursor.ValidateBlueprint<GameEventBlueprint>(LocalBattlesConfigExtractor.GameEventIdAttr, gameEventId);
        if (Text(cursor, LocalBattlesConfigExtractor.BotIdAttr) is { Length: > 0 } botId)
            cursor.ValidateBlueprint<SatchelBotPresetBlueprint>(LocalBattlesConfigExtractor.BotIdAttr, botId);
        if (Text(cursor, LocalBattlesConfigExtractor.BattleModeIdAttr) is { } modeId
            && cursor.ValidateBlueprint<BattleModeBlueprint>(LocalBattlesConfigExtractor.BattleModeIdAttr, modeId) && !playable.Contains(modeId))
        {
            cursor.RegisterError(LocalBattlesConfigExtractor.BattleModeIdAttr, "Battle mode '" + modeId + "' is not of kind " + BattleMode.SatChel);
        }
    }

    private static string? Text(CatalogExtractor cursor, BundlePath path) =>
        cursor.Bundle.GetOptional(path).TryGetValue(out var value) && value is BundleStringValue ? value.AsString() : null;
}

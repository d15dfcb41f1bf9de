/*
 * Reads catalog-wide settings from the root cursor, by path, into small immutable records. Most
 * extractors only copy values, some with defaults for what the catalog leaves out. The progression
 * limits are also range-checked, and the migration notice is parsed from JSON text and then joined
 * with the loot box it names. Problems with the migration notice are registered on the root, so
 * they do not stop the extraction.
 */
using System.Text.Json;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

public static class RateUsConfigExtractor
{
    public static void Extract(CatalogExtractor root, out RateUsConfig config)
    {
        root.Extract("RateUs/MinBattles", out int minBattles);
        root.Extract("RateUs/WinStreakShow", out int winStreak);
        root.Extract("RateUs/Cooldown", out float cooldown);
        root.Extract("RateUs/VersionTrigger", out string? versionTrigger);
        root.Extract("RateUs/GlobalShowsLimitPerYear", out int limit);
        root.Extract("RateUs/SurveyUrl", out string? surveyUrl);
        config = new RateUsConfig(minBattles, winStreak, cooldown, versionTrigger, limit, surveyUrl);
    }
}

public static class ProfileCreationSettingsExtractor
{
    public static void Extract(CatalogExtractor root, out ProfileCreationSettings settings)
    {
        root.Extract("Profile/NameRegex", out string? nameRegex);
        root.Extract("Profile/RunOnboarding", out bool runOnboarding);
        root.Extract("Profile/DeleteCooldown", out TimeSpan deleteCooldown);
        root.Extract("Profile/IsDeleteButtonVisible", out bool deleteVisible);
        settings = new ProfileCreationSettings(nameRegex, runOnboarding, deleteCooldown, deleteVisible);
    }
}

public static class MatchmakingSettingsExtractor
{
    public static void Extract(CatalogExtractor root, out MatchmakingSettings settings)
    {
        // The last arguments are the defaults: without any of these settings the waiting period
        // runs from 0 to 5, the threshold is 1 and the ping deviation 100.
        root.Extract("MM/LoseStreakWaitingMin", out int min, 0);
        root.Extract("MM/LoseStreakWaitingMax", out int max, 5);
        root.Extract("MM/LogicLoadThreshold", out float threshold, 1f);
        root.Extract("MM/MaxPingDeviation", out int deviation, 100);
        settings = new MatchmakingSettings(min, max, threshold, deviation);
    }
}

public static class OnboardingDefinitionExtractor
{
    public static void Extract(CatalogExtractor root, out OnboardingDefinition definition)
    {
        // The record's SurveyUrl is not nullable, so empty text stands for no survey, unlike the
        // rate-us config, whose URL may be null.
        root.Extract("Onboarding/SurveyUrl", out string? url, string.Empty);
        definition = new OnboardingDefinition(url!);
    }
}

public static class LegalDefinitionExtractor
{
    public static void Extract(CatalogExtractor root, out LegalDefinition definition)
    {
        root.Extract("Legal/PrivacyPolicy", out string? privacy, string.Empty);
        root.Extract("Legal/TermsOfService", out string? terms, string.Empty);
        definition = new LegalDefinition(privacy!, terms!);
    }
}

/// <summary>The highest character and equipment levels; the battle keeps a level in a byte.</summary>
public static class SatchelProgressionSettingsExtractor
{
    public static readonly BundlePath CharacterMaxLevel = "progression/character-max-level";
    public static readonly BundlePath EquipmentMaxLevel = "progression/equipment-max-level";

    public static void Extract(CatalogExtractor root, out SatchelProgressionSettings settings)
    {
        root.Extract(CharacterMaxLevel, out int characterMax);
        root.Extract(EquipmentMaxLevel, out int equipmentMax);
        // Levels are read as int so that one too big for a byte is seen whole: 300 is checked as
        // 300, where a cast to byte would make it 44. The check does not clamp; the settings take
        // the values as read.
        root.ValidateRange(CharacterMaxLevel, characterMax, byte.MinValue, byte.MaxValue);
        root.ValidateRange(EquipmentMaxLevel, equipmentMax, byte.MinValue, byte.MaxValue);
        settings = new SatchelProgressionSettings(characterMax, equipmentMax);
    }
}

/// <summary>The migration notice, a JSON text in the settings, and the compensation loot box it names.</summary>
public static class MigrationSettingsExtractor
{
    /// <summary>
    /// Errors about the loot box use this path too, since its id is written inside the notice text.
    /// </summary>
    private static readonly BundlePath Key = "Migration/NotificationConfig";

    public static void Extract(CatalogExtractor root, out MigrationSettings settings)
    {
        // Set before anything can return early, so a missing or malformed notice leaves the empty
        // one, whose rating table has no entries and gives rating 0 for any level.
        settings = new MigrationSettings(MigrationSettings.NotificationConfig.Empty, default);
        root.Extract(Key, out string? text, string.Empty);
        if (string.IsNullOrEmpty(text))
            return;

        MigrationSettings.NotificationConfig notice;
        try
        {
            // Members absent from the JSON do not fail: the arrays then read as empty and the loot
            // box id as null.
            notice = JsonSerializer.Deserialize<MigrationSettings.NotificationConfig>(text);
        }
        catch (JsonException e)
        {
            root.RegisterError(Key, "Notification config string has wrong json-format: " + e.Message);
            return;
        }

        var lootBox = default(StrictLootBox);
        // A blank id means the notice grants no loot box and is no error. An id that finds nothing
        // is registered, yet the notice is still kept, with a default loot box; only text that
        // does not parse drops the whole notice.
        if (!string.IsNullOrWhiteSpace(notice.LootBoxId))
        {
            if (root.Catalog.FindLootBox(LootBoxId.ValueOf(notice.LootBoxId)).TryGetValue(out var found))
                lootBox = StrictLootBoxExtractor.Extract(root, found);
            else
                root.RegisterError(Key, "Loot box with id = " + notice.LootBoxId + " not found");
        }

        settings = new MigrationSettings(notice, lootBox);
    }
}

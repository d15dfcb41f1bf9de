/*
 * Turns catalog data into the definitions that describe matches: battle modes, satchel and sandbox
 * rounds, shop rounds, game events, connection limits and the rematch offer. Each extractor is a
 * static method that reads attributes through the cursor it is given and builds its definition at
 * the end. Satchel and sandbox settings are spread over separate option items, so both go through
 * BattleModeDefinitionExtractor.ForEachOption. The connection limits and the rematch offer read
 * from the root cursor by path, while the others expect a cursor already placed on their item.
 */
using System.Globalization;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// Reads the settings common to battle modes from the mode's own item, and offers the walk over
/// option items that the satchel and sandbox extractors share.
/// </summary>
public static class BattleModeDefinitionExtractor
{
    public static void Extract(CatalogExtractor cursor, out BattleModeDefinition definition)
    {
        // A mode item without "BattleMode" is treated as coming soon; the satchel and sandbox
        // extractors use the same fallback.
        cursor.Extract("BattleMode", out BattleMode mode, BattleMode.ComingSoon);
        cursor.Extract("TeamsCount", out byte teams);
        cursor.Extract("MinTeamSize", out byte minTeamSize);
        cursor.Extract("MaxTeamSize", out byte maxTeamSize);
        cursor.Extract("RotatedMaps", out string[] maps);
        cursor.Extract("UnlockLevel", out int unlockLevel);
        cursor.Extract("ShowInProgression", out bool showInProgression);
        cursor.ExtractAmount("RejoinPeriod", out float rejoinPeriod, BattleModeDefinition.DefaultRejoinPeriod);
        cursor.Extract("WinRates", out float[] winRates);
        definition = new BattleModeDefinition
        {
            Id = cursor.Id,
            Mode = mode,
            TeamsCount = teams,
            MinTeamSize = minTeamSize,
            MaxTeamSize = maxTeamSize,
            RotatedMaps = maps,
            UnlockLevel = unlockLevel,
            ShowInProgression = showInProgression,
            RejoinPeriod = rejoinPeriod,
            WinRates = winRates,
        };
    }

    /// <summary>
    /// Calls <paramref name="read"/> with a cursor on each option item of the mode (id: the mode's id and "_option")
    /// and its normalised "OptionKey", in catalog order; an item without a key is passed over.
    /// </summary>
    internal static void ForEachOption(CatalogExtractor mode, Action<CatalogExtractor, BundlePath> read)
    {
        // The id prefix ties an option to its mode. For mode "duel", "duel_option_rounds" is
        // taken, while "duel2_option_rounds" and "Duel_option_rounds" are not, as the comparison
        // is ordinal. Renaming a mode therefore means renaming its option items too.
        var prefix = mode.Id + "_option";
        foreach (var item in mode.Catalog.FindItemBlueprints(ItemTags.BattleModeOptionTag))
        {
            if (!item.Id.Value.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            var option = mode.WrapItem(item);
            option.Extract("OptionKey", out string? key);
            // The string becomes a BundlePath when passed to the callback, which is where the
            // normalising happens.
            if (!string.IsNullOrEmpty(key))
                read(option, key);
        }
    }
}

/// <summary>The round settings of a satchel mode, from the mode's option items; a later option overwrites an earlier.</summary>
public static class SatchelMatchDefinitionExtractor
{
    /// <summary>
    /// Option keys are kept as BundlePath so that they pass through the same conversion as the
    /// "OptionKey" they are compared with.
    /// </summary>
    private static readonly BundlePath AmountOfRounds = "AmountOfRounds";
    private static readonly BundlePath PackSatchelDuration = "PackSatchelDuration";
    private static readonly BundlePath RoundDuration = "RoundDuration";
    private static readonly BundlePath FatigueCooldown = "FatigueCooldown";
    private static readonly BundlePath VersusCooldown = "VersusCooldown";

    public static void Extract(CatalogExtractor cursor, out SatchelMatchDefinition definition)
    {
        cursor.Extract("BattleMode", out BattleMode mode, BattleMode.ComingSoon);
        // These locals collect the values because a lambda cannot capture an out parameter. A
        // setting without an option item stays 0.
        byte rounds = 0;
        float pack = 0, round = 0, fatigue = 0, versus = 0;
        BattleModeDefinitionExtractor.ForEachOption(cursor, (option, key) =>
        {
            // The type of the local selects how "OptionValue" is read: a byte for the rounds, a
            // float for the others. A key that matches none of the branches is ignored, so a new
            // setting needs a local, a branch and an assignment below.
            if (key == AmountOfRounds)
                option.Extract("OptionValue", out rounds);
            else if (key == PackSatchelDuration)
                option.Extract("OptionValue", out pack);
            else if (key == RoundDuration)
                option.Extract("OptionValue", out round);
            else if (key == FatigueCooldown)
                option.Extract("OptionValue", out fatigue);
            else if (key == VersusCooldown)
                option.Extract("OptionValue", out versus);
        });
        // Built only after the walk has returned, since the callback fills the locals as it goes.
        // The "VersusCooldown" option ends up in VersusScreenDuration.
        definition = new SatchelMatchDefinition
        {
            Id = cursor.Id,
            Mode = mode,
            AmountOfRounds = rounds,
            PackSatchelDuration = pack,
            RoundDuration = round,
            FatigueCooldown = fatigue,
            VersusScreenDuration = versus,
        };
    }
}

/// <summary>
/// Reads a sandbox mode: mode and maps come from the item itself, the duration from its option
/// items.
/// </summary>
public static class SandboxMatchDefinitionExtractor
{
    private static readonly BundlePath Duration = "Duration";

    public static void Extract(CatalogExtractor cursor, out SandboxDefinition definition)
    {
        cursor.Extract("BattleMode", out BattleMode mode, BattleMode.ComingSoon);
        cursor.Extract("RotatedMaps", out string[] maps);
        float duration = 0;
        // Other option keys are passed over, and the last "Duration" option wins. Without one the
        // duration stays 0. The value is read with ExtractAmount, unlike the satchel durations,
        // which use Extract.
        BattleModeDefinitionExtractor.ForEachOption(cursor, (option, key) =>
        {
            if (key == Duration)
                option.ExtractAmount("OptionValue", out duration);
        });
        definition = new SandboxDefinition { Id = cursor.Id, Mode = mode, RotatedMaps = maps, Duration = duration };
    }
}

/// <summary>
/// The shop draw of one round. The battle draws a rarity by these weights while its count lasts, so weights and
/// counts come in pairs, one per rarity, and neither may be negative.
/// </summary>
public static class ShopRoundDefinitionExtractor
{
    /// <summary>
    /// Upper bound handed to the range checks on the lengths of both lists.
    /// </summary>
    private const int Rarities = 6;

    public static void Extract(CatalogExtractor cursor, out ShopRoundDefinition definition)
    {
        cursor.ExtractAmount("HealthBonus", out float healthBonus, 0f);
        cursor.Extract("Chances", out int[] chances);
        cursor.Extract("Counts", out int[] counts);
        // Weights and counts are paired by index, so 3 chances with 2 counts would leave the third
        // weight without a count; that case is reported as "3 chances against 2 counts".
        if (chances.Length != counts.Length)
            cursor.RegisterError("Chances", string.Format(CultureInfo.InvariantCulture, "{0} chances against {1} counts", chances.Length, counts.Length));
        cursor.ValidateRange("Chances", chances.Length, 0, Rarities);
        cursor.ValidateRange("Counts", counts.Length, 0, Rarities);
        // One error is registered however many weights are negative, and the counts are checked
        // separately, so a single item can report both.
        if (chances.Any(static weight => weight < 0))
            cursor.RegisterError("Chances", "a weight below 0");
        if (counts.Any(static count => count < 0))
            cursor.RegisterError("Counts", "a count below 0");
        definition = new ShopRoundDefinition { Id = cursor.Id, HealthBonus = healthBonus, Chances = chances, Count = counts };
    }
}

/// <summary>
/// Reads a game event, and settles how a missing end time is represented.
/// </summary>
public static class GameEventDefinitionExtractor
{
    public const string HasEndDateTimePath = "HasEndDateTime";

    public static void Extract(CatalogExtractor cursor, out GameEventDefinition definition)
    {
        cursor.Extract("IsComingSoon", out bool comingSoon);
        cursor.Extract("GameModeIds", out string[] modeIds);
        cursor.Extract("GameModeChoosingType", out BattleModeChoosingType choosing);
        cursor.Extract("FixedCommandSize", out bool fixedCommandSize);
        // A missing duration becomes zero, while the start time below is read without a fallback.
        cursor.Extract("Duration", out TimeSpan duration, TimeSpan.Zero);
        cursor.Extract("StartDateTime", out DateTimeOffset start);
        // Only the time is kept here. The flag can be dropped because it follows from comparing
        // the time with DateTimeOffset.MinValue.
        Extract(cursor, "EndDateTime", out _, out var end);
        cursor.Extract("AnnouncementReskin", out string? reskin);
        definition = new GameEventDefinition
        {
            Id = cursor.Id,
            IsComingSoon = comingSoon,
            BattleModeIds = modeIds,
            BattleModeChoosingType = choosing,
            FixedCommandSize = fixedCommandSize,
            Duration = duration,
            StartDateTime = start,
            EndDateTime = end,
            AnnouncementReskin = reskin!,
        };
    }

    /// <summary>The end time, the minimum when absent; an event has an end exactly when it is not the minimum.</summary>
    public static void Extract(CatalogExtractor cursor, BundlePath key, out bool hasEndDateTime, out DateTimeOffset endDateTime)
    {
        // MinValue stands for "no end", so the same value written explicitly in the catalog also
        // counts as having no end.
        cursor.Extract(key, out endDateTime, DateTimeOffset.MinValue);
        hasEndDateTime = endDateTime != DateTimeOffset.MinValue;
    }
}

/// <summary>
/// Reads the limits for judging a connection bad from the "Match" settings, through the root
/// cursor.
/// </summary>
public static class MatchDefinitionExtractor
{
    public static void Extract(CatalogExtractor root, out MatchDefinition definition)
    {
        root.Extract("Match/BadPingThreshold", out float threshold);
        root.Extract("Match/BadPingTicksCount", out int ticks);
        // A negative count of ticks would flag every connection as bad.
        root.ValidateRange("Match/BadPingTicksCount", ticks, 0, int.MaxValue);
        definition = new MatchDefinition { BadPingThreshold = threshold, BadPingTicksCount = ticks };
    }
}

/// <summary>The rematch offer: a default from the settings and one override per battle mode, defaulting to it.</summary>
public static class PlayAgainDefinitionExtractor
{
    /// <summary>
    /// Used for whatever the settings leave out: unlock level 1 and a countdown of 10 seconds.
    /// </summary>
    public static readonly PlayAgainConfig DefaultConfig = new(1, TimeSpan.FromSeconds(10));

    public static readonly (BundlePath UnlockLevelAttr, BundlePath CountdownDurationAttr) DefaultAttributes =
        ("PlayAgain/UnlockLevel", "PlayAgain/CountdownDuration");

    public static void Extract(CatalogExtractor root, out PlayAgainDefinition definition)
    {
        // This has to come first, because the result is the fallback for every mode below.
        Extract(root, DefaultAttributes, DefaultConfig, out var defaults);
        var modes = root.Catalog.FindItemBlueprints(ItemTags.BattleModeTag);
        var overrides = new PlayAgainDefinition.ConfigOverride[modes.Count];
        for (var i = 0; i < overrides.Length; i++)
        {
            var id = modes[i].Id.Value;
            // Each field falls back on its own. If the settings give only "PlayAgain/UnlockLevel"
            // as 4, the defaults are level 4 and 10 seconds; a mode "duel" with only
            // "PlayAgain/duel/CountdownDuration" of 5 seconds then gets level 4 and 5 seconds.
            Extract(root, ("PlayAgain/" + id + "/UnlockLevel", "PlayAgain/" + id + "/CountdownDuration"), defaults, out var config);
            // A mode without settings of its own still gets an entry, holding a config equal to
            // the defaults.
            overrides[i] = new PlayAgainDefinition.ConfigOverride(id, config);
        }

        definition = new PlayAgainDefinition { Default = defaults, Overrides = overrides };
    }

    /// <summary>
    /// Serves both the general settings and the per-mode ones; the caller chooses the pair of paths
    /// and what to fall back on.
    /// </summary>
    public static void Extract(
        CatalogExtractor root, (BundlePath UnlockLevelAttr, BundlePath CountdownDurationAttr) keys, PlayAgainConfig defaults, out PlayAgainConfig config)
    {
        root.Extract(keys.UnlockLevelAttr, out int unlockLevel, defaults.UnlockLevel);
        root.Extract(keys.CountdownDurationAttr, out TimeSpan countdown, defaults.CountdownDuration);
        config = new PlayAgainConfig(unlockLevel, countdown);
    }
}

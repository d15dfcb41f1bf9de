/*
 * Answers which battle modes of a game event a player's level opens, and looks up events and modes
 * by id in the catalog. The unlock methods share TryGetMode, so a mode id the catalog does not
 * know is skipped and does not fail the whole event.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation;

public static class GameEventExtension
{
    public static bool IsUnlocked(this in GameEventDefinition gameEvent, ISatchelDefinitionCatalog catalog, int playerLevel)
    {
        foreach (var id in gameEvent.BattleModeIds)
        {
            // One open mode is enough, and a level equal to UnlockLevel counts. An event with no
            // known modes is never unlocked.
            if (TryGetMode(catalog, id, out var mode) && mode.UnlockLevel <= playerLevel)
            {
                return true;
            }
        }

        return false;
    }

    public static List<string> UnlockedModes(this in GameEventDefinition gameEvent, ISatchelDefinitionCatalog catalog, int playerLevel)
    {
        var ids = gameEvent.BattleModeIds;
        // Sized for the case where every mode is open; the result keeps the event's order and any
        // repeated id.
        var result = new List<string>(ids.Length);
        foreach (var id in ids)
        {
            if (TryGetMode(catalog, id, out var mode) && mode.UnlockLevel <= playerLevel)
            {
                result.Add(id);
            }
        }

        return result;
    }

    public static int UnlockedModesCount(this in GameEventDefinition gameEvent, ISatchelDefinitionCatalog catalog, int playerLevel) =>
        gameEvent.UnlockedModes(catalog, playerLevel).Count;

    public static int UnlockLevel(this in GameEventDefinition gameEvent, ISatchelDefinitionCatalog catalog)
    {
        // Starts at the largest value so that any lower level replaces it: levels 5 and 3 give 3.
        // With no known mode it stays int.MaxValue, which callers should expect before showing it.
        var level = int.MaxValue;
        foreach (var id in gameEvent.BattleModeIds)
        {
            if (TryGetMode(catalog, id, out var mode) && mode.UnlockLevel < level)
            {
                level = mode.UnlockLevel;
            }
        }

        return level;
    }

    /// <summary>An unknown id gives the catalog's first game event.</summary>
    public static GameEventDefinition GetGameEventDefinition(this ISatchelDefinitionCatalog catalog, string? eventId)
    {
        IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition> events = catalog;
        if (!events.TryGetBlueprint(eventId, out var blueprint))
        {
            // The fallback needs a catalog with at least one game event.
            blueprint = events.GetBlueprints()[0];
        }

        return events.GetDefinition(blueprint);
    }

    /// <summary>An unknown id gives the all-zero definition.</summary>
    public static BattleModeDefinition GetModeDefinition(this ISatchelDefinitionCatalog catalog, string? modeId) =>
        TryGetMode(catalog, modeId, out var mode) ? mode : default;

    private static bool TryGetMode(ISatchelDefinitionCatalog catalog, string? id, out BattleModeDefinition mode)
    {
        // The typed variable selects the battle mode side of the catalog, which provides several
        // kinds of definition.
        IRegistryDefinitionProvider<BattleModeBlueprint, BattleModeDefinition> modes = catalog;
        if (modes.TryGetBlueprint(id, out var blueprint))
        {
            mode = modes.GetDefinition(blueprint);
            return true;
        }

        mode = default;
        return false;
    }
}

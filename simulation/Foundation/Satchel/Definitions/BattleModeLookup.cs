using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel.Definitions;

public static class BattleModeLookup
{
    /// <summary>The battle mode's blueprint; a mode the catalog lacks is refused, naming it.</summary>
    public static BattleModeBlueprint RequireBattleMode(this ISatchelDefinitionCatalog catalog, string? battleModeId)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (!catalog.TryGetBlueprint(battleModeId, out BattleModeBlueprint blueprint))
        {
            throw new InvalidOperationException("Can't find battleModeId = " + battleModeId + " blueprint in catalog");
        }

        return blueprint;
    }
}

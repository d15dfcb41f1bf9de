/*
 * Turns a battle mode id into a running set of rules. The id is resolved to its definition through
 * the battle's catalog, and the definition's Mode picks the class to construct. The constructors
 * change the world at once, so a call to Create is already the start of that mode's setup.
 */
using Lattix;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation;

public static class BattleModeFactory
{
    public static IMode Create(string battleModeId, World world, BattleParameters parameters)
    {
        var definition = FindDefinition(parameters.SatchelCatalog, battleModeId);
        // Values without rules of their own, such as ComingSoon and Undefined, reach the last arm
        // and throw before the world is touched.
        return definition.Mode switch
        {
            BattleMode.FfaAsync => new FfaAsyncMode(world, battleModeId, parameters),
            BattleMode.SatChel => new SatchelMode(world, battleModeId, parameters),
            BattleMode.Sandbox => new SandboxMode(world, battleModeId, parameters),
            _ => throw new KeyNotFoundException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unknown battle mode: {0}", definition.Mode)),
        };
    }

    /// <summary>The battle mode definition of <paramref name="battleModeId"/>; a missing one is refused.</summary>
    internal static BattleModeDefinition FindDefinition(Satchel.Definitions.ISatchelDefinitionCatalog catalog, string battleModeId)
    {
        var blueprint = catalog.RequireBattleMode(battleModeId);

        return catalog.GetDefinition(blueprint);
    }
}

using Lattix;
using Lattix.Network;
using NativeMemory.Collections;

namespace Vantor.Foundation.Satchel;

internal static class OwnerLocalization
{
    /// <summary>
    /// Owned entities of a localized player become localized and exported, and local when the player is; the
    /// others wait for a later tick.
    /// </summary>
    public static void Localize(World world, Arena arena, Slice<Entity> players, Slice<bool> localPlayers, Slice<Entity> owned, Slice<OwnerEntity> owners)
    {
        var n = owned.Length;
        var localized = arena.Take<bool>(n);
        var local = arena.Take<bool>(n);
        for (var i = 0; i < n; i++)
        {
            var index = players.BinarySearchIndex(owners[i].LocalEntity);
            localized[i] = index >= 0;
            local[i] = index >= 0 && localPlayers[index];
        }

        world.AddTags<LocalizedEntityTag>(owned, localized, sorted: true);
        world.AddTags<ExportNetworkEntityTag>(owned, localized, sorted: true);
        world.AddTags<LocalEntityTag>(owned, local, sorted: true);
    }
}

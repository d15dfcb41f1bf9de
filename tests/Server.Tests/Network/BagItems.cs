using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Server.Tests.Network;

/// <summary>The items of a player's bag, found by their network ids in either side's world.</summary>
internal static class BagItems
{
    /// <summary>The first item of the player's bag, in the world's order.</summary>
    public static bool TryFirst(World world, uint clientId, out NetworkEntity id)
    {
        var player = world.GetEntityByComponent(new ClientId(clientId));
        foreach (var item in world.GetTableKeys<BagPosition>().ToArray())
        {
            if (world.HasComponent<Equipment>(item) && world.GetComponentOrDefault<OwnerEntity>(item).LocalEntity == player
                && world.TryGetComponent(item, out id))
            {
                return true;
            }
        }

        id = default;
        return false;
    }

    /// <summary>The live item of that network id; none when the world has no such item.</summary>
    public static Entity Find(World world, NetworkEntity id)
    {
        foreach (var item in world.GetTableKeys<Equipment>().ToArray())
        {
            if (world.TryGetComponent<NetworkEntity>(item, out var own) && own.Id == id.Id && !world.HasTag<NetworkDestroyedTag>(item))
            {
                return item;
            }
        }

        return default;
    }
}

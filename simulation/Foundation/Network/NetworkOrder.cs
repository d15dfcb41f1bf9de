using Lattix;
using Lattix.Network;
using NativeMemory.Collections;

namespace Vantor.Foundation;

/// <summary>
/// An order of entities that every peer of a battle agrees on: by network id. Entity keys are each world's own
/// (indices are reused as entities come and go), so systems whose output a client predicts walk their sources in
/// this order instead, and the entities they make draw their ids in the same order on both sides.
/// </summary>
public static class NetworkOrder
{
    /// <summary>The positions of <paramref name="entities"/> ordered by network id; entities without one come last, in the order given.</summary>
    public static Slice<int> ByNetworkId(World world, Slice<Entity> entities, Arena arena)
    {
        ArgumentNullException.ThrowIfNull(world);
        var count = entities.Length;
        var keys = arena.Take<int>(count);
        var order = arena.Take<int>(count);
        world.GetComponents<NetworkEntity>(entities, out var ids, out var hasId);
        for (var i = 0; i < count; i++)
        {
            keys[i] = hasId[i] ? ids[i].Id : ushort.MaxValue + 1 + i;
            order[i] = i;
        }

        keys.AsSpan().Sort(order.AsSpan());
        return order;
    }

    /// <summary>
    /// The part of <paramref name="order"/> whose owner is a local entity, in the same order: a client prepares its
    /// own player's entities only, whoever spawned them (the server spawns the shop's offers).
    /// </summary>
    public static Slice<int> OwnedLocally(World world, Slice<int> order, Slice<OwnerEntity> owners)
    {
        ArgumentNullException.ThrowIfNull(world);
        var kept = 0;
        for (var k = 0; k < order.Length; k++)
        {
            if (world.HasTag<LocalEntityTag>(owners[order[k]].LocalEntity))
            {
                order[kept++] = order[k];
            }
        }

        return new Slice<int>(order, 0, kept);
    }
}

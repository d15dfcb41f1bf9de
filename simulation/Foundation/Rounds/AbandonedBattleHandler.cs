/*
 * Tags as leavers those client entities that also carry MetaPlayerTag, leaving other players
 * untouched. With no client entities it does nothing.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation;

/// <summary>Marks every room player of a battle that nobody came back to as a leaver.</summary>
public static class AbandonedBattleHandler
{
    public static unsafe void Handle(World world, Entity battleEntity, string modeId)
    {
        ArgumentNullException.ThrowIfNull(world);
        _ = battleEntity;
        _ = modeId;
        var players = world.GetTableKeys<ClientId>();
        if (players.Length == 0)
        {
            return;
        }

        var meta = new bool[players.Length];
        var entities = new Entity[players.Length];
        fixed (bool* filter = meta)
        fixed (Entity* copy = entities)
        {
            var list = new NativeMemory.Collections.Slice<Entity>(copy, entities.Length);
            // The world calls work on this pinned copy, so adding tags does not depend on the
            // table's own key list staying put.
            list.CopyFrom(players);
            // Fills the filter that the next call uses: LeaverTag goes to list[i] where filter[i]
            // is true.
            world.HasTags<MetaPlayerTag>(list, new NativeMemory.Collections.Slice<bool>(filter, meta.Length));
            world.AddTags<LeaverTag>(list, new NativeMemory.Collections.Slice<bool>(filter, meta.Length), sorted: true);
        }
    }
}

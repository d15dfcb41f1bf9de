/*
 * Marks equipment and bag cells whose owner is a protagonist. Both groups exclude the tag they
 * receive, so a tagged entity drops out, while those of other owners are checked again on each
 * run.
 */
using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>Tags the items and bag cells of this world's own player.</summary>
public sealed class SatchelProtagonistSetupLinkageSystem : BattleSystem
{
    private Group _players = null!;
    private Group _items = null!;
    private Group _cells = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().RequireTag<ProtagonistTag>().EnsureNotEmpty();
        _items = CreateGroup().Require<Equipment>(false).Require<OwnerEntity>(true).ExcludeTag<ProtagonistEquipmentTag>();
        _cells = CreateGroup().Require<BagCellState>(false).Require<OwnerEntity>(true).ExcludeTag<ProtagonistBagCellTag>();
    }

    protected override void Execute()
    {
        ArrangeProtagonistTags<ProtagonistEquipmentTag>(_items);
        ArrangeProtagonistTags<ProtagonistBagCellTag>(_cells);
    }

    private void ArrangeProtagonistTags<T>(Group group)
        where T : unmanaged, ITagComponent
    {
        if (group.Length == 0)
        {
            return;
        }

        var players = _players.Entities;
        // The binary search below needs the player entities in ascending order.
        ReadOnlySpan<Entity> sorted = players.AsSpan();
        var entities = Arena.Take<Entity>(group.Length);
        // Tagging changes what the group matches, so the write works from a copy of its entities.
        entities.CopyFrom(group.Entities);
        var owners = group.GetComponents<OwnerEntity>();
        var own = Arena.Take<bool>(entities.Length);
        var any = false;
        for (var i = 0; i < entities.Length; i++)
        {
            // Index i must mean the same entity in owners, entities and own.
            own[i] = sorted.BinarySearch(owners[i].LocalEntity) >= 0;
            any |= own[i];
        }

        if (any)
        {
            World.AddTags<T>(entities, own, sorted: true);
        }
    }
}

/*
 * Destroys every shop item whose owner is a local player with ShopRerollTag, then removes that tag
 * and ShopReadyTag. Removing ShopReadyTag is what lets ShopFillEquipmentSystem select the player
 * again.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>Empties the shops marked for reroll so the fill that follows fills every slot; the lock is not consulted.</summary>
public sealed class ShopRerollPrepareSystem : BattleSystem
{
    private Group _players = null!;
    private Group _shopItems = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().RequireTag<ShopRerollTag>().RequireTag<LocalEntityTag>().EnsureNotEmpty();
        _shopItems = CreateGroup().Require<ShopSlot>(true).Require<Equipment>(true).Require<OwnerEntity>(true);
    }

    protected override void Execute()
    {
        var players = _players.Entities;
        var items = _shopItems.Entities;
        var owners = _shopItems.GetComponents<OwnerEntity>();
        var doomed = Arena.Take<Entity>(items.Length);
        var count = 0;
        for (var i = 0; i < items.Length; i++)
        {
            // Writes each item but keeps it only if its owner is found, since otherwise the next
            // one overwrites it. count never exceeds i, so items.Length entries are enough.
            doomed[count] = items[i];
            count += players.BinarySearchIndex(owners[i].LocalEntity) >= 0 ? 1 : 0;
        }

        if (count > 0)
        {
            World.DestroyEntities(new NativeMemory.Collections.Slice<Entity>(doomed, 0, count));
        }

        _players.RemoveTags<ShopReadyTag>();
        _players.RemoveTags<ShopRerollTag>();
    }
}

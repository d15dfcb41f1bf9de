/*
 * Settles sell requests, at most one per player and tick. Each request's network id is looked up
 * among the items that have a sell price and no shop slot, and the item must belong to the
 * requesting player. A valid sale adds the price to the player's gold and marks the item with
 * DestroyedEntity for the current tick instead of removing it here. A request that fails either
 * test changes nothing.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>Sells a bag or storage item of the requesting player for its sell price; shop items cannot be sold.</summary>
public sealed class InputEquipmentSellRequestSystem : BattleSystem
{
    private Group _players = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<InputEquipmentSellRequest>(true).RequireTag<LocalEntityTag>().Require<PlayerGold>(true).EnsureNotEmpty();
        _items = CreateGroup().Require<Equipment>(true).RequireTag<LocalEntityTag>().Require<NetworkEntity>(true).Require<OwnerEntity>(true)
            .Require<EquipmentSellPrice>(true).Exclude<ShopSlot>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var players = _players.Entities;
        var requests = _players.GetComponents<InputEquipmentSellRequest>();
        var gold = _players.GetComponents<PlayerGold>();
        var items = _items.Entities;
        var ids = _items.GetComponents<NetworkEntity>();
        var owners = _items.GetComponents<OwnerEntity>();
        var prices = _items.GetComponents<EquipmentSellPrice>();
        var sold = Arena.Take<Entity>(players.Length);
        var sellers = Arena.Take<bool>(players.Length);
        var count = 0;
        for (var p = 0; p < players.Length; p++)
        {
            var index = ItemLookup.IndexOf(ids, requests[p].NetworkEntity);
            // The index test has to come first, because a negative index must not reach owners.
            sellers[p] = index >= 0 && owners[index].LocalEntity == players[p];
            if (sellers[p])
            {
                gold.GetItem(p).Value += prices[index].Value;
                // Sold items are packed at the front, so the array holds count valid entries and
                // the rest stays unset.
                sold[count++] = items[index];
            }
        }

        _players.UpdateComponents(gold);
        World.AddTags<BagCellEntityUpdateTag>(players, sellers, sorted: true);
        if (count > 0)
        {
            var marked = new NativeMemory.Collections.Slice<Entity>(sold, 0, count);
            // The entities stand in player order, not entity order, so they must not be passed as
            // sorted.
            World.AddComponents(marked, new DestroyedEntity { Tick = LoopParameters.GameTime.Tick }, sorted: false);
        }
    }
}

/*
 * Checks the move request of each local player, settles the price if the item is still in the
 * shop, and copies the request onto the item entity. The loop sorts the outcomes into two packed
 * lists, handed and refused, and changes the world after it has ended. Handed items get the
 * request and lose their shop slot; refused ones lose their bag position; both get a new
 * LastUpdatedTick. A request that fails the first check changes nothing, and the request on the
 * player is not removed here.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Checks each player's move request, buys a shop item at its price, and hands the request over to the item.
/// </summary>
public sealed class InputEquipmentMoveToRequestSystem : BattleSystem
{
    private Group _players = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<InputEquipmentMoveToRequest>(true).RequireTag<LocalEntityTag>().Require<PlayerGold>(true).EnsureNotEmpty();
        _items = CreateGroup().Require<Equipment>(true).RequireTag<LocalEntityTag>().Require<NetworkEntity>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var tick = LoopParameters.GameTime.Tick;
        var players = _players.Entities;
        var requests = _players.GetComponents<InputEquipmentMoveToRequest>();
        var gold = _players.GetComponents<PlayerGold>();
        var items = _items.Entities;
        var ids = _items.GetComponents<NetworkEntity>();
        // These components are optional for an item, so each comes with a mask that must be tested
        // before the value is read.
        World.GetComponents<OwnerEntity>(items, out var owners, out var owned);
        World.GetComponents<ShopSlot>(items, out _, out var inShop);
        World.GetComponents<EquipmentBuyPrice>(items, out var prices, out var priced);

        var handed = Arena.Take<Entity>(players.Length);
        var handedRequests = Arena.Take<InputEquipmentMoveToRequest>(players.Length);
        var refused = Arena.Take<Entity>(players.Length);
        var poor = Arena.Take<bool>(players.Length);
        var handedCount = 0;
        var refusedCount = 0;
        for (var p = 0; p < players.Length; p++)
        {
            // The array is not cleared when taken, so the entry has to be set before the first
            // continue.
            poor[p] = false;
            var request = requests[p];
            var index = ItemLookup.IndexOf(ids, request.Source);
            // A rotation outside 0 to 3 would let the one-cell fallback mask place any item in a single cell.
            if (index < 0 || !owned[index] || owners[index].LocalEntity != players[p] || !ItemLookup.IsRotation(request.Rotation))
            {
                continue;
            }

            if (inShop[index])
            {
                // A shop item without a price component costs 0 and therefore passes the check
                // below, unless the balance is negative.
                var price = priced[index] ? prices[index].Value : 0;
                ref var purse = ref gold.GetItem(p);
                if (purse.Value < price)
                {
                    poor[p] = true;
                    // The item stays in the shop and the gold untouched; being on this list costs
                    // it its bag position below.
                    refused[refusedCount++] = items[index];
                    continue;
                }

                purse.Value -= price;
            }

            // Item and request share the packed index, which grows only on acceptance: if player 1
            // of 0 to 2 is skipped, players 0 and 2 fill entries 0 and 1.
            handed[handedCount] = items[index];
            handedRequests[handedCount] = request;
            handedCount++;
        }

        _players.UpdateComponents(gold);
        if (handedCount > 0)
        {
            // The arrays have room for each player, so the slices cut them to the filled part;
            // entries past handedCount hold nothing meant for use. The items follow the order of
            // the players, not their own, hence sorted is false.
            var accepted = new NativeMemory.Collections.Slice<Entity>(handed, 0, handedCount);
            World.AddComponents(accepted, new NativeMemory.Collections.Slice<InputEquipmentMoveToRequest>(handedRequests, 0, handedCount), sorted: false);
            World.RemoveComponents<ShopSlot>(accepted);
            World.AddComponents(accepted, new LastUpdatedTick(tick), sorted: false);
        }

        if (refusedCount > 0)
        {
            var rejected = new NativeMemory.Collections.Slice<Entity>(refused, 0, refusedCount);
            // Without a bag position the refused item no longer claims a cell, and the tick stamp
            // marks it as changed.
            World.RemoveComponents<BagPosition>(rejected);
            World.AddComponents(rejected, new LastUpdatedTick(tick), sorted: false);
        }

        if (LoopParameters.Execution.HasVisual)
        {
            World.AddTags<NotificationNotEnoughGoldTag>(players, poor, sorted: true);
        }
    }
}

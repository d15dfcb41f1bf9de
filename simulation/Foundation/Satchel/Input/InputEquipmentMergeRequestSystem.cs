/*
 * Execute runs in two stages. The first checks each local player's merge request against the item
 * group, charges for a source still in the shop and notes accepted merges as index pairs of target
 * and player. The second creates one entity per pair and builds it from the target's components.
 * After that the masks filled on the way are applied: used items are marked destroyed and leave
 * the shop, failed requests are removed, and notices go out where visuals run. The place in the
 * bag is passed on as a deferred move, which DelayedInputEquipmentMoveToRequestSystem turns into a
 * move request.
 */
using Lattix;
using NativeMemory.Extensions;
using Lattix.Network;
using NativeMemory.Collections;
using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Merges the source item into the target item of the same kind: both are destroyed and one item of the next kind
/// takes the target's grade, rotation and, one tick later, its place. A source from the shop is bought on the way.
/// </summary>
public sealed class InputEquipmentMergeRequestSystem : BattleSystem
{
    private Group _players = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<InputEquipmentMergeRequest>(true).RequireTag<LocalEntityTag>().Require<PlayerGold>(true).EnsureNotEmpty();
        // An item that lacks one of these components is not in the group, so a request that names
        // it finds no index and fails.
        _items = CreateGroup().Require<Equipment>(true).RequireTag<LocalEntityTag>().Require<NetworkEntity>(true).Require<OwnerEntity>(true)
            .Require<EquipmentMergeResult>(true).Require<Grade>(true).Require<EquipmentRotate>(true).Require<EquipmentBuyPrice>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var tick = LoopParameters.GameTime.Tick;
        var players = _players.Entities;
        var requests = _players.GetComponents<InputEquipmentMergeRequest>();
        var gold = _players.GetComponents<PlayerGold>();
        var items = _items.Entities;
        var ids = _items.GetComponents<NetworkEntity>();
        var kinds = _items.GetComponents<Equipment>();
        var owners = _items.GetComponents<OwnerEntity>();
        var merges = _items.GetComponents<EquipmentMergeResult>();
        var grades = _items.GetComponents<Grade>();
        var rotations = _items.GetComponents<EquipmentRotate>();
        var prices = _items.GetComponents<EquipmentBuyPrice>();
        World.GetComponents<ShopSlot>(items, out _, out var inShop);
        World.GetComponents<BagPosition>(items, out var positions, out var inBag);

        // Marks both items of an accepted merge, so that neither can enter another one in this
        // run; later it also selects what to destroy.
        var used = Arena.TakeClean<bool>(items.Length);
        var refusedSource = Arena.TakeClean<bool>(items.Length);
        var merged = Arena.TakeClean<bool>(players.Length);
        var failed = Arena.Take<bool>(players.Length);
        var poor = Arena.TakeClean<bool>(players.Length);
        var results = Arena.Take<NotificationMergeResult>(players.Length);
        var createdTargets = Arena.Take<int>(players.Length);
        var createdFrom = Arena.Take<int>(players.Length);
        var createdCount = 0;
        for (var p = 0; p < players.Length; p++)
        {
            var source = ItemLookup.IndexOf(ids, requests[p].Source);
            var target = ItemLookup.IndexOf(ids, requests[p].Target);
            // Both items must exist, differ, be of one kind and belong to the requester, and the
            // kind must have a valid merge result. The target may not be in the shop; the source
            // may, and is then paid for below.
            var acceptable = source >= 0 && target >= 0 && source != target && !used[source] && !used[target]
                && merges[target].Blueprint.IsValid && kinds[source].Blueprint == kinds[target].Blueprint
                && owners[source].LocalEntity == players[p] && owners[target].LocalEntity == players[p] && !inShop[target];
            // Failure is assumed first and cleared on acceptance, so both early exits leave it
            // set.
            failed[p] = true;
            if (!acceptable)
            {
                continue;
            }

            if (inShop[source])
            {
                // Works on the balance in place: 10 gold at a price of 4 leaves 6, and 4 gold is
                // just enough. Nothing is charged before the merge is sure to go through.
                ref var purse = ref gold.GetItem(p);
                if (purse.Value < prices[source].Value)
                {
                    poor[p] = true;
                    // The item itself does not change, but it still gets a new LastUpdatedTick
                    // below.
                    refusedSource[source] = true;
                    continue;
                }

                purse.Value -= prices[source].Value;
            }

            used[source] = true;
            used[target] = true;
            merged[p] = true;
            failed[p] = false;
            results[p] = new NotificationMergeResult(new Equipment(merges[target].Blueprint));
            // Accepted merges are packed without gaps: if players 0 and 2 succeed and 1 fails,
            // entries 0 and 1 hold the merges of players 0 and 2.
            createdTargets[createdCount] = target;
            createdFrom[createdCount] = p;
            createdCount++;
        }

        if (createdCount > 0)
        {
            var fresh = CreateEntities(createdCount, "MergeResult");
            for (var k = 0; k < createdCount; k++)
            {
                var t = createdTargets[k];
                var entity = fresh[k];
                var owner = owners[t].LocalEntity;
                World.AddComponent(entity, new Equipment(merges[t].Blueprint));
                World.AddComponent(entity, new OwnerEntity(owner));
                World.AddComponent(entity, grades[t]);
                World.AddComponent(entity, rotations[t]);
                World.AddTag<NotificationEquipmentIsMergeResultTag>(entity);
                // A target outside the bag has no position to pass on, so its result gets no move.
                // Source can stay invalid because the request sits on the new item itself.
                if (inBag[t])
                {
                    World.AddComponent(entity, new DelayedInputEquipmentMoveToRequest(new InputEquipmentMoveToRequest
                    {
                        Source = NetworkEntity.Invalid,
                        Rotation = rotations[t].Value,
                        IsInBag = true,
                        Position = positions[t],
                        WorldPosition = default,
                    }));
                }

                // createdFrom leads back from the packed index to the player whose request gave
                // the position.
                World.AddComponent(entity, new PresentationWorldPosition(requests[createdFrom[k]].WorldPosition));
                World.AddComponent(entity, Prediction.Request(owner, PredictionPriority.Equipment));
                World.AddComponent(entity, new LastUpdatedTick(tick));
            }
        }

        _players.UpdateComponents(gold);
        // Goes to the whole group, so players whose merge failed are tagged as well.
        _players.AddTags<BagCellEntityUpdateTag>();
        World.AddComponents(items, new DestroyedEntity { Tick = tick }, used, sorted: true);
        World.RemoveComponents<ShopSlot>(items, used, sorted: true);
        // Widens the mask from refused sources to the used items too, so one call stamps both sets
        // with the current tick.
        for (var i = 0; i < items.Length; i++)
        {
            refusedSource[i] |= used[i];
        }

        World.AddComponents(items, new LastUpdatedTick(tick), refusedSource, sorted: true);
        // Removes failed requests; that of a successful merge is still on the player when this
        // method ends.
        World.RemoveComponents<InputEquipmentMergeRequest>(players, failed, sorted: true);
        if (LoopParameters.Execution.HasVisual)
        {
            World.AddTags<NotificationNotEnoughGoldTag>(players, poor, sorted: true);
            World.AddComponents(players, results, merged, sorted: true);
        }
    }
}

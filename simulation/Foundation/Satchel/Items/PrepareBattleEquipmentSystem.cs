using Lattix;
using Lattix.Network;
using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// At a round fight's start, makes a battle item with its own generator for every item in a bag. The items are
/// walked by network id, so a client that prepares its own battle items draws their ids as the authority does;
/// the generators are still drawn in the items' order. A client prepares only its own player's items and draws no
/// generator: the authority's comes with the snapshot.
/// </summary>
public sealed class PrepareBattleEquipmentSystem : BattleSystem
{
    private Group _battle = null!;
    private Group _items = null!;
    private bool _authority;

    protected override void Initialize()
    {
        _authority = LoopParameters.Execution.HasAuthority;
        _battle = CreateGroup().RequireTag<RoundBattleStartTag>().Exclude<BattleFinished>().EnsureNotEmpty();
        _items = CreateGroup().Require<Equipment>(true).Require<Grade>(true).Require<OwnerEntity>(true).Require<BagPosition>(true)
            .Require<EquipmentRotate>(true);
    }

    protected override void Execute()
    {
        var n = _items.Length;
        if (n == 0)
        {
            return;
        }

        var kinds = _items.GetComponents<Equipment>();
        var grades = _items.GetComponents<Grade>();
        var owners = _items.GetComponents<OwnerEntity>();
        var rotations = _items.GetComponents<EquipmentRotate>();
        var positions = _items.GetComponents<BagPosition>();
        var order = NetworkOrder.ByNetworkId(World, _items.Entities, Arena);
        if (!_authority)
        {
            order = NetworkOrder.OwnedLocally(World, order, owners);
            n = order.Length;
            if (n == 0)
            {
                return;
            }
        }

        var battleItems = CreateEntities(n, "BattleEquipment");
        var blueprints = Arena.Take<BattleEquipment>(n);
        var itemGrades = Arena.Take<Grade>(n);
        var itemOwners = Arena.Take<OwnerEntity>(n);
        var requests = Arena.Take<PredictEntityRequest>(n);
        var turns = Arena.Take<BattleEquipmentRotate>(n);
        var places = Arena.Take<BagPosition>(n);
        for (var k = 0; k < n; k++)
        {
            var i = order[k];
            blueprints[k] = new BattleEquipment(kinds[i].Blueprint);
            itemGrades[k] = grades[i];
            itemOwners[k] = owners[i];
            requests[k] = Prediction.Request(owners[i].LocalEntity, PredictionPriority.BattleEquipment);
            turns[k] = new BattleEquipmentRotate(rotations[i]);
            places[k] = positions[i];
        }

        World.AddComponents(battleItems, blueprints, sorted: true);
        World.AddComponents(battleItems, itemGrades, sorted: true);
        World.AddComponents(battleItems, itemOwners, sorted: true);
        World.AddComponents(battleItems, requests, sorted: true);
        World.AddComponents(battleItems, turns, sorted: true);
        if (_authority)
        {
            var random = Loop.Random;
            var drawn = Arena.Take<BattleEquipmentRandom>(n);
            for (var i = 0; i < n; i++)
            {
                drawn[i] = new BattleEquipmentRandom(new PortableRandom(random.Next()));
            }

            var samplers = Arena.Take<BattleEquipmentRandom>(n);
            for (var k = 0; k < n; k++)
            {
                samplers[k] = drawn[order[k]];
            }

            World.AddComponents(battleItems, samplers, sorted: true);
        }

        World.AddComponents(battleItems, places, sorted: true);
    }
}

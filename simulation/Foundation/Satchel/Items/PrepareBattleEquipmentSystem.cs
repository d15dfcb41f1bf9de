using Lattix;
using Lattix.Network;
using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel;

/// <summary>At a round fight's start, makes a battle item with its own generator for every item in a bag.</summary>
public sealed class PrepareBattleEquipmentSystem : BattleSystem
{
    private Group _battle = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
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

        var random = Loop.Random;
        var kinds = _items.GetComponents<Equipment>();
        var grades = _items.GetComponents<Grade>();
        var owners = _items.GetComponents<OwnerEntity>();
        var rotations = _items.GetComponents<EquipmentRotate>();
        var positions = _items.GetComponents<BagPosition>();
        var battleItems = CreateEntities(n, "BattleEquipment");
        var blueprints = Arena.Take<BattleEquipment>(n);
        var requests = Arena.Take<PredictEntityRequest>(n);
        var turns = Arena.Take<BattleEquipmentRotate>(n);
        var samplers = Arena.Take<BattleEquipmentRandom>(n);
        for (var i = 0; i < n; i++)
        {
            blueprints[i] = new BattleEquipment(kinds[i].Blueprint);
            requests[i] = Prediction.Request(owners[i].LocalEntity, PredictionPriority.BattleEquipment);
            turns[i] = new BattleEquipmentRotate(rotations[i]);
            samplers[i] = new BattleEquipmentRandom(new PortableRandom(random.Next()));
        }

        World.AddComponents(battleItems, blueprints, sorted: true);
        World.AddComponents(battleItems, grades, sorted: true);
        World.AddComponents(battleItems, owners, sorted: true);
        World.AddComponents(battleItems, requests, sorted: true);
        World.AddComponents(battleItems, turns, sorted: true);
        World.AddComponents(battleItems, samplers, sorted: true);
        World.AddComponents(battleItems, positions, sorted: true);
    }
}

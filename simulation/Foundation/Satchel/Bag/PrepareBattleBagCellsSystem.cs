using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// At a round fight's start, freezes every bag cell into a battle cell for the fight's view. The cells are walked
/// by network id, so a client that prepares its own cells draws their ids as the authority does; a client
/// prepares only the cells of its own player.
/// </summary>
public sealed class PrepareBattleBagCellsSystem : BattleSystem
{
    private Group _battle = null!;
    private Group _cells = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().RequireTag<RoundBattleStartTag>().Exclude<BattleFinished>().EnsureNotEmpty();
        _cells = CreateGroup().Require<BagCellPosition>(true).Require<BagCellState>(true).Require<OwnerEntity>(true);
    }

    protected override void Execute()
    {
        var n = _cells.Length;
        if (n == 0)
        {
            return;
        }

        var positions = _cells.GetComponents<BagCellPosition>();
        var states = _cells.GetComponents<BagCellState>();
        var owners = _cells.GetComponents<OwnerEntity>();
        var order = NetworkOrder.ByNetworkId(World, _cells.Entities, Arena);
        if (!LoopParameters.Execution.HasAuthority)
        {
            order = NetworkOrder.OwnedLocally(World, order, owners);
            n = order.Length;
            if (n == 0)
            {
                return;
            }
        }

        var battleCells = CreateEntities(n, "BattleBagCell");
        var framed = Arena.Take<BattleBagCellPosition>(n);
        var frozen = Arena.Take<BattleBagCellState>(n);
        var requests = Arena.Take<PredictEntityRequest>(n);
        for (var k = 0; k < n; k++)
        {
            var i = order[k];
            framed[k] = new BattleBagCellPosition(positions[i]);
            frozen[k] = new BattleBagCellState(states[i]);
            requests[k] = Prediction.Request(owners[i].LocalEntity, PredictionPriority.BattleBagCells);
        }

        World.AddComponents(battleCells, framed, sorted: true);
        World.AddComponents(battleCells, frozen, sorted: true);
        World.AddComponents(battleCells, requests, sorted: true);
    }
}

using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>At a round fight's start, freezes every bag cell into a battle cell for the fight's view.</summary>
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
        var battleCells = CreateEntities(n, "BattleBagCell");
        var framed = Arena.Take<BattleBagCellPosition>(n);
        var frozen = Arena.Take<BattleBagCellState>(n);
        var requests = Arena.Take<PredictEntityRequest>(n);
        for (var i = 0; i < n; i++)
        {
            framed[i] = new BattleBagCellPosition(positions[i]);
            frozen[i] = new BattleBagCellState(states[i]);
            requests[i] = Prediction.Request(owners[i].LocalEntity, PredictionPriority.BattleBagCells);
        }

        World.AddComponents(battleCells, framed, sorted: true);
        World.AddComponents(battleCells, frozen, sorted: true);
        World.AddComponents(battleCells, requests, sorted: true);
    }
}

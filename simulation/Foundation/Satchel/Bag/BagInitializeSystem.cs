/*
 * Creates width × height cell entities for each local player without BagInitializedTag. Owner,
 * prediction request, position and state are first written to parallel arena arrays, where one
 * index means one cell, and then added to the entities in bulk. Only the Unlocked bit is seeded
 * here, from a rectangle in the catalog values; BagCellStateUpdateTag leaves it to
 * BagUpdateCellStateSystem to derive the accessible cells. BagInitializedTag keeps a player from
 * getting a second grid.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Builds the bag grids of all new players in one pass, in the players' entity order, so each grid's cells follow
/// the layout of <see cref="BagLayout"/>.
/// </summary>
public sealed class BagInitializeSystem : BattleSystem
{
    private Group _players = null!;

    protected override void Initialize() =>
        _players = CreateGroup().Require<ClientId>(true).RequireTag<LocalEntityTag>().ExcludeTag<BagInitializedTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var values = LoopParameters.SatchelCatalog.GlobalValues;
        var layout = BagLayout.FromCatalog(values);
        var unlockedX = values.GetValue("bag/unlocked-pos-x", 0);
        var unlockedY = values.GetValue("bag/unlocked-pos-y", 0);
        var unlockedWidth = values.GetValue("bag/unlocked-size-x", 0);
        var unlockedHeight = values.GetValue("bag/unlocked-size-y", 0);

        var players = _players.Entities;
        var perPlayer = layout.CellsPerPlayer;
        var total = players.Length * perPlayer;
        if (total > 0)
        {
            var cells = CreateEntities(total, "BagCell");
            var owners = Arena.Take<OwnerEntity>(total);
            var requests = Arena.Take<PredictEntityRequest>(total);
            var positions = Arena.Take<BagCellPosition>(total);
            var states = Arena.Take<BagCellState>(total);
            for (var p = 0; p < players.Length; p++)
            {
                var block = p * perPlayer;
                var request = Prediction.Request(players[p], PredictionPriority.BagCells);
                for (var y = 0; y < layout.Height; y++)
                {
                    for (var x = 0; x < layout.Width; x++)
                    {
                        // Row by row within the player's block, as BagLayout.BlockStart expects:
                        // in a 3 × 2 bag the second player's cell (2, 1) is 6 + 1 × 3 + 2 = 11.
                        var row = block + (y * layout.Width) + x;
                        owners[row] = new OwnerEntity(players[p]);
                        requests[row] = request;
                        // The casts lose nothing, because BagLayout clamps each side to 255 and x
                        // and y stay below that.
                        positions[row] = new BagCellPosition((byte)x, (byte)y);
                        states[row] = default;
                    }
                }

                for (var j = 0; j < unlockedHeight; j++)
                {
                    for (var k = 0; k < unlockedWidth; k++)
                    {
                        var x = unlockedX + k;
                        var y = unlockedY + j;
                        // Clips a rectangle that sticks out of the grid; unchecked, its cells
                        // would land in another row or block.
                        if (layout.Contains(x, y))
                        {
                            states[block + (y * layout.Width) + x] = new BagCellState(CellState.Unlocked);
                        }
                    }
                }
            }

            World.AddComponents(cells, owners, sorted: true);
            World.AddComponents(cells, requests, sorted: true);
            World.AddComponents(cells, positions, sorted: true);
            World.AddComponents(cells, states, sorted: true);
            World.AddComponents(cells, default(BagCellEntity), sorted: true);
        }

        // Also reached when the bag has no cells, so such a player still counts as initialized.
        _players.AddTags<BagInitializedTag>();
        _players.AddTags<BagCellStateUpdateTag>();
    }
}

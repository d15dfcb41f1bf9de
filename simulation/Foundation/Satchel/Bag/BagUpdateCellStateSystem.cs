/*
 * Derives the Accessible bit from the Unlocked bit for local players that carry
 * BagCellStateUpdateTag. For each player one pass strips the old Accessible bits, and a second
 * marks every unlocked cell and its four edge neighbours. An unlocked cell ends with both bits
 * (3), a locked neighbour with 1 and the rest with 0.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>Recomputes which cells of the tagged players are unlocked or next to an unlocked one.</summary>
public sealed class BagUpdateCellStateSystem : BattleSystem
{
    private Group _players = null!;
    private Group _cells = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().RequireTag<BagCellStateUpdateTag>().Require<ClientId>(true).RequireTag<LocalEntityTag>().EnsureNotEmpty();
        _cells = CreateGroup().Require<BagCellState>(true).Require<OwnerEntity>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var layout = BagLayout.FromCatalog(LoopParameters.SatchelCatalog.GlobalValues);
        var clients = _players.GetComponents<ClientId>();
        var states = _cells.GetComponents<BagCellState>();
        var width = layout.Width;
        for (var p = 0; p < clients.Length; p++)
        {
            var block = layout.BlockStart(clients[p].Value, states.Length);
            if (block < 0)
            {
                // The client's block does not fit in the existing cells, so nothing of it can be
                // indexed.
                continue;
            }

            for (var i = 0; i < layout.CellsPerPlayer; i++)
            {
                ref var state = ref states.GetItem(block + i);
                // Keeps what was bought and drops the derived bit, so 3 becomes 2 and 1 becomes 0.
                // This has to finish for the whole block before marking starts, or fresh marks
                // would be erased.
                state.State &= CellState.Unlocked;
            }

            for (var y = 0; y < layout.Height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    // Tests Unlocked alone: cells marked Accessible earlier in this pass must not
                    // spread the mark further.
                    if ((states[block + (y * width) + x].State & CellState.Unlocked) == 0)
                    {
                        continue;
                    }

                    // A neighbour outside the grid falls back to the cell itself.
                    MarkAccessible(states, block, width, x, y);
                    // Without the edge check, x - 1 at (0, 1) in a grid 5 wide would hit index 4,
                    // the cell (4, 0).
                    MarkAccessible(states, block, width, x > 0 ? x - 1 : x, y);
                    MarkAccessible(states, block, width, x < width - 1 ? x + 1 : x, y);
                    MarkAccessible(states, block, width, x, y > 0 ? y - 1 : y);
                    MarkAccessible(states, block, width, x, y < layout.Height - 1 ? y + 1 : y);
                }
            }
        }

        _cells.UpdateComponents(states);
    }

    private static void MarkAccessible(NativeMemory.Collections.Slice<BagCellState> states, int block, int width, int x, int y) =>
        states.GetItem(block + (y * width) + x).State |= CellState.Accessible;
}

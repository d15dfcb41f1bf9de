/*
 * Checks how each player's bag grid is created, how cell states are worked out, and how cells
 * follow their owner's localization. Build registers the initialize, construction and state update
 * systems in that order, so one tick takes a player from nothing to a finished grid. The tests
 * find cells by position in the world's key order, client after client and row by row, and Grid
 * turns that flat order into a table that can be compared with a drawn one.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel;

public class BagTests
{
    private static (SystemRig Rig, Entity[] Players) Build(DefinitionCatalog catalog, int players = 2)
    {
        var rig = new SystemRig(catalog);
        rig.Add(new BagInitializeSystem());
        rig.Add(new BagCellConstructionSystem());
        rig.Add(new BagUpdateCellStateSystem());
        var entities = rig.Create(players);
        // Client ids start at 1 and follow creation order, which is why Grid subtracts 1 to find a
        // player's block of cells.
        rig.Add(entities, e => new ClientId((uint)(Array.IndexOf(entities, e) + 1)));
        rig.Tag<LocalEntityTag>(entities);
        return (rig, entities);
    }

    /// <summary>
    /// Every player must have a grid of the same size for this offset to hold. For client 2 on a 4
    /// by 1 bag the block starts at (2 - 1) * 4 * 1 = 4. The first index is the row, so expected
    /// arrays read as they look on screen.
    /// </summary>
    private static CellState[,] Grid(SystemRig rig, int clientId, int width, int height)
    {
        var cells = rig.Keys<BagCellState>();
        var grid = new CellState[height, width];
        var start = (clientId - 1) * width * height;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                grid[y, x] = rig.Get<BagCellState>(cells[start + (y * width) + x]).State;
            }
        }

        return grid;
    }

    /// <summary>
    /// The bag is 4 wide and 3 high, with a 2 by 1 unlocked rectangle starting at (1,1). Two
    /// players with 12 cells each make 24.
    /// </summary>
    [Fact]
    public void Two_players_get_their_grids_in_client_order_and_the_unlocked_rectangle_turns_accessible()
    {
        var (rig, players) = Build(CatalogSnippets.Bag(4, 3, 1, 1, 2, 1));
        using var _ = rig;
        rig.Tick();

        var cells = rig.Keys<BagCellState>();
        Assert.Equal(24, cells.Length);
        for (var c = 0; c < 2; c++)
        {
            for (var y = 0; y < 3; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    var cell = cells[(c * 12) + (y * 4) + x];
                    Assert.Equal(players[c], rig.Get<OwnerEntity>(cell).LocalEntity);
                    Assert.Equal(((byte)x, (byte)y), (rig.Get<BagCellPosition>(cell).X, rig.Get<BagCellPosition>(cell).Y));
                    Assert.Equal(Entity.Invalid, rig.Get<BagCellEntity>(cell).Entity);
                    Assert.Equal(players[c], rig.Get<PredictEntityRequest>(cell).Owner);
                    Assert.True(rig.HasTag<ConstructedTag>(cell));
                }
            }

            // Unlocked (1,1) and (2,1): 3; their edge neighbours 1; the rest 0.
            Assert.Equal(new CellState[,]
            {
                { 0, (CellState)1, (CellState)1, 0 },
                { (CellState)1, (CellState)3, (CellState)3, (CellState)1 },
                { 0, (CellState)1, (CellState)1, 0 },
            }, Grid(rig, c + 1, 4, 3));
            Assert.True(rig.HasTag<BagInitializedTag>(players[c]));
        }

        // Built once: a second tick makes no more cells.
        rig.Tick();
        Assert.Equal(24, rig.Keys<BagCellState>().Length);
    }

    /// <summary>
    /// The 5 by 5 rectangle starts at (2,2) of a 3 by 3 bag, so just that one cell lies inside. Its
    /// neighbours above and to the left become accessible, while the diagonal cell (1,1) stays 0.
    /// </summary>
    [Fact]
    public void A_rectangle_past_the_edge_unlocks_its_inside_part_and_a_corner_marks_two_neighbours()
    {
        var (rig, _) = Build(CatalogSnippets.Bag(3, 3, 2, 2, 5, 5), players: 1);
        using var __ = rig;
        rig.Tick();

        Assert.Equal(new CellState[,]
        {
            { 0, 0, 0 },
            { 0, 0, (CellState)1 },
            { 0, (CellState)1, (CellState)3 },
        }, Grid(rig, 1, 3, 3));
    }

    /// <summary>
    /// An empty catalog yields no cells, yet the players still get the initialized tag, so an empty
    /// bag counts as finished.
    /// </summary>
    [Fact]
    public void Default_values_make_no_cells_but_the_players_are_initialized()
    {
        var (rig, players) = Build(new DefinitionCatalog(new CatalogContent()));
        using var _ = rig;
        rig.Tick();

        Assert.Empty(rig.Keys<BagCellState>());
        Assert.All(players, p => Assert.True(rig.HasTag<BagInitializedTag>(p)));
    }

    [Fact]
    public void A_bought_cell_makes_its_neighbours_accessible_and_leaves_the_other_grid_alone()
    {
        var (rig, players) = Build(CatalogSnippets.Bag(4, 1, 0, 0, 1, 1));
        using var _ = rig;
        rig.Tick();
        Assert.Equal(new CellState[,] { { (CellState)3, (CellState)1, 0, 0 } }, Grid(rig, 2, 4, 1));

        // The frame reset drops the update tags before the next tick.
        rig.World.DropTagTable<BagCellStateUpdateTag>();
        var cells = rig.Keys<BagCellState>();
        // With four cells per player, index 4 + 1 is the second player's cell at x = 1, next to
        // the one unlocked from the start.
        rig.World.AddComponent(cells[4 + 1], new BagCellState(CellState.Unlocked | CellState.Accessible));
        // A probe in the first player's grid: it is unlocked but not accessible, and a
        // recalculation of that grid could alter it. It must keep exactly this state, because its
        // owner gets no update tag.
        rig.World.AddComponent(cells[2], new BagCellState(CellState.Unlocked));
        // The tag goes on the owner and not on the cell, and it selects which grid is
        // recalculated.
        rig.World.AddTag<BagCellStateUpdateTag>(players[1]);
        rig.Tick();

        Assert.Equal(new CellState[,] { { (CellState)3, (CellState)3, (CellState)1, 0 } }, Grid(rig, 2, 4, 1));
        Assert.Equal(CellState.Unlocked, rig.Get<BagCellState>(cells[2]).State);
    }

    /// <summary>
    /// The second player is localized one tick after its cells were built, so the tags must also
    /// reach cells that already exist, not just new ones.
    /// </summary>
    [Fact]
    public void Cells_follow_their_owners_localization()
    {
        var (rig, players) = Build(CatalogSnippets.Bag(2, 1, 0, 0, 0, 0));
        using var _ = rig;
        // Added after the systems from Build, so cells made in a tick can be localized in that
        // same tick.
        rig.Add(new BagCellLocalizationSystem());
        rig.Tag<LocalizedEntityTag>([players[0]]);
        rig.Tick();

        var cells = rig.Keys<BagCellState>();
        Assert.All(cells[..2], c => Assert.True(rig.HasTag<LocalizedEntityTag>(c) && rig.HasTag<ExportNetworkEntityTag>(c) && rig.HasTag<LocalEntityTag>(c)));
        Assert.All(cells[2..], c => Assert.False(rig.HasTag<LocalizedEntityTag>(c)));

        rig.Tag<LocalizedEntityTag>([players[1]]);
        rig.Tick();
        Assert.All(cells[2..], c => Assert.True(rig.HasTag<LocalizedEntityTag>(c)));
    }
}

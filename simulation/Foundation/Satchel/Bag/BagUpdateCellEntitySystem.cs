/*
 * Rebuilds cell occupancy from scratch for local players that carry BagCellEntityUpdateTag. It
 * first finds and clears each such player's block of cells, then stamps the rotated shape mask of
 * every bagged item that is not destroyed into its owner's block, and finally writes the whole
 * array back. Cells of other players pass through with the values they had.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation.Satchel;

/// <summary>Recomputes which item covers each cell of the tagged players; of two items on one cell the later entity wins.</summary>
public sealed class BagUpdateCellEntitySystem : BattleSystem
{
    private Group _players = null!;
    private Group _cells = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().RequireTag<BagCellEntityUpdateTag>().Require<ClientId>(true).RequireTag<LocalEntityTag>().EnsureNotEmpty();
        _cells = CreateGroup().Require<BagCellEntity>(true).Require<OwnerEntity>(true).EnsureNotEmpty();
        _items = CreateGroup().Require<BagPosition>(true).Require<OwnerEntity>(true).Require<EquipmentShape>(true)
            .Require<EquipmentRotate>(true).Exclude<DestroyedEntity>();
    }

    protected override void Execute()
    {
        var layout = BagLayout.FromCatalog(LoopParameters.SatchelCatalog.GlobalValues);
        var players = _players.Entities;
        var clients = _players.GetComponents<ClientId>();
        var occupants = _cells.GetComponents<BagCellEntity>();
        var blocks = Arena.Take<int>(players.Length);
        for (var p = 0; p < players.Length; p++)
        {
            // A block of -1 means the client's cells are not all there; the loop condition then
            // clears nothing, and the items of that player are skipped below.
            blocks[p] = layout.BlockStart(clients[p].Value, occupants.Length);
            for (var i = 0; blocks[p] >= 0 && i < layout.CellsPerPlayer; i++)
            {
                occupants[blocks[p] + i] = default;
            }
        }

        var items = _items.Entities;
        var positions = _items.GetComponents<BagPosition>();
        var owners = _items.GetComponents<OwnerEntity>();
        var shapes = _items.GetComponents<EquipmentShape>();
        var rotations = _items.GetComponents<EquipmentRotate>();
        for (var k = 0; k < items.Length; k++)
        {
            // Needs the players in entity order. A negative result means the owner is not being
            // recomputed, so its cells must stay as they are.
            var p = players.BinarySearchIndex(owners[k].LocalEntity);
            if (p < 0 || blocks[p] < 0)
            {
                continue;
            }

            // Size and mask must be taken for the same rotation, since width is the row stride of
            // the mask.
            var (width, height) = shapes[k].Shape.GetShapeSizeV2(rotations[k].Value);
            var mask = shapes[k].Shape.GetShapeDataV2(rotations[k].Value);
            for (var j = 0; j < height; j++)
            {
                for (var i = 0; i < width; i++)
                {
                    var x = positions[k].X + i;
                    var y = positions[k].Y + j;
                    // Parts of the mask outside the grid are dropped. In a bag 5 wide, an item at
                    // (2, 1) with mask cell (1, 0) set covers (3, 1), which is block + 8.
                    if (mask[(j * width) + i] == 1 && layout.Contains(x, y))
                    {
                        occupants[blocks[p] + (y * layout.Width) + x] = new BagCellEntity(items[k]);
                    }
                }
            }
        }

        _cells.UpdateComponents(occupants);
    }
}

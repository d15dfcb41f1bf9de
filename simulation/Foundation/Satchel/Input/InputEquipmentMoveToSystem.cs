/*
 * Resolves pending item moves in two phases. The loop in Execute decides the outcome of each
 * request and records it in flag arrays: touched and placed run parallel to the moving group,
 * displaced runs parallel to the items already lying in the bag. After the loop, those flags drive
 * bulk changes to the world. An item with a BagPosition is in the bag and one without it is in the
 * storage, so a move comes down to adding or removing that component.
 */
using Lattix;
using NativeMemory.Extensions;
using Lattix.Network;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Places each item that carries a move request: into the bag when every covered cell is unlocked, else into the
/// storage; items lying on the covered cells go to the storage.
/// </summary>
public sealed class InputEquipmentMoveToSystem : BattleSystem
{
    private Group _moving = null!;
    private Group _lying = null!;
    private Group _players = null!;
    private Group _cells = null!;

    protected override void Initialize()
    {
        _moving = CreateGroup().Require<InputEquipmentMoveToRequest>(true).Require<Equipment>(true).Require<OwnerEntity>(true)
            .Require<EquipmentShape>(true).Require<EquipmentRotate>(true).Exclude<DestroyedEntity>().EnsureNotEmpty();
        // Items with a move request are left out, so a moving item never counts as an obstacle to
        // itself when its new cells overlap its old ones.
        _lying = CreateGroup().Require<BagPosition>(true).Require<Equipment>(true).Require<OwnerEntity>(true)
            .Exclude<DestroyedEntity>().Exclude<InputEquipmentMoveToRequest>();
        _players = CreateGroup().Require<ClientId>(true).EnsureNotEmpty();
        _cells = CreateGroup().Require<BagCellState>(true).Require<BagCellEntity>(true).Require<OwnerEntity>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var tick = LoopParameters.GameTime.Tick;
        var layout = BagLayout.FromCatalog(LoopParameters.SatchelCatalog.GlobalValues);
        var moving = _moving.Entities;
        var requests = _moving.GetComponents<InputEquipmentMoveToRequest>();
        var owners = _moving.GetComponents<OwnerEntity>();
        var shapes = _moving.GetComponents<EquipmentShape>();
        var rotations = _moving.GetComponents<EquipmentRotate>();
        var lying = _lying.Entities;
        var players = _players.Entities;
        var clients = _players.GetComponents<ClientId>();
        var states = _cells.GetComponents<BagCellState>();
        var occupants = _cells.GetComponents<BagCellEntity>();

        var placed = Arena.Take<bool>(moving.Length);
        var touched = Arena.Take<bool>(moving.Length);
        var positions = Arena.Take<BagPosition>(moving.Length);
        // Needs cleared memory because the loop writes true and never false. The minimum length of
        // 1 covers an empty bag.
        var displaced = Arena.TakeClean<bool>(Math.Max(lying.Length, 1));
        for (var m = 0; m < moving.Length; m++)
        {
            var request = requests[m];
            placed[m] = false;
            // A request with an invalid rotation leaves its item as it was: no new rotation,
            // position or tick.
            touched[m] = ItemLookup.IsRotation(request.Rotation);
            if (!touched[m])
            {
                continue;
            }

            // Stored before the bag checks, so an item that ends up in the storage also takes the
            // requested rotation.
            rotations.GetItem(m).Value = request.Rotation;
            positions[m] = request.Position;
            var owner = players.BinarySearchIndex(owners[m].LocalEntity);
            if (!request.IsInBag || owner < 0)
            {
                continue;
            }

            var (width, height) = shapes[m].Shape.GetShapeSizeV2(request.Rotation);
            var x0 = request.Position.X;
            var y0 = request.Position.Y;
            if (x0 < 0 || y0 < 0 || x0 + width > layout.Width || y0 + height > layout.Height)
            {
                continue;
            }

            // Cells of all players form one run, a block per client, with client values starting
            // at 1. With 54 cells per player and a width of 9, client 2 starts at 54, and its cell
            // x 2, y 1 is 54 + 9 + 2 = 65. The long product cannot overflow before the range
            // check.
            var block = (long)(clients[owner].Value - 1) * layout.CellsPerPlayer;
            var mask = shapes[m].Shape.GetShapeDataV2(request.Rotation);
            // A client value below 1 would give a negative block, so it fails here before any cell
            // is indexed.
            var fits = clients[owner].Value >= 1;
            for (var j = 0; j < height && fits; j++)
            {
                for (var i = 0; i < width && fits; i++)
                {
                    if (mask[(j * width) + i] == 1)
                    {
                        var cell = block + ((y0 + j) * layout.Width) + x0 + i;
                        // The length is compared while the index is still a long; the cast to int
                        // is valid only after that.
                        fits = cell < states.Length && states[(int)cell].IsUnlocked;
                    }
                }
            }

            if (!fits)
            {
                continue;
            }

            placed[m] = true;
            for (var j = 0; j < height; j++)
            {
                for (var i = 0; i < width; i++)
                {
                    if (mask[(j * width) + i] == 1)
                    {
                        // Finds no index for an empty cell or for an occupant that is itself
                        // moving, so neither is pushed out. An item under several covered cells
                        // just has its flag set again.
                        var lyingIndex = lying.BinarySearchIndex(occupants[(int)(block + ((y0 + j) * layout.Width) + x0 + i)].Entity);
                        if (lyingIndex >= 0)
                        {
                            displaced[lyingIndex] = true;
                        }
                    }
                }
            }
        }

        World.AddTags<BagCellEntityUpdateTag>(players, sorted: true);
        World.AddComponents(moving, rotations, touched, sorted: true);
        World.AddComponents(moving, new LastUpdatedTick(tick), touched, sorted: true);
        World.AddComponents(moving, positions, placed, sorted: true);
        // From here placed has the opposite meaning: it marks handled items that did not fit or
        // were sent to the storage, which lose their BagPosition below.
        for (var m = 0; m < moving.Length; m++)
        {
            placed[m] = touched[m] && !placed[m];
        }

        World.RemoveComponents<BagPosition>(moving, placed, sorted: true);
        if (lying.Length > 0)
        {
            // Cuts off the padding so that the flags match the lying items one to one.
            var pushed = new NativeMemory.Collections.Slice<bool>(displaced, 0, lying.Length);
            World.RemoveComponents<BagPosition>(lying, pushed, sorted: true);
            World.AddComponents(lying, new LastUpdatedTick(tick), pushed, sorted: true);
        }
    }
}

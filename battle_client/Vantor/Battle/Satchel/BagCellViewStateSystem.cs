/*
 * Recomputes on each pass how the protagonist's bag cells and items should look. IndexCells first
 * clears the last footprint and maps grid keys to group indices; Footprint then writes the held
 * item's highlights; the cell loop pushes state and highlight to the views and marks the items in
 * the way; the last loop starts or stops the falling effect on each item. That order matters,
 * because Footprint relies on a fresh index and on empty highlights. The steps share arrays
 * addressed by the key y × size-x + x.
 */
using Lattix;
using NativeMemory.Collections;
using Reactive;
using ReactiveBindings;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using CellViewHighlight = Vantor.Battle.Views.BagCellView.CellViewHighlight;

namespace Vantor.Battle.Satchel;

/// <summary>
/// Keeps the protagonist's cell views in step with the world and with the item in hand: shown only while packing, the
/// cell's state and affordability, the footprint of the held item where it hangs now, and on the items in the bag the
/// warning that the drop would push them out.
/// </summary>
public sealed class ProtagonistBagCellViewStateSystem : PresentationSystem
{
    public const string AccessibleStateVisibleKey = "bag/is-accessible-state-visible";

    // The footprint by grid key (y × size-x + x); the keys set this pass are listed to clear them again.
    private readonly List<int> _highlightedKeys = new(50);
    /// <summary>
    /// Kept between passes and replaced only when the cell count changes, so old entries have to be
    /// cleared through the key list.
    /// </summary>
    private CellViewHighlight[] _highlights = [];
    private Group _cells = null!;
    private Group _selected = null!;
    private Group _protagonist = null!;
    private Group _bagItems = null!;
    private IProperty<bool>? _accessibleVisible;
    /// <summary>
    /// Holds positions within the cell group, which can shift as cells load, so it is refilled on
    /// each pass.
    /// </summary>
    private int[] _cellIndex = [];

    protected override void Initialize()
    {
        _cells = CreateGroup().RequireTag<ProtagonistBagCellTag>().RequireManaged<BagCellViewReference>().Require<BagCellState>(true)
            .Require<BagCellPosition>(true).Require<BagCellEntity>(true).ExcludeTag<LoadingTag>().EnsureNotEmpty();
        // DragAndDropIsActiveSystem places the selection tag this group depends on.
        _selected = CreateGroup().RequireTag<SelectedEquipmentTag>().Require<Equipment>(true).RequireManaged<EquipmentViewReference>()
            .RequireTag<ProtagonistEquipmentTag>();
        _protagonist = CreateGroup().RequireTag<ProtagonistTag>().Require<PlayerGold>(true).Require<PlayerCrystals>(true);
        _bagItems = CreateGroup().Require<Equipment>(true).RequireManaged<EquipmentViewReference>().RequireTag<ProtagonistEquipmentTag>()
            .Require<BagPosition>(true).ExcludeTag<LoadingTag>();
        Loop.OverlayViewModel?.Lookup(AccessibleStateVisibleKey, out _accessibleVisible);
    }

    protected override void Execute()
    {
        var values = Loop.SatchelCatalog.GlobalValues;
        // A size of 0 gives an empty index, and each filled cell of the held shape then counts as
        // off the grid.
        var sizeX = values.GetValue("bag/size-x", 0);
        var sizeY = values.GetValue("bag/size-y", 0);
        var cellPrice = values.GetValue("bag/cell-price", 0);
        var crystalsExperiment = values.GetValue("currency/bag-cell-buy-experiment", false);

        var battle = Loop.BattleEntity;
        var packing = World.EntityManager.IsAlive(battle) && World.HasComponent<RoundPackingTimer>(battle);
        // A missing overlay property counts as false, so accessible cells are then drawn as not
        // accessible.
        var accessibleShown = packing && (_accessibleVisible?.Value ?? false);
        var showing = World.TryGetComponent<ShowBattleItems>(battle, out var show) && show.Show;

        var gold = 0;
        var cellMoney = 0;
        if (_protagonist.Entities.Length > 0)
        {
            gold = _protagonist.GetComponents<PlayerGold>()[0].Value;
            // Under the experiment cells are paid for in crystals, but the held shop item below is
            // still compared with gold, so the two amounts are kept apart.
            cellMoney = crystalsExperiment ? _protagonist.GetComponents<PlayerCrystals>()[0].Value : gold;
        }

        var outOfBag = false;
        var unaffordable = false;
        IndexCells(sizeX, sizeY);
        var states = _cells.GetComponents<BagCellState>();
        var occupants = _cells.GetComponents<BagCellEntity>();
        // Unless exactly one item is selected and has a view, there is no footprint, both flags
        // stay false and no cell is highlighted.
        if (_selected.Entities.Length == 1 && _selected.GetManagedComponents<EquipmentViewReference>()[0].TryGetView(out var held))
        {
            var selected = _selected.Entities[0];
            outOfBag = Footprint(held, selected, sizeX, sizeY, states, occupants);
            // Only an item still in a shop slot has to be paid for. Gold equal to the price is
            // enough: 4 gold buys at 4, 3 does not.
            unaffordable = World.HasComponent<ShopSlot>(selected)
                && gold < World.GetComponentOrDefault<EquipmentBuyPrice>(selected).Value;
        }

        // One flag for each bag item, in the group's order, cleared so that an item no blocked
        // cell names stays unmarked.
        var marked = Arena.Take<bool>(_bagItems.Entities.Length);
        marked.ClearMemory();
        var cells = _cells.Entities;
        var views = _cells.GetManagedComponents<BagCellViewReference>();
        var positions = _cells.GetComponents<BagCellPosition>();
        for (var i = 0; i < cells.Length; i++)
        {
            if (!views[i].TryGetView(out var view))
            {
                continue;
            }

            // Hidden cells are skipped before any marking, so outside packing no item is marked
            // and the last loop stops the effects.
            if (!packing || showing)
            {
                view.SetActive(false);
                continue;
            }

            view.SetActive(true);
            view.SetNotEnough(cellMoney < cellPrice);
            var state = states[i].State;
            // Changes just the local copy that goes to the view; the cell's state in the world
            // stays Accessible.
            if (state == CellState.Accessible && !accessibleShown)
            {
                state = CellState.NotAccessible;
            }

            view.UpdateState(state);
            // Each cell's own position is its key: cells still loading are missing from the group.
            var key = (positions[i].Y * sizeX) + positions[i].X;
            // A negative key becomes a very large unsigned number, so one comparison rejects keys
            // on both sides of the array.
            var highlight = (uint)key < (uint)_highlights.Length ? _highlights[key] : CellViewHighlight.None;
            view.UpdateHighlight(highlight);
            // An item covering several blocked cells sets the same flag again. An occupant that is
            // not in the item group, such as one still loading, is not found and is passed over.
            if (highlight == CellViewHighlight.HighlightedBlocked && occupants[i].Entity != Entity.Invalid)
            {
                var index = _bagItems.Entities.IndexOf(occupants[i].Entity);
                if (index >= 0)
                {
                    marked[index] = true;
                }
            }
        }

        var items = _bagItems.GetManagedComponents<EquipmentViewReference>();
        for (var i = 0; i < items.Length; i++)
        {
            if (!items[i].TryGetView(out var item) || item.VisualView is not { } visual)
            {
                continue;
            }

            // The warning needs a drop that lies wholly on unlocked cells and can be paid for;
            // otherwise even a marked item has its effect stopped.
            if (outOfBag || !marked[i] || unaffordable)
            {
                visual.StopGoingToFallEffect();
            }
            else
            {
                visual.PlayGoingToFallEffect();
            }
        }
    }

    // The cells the held item would take if dropped now; true when part of it lies off the grid or on a locked cell.
    private bool Footprint(EquipmentView view, Entity selected, int sizeX, int sizeY, Slice<BagCellState> states, Slice<BagCellEntity> occupants)
    {
        // An item that is not being dragged, or that hangs over a merge target, takes no cells, so
        // nothing is highlighted.
        if (!view.IsDragging || view.InputMergeTarget.IsValid)
        {
            return false;
        }

        var (ox, oy) = view.DraggingUnclamped();
        var (w, h) = view.Shape.GetShapeSizeV2(view.Rotation);
        var mask = view.Shape.GetShapeDataV2(view.Rotation);
        var bad = false;
        var outOfBag = false;
        for (var j = 0; j < h; j++)
        {
            for (var k = 0; k < w; k++)
            {
                // The mask is stored row by row in the rotated width: with w = 2, the first cell
                // of the second row is entry 2. Zero means the shape leaves that cell empty.
                if (mask[(j * w) + k] == 0)
                {
                    continue;
                }

                var x = ox + k;
                var y = oy + j;
                // Must come before the key is built, since a bad x would wrap into another row:
                // with size-x 9, x = -1 and y = 1 give key 8, the last cell of row 0.
                if (x < 0 || y < 0 || x >= sizeX || y >= sizeY)
                {
                    bad = true;
                    outOfBag = true;
                    continue;
                }

                var key = (y * sizeX) + x;
                var index = _cellIndex[key];
                if (index < 0)
                {
                    // A cell still loading shows nothing yet.
                    continue;
                }

                var occupant = occupants[index].Entity;
                // A cell occupied by the held item itself counts as free, so the item can hang
                // over its own place without blocking itself.
                var other = occupant != Entity.Invalid && occupant != selected;
                CellViewHighlight highlight;
                if (((int)states[index].State & (int)CellState.Unlocked) == 0)
                {
                    highlight = CellViewHighlight.HighlightedOutside;
                    outOfBag = true;
                    bad = true;
                }
                else
                {
                    highlight = other ? CellViewHighlight.HighlightedBlocked : CellViewHighlight.HighlightedFree;
                    bad |= other;
                }

                // Lists a key only at its first highlight, so the clearing list holds no
                // duplicates.
                if (_highlights[key] == CellViewHighlight.None)
                {
                    _highlightedKeys.Add(key);
                }

                _highlights[key] = highlight;
            }
        }

        // Done after the whole shape is known, because a bad cell may follow free ones: free,
        // free, blocked becomes semi-free, semi-free, blocked.
        if (bad)
        {
            foreach (var key in _highlightedKeys)
            {
                if (_highlights[key] == CellViewHighlight.HighlightedFree)
                {
                    _highlights[key] = CellViewHighlight.HighlightedSemiFree;
                }
            }
        }

        // Overlapping another item makes the footprint bad but does not set this result, so the
        // caller can still warn about the item in the way.
        return outOfBag;
    }

    // Group index of each grid cell by its own position, -1 where none is loaded; the last footprint cleared.
    private void IndexCells(int sizeX, int sizeY)
    {
        var count = Math.Max(0, sizeX) * Math.Max(0, sizeY);
        // Only the count is compared. A 9 × 7 grid turned into 7 × 9 keeps its arrays, which works
        // because both are reset below on each pass.
        if (_cellIndex.Length != count)
        {
            _cellIndex = new int[count];
            _highlights = new CellViewHighlight[count];
            // The old keys could lie past the end of the new array.
            _highlightedKeys.Clear();
        }

        foreach (var key in _highlightedKeys)
        {
            _highlights[key] = CellViewHighlight.None;
        }

        _highlightedKeys.Clear();

        // Zero is a valid group index, so -1 has to mark the empty places.
        Array.Fill(_cellIndex, -1);
        var positions = _cells.GetComponents<BagCellPosition>();
        for (var i = 0; i < positions.Length; i++)
        {
            var (x, y) = (positions[i].X, positions[i].Y);
            if (x < sizeX && y < sizeY)
            {
                _cellIndex[(y * sizeX) + x] = i;
            }
        }
    }
}

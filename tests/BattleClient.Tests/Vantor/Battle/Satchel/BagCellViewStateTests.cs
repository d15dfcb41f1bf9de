/*
 * Checks how bag cells are highlighted under a dragged item, and when the item already lying there
 * shows its falling effect. The constructor builds the grid as cell entities and turns packing on;
 * Occupy puts an item into cells, and Drag sets the view's drag position directly, without pointer
 * events. A Pass then runs the systems, and the small readers at the end fetch the result from the
 * cell's view model or the item's view. Views have to be built and loaded by earlier passes before
 * Drag or a reader can use them.
 */
using System.Text.Json.Nodes;
using Lattix;
using Playhost;
using ReactiveBindings;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Battle.Utility;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Testing;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle.Satchel;

/// <summary>A 4 x 2 bag: row 0 unlocked, row 1 locked but for (3, 1), which is accessible.</summary>
public sealed class BagCellViewStateTests : PresentationRig
{
    /// <summary>
    /// Indexed [x, y] in cell coordinates, so tests and Occupy can reach a cell entity without a
    /// query.
    /// </summary>
    private readonly Entity[,] _cells = new Entity[4, 2];

    public BagCellViewStateTests()
        : base(EditedCatalog(static part =>
        {
            SampleCatalogVariant.SetGlobal(part, "bag/size-x", new JsonObject { ["Int"] = 4 });
            SampleCatalogVariant.SetGlobal(part, "bag/size-y", new JsonObject { ["Int"] = 2 });
        }))
    {
        Overlay.Table = TableJson.BuildWithCollection([new P(ProtagonistBagCellViewStateSystem.AccessibleStateVisibleKey, PropertyType.Boolean)],
            EquipmentViewModelReference.CollectionId, [.. EquipmentViewModelReference.Schema.Select(s => new P(s.Id, s.Type))]);
        World.AddComponent(Protagonist, new PlayerCrystals(0));
        Systems(new EquipmentViewConstructionSystem(), new BagCellViewConstructionSystem(), new EquipmentViewWaitLoadedSystem(),
            new BagCellViewWaitLoadedSystem(Descriptor), new ProtagonistBagCellViewStateSystem());
        for (byte y = 0; y < 2; y++)
        {
            for (byte x = 0; x < 4; x++)
            {
                var state = y == 0 ? CellState.Unlocked : x == 3 ? CellState.Accessible : CellState.NotAccessible;
                _cells[x, y] = World.CreateEntity();
                World.AddTag<ProtagonistBagCellTag>(_cells[x, y]);
                World.AddComponent(_cells[x, y], new BagCellState(state));
                World.AddComponent(_cells[x, y], new BagCellPosition(x, y));
                // Entity.Invalid stands for an empty cell; Occupy later puts the item's entity in
                // its place.
                World.AddComponent(_cells[x, y], new BagCellEntity(Entity.Invalid));
            }
        }

        Packing(true);
    }

    [Fact]
    public void A_footprint_off_the_grid_turns_its_free_cells_semi_free_and_warns_no_item()
    {
        var (club, _) = Item("wooden-club", slot: 0);
        var (axe, _) = Occupy("wooden-club", 2, 0);
        Pass(4);
        // The club is two cells wide, so at x = -1 it covers columns -1 and 0. Column 0 is the one
        // part inside the grid, and it turns semi-free because the footprint as a whole does not
        // fit.
        Drag(club, -1, 0);
        Pass();
        Assert.Equal("HighlightedSemiFree", Highlight(0, 0));
        Assert.Equal("None", Highlight(1, 0));
        Assert.False(Falling(axe));
    }

    [Fact]
    public void Own_cells_are_free_and_an_other_items_cells_are_blocked_and_warn_it()
    {
        var (club, _) = Occupy("wooden-club", 0, 0);
        var (axe, _) = Occupy("wooden-club", 2, 0);
        Pass(4);
        // Dropped where it already lies, the club covers columns 0 and 1, both held by itself, so
        // they count as free.
        Drag(club, 0, 0);
        Pass();
        Assert.Equal(["HighlightedFree", "HighlightedFree", "None"], [Highlight(0, 0), Highlight(1, 0), Highlight(2, 0)]);
        Assert.False(Falling(axe));

        // One step to the right the footprint is columns 1 and 2: the first is the club's own, the
        // second holds the axe. One blocked cell is enough to turn the free one semi-free.
        Drag(club, 1, 0);
        Pass();
        Assert.Equal(["None", "HighlightedSemiFree", "HighlightedBlocked"], [Highlight(0, 0), Highlight(1, 0), Highlight(2, 0)]);
        Assert.True(Falling(axe));

        // With a merge target the drop is a merge: no footprint, no warning.
        ViewOf(club).InputMergeTarget = new Lattix.Network.NetworkEntity(99);
        Pass();
        Assert.Equal("None", Highlight(2, 0));
        Assert.False(Falling(axe));
    }

    [Fact]
    public void A_locked_cell_in_the_footprint_shows_outside_and_suppresses_the_warning()
    {
        var (club, _) = Item("wooden-club", slot: 0);
        var (axe, _) = Occupy("wooden-club", 0, 0);
        Pass(4);
        // Turned upright: (0, 0) on the other item, (0, 1) locked.
        ViewOf(club).Rotate(1);
        Drag(club, 0, 0);
        Pass();
        // The other item's cell is still marked blocked, but the locked cell means the drop cannot
        // happen, so nothing would be pushed out and the warning stays off.
        Assert.Equal(["HighlightedBlocked", "HighlightedOutside"], [Highlight(0, 0), Highlight(0, 1)]);
        Assert.False(Falling(axe));
    }

    /// <summary>
    /// The two prices lie on either side of what the player can pay. The cell is blocked in both
    /// cases; only the warning depends on the price.
    /// </summary>
    [Theory]
    [InlineData(11, false)]
    [InlineData(10, true)]
    public void A_shop_item_the_player_cannot_pay_for_shows_no_warning(int price, bool warns)
    {
        var (club, _) = Item("wooden-club", slot: 0, price: price);
        var (axe, _) = Occupy("wooden-club", 1, 0);
        Pass(4);
        Drag(club, 0, 0);
        Pass();
        Assert.Equal("HighlightedBlocked", Highlight(1, 0));
        Assert.Equal(warns, Falling(axe));
    }

    [Fact]
    public void A_cell_still_loading_leaves_every_other_highlight_on_its_own_cell()
    {
        var (club, _) = Item("wooden-club", slot: 0);
        Pass(4);
        // Tagging the first cell as loading takes it out of the cells being updated. A highlight
        // matched by running index instead of by cell would then land one column off.
        World.AddTag<LoadingTag>(_cells[0, 0]);
        Drag(club, 1, 0);
        Pass();
        Assert.Equal(["HighlightedFree", "HighlightedFree", "None"], [Highlight(1, 0), Highlight(2, 0), Highlight(3, 0)]);
    }

    [Fact]
    public void Cells_show_only_while_packing_and_accessible_only_when_the_overlay_asks()
    {
        Pass(4);
        Assert.True(Shown(0, 0));
        // Cell (3, 1) is accessible in its component, yet reads NotAccessible until the overlay's
        // flag is set below.
        Assert.Equal(["Unlocked", "NotAccessible", "NotAccessible"], [State(0, 0), State(0, 1), State(3, 1)]);
        Assert.True(Value<bool>(CellModel(0, 0), "not-enough", PropertyType.Boolean) == false);

        global::Reactive.ViewModelExtensions.Set(Overlay, ProtagonistBagCellViewStateSystem.AccessibleStateVisibleKey, true);
        World.AddComponent(Protagonist, new PlayerGold(1));
        Pass();
        Assert.Equal("Accessible", State(3, 1));
        Assert.True(Value<bool>(CellModel(0, 0), "not-enough", PropertyType.Boolean));

        World.AddComponent(Battle, new ShowBattleItems(true));
        Pass();
        Assert.False(Shown(0, 0));
        // Battle items are switched off again first, so that the second hiding can come from
        // packing alone.
        World.AddComponent(Battle, new ShowBattleItems(false));
        Packing(false);
        Pass();
        Assert.False(Shown(0, 0));
    }

    /// <summary>
    /// Creates the item and writes its entity into each cell of its unrotated bounding box. The box
    /// must lie inside the 4 x 2 grid, or the array index throws; a shape with gaps would have its
    /// gaps marked as taken too.
    /// </summary>
    private (Entity Entity, Lattix.Network.NetworkEntity Id) Occupy(string kind, int x, int y)
    {
        var item = Item(kind, at: (x, y));
        var (w, h) = Catalog.GetEquipment(Blueprint(kind)).Shape.GetShapeSizeV2(0);
        for (var j = 0; j < h; j++)
        {
            for (var k = 0; k < w; k++)
            {
                World.AddComponent(_cells[x + k, y + j], new BagCellEntity(item.Entity));
            }
        }

        return item;
    }

    /// <summary>
    /// Can be called repeatedly for one item: selection and tag are set on the first call, later
    /// calls just move it. The same position goes in clamped and unclamped, which is how a column
    /// of -1 gets through to the highlight.
    /// </summary>
    private void Drag(Entity item, int x, int y)
    {
        var view = ViewOf(item);
        if (!HasTag<SelectedEquipmentTag>(item))
        {
            view.Select();
            World.AddTag<SelectedEquipmentTag>(item);
        }

        view.SetDragging(x, y, false, true);
        view.SetDraggingUnclamped(x, y);
    }

    private bool Falling(Entity item) => ViewOf(item).VisualView!.equipmentGoingToFallEffect!.IsPlaying;

    private ViewModelBase CellModel(int x, int y) => Managed<BagCellViewReference>(_cells[x, y]).View!.viewModel!;

    private string Highlight(int x, int y) => Value<string>(CellModel(x, y), "highlight", PropertyType.String);

    private string State(int x, int y) => Value<string>(CellModel(x, y), "state", PropertyType.String);

    private bool Shown(int x, int y) => CellModel(x, y).SceneObject.IsActive;
}

/*
 * Plays presses, moves and releases against the drag component and checks what becomes of them:
 * view positions, overlay values and the action queued for the simulation. Tests give points in
 * world units, which ScreenAt projects through the camera before the event system gets them. The
 * component reacts to an event at once, while the systems listed in the constructor act on its
 * state in the next Pass, so most tests alternate the two. Sampled finally takes the queued action
 * out of the input. The held item glides after the pointer, which is why some tests run many
 * passes before releasing.
 */
using System.Text.Json.Nodes;
using Lattix;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Battle.Utility;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Testing;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle.Satchel;

/// <summary>
/// Pointer sequences through the host's event system over a 6 x 4 bag centred at the origin (cell (x, y) has its
/// lower-left corner at (x - 3, y - 2)); the drag offsets are taken out of the sample catalog, so they keep their defaults.
/// </summary>
public sealed class DragAndDropTests : PresentationRig
{
    /// <summary>
    /// The component under test, placed on a stretched child of the overlay canvas. Tests also read
    /// its state directly, since part of it changes without a pass.
    /// </summary>
    private readonly CanvixDragAndDrop _dnd;

    public DragAndDropTests()
        : base(EditedCatalog(static part =>
        {
            SampleCatalogVariant.SetGlobal(part, "bag/size-x", new JsonObject { ["Int"] = 6 });
            SampleCatalogVariant.SetGlobal(part, "bag/size-y", new JsonObject { ["Int"] = 4 });
            // Renaming the entries makes the lookups by their usual names miss, and the defaults
            // stay in force.
            SampleCatalogVariant.Rename(part, "test/tetris-drag-offset", "test/unused-drag-offset");
            SampleCatalogVariant.Rename(part, "test/dnd-delta-offset-x", "test/unused-delta-x");
            SampleCatalogVariant.Rename(part, "test/dnd-delta-offset-y", "test/unused-delta-y");
        }))
    {
        // Screen size and camera position have to be settled before the first pointer event,
        // because ScreenAt projects through both.
        Playhost.Screen.SetSize(1280, 720);
        // The shop row (y = 8) and the grid both on screen.
        Camera.SceneObject.Transform.Position = new Vector3(0, 3, -10);
        var canvas = Canvas.Create("overlay canvas");
        var rect = RectTransform.Create("drag and drop", canvas.SceneObject.Transform);
        rect.Stretch();
        _dnd = rect.SceneObject.AddComponent<CanvixDragAndDrop>();
        _dnd.ReadSettings(Catalog);
        _dnd.Configure(Camera, Descriptor.ProtagonistBagRoot);
        Descriptor.DragAndDrop = _dnd;
        // The storage box covers exactly the grid, x from -3 to 3 and y from -2 to 2. The sell box
        // spans x 5 to 7 and y -6 to -4, so the two do not overlap.
        Descriptor.StorageBox = Box("storage", 0, 0, 6, 4);
        Descriptor.ShopSellBox = Box("sell", 6, -5, 2, 2);
        SceneModel.Table = TableJson.Build(new P("sell-square/is-active", PropertyType.Boolean),
            new P("sell-square/is-highlighted", PropertyType.Boolean), new P("sell-square/value", PropertyType.Integer));
        Overlay.Table = TableJson.BuildWithCollection(
            [new P("dnd/is-active", PropertyType.Boolean), new P("battle/player-gold-delta", PropertyType.Integer)],
            EquipmentViewModelReference.CollectionId, [.. EquipmentViewModelReference.Schema.Select(s => new P(s.Id, s.Type))]);
        Systems(
            new DragAndDropIsActiveSystem(Descriptor),
            new DragAndDropShopSaleSystem(Descriptor),
            new DragAndDropMoveToStorageSystem(Descriptor),
            new DragAndDropGoldDeltaSystem(Descriptor),
            new DragAndDropBagBuyCell(Descriptor),
            new EquipmentViewConstructionSystem(),
            new BagCellViewConstructionSystem(),
            new EquipmentViewWaitLoadedSystem(),
            new BagCellViewWaitLoadedSystem(Descriptor),
            new PresentationNeedUpdateSystem(),
            new CalculateEquipmentScreenPositionSystem<EquipmentViewReference>(Descriptor),
            new EquipmentPackTaggingSystem<Equipment>(),
            new PresentationShopSlotPositionSystem(Descriptor),
            new EquipmentEcsStateToViewSystem(Descriptor),
            new EquipmentViewStateToEcsSystem());
        Packing(true);
    }

    /// <summary>
    /// The expected outcome of a release; it also decides whether the test sets a merge target.
    /// </summary>
    public enum Drop
    {
        Place,
        Sell,
        Merge,
    }

    // Pointer world points of the release; the club is 2 x 1 and hangs 1 unit below the pointer by the pivot.
    public static TheoryData<float, float, Drop, int, int> Releases => new()
    {
        // The example: anchor (-2.2, -1.9) lands in cell (1, 0), placed at (-2, -2) at once.
        { -1.2f, -2.9f, Drop.Place, 1, 0 },
        // Anchor 0.7 left of the grid: truncation toward zero still gives column 0.
        { -2.7f, -2.9f, Drop.Place, 0, 0 },
        // Far off the grid: into storage, no cell.
        { -9f, 0f, Drop.Place, -1, -1 },
        // Over the sell box: a sale even with a merge target set.
        { 6f, -6f, Drop.Sell, -1, -1 },
        { 0f, -1f, Drop.Merge, -1, -1 },
    };

    /// <summary>
    /// The expected cells agree with anchor minus grid corner plus the default delta of 0.5, cut
    /// toward zero: -2.2 + 3 + 0.5 = 1.3 gives column 1, and -3.7 + 3 + 0.5 = -0.2 gives column 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Releases))]
    public void A_bag_item_dragged_and_released_becomes_one_bag_action_in_the_next_pass(float x, float y, Drop drop, int cx, int cy)
    {
        var (club, id) = Item("wooden-club", at: (2, 1));
        var (_, otherId) = Item("iron-mace", at: (0, 3));
        Pass(4);
        var view = ViewOf(club);
        // Cell (2, 1) has its corner at (2 - 3, 1 - 2). The club reaches from there to (1, 0), so
        // the press below hits its centre.
        Assert.Equal(new Vector3(-1, -1, 0), view.Transform.Position);

        Press(0, -0.5f);
        Pass();
        Assert.True(view.IsSelected);
        Assert.True(Value<bool>(Overlay, "dnd/is-active", PropertyType.Boolean));
        Assert.True(HasTag<SelectedEquipmentTag>(club));
        MoveTo(x, y);
        // The item glides after the pointer; the zones test where it is.
        Pass(40);
        if (drop == Drop.Sell)
        {
            Assert.True(view.InputIsInSaleBounds);
            Assert.True(Value<bool>(SceneModel, "sell-square/is-highlighted", PropertyType.Boolean));
            Assert.Equal(1, Value<int>(Overlay, "battle/player-gold-delta", PropertyType.Integer));
        }

        // The sale gets a merge target as well, to show that the sell box takes precedence over
        // merging.
        if (drop != Drop.Place)
        {
            view.InputMergeTarget = otherId;
        }

        Release(x, y);
        // Ending the drag and snapping to the cell happen inside the release event, before any
        // pass. No popup is asked for, as the item was moved and not tapped.
        Assert.False(_dnd.IsActive);
        Assert.Null(_dnd.ShowInfoPopupFor);
        if (cx >= 0)
        {
            Assert.Equal(new Vector3(cx - 3, cy - 2, 0), view.Transform.Position);
        }

        Pass();
        var sample = Sampled();
        switch (drop)
        {
            case Drop.Place:
                // A move to storage carries the position (-1, -1), the same values the data rows
                // use for having no cell.
                Assert.Equal((cx >= 0 ? SatchelInputAction.MoveToBag : SatchelInputAction.MoveToStorage, id, new BagPosition(cx, cy)), (sample.Action, sample.Source, sample.BagPosition));
                break;
            case Drop.Sell:
                Assert.Equal((SatchelInputAction.Sell, id), (sample.Action, sample.Source));
                break;
            case Drop.Merge:
                Assert.Equal((SatchelInputAction.Merge, id, otherId), (sample.Action, sample.Source, sample.Target));
                break;
        }

        Assert.False(HasTag<SelectedEquipmentTag>(club));
    }

    [Fact]
    public void A_shop_item_released_outside_the_storage_box_goes_back_whatever_cell_is_under_it()
    {
        var (club, _) = Item("wooden-club", slot: 0);
        Pass(4);
        var view = ViewOf(club);
        var centre = view.GetCenterPosition();
        Press(centre.X, centre.Y);
        Pass();
        // Released over cell (1, 0) while the item, still gliding, has its centre above the storage box.
        MoveTo(-1.2f, -2.9f);
        Pass();
        // One pass is too short for the item to arrive. Its own position counts for the storage
        // test, not the pointer's, so the release buys nothing.
        Assert.False(view.InputIsInStorageBounds);
        Release(-1.2f, -2.9f);
        Pass();
        // Nothing is queued: the item goes back in the view alone, and the simulation never hears
        // of the attempt.
        Assert.Equal(0, Input.WaitingCount);
        Assert.True(view.IsInShop);
        Assert.False(view.IsInSatchel);
    }

    [Fact]
    public void A_shop_item_dropped_on_the_grid_is_bought_and_shows_its_price_as_the_gold_delta_while_held()
    {
        var (club, id) = Item("wooden-club", slot: 0);
        Pass(4);
        var view = ViewOf(club);
        var centre = view.GetCenterPosition();
        Press(centre.X, centre.Y);
        Pass();
        Assert.Equal(0, Value<int>(Overlay, "battle/player-gold-delta", PropertyType.Integer));
        MoveTo(-1.2f, -2.9f);
        Pass(40);
        // After 40 passes the item has reached the grid and the delta shows its price of 3 as a
        // loss. Right after the press it was still 0, and the release sets it back to 0.
        Assert.Equal(-3, Value<int>(Overlay, "battle/player-gold-delta", PropertyType.Integer));
        Release(-1.2f, -2.9f);
        Pass();
        var sample = Sampled();
        Assert.Equal((SatchelInputAction.MoveToBag, id, new BagPosition(1, 0)), (sample.Action, sample.Source, sample.BagPosition));
        Assert.Equal(0, Value<int>(Overlay, "battle/player-gold-delta", PropertyType.Integer));
    }

    [Fact]
    public void A_second_pointer_turns_the_held_item_about_its_centre_and_the_first_pointer_then_drops_it()
    {
        var (mace, id) = Item("iron-mace", at: (1, 0), rotation: 1);
        Pass(4);
        var view = ViewOf(mace);
        Assert.Equal((1, 3), view.CurrentSize);
        // Upright at cell (1, 0) the mace covers x from -2 to -1 and y from -2 to 1, so this is
        // its centre.
        Press(-1.5f, -0.5f);
        Pass();
        MoveTo(-1.4f, -2.4f);
        Pass();
        var before = view.TargetPosition;

        // The second pointer's press is ignored, its release turns the item.
        EventSystem.Handle(new PointerSample(1, PointerSampleKind.Down, ScreenAt(5, 5)));
        EventSystem.Handle(new PointerSample(1, PointerSampleKind.Up, ScreenAt(5, 5)));
        Assert.True(_dnd.IsActive);
        Assert.Equal((3, 1), view.CurrentSize);
        // Keeping the centre while the size goes from 1 x 3 to 3 x 1 moves the lower-left corner
        // by (1 - 3) / 2 = -1 in x and (3 - 1) / 2 = 1 in y.
        Assert.Equal(new Vector3(before.X - 1, before.Y + 1, before.Z), view.TargetPosition);
        // A turn puts the item at its target immediately instead of letting it glide there.
        Assert.Equal(view.TargetPosition, view.Transform.Position);

        Release(-1.4f, -2.4f);
        Assert.False(_dnd.IsActive);
        Pass();
        var sample = Sampled();
        Assert.Equal(SatchelInputAction.MoveToBag, sample.Action);
        Assert.Equal(id, sample.Source);
    }

    [Fact]
    public void A_tap_on_a_draggable_item_asks_for_its_popup_without_moving_it_and_a_select_only_item_asks_through_the_click()
    {
        var (club, _) = Item("wooden-club", at: (2, 1));
        var (mace, _) = Item("iron-mace", at: (0, 3));
        Pass(4);
        var view = ViewOf(club);
        // Press and release at one point with no move between them make a tap. The item keeps its
        // position and no input is left on the view.
        Press(0, -0.5f);
        Release(0, -0.5f);
        Assert.Same(view, _dnd.ShowInfoPopupFor?.View);
        Assert.Equal(new Vector3(-1, -1, 0), view.Transform.Position);
        Assert.False(view.HasInput);

        // Cleared so that the second half has to produce its own request. The mace lies in the top
        // row from x = -3 to 0, under the point pressed below.
        _dnd.ShowInfoPopupFor = null;
        ViewOf(mace).SetInteractivity(InteractivityLevel.SelectOnly);
        Press(-2f, 1.5f);
        Release(-2f, 1.5f);
        Assert.Same(ViewOf(mace), _dnd.ShowInfoPopupFor?.View);
        Assert.False(ViewOf(mace).IsSelected);
    }

    public enum Gesture
    {
        ClickOnEmptySpace,
        ClickOnCell,
        TapOnItem,
        DragOverEmptySpace,
    }

    [Theory]
    [InlineData(Gesture.ClickOnEmptySpace, 1)]
    // A cell is empty space too; an item is not, and a drag is no click.
    [InlineData(Gesture.ClickOnCell, 1)]
    [InlineData(Gesture.TapOnItem, 0)]
    [InlineData(Gesture.DragOverEmptySpace, 0)]
    public void A_click_on_empty_space_raises_the_overlays_popup_hide_event(Gesture gesture, int hides)
    {
        // The view model goes on the canvas object, the parent of the drag component, and the
        // counter is subscribed before any gesture is played.
        var overlay = _dnd.SceneObject.Transform.Parent!.SceneObject.AddComponent<ViewModel>();
        overlay.Table = TableJson.Build(InfoPopupTable.Properties);
        var hidden = 0;
        using var subscription = global::ReactiveBindings.Extensions.ReactiveExtensions.Subscribe(
            (IEvent)overlay.LookupProperty(new PropertyKey(InfoPopupSystem.HideEventProp, PropertyType.Event))!, () => hidden++);
        Item("wooden-club", at: (2, 1));
        // Cell (4, 3) has its corner at (1, 1), which makes (1.5, 1.5) its centre.
        Cell(4, 3, CellState.Unlocked);
        Pass(4);
        switch (gesture)
        {
            case Gesture.ClickOnEmptySpace:
                Press(-9, 0);
                Release(-9, 0);
                break;
            case Gesture.ClickOnCell:
                Press(1.5f, 1.5f);
                Release(1.5f, 1.5f);
                break;
            case Gesture.TapOnItem:
                Press(0, -0.5f);
                Release(0, -0.5f);
                break;
            case Gesture.DragOverEmptySpace:
                Press(-9, 0);
                // Press does not record its point, so the start of the move is set by hand;
                // otherwise the steps would begin at the screen's origin.
                _last = ScreenAt(-9, 0);
                MoveTo(-6, 0);
                Release(-6, 0);
                break;
        }

        Assert.Equal(hides, hidden);
        Assert.Equal(gesture == Gesture.TapOnItem, _dnd.ShowInfoPopupFor is not null);
        Pass();
        Assert.Equal(0, Input.WaitingCount);
    }

    [Theory]
    [InlineData(CellState.NotAccessible, true)]
    [InlineData(CellState.Accessible, true)]
    [InlineData(CellState.Unlocked, false)]
    public void A_press_on_a_cell_that_is_not_unlocked_buys_it_once(CellState state, bool buys)
    {
        Cell(4, 3, state);
        Pass(4);
        Press(1.5f, 1.5f);
        Release(1.5f, 1.5f);
        Pass();
        Assert.Equal(buys ? 1 : 0, Input.WaitingCount);
        if (buys)
        {
            var sample = Sampled();
            Assert.Equal((SatchelInputAction.BuyCell, new BagPosition(4, 3)), (sample.Action, sample.BagPosition));
        }

        // The requested cell is cleared once it has been handled. Without that the following pass
        // would queue the purchase again.
        Assert.Equal(BagPosition.Invalid, _dnd.BagBuyCell);
        Pass();
        Assert.Equal(0, Input.WaitingCount);
    }

    [Fact]
    public void Without_a_catalog_the_offsets_keep_their_defaults_and_no_cell_lies_in_the_grid()
    {
        var dnd = new SceneObject("bare").AddComponent<CanvixDragAndDrop>();
        dnd.ReadSettings(null);
        dnd.Configure(Camera, Descriptor.ProtagonistBagRoot);
        Assert.Equal(((0f, 1f), (0.5f, 0.5f), (0, 0)), (dnd.PivotOffset, dnd.DeltaOffset, dnd.BagSize));
        // With no catalog the bag size is (0, 0), so even the first cell lies outside.
        Assert.False(dnd.InGrid(0, 0));

        // A catalog without the offsets: they keep their defaults too, while the bag size is read.
        Assert.Equal(((0f, 1f), (0.5f, 0.5f), (6, 4)), (_dnd.PivotOffset, _dnd.DeltaOffset, _dnd.BagSize));
        // Minus half the 6 x 4 bag, the lower-left corner of the grid.
        Assert.Equal(new Vector3(-3, -2, 0), _dnd.InventoryOffset);
    }

    [Fact]
    public void Outside_packing_the_sale_storage_and_gold_delta_are_left_alone()
    {
        var (club, _) = Item("wooden-club", at: (2, 1));
        Pass(4);
        var view = ViewOf(club);
        Press(0, -0.5f);
        Packing(false);
        // Known values are planted after packing ends, 42 being one the systems would not arrive
        // at, so a write by any of them would show up below.
        view.InputIsInStorageBounds = false;
        global::Reactive.ViewModelExtensions.Set(Overlay, "battle/player-gold-delta", 42);
        MoveTo(6, -6);
        Pass();
        Assert.False(view.InputIsInSaleBounds);
        Assert.False(view.InputIsInStorageBounds);
        Assert.Equal(42, Value<int>(Overlay, "battle/player-gold-delta", PropertyType.Integer));
        Assert.False(Value<bool>(SceneModel, "sell-square/is-active", PropertyType.Boolean));
    }

    /// <summary>
    /// Projects a point of the z = 0 plane, where the items lie, to screen pixels.
    /// </summary>
    private Vector2 ScreenAt(float x, float y)
    {
        var p = Camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Pointer 0 is the one that drags; the turning test sends its second pointer with id 1.
    /// </summary>
    private void Press(float x, float y) => EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, ScreenAt(x, y)));

    // In small steps, as a hand moves.
    private void MoveTo(float x, float y)
    {
        // Sends four points on a straight line from the previous position, at a quarter, a half,
        // three quarters and the full way. _last is written after the loop, so all steps share one
        // start.
        for (var i = 1; i <= 4; i++)
        {
            var from = _last;
            EventSystem.Handle(new PointerSample(0, PointerSampleKind.Move, ScreenAt(x, y) * (i / 4f) + (from * (1 - (i / 4f)))));
        }

        _last = ScreenAt(x, y);
    }

    /// <summary>
    /// In screen pixels, and zero until the first move. Press and Release leave it alone.
    /// </summary>
    private Vector2 _last;

    /// <summary>
    /// Carries its own position, so tests pass the point of their last move again.
    /// </summary>
    private void Release(float x, float y) => EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, ScreenAt(x, y)));

    /// <summary>
    /// The constructor creates no cell entities; a test that needs one to press adds it here,
    /// empty.
    /// </summary>
    private Entity Cell(byte x, byte y, CellState state)
    {
        var cell = World.CreateEntity();
        World.AddTag<ProtagonistBagCellTag>(cell);
        World.AddComponent(cell, new BagCellState(state));
        World.AddComponent(cell, new BagCellPosition(x, y));
        World.AddComponent(cell, new BagCellEntity(Entity.Invalid));
        return cell;
    }

    /// <summary>
    /// Position is the centre and scale the full size. A depth of 2 puts the z = 0 plane of the
    /// items in the middle of the box.
    /// </summary>
    private static Transform Box(string name, float x, float y, float w, float h)
    {
        var box = new SceneObject(name).Transform;
        box.Position = new Vector3(x, y, 0);
        box.LocalScale = new Vector3(w, h, 2);
        return box;
    }

    /// <summary>
    /// Removes the action it returns from the waiting input, so a test can check afterwards that no
    /// further one follows.
    /// </summary>
    private SatchelInput Sampled()
    {
        var sample = default(InputSample);
        Input.Sample(ref sample);
        return sample.SatchelInput;
    }
}

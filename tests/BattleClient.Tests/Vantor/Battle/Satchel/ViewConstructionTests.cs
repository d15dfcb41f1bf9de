/*
 * Checks how item and cell entities come by their scene views, with pairs of construction and
 * wait-loaded systems carrying each entity from a pending load to a view that is set up and
 * placed. Each test registers the systems it needs, creates its entities, runs passes of the
 * presentation loop, then reads the view reference, the view model or the overlay's collection. A
 * view is not there after the first presented frame, so tests run four passes before they expect
 * one.
 */
using System.Text.Json.Nodes;
using Lattix;
using Playhost;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Testing;

namespace BattleClient.Tests.Vantor.Battle.Satchel;

/// <summary>
/// The bag size is fixed at 6 x 4 through the base constructor, because the expected cell positions
/// below are worked out from half of it.
/// </summary>
public sealed class ViewConstructionTests() : PresentationRig(EditedCatalog(static part =>
{
    SampleCatalogVariant.SetGlobal(part, "bag/size-x", new JsonObject { ["Int"] = 6 });
    SampleCatalogVariant.SetGlobal(part, "bag/size-y", new JsonObject { ["Int"] = 4 });
}))
{
    [Fact]
    public void A_new_item_stays_loading_until_its_view_arrives_and_is_set_up_once()
    {
        Systems(new EquipmentViewConstructionSystem(), new EquipmentViewWaitLoadedSystem());
        var (shield, _) = Item("iron-shield", rotation: 1);

        // A single frame leaves the load pending: the reference component is already on the item
        // but holds no view, and the model still has its zero size.
        Loop.Present(0, 0, 0.02f);
        Assert.True(HasTag<LoadingTag>(shield));
        Assert.Null(Managed<EquipmentViewReference>(shield).View);
        var model = ModelOf(shield);
        Assert.Equal(0f, model.SizeX.Value);

        Pass(4);

        Assert.False(HasTag<LoadingTag>(shield));
        Assert.Equal(shield, ViewOf(shield).Entity);
        Assert.Equal("iron-shield", model.Name.Value);
        Assert.False(model.InBattle.Value);
        // A 2 x 3 shape: its size is taken at rotation 0, the turn shown apart.
        Assert.Equal((250f, 375f, 90f), (model.SizeX.Value, model.SizeY.Value, model.Rotate.Value));
        // One entry in the overlay's collection shows that four passes did not add the item's
        // model twice; -1 stands for a missing collection, so that case fails too.
        Assert.Equal(1, Overlay.Table.LookupProperty(new ReactiveBindings.PropertyKey(EquipmentViewModelReference.CollectionId,
            ReactiveBindings.PropertyType.Collection)) is ReactiveBindings.ICollection list ? list.Length : -1);
    }

    [Fact]
    public void Cells_sit_on_the_grid_by_their_lower_left_corner_and_show_unlocked_or_not_at_first()
    {
        // The root is the middle of the grid, so cell (0, 0) lies half a grid away at (10 - 3, 0 -
        // 2) = (7, -2), and cell (5, 3) at (7 + 5, -2 + 3) = (12, 1). Depth 5 is carried over.
        Descriptor.ProtagonistBagRoot!.Position = new Vector3(10, 0, 5);
        Systems(new BagCellViewConstructionSystem(), new BagCellViewWaitLoadedSystem(Descriptor));
        var corner = Cell(0, 0, CellState.Unlocked);
        var far = Cell(5, 3, CellState.Accessible);

        Pass(4);

        var first = Managed<BagCellViewReference>(corner).View!;
        var second = Managed<BagCellViewReference>(far).View!;
        Assert.Equal(new Vector3(7, -2, 5), first.Transform!.Position);
        Assert.Equal(new Vector3(12, 1, 5), second.Transform!.Position);
        Assert.Equal((5, 3), second.Pos);
        Assert.Equal("Unlocked", global::BattleClient.Tests.Vantor.Battle.Views.BagCellViewTests.Text(first, "state"));
        Assert.Equal("NotAccessible", global::BattleClient.Tests.Vantor.Battle.Views.BagCellViewTests.Text(second, "state"));
        Assert.False(HasTag<LoadingTag>(far));
    }

    [Fact]
    public void Battle_cells_go_to_their_fighters_bags_and_one_without_a_fighter_is_let_out_unplaced()
    {
        Systems(new BattleBagCellViewConstructionSystem(), new BattleBagCellViewWaitLoadedSystem(Descriptor));
        var own = BattleCell(Protagonist, 1, 2);
        var other = BattleCell(Opponent, 1, 2);
        // The owner is a bare entity that is neither fighter, so no bag can be found for the cell;
        // it must still lose its LoadingTag instead of waiting for ever.
        var stray = BattleCell(World.CreateEntity(), 1, 2);

        Pass(4);

        // On a 6 x 4 grid, cell (1, 2) is (1 - 3, 2 - 2) = (-2, 0) from the bag's middle, which
        // agrees with bags centred at x = -10 and x = 10.
        Assert.Equal(new Vector3(-12, 0, 0), Managed<BattleBagCellViewReference>(own).View!.Transform!.Position);
        Assert.Equal(new Vector3(8, 0, 0), Managed<BattleBagCellViewReference>(other).View!.Transform!.Position);
        Assert.False(HasTag<LoadingTag>(stray));
        Assert.Equal(Vector3.Zero, Managed<BattleBagCellViewReference>(stray).View!.Transform!.Position);
    }

    [Fact]
    public void A_removed_item_has_its_view_destroyed_by_the_next_construction_pass()
    {
        Systems(new EquipmentViewConstructionSystem(), new EquipmentViewWaitLoadedSystem());
        var (club, _) = Item("wooden-club");
        var (kept, _) = Item("oak-shield");
        Pass(4);
        // The view is taken before the item is destroyed, since afterwards the entity can no
        // longer lead to it.
        var view = ViewOf(club);

        Destroy(club);
        Pass();

        Assert.True(view.IsDestroyed);
        Assert.False(ViewOf(kept).IsDestroyed);
        Assert.Equal(1, ((ReactiveBindings.ICollection)Overlay.Table.LookupProperty(new ReactiveBindings.PropertyKey(
            EquipmentViewModelReference.CollectionId, ReactiveBindings.PropertyType.Collection))!).Length);
    }

    [Fact]
    public void A_factory_disposed_while_its_loads_wait_gives_them_no_view()
    {
        Systems(new EquipmentViewConstructionSystem());
        var (club, _) = Item("wooden-club");
        Loop.Present(0, 0, 0.02f);
        var reference = Managed<EquipmentViewReference>(club);

        // The frame above has started the load and nothing has arrived yet; a view finishing
        // during the later passes must neither reach the reference nor stay in the scene.
        Factories[2].Dispose();
        Pass(4);

        Assert.Null(reference.View);
        Assert.DoesNotContain(Scene.Objects, o => o.Name == "wooden-club");
    }

    // Adds no LoadingTag and no view reference, so whatever the tests find of these comes from the
    // systems.
    private Entity Cell(byte x, byte y, CellState state)
    {
        var cell = World.CreateEntity();
        World.AddTag<ProtagonistBagCellTag>(cell);
        World.AddComponent(cell, new BagCellState(state));
        World.AddComponent(cell, new BagCellPosition(x, y));
        return cell;
    }

    // Unlike a bag cell, a battle cell carries its owner, which decides the bag it is placed in.
    private Entity BattleCell(Entity owner, byte x, byte y)
    {
        var cell = World.CreateEntity();
        World.AddComponent(cell, new BattleBagCellState(new BagCellState(CellState.Unlocked)));
        World.AddComponent(cell, new BattleBagCellPosition(new BagCellPosition(x, y)));
        World.AddComponent(cell, new OwnerEntity(owner));
        return cell;
    }
}

/*
 * Exercises the round trip of a dragged item: a drop on its view becomes an input action, and the
 * world's later state comes back to the view. The constructor registers the systems that do this;
 * each test creates items with Item, runs Pass until their views have loaded, and then acts on the
 * view or the world. A change to an item in the world is made by advancing WorldTick, changing
 * components and calling Stamp, in that order, before the next Pass. Drop plays the player's part
 * and Sampled takes the resulting actions out of Input.
 */
using Lattix;
using Lattix.Network;
using Playhost;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace BattleClient.Tests.Vantor.Battle.Satchel;

public sealed class EquipmentSyncTests : PresentationRig
{
    // The bag root is at the origin and the sample bag is 8 x 8: cell (x, y) lies at (x - 4, y - 4).
    private static Vector3 CellAt(int x, int y) => new(x - 4, y - 4, 0);

    public EquipmentSyncTests()
    {
        // Construction and load waiting stand before the systems that read a view. The system that
        // carries world state to the views stands before the one that carries input back, which
        // agrees with the test where a world change discards a pending drop instead of sending it.
        // Keep that order when adding a system.
        Systems(
            new EquipmentViewConstructionSystem(),
            new EquipmentViewWaitLoadedSystem(),
            new PresentationNeedUpdateSystem(),
            new CalculateEquipmentScreenPositionSystem<EquipmentViewReference>(Descriptor),
            new EquipmentPackTaggingSystem<Equipment>(),
            new PresentationShopSlotPositionSystem(Descriptor),
            new EquipmentEcsStateToViewSystem(Descriptor),
            new EquipmentViewStateToEcsSystem(),
            new EquipmentFrozenStateUpdateSystem());
        // Packing is the stage in which items are shown and dragged, so it is the starting point
        // here; tests of other stages switch it off themselves.
        Packing(true);
    }

    [Fact]
    public void A_purchase_by_drag_goes_from_the_drop_to_one_action_to_the_world_and_back_without_moving_the_view()
    {
        var (club, id) = Item("wooden-club", slot: 0);
        // The view is built and loaded over several passes, so ViewOf is used only after these
        // four.
        Pass(4);
        var view = ViewOf(club);
        Assert.True(view.IsInShop);
        // Centred on its card: the 2 x 1 club at the shop's scale of 0.7 under the plate's centre 1.1 above the slot.
        Assert.Equal(new Vector3(-8 - 0.7f, 8 + 1.1f - 0.35f, 0), view.Transform.Position);

        // 1. Released over the free cell (3, 2) inside the storage box: the view jumps there and keeps the drop.
        Drop(view, 3, 2);
        // Cell (3, 2) lies at (3 - 4, 2 - 4), so the view rests at (-1, -2, 0).
        Assert.Equal(CellAt(3, 2), view.Transform.Position);

        // 2. The world has not changed: one MoveToBag action leaves, the pending input is cleared.
        Pass();
        Assert.False(view.HasInput);
        var sample = Sampled();
        Assert.Equal((SatchelInputAction.MoveToBag, id, new BagPosition(3, 2)), (sample.Action, sample.Source, sample.BagPosition));
        // Sampled took one action out, so zero left over shows that the drop queued exactly one.
        Assert.Equal(0, Input.WaitingCount);

        // 3. The simulation buys the item into the bag.
        WorldTick = (Tick)(ushort)(WorldTick + 1);
        World.RemoveComponent<ShopSlot>(club);
        World.AddComponent(club, new BagPosition(3, 2));
        Stamp(club);
        // Counted before the pass, because the check below is for one insert effect more than
        // there was, not for a total.
        var inserts = view.VisualView!.Effects!.GetEffects("equipment/insert-satchel").Count;

        // 4. The view is already there: not moved, now in the bag and out of the shop, no action sent.
        Pass();
        Assert.Equal(CellAt(3, 2), view.Transform.Position);
        Assert.True(view.IsInSatchel);
        Assert.False(view.IsInShop);
        Assert.Equal(inserts + 1, view.VisualView.Effects.GetEffects("equipment/insert-satchel").Count);
        Assert.Equal(0, Input.WaitingCount);
        // With the drop confirmed, the input is back at its empty value, in which -1 stands for no
        // cell.
        Assert.Equal((false, -1, -1), view.InputData);
    }

    [Fact]
    public void An_item_seen_in_its_cell_and_its_slot_in_one_pass_rests_on_the_cell_once_only_the_bag_holds_it()
    {
        var (club, _) = Item("wooden-club", slot: 0);
        Pass(4);
        var view = ViewOf(club);
        Drop(view, 3, 2);
        // This pass sends the drop's action and clears the input, so what follows is driven by the
        // world alone.
        Pass();

        // One pass meets the purchase half done: the cell given, the slot not yet taken away.
        WorldTick = (Tick)(ushort)(WorldTick + 1);
        World.AddComponent(club, new BagPosition(3, 2));
        Stamp(club);
        // For this pass the item has both a BagPosition and a ShopSlot. The view may head for
        // either place here; only the state after the slot is gone is checked.
        Pass();

        WorldTick = (Tick)(ushort)(WorldTick + 1);
        World.RemoveComponent<ShopSlot>(club);
        Stamp(club);
        // A view that glides nears its target over many passes. The target is therefore compared
        // exactly, and the transform only to two decimals.
        Pass(150);
        Assert.Equal(CellAt(3, 2), view.TargetPosition);
        Assert.Equal(CellAt(3, 2).X, view.Transform.Position.X, 2);
        Assert.Equal(CellAt(3, 2).Y, view.Transform.Position.Y, 2);
        Assert.True(view.IsInSatchel);
    }

    [Fact]
    public void A_world_change_in_the_same_pass_discards_the_pending_drop()
    {
        var (club, _) = Item("wooden-club", at: (0, 0));
        Pass(4);
        var view = ViewOf(club);
        // The drop asks for (3, 2) and the world will say (5, 5); no pass runs between them, so
        // one pass has to settle both.
        Drop(view, 3, 2);

        WorldTick = (Tick)(ushort)(WorldTick + 1);
        World.AddComponent(club, new BagPosition(5, 5));
        Stamp(club);
        Pass();

        Assert.Equal(CellAt(5, 5), view.Transform.Position);
        Assert.Equal((5, 5), view.BagPosition);
        Assert.False(view.HasInput);
        // The discarded drop must not reach the simulation either, so nothing is queued.
        Assert.Equal(0, Input.WaitingCount);
    }

    [Fact]
    public void A_refused_purchase_glides_the_view_back_to_its_slot()
    {
        var (club, _) = Item("wooden-club", slot: 1);
        Pass(4);
        var view = ViewOf(club);
        // Read before the drop, while the view still rests in the shop, as the place it has to
        // return to.
        var slot = view.GetShopPosition();
        Drop(view, 3, 2);
        Pass();
        // The action is counted but not sampled, since only the view's way back matters here.
        Assert.Equal(1, Input.WaitingCount);

        // Refused: the item stays in the shop, stamped all the same.
        WorldTick = (Tick)(ushort)(WorldTick + 1);
        Stamp(club);
        Pass();
        Assert.False(view.IsInSatchel);
        Assert.True(view.IsInShop);
        // One pass after the refusal the view is still on its way, which tells a glide from a
        // jump.
        Assert.NotEqual(slot, view.Transform.Position);

        Pass(150);
        Assert.Equal(slot.X, view.Transform.Position.X, 2);
        Assert.Equal(slot.Y, view.Transform.Position.Y, 2);
    }

    public static TheoryData<int, int?, (float X, float Y)?, float, float> FirstPlacements => new()
    {
        // stamp, bag cell x (y = x), merge position, expected x, y
        { 0, 2, null, -2, -2 },
        { 65535, 1, null, -3, -3 },
        { 100, null, (1.25f, -0.5f), 1.25f, -0.5f },
        { 100, null, null, -1, 4 },
    };

    [Theory]
    [MemberData(nameof(FirstPlacements))]
    public void A_new_item_is_placed_at_once_in_its_cell_at_its_merge_point_or_on_the_storage_spot(int stamp, int? cell, (float X, float Y)? merged,
        float x, float y)
    {
        WorldTick = (Tick)(ushort)stamp;
        var (club, _) = Item("wooden-club", at: cell is { } c ? (c, c) : null);
        if (merged is { } m)
        {
            // The quantized vector counts hundredths: 1.25 becomes 125 and -0.5 becomes -50.
            // Rounding comes before the cast because the cast alone would cut off a product that
            // falls just short of a whole number.
            World.AddComponent(club, new PresentationWorldPosition(new QuantizedVector2((int)MathF.Round(m.X * 100), (int)MathF.Round(m.Y * 100))));
            World.AddTag<NotificationEquipmentIsMergeResultTag>(club);
        }

        Pass(4);

        var view = ViewOf(club);
        Assert.Equal(x, view.Transform.Position.X, 4);
        Assert.Equal(y, view.Transform.Position.Y, 4);
        // The merge position and the tag are used up by the first placement. A position left
        // behind would compete with the cell given further down.
        Assert.False(World.HasComponent<PresentationWorldPosition>(club));
        Assert.False(World.HasTag<NotificationEquipmentIsMergeResultTag>(club));
        Assert.Equal(merged is not null, view.VisualView!.Effects!.GetEffects("equipment/merge").Count > 0);

        // Changes past the 16-bit wrap are shown too.
        WorldTick = (Tick)(ushort)(WorldTick + 1);
        World.AddComponent(club, new BagPosition(6, 6));
        Stamp(club);
        Pass();
        Assert.Equal(CellAt(6, 6), view.Transform.Position);
    }

    [Fact]
    public void An_item_whose_view_loaded_outside_packing_is_placed_at_the_first_packing_pass()
    {
        Packing(false);
        var (club, _) = Item("wooden-club", at: (2, 2));
        Pass(4);
        var view = ViewOf(club);
        Assert.True(view.TargetPosition.Y < 0, "placed before packing");

        Packing(true);
        // A single pass is enough, and the position is compared exactly: the first placement jumps
        // and does not glide.
        Pass();

        Assert.Equal(CellAt(2, 2), view.Transform.Position);
        Assert.True(view.IsInSatchel);
    }

    [Fact]
    public void The_battle_toggle_hides_packing_items_and_holds_their_drops_until_they_show_again()
    {
        var (club, _) = Item("wooden-club", at: (0, 0));
        Pass(4);
        var view = ViewOf(club);
        Drop(view, 3, 2);

        // While battle items are shown the packing view is inactive and its input stays pending:
        // HasInput remains true and nothing is queued. The pass after the toggle goes back sends
        // the held drop.
        World.AddComponent(Battle, new ShowBattleItems(true));
        Pass();
        Assert.False(view.IsActive);
        Assert.True(view.HasInput);
        Assert.Equal(0, Input.WaitingCount);

        World.AddComponent(Battle, new ShowBattleItems(false));
        Pass();
        Assert.True(view.IsActive);
        Assert.Equal(1, Input.WaitingCount);

        // Out of the packing stage the items hide as well.
        Packing(false);
        Pass();
        Assert.False(view.IsActive);
    }

    [Fact]
    public void A_locked_shop_freezes_its_items_but_not_those_in_the_bag()
    {
        var (shop, _) = Item("wooden-club", slot: 0);
        var (bagged, _) = Item("oak-shield", at: (0, 0));
        // The lock belongs to the player and not to an item, so the system has to choose the items
        // it applies to; the shield in the bag is there to show that it does.
        World.AddComponent(Protagonist, new ShopLockState { Lock = true });
        Pass(4);

        Assert.True(ViewOf(shop).VisualView!.IsFrozenInShop);
        Assert.True(ModelOf(shop).EquipmentIsFrozenInShop.Value);
        Assert.False(ViewOf(bagged).VisualView!.IsFrozenInShop);

        // Unlocking has to be carried over as well, to both the view and its model.
        World.AddComponent(Protagonist, new ShopLockState { Lock = false });
        Pass();
        Assert.False(ViewOf(shop).VisualView!.IsFrozenInShop);
        Assert.False(ModelOf(shop).EquipmentIsFrozenInShop.Value);
    }

    [Fact]
    public void Sale_and_merge_drops_write_their_actions_and_the_screen_position_follows_the_view()
    {
        var (club, id) = Item("wooden-club", at: (0, 0));
        var (other, otherId) = Item("wooden-club", at: (4, 4));
        Pass(4);
        var view = ViewOf(club);
        view.MoveTo(new Vector3(1.239f, -0.5f, 0), instant: true);
        view.Select();
        // With -1 for both coordinates there is no cell to drop on, so the merge target decides
        // the action. It is set while the view is still selected, because Unselect ends the drag.
        view.SetDragging(-1, -1, false, true);
        view.InputMergeTarget = otherId;
        view.Unselect();
        var seller = ViewOf(other);
        seller.Select();
        seller.SetDragging(-1, -1, false, true);
        // No cell and no merge target here: the sale bounds alone make this drop a sale.
        seller.InputIsInSaleBounds = true;
        seller.Unselect();

        Pass();

        var merge = Sampled();
        Assert.Equal((SatchelInputAction.Merge, id, otherId), (merge.Action, merge.Source, merge.Target));
        // The position is cut to hundredths, not rounded: 1.239 arrives as 1.23 and not as 1.24.
        Assert.Equal(1.23f, merge.WorldPosition.Value.X, 3);
        Assert.Equal(-0.5f, merge.WorldPosition.Value.Y, 3);
        var sale = Sampled();
        Assert.Equal((SatchelInputAction.Sell, otherId), (sale.Action, sale.Source));

        // The stored position is the view's centre projected by the camera, not its corner, so it
        // is calculated the same way here.
        var screen = Camera.WorldToScreenPoint(view.GetCenterPosition());
        var stored = World.GetComponentOrDefault<EquipmentScreenPosition>(club);
        Assert.Equal(screen.X, stored.Position.X, 2);
        Assert.Equal(view.Rotation, stored.Rotation);
    }

    [Fact]
    public void A_stamina_usage_change_is_shown_once_on_the_first_changed_bag_item_at_the_end_of_the_frame()
    {
        var (club, _) = Item("wooden-club", at: (0, 0));
        var (shield, _) = Item("oak-shield", at: (4, 4));
        var (shop, _) = Item("wooden-club", slot: 0);
        Pass(4);
        var raised = new Dictionary<Entity, int> { [club] = 0, [shield] = 0, [shop] = 0 };
        var subscriptions = raised.Keys.ToArray().Select(e => ReactiveBindings.Extensions.ReactiveExtensions.Subscribe(ModelOf(e).StaminaChangedEvent,
            () => raised[e]++)).ToArray();

        // A change and the world's change of every item in one pass: shown once, not before the frame ends.
        World.AddComponent(Protagonist, new InBagEquipmentStats());
        World.AddComponent(Protagonist, new StaminaVisualUsageStats { Usage = 4f });
        WorldTick = (Tick)(ushort)(WorldTick + 1);
        Stamp(club);
        Stamp(shield);
        Stamp(shop);
        // A copy, because the handlers go on writing to the other dictionary. Comparing against it
        // leaves out whatever was raised on subscribing or in earlier passes.
        var before = raised.ToDictionary(p => p.Key, p => p.Value);
        Pass();
        Assert.Equal(before, raised);
        // The event is held back until the frame has ended, so the change made before the first
        // pass is seen only by the second. The shield changed too, but one item is enough to show
        // the usage.
        Pass();
        Assert.Equal(before[club] + 1, raised[club]);
        Assert.Equal(before[shield], raised[shield]);
        Assert.Equal(before[shop], raised[shop]);
        Assert.Equal(4f, ModelOf(club).StaminaChangeUsage.Value);

        // An unchanged usage shows nothing.
        WorldTick = (Tick)(ushort)(WorldTick + 1);
        // The club is stamped again while the usage stays at 4, so a new stamp alone must not
        // raise the event.
        Stamp(club);
        Pass(3);
        Assert.Equal(before[club] + 1, raised[club]);
        foreach (var s in subscriptions)
        {
            s?.Dispose();
        }
    }

    /// <summary>
    /// Plays a whole drag onto a bag cell. Cell, bounds and position are set between Select and
    /// Unselect, so the input is complete when the drag ends; the action itself leaves with the
    /// next Pass.
    /// </summary>
    private static void Drop(EquipmentView view, int x, int y)
    {
        view.Select();
        view.SetDragging(x, y, false, true);
        view.InputIsInStorageBounds = true;
        view.MoveTo(CellAt(x, y), instant: true);
        view.Unselect();
    }

    /// <summary>
    /// Takes the next queued action out of Input. Called twice, it returns two successive actions,
    /// so the order of calls matters to a test with several drops.
    /// </summary>
    private SatchelInput Sampled()
    {
        var sample = default(InputSample);
        Input.Sample(ref sample);
        return sample.SatchelInput;
    }
}

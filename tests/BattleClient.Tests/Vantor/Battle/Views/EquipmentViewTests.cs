/*
 * Tests an equipment item view in the shop, in the bag, in the hand and lying free. The tests load
 * an item through the fixture and call the view's state methods, with Step run where gliding,
 * scaling or material values need time to take effect. Results are read from the view, from the
 * properties of its view model and from the lists of playing effects. The last class uses a
 * catalog with two tuning entries renamed, to check the defaults that take their place.
 */
using System.Text.Json.Nodes;
using Playhost;
using ReactiveBindings;
using TQ.Logs.Infrastructure;
using Vantor.Battle.Views;
using Vantor.Testing;

namespace BattleClient.Tests.Vantor.Battle.Views;

public sealed class EquipmentViewTests : ViewsFixture
{
    /// <summary>
    /// Rotation is a count of quarter turns from 0 to 3. A step without a target takes one off, so
    /// 0 wraps to 3. A target is brought into the range first: 6 becomes 2 and -1 becomes 3. The
    /// effect depends on the result, not on the number passed in, so turning from 1 to 5 is no
    /// change and plays nothing.
    /// </summary>
    public static TheoryData<int, int?, int, bool> Rotations => new()
    {
        // start, turn to (null: one step), expected rotation, rotate effect played
        { 0, null, 3, true },
        { 3, null, 2, true },
        { 2, 6, 2, false },
        { 0, -1, 3, true },
        { 1, 5, 1, false },
        { 1, 2, 2, true },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotation_steps_clockwise_and_a_target_rotation_plays_only_on_a_change(int start, int? to, int expected, bool effect)
    {
        var view = LoadItem("long-bow");
        view.Rotate(start);
        // Counted after the turn to the start rotation, which may play the effect itself, so that
        // the difference below belongs to the second turn.
        var rotates = RotateEffects(view);

        if (to is { } r)
        {
            view.Rotate(r);
        }
        else
        {
            view.Rotate();
        }

        Assert.Equal(expected, view.Rotation);
        Assert.Equal(effect ? 1 : 0, RotateEffects(view) - rotates);
        // The shape keeps the rotated footprint over the same cells.
        var (w, h) = global::Vantor.Foundation.Satchel.Definitions.ShapeExtensions.GetShapeSizeV2(view.Shape, 0);
        // Turning about the origin swings the shape into negative coordinates, and the offset
        // brings it back. With w and h as the unrotated size, an item 1 wide and 3 high needs (3,
        // 0, 0) at rotation 1 and (0, 1, 0) at rotation 3.
        var offset = view.shapeTransform.LocalPosition;
        Assert.Equal(expected switch { 1 => new Vector3(h, 0, 0), 2 => new Vector3(w, h, 0), 3 => new Vector3(0, w, 0), _ => Vector3.Zero }, offset);
    }

    /// <summary>
    /// The split is not at 45 degrees: 45 and 49 still fall back to 0 turns, and 50 goes on to 1.
    /// In the same way 140, which is 50 past a quarter turn, gives 2, and 310, which is 50 short of
    /// a full turn, gives 3.
    /// </summary>
    [Theory]
    [InlineData(50f, 1)]
    [InlineData(49f, 0)]
    [InlineData(45f, 0)]
    [InlineData(140f, 2)]
    [InlineData(310f, 3)]
    public void Picking_up_snaps_a_tilted_item_to_the_nearest_quarter_turn(float degrees, int turns)
    {
        var view = LoadItem("wooden-club");
        view.Rotate(1);
        // Tilts the transform alone; the rotation count stays at 1 until Select takes the tilt in.
        view.Transform.LocalRotation = Quaternion.Euler(0, 0, degrees);

        view.Select();

        // The turns are added to the rotation of 1 set above: 310 degrees gives (1 + 3) % 4 = 0.
        Assert.Equal((1 + turns) % 4, view.Rotation);
        Assert.Equal(0, EquipmentView.ZAngle(view.Transform.Rotation), 3);
        Assert.True(view.IsSelected);
        Assert.True(Flag(view, "is-selected"));
        Assert.Equal(SatchelLayers.Selected, view.VisualView!.spriteRenderer!.SortingLayerName);
    }

    [Theory]
    [InlineData(-1, -1, false)]
    [InlineData(2, 3, true)]
    public void Letting_go_after_a_drag_shows_the_drop_at_once_and_keeps_it_as_pending_input(int x, int y, bool inBag)
    {
        var view = LoadItem("wooden-club");
        // The item starts in the shop, so that the check on is-in-shop proves that letting go
        // clears the flag.
        view.SetIsInShop(1);
        view.Select();
        view.SetDragging(x, y, false, true);

        view.Unselect();

        Assert.Equal((x, y), view.BagPosition);
        Assert.Equal(inBag, view.IsInSatchel);
        Assert.Equal(inBag, Flag(view, "is-in-satchel"));
        Assert.False(Flag(view, "is-in-shop"));
        Assert.True(view.HasInput);
        // For a drop outside the bag this equals the reset value (false, -1, -1), so HasInput
        // alone tells a pending drop there from no input.
        Assert.Equal((inBag, x, y), view.InputData);
        Assert.False(view.IsDragging);
        // With no drag under way the dragging position reads (-100, -100).
        Assert.Equal((-100, -100), view.DraggingUnclamped());

        view.ResetInputData();
        Assert.False(view.HasInput);
        Assert.Equal((false, -1, -1), view.InputData);
    }

    [Fact]
    public void Leaving_the_bag_shrinks_over_the_scale_duration_and_entering_it_is_full_size_at_once()
    {
        var view = LoadItem("wooden-club");
        // These two values come from the catalog; without their entries the view uses 0.99 and 10,
        // as the defaults test shows.
        Assert.Equal(0.25f, view.ScaleLerpDuration);
        Assert.Equal(12f, view.MoveLerpFactor);
        Step(15);
        Assert.Equal(0.7f, view.Scale, 3);

        view.SetIsInSatchel(1, 1);
        Step();
        Assert.Equal(1f, view.Scale, 3);

        view.SetIsInSatchel(-1, -1);
        // The scale falls evenly from 1 to 0.7 in 0.25 seconds, so at 0.125, half way, it is 1 -
        // 0.3 / 2 = 0.85.
        Step(1, 0.125f);
        Assert.Equal(0.85f, view.Scale, 2);
        Step(1, 0.125f);
        Assert.Equal(0.7f, view.Scale, 3);
        Assert.Equal(new Vector3(0.7f, 0.7f, 0.7f), view.Transform.LocalScale);
    }

    [Fact]
    public void Bag_and_shop_place_the_item_on_the_robot_layer_and_glide_it_while_a_free_item_is_left_where_it_lies()
    {
        var view = LoadItem("wooden-club");
        var collider = view.Transform.SceneObject.GetComponentInChildren<BoxCollider2D>()!;
        Assert.Equal(PhysicsLayers.NameToLayer(SatchelLayers.Pickable), collider.Layer);
        Assert.Equal(5, view.VisualView!.spriteRenderer!.SortingOrder);
        Assert.Equal(new Vector3(0, -10, 0), view.TargetPosition);

        view.SetIsInSatchel(2, 2);
        view.MoveTo(new Vector3(4, 2, 0), instant: false);
        Assert.Equal(PhysicsLayers.NameToLayer(SatchelLayers.Robot), collider.Layer);
        // A kinematic body is not moved by physics forces, so they cannot disturb the glide to the
        // bag cell.
        Assert.True(view.Rigidbody.IsKinematic);
        Assert.Equal(4, view.VisualView.spriteRenderer.SortingOrder);
        Step(60);
        Assert.Equal(4f, view.Transform.Position.X, 3);
        Assert.Equal(2f, view.Transform.Position.Y, 3);

        view.SetIsInSatchel(-1, -1);
        view.SetShopPosition(new Vector3(-3, -5, 0));
        view.SetIsInShop(0);
        Step(90);
        Assert.Equal(-3f, view.Transform.Position.X, 2);
        Assert.Equal(-5f, view.Transform.Position.Y, 2);

        view.SetIsInShop(-1);
        // Neither the bag nor the shop holds the item now, so this target must not pull it. Only x
        // is compared afterwards, because a body that is no longer kinematic may fall.
        view.MoveTo(new Vector3(9, 9, 0), instant: false);
        Step(10);
        Assert.Equal(-3f, view.Transform.Position.X, 2);
        Assert.False(view.Rigidbody.IsKinematic);
        Assert.Equal(PhysicsLayers.NameToLayer(SatchelLayers.Pickable), collider.Layer);
    }

    [Fact]
    public void The_shop_insert_plays_once_per_new_slot_and_the_bag_insert_on_every_placement()
    {
        var view = LoadItem("wooden-club");
        var effects = view.VisualView!.Effects!;

        view.SetIsInShop(2);
        view.SetIsInShop(2);
        view.SetIsInSatchel(1, 1);
        view.SetIsInSatchel(1, 1);

        // No Step or clean-up runs between the calls above, so the list lengths equal the number
        // of plays.
        Assert.Single(effects.GetEffects("equipment/insert-shop"));
        Assert.Equal(2, effects.GetEffects("equipment/insert-satchel").Count);
        Assert.Equal("Common", Text(view, "rarity"));
        Assert.Equal(1, ((IProperty<int>)view.viewModel!.LookupProperty(new PropertyKey("merge-step", PropertyType.Integer))!).Value);
    }

    [Fact]
    public void Merge_highlight_draws_a_line_from_the_held_item_to_this_one_and_the_tint_plays_once()
    {
        var view = LoadItem("wooden-club");
        // Moved at once, so that the centre read further down is already the final one.
        view.MoveTo(new Vector3(2, 1, 0), instant: true);
        var effects = view.VisualView!.Effects!;

        view.StartMergeHighlight();
        view.UpdateMergeHighlight(new Vector3(-1, 4, 0));
        view.UpdateMergeStatus(true);
        view.UpdateMergeStatus(true);
        // The line's customizers take its ends from its properties in the next update.
        var center = view.GetCenterPosition();
        Step();

        var line = effects.GetEffects("equipment/can-merge").Single().Instance!.SceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal(new Vector3(-1, 4, 0), line.GetPosition(0));
        Assert.Equal(center, line.GetPosition(1));
        Assert.Single(effects.GetEffects("equipment/merge-tint"));

        // The line and the tint end separately: this call stops the line, and the false merge
        // status stops the tint.
        view.StopMergeHighlight();
        view.UpdateMergeStatus(false);
        Assert.False(effects.IsPlaying("equipment/can-merge"));
        Assert.False(effects.IsPlaying("equipment/merge-tint"));
    }

    [Fact]
    public void Status_flags_play_their_effects_and_hold_the_cooldown_band_full()
    {
        var view = LoadItem("wooden-club");
        var visual = view.VisualView!;
        view.UpdateCooldown(0.5f);
        // A change of 0.005 is too small to be passed on, so the band must still read exactly 0.5.
        view.UpdateCooldown(0.505f);
        Step();
        Assert.Equal(0.5f, visual.spriteRenderer!.Material!.GetVector("_Progress").Y);

        view.UpdateEquipmentStatus(global::Vantor.Foundation.Satchel.EquipmentStateFlags.NoStamina);
        Step();
        Assert.True(visual.equipmentStaminaOutEffect!.IsPlaying);
        // The cooldown is still about half way, but the NoStamina flag overrides it and holds the
        // band at 1.
        Assert.Equal(1f, visual.spriteRenderer.Material.GetVector("_Progress").Y);

        visual.UpdateFrozenInShopState(true);
        // Clearing the status flags while the item is frozen must not wipe the frozen colour.
        view.UpdateEquipmentStatus(global::Vantor.Foundation.Satchel.EquipmentStateFlags.None);
        Assert.Equal(visual.frozenInShopColor, visual.spriteRenderer.Color);
        visual.UpdateFrozenInShopState(false);
        Assert.NotEqual(visual.frozenInShopColor, visual.spriteRenderer.Color);
    }

    /// <summary>
    /// Gives the number of rotate effects still held in the list, not the number ever played, so
    /// callers compare two readings.
    /// </summary>
    private static int RotateEffects(EquipmentView view) => view.VisualView!.Effects!.GetEffects("equipment/rotate").Count;

    internal static bool Flag(EquipmentView view, string key) =>
        ((IProperty<bool>)view.viewModel!.LookupProperty(new PropertyKey(key, PropertyType.Boolean))!).Value;

    private static string? Text(EquipmentView view, string key) =>
        ((IProperty<string?>)view.viewModel!.LookupProperty(new PropertyKey(key, PropertyType.String))!).Value;
}

/// <summary>
/// The catalog is edited in the base constructor call, so the fixture is set up with both keys
/// already missing.
/// </summary>
public sealed class EquipmentViewDefaultsTests() : ViewsFixture(EditedCatalog(static part =>
{
    SampleCatalogVariant.Rename(part, "test/tetris-move-lerp-factor", "test/unused-a");
    SampleCatalogVariant.Rename(part, "test/tetris-scale-lerp-duration", "test/unused-b");
}))
{
    [Fact]
    public void A_catalog_without_the_approach_values_keeps_the_defaults_and_says_so_once()
    {
        var first = LoadItem("wooden-club");
        // A second item is loaded so that a warning given per item would appear twice and fail the
        // Single checks below.
        var second = LoadItem("oak-shield");

        Assert.Equal(10f, first.MoveLerpFactor);
        Assert.Equal(0.99f, second.ScaleLerpDuration);
        Assert.Single(Log.Of(LogLevel.Warning), w => w.Contains("test/tetris-move-lerp-factor", StringComparison.Ordinal));
        Assert.Single(Log.Of(LogLevel.Warning), w => w.Contains("test/tetris-scale-lerp-duration", StringComparison.Ordinal));

        // A held item still moves towards its target.
        first.Select();
        first.MoveTo(new Vector3(3, 3, 0), instant: false);
        // Thirty steps with the default factor of 10 must bring the item to within rounding of its
        // target.
        Step(30);
        Assert.Equal(3f, first.Transform.Position.X, 2);
    }
}

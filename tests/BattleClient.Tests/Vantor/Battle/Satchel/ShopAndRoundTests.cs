/*
 * Covers the shop slots and the views of a fight. ShopSlotTests checks what a slot shows and where
 * a new item is placed, and ShopWithoutSlotsTests runs the same systems with no slots at all.
 * RoundStateTests drives the Battle entity through packing, fight and finish and checks the
 * presented state, the toggle for battle items and the items' status. The tests change components
 * or Overlay properties and then call Pass, since the changes are taken over only while the
 * systems run.
 */
using Lattix;
using Playhost;
using ReactiveBindings;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace BattleClient.Tests.Vantor.Battle.Satchel;

public sealed class ShopSlotTests : PresentationRig
{
    public ShopSlotTests()
    {
        Systems(
            new ProtagonistShopSlotStateSystem(Descriptor),
            new EquipmentViewConstructionSystem(),
            new EquipmentViewWaitLoadedSystem(),
            new PresentationShopSlotPositionSystem(Descriptor));
        Packing(true);
        // Gold of 7 lies on the boundary: a price of 7 can still be paid, while 8 is marked as not
        // enough.
        World.AddComponent(Protagonist, new PlayerGold(7));
    }

    [Fact]
    public void Slots_show_price_affordability_rarity_and_whether_they_were_bought()
    {
        var (seven, _) = Item("wooden-club", slot: 0, price: 7);
        Item("iron-mace", slot: 1, price: 8);
        Item("shadow-blade", slot: 2);
        // Slot 9 has no card of its own. Slot 4 still shows as bought below, so the slot state
        // does not wrap the number round as the placement of views does.
        Item("oak-shield", slot: 9);
        Pass(4);

        Assert.Equal((7, false, false), Slot(0));
        Assert.Equal((8, true, false), Slot(1));
        Assert.Equal("mythical", Value<string?>(SlotModel(2), "rarity", PropertyType.String));
        Assert.Equal("common", Value<string?>(SlotModel(0), "rarity", PropertyType.String));
        // An empty slot and a bought one look the same: the flag only says that no item is in the
        // slot now.
        Assert.True(Value<bool>(SlotModel(3), "is-bought", PropertyType.Boolean));
        Assert.True(Value<bool>(SlotModel(4), "is-bought", PropertyType.Boolean));

        // Bought: the slot shows it until a new item fills it.
        World.RemoveComponent<ShopSlot>(seven);
        Pass();
        Assert.True(Value<bool>(SlotModel(0), "is-bought", PropertyType.Boolean));
        Item("ember-flask", slot: 0);
        // One pass is enough, as the slot takes its state from the world and does not wait for the
        // new item's view.
        Pass();
        Assert.False(Value<bool>(SlotModel(0), "is-bought", PropertyType.Boolean));
    }

    /// <summary>
    /// Numbers outside the slots wrap round, here by five: 7 - 5 = 2 and -3 + 5 = 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    [InlineData(-3, 2)]
    public void A_new_shop_item_is_placed_once_centred_on_its_slots_card(int slot, int shown)
    {
        Descriptor.ShopSlots[shown].Position = new Vector3(4, 2, 0);
        var (mace, _) = Item("iron-mace", slot: slot);
        Pass(4);

        // The 3 x 1 mace at the shop's scale of 0.7, its middle on the card's plate 1.1 above the slot.
        var view = ViewOf(mace);
        // The width is 3 x 0.7 = 2.1 and its half 1.05; the height is 0.7 and its half 0.35. The
        // corner therefore lies at (2.95, 2.75).
        var centred = new Vector3(4 - 1.05f, 2 + 1.1f - 0.35f, 0);
        Assert.Equal(centred, view.Transform.Position);
        Assert.Equal(centred, view.GetShopPosition());
        // The view keeps the number as given, -3 or 7; only the choice of the card wraps.
        Assert.Equal(slot, view.ShopSlot);
        Assert.True(HasTag<PresentedTag>(mace));

        // Moved away by hand, the view is not put back by the next pass, so placement happens once
        // and does not fight with a drag.
        view.MoveTo(new Vector3(0, 0, 0), instant: true);
        Pass();
        Assert.NotEqual(centred, view.Transform.Position);
    }

    private (int Price, bool NotEnough, bool Bought) Slot(int slot) => (
        Value<int>(SlotModel(slot), "price", PropertyType.Integer),
        Value<bool>(SlotModel(slot), "not-enough", PropertyType.Boolean),
        Value<bool>(SlotModel(slot), "is-bought", PropertyType.Boolean));
}

public sealed class ShopWithoutSlotsTests() : PresentationRig(shopSlots: 0)
{
    [Fact]
    public void Without_slot_view_models_nothing_is_placed_and_nothing_fails()
    {
        Systems(new EquipmentViewConstructionSystem(), new EquipmentViewWaitLoadedSystem(), new PresentationShopSlotPositionSystem(Descriptor),
            new ProtagonistShopSlotStateSystem(Descriptor));
        Packing(true);
        var (club, _) = Item("wooden-club", slot: 0);

        Pass(4);

        // With no card to go to, the view stays at (0, -10, 0), yet it still counts as presented.
        Assert.Equal(new Vector3(0, -10, 0), ViewOf(club).Transform.Position);
        Assert.True(HasTag<PresentedTag>(club));
    }
}

public sealed class RoundStateTests : PresentationRig
{
    public RoundStateTests()
    {
        Systems(
            new BattleEquipmentViewConstructionSystem(),
            new BattleBagCellViewConstructionSystem(),
            new BattleEquipmentViewWaitLoadedSystem(),
            new BattleBagCellViewWaitLoadedSystem(Descriptor),
            new BattleEquipmentViewPositionSystem(Descriptor),
            new BattleEquipmentViewStateSystem(),
            new RoundStateViewSystem(),
            new RoundStatePresentationSystem(Overlay),
            new ShowBattleItemsStateToEcsSystem(Overlay),
            new BattleEquipmentViewActivationSystem());
        World.AddComponent(Battle, new BattleStarted { Tick = 0 });
    }

    public static TheoryData<string, RoundStates[]> Rounds => new()
    {
        // battle entity per pass: P packing, B fight, F finished (with packing), f finished (fighting) -> presented states
        { "P", [RoundStates.Packing] },
        { "B", [RoundStates.Battle] },
        { "PBP", [RoundStates.Packing, RoundStates.Battle, RoundStates.Packing] },
        { "PF", [RoundStates.Packing, RoundStates.Finished] },
        { "Bf", [RoundStates.Battle, RoundStates.Battle] },
        { "fP", [RoundStates.Battle, RoundStates.Packing] },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void The_presented_round_state_follows_the_battle_and_a_finish_only_ends_packing(string passes, RoundStates[] expected)
    {
        for (var i = 0; i < passes.Length; i++)
        {
            // Both finished letters keep their stage: F finishes while packing and f while
            // fighting. Only the first changes the presented state.
            Packing(passes[i] is 'P' or 'F');
            if (passes[i] is 'F' or 'f')
            {
                World.AddComponent(Battle, default(BattleFinished));
            }
            else if (World.HasComponent<BattleFinished>(Battle))
            {
                // Removed again so that a finish lasts for its own pass only; in "fP" the second
                // pass has to be plain packing.
                World.RemoveComponent<BattleFinished>(Battle);
            }

            Pass();
            Assert.Equal(expected[i], World.GetComponentOrDefault<PresentedRoundState>(Battle).State);
            Assert.Equal(expected[i] == RoundStates.Battle, Value<bool>(SceneModel, "is-round", PropertyType.Boolean));
            // The change tag lives within one pass at most; left on, it would announce the same
            // change again.
            Assert.False(World.HasTag<PresentedRoundStateChanged>(Battle));
        }
    }

    [Fact]
    public void The_toggle_shows_battle_views_while_packing_and_a_fight_hides_the_views_there_are_at_its_start()
    {
        Packing(true);
        var (early, _) = BattleItem("wooden-club", Protagonist, 0, 0);
        Pass(4);
        var earlyView = BattleView(early);
        // The protagonist's cell (0, 0) lies at (-14, -4). The opponent's cell (1, 1) further down
        // is at (7, -3), one cell on from (6, -4), so the two bags are 20 apart.
        Assert.Equal(new Vector3(-14, -4, 0), earlyView.Transform.Position);
        Assert.Equal(InteractivityLevel.SelectOnly, earlyView.Interactivity);

        Toggle(true);
        Pass();
        Assert.True(earlyView.IsActive);
        // The scene is told that a round is on although the world is still packing: the toggle
        // alone is enough.
        Assert.True(Value<bool>(SceneModel, "is-round", PropertyType.Boolean));
        Toggle(false);
        Pass();
        Assert.False(earlyView.IsActive);

        Toggle(true);
        Pass();
        Packing(false);
        Pass();
        // The start of the fight hides the view even though it was shown a pass earlier, and it
        // resets both the toggle property and its component, so nothing is left over for the next
        // packing stage.
        Assert.False(earlyView.IsActive);
        Assert.False(Value<bool>(Overlay, "packing/show-battle-items", PropertyType.Boolean));
        Assert.False(World.HasComponent<ShowBattleItems>(Battle));

        var (late, _) = BattleItem("oak-shield", Opponent, 1, 1);
        Pass(4);
        // Only views that exist when the fight starts are hidden; one that is built later comes up
        // active.
        Assert.True(BattleView(late).IsActive);
        Assert.Equal(new Vector3(7, -3, 0), BattleView(late).Transform.Position);
    }

    [Fact]
    public void Fight_status_shows_cooldowns_activation_on_arrival_and_raises_each_out_event_once()
    {
        World.AddComponent(Battle, new RoundBattleTimer());
        var (club, _) = BattleItem("wooden-club", Protagonist, 0, 0);
        var (idle, _) = BattleItem("oak-shield", Protagonist, 3, 3);
        var (zero, _) = BattleItem("ember-flask", Protagonist, 5, 5);
        World.AddComponent(club, new BattleEquipmentState(EquipmentStateFlags.Activated));
        World.AddComponent(club, new Cooldown((Tick)(ushort)0, 100));
        // Three cases side by side: the club has a long cooldown, the shield has none, and the
        // flask has one of length zero.
        World.AddComponent(zero, new Cooldown((Tick)(ushort)0, 0));

        // Activated before the view is there: shown once it arrives.
        Loop.Present(0, 0, 0.02f);
        Assert.True(Managed<BattleEquipmentViewReference>(club).ActivateOnStart);
        // The flag is taken back before the view has arrived, so the effect seen below can come
        // only from the remembered ActivateOnStart.
        World.AddComponent(club, new BattleEquipmentState(EquipmentStateFlags.None));
        Pass(4);
        var view = BattleView(club);
        Assert.False(Managed<BattleEquipmentViewReference>(club).ActivateOnStart);
        Assert.True(view.VisualView!.equipmentActivateEffect!.IsPlaying);
        // An item with no cooldown, or one of length zero, shows as full. The club has run for
        // only a few frames of its 100, hence a fraction below 0.01.
        Assert.Equal(1f, BattleView(idle).VisualView!.CurrentCooldown);
        Assert.Equal(1f, BattleView(zero).VisualView!.CurrentCooldown);
        Assert.InRange(view.VisualView.CurrentCooldown, 0, 0.01f);

        var raised = 0;
        using var subscription = ReactiveBindings.Extensions.ReactiveExtensions.Subscribe(Managed<EquipmentViewModelReference>(club).StaminaOutEvent,
            () => raised++);
        World.AddComponent(club, new BattleEquipmentState(EquipmentStateFlags.NoStamina));
        // The flag stays set for three passes, but the event is raised only where it is new
        // compared with the stored previous state.
        Pass(3);
        Assert.Equal(1, raised);
        Assert.Equal(EquipmentStateFlags.NoStamina, World.GetComponentOrDefault<BattleEquipmentStatePrevious>(club).Value);
    }

    /// <summary>
    /// The fraction is (now - start * tick) / duration, held between 0 and 1. A start of 10 ticks
    /// is 0.5, so (1 - 0.5) / 2 = 0.25. A time of 5 gives 2.5 and is cut to 1, and a start of 40
    /// ticks lies ahead at 2 and gives 0. A duration of zero or less counts as full and is never
    /// divided by.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.05f, 0, 2f, 0.5f)]
    [InlineData(1f, 0.05f, 10, 2f, 0.25f)]
    [InlineData(1f, 0.05f, 0, 0f, 1f)]
    [InlineData(1f, 0.05f, 0, -1f, 1f)]
    [InlineData(5f, 0.05f, 0, 2f, 1f)]
    [InlineData(0f, 0.05f, 40, 2f, 0f)]
    public void The_cooldown_fraction_is_clamped_and_full_for_a_cooldown_without_length(float now, float tick, int start, float duration, float shown) =>
        Assert.Equal(shown, BattleEquipmentViewStateSystem.Fraction(now, tick, new Cooldown((Tick)(ushort)start, duration)), 4);

    /// <summary>
    /// Builds an item of the fight from an ordinary one: Equipment is replaced by the battle
    /// components, so the battle systems take it up and not those for packing. The owner decides on
    /// which side it is placed.
    /// </summary>
    private (Entity Entity, Lattix.Network.NetworkEntity Id) BattleItem(string kind, Entity owner, int x, int y)
    {
        var (entity, id) = Item(kind, at: (x, y), protagonist: false);
        World.RemoveComponent<Equipment>(entity);
        World.AddComponent(entity, new BattleEquipment(Blueprint(kind)));
        World.AddComponent(entity, new BattleEquipmentRotate(new EquipmentRotate(0)));
        World.AddComponent(entity, new BattleEquipmentState(EquipmentStateFlags.None));
        World.AddComponent(entity, new OwnerEntity(owner));
        return (entity, id);
    }

    /// <summary>
    /// Throws while the view is missing, so a test has to run enough passes before calling it.
    /// </summary>
    private EquipmentView BattleView(Entity item) => Managed<BattleEquipmentViewReference>(item).View ?? throw new InvalidOperationException("no view");

    /// <summary>
    /// Sets the property as the overlay would; the world and the views follow only with the next
    /// Pass.
    /// </summary>
    private void Toggle(bool on) => ((IMutableProperty<bool>)Overlay.LookupProperty(new PropertyKey("packing/show-battle-items", PropertyType.Boolean))!).Value = on;
}

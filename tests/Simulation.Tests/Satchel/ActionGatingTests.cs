/*
 * Runs the systems that decide whether a triggered action may go ahead, over one tick of a small
 * rig, and checks what they leave behind. Fight registers the systems in a fixed order, Fighter
 * and Item build the payer and the action, and each test then ticks once and reads back flags,
 * stacks, charges and the state shown on the item. Restrictions are written on the action entity,
 * while the display state sits on the separate item entity that the action links to. Draws
 * measures how far the loop's random generator advanced, so it needs the seed that Fight was
 * given.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.StatusEffects;

namespace Simulation.Tests.Satchel;

public class ActionGatingTests
{
    /// <summary>
    /// The index must match the place of "mana" in the catalog that Fight builds: "poison" is 0 and
    /// "mana" is 1. Reordering those definitions would break the payment tests.
    /// </summary>
    private static readonly StatusEffectBlueprint Mana = new(1);

    /// <summary>
    /// Registration order is what these tests are about: restrictions are cleared first, then
    /// charges, chance, mana and stamina are checked, and charges are consumed before the item
    /// state is updated. The optional callback runs between the two chance checks, so a test can
    /// activate an action halfway through a tick.
    /// </summary>
    private static SystemRig Fight(Action<World>? between = null, ulong seed = 7)
    {
        var catalog = new DefinitionCatalog(new CatalogContent
        {
            StatusEffects = [new StatusEffectDefinition { Id = "poison" }, new StatusEffectDefinition { Id = "mana" }],
        });
        var rig = new SystemRig(catalog, seed: seed);
        rig.World.AddComponent(rig.Battle, new BattleStarted());
        rig.World.AddComponent(rig.Battle, new RoundBattleTimer { Value = 30 });
        // The mana payment reports its damage number into this buffer on the battle entity, where
        // the shared-stack test reads it.
        rig.World.RequireBuffer<DamageNumberMessage>(rig.Battle);
        rig.Add(new ActionClearRestrictionStateSystem());
        rig.Add(new ActionChargesCheckSystem());
        rig.Add(new ActionChanceCheckSystem());
        rig.Add(new ActionManaUsageSystem());
        rig.Add(new StaminaUsageActionSystem());
        rig.Add(new StaminaDamageImpactSystem());
        if (between is not null)
        {
            rig.Add(new Hook(between));
        }

        // The second chance check catches actions that became active after the first one. Those
        // already checked are not drawn again, which the draw-count test relies on.
        rig.Add(new ActionChanceCheckSystem());
        rig.Add(new ChargesConsumeSystem());
        rig.Add(new EquipmentUpdateStateSystem());
        return rig;
    }

    /// <summary>
    /// A negative manaStacks gives the fighter no mana effect at all and leaves mana as
    /// Entity.Invalid, while 0 gives it an effect with an empty stack. The two cases differ, so
    /// callers must choose between them on purpose.
    /// </summary>
    private static Entity Fighter(SystemRig rig, float stamina, int manaStacks, out Entity mana)
    {
        var fighter = rig.Create(1)[0];
        rig.World.AddComponent(fighter, new Stamina(stamina));
        rig.World.AddComponent(fighter, new StaminaMax(10));
        rig.World.RequireBuffer<InflictedImpactItem>(fighter);
        var carried = rig.World.RequireBuffer<ActiveStatusEffectItem>(fighter);
        mana = Entity.Invalid;
        if (manaStacks >= 0)
        {
            mana = rig.Create(1)[0];
            rig.World.AddComponent(mana, new StatusEffect(Mana));
            rig.World.AddComponent(mana, new StatusEffectStack(manaStacks));
            carried.Push(new ActiveStatusEffectItem { Blueprint = Mana, Entity = mana });
        }

        return fighter;
    }

    /// <summary>
    /// Passing null leaves the component off the action, whereas 0 adds it with a zero value. With
    /// mana 0 the action still goes through the mana check, as the owner without mana shows. The
    /// action targets its own owner, which is enough here because no impact is applied.
    /// </summary>
    private static (Entity Item, Entity Action) Item(SystemRig rig, Entity owner, int? charges = 1, float? chance = 1, int? mana = 0, float? stamina = 0, bool active = true)
    {
        var item = rig.Create(1)[0];
        rig.World.AddComponent(item, new BattleEquipment(new EquipmentBlueprint(4)));
        rig.World.AddComponent(item, default(BattleEquipmentState));
        rig.World.AddComponent(item, new OwnerEntity(owner));
        var action = rig.Create(1)[0];
        rig.World.AddComponent(action, default(ActionRestrictionState));
        rig.World.AddComponent(action, new BattleEquipmentAction(BattleEquipmentActionType.Attack, EquipmentTriggerType.WhenCooldown));
        rig.World.AddComponent(action, new EquipmentLink(item));
        rig.World.AddComponent(action, new EquipmentNetworkEntityLink(new NetworkEntity(40)));
        rig.World.AddComponent(action, new OwnerEntity(owner));
        rig.World.AddComponent(action, new ActionTarget(owner));
        if (charges is { } c)
        {
            rig.World.AddComponent(action, new Charges(c));
        }

        if (chance is { } p)
        {
            rig.World.AddComponent(action, new ChanceBase(p));
        }

        if (mana is { } m)
        {
            rig.World.AddComponent(action, new ManaUsage(m));
        }

        if (stamina is { } s)
        {
            rig.World.AddComponent(action, new StaminaUsage(s));
        }

        if (active)
        {
            // Without this tag the action counts as idle: it draws no chance and its item keeps
            // the state None.
            rig.World.AddTag<ActionTriggerIsActiveTag>(action);
        }

        return (item, action);
    }

    /// <summary>How many doubles the loop's generator handed out, found against a twin of it.</summary>
    private static int Draws(SystemRig rig, ulong seed = 7)
    {
        // Reading the position takes a draw itself, so call this once, after the tick. A second
        // call would count one more.
        var next = rig.Loop.Random.NextDouble();
        // The twin repeats the loop's sequence only if both the seed and the loop's type match
        // those used for the rig.
        var twin = MatchRandom.Create(seed, rig.Loop.GetType());
        // The index of the matching value equals the number of draws made before it: a match at k
        // = 0 means the tick drew nothing, and a match at 3 means it drew three times.
        for (var k = 0; k < 100; k++)
        {
            if (twin.NextDouble() == next)
            {
                return k;
            }
        }

        throw new InvalidOperationException("draw not found");
    }

    /// <summary>
    /// The columns are charges, chance, mana, stamina, expected restriction, expected item state
    /// and charges left. Mana is shifted by one: 0 means no mana effect, 1 an empty stack and 2 a
    /// single stack. The first row ends at -1 because an action stopped for lack of charges is
    /// still decremented, from 0.
    /// </summary>
    public static TheoryData<int, float, int, float, ActionRestrictionFlags, EquipmentStateFlags, int> Checks => new()
    {
        // Each later check skips what an earlier one stopped: the order is the priority.
        { 0, 0f, 0, 0f, ActionRestrictionFlags.NoCharges, EquipmentStateFlags.NoCharges, -1 },
        { 1, 0f, 0, 0f, ActionRestrictionFlags.IsMiss, EquipmentStateFlags.IsMiss, 0 },
        { 1, 1f, 1, 0f, ActionRestrictionFlags.NoMana, EquipmentStateFlags.NoMana, 1 },
        { 1, 1f, 2, 0f, ActionRestrictionFlags.NoStamina, EquipmentStateFlags.NoStamina, 1 },
        { 3, 1f, 2, 5f, ActionRestrictionFlags.None, EquipmentStateFlags.Activated, 2 },
    };

    /// <summary>
    /// A miss uses up the charge, going from 1 to 0, but a lack of mana or stamina leaves it at 1.
    /// Each row costs 1 mana and 3 stamina, so the last row ends with 2 charges, no mana and 5 - 3
    /// = 2 stamina.
    /// </summary>
    [Theory]
    [MemberData(nameof(Checks))]
    public void Checks_run_in_priority_order_and_only_unpaid_stops_keep_the_charge(
        int charges, float chance, int manaStacks, float stamina, ActionRestrictionFlags flag, EquipmentStateFlags shown, int chargesLeft)
    {
        using var rig = Fight();
        var fighter = Fighter(rig, stamina, manaStacks - 1, out var mana);
        var (item, action) = Item(rig, fighter, charges, chance, mana: 1, stamina: 3);
        rig.Tick();

        Assert.Equal(flag, rig.Get<ActionRestrictionState>(action).Value);
        Assert.Equal(flag != ActionRestrictionFlags.None, rig.HasTag<ActionRestrictedTag>(action));
        Assert.Equal(shown, rig.Get<BattleEquipmentState>(item).Value);
        Assert.Equal(chargesLeft, rig.Get<Charges>(action).Value);
        // Mana is taken before stamina is checked, so an action stopped by NoStamina has already
        // spent its mana and does not get it back. With manaStacks at 2 the effect starts at 1
        // stack and ends at 2 - 2 = 0.
        var paid = flag is ActionRestrictionFlags.None or ActionRestrictionFlags.NoStamina;
        if (mana.IsValid)
        {
            Assert.Equal(paid ? manaStacks - 2 : manaStacks - 1, rig.Get<StatusEffectStack>(mana).Amount);
        }

        Assert.Equal(flag == ActionRestrictionFlags.None ? 2f : stamina, rig.Get<Stamina>(fighter).Value);
    }

    /// <summary>
    /// Three stacks face two costs of 2. The first action leaves 3 - 2 = 1, which no longer covers
    /// the second, so that one is refused and the stack stays at 1 without expiring.
    /// </summary>
    [Fact]
    public void Two_actions_share_one_mana_stack_in_group_order()
    {
        using var rig = Fight();
        var fighter = Fighter(rig, 10, 3, out var mana);
        var (firstItem, first) = Item(rig, fighter, mana: 2);
        var (secondItem, second) = Item(rig, fighter, mana: 2);
        var (idleItem, _) = Item(rig, fighter, active: false);
        rig.Tick();

        Assert.Equal(ActionRestrictionFlags.None, rig.Get<ActionRestrictionState>(first).Value);
        Assert.Equal(ActionRestrictionFlags.NoMana, rig.Get<ActionRestrictionState>(second).Value);
        Assert.Equal(1, rig.Get<StatusEffectStack>(mana).Amount);
        Assert.False(rig.HasTag<StatusEffectExpiredTag>(mana));
        Assert.Equal(
            (EquipmentStateFlags.Activated, EquipmentStateFlags.NoMana, EquipmentStateFlags.None),
            (rig.Get<BattleEquipmentState>(firstItem).Value, rig.Get<BattleEquipmentState>(secondItem).Value, rig.Get<BattleEquipmentState>(idleItem).Value));

        // Assert.Single also shows that the refused action reports nothing. The 40 comes from the
        // network link set in Item, the 2 is the mana paid and the final 1 is the blueprint index
        // of mana.
        var number = Assert.Single(rig.Items<DamageNumberMessage>(rig.Battle)).Message;
        Assert.Equal(
            (ImpactType.StatusEffectRemove, (ushort)40, 2f, DamageSourceType.StatusEffect, DamageTargetViewType.Equipment, 1),
            (number.ImpactType, (ushort)number.Target.Id, number.Damage, number.DamageSourceType, number.DamageTargetViewType, number.SourceTypeBlueprintIndex));
    }

    /// <summary>
    /// Paying the exact amount is allowed, 2 - 2 = 0, and the emptied effect entity stays readable
    /// with the expired tag on it.
    /// </summary>
    [Fact]
    public void A_payment_down_to_zero_expires_the_effect_and_an_owner_without_mana_cannot_pay()
    {
        using var rig = Fight();
        var rich = Fighter(rig, 10, 2, out var mana);
        var poor = Fighter(rig, 10, -1, out _);
        var (_, paying) = Item(rig, rich, mana: 2);
        // A cost of 0 still fails here, because the owner carries no mana effect to pay from.
        var (_, free) = Item(rig, poor, mana: 0);
        rig.Tick();

        Assert.Equal(0, rig.Get<StatusEffectStack>(mana).Amount);
        Assert.True(rig.HasTag<StatusEffectExpiredTag>(mana));
        Assert.Equal(ActionRestrictionFlags.None, rig.Get<ActionRestrictionState>(paying).Value);
        Assert.Equal(ActionRestrictionFlags.NoMana, rig.Get<ActionRestrictionState>(free).Value);
    }

    [Fact]
    public void One_draw_per_active_unrestricted_action_with_a_chance_across_both_runs()
    {
        Entity late = default;
        // The lambda captures the variable, not its value, so it sees the entity assigned further
        // down. That assignment has to come before the tick.
        using var rig = Fight(w => w.AddTag<ActionTriggerIsActiveTag>(late));
        var fighter = Fighter(rig, 10, 5, out _);
        var (_, sure) = Item(rig, fighter, chance: 1);
        Item(rig, fighter, chance: 0.5f);
        Item(rig, fighter, charges: 0, chance: 1);
        Item(rig, fighter, chance: null);
        Item(rig, fighter, chance: 1, active: false);
        late = Item(rig, fighter, chance: 0f, active: false).Action;
        rig.Tick();

        // Sure, even, and the late one fired between the runs; the restricted, chanceless and idle ones draw nothing.
        Assert.Equal(3, Draws(rig));
        Assert.Equal(ActionRestrictionFlags.None, rig.Get<ActionRestrictionState>(sure).Value);
        Assert.True(rig.HasTag<ActionChanceCheckedTag>(sure));
        // The zero-chance action was idle during the first check, so this miss can come only from
        // the second.
        Assert.Equal(ActionRestrictionFlags.IsMiss, rig.Get<ActionRestrictionState>(late).Value);
    }

    /// <summary>
    /// Guards the edge where a draw below 1 in double precision becomes exactly 1 as a float. A
    /// plain comparison of that float against a chance of 1 would then turn a certain hit into a
    /// miss.
    /// </summary>
    [Fact]
    public void A_sure_chance_hits_a_draw_that_rounds_to_one()
    {
        // This seed's first draw is 0.99999998, which single precision rounds to exactly 1.
        const ulong seed = 1125755;
        using var rig = Fight(seed: seed);
        // Confirms the premise first, so that a change to the generator fails here instead of
        // leaving the test passing without covering the edge.
        Assert.Equal(1f, (float)MatchRandom.Create(seed, rig.Loop.GetType()).NextDouble());
        var fighter = Fighter(rig, 10, 5, out _);
        var (item, sure) = Item(rig, fighter, chance: 1);
        rig.Tick();

        Assert.Equal(ActionRestrictionFlags.None, rig.Get<ActionRestrictionState>(sure).Value);
        Assert.Equal(EquipmentStateFlags.Activated, rig.Get<BattleEquipmentState>(item).Value);
        Assert.Equal(1, Draws(rig, seed));
    }

    /// <summary>
    /// Both actions omit the stamina cost, which shows that an action without that component still
    /// activates.
    /// </summary>
    [Fact]
    public void An_action_of_a_missing_item_is_logged_and_the_others_still_show()
    {
        using var rig = Fight();
        var fighter = Fighter(rig, 10, 5, out _);
        var (item, _) = Item(rig, fighter, stamina: null);
        var (gone, orphan) = Item(rig, fighter, stamina: null);
        // The entity stays alive and the action keeps its link, but the item can no longer be
        // found as equipment. The error must name both entities and must not stop the other item's
        // update.
        rig.World.RemoveComponent<BattleEquipment>(gone);
        rig.Tick();

        Assert.Equal(EquipmentStateFlags.Activated, rig.Get<BattleEquipmentState>(item).Value);
        Assert.Contains("error [EquipmentUpdateStateSystem] Can't find equipment " + gone + " for action " + orphan, rig.Logs.Lines);
    }

    /// <summary>
    /// Lets a test run arbitrary code as a system at a chosen place in the tick order.
    /// </summary>
    private sealed class Hook(Action<World> body) : BattleSystem
    {
        protected override void Initialize()
        {
        }

        protected override void Execute() => body(World);
    }
}

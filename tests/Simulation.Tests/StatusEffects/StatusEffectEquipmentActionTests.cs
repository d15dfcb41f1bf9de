/*
 * Checks the equipment actions that add or remove status effects and the two cleanses that ask for
 * removals. For the actions, Arrange builds a fight in which the first player owns an active
 * action aimed at the second, and a Tick must leave effect messages or changed stacks as well as
 * damage numbers on the battle. For the cleanses, an effect on a carrier must turn into removal
 * messages for matching effects. Add and cleanse systems only write messages, while the remove
 * system changes stacks directly.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Foundation;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.StatusEffects;
using static Simulation.Tests.StatusEffects.StatusEffectRig;

namespace Simulation.Tests.StatusEffects;

public class StatusEffectEquipmentActionTests
{
    // 0 and 2 are debuffs, 1 a buff; 3 is neither.
    private static readonly string[] Definitions =
    [
        Effect("d0", "\"EffectType\": \"Debuff\", \"Stacking\": \"Stack\""),
        Effect("b1", "\"EffectType\": \"Buff\""),
        Effect("d2", "\"EffectType\": \"Debuff\""),
        Effect("n3"),
    ];

    private sealed record Fight(SystemRig Rig, Entity[] Players, Entity Item, Entity Action)
    {
        /// <summary>
        /// Read from the battle's buffer on each access, so use it after the Tick and before the
        /// rig is disposed.
        /// </summary>
        public DamageNumber[] Numbers => Rig.Items<DamageNumberMessage>(Rig.Battle).Select(n => n.Message).ToArray();
    }

    private static Fight Arrange(BattleSystem system, EquipmentStatusEffectAction config, bool remove = false, bool linked = true, params string[] extra)
    {
        var rig = Rig(CatalogOf([.. Definitions, .. extra]));
        // The actions report what they did as damage numbers on the battle entity, so it needs
        // this buffer before the first tick.
        rig.World.RequireBuffer<DamageNumberMessage>(rig.Battle);
        rig.Add(system);
        var players = Carriers(rig, 2);
        foreach (var p in players)
        {
            rig.World.AddComponent(p, new Character());
        }

        var item = rig.Create(1)[0];
        rig.World.AddComponent(item, new BattleEquipment());
        // 40 is the network id that the damage numbers must name as their target, since they are
        // shown on the equipment.
        rig.World.AddComponent(item, new NetworkEntity(40));
        var action = rig.Create(1)[0];
        rig.World.AddTag<ActionTriggerIsActiveTag>(action);
        // The tag must suit the system passed in: add systems go with the add tag, remove systems
        // with the remove tag.
        if (remove)
        {
            rig.World.AddTag<StatusEffectRemoveAction>(action);
        }
        else
        {
            rig.World.AddTag<StatusEffectAddAction>(action);
        }

        rig.World.AddComponent(action, config);
        rig.World.AddComponent(action, new ActionTarget(players[1]));
        // An unlinked action points to a player, which exists but is no equipment, so the lookup
        // of the item fails without a dead reference.
        rig.World.AddComponent(action, new EquipmentLink(linked ? item : players[0]));
        rig.World.AddComponent(action, new OwnerEntity(players[0]));
        return new Fight(rig, players, item, action);
    }

    /// <summary>
    /// The candidates are the two debuffs, blueprints 0 and 2, so draw 0 means blueprint 0 and draw
    /// 1 means blueprint 2. Draws 1, 0, 1 pick 2, 0, 2, which are grouped into two stacks of 2 and
    /// then one of 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0 }, new[] { 3 })]
    [InlineData(new[] { 1, 0, 1 }, new[] { 2, 0 }, new[] { 2, 1 })]
    public void A_random_add_groups_its_draws_in_the_order_of_the_first_draw(int[] draws, int[] effects, int[] stacks)
    {
        var system = new EquipmentStatusEffectAddActionSystem();
        var fight = Arrange(system, new EquipmentStatusEffectAction { Amount = 3, IsRandom = true, RandomEffectType = StatusEffectType.Debuff });
        using var _ = fight.Rig;
        var random = new ScriptedRandom(draws);
        // The scripted source must be in place before the Tick, because the draws happen there.
        system.Random = random;
        fight.Rig.Tick();

        // One draw per unit of the amount, each bounded by the two debuffs; a bound of 4 would
        // mean that the type filter was skipped.
        Assert.Equal([2, 2, 2], random.Bounds);
        var messages = fight.Rig.Items<StatusEffectMessage>(fight.Players[1]);
        // Each stack is a message of its own, so three messages arrive in group order, while the
        // numbers below come once per group with the stack count as damage.
        Assert.Equal(effects.SelectMany((e, i) => Enumerable.Repeat(e, stacks[i])), messages.Select(m => m.Blueprint.ToIndex()));
        Assert.All(messages, m => Assert.Equal(fight.Item, m.Source));
        Assert.All(messages, m => Assert.Equal(fight.Players[1], m.Target));
        Assert.Equal(effects, fight.Numbers.Select(n => n.SourceTypeBlueprintIndex));
        Assert.Equal(stacks.Select(s => (float)s), fight.Numbers.Select(n => n.Damage));
        Assert.All(fight.Numbers, n => Assert.Equal((ImpactType.StatusEffectAdd, (ushort)40, DamageTargetViewType.Equipment), (n.ImpactType, n.Target.Id, n.DamageTargetViewType)));
    }

    [Fact]
    public void Adds_report_a_missing_type_or_item_and_a_fixed_add_of_none_still_shows_its_number()
    {
        // Type None finds no candidates even though entry 3 of the catalog has no type, so the
        // action logs an error and sends nothing.
        var none = Arrange(new EquipmentStatusEffectAddActionSystem(), new EquipmentStatusEffectAction { Amount = 2, IsRandom = true, RandomEffectType = StatusEffectType.None });
        using (none.Rig)
        {
            none.Rig.Tick();
            Assert.Equal(["error [EquipmentStatusEffectAddActionSystem] Can't find any None in catalog"], none.Rig.Logs.Lines);
            Assert.Empty(none.Rig.Items<StatusEffectMessage>(none.Players[1]));
        }

        var unlinked = Arrange(new EquipmentStatusEffectAddActionSystem(), new EquipmentStatusEffectAction { Amount = 1, Blueprint = new StatusEffectBlueprint(1) }, linked: false);
        using (unlinked.Rig)
        {
            unlinked.Rig.Tick();
            Assert.Equal($"error [EquipmentStatusEffectAddActionSystem] Can't find equipment {unlinked.Players[0]} for action {unlinked.Action}", Assert.Single(unlinked.Rig.Logs.Lines));
        }

        // An amount of 0 is not an error: no message is sent, but one number with damage 0 still
        // appears.
        var zero = Arrange(new EquipmentStatusEffectAddActionSystem(), new EquipmentStatusEffectAction { Amount = 0, Blueprint = new StatusEffectBlueprint(1) });
        using (zero.Rig)
        {
            zero.Rig.Tick();
            Assert.Empty(zero.Rig.Items<StatusEffectMessage>(zero.Players[1]));
            Assert.Equal(0f, Assert.Single(zero.Numbers).Damage);
        }
    }

    /// <summary>
    /// The amount counts for each effect separately and is not shared: with 2, stacks of 3 and 2
    /// become 1 and 0, and only the second effect expires. The same blueprint on the other player
    /// stays at 3, as only the target's effects are touched.
    /// </summary>
    [Fact]
    public void A_fixed_remove_takes_its_amount_from_every_effect_of_its_blueprint()
    {
        var fight = Arrange(new EquipmentStatusEffectsRemoveActionSystem(), new EquipmentStatusEffectAction { Amount = 2, Blueprint = new StatusEffectBlueprint(0) }, remove: true);
        using var _ = fight.Rig;
        var effects = new[] { 3, 2 }.Select(s => Built(fight.Rig, 0, s, fight.Players[1])).ToArray();
        var elsewhere = Built(fight.Rig, 0, 3, fight.Players[0]);
        fight.Rig.Tick();
        Assert.Equal([1, 0], effects.Select(e => fight.Rig.Get<StatusEffectStack>(e).Amount));
        Assert.Equal([false, true], effects.Select(e => fight.Rig.HasTag<StatusEffectExpiredTag>(e)));
        Assert.Equal(3, fight.Rig.Get<StatusEffectStack>(elsewhere).Amount);
        Assert.Equal([2f, 2f], fight.Numbers.Select(n => n.Damage));
        Assert.All(fight.Numbers, n => Assert.Equal(ImpactType.StatusEffectRemove, n.ImpactType));
    }

    /// <summary>
    /// Here the amount is one budget for all debuffs together. If the effect of 3 comes first, 3
    /// and then 2 are taken, which leaves 0 and 2. If the effect of 4 comes first, 4 and then 1 are
    /// taken, which again leaves 2 on the other. The buff must keep its 4 stacks.
    /// </summary>
    [Fact]
    public void A_random_remove_uses_its_amount_up_over_shuffled_effects_of_its_type()
    {
        var fight = Arrange(new EquipmentStatusEffectsRemoveActionSystem(), new EquipmentStatusEffectAction { Amount = 5, IsRandom = true, RandomEffectType = StatusEffectType.Debuff }, remove: true);
        using var _ = fight.Rig;
        var three = Built(fight.Rig, 0, 3, fight.Players[1]);
        var four = Built(fight.Rig, 2, 4, fight.Players[1]);
        var buff = Built(fight.Rig, 1, 4, fight.Players[1]);
        fight.Rig.Tick();
        var taken = fight.Numbers.Select(n => (int)n.Damage).ToArray();
        // The shuffle is not scripted in this test, so both orders are valid, and the first number
        // tells which one occurred.
        Assert.True(taken.SequenceEqual([3, 2]) || taken.SequenceEqual([4, 1]), string.Join(",", taken));
        var firstIsThree = taken[0] == 3;
        Assert.Equal(firstIsThree ? 0 : 2, fight.Rig.Get<StatusEffectStack>(three).Amount);
        Assert.Equal(firstIsThree ? 2 : 0, fight.Rig.Get<StatusEffectStack>(four).Amount);
        Assert.True(fight.Rig.HasTag<StatusEffectExpiredTag>(firstIsThree ? three : four));
        Assert.Equal(4, fight.Rig.Get<StatusEffectStack>(buff).Amount);
    }

    /// <summary>
    /// An amount of 0 means no limit: all three active effects are asked for. Otherwise the smaller
    /// of amount and active count decides, so 5 with one active effect gives one removal.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(2, 3, 2)]
    [InlineData(5, 1, 1)]
    public void A_cleanse_asks_for_one_removal_per_active_effect_up_to_its_amount(int amount, int active, int removals)
    {
        using var rig = Rig(CatalogOf(Definitions));
        rig.Add(new EquipmentStatusEffectCleanseSystem());
        var carrier = Carriers(rig, 1)[0];
        var cleanse = Effect(rig, 3, carrier);
        // Without the front systems nothing resolves targets, so the cleanse gets its local target
        // by hand.
        rig.World.RequireBuffer<StatusEffectLocalTarget>(cleanse).Push(new StatusEffectLocalTarget(carrier));
        rig.World.AddComponent(cleanse, new StatusEffectStacksRemover(new StatusEffectBlueprint(0), amount));
        for (var i = 0; i < active; i++)
        {
            rig.World.GetBuffer<ActiveStatusEffectItem>(carrier).Push(new ActiveStatusEffectItem { Blueprint = new StatusEffectBlueprint(0), Entity = rig.Create(1)[0] });
        }

        // An active effect of another blueprint must not add to the count; in the row with amount
        // 0 it would otherwise give a fourth removal.
        rig.World.GetBuffer<ActiveStatusEffectItem>(carrier).Push(new ActiveStatusEffectItem { Blueprint = new StatusEffectBlueprint(1), Entity = rig.Create(1)[0] });
        rig.Tick();
        Assert.Equal(Enumerable.Repeat(0, removals), rig.Items<StatusEffectRemovalMessage>(carrier).Select(m => m.StatusEffect.ToIndex()));

        // Applied, it asks no more.
        rig.World.ClearBuffers<StatusEffectRemovalMessage>();
        rig.World.AddTag<StatusEffectAppliedTag>(cleanse);
        rig.Tick();
        Assert.Empty(rig.Items<StatusEffectRemovalMessage>(carrier));
    }

    /// <summary>
    /// Unlike the cleanse by blueprint, the limit is the number of stacks and not of effects: the
    /// one debuff has 2 stacks, so amount 3 gives 2 removals, and amount 0 again means no limit.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 2)]
    public void A_type_cleanse_is_limited_by_the_stacks_of_that_type(int amount, int removals)
    {
        using var rig = Rig(CatalogOf(Definitions));
        AddFront(rig);
        rig.Add(new EquipmentStatusEffectTypeCleanseSystem());
        var carrier = Carriers(rig, 1)[0];
        var debuff = Effect(rig, 0, carrier, carrier);
        rig.World.AddComponent(debuff, new StatusEffectStack(2));
        var buff = Effect(rig, 1, carrier, carrier);
        // The 5 buff stacks must stay out of the sum; if they counted, amount 3 would give 3
        // removals.
        rig.World.AddComponent(buff, new StatusEffectStack(5));
        var cleanse = Effect(rig, 3, carrier, carrier);
        rig.World.AddComponent(cleanse, new StatusEffectTypeStacksRemover(StatusEffectType.Debuff, amount));
        rig.Tick();
        Assert.Equal(Enumerable.Repeat(0, removals), rig.Items<StatusEffectRemovalMessage>(carrier).Select(m => m.StatusEffect.ToIndex()));
    }

    // A built effect on one carrier with the given stacks.
    private static Entity Built(SystemRig rig, int blueprint, int stacks, Entity carrier)
    {
        var effect = Effect(rig, blueprint, carrier);
        rig.World.RequireBuffer<StatusEffectLocalTarget>(effect).Push(new StatusEffectLocalTarget(carrier));
        rig.World.AddComponent(effect, new StatusEffectStack(stacks));
        // Construction does not run in these rigs, so the type is set by hand and must match the
        // effect types in Definitions; the random remove selects by it.
        var type = blueprint switch { 0 or 2 => StatusEffectType.Debuff, 1 => StatusEffectType.Buff, _ => StatusEffectType.None };
        rig.World.AddComponent(effect, new StatusEffectTypeComp(type));
        return effect;
    }
}

/*
 * Checks how an item's definition becomes entities: one entity per action, carrying components
 * chosen by its options, plus a shape, total charges and a first cooldown on the item itself.
 * Build creates the players and an item of the given kind from the shared catalog, then ticks the
 * construction system once. Actions collects the item's action entities, and tests index them in
 * the order the definition lists them. The random tests replay the item's sampler from the same
 * seed, so both the number and the bounds of its draws matter.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel;

public class BattleEquipmentConstructionTests
{
    /// <summary>
    /// Positions in these lists become blueprint indexes, so "burn" is 0 and "mana" is 1. Several
    /// options are odd on purpose: fractions to show rounding, a missing MaxDamage, a missing
    /// IsRandom, an effect id that does not exist and a target in lower case.
    /// </summary>
    private static readonly DefinitionCatalog Catalog = CatalogJsonReader.Read("""
        {
          "StatusEffects": [{"Id": "burn"}, {"Id": "mana"}],
          "Equipment": [
            {"Id": "sword", "ViewId": "v/sword", "Shape": "I3", "EquipmentOptions": {"Cooldown": 1.0},
             "EquipmentActions": [
               {"Id": "a", "ActionType": "Attack", "TriggerType": "WhenCooldown",
                "Options": {"MinDamage": {"Value": 3, "PerLevel": 1}, "MaxDamage": 6, "Charges": 2.7, "ManaUsage": 2.5, "IgnoreArmor": true, "ConditionalDamage": 9}},
               {"Id": "b", "ActionType": "Attack", "TriggerType": "WhenOnHit", "Options": {"MinDamage": 3, "ConditionalDamage": 9, "ManaUsage": 3.5}},
               {"Id": "c", "ActionType": "HealthRecovery", "TriggerType": "WhenAttackHit", "Options": {"HealthRecovery": 4, "Charges": {"Value": 2, "PerLevel": 0}}},
               {"Id": "d", "ActionType": "StatusEffectAdd", "TriggerType": "WhenEffectStack",
                "Options": {"IsRandom": false, "StatusEffectId": "burn", "StatusEffectAmount": 2, "Target": "enemy", "EffectStackId": "mana"}},
               {"Id": "e", "ActionType": "Swap", "TriggerType": "WhenEffectStack", "Options": {"SwapDebuffValue": 2.9, "EffectStackId": "ghost"}},
               {"Id": "f", "ActionType": "StatusEffectRemove", "TriggerType": "WhenStartBattle", "Options": {"StatusEffectId": "burn", "StatusEffectAmount": 1, "Target": "Self"}}
             ]},
            {"Id": "drum", "EquipmentActions": [
               {"Id": "a", "ActionType": "ArmorGain", "TriggerType": "WhenCooldown", "Options": {"ArmorGain": 2, "Charges": 3.9}},
               {"Id": "b", "ActionType": "ArmorGain", "TriggerType": "WhenStartBattleAfterDelay", "Options": {"ArmorGain": 2, "Charges": 2}}
             ]},
            {"Id": "stone", "ViewId": "", "EquipmentOptions": {"Cooldown": 2.0}},
            {"Id": "horn", "EquipmentActions": [{"Id": "a", "ActionType": "HealthSetter", "TriggerType": "WhenDead", "Options": {"HealthSetter": 0.5}}]}
          ]
        }
        """);

    /// <summary>
    /// The item belongs to the first player, so with two players the second is the enemy. The
    /// default level of 2 makes per-level values differ from their base.
    /// </summary>
    private static (SystemRig Rig, Entity[] Players, Entity Item) Build(string kind, int seed = 11, int level = 2, int players = 2)
    {
        var rig = new SystemRig(Catalog);
        rig.Add(new BattleEquipmentConstructionSystem());
        var fighters = rig.Create(players);
        rig.Add(fighters, p => new ClientId((uint)(Array.IndexOf(fighters, p) + 1)));
        Catalog.TryGetBlueprint(kind, out EquipmentBlueprint blueprint);
        var item = rig.Create(1)[0];
        rig.World.AddComponent(item, new BattleEquipment(blueprint));
        rig.World.AddComponent(item, new BattleEquipmentRandom(new PortableRandom(seed)));
        rig.World.AddComponent(item, new NetworkEntity(40));
        rig.World.AddComponent(item, new Grade(1, level));
        rig.World.AddComponent(item, new OwnerEntity(fighters[0]));
        rig.Tick();
        return (rig, fighters, item);
    }

    /// <summary>
    /// Finds actions through their link back to the item. Callers rely on the key order matching
    /// the order of the definition.
    /// </summary>
    private static Entity[] Actions(SystemRig rig, Entity item) =>
        rig.Keys<EquipmentLink>().Where(a => rig.Get<EquipmentLink>(a).Equipment == item).ToArray();

    [Fact]
    public void Actions_get_their_components_from_their_options()
    {
        var (rig, players, item) = Build("sword");
        using var _ = rig;
        var actions = Actions(rig, item);
        Assert.Equal(6, actions.Length);
        Assert.All(actions, a => Assert.Equal((players[0], players[1], 40), (rig.Get<OwnerEntity>(a).LocalEntity, rig.Get<EnemyTarget>(a).Target, (int)rig.Get<EquipmentNetworkEntityLink>(a).Value.Id)));
        Assert.All(actions, a => Assert.Equal(ActionRestrictionFlags.None, rig.Get<ActionRestrictionState>(a).Value));

        var attack = actions[0];
        // At level 2 the minimum is 3 + 1 * (2 - 1) = 4. IgnoreArmor turns the impact type into
        // HealthDamage.
        Assert.Equal((4, 6, ImpactType.HealthDamage), (rig.Get<Damage>(attack).MinValue, rig.Get<Damage>(attack).MaxValue, rig.Get<Damage>(attack).ImpactType));
        // Charges of 2.7 are cut to 2, in both the current and the base value.
        Assert.Equal((2, 2), (rig.Get<Charges>(attack).Value, rig.Get<ChargesBase>(attack).Value));
        // Mana usage is rounded to the nearest whole number with halves going to the even one: 2.5
        // becomes 2 here, and 3.5 becomes 4 on the next action. Truncation would give 3 for the
        // latter.
        Assert.Equal(2, rig.Get<ManaUsage>(attack).Value);
        Assert.Equal(players[1], rig.Get<ActionTarget>(attack).Target);
        Assert.True(rig.HasTag<AttackAction>(attack) && rig.HasTag<EquipmentTriggerWhenCooldown>(attack));
        Assert.Equal((9, 9), (rig.Get<ConditionalOverrideAction<Damage>>(attack).Conditional.MinValue, rig.Get<ConditionalOverrideAction<Damage>>(attack).Conditional.MaxValue));

        // No MaxDamage: nothing of an attack, even with a conditional damage.
        var halfAttack = actions[1];
        Assert.False(rig.Has<Damage>(halfAttack) || rig.Has<StaminaUsage>(halfAttack) || rig.Has<ActionTarget>(halfAttack)
            || rig.HasTag<AttackAction>(halfAttack) || rig.Has<ConditionalOverrideAction<Damage>>(halfAttack));
        Assert.Equal(4, rig.Get<ManaUsage>(halfAttack).Value);
        // WhenOnHit and WhenAttackHit in the definition lead to the same trigger tag.
        Assert.True(rig.HasTag<EquipmentTriggerWhenAttackHit>(halfAttack) && rig.HasTag<EquipmentTriggerWhenAttackHit>(actions[2]));
        Assert.True(rig.HasTag<HealthRecoveryAction>(actions[2]));

        var add = rig.Get<EquipmentStatusEffectAction>(actions[3]);
        // IsRandom is false but present, and that is enough for the action to be built. The
        // lower-case "enemy" is read as Enemy.
        Assert.Equal((2, false, 0, ActionTargetType.Enemy), (add.Amount, add.IsRandom, add.Blueprint.ToIndex(), add.TargetType));
        Assert.Equal(players[1], rig.Get<ActionTarget>(actions[3]).Target);
        Assert.True(rig.HasTag<StatusEffectAddAction>(actions[3]));
        // No stack amount is given in the options, so the trigger falls back to 1.
        Assert.Equal((1, 1), (rig.Get<EquipmentTriggerWhenEffectStack>(actions[3]).Effect.ToIndex(), rig.Get<EquipmentTriggerWhenEffectStack>(actions[3]).StackAmount));

        // The id "ghost" matches no status effect, so the trigger component is left out while the
        // rest of the action is still built, with 2.9 cut to 2.
        Assert.False(rig.Has<EquipmentTriggerWhenEffectStack>(actions[4]));
        Assert.Equal(2, rig.Get<SwapDebuff>(actions[4]).Amount);
        Assert.True(rig.HasTag<SwapDebuffAction>(actions[4]));
        Assert.False(rig.Has<SwapBuff>(actions[4]) || rig.HasTag<SwapBuffAction>(actions[4]));

        // Without IsRandom a status-effect action is not built.
        Assert.False(rig.Has<EquipmentStatusEffectAction>(actions[5]) || rig.HasTag<StatusEffectRemoveAction>(actions[5]));
        Assert.True(rig.HasTag<EquipmentTriggerWhenStartBattle>(actions[5]));

        Assert.Equal(Shape.I3, rig.Get<EquipmentShape>(item).Shape);
        // Just the first action counts towards the total. The third also has 2 charges, but it
        // fires on an attack hit and not on a cooldown.
        Assert.Equal(2, rig.Get<OverallEquipmentCharges>(item).Value);
        Assert.True(rig.HasTag<ConstructedTag>(item));
        Assert.Equal(EquipmentStateFlags.None, rig.Get<BattleEquipmentState>(item).Value);
    }

    /// <summary>
    /// For the drum each value is cut before adding, 3 + 2 = 5, and the delayed battle start
    /// trigger counts as well. The stone has no actions and the horn's only one fires on death, so
    /// both give 0, whether the component is missing or holds 0.
    /// </summary>
    [Theory]
    [InlineData("drum", 5)]
    [InlineData("stone", 0)]
    [InlineData("horn", 0)]
    public void Cooldown_actions_add_up_their_charges(string kind, int overall)
    {
        var (rig, _, item) = Build(kind);
        using var _ = rig;
        Assert.Equal(overall, rig.Has<OverallEquipmentCharges>(item) ? rig.Get<OverallEquipmentCharges>(item).Value : 0);
    }

    /// <summary>
    /// The action without charges sits between two limited ones, so the result must stay at
    /// int.MaxValue when the last 2 follow, and not overflow or start again from a smaller sum.
    /// </summary>
    [Fact]
    public void A_cooldown_action_without_charges_makes_the_item_unlimited()
    {
        var catalog = CatalogJsonReader.Read("""
            {"Equipment": [{"Id": "x", "EquipmentActions": [
              {"Id": "a", "TriggerType": "WhenCooldown", "Options": {"Charges": 3}},
              {"Id": "b", "TriggerType": "WhenCooldown"},
              {"Id": "c", "TriggerType": "WhenCooldown", "Options": {"Charges": 2}}]}]}
            """);
        using var rig = new SystemRig(catalog);
        rig.Add(new BattleEquipmentConstructionSystem());
        var player = rig.Create(1)[0];
        rig.World.AddComponent(player, new ClientId(1));
        var item = rig.Create(1)[0];
        rig.World.AddComponent(item, new BattleEquipment(new EquipmentBlueprint(0)));
        rig.World.AddComponent(item, new BattleEquipmentRandom(new PortableRandom(1)));
        rig.World.AddComponent(item, new NetworkEntity(40));
        rig.World.AddComponent(item, new Grade(1, 1));
        rig.World.AddComponent(item, new OwnerEntity(player));
        rig.Tick();

        Assert.Equal(int.MaxValue, rig.Get<OverallEquipmentCharges>(item).Value);
        // One player alone is its own enemy.
        Assert.All(Actions(rig, item), a => Assert.Equal(player, rig.Get<EnemyTarget>(a).Target));
    }

    [Fact]
    public void The_first_cooldown_is_offset_by_one_draw_of_the_item_sampler()
    {
        var durations = new HashSet<float>();
        for (var seed = 0; seed < 60; seed++)
        {
            var (rig, _, item) = Build("sword", seed);
            using var _ = rig;
            var expected = new PortableRandom(seed);
            // The upper bound is exclusive, so the offset runs from -2 to 2. At 0.05 a step, a
            // cooldown of 1 starts between 0.9 and 1.1.
            var offset = expected.Next(-2, 3);
            var cooldown = rig.Get<Cooldown>(item);
            Assert.Equal(1f + (offset * 0.05f), cooldown.Duration);
            Assert.Equal(100, (ushort)cooldown.StartTick);
            // The offset touches the first cooldown alone, and the base keeps the defined
            // duration.
            Assert.Equal(1f, rig.Get<CooldownBase>(item).Duration);
            // Equal next values show that construction took exactly one draw and stored the
            // advanced sampler back on the item.
            Assert.Equal(expected.Next(), rig.Get<BattleEquipmentRandom>(item).Sampler.Next());
            durations.Add(cooldown.Duration);
        }

        // Sixty seeds are enough to meet all five offsets, and set equality rules out any other
        // duration.
        Assert.Equal(new HashSet<float> { 0.9f, 0.95f, 1f, 1.05f, 1.1f }, durations);
    }

    /// <summary>
    /// Skipping the shape must not skip the draw, or the item's later random values would shift.
    /// The empty ViewId is what leaves the shape out.
    /// </summary>
    [Fact]
    public void An_item_without_a_view_gets_no_shape_but_its_cooldown_and_the_draw()
    {
        var (rig, _, item) = Build("stone", seed: 3);
        using var _ = rig;
        Assert.False(rig.Has<EquipmentShape>(item));
        Assert.Equal(2f, rig.Get<CooldownBase>(item).Duration);
        Assert.Empty(Actions(rig, item));
        var expected = new PortableRandom(3);
        // The result is dropped on purpose: this call just moves the twin past the cooldown draw.
        expected.Next(-2, 3);
        Assert.Equal(expected.Next(), rig.Get<BattleEquipmentRandom>(item).Sampler.Next());
    }
}

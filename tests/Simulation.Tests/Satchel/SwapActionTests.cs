/*
 * Tests the item actions that move status effect stacks between two fighters: buffs from the enemy
 * to the owner, and debuffs from the owner to the enemy. Rig adds both systems, Fighters and
 * Effect set the scene, and Swap creates an active action with its item. The receiver gets the
 * stacks as messages, so the tests look at the giver's stacks, the receiver's message buffer and
 * the damage numbers on the battle entity. Draws checks how much randomness a tick used, since a
 * changed number of draws would shift later random results.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.StatusEffects;

namespace Simulation.Tests.Satchel;

public class SwapActionTests
{
    private static SystemRig Rig()
    {
        var rig = new SystemRig(new DefinitionCatalog(new CatalogContent()));
        rig.World.RequireBuffer<DamageNumberMessage>(rig.Battle);
        rig.Add(new EquipmentSwapBuffFromEnemySystem());
        rig.Add(new EquipmentSwapDebuffFromSelfSystem());
        return rig;
    }

    /// <summary>
    /// Index 0 acts as owner and index 1 as enemy throughout. Both need a message buffer, as either
    /// can be the receiver.
    /// </summary>
    private static Entity[] Fighters(SystemRig rig)
    {
        var fighters = rig.Create(2);
        foreach (var f in fighters)
        {
            rig.World.AddComponent(f, default(Character));
            rig.World.RequireBuffer<StatusEffectMessage>(f);
        }

        return fighters;
    }

    /// <summary>
    /// The effect is an entity of its own that points at its fighter through a target buffer. The
    /// default blueprint 3 is what the buff test expects in messages and damage numbers.
    /// </summary>
    private static Entity Effect(SystemRig rig, Entity on, StatusEffectType type, int stacks, int blueprint = 3)
    {
        var effect = rig.Create(1)[0];
        rig.World.AddComponent(effect, new StatusEffect(new StatusEffectBlueprint(blueprint)));
        rig.World.AddComponent(effect, new StatusEffectTypeComp(type));
        rig.World.AddComponent(effect, new StatusEffectStack(stacks));
        rig.World.RequireBuffer<StatusEffectLocalTarget>(effect).Push(new StatusEffectLocalTarget(on));
        return effect;
    }

    /// <summary>
    /// Without the item components the linked entity still exists but is no longer equipment, which
    /// is how the missing item case is made. The network id 77 comes back as the target of the
    /// damage numbers.
    /// </summary>
    private static (Entity Item, Entity Action) Swap<T>(SystemRig rig, Entity owner, Entity enemy, T value, bool withItem = true)
        where T : unmanaged, IComponentData
    {
        var item = rig.Create(1)[0];
        if (withItem)
        {
            rig.World.AddComponent(item, new BattleEquipment(new EquipmentBlueprint(1)));
            rig.World.AddComponent(item, new NetworkEntity(77));
        }

        var action = rig.Create(1)[0];
        rig.World.AddTag<ActionTriggerIsActiveTag>(action);
        rig.World.AddComponent(action, value);
        rig.World.AddComponent(action, new EquipmentLink(item));
        rig.World.AddComponent(action, new OwnerEntity(owner));
        rig.World.AddComponent(action, new EnemyTarget(enemy));
        return (item, action);
    }

    /// <summary>
    /// Finds out how many random values the rig has used by taking its next one and searching for
    /// it in a twin generator. The twin must start from the rig's own seed, 7. After one draw the
    /// rig yields its second value, which the twin reaches at k = 1. The call itself uses up a
    /// value, so a second call would count one too many.
    /// </summary>
    private static int Draws(SystemRig rig)
    {
        var next = rig.Loop.Random.Next();
        var twin = MatchRandom.Create(7, rig.Loop.GetType());
        for (var k = 0; k < 100; k++)
        {
            if (twin.Next() == next)
            {
                return k;
            }
        }

        throw new InvalidOperationException("draw not found");
    }

    /// <summary>
    /// The amount moved is the smaller of the swap's amount and the stacks present: 3 asked of 2
    /// moves 2, leaves 0 and marks the effect expired. An amount of 0 moves nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 3, 2, false)]
    [InlineData(3, 2, 0, 2, true)]
    [InlineData(0, 4, 4, 0, false)]
    public void A_buff_swap_moves_up_to_its_amount_from_the_enemy_to_the_owner(int amount, int stacks, int left, int moved, bool expires)
    {
        using var rig = Rig();
        var fighters = Fighters(rig);
        var buff = Effect(rig, fighters[1], StatusEffectType.Buff, stacks);
        Swap(rig, fighters[0], fighters[1], new SwapBuff(amount));
        rig.Tick();

        Assert.Equal(left, rig.Get<StatusEffectStack>(buff).Amount);
        Assert.Equal(expires, rig.HasTag<StatusEffectExpiredTag>(buff));
        var sent = rig.Items<StatusEffectMessage>(fighters[0]);
        // The receiver gets one message per stack moved, not one message with a count.
        Assert.Equal(moved, sent.Length);
        Assert.All(sent, m => Assert.Equal((StatusEffectNetworkType.Host, 3, fighters[0]), (m.NetworkType, m.Blueprint.ToIndex(), m.Target)));
        // Both numbers, removal and addition, are sent even when the amount is 0.
        Assert.Equal(
            [(ImpactType.StatusEffectRemove, (float)moved), (ImpactType.StatusEffectAdd, (float)moved)],
            rig.Items<DamageNumberMessage>(rig.Battle).Select(n => (n.Message.ImpactType, n.Message.Damage)));
        Assert.All(rig.Items<DamageNumberMessage>(rig.Battle), n => Assert.Equal(
            ((ushort)77, DamageSourceType.StatusEffect, DamageTargetViewType.Equipment, 3),
            (n.Message.Target.Id, n.Message.DamageSourceType, n.Message.DamageTargetViewType, n.Message.SourceTypeBlueprintIndex)));
        // The effect is drawn even when it is the sole candidate or the amount is 0.
        Assert.Equal(1, Draws(rig));
    }

    [Fact]
    public void Only_live_stacks_of_the_moved_type_on_the_giver_are_drawn_and_nothing_eligible_draws_nothing()
    {
        using var rig = Rig();
        var fighters = Fighters(rig);
        // The three effects fail for one reason each: no stacks left, the wrong type, and the
        // wrong fighter.
        var spent = Effect(rig, fighters[0], StatusEffectType.Debuff, 0);
        var buff = Effect(rig, fighters[0], StatusEffectType.Buff, 4);
        var onEnemy = Effect(rig, fighters[1], StatusEffectType.Debuff, 4);
        var (item, _) = Swap(rig, fighters[0], fighters[1], new SwapDebuff(1));
        rig.Tick();

        Assert.Equal((0, 4, 4), (rig.Get<StatusEffectStack>(spent).Amount, rig.Get<StatusEffectStack>(buff).Amount, rig.Get<StatusEffectStack>(onEnemy).Amount));
        Assert.Empty(rig.Items<StatusEffectMessage>(fighters[1]));
        Assert.Empty(rig.Items<DamageNumberMessage>(rig.Battle));
        Assert.Equal(0, Draws(rig));
        _ = item;
    }

    [Fact]
    public void A_debuff_swap_draws_one_of_several_and_passes_it_to_the_enemy()
    {
        using var rig = Rig();
        var fighters = Fighters(rig);
        var first = Effect(rig, fighters[0], StatusEffectType.Debuff, 3, blueprint: 4);
        var second = Effect(rig, fighters[0], StatusEffectType.Debuff, 3, blueprint: 5);
        Swap(rig, fighters[0], fighters[1], new SwapDebuff(1));
        rig.Tick();

        var left = new[] { rig.Get<StatusEffectStack>(first).Amount, rig.Get<StatusEffectStack>(second).Amount };
        Assert.Equal(5, left.Sum());
        var message = Assert.Single(rig.Items<StatusEffectMessage>(fighters[1]));
        // Either debuff may be drawn, so the test only demands that the message names the one that
        // lost a stack: blueprint 4 if the first went from 3 to 2, otherwise 5.
        Assert.Equal(left[0] == 2 ? 4 : 5, message.Blueprint.ToIndex());
        Assert.Equal(1, Draws(rig));
    }

    [Fact]
    public void An_action_of_a_missing_item_is_logged_and_skipped()
    {
        using var rig = Rig();
        var fighters = Fighters(rig);
        var buff = Effect(rig, fighters[1], StatusEffectType.Buff, 5);
        Swap(rig, fighters[0], fighters[1], new SwapBuff(1));
        // This swap would take a second stack if it ran, so the 4 left of 5 shows that it was
        // skipped while the valid one beside it still worked.
        var (gone, action) = Swap(rig, fighters[0], fighters[1], new SwapBuff(1), withItem: false);
        rig.Tick();

        Assert.Equal(4, rig.Get<StatusEffectStack>(buff).Amount);
        Assert.Contains("error [EquipmentSwapBuffFromEnemySystem] Can't find equipment " + gone + " for action " + action, rig.Logs.Lines);
    }
}

/*
 * Covers three conditions that decide whether equipment reacts: a trigger on stacked status
 * effects, a listener that follows a component of its owner, and a health threshold match. The
 * first two build entities in a fresh StatusEffectRig, run one tick of a single system and then
 * look for a tag on the entity. The threshold listener is a plain value and is called directly,
 * without a rig.
 */
using Lattix;
using Simulation.Tests.StatusEffects;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.StatusEffects;

namespace Simulation.Tests.Satchel;

public class EffectStackAndListenerTests
{
    /// <summary>
    /// The first row meets all conditions with exactly 3 stacks; each later row breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(3, true, false, true)]
    [InlineData(2, true, false, false)]
    [InlineData(3, false, false, false)]
    [InlineData(3, true, true, false)]
    public void An_effect_stack_trigger_needs_the_stacks_on_the_owner_and_no_running_cooldown(int stacks, bool onOwner, bool onCooldown, bool fires)
    {
        using var rig = StatusEffectRig.Rig(StatusEffectRig.CatalogOf(StatusEffectRig.Effect("e")));
        rig.Add(new EquipmentTriggerWhenEffectStackSystem());
        var carriers = StatusEffectRig.Carriers(rig, 2);
        var effect = StatusEffectRig.Effect(rig, 0, carriers[0]);
        // The action belongs to carrier 0 in all rows. Pointing the effect at carrier 1 leaves the
        // stacks in place but on somebody else.
        rig.World.RequireBuffer<StatusEffectLocalTarget>(effect).Push(new StatusEffectLocalTarget(carriers[onOwner ? 0 : 1]));
        rig.World.AddComponent(effect, new StatusEffectStack(stacks));
        var action = rig.Create(1)[0];
        rig.World.AddComponent(action, new EquipmentTriggerWhenEffectStack { Effect = new StatusEffectBlueprint(0), StackAmount = 3 });
        rig.World.AddComponent(action, new OwnerEntity(carriers[0]));
        if (onCooldown)
        {
            rig.World.AddTag<TriggerEquipmentOnCooldownTag>(action);
        }

        rig.Tick();
        Assert.Equal(fires, rig.HasTag<ActionTriggerIsActiveTag>(action));
    }

    [Fact]
    public void An_effect_stack_trigger_without_effects_runs_and_fires_nothing()
    {
        using var rig = StatusEffectRig.Rig(StatusEffectRig.CatalogOf(StatusEffectRig.Effect("e")));
        rig.Add(new EquipmentTriggerWhenEffectStackSystem());
        var action = rig.Create(1)[0];
        // An amount of 0 would be met by a count of zero, so this pins that no effect at all still
        // means no trigger.
        rig.World.AddComponent(action, new EquipmentTriggerWhenEffectStack { Effect = new StatusEffectBlueprint(0), StackAmount = 0 });
        rig.World.AddComponent(action, new OwnerEntity(rig.Battle));
        rig.Tick();
        Assert.False(rig.HasTag<ActionTriggerIsActiveTag>(action));
    }

    /// <summary>
    /// Without inverse the listener is active while the component is present, with inverse while it
    /// is absent. A dead owner counts as not having the component: with inverse set, the row with
    /// HealthMax and a dead owner ends active.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    public void A_listener_follows_its_owner_component_and_life(bool inverse, bool hasComponent, bool ownerDead, bool active)
    {
        using var rig = StatusEffectRig.Rig(StatusEffectRig.CatalogOf());
        rig.Add(new ListenerManagementSystem());
        var owner = rig.Create(1)[0];
        if (hasComponent)
        {
            rig.World.AddComponent(owner, new HealthMax(5));
        }

        var listener = rig.Create(1)[0];
        var type = rig.World.TableManager.GetComponentType<HealthMax>();
        rig.World.AddComponent(listener, inverse ? ListenerOwnerActivityTrait.WhenNotPresent(type) : ListenerOwnerActivityTrait.WhenPresent(type));
        rig.World.AddComponent(listener, new OwnerEntity(owner));
        // The listener starts active, so the false rows prove that the system takes the tag away
        // and the true rows that it leaves it in place.
        rig.World.AddTag<ListenerActiveTag>(listener);
        if (ownerDead)
        {
            // The listener keeps its OwnerEntity, which now refers to a destroyed entity when the
            // system runs.
            rig.Destroy(owner);
        }

        rig.Tick();
        Assert.Equal(active, rig.HasTag<ListenerActiveTag>(listener));
    }

    [Theory]
    [InlineData(RobotMessageType.UpperHealthThresholdReached, 0.5f, true, true, false)]
    [InlineData(RobotMessageType.LowerHealthThresholdReached, 0.5f, true, true, true)]
    [InlineData(RobotMessageType.StatusEffectExpired, 0.5f, false, false, false)]
    public void Health_threshold_listeners_match_at_and_beyond_their_threshold(RobotMessageType type, float threshold, bool valid, bool atThreshold, bool below)
    {
        // Both kinds match at exactly 0.5. At 0.25 only the lower threshold still matches, since
        // the upper one needs health at or above its value. A message type that is not a health
        // threshold makes the listener invalid, and it matches neither value.
        var listener = new HealthThresholdListener(type, threshold);
        Assert.Equal(valid, listener.IsValid);
        Assert.Equal(atThreshold, listener.Match(threshold));
        Assert.Equal(below, listener.Match(threshold - 0.25f));
    }
}

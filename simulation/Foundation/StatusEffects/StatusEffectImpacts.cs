using Lattix;
using NativeMemory.Collections;

namespace Vantor.Foundation.StatusEffects;

/// <summary>The impacts an effect pushes into the impact buffers of the carriers among its local targets.</summary>
internal static class StatusEffectImpacts
{
    /// <summary>Carriers that take effect impacts, as the impact systems list them.</summary>
    public static Group CreateTargets(BattleSystem system) =>
        system.CreateGroup().RequireBuffer<ActiveStatusEffectItem>(true).RequireBuffer<InflictedImpactItem>(true).Require<HealthMax>(true);

    /// <summary>v × h × s when proportional (v a fraction of the target's maximum health h), else v × s.</summary>
    public static float Value(Impact impact, bool proportional, float healthMax, int stacks) =>
        proportional ? impact.Value * healthMax * stacks : impact.Value * stacks;

    /// <summary>Pushes <paramref name="count"/> copies of the effect's impact into each of its carriers' buffers.</summary>
    public static void Push(Group targets, Slice<StatusEffectLocalTarget> locals, Entity dealer, StatusEffectBlueprint blueprint,
        Impact impact, bool proportional, int stacks, int count)
    {
        var entities = targets.Entities;
        for (var k = 0; k < locals.Length; k++)
        {
            var t = entities.BinarySearchIndex(locals[k].Entity);
            if (t < 0)
            {
                continue;
            }

            var item = new InflictedImpactItem
            {
                Dealer = dealer,
                Impact = new Impact(impact.Type, Value(impact, proportional, targets.GetComponent<HealthMax>(t).Value, stacks)),
                DamageSourceType = DamageSourceType.StatusEffect,
                DamageTargetViewType = DamageTargetViewType.Player,
                SourceTypeBlueprintIndex = blueprint.ToIndex(),
            };
            var buffer = targets.GetBuffer<InflictedImpactItem>(t);
            for (var c = 0; c < count; c++)
            {
                buffer.Push(item);
            }
        }
    }
}

/*
 * Resolves the network ids in each effect's target list to entities of this world. The ids of all
 * possible targets are sorted once per tick, so each listed id is found by binary search instead
 * of a scan. Ids without a match get no local target; with authority they also leave the network
 * list, while other worlds leave that list as it is.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation;

/// <summary>
/// Rebuilds every effect's local targets from its network targets each tick; with authority the network list
/// keeps only the ids that were found.
/// </summary>
public sealed class StatusEffectsTargetLocalizationSystem : BattleSystem
{
    private Group _targets = null!;
    private Group _effects = null!;
    private Group _localized = null!;

    protected override void Initialize()
    {
        _targets = CreateGroup().RequireBuffer<ActiveStatusEffectItem>(true).Require<NetworkEntity>(true);
        _effects = CreateGroup().RequireBuffer<StatusEffectTarget>(true).Exclude<DestroyedEntity>();
        _localized = CreateGroup().RequireBuffer<StatusEffectTarget>(true).RequireBuffer<StatusEffectLocalTarget>(true);
    }

    protected override void Execute()
    {
        var world = World;
        // Clearing comes before the early return, so no old targets remain when effects or
        // carriers are gone.
        if (_localized.Length > 0)
        {
            world.ClearBuffers<StatusEffectLocalTarget>();
        }

        if (_effects.Length == 0 || _targets.Length == 0)
        {
            return;
        }

        var arena = Arena;
        var targetEntities = _targets.Entities;
        var ids = arena.Take<NetworkEntity>(targetEntities.Length);
        // Sorts a copy, because the component data must stay aligned with its entities.
        ids.CopyFrom(_targets.GetComponents<NetworkEntity>());
        var order = arena.Take<int>(targetEntities.Length);
        for (var t = 0; t < order.Length; t++)
        {
            order[t] = t;
        }

        // Moves the positions along with the ids: 9, 4 becomes 4, 9 with order 1, 0, so a hit at 0
        // leads to targetEntities[1].
        ids.AsSpan().Sort(order.AsSpan());

        var authority = LoopParameters.Execution.HasAuthority;
        var effects = _effects.Entities;
        var networkTargets = _effects.GetBuffers<StatusEffectTarget>();
        var localTargets = world.RequireBuffers<StatusEffectLocalTarget>(effects, arena, sorted: true);
        for (var e = 0; e < effects.Length; e++)
        {
            var list = networkTargets[e];
            var items = list.Items;
            var local = localTargets[e];
            var kept = 0;
            for (var k = 0; k < items.Length; k++)
            {
                var found = ids.BinarySearchIndex(items[k].NetworkEntity);
                if (found < 0)
                {
                    continue;
                }

                local.Push(new StatusEffectLocalTarget(targetEntities[order[found]]));
                if (authority)
                {
                    // Compacts in place; kept never exceeds k, so unread items survive.
                    items[kept++] = items[k];
                }
            }

            if (authority && kept < items.Length)
            {
                list.Resize(kept);
            }
        }
    }
}

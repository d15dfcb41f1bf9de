/*
 * Lowers the stacks of status effects in answer to the removal messages buffered on their targets.
 * Execute works on the component arrays first, then writes the stacks back, tags the spent effects
 * as expired and clears the messages. It destroys no effect itself.
 */
using Lattix;
using NativeMemory.Extensions;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation.Satchel.Systems;

/// <summary>Each removal message takes one stack from the carrier's effects of its blueprint; below one stack an effect ends.</summary>
public sealed class StatusEffectsRemovalSystem : BattleSystem
{
    private Group _holders = null!;
    private Group _effects = null!;

    protected override void Initialize()
    {
        _holders = CreateGroup().RequireBuffer<StatusEffectRemovalMessage>(true).EnsureNotEmpty();
        _effects = CreateGroup().Require<StatusEffect>(true).Require<StatusEffectStack>(true).RequireBuffer<StatusEffectLocalTarget>(true)
            .Exclude<DestroyedEntity>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var holders = _holders.Entities;
        var messages = _holders.GetBuffers<StatusEffectRemovalMessage>();
        var any = false;
        // Stops at the first message found; a tick without messages skips building the index.
        for (var h = 0; h < holders.Length && !any; h++)
        {
            any = messages[h].Length > 0;
        }

        if (!any)
        {
            return;
        }

        var arena = Arena;
        var effects = _effects.Entities;
        var blueprints = _effects.GetComponents<StatusEffect>();
        var stacks = _effects.GetComponents<StatusEffectStack>();
        var locals = _effects.GetBuffers<StatusEffectLocalTarget>();
        StatusEffectLists.IndexByTarget(arena, holders, locals, out var offsets, out var listed);
        var ended = arena.TakeClean<bool>(effects.Length);
        for (var h = 0; h < holders.Length; h++)
        {
            var items = messages[h].Items;
            for (var m = 0; m < items.Length; m++)
            {
                // The listed slots from offsets[h] up to offsets[h + 1] belong to holder h and
                // hold indices into the effect arrays.
                for (var j = offsets[h]; j < offsets[h + 1]; j++)
                {
                    var e = listed[j];
                    if (blueprints[e].Blueprint != items[m].StatusEffect)
                    {
                        continue;
                    }

                    // Taken by reference, so the decrement lands in the array written back below.
                    // With 2 stacks, two matching messages give 1, then 0, and the second marks
                    // the effect ended.
                    ref var stack = ref stacks.GetItem(e);
                    stack.Amount--;
                    ended[e] |= stack.Amount < 1;
                }
            }
        }

        _effects.UpdateComponents(stacks);
        World.AddTags<StatusEffectExpiredTag>(effects, ended, sorted: true);
        // Messages are consumed here; left in place, they would take another stack next tick.
        World.ClearBuffers<StatusEffectRemovalMessage>();
    }
}
